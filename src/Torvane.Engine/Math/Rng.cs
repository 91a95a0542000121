using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Seeded random numbers for game code. The generator (SplitMix64) is written out here rather than
/// wrapping System.Random so that a seed gives the same sequence on every runtime and platform, and so
/// that its whole state is one number that a snapshot or replay can store and put back.
/// </summary>
public sealed class Rng
{
    private const int SHARED_SEED = 12345;

    private ulong _state;

    public Rng(int seed)
    {
        Reseed(seed);
    }

    /// <summary>
    /// One generator for code that needs "some" randomness but no seed of its own (decoration offsets,
    /// picks from a list). Starts from a fixed seed, so tests are repeatable; the game may reseed it.
    /// </summary>
    public static Rng Shared { get; } = new(SHARED_SEED);

    /// <summary>The generator's whole state; setting it back repeats the numbers that followed.</summary>
    public ulong State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Puts <see cref="Shared"/> back to its starting seed, for a fresh engine.</summary>
    internal static void ResetShared() => Shared.Reseed(SHARED_SEED);

    public void Reseed(int seed) => _state = ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) ^ 0xD1B54A32D192ED03UL;

    /// <summary>A non-negative integer below int.MaxValue.</summary>
    public int Next() => Range(0, int.MaxValue);

    /// <summary>An integer in minInclusive..maxExclusive-1; minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        ulong span = (ulong)((long)maxExclusive - minInclusive);

        // Rejecting the top sliver of the 64-bit range keeps every value equally likely.
        ulong limit = ulong.MaxValue - (ulong.MaxValue % span);
        ulong r;
        do
        {
            r = NextUInt64();
        }
        while (r >= limit);

        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A float spread evenly over min..max (the bounds may be given either way round).</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float in 0..1, 1 excluded; each call draws a new number.</summary>
    public float Value => (NextUInt64() >> 40) * (1f / (1 << 24));

    /// <summary>A point spread evenly over the disc of radius 1 (x, y).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2((Value * 2f) - 1f, (Value * 2f) - 1f);
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point spread evenly over the ball of radius 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3((Value * 2f) - 1f, (Value * 2f) - 1f, (Value * 2f) - 1f);
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
