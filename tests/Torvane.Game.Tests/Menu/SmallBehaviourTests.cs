/*
 * Covers three small menu behaviours: the marker for a new update, interface sounds, and animated
 * copies that start out of step. Each test registers a scene callback that builds the objects it
 * needs, loads the scene on a headless host and reads the components back. The key-value store is
 * static and is swapped for an in-memory one, so stored versions last within a test but not
 * between tests.
 */
using Torvane.Engine;
using Torvane.Menu;
using Torvane.Services;

namespace Torvane.Game.Tests.Menu;

public sealed class SmallBehaviourTests : IDisposable
{
    private readonly EngineHost _host;

    public SmallBehaviourTests()
    {
        _host = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
    }

    public void Dispose()
    {
        _host.Shutdown();
        KeyValueStore.Default = KeyValueStore.InMemory();
    }

    /// <summary>
    /// Each call rebuilds the menu with new objects while the key-value store is kept, which
    /// imitates starting the game again. The marker begins inactive, so finding it active after the
    /// frame means the window component switched it on.
    /// </summary>
    private UpdateInfoWindow StartMenu(int version)
    {
        UpdateInfoWindow? window = null;
        Torvane.Engine.SceneManager.Register("Menu", _ =>
        {
            var root = new GameObject("UpdateInfo");
            window = root.AddComponent<UpdateInfoWindow>();
            window.v = version;
            window.updateWindow = new GameObject("UpdateWindow");
            window.updateWindow.SetActive(false);
            window.maineMenuWindow = new GameObject("MainMenu");
            window.updateNotificationCircle = new GameObject("Circle");
            window.updateNotificationCircle.SetActive(false);
        });
        _host.LoadScene("Menu");
        _host.RunFrame(0.02f);
        return window!;
    }

    [Fact]
    public void A_new_update_version_shows_its_marker_until_the_window_is_opened_once()
    {
        var first = StartMenu(3);
        Assert.True(first.updateNotificationCircle!.activeSelf);

        first.OpenUpdateWindow();
        Assert.False(first.updateNotificationCircle.activeSelf);
        Assert.False(first.maineMenuWindow!.activeSelf);
        Assert.True(first.updateWindow!.activeSelf);
        // Opening the window stores the version. That is why a restart with 3 shows no marker
        // below, while a restart with 4 shows it again.
        Assert.Equal(3, KeyValueStore.Default.GetInt(UpdateInfoWindow.UpdateKey));

        first.CloseUpdateWindow();
        Assert.True(first.maineMenuWindow.activeSelf);
        Assert.False(first.updateWindow.activeSelf);

        Assert.False(StartMenu(3).updateNotificationCircle!.activeSelf);
        Assert.True(StartMenu(4).updateNotificationCircle!.activeSelf);
    }

    /// <summary>
    /// An empty store must not make version 0 look new, so a marker needs a version above 0 on a
    /// first start.
    /// </summary>
    [Fact]
    public void Version_zero_with_nothing_stored_shows_no_marker() =>
        Assert.False(StartMenu(0).updateNotificationCircle!.activeSelf);

    [Fact]
    public void Interface_sounds_play_once_per_call_on_their_own_source()
    {
        UI_Sfx? sfx = null;
        Torvane.Engine.SceneManager.Register("Menu", _ =>
        {
            var go = new GameObject("Sfx");
            sfx = go.AddComponent<UI_Sfx>();
            sfx.clickAudioSource = go.AddComponent<AudioSource>();
            sfx.clickAudioSource.Clip = SoundSynth.Click();
            sfx.tickAudioSource = go.AddComponent<AudioSource>();
            sfx.tickAudioSource.Clip = SoundSynth.Tick();
        });
        _host.LoadScene("Menu");

        Assert.Same(sfx, UI_Sfx.instance);
        // No frame has run since LoadScene, so the shared instance must already be set when
        // loading returns.
        UI_Sfx.instance!.Click();
        UI_Sfx.instance.Click();
        UI_Sfx.instance.Tick();
        // No close source was assigned in this scene, so the call must pass without throwing.
        UI_Sfx.instance.Close();

        Assert.Equal(2, sfx!.clickAudioSource!.OneShotCount);
        Assert.Equal(1, sfx.tickAudioSource!.OneShotCount);

        Torvane.Engine.SceneManager.Register("Empty", _ => { });
        // Loading a scene without the sound object must clear the static instance, or later
        // callers would reach a component from the scene that was left.
        _host.LoadScene("Empty");
        Assert.Null(UI_Sfx.instance);
    }

    [Fact]
    public void Copies_of_an_animated_object_start_at_different_points_of_the_clip()
    {
        // The curve runs from 0 to 4 s, which is where the allowed range of start times below
        // comes from. The five players share this one clip.
        var clip = new AnimationClip("Sway") { Looping = true }
            .SetCurve(AnimatedProperty.PositionY, AnimationCurve.Linear(0, 0, 4, 1));
        var players = new List<AnimationPlayer>();
        Torvane.Engine.SceneManager.Register("Menu", _ =>
        {
            for (int i = 0; i < 5; i++)
            {
                var go = new GameObject("Flag" + i);
                var player = go.AddComponent<AnimationPlayer>();
                player.clip = clip;
                go.AddComponent<OffsetAnimation>();
                players.Add(player);
            }
        });
        _host.LoadScene("Menu");

        // A frame of zero length lets the components start without advancing playback, so any
        // difference in time comes from the offset.
        _host.RunFrame(0f);

        var times = players.Select(p => p.time).ToList();
        Assert.All(times, t => Assert.InRange(t, 0f, 4f));
        // Two different values among the five are enough; the test does not demand that every copy
        // differ.
        Assert.True(times.Distinct().Count() > 1, "every copy started at the same point: " + string.Join(", ", times));
        Assert.All(players, p => Assert.True(p.isPlaying));
    }
}
