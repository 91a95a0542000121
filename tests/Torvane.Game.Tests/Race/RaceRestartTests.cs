/*
 * Checks where Restart places the new car and which clock, checkpoints and lap it keeps. One
 * theory drives for a second, brings the race into the situation named by Before through direct
 * trigger calls, and remembers the snapshot that should be used. It then restarts and compares the
 * new car with either that snapshot or the pose recorded right after loading. The expected values
 * come from the inline rows, so a new situation needs an enum value, a switch case and its rows.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>Where a restart puts the new car and what it keeps, after each way an attempt can have gone.</summary>
public sealed class RaceRestartTests
{
    // The long run-up keeps the driven car short of the checkpoints, which the test reports itself.
    private static Track TwoCheckpoints(int laps) => RaceHarness.Layout().Add(TrackId.Start)
        .Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.StraightLong)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint).Add(TrackId.StraightMedium, TrackAddition.CheckpointLine)
        .Add(TrackId.Finish).ToTrack("restart", "Restart", laps);

    /// <summary>
    /// Situations before the restart. Nothing has no case in the switch, so its expected snapshot
    /// stays null.
    /// </summary>
    public enum Before
    {
        Nothing,
        OneCheckpoint,
        CompletedLap,
        FinishPiece,
        FinishOnLapLine,
        PlayTestSnapshot,
    }

    [Theory]
    [InlineData(Before.Nothing, false, false, 0, 0)]
    [InlineData(Before.OneCheckpoint, false, true, 1, 0)]
    [InlineData(Before.OneCheckpoint, true, false, 0, 0)]
    [InlineData(Before.CompletedLap, false, true, 0, 1)]
    [InlineData(Before.CompletedLap, true, false, 0, 0)]
    [InlineData(Before.FinishPiece, false, true, 2, 0)]
    [InlineData(Before.FinishOnLapLine, false, false, 0, 0)]
    [InlineData(Before.PlayTestSnapshot, true, true, 0, 0)]
    [InlineData(Before.PlayTestSnapshot, false, true, 1, 0)]
    public void A_restart_starts_a_new_car_at_the_start_or_at_the_restart_point(Before before, bool fromStart, bool atSnapshot, int passedAfter, int lapAfter)
    {
        using var h = new RaceHarness();
        // Extra laps: two leave the race running after one completed lap, one makes the second
        // crossing the finish, and zero ends the run at the finish piece.
        int laps = before is Before.CompletedLap ? 2 : before is Before.FinishOnLapLine ? 1 : 0;
        var m = h.Load(TwoCheckpoints(laps));
        var startPose = m.PlayerCar!.transform.Position;
        var driver = new FixedDriver(1, 0);
        m.carInputManager!.driver = driver;
        h.RunCountdown();
        h.Run(1f);

        CheckpointData? expected = null;
        switch (before)
        {
            case Before.OneCheckpoint:
                m.OnCheckpointTrigger(4);
                expected = m.lastCheckpointData;
                break;
            case Before.CompletedLap:
                m.OnCheckpointTrigger(4);
                m.OnCheckpointTrigger(5);
                h.Run(0.5f);
                // Crossing the line replaces the restart point with one taken there, which is why
                // the row expects lap 1 with no checkpoints passed.
                m.OnStartTrigger();
                expected = m.lastCheckpointData;
                Assert.Equal(1, m.currentLap);
                break;
            case Before.FinishPiece:
                // Checkpoint 5 comes first, so the snapshot taken at 4 is the latest and already
                // holds both. A finish on the piece keeps it, and the restart returns there with
                // two passed.
                m.OnCheckpointTrigger(5);
                h.Run(0.3f);
                m.OnCheckpointTrigger(4);
                expected = m.lastCheckpointData;
                h.Run(0.3f);
                m.OnFinish(null);
                Assert.Equal(RaceSceneState.Finished, RaceManager.state);
                break;
            case Before.FinishOnLapLine:
                // The second crossing finishes the race and drops the restart point, so even a
                // restart from the last checkpoint goes to the start.
                for (int lap = 0; lap < 2; lap++)
                {
                    m.OnCheckpointTrigger(4);
                    m.OnCheckpointTrigger(5);
                    m.OnStartTrigger();
                }

                Assert.Equal(RaceSceneState.Finished, RaceManager.state);
                break;
            case Before.PlayTestSnapshot:
                // The stored play test position wins over both kinds of restart. Checkpoint 4,
                // reported afterwards, decides just the count: none passed from the start, one
                // otherwise.
                m.playTestAdditions!.TakeSnapshot();
                expected = PlayTestAdditions.checkpoint;
                h.Run(0.5f);
                m.OnCheckpointTrigger(4);
                break;
        }

        h.Run(0.5f);
        var oldCar = m.PlayerCar;
        m.Restart(fromStart);
        // A frame of zero length lets the old car's removal go through without moving the new car
        // or the clock. The variable still refers to the old object, and comparing it with null
        // tells that the engine has destroyed it.
        h.Host.RunFrame(0f);

        Assert.True(oldCar == null, "the old car outlived the restart");
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
        Assert.False(m.timer!.IsRunning);
        Assert.Equal(passedAfter, m.PassedCheckpointIds.Count);
        Assert.Equal(lapAfter, m.currentLap);
        var carAt = m.PlayerCar!.transform.Position;
        if (atSnapshot)
        {
            Assert.NotNull(expected);
            Assert.True(Vector3.Distance(expected!.position, carAt) < 1e-3f, $"car at {carAt}, snapshot at {expected.position}");
            Assert.Equal(expected.time, m.timer.CurrentTime);
        }
        else
        {
            Assert.True(Vector3.Distance(startPose, carAt) < 1e-3f, $"car at {carAt}, start at {startPose}");
            Assert.Equal(0f, m.timer.CurrentTime);
            Assert.Null(m.lastCheckpointData);
        }

        // After one completed lap of a track with two extra laps this reads 2/3, and a restart
        // from the start brings it back to 1/3.
        Assert.Equal($"{lapAfter + 1}/{laps + 1}", m.lapsCounterText!.Content);
    }
}
