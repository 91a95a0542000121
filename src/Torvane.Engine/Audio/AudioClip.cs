namespace Torvane.Engine;

/// <summary>A mono sound as samples in -1..1 at a sample rate (Hz). Clips are assets: shared, never copied.</summary>
public sealed class AudioClip
{
    /// <summary>The rate every synthesised clip uses.</summary>
    public const int DEFAULT_SAMPLE_RATE = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t), clamped to -1..1.</summary>
    public static AudioClip Create(string name, float seconds, Func<float, float> wave, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        int n = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = wave(i / (float)sampleRate);
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Native sound made from the samples on first play; owned by the audio device.</summary>
    internal AudioDevice.NativeSound? Native { get; set; }
}
