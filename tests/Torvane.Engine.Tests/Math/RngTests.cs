/*
 * Checks that a seed fixes the random sequence, that draws stay within their bounds, and that they
 * spread evenly. All seeds are constants, so even the statistical checks give the same result on
 * every run of the same generator.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Maths;

public class RngTests
{
    /// <summary>
    /// The first five results of Range(0, 1000) for seed 1, in order.
    /// </summary>
    private static readonly int[] _pinned = [325, 341, 117, 739, 696];

    private static List<ulong> Draw(Rng rng, int n) => [.. Enumerable.Range(0, n).Select(_ => rng.NextUInt64())];

    [Fact]
    public void A_seed_fixes_the_sequence_and_the_state_can_be_put_back()
    {
        Assert.Equal(Draw(new Rng(42), 20), Draw(new Rng(42), 20));
        Assert.NotEqual(Draw(new Rng(42), 20), Draw(new Rng(43), 20));
        Assert.NotEqual(Draw(new Rng(0), 5), Draw(new Rng(-1), 5));

        var rng = new Rng(7);
        // Moves the generator off its starting point, so that the state is saved in the middle of
        // a sequence.
        rng.Range(0, 10);
        ulong saved = rng.State;
        var first = Draw(rng, 10);
        rng.State = saved;
        Assert.Equal(first, Draw(rng, 10));

        rng.Reseed(42);
        Assert.Equal(Draw(new Rng(42), 5), Draw(rng, 5));
    }

    [Fact]
    public void The_sequence_of_a_seed_does_not_change_between_builds()
    {
        // Ghosts and replays may store a seed; a change of generator would silently change them.
        var rng = new Rng(1);
        int[] values = [.. Enumerable.Range(0, 5).Select(_ => rng.Range(0, 1000))];
        Assert.Equal(_pinned, values);
    }


    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    [InlineData(-100, -90)]
    public void Integer_ranges_cover_every_value_and_exclude_the_maximum(int min, int max)
    {
        var rng = new Rng(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // The widest range has ten values, so 2000 draws leave practically no chance of missing
        // one.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Empty_and_huge_integer_ranges()
    {
        var rng = new Rng(5);
        Assert.Equal(5, rng.Range(5, 5));
        // A maximum at or below the minimum returns the minimum instead of throwing.
        Assert.Equal(5, rng.Range(5, 2));
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range does not fit in an int, so computing it in 32-bit signed
            // arithmetic would overflow.
            Assert.InRange(rng.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(rng.Next(), 0, int.MaxValue - 1);
        }
    }

    [Fact]
    public void Floats_stay_in_range_and_spread_evenly()
    {
        var rng = new Rng(3);
        double sum = 0;
        const int N = 20000;
        for (int i = 0; i < N; i++)
        {
            float v = rng.Value;
            // The upper bound is the largest float below 1, so 1 itself fails.
            Assert.InRange(v, 0f, 0.99999994f);
            sum += v;
            Assert.InRange(rng.Range(2f, 4f), 2f, 4f);
            // The float overload accepts its bounds in either order, unlike the integer one, which
            // returns the first.
            Assert.InRange(rng.Range(4f, 2f), 2f, 4f);
        }

        Assert.InRange(sum / N, 0.49, 0.51);
        Assert.Equal(1.5f, rng.Range(1.5f, 1.5f));
    }

    [Fact]
    public void Points_inside_the_unit_circle_and_sphere_fill_them_evenly()
    {
        var rng = new Rng(11);
        double r2 = 0;
        var mean = Vector2.Zero;
        const int N = 20000;
        for (int i = 0; i < N; i++)
        {
            var p = rng.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f);
            // Choosing the radius evenly would crowd points at the centre and give a mean of 1/3.
            r2 += p.LengthSquared();
            mean += p;
            // For the sphere, only the bound is checked, not the spread.
            Assert.True(rng.InsideUnitSphere.LengthSquared() <= 1f);
        }

        // Even over the disc: the mean squared radius is 1/2 and the centre of mass is the origin.
        Assert.InRange(r2 / N, 0.48, 0.52);
        Assert.True((mean / N).Length() < 0.02f);
    }
}
