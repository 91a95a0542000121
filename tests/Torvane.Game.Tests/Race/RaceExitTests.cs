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

    public RaceExitTests()
    {
        foreach (var name in new[] { SceneNames.MENU, SceneNames.BUILD })
        {
            Engine.SceneManager.Register(name, scene => _opened.Add(new SceneRequest(scene.Name, scene.Arguments)));
        }

        _h.Host.LoadScene(SceneNames.MENU);
    }

    public void Dispose() => _h.Dispose();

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
    public void A_play_test_returns_to_the_editor_it_came_from_with_the_editors_own_arguments()
    {
        var editing = new BuildSetup(_track);
        Navigation.Current.GoTo(SceneNames.BUILD, editing);
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        Torvane.Race.SceneManager.LoadPlayTestMode(_track);

        var back = ExitFromRaceMenu();

        Assert.Equal(SceneNames.BUILD, back.Scene);
        Assert.Same(editing, back.Arguments);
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
        Assert.Equal(mode == RaceSceneMode.Multiplayer, leftRoom);
        Assert.Empty(Navigation.Current.BackStack);
    }
}
