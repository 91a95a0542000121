/*
 * Runs the race scene on a short straight track, ends the run by calling OnFinish directly, and
 * checks what the menu, leaderboard, offline ghost, submission and score image make of it. Tests
 * that need a finished run go through LoadAndRace, which stops about half a second after the
 * countdown. That short run decides the outcomes: a 100 s entry is beaten, a 0.01 s entry is not.
 * The signed-in account, the current track and the ghost list are static, so a test signs in or
 * out before it loads the scene. The placing and comparison rules are checked as plain functions,
 * without a scene.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Ghosts;

/// <summary>The race scene in Race mode with its menu, leaderboard and score image, the backend replaced by recorders.</summary>
public sealed class FinishFlowTests : IDisposable
{
    private readonly RaceHarness _h = new();
    /// <summary>
    /// Filled by the override below when a run is submitted, so an empty list means that nothing
    /// was sent.
    /// </summary>
    private readonly List<(GhostData Ghost, Track Track)> _finishes = [];
    private readonly List<(string Id, string Event)> _analytics = [];

    /// <summary>
    /// Field initialisers run before this body, so the harness already exists when the two static
    /// hooks are pointed at the lists. The third argument of the finish hook is dropped because no
    /// test looks at it.
    /// </summary>
    public FinishFlowTests()
    {
        RaceManager.finishTrackOverride = (g, t, _) => _finishes.Add((g, t));
        RaceManager.analyticsOverride = (id, ev) => _analytics.Add((id, ev));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Builds start, one medium straight and finish, with one board entry per given time. Entries
    /// keep the order of the arguments, so pass times in ascending order for a ranked board. The
    /// users are u0, u1 and so on, which keeps them distinct from the player "me" and from the
    /// track's author.
    /// </summary>
    private static Track Straight(params float[] times)
    {
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightMedium).Add(TrackId.Finish).ToTrack("trk", "Straight", 0);
        track.user = new User { _id = "author", username = "Author" };
        for (int i = 0; i < times.Length; i++)
        {
            track.leaderboard.Add(new LeaderboardEntry { _id = "e" + i, time = times[i], user = new User { _id = "u" + i, username = "P" + i } });
        }

        // The total is stored apart from the list, so it has to be set to match the entries added
        // above.
        track.leaderboardTotalCount = times.Length;
        return track;
    }

    /// <summary>
    /// Brings the scene to a running race. The driver is replaced before the countdown so that the
    /// run gets the same fixed input each time, and the extra 0.5 s gives the recorder several
    /// samples and the run a finish time above zero.
    /// </summary>
    private RaceManager LoadAndRace(Track track)
    {
        var m = _h.Load(track, RaceSceneMode.Race);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        _h.RunCountdown();
        _h.Run(0.5f);
        return m;
    }

    /// <summary>
    /// Relies on Straight adding the finish last, so the last built piece is the one a car would
    /// cross.
    /// </summary>
    private static GameObject FinishPiece(RaceManager m) => m.BuiltPieces.Last()!;

    [Fact]
    public void A_signed_in_finish_updates_the_board_keeps_the_offline_ghost_and_submits()
    {
        TestAccount.SignIn(id: "me", username: "Me");
        KeyValueStore.Default.SetInt(Globals.CAR_ID_KEY, 0);
        var m = LoadAndRace(Straight(100f, 200f));
        var menu = RaceSceneAdditions.CurrentMenu!;

        // Called directly instead of driving there, so the run ends at the time reached in
        // LoadAndRace.
        m.OnFinish(FinishPiece(m));

        Assert.Equal(RaceSceneState.GhostSubmitted, RaceManager.state);
        Assert.Equal([("trk", "addWin")], _analytics);
        // Assert.Single also fails on a second submission, so this proves that the run was sent
        // exactly once.
        var (ghost, sent) = Assert.Single(_finishes);
        Assert.Same(RaceManager.track, sent);
        Assert.Equal("Me", ghost.username);
        Assert.Equal(m.timer!.RaceEndTime, ghost.finishTime);
        // Half a second at ten samples per second gives about six, counting the one at time zero;
        // five leaves room for rounding.
        Assert.True(ghost.snapshots.Count >= 5);
        // The submitted object and the offline ghost must be the same instance, not two ghosts
        // with equal values.
        Assert.Same(ghost, Assert.Single(GhostReplayer.ghosts));
        // The run of about 0.5 s beats 100 s and 200 s, so the player's new entry has to be
        // inserted at the top.
        Assert.Equal("me", RaceManager.track!.leaderboard[0].user!._id);

        Assert.True(menu.finishGUI!.activeSelf);
        Assert.False(menu.raceGUI!.activeSelf);
        Assert.True(menu.goldenTrophy!.activeSelf);
        Assert.StartsWith("Best: ", menu.bestTimeText!.Content);
        Assert.EndsWith("(1st)", menu.bestTimeText.Content);
        Assert.Equal("1. Me", m.leaderboard!.Rows[0].Find("Name/Text")!.gameObject.GetComponent<Text>()!.Content);
        Assert.Equal(m.leaderboard.myScoreColor, m.leaderboard.Rows[0].Find("Name/Text")!.gameObject.GetComponent<Text>()!.Color);
    }

    // Racing only one's own ghost: the player's earlier entry is the only row, and it is faster.
    [Theory]
    [InlineData(0.01f, "+", false)]
    [InlineData(900f, "NEW BEST  -", true)]
    public void Beside_only_the_players_own_entry_the_run_takes_gold_and_shows_how_it_compares(float myBest, string improvement, bool better)
    {
        // With a run of about 0.5 s, the two cases put the old best on either side: 0.01 s is
        // faster, so the difference is positive, and 900 s is slower, so the run is a new best.
        // The place stays first in both, because the player's own entry is not counted against the
        // run.
        TestAccount.SignIn(id: "me", username: "Me");
        var track = Straight();
        track.leaderboard.Add(new LeaderboardEntry { _id = "mine", time = myBest, user = new User { _id = "me", username = "Me" } });
        var m = LoadAndRace(track);
        var menu = RaceSceneAdditions.CurrentMenu!;

        m.OnFinish(FinishPiece(m));

        Assert.True(menu.goldenTrophy!.activeSelf, "the leader's run is first, whatever its time");
        Assert.False(menu.silverTrophy!.activeSelf);
        Assert.EndsWith("(1st)", menu.bestTimeText!.Content);
        Assert.True(menu.improvementText!.gameObject.activeSelf);
        Assert.StartsWith(improvement, menu.improvementText.Content);
        Assert.Equal(better ? Theme.Xp : Theme.TextSecondary, menu.improvementText.Color);
    }

    [Theory]
    [InlineData(31f, "me", 1)] // only the player's own entry is faster
    [InlineData(34f, "me", 2)] // an equal time does not count
    [InlineData(40f, "me", 4)]
    [InlineData(40f, null, 5)] // a guest has no entry of their own
    public void A_run_is_placed_among_the_other_players_only(float time, string? me, int place)
    {
        var entries = new List<LeaderboardEntry>
        {
            new() { time = 30f, user = new User { _id = "me" } },
            new() { time = 33f, user = new User { _id = "a" } },
            new() { time = 34f, user = new User { _id = "b" } },
            new() { time = 35f, user = new User { _id = "c" } },
        };
        Assert.Equal(place, MenuManager.RunPlace(entries, time, me));
    }

    [Theory]
    [InlineData(41.5f, 40f, "+1.50 s to your best")]
    [InlineData(38.75f, 40f, "NEW BEST  -1.25 s")]
    [InlineData(40f, 40f, "+0.00 s to your best")]
    [InlineData(40f, null, null)]
    public void The_improvement_compares_with_the_previous_best(float time, float? best, string? text) =>
        Assert.Equal(text, MenuManager.ImprovementText(time, best));

    [Fact]
    public void A_guest_finish_is_recorded_but_not_sent()
    {
        TestAccount.SignOut();
        // The one entry, at 0.01 s, is faster than the run, so the guest comes second and gets the
        // silver trophy below.
        var m = LoadAndRace(Straight(0.01f));
        var menu = RaceSceneAdditions.CurrentMenu!;

        m.OnFinish(FinishPiece(m));

        Assert.Empty(_finishes);
        Assert.Empty(GhostReplayer.ghosts);
        // The run is still recorded for a guest; it just reaches neither the backend nor the
        // offline ghosts.
        Assert.NotNull(m.FinishedGhost);
        Assert.Equal(MenuManager.SIGN_IN_TO_SAVE, menu.bestTimeText!.Content);
        Assert.True(menu.silverTrophy!.activeSelf);
        Assert.Contains((LogLevel.Info, "Ghost won't be submitted, player is not authenticated."), _h.LogSink.Lines);
    }

    [Theory]
    [InlineData(1, "GoldenTrophy", "")]
    [InlineData(2, "SilverTrophy", "")]
    [InlineData(3, "BronzeTrophy", "")]
    [InlineData(4, "NoTrophy", "4th")]
    [InlineData(100, "NoTrophy", "100th")]
    [InlineData(150, "NoTrophy", "100th+")]
    public void The_trophy_follows_the_place(int place, string shown, string text)
    {
        TestAccount.SignOut();
        LoadAndRace(Straight());
        var menu = RaceSceneAdditions.CurrentMenu!;
        // Called before ShowTrophy, as these tests open the finish GUI without a finish.
        menu.PrepareGUI();

        menu.ShowTrophy(place);

        GameObject[] trophies = [menu.goldenTrophy!, menu.silverTrophy!, menu.bronzeTrophy!, menu.noTrophy!];
        // Comparing the names of the active objects proves both that the right trophy shows and
        // that the other three are hidden.
        Assert.Equal([shown], trophies.Where(t => t.activeSelf).Select(t => t.Name));
        // An empty text marks the medal places, where the label under the missing trophy is not
        // checked.
        if (text.Length > 0)
        {
            Assert.Equal(text, menu.noTrophyText!.Content);
        }
    }

    [Fact]
    public void Restart_keys_do_nothing_in_the_countdown_and_restart_after_it()
    {
        TestAccount.SignOut();
        var m = _h.Load(Straight(), RaceSceneMode.Race);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        var input = ScriptedInput.Install(_h.Host);
        var car = m.PlayerCar;
        input.Press(KeyCode.R);
        // The key stays down for 0.06 s of the countdown. The unchanged car object shows that no
        // restart took place.
        _h.Host.RunFrames(3, 0.02f);
        Assert.Same(car, m.PlayerCar);
        // Released before the race begins, so that a held R cannot cause the restart expected from
        // Backspace.
        input.Release(KeyCode.R);
        _h.RunCountdown();

        input.Press(KeyCode.Backspace);
        _h.Host.RunFrame(0.02f);
        input.Release(KeyCode.Backspace);
        // A restart replaces the car object, so a different instance together with the Countdown
        // state is the proof.
        Assert.NotSame(car, m.PlayerCar);
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
    }

    // A quick tap goes down and up between two frames at a low frame rate; it is never seen held.
    [Theory]
    [InlineData(KeyCode.R)]
    [InlineData(KeyCode.Backspace)]
    public void A_restart_key_tapped_between_two_frames_restarts(KeyCode key)
    {
        TestAccount.SignOut();
        var m = _h.Load(Straight(), RaceSceneMode.Race);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        var input = ScriptedInput.Install(_h.Host);
        _h.RunCountdown();
        var car = m.PlayerCar;

        // The tap is over before the next frame, so the restart must react to the press itself and
        // not to a key found held.
        input.Tap(key);
        _h.Host.RunFrame(0.02f);
        Assert.NotSame(car, m.PlayerCar);
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
    }

    [Fact]
    public void The_score_image_cycles_the_finish_cameras_and_shoots_a_still_car_without_ghosts()
    {
        TestAccount.SignIn(username: "Me");
        var m = LoadAndRace(Straight(100f));
        // Emptied after loading so that the ghost car added by hand below is the one under test.
        GhostReplayer.ghosts = [];
        var share = m.shareScoreImage!;
        Assert.True(share.showShareGUIButton!.activeSelf);
        var finishPose = m.PlayerCar!.transform.Position;
        m.OnFinish(FinishPiece(m));
        _h.Run(0.3f);
        m.ghostReplayer!.ghostCars.Add(EngineObject.Instantiate(m.carDataCatalogue!.cars[0].carTemplate!));

        var seen = new List<(Vector3 Pose, bool GhostsHidden, bool CarHidden)>();
        // The handler runs during a shot, the moment when ghosts and the player's car must be
        // hidden; once the shot is done they are visible again and there would be nothing to
        // observe.
        share.Shooting += copy => seen.Add((copy.transform.Position, m.ghostReplayer.ghostCars.All(g => !g.activeSelf),
            m.PlayerCar.gameObject.GetComponentsInChildren<MeshRenderer>().All(r => !r.enabled)));

        share.ShowShareImageGUI();
        var numbers = new List<string> { share.cameraNumberText!.Content };
        for (int i = 0; i < 3; i++)
        {
            share.OnSwitchCameraTap();
            numbers.Add(share.cameraNumberText.Content);
        }

        // Three cameras, so the third switch wraps from 3/3 back to 1/3.
        Assert.Equal(["1/3", "2/3", "3/3", "1/3"], numbers);
        share.OnSwitchCameraTap();
        share.CloseShareImageGUI();
        share.ShowShareImageGUI();
        // One more switch led to 2/3, and closing and reopening the GUI keeps that camera.
        Assert.Equal("2/3", share.cameraNumberText.Content);

        // Opening takes one shot, the four switches one each and the reopening one more: 1 + 4 + 1
        // = 6.
        Assert.Equal(6, seen.Count);
        Assert.All(seen, s => Assert.True(s.GhostsHidden && s.CarHidden));
        // A precision of 0 compares whole units, so the copy has to stand where the car was at the
        // finish, although the scene ran on for 0.3 s.
        Assert.All(seen, s => Assert.Equal(finishPose.Z, s.Pose.Z, 0));
        Assert.Equal((ShareScoreImage.IMAGE_WIDTH, ShareScoreImage.IMAGE_HEIGHT), (share.Picture!.Width, share.Picture.Height));
        Assert.All(m.ghostReplayer.ghostCars, g => Assert.True(g.activeSelf));
        Assert.Contains(m.PlayerCar.gameObject.GetComponentsInChildren<MeshRenderer>(), r => r.enabled);
        Assert.Equal("Me", share.usernameText!.Content);
        Assert.Equal(Utils.FormatTime(m.timer!.RaceEndTime), share.timerText!.Content);
    }

    [Fact]
    public void A_finish_without_a_finish_piece_offers_no_score_image()
    {
        TestAccount.SignIn(username: "Me");
        var m = LoadAndRace(Straight(100f));
        var share = m.shareScoreImage!;
        m.OnFinish(FinishPiece(m));
        Assert.True(share.showShareGUIButton!.activeSelf);

        // The lap line is the finish of a circuit: there is no finish piece and so no camera.
        share.OnFinish(m.PlayerCar!.gameObject, null);
        Assert.False(share.showShareGUIButton.activeSelf);
        share.ShowShareImageGUI();
        Assert.False(share.shareGUI!.activeSelf);

        // Passing a piece again brings the button back, so the missing camera does not disable
        // sharing for good.
        share.OnFinish(m.PlayerCar.gameObject, FinishPiece(m));
        Assert.True(share.showShareGUIButton.activeSelf);
    }

    [Theory]
    [InlineData(RaceSceneMode.PlayTest)]
    [InlineData(RaceSceneMode.Drive)]
    public void Only_race_mode_offers_the_score_image_and_the_leaderboard(RaceSceneMode mode)
    {
        TestAccount.SignOut();
        // The board gets one entry, so it cannot be hidden merely for being empty.
        var m = _h.Load(Straight(1f), mode);
        _h.Host.RunFrame(0.02f);
        Assert.False(m.shareScoreImage!.showShareGUIButton!.activeInHierarchy);
        Assert.False(m.leaderboard!.gameObject.activeSelf);
    }
}
