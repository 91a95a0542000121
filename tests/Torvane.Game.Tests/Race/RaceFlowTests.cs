/*
 * Checks the rules of a run: checkpoints, laps, restarts, the timer, the countdown, and what
 * loading a track does when pieces or additions are missing. A test loads a small track through
 * RaceHarness, usually waits out the countdown, then calls the RaceManager triggers itself instead
 * of driving through them. The outcome is read from the manager, its timer and texts, the captured
 * log or the popup text. Race state, mode, time scale and platform hooks are static, so the test
 * that installs hooks also removes them.
 */
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Tracks;
using Torvane.Services;

namespace Torvane.Game.Tests.Race;

public sealed class RaceFlowTests
{
    /// <summary>
    /// A checkpoint's id is its piece's index in the track: the start is 0, so the two checkpoints
    /// are 1 and 2. The laps value counts extra laps, so 2 means three rounds, while 0 means a
    /// single run ended by the finish piece.
    /// </summary>
    private static Track TwoCheckpoints(int laps = 0) => RaceHarness.Layout().Add(TrackId.Start)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint).Add(TrackId.StraightMedium, TrackAddition.CheckpointLine)
        .Add(TrackId.Finish).ToTrack("two", "Two", laps);

    /// <summary>
    /// Matches the whole text exactly and searches inactive objects too, so a hit means the message
    /// was set under the canvas, whether or not it is showing at that moment.
    /// </summary>
    private static bool PopupShows(string message) =>
        GameObject.FindWithTag("MainCanvas")!.GetComponentsInChildren<Text>(includeInactive: true).Any(t => t.Content == message);

    [Fact]
    public void Checkpoints_count_in_any_order_once_each_and_gate_the_finish()
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints());
        // With both axes at zero the car gets no throttle, so the progress below comes from the
        // trigger calls.
        h.Manager.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        Assert.Equal(2, m.TotalCheckpoints);
        // A track without extra laps has no lap line, so its start piece carries no such trigger.
        Assert.Null(m.trackStartPiece!.transform.Find("StartTrigger"));

        m.OnCheckpointTrigger(1);
        // Reporting checkpoint 1 twice must count once. If it counted as two of two, the finish
        // below would be accepted.
        m.OnCheckpointTrigger(1);
        m.OnFinish(null);
        Assert.Equal(RaceSceneState.Racing, RaceManager.state);
        Assert.True(PopupShows(RaceManager.FINISH_CHECKPOINTS_MISSING));

        m.OnCheckpointTrigger(2);
        Assert.Equal([1, 2], m.PassedCheckpointIds);
        m.OnFinish(null);
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
        float finish = m.timer!.RaceEndTime;
        // A second crossing after the finish must not overwrite the stored time.
        m.OnFinish(null);
        Assert.Equal(finish, m.timer.RaceEndTime);
    }

    [Fact]
    public void Laps_count_on_the_lap_line_after_every_checkpoint()
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints(laps: 2));
        h.Manager.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        // The counter shows currentLap + 1 over laps + 1, here 0 + 1 and 2 + 1.
        Assert.Equal("1/3", m.lapsCounterText!.Content);
        m.OnStartTrigger();
        Assert.True(PopupShows(RaceManager.LAP_CHECKPOINTS_MISSING));
        Assert.Equal(0, m.currentLap);
        // An accepted crossing clears the passed checkpoints, so both are reported again in each
        // round, here in reverse order. Crossings one and two keep the race going and the third
        // ends it.
        for (int lap = 1; lap <= 3; lap++)
        {
            m.OnCheckpointTrigger(2);
            m.OnCheckpointTrigger(1);
            m.OnStartTrigger();
            Assert.Equal(lap == 3 ? RaceSceneState.Finished : RaceSceneState.Racing, RaceManager.state);
        }

        // The final crossing still raises currentLap to 3, so the text ends at 3 + 1 over 3.
        // Finishing on the lap line also drops the restart point.
        Assert.Equal("4/3", m.lapsCounterText.Content);
        Assert.Null(m.lastCheckpointData);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restarts_go_back_to_the_start_or_to_the_last_checkpoint(bool fromStart)
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints());
        h.Manager.carInputManager!.driver = new FixedDriver(1, 0);
        h.RunCountdown();
        h.Run(1.5f);
        m.OnCheckpointTrigger(1);
        var snapshot = m.lastCheckpointData!;
        // Another second of driving moves the car and the clock past the snapshot, so a restart
        // that kept the current values would fail the comparisons below.
        h.Run(1f);
        m.Restart(fromStart);
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
        Assert.False(m.timer!.IsRunning);
        if (fromStart)
        {
            Assert.Equal(0f, m.timer.CurrentTime);
            Assert.Empty(m.PassedCheckpointIds);
            Assert.Equal(0, m.currentLap);
        }
        else
        {
            Assert.Equal(snapshot.time, m.timer.CurrentTime);
            Assert.Equal([1], m.PassedCheckpointIds);
            Assert.Equal(snapshot.position, m.PlayerCar!.transform.Position);
            // The saved velocity is checked after the countdown has released the car, with a
            // margin of 1.5 rather than exact equality.
            h.RunCountdown();
            h.Host.RunFrame(0f);
            Assert.True(System.Numerics.Vector3.Distance(snapshot.velocity, m.PlayerCar.Body!.Velocity) < 1.5f);
        }
    }

    [Theory]
    [InlineData(RaceSceneMode.Race, true)]
    [InlineData(RaceSceneMode.PlayTest, false)]
    public void A_checkpoint_snapshot_keeps_the_recorded_ghost_samples_only_in_a_published_race(RaceSceneMode mode, bool keeps)
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints(), mode);
        h.Manager.carInputManager!.driver = new FixedDriver(1, 0);
        h.RunCountdown();
        h.Run(1f);
        m.OnCheckpointTrigger(1);

        var samples = m.lastCheckpointData!.ghostSnapshots;
        if (keeps)
        {
            Assert.NotEmpty(samples!);
            // Compared straight after the trigger, with no frame in between, so the recorder has
            // had no chance to add a sample that the snapshot lacks.
            Assert.Equal(m.ghostRecorder!.GhostSnapshots, samples);
        }
        else
        {
            Assert.Null(samples);
        }
    }

    public enum Unbuildable
    {
        UnknownPieceKind,
        NoStartPiece,
    }

    [Theory]
    [InlineData(Unbuildable.UnknownPieceKind, "Could not find the track piece with id 200")]
    [InlineData(Unbuildable.NoStartPiece, null)]
    public void A_track_that_cannot_be_built_shows_the_start_popup_and_places_no_car(Unbuildable kind, string? logLine)
    {
        using var h = new RaceHarness();
        // Two ways to fail: a layout that begins with a straight, or a good track that gets an
        // unknown piece. A null log line in the test data skips the log check.
        var track = kind == Unbuildable.NoStartPiece
            ? RaceHarness.Layout().Add(TrackId.StraightMedium).Add(TrackId.Finish).ToTrack("nostart", "No start")
            : TwoCheckpoints();
        if (kind == Unbuildable.UnknownPieceKind)
        {
            // A kind from a newer game version, after the start piece.
            track.trackPieces.Insert(2, new Entity((TrackId)200, new System.Numerics.Vector3(0, 0, 100), 0, null));
        }

        var m = h.Load(track);
        Assert.True(PopupShows(RaceManager.START_PIECE_MISSING));
        // Longer than the 2.7 to 2.9 seconds the countdown test measures, so a state that is still
        // Countdown shows the race was never released.
        h.Run(3.5f);

        Assert.Null(m.PlayerCar);
        // Holds for the unknown piece as well, although that track has a valid start at index 0:
        // one bad piece gives up the whole build.
        Assert.Null(m.trackStartPiece);
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
        if (logLine is not null)
        {
            Assert.Contains((LogLevel.Info, logLine), h.LogSink.Lines);
        }
    }

    [Fact]
    public void An_addition_the_template_lacks_is_skipped_and_a_missing_checkpoint_is_not_counted()
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightMedium, TrackAddition.CheckpointLine)
            .Add(TrackId.Finish).ToTrack("old", "Old");

        // Scenery has no additions at all: a file that gives it a checkpoint came from another game version.
        track.trackPieces.Add(new Entity(TrackId.Trees, new System.Numerics.Vector3(40, 0, 0), 0, [TrackAddition.Checkpoint]));
        var m = h.Load(track);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();

        // Two checkpoints were asked for and one could be placed. The total must follow what was
        // placed, or the finish would wait for a checkpoint that cannot be passed.
        Assert.Equal(1, m.TotalCheckpoints);
        Assert.Contains((LogLevel.Info, "Track addition Checkpoint not found, it will be skipped. This may be caused by different game version."), h.LogSink.Lines);
        m.OnCheckpointTrigger(1);
        m.OnFinish(null);
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
    }

    [Fact]
    public void Only_a_play_test_from_the_real_start_marks_the_track_completable()
    {
        using var h = new RaceHarness();
        var track = TwoCheckpoints();
        var m = h.Load(track);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        m.playTestAdditions!.TakeSnapshot();

        // Every start, also one from the start, goes to the stored snapshot: that run proves nothing.
        m.Restart(true);
        h.RunCountdown();
        Assert.True(m.StartedPlayTestFromStoredPosition);
        m.OnCheckpointTrigger(1);
        m.OnCheckpointTrigger(2);
        m.OnFinish(null);
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
        Assert.False(track.canBeCompleted);

        // Clearing the snapshot affects the next start, so a restart has to follow before a run
        // can count as one from the real start.
        m.playTestAdditions.ClearSnapshot();
        m.Restart(true);
        h.RunCountdown();
        Assert.False(m.StartedPlayTestFromStoredPosition);
        m.OnCheckpointTrigger(2);
        m.OnCheckpointTrigger(1);
        m.OnFinish(null);
        Assert.True(track.canBeCompleted);
    }

    [Fact]
    public void The_timer_runs_in_game_time_and_keeps_the_finish_time()
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints());
        var timer = m.timer!;
        // The end time does not exist before the race has ended, and reading it throws instead of
        // returning zero.
        Assert.Throws<InvalidOperationException>(() => timer.RaceEndTime);
        h.RunCountdown();
        timer.StopTimer();

        // With the timer stopped, a set value stays put and shows as minutes, seconds and
        // hundredths: 12.5 gives 00:12:50, and 75.5 below gives 01:15:50.
        timer.CurrentTime = 12.5f;
        Assert.Equal("00:12:50", timer.timerText!.Content);
        h.Run(0.5f);
        Assert.Equal(12.5f, timer.CurrentTime);

        timer.CurrentTime = 75.5f;
        timer.StartTimer();
        // The timer is running here, so a clock that stands still shows that it follows scaled
        // time.
        Time.TimeScale = 0f;
        h.Run(0.5f);
        Assert.Equal(75.5f, timer.CurrentTime);
        Time.TimeScale = 1f;
        timer.EndRace();
        Assert.Equal(75.5f, timer.RaceEndTime);
        Assert.Equal("01:15:50", timer.timerText.Content);

        // The running clock and the end time are separate: half a second more takes the clock to
        // about 76, while the end time stays at 75.5.
        timer.StartTimer();
        h.Run(0.5f);
        Assert.True(timer.CurrentTime > 75.9f);
        Assert.Equal(75.5f, timer.RaceEndTime);
    }

    [Fact]
    public void The_checkpoint_banner_shows_the_latest_numbers()
    {
        using var h = new RaceHarness();
        var popper = h.Load(TwoCheckpoints()).checkpointPopper!;
        popper.Show(1, 5);
        // The second call comes while the banner is still up and must replace its numbers.
        popper.Show(2, 5);
        Assert.True(popper.gameObject.activeSelf);
        Assert.Equal("CHECKPOINT 2/5", popper.text!.Content);
        popper.Hide();
        Assert.False(popper.gameObject.activeSelf);
    }

    [Fact]
    public void A_race_finish_on_the_portal_celebrates_and_asks_for_an_ad_break_after_the_submission()
    {
        using var h = new RaceHarness();
        // The finish override and the fake portal write to this one list, so it records the order
        // between them.
        var calls = new List<string>();
        Platform.Kind = PlatformKind.WebGL;
        Platform.Portal = new OrderPortal(calls);
        SdkProxy.portalDomain = "ostrel.example";
        // The host lies under the portal domain set just before, so the domain has to be in place
        // first.
        SdkProxy.DetectPortal("games.ostrel.example");
        RaceManager.finishTrackOverride = (_, _, _) => calls.Add("finish");
        RaceManager.analyticsOverride = (_, _) => { };
        try
        {
            TestAccount.SignIn();
            var m = h.Load(TwoCheckpoints(), RaceSceneMode.Race);
            m.carInputManager!.driver = new FixedDriver(0, 0);
            h.RunCountdown();
            h.Run(0.3f);
            m.OnCheckpointTrigger(1);
            m.OnCheckpointTrigger(2);
            m.OnFinish(null);

            // The comparison is exact: an extra gameplay start or stop, or a changed order, fails
            // it.
            Assert.Equal(["finish", "happy", "ad"], calls);
        }
        finally
        {
            // These hooks are static and would leak into later tests, so they are undone even when
            // an assertion throws.
            RaceManager.finishTrackOverride = null;
            RaceManager.analyticsOverride = null;
            TestAccount.SignOut();
            Platform.Reset();
            SdkProxy.DetectPortal("");
            SdkProxy.portalDomain = "";
        }
    }

    /// <summary>
    /// Answers account questions at once with no user, and notes the gameplay, celebration and ad
    /// calls in the shared list.
    /// </summary>
    private sealed class OrderPortal(List<string> calls) : IPortalSdk
    {
        public bool IsAvailable => true;

        public void IsUserAccountAvailable(Action<bool> answer) => answer(false);

        public void GetUserToken(Action<string, string> answer) => answer("none", "");

        public void GetUser(Action<PortalUser?> answer) => answer(null);

        public void ShowAccountLinkPrompt(Action<string, bool> answer) => answer("none", false);

        public void ShowSignInPrompt(Action<string, PortalUser?> answer) => answer("none", null);

        public void GameplayStart() => calls.Add("start");

        public void GameplayStop() => calls.Add("stop");

        public void HappyTime() => calls.Add("happy");

        /// <summary>
        /// An ad request that brings a callback is noted under another text, so the test also pins
        /// that the race passes none.
        /// </summary>
        public void RequestMidgameAd(Action? completed, Action<string>? failed) => calls.Add(completed is null && failed is null ? "ad" : "ad with callbacks");
    }

    [Fact]
    public void The_countdown_takes_four_digits_in_real_time_whatever_the_time_scale()
    {
        using var h = new RaceHarness();
        // The tips stay off because a window over a play test can hold its countdown, which would
        // spoil the measured time.
        Settings.instance.showPcTutorial = false;
        h.Load(TwoCheckpoints());
        Time.TimeScale = 0f;
        int frames = 0;
        // The 500 frame cap, 10 seconds, keeps a stuck countdown from looping forever. The
        // accepted range is about 135 to 145 frames, and the release must also set the time scale
        // back to 1.
        while (RaceManager.state == RaceSceneState.Countdown && frames < 500)
        {
            h.Host.RunFrame(0.02f);
            frames++;
        }

        Assert.InRange(frames * 0.02f, 2.7f, 2.9f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Pylons_are_registered_for_batching_but_keep_drawing_themselves()
    {
        using var h = new RaceHarness();
        var layout = RaceHarness.Layout(new System.Numerics.Vector3(0, 15, 0)).Add(TrackId.Start);
        for (int i = 0; i < 5; i++)
        {
            layout.Add(TrackId.StraightLong, TrackAddition.Pilons);
        }

        var m = h.Load(layout.Add(TrackId.Finish).ToTrack("high", "High"));
        h.Host.RunFrames(2);

        // Batching is a command of its own; building a track only hands the pylons over.
        var batch = m.batchRenderer!;
        var pylons = batch.objectsToBatch[Torvane.RoadGen.PieceTemplateBuilder.PILON_MESH_NAME];
        // There are enough pylons to reach the batching minimum, so the empty batch list below
        // cannot be put down to a shortage.
        Assert.True(pylons.Count >= batch.minObjectsToBatch, pylons.Count + " pylons");
        Assert.Empty(batch.batches);
        Assert.All(pylons, p => Assert.True(p.GetComponent<MeshRenderer>()!.enabled));
    }
}
