/*
 * Checks how the Settings record is read from and written to a JSON store file in a temporary
 * folder. UseStoreFile opens the file anew and drops the cached Settings instance, which stands
 * for a restart, so a value seen after it must have come from disk. Both the store and the
 * instance are static, so Dispose puts them back before deleting the folder.
 */
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Game.Tests.Garage;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Compared as a whole string, so the order of keys and the lack of spaces count as well as the
    /// values; a new or reordered setting must be entered here too.
    /// </summary>
    private const string DEFAULTS_JSON =
        """{"showGhosts":true,"showGhostName":true,"raceSceneShadows":false,"showPcTutorial":true,"carDebugInfo":false,"showFps":false,"batchRendering":true,"buildStrippedGrass":false,"buildShowGrid":true,"audio":true}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("torvane-settings-").FullName;

    public SettingsTests() => UseStoreFile();

    public void Dispose()
    {
        Settings.ResetInstance();
        // Replaces the file store before its folder goes, so that later code does not hold a store
        // on a deleted path.
        KeyValueStore.Default = KeyValueStore.InMemory();
        Directory.Delete(_folder, recursive: true);
    }

    private string StorePath => Path.Combine(_folder, "prefs.json");

    /// <summary>Opens the store file afresh, as a new start of the game would.</summary>
    private void UseStoreFile()
    {
        KeyValueStore.Default = new KeyValueStore(StorePath);
        Settings.ResetInstance();
    }

    [Fact]
    public void A_first_start_gives_the_defaults_and_writes_nothing()
    {
        var s = Settings.instance;

        Assert.Same(s, Settings.instance);
        Assert.Equal(DEFAULTS_JSON, Json.Serialize(s));
        // Reading the defaults must not save them, neither as a key in the store nor as a file.
        Assert.False(KeyValueStore.Default.HasKey(Settings.StoreKey));
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_change_is_saved_as_compact_json_and_survives_a_restart()
    {
        Settings.instance.showPcTutorial = false;
        Settings.SaveSettings();

        UseStoreFile();

        Assert.False(Settings.instance.showPcTutorial);
        Assert.Equal(DEFAULTS_JSON.Replace("\"showPcTutorial\":true", "\"showPcTutorial\":false", StringComparison.Ordinal), KeyValueStore.Default.GetString(Settings.StoreKey));
    }

    [Theory]
    [InlineData("""{"showGhosts":false,"audio":false}""", false, true, false)]
    [InlineData("""{"showPcTutorial":false,"futureOption":123,"nested":{"a":1}}""", true, false, true)]
    [InlineData("""{}""", true, true, true)]
    public void Stored_text_overrides_only_the_keys_it_holds(string stored, bool showGhosts, bool showPcTutorial, bool audio)
    {
        KeyValueStore.Default.SetString(Settings.StoreKey, stored);

        // Keys missing from the text keep their defaults, and unknown ones such as futureOption
        // are passed over without spoiling the rest.
        var s = Settings.instance;

        Assert.Equal(showGhosts, s.showGhosts);
        Assert.Equal(showPcTutorial, s.showPcTutorial);
        Assert.Equal(audio, s.audio);
        Assert.True(s.buildShowGrid);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"audio":"loud"}""")]
    public void A_damaged_stored_text_keeps_the_defaults_and_is_overwritten_by_the_next_save(string stored)
    {
        KeyValueStore.Default.SetString(Settings.StoreKey, stored);
        // The damaged text has to reach the file, because the store is opened again from disk on
        // the next line.
        KeyValueStore.Default.Save();
        UseStoreFile();

        Assert.Equal(DEFAULTS_JSON, Json.Serialize(Settings.instance));
        // Loading leaves the damaged text as it was; only the save below replaces it.
        Assert.Equal(stored, KeyValueStore.Default.GetString(Settings.StoreKey));

        Settings.instance.audio = false;
        Settings.SaveSettings();
        UseStoreFile();

        Assert.False(Settings.instance.audio);
        Assert.True(Settings.instance.showGhosts);
    }

    [Fact]
    public void Toggling_sound_twice_returns_the_stored_value_to_where_it_was()
    {
        for (int i = 0; i < 2; i++)
        {
            Settings.instance.audio = !Settings.instance.audio;
            Settings.SaveSettings();
            UseStoreFile();
            // Sound is on by default, so the first pass stores false and the second true, each
            // read back after a restart.
            Assert.Equal(i == 1, Settings.instance.audio);
        }
    }
}
