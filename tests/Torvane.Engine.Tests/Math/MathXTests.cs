/*
 * Pins down the conventions and edge cases of MathX: angles in degrees, +z forward, +y up, and
 * headings that grow from +z towards +x. Near compares vectors by distance, and NearAngle compares
 * angles across the wrap at 360 by way of MathX.DeltaAngle, which has a test of its own. Rotations
 * are mostly compared by the angle between them or by what they do to a vector, since a quaternion
 * and its negation are the same rotation.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Maths;

public class MathXTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the difference the short way round, so 359.9995 counts as near 0; a plain
    /// subtraction would make them almost 360 apart.
    /// </summary>
    private static void NearAngle(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each row holds the three Euler angles, the vector to turn and the expected result.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)] // a positive heading turns +z towards +x
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)] // positive x pitches the nose down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)] // z first (x to y), then y leaves y alone
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)] // x first (z to -y), then y leaves -y alone
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_rotates_about_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(V(rx, ry, rz), Vector3.Transform(V(vx, vy, vz), MathX.Euler(ex, ey, ez)));

    /// <summary>
    /// The x values stay within 90 degrees of level, because beyond that the same rotation has
    /// another set of angles and would not read back as written. The rows close to 90 and 270
    /// approach gimbal lock, where y and z are hard to tell apart, hence their wider tolerance.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 45)]
    [InlineData(45, 180, 90)]
    [InlineData(300, 359, 1)]
    [InlineData(89, 30, 20)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(89.99f, 123, 250)]
    [InlineData(270.1f, 10, 200)]
    [InlineData(271, 300, 359)]
    [InlineData(0.001f, 0.002f, 0.003f)]
    public void ToEuler_reads_back_the_angles_in_0_to_360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        NearAngle(x, e.X, 0.01f);
        NearAngle(y, e.Y, 0.05f);
        NearAngle(z, e.Z, 0.05f);
        foreach (var a in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(a, 0f, 359.99999f);
        }
    }

    /// <summary>
    /// For (90, 30, 20) the expected y is 30 - 20 = 10, and for (270, 30, 20) it is 30 + 20 = 50,
    /// with z set to 0 in both.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 20, 90, 10, 0)] // only y - z is defined with the nose straight down
    [InlineData(270, 30, 20, 270, 50, 0)] // and only y + z with the nose straight up
    [InlineData(-90, 0, 45, 270, 45, 0)]
    [InlineData(90, 0, 0, 90, 0, 0)]
    public void ToEuler_at_gimbal_lock_puts_the_free_angle_into_y(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        NearAngle(ex, e.X, 0.01f);
        NearAngle(ey, e.Y, 0.05f);
        NearAngle(ez, e.Z, 0.05f);
        // The angles differ from the input, but they must still describe the same rotation.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.01f);
    }

    [Fact]
    public void ToEuler_round_trips_the_rotation_everywhere_on_a_grid()
    {
        for (int x = -180; x <= 180; x += 15)
        {
            for (int y = -180; y <= 180; y += 30)
            {
                for (int z = -180; z <= 180; z += 30)
                {
                    // Compares rotations instead of angles, because x runs past 90 here: (180, 0,
                    // 0) is the same rotation as (0, 180, 180), and either is a valid answer.
                    var q = MathX.Euler(x, y, z);
                    Assert.True(MathX.Angle(q, MathX.Euler(MathX.ToEuler(q))) < 0.01f, $"({x}, {y}, {z})");
                }
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, -1, 180)]
    [InlineData(-1, 0, 0, 270)]
    [InlineData(1, 0, 1, 45)]
    [InlineData(-1, 0, 1, 315)]
    [InlineData(1, 5, 0, 90)] // height does not change a heading
    [InlineData(0, 1, 0, 0)] // straight up has no heading
    [InlineData(0, 0, 0, 0)]
    public void Heading_of_a_direction(float x, float y, float z, float expected) =>
        NearAngle(expected, MathX.Heading(V(x, y, z)));

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(90)]
    [InlineData(135)]
    [InlineData(180)]
    [InlineData(270)]
    [InlineData(315)]
    public void LookRotation_of_a_flat_direction_has_that_heading(float heading)
    {
        // A heading h points along (sin h, 0, cos h), so 0 gives +z and 90 gives +x.
        var dir = V(MathF.Sin(heading * MathX.DEG2RAD), 0, MathF.Cos(heading * MathX.DEG2RAD));
        var q = MathX.LookRotation(dir);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // A flat direction must leave up unchanged, which rules out any roll.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        NearAngle(heading, MathX.Heading(Vector3.Transform(Vector3.UnitZ, q)));
        NearAngle(heading, MathX.ToEuler(q).Y);
        Assert.True(MathX.Angle(MathX.Euler(0, heading, 0), q) < 0.01f);
    }

    /// <summary>
    /// One down for one ahead is a pitch of 45. One up for one ahead is -45, which reads back as
    /// 315.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 1, 45, 0, 0)] // looking down and ahead is a positive pitch
    [InlineData(1, 1, 0, 315, 90, 0)]
    [InlineData(0, 0, -2, 0, 180, 0)]
    public void LookRotation_with_pitch_reads_back_as_euler(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathX.LookRotation(V(x, y, z), Vector3.UnitY);
        Near(Vector3.Normalize(V(x, y, z)), Vector3.Transform(Vector3.UnitZ, q));
        var e = MathX.ToEuler(q);
        NearAngle(ex, e.X);
        NearAngle(ey, e.Y);
        NearAngle(ez, e.Z);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    public void LookRotation_along_up_still_points_forward(float x, float y, float z)
    {
        // With forward parallel to up, their cross product is zero and the roll is undefined. The
        // test therefore asks only for the right forward direction and a unit quaternion, not for
        // a particular roll.
        var q = MathX.LookRotation(V(x, y, z), Vector3.UnitY);
        Near(V(x, y, z), Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(MathF.Abs(q.Length() - 1) < 1e-5f);
    }

    /// <summary>
    /// In the fifth row the angle is atan(0.001), about 0.0573 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(0, 0, 1, 1, 0, 1, 45)]
    [InlineData(0, 0, 1, 0, 0, 3, 0)]
    [InlineData(0, 0, 1, 0, 0.001f, 1, 0.0573f)] // small angles stay exact
    [InlineData(0, 0, 0, 1, 0, 0, 0)] // a zero vector has no angle
    public void Angle_between_directions(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, MathX.Angle(V(ax, ay, az), V(bx, by, bz)), 3);

    /// <summary>
    /// The sign follows the cross product of the first two vectors: positive when it points along
    /// the axis, negative when it points against it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90)] // about up, +z to +x is a positive heading change
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0, -90)]
    [InlineData(0, 0, 1, -1, 0, -1, 0, 1, 0, -135)]
    [InlineData(0, 0, 1, 0, -1, 0, 1, 0, 0, 90)] // about +x, +z to -y: positive pitch is nose down
    [InlineData(0, 0, 1, 0, 0, 2, 0, 1, 0, 0)]
    public void SignedAngle_about_an_axis(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected) =>
        Assert.Equal(expected, MathX.SignedAngle(V(ax, ay, az), V(bx, by, bz), V(nx, ny, nz)), 3);

    [Fact]
    public void Angle_between_rotations_is_exact_for_small_angles_and_ignores_the_sign_of_the_quaternion()
    {
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, MathX.Euler(0, 90, 0)), 3);
        // The dot product of these quaternions differs from 1 by only about 4e-9, less than a
        // float can show next to 1. An angle taken from its arccosine would come out as 0.
        Assert.Equal(0.01f, MathX.Angle(Quaternion.Identity, MathX.Euler(0.01f, 0, 0)), 4);
        // Both quaternions stand for the same rotation, so the angle is 0 and not 360.
        Assert.Equal(0f, MathX.Angle(MathX.Euler(10, 20, 30), Quaternion.Negate(MathX.Euler(10, 20, 30))), 3);
        Assert.Equal(180f, MathX.Angle(Quaternion.Identity, MathX.Euler(0, 180, 0)), 3);
    }

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive, so a half turn is +180 whichever way it is
    /// written. For 720 to 10, the difference of -710 becomes 10 after two full turns are added.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(720, 10, 10)]
    [InlineData(0, 190, -170)]
    [InlineData(-90, 90, 180)]
    public void DeltaAngle_is_the_short_way_round(float current, float target, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(current, target), 3);

    /// <summary>
    /// From 350 to 10 the short way is +20: a step of 5 gives 355, while a step of 30 covers the
    /// rest and returns the target as 10, not 370.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 30, 10)]
    [InlineData(10, 350, 5, 5)]
    [InlineData(90, 90, 5, 90)]
    [InlineData(0, 100, 20, 20)]
    public void MoveTowardsAngle_takes_the_short_way_and_lands_on_the_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, MathX.MoveTowardsAngle(current, target, maxDelta), 3);

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]
    [InlineData(10, 0, 3, 7)]
    [InlineData(5, 5, 1, 5)]
    public void MoveTowards_never_overshoots(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowards(current, target, maxDelta), 4);
        Near(V(expected, 0, 0), MathX.MoveTowards(V(current, 0, 0), V(target, 0, 0), maxDelta));
    }

    [Fact]
    public void MoveTowards_a_vector_moves_along_the_line_by_the_distance()
    {
        // The target is 5 away, so a step of 1 covers a fifth of the line, and a step of 5 just
        // reaches the end.
        Near(V(3, 4, 0) * 0.2f, MathX.MoveTowards(Vector3.Zero, V(3, 4, 0), 1f));
        Near(V(3, 4, 0), MathX.MoveTowards(Vector3.Zero, V(3, 4, 0), 5f));
    }

    /// <summary>
    /// Values ending in .5 are exact in a float and so true ties, which is where the two rules
    /// part: 2.5 gives 2 or 3, and 1.5 gives 2 either way. The rows next to 2.5 must not be treated
    /// as ties.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 1)]
    [InlineData(1.5f, 2, 2)]
    [InlineData(2.5f, 2, 3)]
    [InlineData(3.5f, 4, 4)]
    [InlineData(-0.5f, 0, -1)]
    [InlineData(-1.5f, -2, -2)]
    [InlineData(-2.5f, -2, -3)]
    [InlineData(2.4999f, 2, 2)]
    [InlineData(2.5001f, 3, 3)]
    [InlineData(7f, 7, 7)]
    public void Rounding_of_halves(float value, float halfEven, float awayFromZero)
    {
        Assert.Equal(halfEven, MathX.RoundHalfEven(value));
        Assert.Equal((int)halfEven, MathX.RoundHalfEvenToInt(value));
        Assert.Equal(awayFromZero, MathX.RoundAwayFromZero(value));
        Assert.Equal(V(halfEven, halfEven, halfEven), MathX.RoundHalfEven(V(value, value, value)));
        Assert.Equal(V(awayFromZero, 0, 0), MathX.RoundAwayFromZero(V(value, 0, 0)));
    }

    /// <summary>
    /// Repeat stays from 0 up to but not including the length, so 3 gives 0 and -1 gives 2.
    /// PingPong runs up and back over twice the length: 4 gives 6 - 4 = 2, and -1 wraps to 5 and
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1, 1)]
    [InlineData(-1, 3, 2, 1)]
    [InlineData(3, 3, 0, 3)]
    [InlineData(4, 3, 1, 2)]
    [InlineData(0, 3, 0, 0)]
    [InlineData(-7, 3, 2, 1)]
    public void Repeat_and_PingPong(float t, float length, float repeat, float pingPong)
    {
        Assert.Equal(repeat, MathX.Repeat(t, length), 4);
        Assert.Equal(pingPong, MathX.PingPong(t, length), 4);
    }

    [Fact]
    public void Lerp_family()
    {
        Assert.Equal(10f, MathX.Lerp(0, 10, 1.5f));
        Assert.Equal(0f, MathX.Lerp(0, 10, -1));
        Assert.Equal(15f, MathX.LerpUnclamped(0, 10, 1.5f));
        Near(V(5, 10, 0), MathX.Lerp(V(0, 0, 0), V(10, 20, 0), 0.5f));
        Near(V(10, 20, 0), MathX.Lerp(V(0, 0, 0), V(10, 20, 0), 2f));
        Near(V(20, 40, 0), MathX.LerpUnclamped(V(0, 0, 0), V(10, 20, 0), 2f));
        // Works with the ends reversed: (2.5 - 10) / (0 - 10) = 0.75.
        Assert.Equal(0.75f, MathX.InverseLerp(10, 0, 2.5f));
        // Equal ends would mean a division by zero, and 0 is expected instead.
        Assert.Equal(0f, MathX.InverseLerp(5, 5, 7));
        Assert.Equal(1f, MathX.InverseLerp(0, 10, 20));
        // Only the part along the line counts: z is 2 of 8, and the offsets in x and y drop out.
        Assert.Equal(0.25f, MathX.InverseLerp(V(0, 0, 0), V(0, 0, 8), V(3, 1, 2)));
        Assert.Equal(0.5f, MathX.SmoothStep(0, 1, 0.5f));
        // The curve is 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, MathX.SmoothStep(0, 1, 0.25f), 5);
        Assert.Equal(10f, MathX.SmoothStep(10, 20, -1f));
        Near(V(0, 1.5625f, 0), MathX.SmoothStep(Vector3.Zero, V(0, 10, 0), 0.25f));
        Assert.Equal(0f, MathX.Clamp01(-3));
        Assert.Equal(1f, MathX.Clamp01(3));
    }

    /// <summary>
    /// The tolerance grows with the values: 0.5 apart passes at a million, but 0.01 apart fails at
    /// a thousand. Near zero a small fixed tolerance must remain, or 0 and 1e-7 would not match.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0f, 1e-7f, true)]
    [InlineData(1000f, 1000.01f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(0f, 0.001f, false)]
    public void Approximately(float a, float b, bool expected) => Assert.Equal(expected, MathX.Approximately(a, b));

    [Fact]
    public void SmoothDamp_approaches_without_overshooting_and_respects_the_speed_cap()
    {
        float x = 0, v = 0;
        float previous = 0;
        for (int i = 0; i < 100; i++)
        {
            // The velocity in v carries over from call to call, so the same variable has to be
            // passed for the whole motion. The loop covers 100 * 0.02 = 2 seconds.
            x = MathX.SmoothDamp(x, 10, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x >= previous && x <= 10f, $"step {i}: {x}");
            previous = x;
        }

        Assert.True(x > 9.9f, $"after 2 s: {x}");

        // Position and velocity are both reset, so no speed from the first run leaks into the
        // capped one. At 5 units per second a step may cover 0.1, plus a little for rounding.
        x = 0;
        v = 0;
        for (int i = 0; i < 10; i++)
        {
            float before = x;
            x = MathX.SmoothDamp(x, 100, ref v, 0.1f, 5f, 0.02f);
            Assert.True(x - before <= (5f * 0.02f) + 1e-4f, $"step {i} moved {x - before}");
        }

        v = 3;
        // A time step of zero must return the current value, even with a velocity left over.
        Assert.Equal(4f, MathX.SmoothDamp(4, 10, ref v, 0.3f, float.PositiveInfinity, 0f));

        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        var goal = V(3, 0, 4);
        for (int i = 0; i < 100; i++)
        {
            p = MathX.SmoothDamp(p, goal, ref pv, 0.3f, float.PositiveInfinity, 0.02f);
            // The path starts at the origin, so a zero cross product with the goal means that p
            // lies on the straight line to it.
            Assert.True(Vector3.Cross(p, goal).Length() < 1e-3f, "the path stays on the line to the target");
            Assert.True(p.Length() <= 5.0001f);
        }

        Assert.True(Vector3.Distance(p, goal) < 0.1f);
    }

    [Fact]
    public void Nlerp_and_Slerp_take_the_shorter_way_round()
    {
        var a = MathX.Euler(0, 10, 0);
        var b = Quaternion.Negate(MathX.Euler(0, 50, 0)); // the same rotation, written the long way round
        foreach (var blend in new Func<Quaternion, Quaternion, float, Quaternion>[] { MathX.Nlerp, MathX.Slerp })
        {
            // Halfway between headings 10 and 50 is 30. Blending the raw components without first
            // flipping one sign would go the long way round.
            NearAngle(30, MathX.ToEuler(blend(a, b, 0.5f)).Y, 0.01f);
            Assert.True(MathX.Angle(a, blend(a, b, 0)) < 0.01f);
            Assert.True(MathX.Angle(b, blend(a, b, 1)) < 0.01f);
            Assert.True(MathX.Angle(b, blend(a, b, 3)) < 0.01f, "t is clamped");
            Assert.True(MathF.Abs(blend(a, b, 0.3f).Length() - 1) < 1e-5f);
        }

        // Slerp turns at an even rate, so a quarter of 100 is 25. Nlerp would give about 23.8
        // here, so it is left out of this check.
        NearAngle(25, MathX.ToEuler(MathX.Slerp(MathX.Euler(0, 0, 0), MathX.Euler(0, 100, 0), 0.25f)).Y, 0.01f);
    }

    [Fact]
    public void RotateTowards_FromToRotation_and_AngleAxis()
    {
        var from = Quaternion.Identity;
        var to = MathX.Euler(0, 90, 0);
        Assert.Equal(30f, MathX.Angle(from, MathX.RotateTowards(from, to, 30)), 2);
        Assert.True(MathX.Angle(to, MathX.RotateTowards(from, to, 200)) < 0.01f);

        // The opposite pairs have a zero cross product and hence no unique axis, so only the
        // direction after the turn is checked. The last pair is not of unit length, which is why
        // both vectors are normalised below.
        foreach (var (f, t) in new[] { (V(0, 0, 1), V(1, 0, 0)), (V(0, 0, 1), V(0, 0, -1)), (V(1, 0, 0), V(-1, 0, 0)), (V(0, 2, 0), V(1, 1, 1)) })
        {
            Near(Vector3.Normalize(t), Vector3.Transform(Vector3.Normalize(f), MathX.FromToRotation(f, t)));
        }

        // The axis has length 5, so it must be normalised inside; a zero axis gives no rotation at
        // all.
        Near(V(1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(90, V(0, 5, 0))));
        Assert.Equal(Quaternion.Identity, MathX.AngleAxis(90, Vector3.Zero));
    }

    [Fact]
    public void ProjectOnPlane_and_Project()
    {
        // The normal has length 2, yet just the y part is removed. A zero normal defines no plane
        // and leaves the vector as it was.
        Near(V(1, 0, 3), MathX.ProjectOnPlane(V(1, 2, 3), V(0, 2, 0)));
        Near(V(1, 2, 3), MathX.ProjectOnPlane(V(1, 2, 3), Vector3.Zero));
        // The direction's sign and length cancel out: -10 / 25 * (0, -5, 0) = (0, 2, 0).
        Near(V(0, 2, 0), MathX.Project(V(1, 2, 3), V(0, -5, 0)));
    }

    /// <summary>
    /// In the last row, adding 360 to -0.00001 rounds to exactly 360 in a float, so that case has
    /// to be brought back to 0. The comparison is a plain one, so 360 would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(360, 0)]
    [InlineData(-90, 270)]
    [InlineData(725, 5)]
    [InlineData(-0.00001f, 0)]
    public void Wrap360(float degrees, float expected) => Assert.Equal(expected, MathX.Wrap360(degrees), 3);
}
