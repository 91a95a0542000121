using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

public sealed class RaceFlowTests
{
    private static Track TwoCheckpoints(int laps = 0) => RaceHarness.Layout().Add(TrackId.Start)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint).Add(TrackId.StraightMedium, TrackAddition.CheckpointLine)
        .Add(TrackId.Finish).ToTrack("two", "Two", laps);

    private static bool PopupShows(string message) =>
        GameObject.FindWithTag("MainCanvas")!.GetComponentsInChildren<Text>(includeInactive: true).Any(t => t.Content == message);

    [Fact]
    public void Checkpoints_count_in_any_order_once_each_and_gate_the_finish()
    {
        using var h = new RaceHarness();
        var m = h.Load(TwoCheckpoints());
        h.Manager.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        Assert.Equal(2, m.TotalCheckpoints);
        Assert.Null(m.trackStartPiece!.transform.Find("StartTrigger"));

        m.OnCheckpointTrigger(1);
        m.OnCheckpointTrigger(1);
        m.OnFinish(null);
        Assert.Equal(RaceSceneState.Racing, RaceManager.state);
        Assert.True(PopupShows(RaceManager.FINISH_CHECKPOINTS_MISSING));

        m.OnCheckpointTrigger(2);
        Assert.Equal([1, 2], m.PassedCheckpointIds);
        m.OnFinish(null);
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
        float finish = m.timer!.RaceEndTime;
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
        Assert.Equal("1/3", m.lapsCounterText!.Content);
        m.OnStartTrigger();
        Assert.True(PopupShows(RaceManager.LAP_CHECKPOINTS_MISSING));
        Assert.Equal(0, m.currentLap);
        for (int lap = 1; lap <= 3; lap++)
        {
            m.OnCheckpointTrigger(2);
            m.OnCheckpointTrigger(1);
            m.OnStartTrigger();
            Assert.Equal(lap == 3 ? RaceSceneState.Finished : RaceSceneState.Racing, RaceManager.state);
        }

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
            h.RunCountdown();
            h.Host.RunFrame(0f);
            Assert.True(System.Numerics.Vector3.Distance(snapshot.velocity, m.PlayerCar.Body!.Velocity) < 1.5f);
        }
    }

    [Fact]
    public void The_countdown_takes_four_digits_in_real_time_whatever_the_time_scale()
    {
        using var h = new RaceHarness();
        h.Load(TwoCheckpoints());
        Time.TimeScale = 0f;
        int frames = 0;
        while (RaceManager.state == RaceSceneState.Countdown && frames < 500)
        {
            h.Host.RunFrame(0.02f);
            frames++;
        }

        Assert.InRange(frames * 0.02f, 2.7f, 2.9f);
        Assert.Equal(1f, Time.TimeScale);
    }
}
