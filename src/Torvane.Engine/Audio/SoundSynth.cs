namespace Torvane.Engine;

/// <summary>
/// The game's sounds, made in code so there are no sound files: short interface sounds and a looped
/// engine tone. The same call always gives the same samples.
/// </summary>
public static class SoundSynth
{
    private const float TAU = MathF.PI * 2f;

    /// <summary>A short soft button click (about 40 ms).</summary>
    public static AudioClip Click() => AudioClip.Create("Click", 0.04f, t =>
    {
        float env = MathF.Exp(-t * 160f);
        return 0.55f * env * (MathF.Sin(TAU * 1800f * t) * 0.6f + MathF.Sin(TAU * 950f * t) * 0.4f);
    });

    /// <summary>A tiny high tick for toggles and counters (about 25 ms).</summary>
    public static AudioClip Tick() => AudioClip.Create("Tick", 0.025f, t => 0.45f * MathF.Exp(-t * 260f) * MathF.Sin(TAU * 3200f * t));

    /// <summary>A two-note rising chime for checkpoints and rewards (about 0.5 s).</summary>
    public static AudioClip Chime() => AudioClip.Create("Chime", 0.5f, t =>
    {
        float first = Bell(t, 880f);
        float second = t > 0.09f ? Bell(t - 0.09f, 1318.5f) : 0f;
        return 0.35f * (first + second);
    });

    /// <summary>A falling two-note sound for closing windows (about 0.18 s).</summary>
    public static AudioClip Close() => AudioClip.Create("Close", 0.18f, t =>
    {
        float f = t < 0.06f ? 1046.5f : 784f;
        float local = t < 0.06f ? t : t - 0.06f;
        return 0.35f * MathF.Exp(-local * 30f) * MathF.Sin(TAU * f * t);
    });

    /// <summary>Filtered noise that swells and fades, for boosters and transitions (about 0.6 s).</summary>
    public static AudioClip Whoosh()
    {
        var noise = new Noise(0x5eed);
        float low = 0;
        return AudioClip.Create("Whoosh", 0.6f, t =>
        {
            float x = t / 0.6f;
            float env = MathF.Sin(MathF.PI * x);
            env *= env;

            // A one-pole low-pass whose cut-off sweeps upwards gives the rushing-air colour.
            float k = 0.02f + 0.2f * x;
            low += k * (noise.Next() - low);
            return 1.6f * env * low;
        });
    }

    /// <summary>
    /// One second of engine tone at <paramref name="baseFrequency"/> Hz that loops without a click: a
    /// buzzy low pulse with a little roughness, like a small arcade engine. Pitch it up with RPM.
    /// </summary>
    public static AudioClip EngineLoop(float baseFrequency = 55f)
    {
        // Whole cycles in the clip keep the loop seamless.
        float f = MathF.Max(1f, MathF.Round(baseFrequency));
        var noise = new Noise(0xe11e);
        return AudioClip.Create("EngineLoop", 1f, t =>
        {
            float phase = (f * t) % 1f;
            float pulse = phase < 0.3f ? 1f : -0.43f;
            float body = MathF.Sin(TAU * f * t) * 0.5f + MathF.Sin(TAU * 2f * f * t) * 0.25f + MathF.Sin(TAU * 3f * f * t) * 0.12f;
            float rough = noise.Next() * 0.06f * (phase < 0.3f ? 1f : 0.3f);
            return 0.35f * (0.55f * body + 0.35f * pulse + rough);
        });
    }

    private static float Bell(float t, float freq) =>
        MathF.Exp(-t * 7f) * (MathF.Sin(TAU * freq * t) + 0.3f * MathF.Sin(TAU * freq * 2.01f * t) * MathF.Exp(-t * 12f));

    private sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
