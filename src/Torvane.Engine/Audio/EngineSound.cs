namespace Torvane.Engine;

/// <summary>
/// A small arcade engine: a looped tone whose pitch follows the engine speed (RPM) and whose volume
/// rises with the gas pedal. The car sets <see cref="GasPedal"/>, <see cref="Reversing"/> and
/// <see cref="Rpm"/> every physics step; the sound follows them smoothly every frame.
/// </summary>
[VisualOnly]
public sealed class EngineSound : Behaviour
{
    private const float PITCH_AT_MIN_RPM = 0.7f;
    private const float PITCH_AT_MAX_RPM = 2.1f;

    [NonSerialized]
    private AudioSource? _source;

    [NonSerialized]
    private float _smoothedPitch = PITCH_AT_MIN_RPM;

    [NonSerialized]
    private float _smoothedVolume;

    /// <summary>The throttle is pressed.</summary>
    public bool GasPedal { get; set; }

    /// <summary>The car is driving backwards; the engine whines a little lower.</summary>
    public bool Reversing { get; set; }

    /// <summary>Current engine speed, revolutions per minute.</summary>
    public float Rpm { get; set; } = 1000f;

    public float MinRpm { get; set; } = 1000f;

    public float MaxRpm { get; set; } = 6000f;

    /// <summary>Loudness, 0..1, with the pedal pressed; idling is quieter.</summary>
    public float Volume { get; set; } = 0.6f;

    /// <summary>The looped engine tone; a synthesised one unless set.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The pitch the tone is played at now.</summary>
    public float CurrentPitch => _smoothedPitch;

    /// <summary>The volume the tone is played at now.</summary>
    public float CurrentVolume => _smoothedVolume;

    public AudioSource? Source => _source;

    /// <summary>The pitch the tone settles at for the current inputs.</summary>
    public float TargetPitch
    {
        get
        {
            float span = MaxRpm - MinRpm;
            float u = span > 0 ? Math.Clamp((Rpm - MinRpm) / span, 0f, 1.2f) : 0f;
            float pitch = PITCH_AT_MIN_RPM + (PITCH_AT_MAX_RPM - PITCH_AT_MIN_RPM) * u;
            return Reversing ? pitch * 0.85f : pitch;
        }
    }

    /// <summary>The volume the tone settles at for the current inputs.</summary>
    public float TargetVolume => Volume * (GasPedal ? 1f : 0.55f);

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _source.Clip = Clip ??= SoundSynth.EngineLoop();
        _source.Loop = true;
        _smoothedVolume = TargetVolume;
        _smoothedPitch = TargetPitch;
    }

    protected override void OnEnable()
    {
        if (_source is not null && !_source.IsPlaying)
        {
            _source.Play();
        }
    }

    protected override void OnDisable() => _source?.Stop();

    protected internal override void Update()
    {
        if (_source is null)
        {
            return;
        }

        // Exponential easing in real time: a quick rev-up, a slightly slower fall, never a jump.
        float dt = Engine.Time.UnscaledDeltaTime;
        float target = TargetPitch;
        float rate = target > _smoothedPitch ? 10f : 6f;
        _smoothedPitch += (target - _smoothedPitch) * (1f - MathF.Exp(-rate * dt));
        _smoothedVolume += (TargetVolume - _smoothedVolume) * (1f - MathF.Exp(-8f * dt));
        _source.Pitch = _smoothedPitch;
        _source.Volume = _smoothedVolume;
        if (!_source.IsPlaying && _source.isActiveAndEnabled)
        {
            _source.Play();
        }
    }
}
