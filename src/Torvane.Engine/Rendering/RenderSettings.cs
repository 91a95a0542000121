namespace Torvane.Engine;

public enum FogMode
{
    /// <summary>No fog.</summary>
    Off,

    /// <summary>Clear up to the start distance, full fog at the end distance.</summary>
    Linear,

    /// <summary>Visibility exp(−density · distance).</summary>
    Exponential,

    /// <summary>Visibility exp(−(density · distance)²).</summary>
    ExponentialSquared,
}

/// <summary>
/// Scene-wide lighting: ambient light, fog and the sky gradient. Values start from the game's palette and
/// return to it whenever a new engine host is created, so one test or run never sees another's settings.
/// </summary>
public static class RenderSettings
{
    private static State _state = new();
    private static EngineHost? _host;

    /// <summary>
    /// Light every surface gets regardless of the sun, including shadowed parts. Reading it gives the
    /// light a vertical face gets (halfway between sky and ground); setting it makes the ambient flat,
    /// the same from every direction.
    /// </summary>
    public static Color AmbientLight
    {
        get => Color.Lerp(Current.AmbientGround, Current.AmbientSky, 0.5f);
        set
        {
            Current.AmbientSky = value;
            Current.AmbientGround = value;
        }
    }

    /// <summary>Ambient light on faces that look straight up; faces in between blend towards the ground colour.</summary>
    public static Color AmbientSkyColor
    {
        get => Current.AmbientSky;
        set => Current.AmbientSky = value;
    }

    /// <summary>Ambient light bounced up from the ground onto faces that look straight down.</summary>
    public static Color AmbientGroundColor
    {
        get => Current.AmbientGround;
        set => Current.AmbientGround = value;
    }

    public static FogMode FogMode
    {
        get => Current.FogMode;
        set => Current.FogMode = value;
    }

    /// <summary>
    /// The colour distant things fade to. Until set, it is the sky's horizon colour (and follows it), so
    /// far geometry melts into the sky instead of into a band of another colour.
    /// </summary>
    public static Color FogColor
    {
        get => Current.FogColor ?? Current.Horizon;
        set => Current.FogColor = value;
    }

    /// <summary>Per metre, for the exponential modes.</summary>
    public static float FogDensity
    {
        get => Current.FogDensity;
        set => Current.FogDensity = value;
    }

    /// <summary>Metres from the camera where linear fog begins.</summary>
    public static float FogStartDistance
    {
        get => Current.FogStart;
        set => Current.FogStart = value;
    }

    /// <summary>Metres from the camera where linear fog is complete.</summary>
    public static float FogEndDistance
    {
        get => Current.FogEnd;
        set => Current.FogEnd = value;
    }

    /// <summary>Sky colour straight up.</summary>
    public static Color SkyZenithColor
    {
        get => Current.Zenith;
        set => Current.Zenith = value;
    }

    /// <summary>Sky colour at the horizon and below it.</summary>
    public static Color SkyHorizonColor
    {
        get => Current.Horizon;
        set => Current.Horizon = value;
    }

    /// <summary>How much of the sky drifting clouds cover, 0 (a clear sky that never changes) .. 1.</summary>
    public static float CloudCover
    {
        get => Current.Clouds;
        set => Current.Clouds = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Puts every setting back to the palette's values.</summary>
    public static void Reset()
    {
        _state = new State();
        _host = EngineHost.Current;
    }

    private static State Current
    {
        get
        {
            if (!ReferenceEquals(_host, EngineHost.Current))
            {
                Reset();
            }

            return _state;
        }
    }

    private sealed class State
    {
        public Color AmbientSky = new(0.48f, 0.54f, 0.66f);
        public Color AmbientGround = new(0.50f, 0.50f, 0.42f);
        public FogMode FogMode = FogMode.Linear;
        public Color? FogColor;
        public float FogDensity = 0.004f;
        public float FogStart = 150f;
        public float FogEnd = 650f;
        public Color Zenith = Color.FromHex("#2F7FD6");
        public Color Horizon = Color.FromHex("#9ED6F5");
        public float Clouds = 1f;
    }
}
