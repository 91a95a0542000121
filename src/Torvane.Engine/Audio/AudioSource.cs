namespace Torvane.Engine;

/// <summary>
/// Plays a clip on its object: volume 0..1, pitch as a speed factor (1 = as recorded), optionally looped,
/// plus overlapping one-shots. The play position advances in real time, device or not, so
/// <see cref="IsPlaying"/> reads the same in a silent run.
/// </summary>
[VisualOnly]
public sealed class AudioSource : Behaviour
{
    private const float MIN_PITCH = 0.05f;
    private const float MAX_PITCH = 4f;

    private float _volume = 1f;
    private float _pitch = 1f;

    [NonSerialized]
    private bool _playing;

    [NonSerialized]
    private bool _paused;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private AudioDevice.Voice? _voice;

    [NonSerialized]
    private AudioClip? _voiceClip;

    [NonSerialized]
    private readonly List<OneShot> _oneShots = [];

    public AudioClip? Clip { get; set; }

    /// <summary>0..1, multiplied by the master volume.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed factor, 0.05..4; raises or lowers the tone.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MIN_PITCH, MAX_PITCH) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Start playing the clip when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>True while the clip (not counting one-shots) is playing.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime
    {
        get => _time;
        set => _time = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length);
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        _playing = true;
        _paused = false;
        _time = 0;
        EnsureVoice()?.Play(EffectiveVolume(1f), _pitch);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _voice?.Stop();
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            _voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            _voice?.Resume();
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !isActiveAndEnabled)
        {
            return;
        }

        var shot = new OneShot(clip, AudioDevice.CreateVoice(clip));
        shot.Voice?.Play(EffectiveVolume(volumeScale), _pitch);
        _oneShots.Add(shot);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (var s in _oneShots)
        {
            s.Voice?.Unload();
        }

        _oneShots.Clear();
    }

    protected override void OnDestroy()
    {
        _voice?.Unload();
        _voice = null;
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        if (_playing && !_paused && Clip is not null)
        {
            _time += dt * _pitch;
            if (_time >= Clip.Length)
            {
                if (Loop && Clip.Length > 0)
                {
                    _time %= Clip.Length;
                }
                else
                {
                    _playing = false;
                    _time = 0;
                }
            }

            // Native sounds do not loop by themselves: start the next round as soon as the last one ends.
            if (_playing && Loop && _voice is { IsPlaying: false })
            {
                _voice.Play(EffectiveVolume(1f), _pitch);
            }

            _voice?.Set(EffectiveVolume(1f), _pitch);
        }

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Time += dt * _pitch;
            if (s.Time >= s.Clip.Length)
            {
                s.Voice?.Unload();
                _oneShots.RemoveAt(i);
            }
        }
    }

    private float EffectiveVolume(float scale) => Mute ? 0f : _volume * scale;

    private AudioDevice.Voice? EnsureVoice()
    {
        if (_voiceClip != Clip)
        {
            _voice?.Unload();
            _voice = null;
            _voiceClip = Clip;
        }

        return _voice ??= Clip is null ? null : AudioDevice.CreateVoice(Clip);
    }

    private sealed class OneShot(AudioClip clip, AudioDevice.Voice? voice)
    {
        public AudioClip Clip { get; } = clip;

        public AudioDevice.Voice? Voice { get; } = voice;

        public float Time { get; set; }
    }
}
