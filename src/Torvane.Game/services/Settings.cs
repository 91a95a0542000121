using Torvane.Engine;

namespace Torvane.Services;

/// <summary>
/// The player's display and convenience preferences, one shared record stored as JSON under
/// "settingsJson". Screens change a field on <see cref="instance"/> and then call <see cref="SaveSettings"/>.
/// </summary>
public sealed class Settings
{
    public const string StoreKey = "settingsJson";

    public bool showGhosts = true;
    public bool showGhostName = true;
    public bool raceSceneShadows = false;
    public bool showPcTutorial = true;
    public bool carDebugInfo = false;
    public bool showFps = false;

    /// <summary>Stored and offered as a toggle; nothing acts on it.</summary>
    public bool batchRendering = true;
    public bool buildStrippedGrass = false;
    public bool buildShowGrid = true;

    /// <summary>Master volume 1 when true, 0 when false.</summary>
    public bool audio = true;

    /// <summary>The session's record, read from the store on first use; the defaults when nothing usable is stored.</summary>
    public static Settings instance => Services.GameSession.Current.Part(static () => Load(KeyValueStore.Default));

    /// <summary>Writes the shared record to the store and flushes it to disk at once.</summary>
    public static void SaveSettings()
    {
        var store = KeyValueStore.Default;
        store.SetString(StoreKey, Json.Serialize(instance));
        store.Save();
    }

    /// <summary>Forgets the shared record so that the next use reads the store again (tests, a new data folder).</summary>
    public static void ResetInstance() => Services.GameSession.Current.Forget<Settings>();

    private static Settings Load(KeyValueStore store)
    {
        if (!store.HasKey(StoreKey))
        {
            return new Settings();
        }

        // A damaged text keeps the defaults in memory; the next save overwrites it.
        if (Json.TryDeserialize<Settings>(store.GetString(StoreKey), out var stored, out var error))
        {
            return stored;
        }

        Log.Error("Stored settings could not be read, using the defaults: " + error);
        return new Settings();
    }
}
