using Torvane.Engine;

namespace Torvane.Services;

/// <summary>How much the renderer does: Auto picks shadows from the frame time it measures in races.</summary>
public enum QualityLevel
{
    Auto,
    Low,
    Medium,
    High,
}

/// <summary>
/// The player's preferences beyond the settings record: master volume, full screen and the quality level,
/// with what the automatic level last measured. Kept as their own JSON under "preferencesJson" so the
/// settings record keeps exactly its stored form. Changes are applied and saved at once.
/// </summary>
public sealed class Preferences
{
    public const string StoreKey = "preferencesJson";

    /// <summary>0..1; the settings record's sound switch still mutes everything.</summary>
    public float masterVolume = 1f;

    public bool fullscreen = false;

    public QualityLevel quality = QualityLevel.Auto;

    /// <summary>The automatic level's last answer: whether this computer draws races fast enough with shadows.</summary>
    public bool autoShadows = true;

    public static Preferences instance => GameSession.Current.Part(static () => Load(KeyValueStore.Default));

    /// <summary>Whether a race draws shadows: the quality level, or in Auto the measured answer or the settings record's shadow switch.</summary>
    public static bool RaceShadows()
    {
        var p = instance;
        return p.quality switch
        {
            QualityLevel.Low => false,
            QualityLevel.Medium or QualityLevel.High => true,
            _ => p.autoShadows || Settings.instance.raceSceneShadows,
        };
    }

    /// <summary>Sets up the race's sun for the quality level: fewer and smaller shadow maps at Medium.</summary>
    public static void ApplyTo(Light sun)
    {
        sun.Shadows = RaceShadows() ? LightShadows.Hard : LightShadows.None;
        bool medium = instance.quality == QualityLevel.Medium;
        sun.ShadowCascades = medium ? 1 : 2;
        sun.ShadowResolution = medium ? 1024 : 1536;
    }

    /// <summary>Makes the volume and (unless told not to, as with a full screen asked for on the command line) the window match the record.</summary>
    public static void Apply(bool window = true)
    {
        var p = instance;
        AudioListener.Volume = Settings.instance.audio ? Math.Clamp(p.masterVolume, 0f, 1f) : 0f;
        if (window && GameWindow.Current is { IsOpen: true } open && open.IsFullscreen != p.fullscreen)
        {
            open.ToggleFullscreen();
        }
    }

    /// <summary>
    /// Whether the game is full screen: the open window's own state, which a start with "--fullscreen"
    /// sets without changing the record; the record when there is no window.
    /// </summary>
    public static bool IsFullscreen => GameWindow.Current is { IsOpen: true } open ? open.IsFullscreen : instance.fullscreen;

    public static void Save()
    {
        var store = KeyValueStore.Default;
        store.SetString(StoreKey, Json.Serialize(instance));
        store.Save();
    }

    public static void ResetInstance() => GameSession.Current.Forget<Preferences>();

    private static Preferences Load(KeyValueStore store)
    {
        if (!store.HasKey(StoreKey))
        {
            return new Preferences();
        }

        if (Json.TryDeserialize<Preferences>(store.GetString(StoreKey), out var stored, out var error))
        {
            stored.masterVolume = float.IsFinite(stored.masterVolume) ? Math.Clamp(stored.masterVolume, 0f, 1f) : 1f;
            stored.quality = Enum.IsDefined(stored.quality) ? stored.quality : QualityLevel.Auto;
            return stored;
        }

        Log.Error("Stored preferences could not be read, using the defaults: " + error);
        return new Preferences();
    }
}

/// <summary>
/// In Auto quality, watches a race's frame times once it is under way: a computer too slow with shadows
/// (median frame over 1/20 s) loses them at once, and one with time to spare without them (under 1/40 s)
/// gets them back from the next race on. The answer is stored so the next race starts right.
/// </summary>
public sealed class QualityGovernor : Behaviour
{
    public const int SAMPLE_FRAMES = 90;
    public const float SLOW_FRAME = 1f / 20f;
    public const float FAST_FRAME = 1f / 40f;

    public Light? sun;

    /// <summary>Frames skipped first: loading and the first uploads make them long.</summary>
    public int warmupFrames = 30;

    private readonly List<float> _frames = [];
    private bool _done;

    protected override void Update()
    {
        if (_done || Preferences.instance.quality != QualityLevel.Auto || sun == null)
        {
            return;
        }

        if (warmupFrames > 0)
        {
            warmupFrames--;
            return;
        }

        _frames.Add(Time.UnscaledDeltaTime);
        if (_frames.Count < SAMPLE_FRAMES)
        {
            return;
        }

        _done = true;
        _frames.Sort();
        float median = _frames[_frames.Count / 2];
        var p = Preferences.instance;
        bool shadowed = sun.Shadows != LightShadows.None;
        bool answer = shadowed ? median <= SLOW_FRAME : median < FAST_FRAME;
        if (shadowed && !answer && !Settings.instance.raceSceneShadows)
        {
            sun.Shadows = LightShadows.None;
            Log.Info($"Frames take {median * 1000f:F0} ms with shadows; drawing this race without them.");
        }

        if (answer != p.autoShadows)
        {
            p.autoShadows = answer;
            Preferences.Save();
        }
    }
}
