/*
 * Checks how Navigation opens scenes and keeps the way back. The registered scenes build nothing:
 * each one only records its name and arguments in _opened. A navigation call is followed by one
 * engine frame, which Step runs before returning the newest record. The constructor loads the
 * menu, so each test starts from there.
 */
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Services;

public sealed class NavigationTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly List<SceneRequest> _opened = [];

    public NavigationTests()
    {
        // MULTIPLAYER_END is left out, which makes it the unknown scene in the test further down.
        foreach (var name in new[] { SceneNames.MENU, SceneNames.BUILD, SceneNames.RACE, SceneNames.GARAGE })
        {
            Register(name);
        }

        _host.LoadScene(SceneNames.MENU);
        // Drops the record of the menu load, so the list holds only what the test itself opens.
        _opened.Clear();
    }

    public void Dispose() => _host.Shutdown();

    private static Navigation Nav => Navigation.Current;

    private void Register(string name) => Engine.SceneManager.Register(name, scene => _opened.Add(new SceneRequest(scene.Name, scene.Arguments)));

    private SceneRequest Step()
    {
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        // If the frame opened nothing, this is the record of an earlier step, or an exception when
        // there is none.
        return _opened[^1];
    }

    [Fact]
    public void Back_returns_along_the_way_in_with_each_scenes_own_arguments_and_Replace_keeps_the_way()
    {
        var edited = new BuildSetup(new Track { _id = "edited" });
        Nav.GoTo(SceneNames.BUILD, edited);
        Assert.Equal(new SceneRequest(SceneNames.BUILD, edited), Step());

        Nav.GoTo(SceneNames.RACE, "first run");
        Step();
        // The way back is menu, then editor. Replace swaps the race without adding to it, so the
        // next Back reaches the editor and not the first run.
        Nav.Replace(SceneNames.RACE, "reloaded");
        Assert.Equal("reloaded", Step().Arguments);

        Nav.Back();
        Assert.Same(edited, Step().Arguments);
        Nav.Back();
        Assert.Equal(SceneNames.MENU, Step().Scene);

        // Nothing left to return to: the main menu's entry.
        Nav.Back();
        Assert.Equal(SceneNames.MENU, Step().Scene);
        Assert.Empty(Nav.BackStack);
    }

    [Fact]
    public void The_menu_entry_forgets_the_way_back_opens_the_menu_once_it_exists_and_unpauses()
    {
        Nav.GoTo(SceneNames.GARAGE);
        Step();
        // Stands for a paused game; going to the menu must set the time scale back to 1.
        Time.TimeScale = 0f;
        Nav.LoadScene(sendGameStopEvent: true, showAdBreak: true);
        Assert.Equal(SceneNames.MENU, Step().Scene);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Nav.BackStack);

        Register(SceneNames.MENU);
        var missing = new Track { _id = "odd" };
        Nav.LoadSceneWithMissingTrackPieceWindow(missing);
        var menu = Step();
        Assert.Equal(SceneNames.MENU, menu.Scene);
        Assert.True(Assert.IsType<MenuSetup>(menu.Arguments).showMissingTrackPieceGUI);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_neither_loads_nor_changes_the_way_back()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Nav.GoTo(SceneNames.BUILD);
            Step();
            Nav.GoTo(SceneNames.MULTIPLAYER_END);
            // The frame is run directly, because no scene should open and Step would return the
            // old BUILD record.
            _host.RunFrame(Time.FIXED_DELTA_TIME);

            Assert.Equal(SceneNames.BUILD, Engine.SceneManager.ActiveScene!.Name);
            // The one entry is the menu, left there by the move to the editor.
            Assert.Single(Nav.BackStack);
            Assert.True(log.Contains("There is no scene " + SceneNames.MULTIPLAYER_END));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_race_entered_from_a_race_replaces_it_so_the_exit_of_a_play_test_still_finds_the_editor()
    {
        var track = new Track { _id = "mine" };
        Nav.GoTo(SceneNames.BUILD, new BuildSetup(track));
        Step();
        Torvane.Race.SceneManager.LoadPlayTestMode(track);
        Assert.Equal(RaceSceneMode.PlayTest, Assert.IsType<RaceSetup>(Step().Arguments).Mode);
        Torvane.Race.SceneManager.LoadPlayTestMode(track);
        Step();

        // The stack lists the newest entry first. The second play test started from a race, yet no
        // race was added. The requests are compared by value, so a new BuildSetup with the same
        // track matches.
        Assert.Equal([new SceneRequest(SceneNames.BUILD, new BuildSetup(track)), new SceneRequest(SceneNames.MENU)], Nav.BackStack);
    }
}
