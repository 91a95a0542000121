/*
 * Checks what stops when a run ends or a window covers it, and that it picks up properly
 * afterwards. The finish test uses a FixedDriver that keeps holding the keys, and measures how the
 * car coasts, stops and answers again after a restart. The window test drives by scripted
 * keyboard, compares clock, position and ghost samples across two pauses, then inspects the
 * finished ghost for traces of them. The last test checks the pause decision alone as a table,
 * without a scene.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>What happens when the run is over or a window covers it: the keys let go, the clock waits.</summary>
public sealed class RacePauseTests
{
    /// <summary>
    /// The checkpoints sit at piece indexes 1 and 2, which are the ids the tests report.
    /// </summary>
    private static Track TwoCheckpoints() => RaceHarness.Layout().Add(TrackId.Start)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint).Add(TrackId.StraightMedium, TrackAddition.CheckpointLine)
        .Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.Finish).ToTrack("pause", "Pause");

    [Fact]
    public void After_the_finish_the_keys_no_longer_drive_and_the_car_rolls_to_a_stop_until_a_restart()
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints());
        var player = new FixedDriver(1, 1);
        m.carInputManager!.driver = player;
        h.RunCountdown();
        // Steering is released before the run-up so the car goes straight, then held again after
        // the finish to show that it no longer acts.
        player.Horizontal = 0;
        h.Run(3f);
        Assert.True(h.Car.Speed > 40f, "the car never got going: " + h.Car.Speed);
        m.OnCheckpointTrigger(1);
        m.OnCheckpointTrigger(2);
        m.OnFinish(null);

        // Throttle and steering still held, but the car coasts on a straight line and stops.
        player.Horizontal = 1;
        var heading = h.Car.transform.Forward;
        h.Run(FinishRollOut.COAST_SECONDS);
        // Two limits frame the roll-out: still above 30 when coasting ends, yet within 2 of
        // standstill five seconds later.
        Assert.True(h.Car.Speed > 30f, "the car stopped dead at the line");
        h.Run(5f);
        Assert.InRange(h.Car.Speed, -2f, 2f);
        // Forward vectors have length one, so a dot product above 0.98 allows a turn of roughly 11
        // degrees.
        Assert.True(Vector3.Dot(heading, h.Car.transform.Forward) > 0.98f, "the held steering still turned the car");
        var stopped = h.Car.transform.Position;
        h.Run(2f);
        Assert.True(Vector3.Distance(stopped, h.Car.transform.Position) < 0.3f, "the car crept on after stopping");

        m.Restart(true);
        // The restart must leave the same driver object in charge. It still holds full throttle,
        // so the new car has to pass 10 within a second.
        Assert.Same(player, m.carInputManager.driver);
        h.RunCountdown();
        h.Run(1f);
        Assert.True(h.Car.Speed > 10f, "the restarted car did not answer the keys");
    }

    [Fact]
    public void A_window_over_a_race_the_player_drives_holds_the_countdown_the_clock_the_car_and_the_recording()
    {
        using var h = new RaceHarness();
        Settings.instance.showPcTutorial = false;
        // Keys are scripted here instead of using a FixedDriver, since the pause applies to a race
        // the player drives.
        var keys = ScriptedInput.Install(h.Host);
        var m = h.Load(TwoCheckpoints(), RaceSceneMode.Race);
        var settings = m.pause!.coveringWindows[0];
        Assert.Equal("Settings", settings.Name);

        settings.SetActive(true);
        // Five seconds would outlast an ordinary countdown, so staying in Countdown shows that the
        // window holds it.
        h.Run(5f);
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
        settings.SetActive(false);
        keys.Press(KeyCode.W);
        h.RunCountdown();
        h.Run(1.5f);

        Assert.False(m.pause.pausedLabel!.activeSelf);
        settings.SetActive(true);
        // The pause gets two frames to take hold before the baseline is read. Clock and sample
        // count must then match exactly, while the position may differ by less than 0.01.
        h.Host.RunFrames(2);
        var (clock, place, samples) = (m.timer!.CurrentTime, h.Car.transform.Position, m.ghostRecorder!.GhostSnapshots.Count);
        h.Run(3f);
        Assert.Equal(clock, m.timer.CurrentTime);
        Assert.True(Vector3.Distance(place, h.Car.transform.Position) < 0.01f, "the car drove on under the window");
        Assert.Equal(samples, m.ghostRecorder.GhostSnapshots.Count);
        Assert.True(m.pause.pausedLabel.activeSelf, "a held race does not say it is paused");
        settings.SetActive(false);
        h.Run(1f);
        Assert.False(m.pause.pausedLabel.activeSelf);
        Assert.InRange(m.timer.CurrentTime - clock, 0.9f, 1.1f);

        // The tips pause the race too, and a driving key closes them like their own key does.
        m.menuManager!.ShowTips();
        h.Host.RunFrames(2);
        clock = m.timer.CurrentTime;
        // W has been held since the countdown, so it is let go first to make the later press a new
        // one that can close the tips.
        keys.Release(KeyCode.W);
        h.Run(1f);
        Assert.Equal(clock, m.timer.CurrentTime);
        keys.Press(KeyCode.W);
        h.Host.RunFrames(2);
        Assert.False(m.menuManager.pcTutorial!.activeSelf);
        Assert.False(m.menuManager.commonTutorial!.activeSelf);
        h.Run(1f);
        Assert.InRange(m.timer.CurrentTime - clock, 0.9f, 1.1f);

        // The run that was paused twice still reads as one run on the clock it finished by.
        m.OnCheckpointTrigger(1);
        m.OnCheckpointTrigger(2);
        m.OnFinish(null);
        var run = m.FinishedGhost!;
        Assert.True(run.snapshots[^1].t <= run.finishTime);
        // Gaps between neighbouring samples show whether a pause leaked in: the three seconds
        // under the settings would appear as a gap far above 0.15.
        var gaps = run.snapshots.Zip(run.snapshots.Skip(1), (a, b) => b.t - a.t).ToList();
        Assert.True(gaps.All(g => g is > 0.001f and < 0.15f), string.Join(" ", gaps));
        // The count must fit finish time times sampling frequency. For example, 5 seconds at 10
        // samples a second would allow 48 to 53.
        Assert.InRange(run.snapshots.Count, (run.finishTime * run.frequency) - 2, (run.finishTime * run.frequency) + 3);
    }

    /// <summary>
    /// The first three rows pause. Each of the others breaks one condition: a multiplayer race, a
    /// finished run, a car the player does not drive, or no open window.
    /// </summary>
    [Theory]
    [InlineData(RaceSceneMode.Race, RaceSceneState.Racing, true, true, true)]
    [InlineData(RaceSceneMode.PlayTest, RaceSceneState.Countdown, true, true, true)]
    [InlineData(RaceSceneMode.Drive, RaceSceneState.Racing, true, true, true)]
    [InlineData(RaceSceneMode.Multiplayer, RaceSceneState.Racing, true, true, false)]
    [InlineData(RaceSceneMode.Race, RaceSceneState.Finished, true, true, false)]
    [InlineData(RaceSceneMode.Race, RaceSceneState.Racing, false, true, false)]
    [InlineData(RaceSceneMode.Race, RaceSceneState.Racing, true, false, false)]
    public void Only_a_race_the_player_drives_alone_pauses_and_only_before_the_finish(RaceSceneMode mode, RaceSceneState state, bool playerDrives, bool windowOpen, bool pauses) =>
        Assert.Equal(pauses, RacePause.ShouldPause(RaceMode.Of(mode), state, playerDrives, windowOpen));
}
