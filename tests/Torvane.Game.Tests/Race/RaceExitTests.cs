/*
 * Drives the real race scene to its exit and checks which scene opens next and with which
 * arguments. The constructor swaps the menu and build scenes for recorders that add each opening
 * to _opened, then starts on the menu. A test enters the race by a mode's own loader or by a plain
 * scene load, and ExitFromRaceMenu leaves it and hands back the newest recorded request. The
 * Escape test leaves by key instead and reads the active scene. xUnit makes a new instance per
 * test case, so harness and recordings start fresh each time.
 */
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>The race menu's exit in the real race scene, entered the way each mode is entered.</summary>
public sealed class RaceExitTests : IDisposable
{
    private readonly RaceHarness _h = new();
    private readonly List<SceneRequest> _opened = [];
    private readonly Track _track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightMedium).Add(TrackId.Finish).ToTrack("trk", "Straight");

    /// <summary>
    /// Runs after the field initializers, so the harness has already created the engine and
    /// registered the race scene. The recorders must be registered before the menu loads here, and
    /// that first load is itself recorded.
    /// </summary>
    public RaceExitTests()
    {
        foreach (var name in new[] { SceneNames.MENU, SceneNames.BUILD })
        {
            Engine.SceneManager.Register(name, scene => _opened.Add(new SceneRequest(scene.Name, scene.Arguments)));
        }

        _h.Host.LoadScene(SceneNames.MENU);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Needs a race load already requested or done. The frames before the check let a requested
    /// load take effect, and the one after Exit does the same for the scene it asks for, which is
    /// then the last entry in _opened.
    /// </summary>
    private SceneRequest ExitFromRaceMenu()
    {
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        Assert.Equal(SceneNames.RACE, Engine.SceneManager.ActiveScene!.Name);
        _h.Manager.menuManager!.Exit();
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        return _opened[^1];
    }

    [Fact]
    public void A_play_test_returns_to_the_editor_with_its_track_and_the_way_back_is_the_editors_own()
    {
        // Going from the menu to the editor puts the menu on the back stack. This first setup
        // holds null, so getting the second setup's object back proves that the exit used the play
        // test's own request.
        Navigation.Current.GoTo(SceneNames.BUILD, new BuildSetup(null));
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        var editing = new SceneRequest(SceneNames.BUILD, new BuildSetup(_track));
        Torvane.Race.SceneManager.LoadPlayTestMode(_track, editing);
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);

        // A reload (changed settings) keeps where the exit goes.
        _h.Manager.menuManager!.ReloadScene();
        var back = ExitFromRaceMenu();

        Assert.Same(editing.Arguments, back.Arguments);
        // The stack holds the menu alone: neither the race nor a second editor entry was left on
        // it by the round trip.
        Assert.Equal([new SceneRequest(SceneNames.MENU)], Navigation.Current.BackStack);
    }

    [Fact]
    public void A_race_from_a_menu_window_returns_to_it_after_a_reload_and_the_next_random_track()
    {
        var browser = new SceneRequest(SceneNames.MENU, new MenuSetup { window = MainMenuWindow.RaceWindowAndUserWindow, userWindowUserId = "someone" });
        Torvane.Race.SceneManager.LoadRaceMode(_track, null, browser);
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        _h.Manager.menuManager!.ReloadScene();
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        // No return request is passed this time, so the one given with the first load has to
        // survive both the reload and this new race.
        Torvane.Race.SceneManager.LoadRaceMode(_track, null);

        var exit = ExitFromRaceMenu();

        Assert.Same(browser.Arguments, exit.Arguments);
        Assert.Empty(Navigation.Current.BackStack);
    }

    [Fact]
    public void The_command_lines_race_returns_to_the_menu()
    {
        // Loading the scene directly names no place to return to, so the exit falls back to the
        // menu with a setup equal to a default one.
        _h.Host.LoadScene(SceneNames.RACE, new RaceSetup(RaceSceneMode.PlayTest, _track));

        var exit = ExitFromRaceMenu();

        Assert.Equal(SceneNames.MENU, exit.Scene);
        Assert.Equal(new MenuSetup(), exit.Arguments);
    }

    [Fact]
    public void Escape_closes_the_windows_over_the_race_top_first_one_a_press_and_leaves_once_none_is_open()
    {
        var keys = ScriptedInput.Install(_h.Host);
        _h.Host.LoadScene(SceneNames.RACE, new RaceSetup(RaceSceneMode.PlayTest, _track));
        _h.Host.RunFrames(2);
        var menu = _h.Manager.menuManager!;
        var settings = menu.pause!.coveringWindows[0];

        // The settings, opened last, come to the front over the tips.
        menu.ShowTips();
        settings.SetActive(true);

        // Held on, the press that closed the settings neither closes the tips under them nor leaves.
        keys.Press(KeyCode.Escape);
        _h.Host.RunFrames(3);
        Assert.False(settings.activeSelf);
        Assert.True(menu.pcTutorial!.activeSelf && menu.commonTutorial!.activeSelf);
        // A frame with the key up separates the two presses, so the tap counts as a new one. It
        // closes both tip panels together, and the next tap finds no window open and leaves.
        keys.Release(KeyCode.Escape);
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        keys.Tap(KeyCode.Escape);
        _h.Host.RunFrames(2);
        Assert.False(menu.pcTutorial.activeSelf || menu.commonTutorial.activeSelf);
        Assert.Equal(SceneNames.RACE, Engine.SceneManager.ActiveScene!.Name);

        keys.Tap(KeyCode.Escape);
        _h.Host.RunFrames(2);
        Assert.Equal(SceneNames.MENU, Engine.SceneManager.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(RaceSceneMode.Race)]
    [InlineData(RaceSceneMode.Drive)]
    [InlineData(RaceSceneMode.Multiplayer)]
    public void Other_races_go_to_the_menu_and_a_room_is_left_first(RaceSceneMode mode)
    {
        bool leftRoom = false;
        RaceSession.Current.LeaveRoom = () => leftRoom = true;
        switch (mode)
        {
            case RaceSceneMode.Race:
                Torvane.Race.SceneManager.LoadRaceMode(_track, null);
                break;
            case RaceSceneMode.Drive:
                Torvane.Race.SceneManager.LoadDriveMode();
                break;
            default:
                Torvane.Race.SceneManager.LoadMultiplayerMode(_track);
                break;
        }

        var exit = ExitFromRaceMenu();

        Assert.Equal(SceneNames.MENU, exit.Scene);
        Assert.IsType<MenuSetup>(exit.Arguments);
        // The callback must run for the multiplayer row and stay untouched for the other two.
        Assert.Equal(mode == RaceSceneMode.Multiplayer, leftRoom);
        Assert.Empty(Navigation.Current.BackStack);
    }
}
