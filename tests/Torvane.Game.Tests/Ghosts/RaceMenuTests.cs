/*
 * Loads a real race scene through RaceHarness and drives its menu and play-test controls, checking
 * votes, refusals, snapshots and the touch fade. Each test sets the sign-in state first, loads the
 * same three-piece track and runs a frame before it uses the scene. Results are read partly from
 * the scene's objects and partly from static state such as RaceManager and PlayTestAdditions.
 * xUnit creates a new instance, and so a new harness, for each test.
 */
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Ghosts;

/// <summary>The race menu's buttons in the real race scene: voting, sharing, reloading and the touch fade.</summary>
public sealed class RaceMenuTests : IDisposable
{
    private readonly RaceHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static Track Straight() =>
        RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightMedium).Add(TrackId.Finish).ToTrack("trk", "Straight", 0);

    /// <summary>
    /// Takes the active Text components under the main canvas, whether or not they belong to a
    /// popup, so a test should look for one specific message in the result.
    /// </summary>
    private static IEnumerable<string> PopupTexts() =>
        GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.Content);

    [Fact]
    public void Voting_again_the_same_way_clears_the_vote_and_both_colours()
    {
        TestAccount.SignIn();
        _h.Load(Straight(), RaceSceneMode.Race);
        _h.Host.RunFrame(0.02f);
        var menu = RaceSceneAdditions.CurrentMenu!;
        // Read before the first vote, because voting recolours the button images.
        var original = menu.originalVoteButtonColor;

        menu.Vote(1);
        Assert.Equal((1, menu.upvoteActiveColor, original), (RaceManager.track!.myVote, menu.upvoteButtonImage!.Color, menu.downvoteButtonImage!.Color));
        // An opposite vote replaces the old one directly, from 1 to -1, without stopping at 0.
        menu.Vote(-1);
        Assert.Equal((-1, original, menu.downvoteActiveColor), (RaceManager.track.myVote, menu.upvoteButtonImage.Color, menu.downvoteButtonImage.Color));
        menu.Vote(-1);
        Assert.Equal((0, original, original), (RaceManager.track.myVote, menu.upvoteButtonImage.Color, menu.downvoteButtonImage.Color));

        // The vote is 0 here, so a signed-out vote that was still counted would show up as 1.
        TestAccount.SignOut();
        menu.Vote(1);
        Assert.Equal(0, RaceManager.track.myVote);
        Assert.Contains((LogLevel.Error, MenuManager.NOT_AUTHENTICATED), _h.LogSink.Lines);
    }

    [Fact]
    public void A_play_test_refuses_to_share_and_a_room_refuses_to_reload()
    {
        TestAccount.SignOut();
        _h.Load(Straight(), RaceSceneMode.PlayTest);
        _h.Host.RunFrame(0.02f);
        var menu = RaceSceneAdditions.CurrentMenu!;
        menu.ShareTrack();
        _h.Host.RunFrame(0.02f);
        Assert.Contains(MenuManager.PRIVATE_TRACK_SHARE, PopupTexts());

        // Only the static mode changes; the loaded scene stays, and ReloadScene must refuse by the
        // mode it finds when called.
        RaceManager.mode = RaceSceneMode.Multiplayer;
        var e = Assert.Throws<InvalidOperationException>(menu.ReloadScene);
        Assert.Equal("Hard reload scene from settings doesn't support Multiplayer mode", e.Message);
    }

    [Fact]
    public void A_snapshot_is_refused_during_the_countdown()
    {
        TestAccount.SignOut();
        Settings.instance.showPcTutorial = false;
        var m = _h.Load(Straight(), RaceSceneMode.PlayTest);
        _h.Host.RunFrame(0.02f);
        // Confirms the countdown is still running, so the refusal below is tested in the intended
        // state.
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
        m.playTestAdditions!.TakeSnapshot();
        Assert.Null(PlayTestAdditions.checkpoint);
        Assert.False(m.playTestAdditions.snapshotExistingDot!.activeSelf);

        _h.RunCountdown();
        m.playTestAdditions.TakeSnapshot();
        Assert.NotNull(PlayTestAdditions.checkpoint);
        Assert.True(m.playTestAdditions.snapshotExistingDot.activeSelf);
        m.playTestAdditions.ClearSnapshot();
        Assert.Null(PlayTestAdditions.checkpoint);
        Assert.False(m.playTestAdditions.snapshotExistingDot.activeSelf);
    }

    [Fact]
    public void Touching_the_controls_fades_the_touch_elements_out_and_letting_go_fades_them_back()
    {
        TestAccount.SignOut();
        _h.Load(Straight(), RaceSceneMode.Race);
        _h.Host.RunFrame(0.02f);
        var menu = RaceSceneAdditions.CurrentMenu!;
        // Starts the fade from a known, fully visible value.
        menu.mobileCanvasGroup!.Alpha = 1f;

        menu.TouchControlChange(1);
        _h.Run(0.5f);
        Assert.True(menu.mobileCanvasGroup.Alpha < 0.05f);
        Assert.Equal(menu.mobileCanvasGroup.Alpha, menu.leaderboardCanvasGroup!.Alpha);

        menu.TouchControlChange(-1);
        // At 0.3 s the half-second wait is still running; the next 0.7 s bring the total to 1 s,
        // which leaves about 0.5 s for the fade itself.
        _h.Run(0.3f);
        Assert.True(menu.mobileCanvasGroup.Alpha < 0.05f, "the fade-in waits half a second first");
        _h.Run(0.7f);
        Assert.True(menu.mobileCanvasGroup.Alpha > 0.95f);
    }
}
