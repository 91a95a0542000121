/*
 * Checks how player preferences are loaded, clamped to defaults, saved and applied, both directly
 * and through the panel that RaceSettings builds. Preferences and Settings are cached static
 * instances over the shared KeyValueStore.Default, so the tests call ResetInstance to force a
 * fresh read from the store. QualityGovernor is run on simulated frame times to see when it
 * changes the automatic shadow answer. A second class opens a real window to check that the full
 * screen switch follows it.
 */
using Torvane.Race;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;

namespace Torvane.Game.Tests.Garage;

public sealed class PreferencesTests : IDisposable
{
    private readonly EngineHost _host;

    public PreferencesTests()
    {
        _host = EngineHost.Create(headless: true);
        // A store in memory gives each test an empty one and keeps it off the disk.
        KeyValueStore.Default = KeyValueStore.InMemory();
        Engine.SceneManager.Register("T", _ => { });
        _host.LoadScene("T");
        _host.RunFrame(0.02f);
    }

    public void Dispose() => _host.Shutdown();

    [Theory]
    [InlineData(QualityLevel.Auto, true, false, true)]
    [InlineData(QualityLevel.Auto, false, false, false)]
    [InlineData(QualityLevel.Auto, false, true, true)]
    [InlineData(QualityLevel.Low, true, true, false)]
    [InlineData(QualityLevel.Medium, false, false, true)]
    [InlineData(QualityLevel.High, false, false, true)]
    public void Race_shadows_follow_the_quality_level_and_in_auto_the_measured_answer(QualityLevel level, bool autoShadows, bool forced, bool expected)
    {
        Preferences.instance.quality = level;
        Preferences.instance.autoShadows = autoShadows;
        Settings.instance.raceSceneShadows = forced;
        // In Auto either the measured answer or the forced setting is enough to turn shadows on. A
        // fixed level ignores both: Low stays without shadows even when both are true, and Medium
        // and High have them when both are false.
        Assert.Equal(expected, Preferences.RaceShadows());
    }

    [Theory]
    [InlineData("", 1f, QualityLevel.Auto)]
    [InlineData("not json", 1f, QualityLevel.Auto)]
    [InlineData("{\"masterVolume\":0.25,\"quality\":2}", 0.25f, QualityLevel.Medium)]
    [InlineData("{\"masterVolume\":7,\"quality\":42}", 1f, QualityLevel.Auto)]
    public void Stored_preferences_load_with_defaults_for_what_is_missing_or_out_of_range(string stored, float volume, QualityLevel quality)
    {
        // With no text to store the key stays absent, which covers a first start.
        if (stored.Length > 0)
        {
            KeyValueStore.Default.SetString(Preferences.StoreKey, stored);
        }

        // Dropping the cached instance makes the next access parse the stored text. A volume of 7
        // or a quality of 42 then falls back to its default, 1 and Auto, while 0.25 and 2 are
        // kept.
        Preferences.ResetInstance();
        Assert.Equal(volume, Preferences.instance.masterVolume);
        Assert.Equal(quality, Preferences.instance.quality);
    }

    [Fact]
    public void The_built_panel_saves_volume_window_and_quality_apart_from_the_settings_record()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Settings.instance.raceSceneShadows = true;
        Settings.SaveSettings();
        // Kept to show at the end of the panel's changes that none of them touched the settings
        // record.
        string record = KeyValueStore.Default.GetString(Settings.StoreKey, "");
        Preferences.instance.masterVolume = 0.4f;
        var panel = RaceSettings.Build(canvas, reload: null);
        panel.gameObject.SetActive(true);
        _host.RunFrame(0.02f);

        // The stored values are shown without saving anything.
        Assert.True(panel.shadows!.IsOn);
        Assert.Equal(0.4f, panel.masterVolume!.Value, 3);
        Assert.Equal("40 %", panel.masterVolumeText!.Content);
        Assert.Equal("AUTO", panel.qualityText!.Content);
        // Filling the controls must not count as a change by the player, or merely opening the
        // panel would store preferences.
        Assert.False(KeyValueStore.Default.HasKey(Preferences.StoreKey));
        Assert.Null(panel.reloadButton);

        panel.masterVolume.Value = 0.7f;
        Assert.Equal(0.7f, AudioListener.Volume, 3);
        // One click steps from AUTO to the next level, LOW.
        panel.quality!.OnClick.Invoke();
        Assert.Equal("LOW", panel.qualityText.Content);
        panel.fullscreen!.IsOn = true;
        // Reading back through a new instance proves that the panel saved each change itself, as
        // the test never calls Save.
        Preferences.ResetInstance();
        Assert.Equal((0.7f, QualityLevel.Low, true), (MathF.Round(Preferences.instance.masterVolume, 3), Preferences.instance.quality, Preferences.instance.fullscreen));
        Assert.Equal(record, KeyValueStore.Default.GetString(Settings.StoreKey, ""));

        // The sound switch of the settings record still mutes everything.
        Settings.instance.audio = false;
        // The volume preference is still 0.7 here, so the zero comes from the sound switch alone.
        Preferences.Apply();
        Assert.Equal(0f, AudioListener.Volume);

        // The race's keys are listed from the game's action map.
        var keys = panel.transform.Find("Preferences/Key0/Keys")!.gameObject.GetComponent<Text>()!.Content;
        Assert.Equal(Torvane.Services.GameActions.Map.Describe(Torvane.Services.GameAction.Accelerate, withGamepad: false), keys);
    }

    [Theory]
    [InlineData(true, 0.07f, false, false)]
    [InlineData(true, 0.03f, true, true)]
    [InlineData(false, 0.02f, false, true)]
    [InlineData(false, 0.03f, false, false)]
    public void The_automatic_level_drops_shadows_on_slow_frames_and_brings_them_back_on_fast_ones(bool shadowed, float frame, bool stillShadowed, bool answer)
    {
        Preferences.instance.autoShadows = shadowed;
        // Saved first so that the reset at the end reads a stored answer, whether or not the
        // governor changed it.
        Preferences.Save();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Shadows = shadowed ? LightShadows.Hard : LightShadows.None;
        var governor = sun.gameObject.AddComponent<QualityGovernor>();
        governor.sun = sun;
        // The warm-up frames come before the sampled ones, and two more leave room for the
        // decision to be made.
        _host.RunFrames(governor.warmupFrames + QualityGovernor.SAMPLE_FRAMES + 2, frame);

        // Frames of 0.07 s drop the shadows at once and store false. Frames of 0.02 s store true
        // but leave this scene's light without shadows. At 0.03 s nothing changes from either
        // side, so a rate between the limits does not flip the answer back and forth.
        Assert.Equal(stillShadowed, sun.Shadows != LightShadows.None);
        Assert.Equal(answer, Preferences.instance.autoShadows);
        Preferences.ResetInstance();
        Assert.Equal(answer, Preferences.instance.autoShadows);
    }
}

public sealed class FullscreenSwitchWindowTests
{
    /// <summary>
    /// Needs a real window, since the headless host used above has none to switch.
    /// </summary>
    [WindowFact]
    public void A_window_opened_full_screen_shows_the_switch_on_without_storing_it_and_the_switch_and_f11_stay_in_step()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            KeyValueStore.Default = KeyValueStore.InMemory();
            var window = GameWindow.Open(host, new WindowOptions { Width = 640, Height = 360, Fullscreen = true });
            Engine.SceneManager.Register("T", _ => { });
            host.LoadScene("T");
            host.RunFrame(1 / 60f);
            // Applies the preferences without the window part, so the window stays full screen
            // although no such preference is stored.
            Preferences.Apply(window: false);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var panel = RaceSettings.Build(canvas, reload: null);
            panel.gameObject.SetActive(true);
            host.RunFrame(1 / 60f);

            Assert.True(window.IsFullscreen);
            Assert.True(panel.fullscreen!.IsOn);
            Assert.False(KeyValueStore.Default.HasKey(Preferences.StoreKey));

            panel.fullscreen.IsOn = false;
            // The window is checked only after a frame has run, and likewise the switch after the
            // toggle below.
            host.RunFrame(1 / 60f);
            Assert.False(window.IsFullscreen);

            // As F11 does it: the window changes under the open panel.
            window.ToggleFullscreen();
            host.RunFrame(1 / 60f);
            Assert.True(panel.fullscreen.IsOn);
        }
        finally
        {
            host.Shutdown();
        }
    }
}
