using Raylib_cs;

namespace Torvane.Engine;

/// <summary>
/// The sound output. Headless runs never touch it; a windowed run opens it once. With no output device
/// (no sound card) it stays closed and every sound is silent, while sources still keep their playing
/// state and play position so the game behaves the same.
/// </summary>
public static class AudioDevice
{
    private static readonly List<NativeSound> _sounds = [];
    private static bool _ready;

    /// <summary>True when sound actually reaches a device.</summary>
    public static bool IsReady => _ready;

    /// <summary>Opens the audio device for a windowed host; does nothing for a headless one.</summary>
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Close();
        if (host.Headless)
        {
            return;
        }

        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }

        if (_ready)
        {
            Raylib.SetMasterVolume(AudioListener.Volume);
        }
        else
        {
            Log.Info("No audio output device; sound is off.");
        }

        host.OnShutdown(Close);
    }

    internal static void Close()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var s in _sounds)
        {
            s.Unload();

            // A clip may outlive this device (another window later): it must not keep a dead sound.
            s.Clip.Native = null;
        }

        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    internal static void ApplyMasterVolume(float volume)
    {
        if (_ready)
        {
            Raylib.SetMasterVolume(volume);
        }
    }

    /// <summary>A voice for the clip: its own pitch and volume, sharing the clip's samples.</summary>
    internal static Voice? CreateVoice(AudioClip clip)
    {
        if (!_ready)
        {
            return null;
        }

        clip.Native ??= Load(clip);
        var voice = new Voice(Raylib.LoadSoundAlias(clip.Native.Sound), clip.Native.Aliases);
        clip.Native.Aliases.Add(voice);
        return voice;
    }

    private static unsafe NativeSound Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The sound keeps its own copy of the samples, so the pinned buffer can go.
            var native = new NativeSound(clip, Raylib.LoadSoundFromWave(wave));
            _sounds.Add(native);
            return native;
        }
    }

    internal sealed class NativeSound(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public List<Voice> Aliases { get; } = [];

        public void Unload()
        {
            foreach (var a in Aliases.ToArray())
            {
                a.Unload();
            }

            Raylib.UnloadSound(Sound);
        }
    }

    /// <summary>One playing instance of a clip on the device.</summary>
    internal sealed class Voice(Sound alias, List<Voice> owner)
    {
        private bool _unloaded;

        public bool IsPlaying => !_unloaded && _ready && Raylib.IsSoundPlaying(alias);

        public void Play(float volume, float pitch)
        {
            if (_unloaded || !_ready)
            {
                return;
            }

            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
        }

        public void Set(float volume, float pitch)
        {
            if (_unloaded || !_ready)
            {
                return;
            }

            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
        }

        public void Stop()
        {
            if (!_unloaded && _ready)
            {
                Raylib.StopSound(alias);
            }
        }

        public void Pause()
        {
            if (!_unloaded && _ready)
            {
                Raylib.PauseSound(alias);
            }
        }

        public void Resume()
        {
            if (!_unloaded && _ready)
            {
                Raylib.ResumeSound(alias);
            }
        }

        public void Unload()
        {
            if (!_unloaded && _ready)
            {
                Raylib.StopSound(alias);
                Raylib.UnloadSoundAlias(alias);
            }

            _unloaded = true;
            owner.Remove(this);
        }
    }
}

/// <summary>The listener's master volume, 0 (muted) to 1.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0..1; kept when no device is open and applied when one opens.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            AudioDevice.ApplyMasterVolume(_volume);
        }
    }
}
