namespace Torvane.Engine;

/// <summary>
/// Frame and simulation time, in seconds. Game time is scaled by <see cref="TimeScale"/>; real time is
/// the sum of unscaled frame deltas, so a headless run with chosen deltas is fully deterministic.
/// </summary>
public static class Time
{
    /// <summary>The physics step, 0.02 s of game time.</summary>
    public const float FIXED_DELTA_TIME = 0.02f;

    private const float DEFAULT_MAXIMUM_DELTA_TIME = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Seconds of game time this frame; during FixedUpdate, the physics step.</summary>
    public static float DeltaTime => InFixedStep ? FIXED_DELTA_TIME : FrameDeltaTime;

    internal static float FrameDeltaTime { get; set; }

    /// <summary>Seconds of real time this frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    public static float FixedDeltaTime => FIXED_DELTA_TIME;

    /// <summary>Multiplies game time; 0 pauses game time, physics and game-time waits.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a finite value of 0 or more.");
    }

    /// <summary>Game time since start-up, in seconds.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Game time since the current scene was loaded.</summary>
    public static float TimeSinceLevelLoad => (float)(GameTime - SceneLoadedAt);

    internal static double SceneLoadedAt { get; set; }

    /// <summary>Real time since start-up, in seconds.</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    /// <summary>Rendered frames so far.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Physics steps taken so far.</summary>
    public static long PhysicsStepCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>The longest frame the simulation catches up on; longer frames slow game time down.</summary>
    public static float MaximumDeltaTime { get; set; } = DEFAULT_MAXIMUM_DELTA_TIME;

    /// <summary>The frame rate a windowed run aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = 0;
        UnscaledDeltaTime = 0;
        GameTime = 0;
        SceneLoadedAt = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        PhysicsStepCount = 0;
        InFixedStep = false;
        TargetFrameRate = 60;
        MaximumDeltaTime = DEFAULT_MAXIMUM_DELTA_TIME;
    }
}
