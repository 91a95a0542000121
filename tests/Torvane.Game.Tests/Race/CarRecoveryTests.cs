/*
 * Puts cars into trouble and checks that the recovery notices it, says why, and leaves a car where
 * it belongs. Two theories call the static checks of CarRecovery with plain numbers. The other
 * tests load a track into a RaceHarness, finish the countdown, write the car's pose by hand and
 * step the simulation until the recovery has acted or a time limit is up. Going back to a
 * checkpoint or to the start replaces the car, so those tests keep a reference to the lost one and
 * compare it with h.Car, which then gives the new one.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

public sealed class CarRecoveryTests
{
    /// <summary>
    /// The up vector is normalised before the call, so a row only has to give a direction. 0.64
    /// against 0.77 is a tilt of about 40 degrees and counts as stranded, 0.5 against 0.86 is about
    /// 30 degrees and does not, so the limit lies between them. The speed limit likewise lies
    /// between 3 and 30 km/h.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, false)] // upright and parked
    [InlineData(0f, -1f, 0f, 0f, true)] // on its roof
    [InlineData(1f, 0f, 0f, 3f, true)] // on its side, rocking
    [InlineData(0f, -1f, 0f, 30f, false)] // still sliding: it may yet land on its wheels
    [InlineData(0.64f, 0.77f, 0f, 0f, true)] // propped on a barrier at 40 degrees
    [InlineData(0.5f, 0.86f, 0f, 0f, false)] // leaning on a bank
    public void Only_a_car_that_cannot_drive_away_is_stranded(float upX, float upY, float upZ, float kmh, bool stranded) =>
        Assert.Equal(stranded, CarRecovery.IsStranded(Vector3.Normalize(new Vector3(upX, upY, upZ)), kmh));

    [Fact]
    public void A_car_left_on_its_roof_is_set_upright_where_it_lies_facing_its_heading()
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.StraightLong)
            .Add(TrackId.Finish).ToTrack("flat", "Flat");
        var m = h.Load(track);
        // Neither throttle nor steering, so the car can only come upright through the recovery.
        m.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        var body = h.Car.Body!;
        var spot = new Vector3(0, 1.2f, 40);
        body.Position = spot;
        // A yaw of 90 degrees points the nose along +x and the roll of 180 puts the roof down. The
        // heading has to survive the righting, which is why the last check compares Forward with
        // UnitX.
        body.Rotation = MathX.Euler(0, 90, 180);
        // Left-over motion would count as still sliding and put off the moment the car is judged
        // stranded.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;

        // Shorter than the recovery's wait: a car righted at once would fail here.
        h.Run(1.5f);
        Assert.True(Vector3.Dot(h.Car.transform.Up, Vector3.UnitY) < 0, "still on its roof before the wait is over");

        // RunUntil gives up at its time limit without failing, so the outcome is asserted again
        // below.
        h.RunUntil(() => Vector3.Dot(h.Car.transform.Up, Vector3.UnitY) > 0.95f && h.Car.IsGrounded, 4f);
        Assert.True(h.Car.IsGrounded, "back on its wheels");
        // Both heights are set to zero, so only a sideways shift counts and not the drop from 1.2
        // m.
        Assert.True(Vector3.Distance(spot with { Y = 0 }, h.Car.transform.Position with { Y = 0 }) < 1.5f, "where it lay: " + h.Car.transform.Position);
        Assert.True(Vector3.Dot(h.Car.transform.Forward, Vector3.UnitX) > 0.95f, "facing its heading: " + h.Car.transform.Forward);
        Assert.Contains(h.LogSink.Lines, l => l.Line == "Car set back on its wheels");
    }

    /// <summary>
    /// The limits passed in are a lowest road of -10 and a lawn from -1500 to 1500. The second
    /// component of each Vector2 bounds the world's z: the last row is off because z is -1501,
    /// though its height of 5 is fine.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0f, false)] // on the road
    [InlineData(0f, -1.5f, 0f, false)] // on a pool's bed
    [InlineData(0f, -10.5f, 0f, true)] // fallen below the lowest road
    [InlineData(1499f, 5f, 0f, false)]
    [InlineData(1501f, 5f, 0f, true)] // off the lawn's edge, still above it
    [InlineData(0f, 5f, -1501f, true)]
    public void A_car_has_left_the_world_below_the_lowest_road_or_off_the_lawn(float x, float y, float z, bool off) =>
        Assert.Equal(off, CarRecovery.IsOffWorld(new Vector3(x, y, z), -10f, new Vector2(-1500), new Vector2(1500)));

    [Fact]
    public void A_car_driven_off_the_edge_of_the_world_fades_out_and_restarts_at_the_last_checkpoint_as_R_does()
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong, TrackAddition.Checkpoint).Add(TrackId.StraightLong)
            .Add(TrackId.Finish).ToTrack("edge", "Edge");
        var m = h.Load(track);
        m.carInputManager!.driver = new FixedDriver(1, 0);
        h.RunCountdown();
        h.RunUntil(() => m.PassedCheckpointIds.Count == 1, 10f);
        // Read before the car is thrown off, so the restart is measured against the pose and time
        // stored when the checkpoint was passed.
        var checkpoint = m.lastCheckpointData!;
        var lost = h.Car;
        // Free fall covers about 19.6 m in the 2 seconds allowed below, so from 20 m up it is the
        // sideways limit that has to trigger, not the depth.
        lost.Body!.Position = new Vector3(1600, 20, 0);

        var recovery = m.GetComponent<CarRecovery>()!;
        float darkest = 0;
        h.RunUntil(() =>
        {
            // The fade is sampled on each step and its peak kept, because the picture must have
            // been fully dark at some point before the countdown begins.
            darkest = MathF.Max(darkest, recovery.fade!.Alpha);
            return RaceManager.state == RaceSceneState.Countdown;
        }, 2f);
        Assert.Equal(1f, darkest);
        Assert.True(recovery.fade!.gameObject.activeSelf);
        Assert.Equal(CarRecovery.OFF_TRACK_MESSAGE + "\n" + CarRecovery.BACK_TO_CHECKPOINT, recovery.fadeText!.Content);

        h.RunUntil(() => RaceManager.state == RaceSceneState.Racing, 5f);
        Assert.NotSame(lost, h.Car);
        Assert.True(Vector3.Distance(checkpoint.position, h.Car.transform.Position) < 0.5f, "back at the checkpoint: " + h.Car.transform.Position);
        // The clock resumes from the checkpoint's time and not from zero; the 0.1 s leaves room
        // for the steps run since racing began.
        Assert.InRange(m.timer!.CurrentTime, checkpoint.time, checkpoint.time + 0.1f);
        h.Run(1f);
        Assert.False(recovery.fade.gameObject.activeSelf, "the picture comes back");
        // Comparing the list with its own first entry holds only for a list of exactly one, so the
        // restart has neither dropped the checkpoint nor counted it twice.
        Assert.Equal([m.PassedCheckpointIds[0]], m.PassedCheckpointIds);
    }

    [Fact]
    public void A_car_in_a_pool_rests_on_its_bed_and_is_taken_back_to_the_start()
    {
        using var h = new RaceHarness();
        // The pool lies 30 m beside the road, so the car reaches it only by being placed there.
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.Finish)
            .Place(TrackId.WaterMiddle, new Vector3(30, 0, 0), 0).ToTrack("pool", "Pool");
        var m = h.Load(track);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        var start = h.Car.transform.Position;
        var car = h.Car;
        car.transform.SetPositionAndRotation(new Vector3(30, 0.6f, 5), Quaternion.Identity);

        // Stops half a second before the water limit, while the car must still be lying on the
        // bed.
        h.Run(CarRecovery.WATER_SECONDS - 0.5f);
        Assert.True(car.InWater);
        Assert.True(car.transform.Position.Y > Torvane.RoadGen.PieceTemplateBuilder.WATER_BED_TOP - 0.6f, "sank through the bed: " + car.transform.Position);
        Assert.True(car.Body!.Velocity.Length() < 0.5f, "the bed holds the car still");

        // The state is already Racing while the car lies in the pool, so the wait also needs the
        // car to have been replaced.
        h.RunUntil(() => RaceManager.state == RaceSceneState.Racing && h.Car != car, 6f);
        Assert.Contains(h.LogSink.Lines, l => l.Line == "Car recovered: " + CarRecovery.WATER_MESSAGE);
        Assert.True(Vector3.Distance(start, h.Car.transform.Position) < 0.5f);
        Assert.False(h.Car.InWater);
        // Gravity is a static setting shared by the whole simulation, so it must read its normal
        // value once the car is out of the water.
        Assert.Equal(-9.81f, Physics.gravity.Y);
    }

    [Fact]
    public void A_car_that_sinks_at_a_pools_rim_rests_on_the_bed_and_is_taken_back_as_from_the_water()
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.Finish)
            .Place(TrackId.WaterMiddle, new Vector3(30, 0, 0), 0).ToTrack("pool", "Pool");
        var m = h.Load(track);
        m.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        var car = h.Car;

        // Half over the water and half over the lawn, beyond the bed's edge.
        car.transform.SetPositionAndRotation(new Vector3(35.5f, 1f, 0), Quaternion.Identity);
        // Starts at the largest float so that the first sample replaces it.
        float lowest = float.MaxValue;
        h.RunUntil(() =>
        {
            if (car != null)
            {
                lowest = MathF.Min(lowest, car.transform.Position.Y);
            }

            return h.Car != car;
        }, 8f);

        Assert.NotSame(car, h.Car);
        // The reason matters as well as the rescue: a car that slipped past the bed and was caught
        // as off the world would not be logged with the water message.
        Assert.Contains(h.LogSink.Lines, l => l.Line == "Car recovered: " + CarRecovery.WATER_MESSAGE);
        Assert.True(lowest > Torvane.RoadGen.PieceTemplateBuilder.WATER_BED_TOP - 0.6f, $"fell to {lowest:F1} m, off the bed, before it was taken back");
    }

    [Fact]
    public void A_car_that_gets_nowhere_with_the_throttle_held_goes_back_after_five_seconds()
    {
        using var h = new RaceHarness();
        // Kept in a local because the keys change during the run: nothing is held until the car is
        // in place.
        var driver = new FixedDriver(0, 0);
        var m = HandlingTrials.Start(h.Host, HandlingTrials.StraightRoad(4), 0, driver);
        var recovery = m.GetComponent<CarRecovery>()!;
        var car = m.PlayerCar!;

        // Nose square against the right-hand kerb, throttle held and no steering: nothing turns it.
        HandlingTrials.Place(car, new Vector3(1.6f, 0.4f, 60), 90, 0);
        driver.Vertical = 1;
        // Half a second short of the limit. The next wait of 1 s therefore spans it, and recovery
        // must begin no later than half a second after it.
        h.Run(CarRecovery.STUCK_SECONDS - 0.5f);
        Assert.False(recovery.Recovering);
        Assert.True(car.transform.Position.X > 1f, "the kerb holds the car: " + car.transform.Position);

        h.RunUntil(() => recovery.Recovering, 1f);
        Assert.True(recovery.Recovering);
        Assert.StartsWith(CarRecovery.STUCK_MESSAGE + "\n", recovery.fadeText!.Content);
    }

    [Fact]
    public void A_car_circling_on_the_lawn_is_left_there_and_reminded_how_R_gets_back_until_it_is_on_the_road()
    {
        using var h = new RaceHarness();
        var driver = new FixedDriver(0, 0);
        var m = HandlingTrials.Start(h.Host, HandlingTrials.StraightRoad(4), 0, driver);
        var recovery = m.GetComponent<CarRecovery>()!;
        var hint = recovery.offRoadHint!;
        var car = m.PlayerCar!;

        // Beside the walled straight, going round and round with the throttle held.
        HandlingTrials.Place(car, new Vector3(30, 0.5f, 40), 0, 0);
        driver.Vertical = 1;
        // Full lock with the throttle held keeps the car moving in circles, which must not be
        // taken for being stuck.
        driver.Horizontal = 1;
        // Runs to 1 s before the reminder is due; the 2 s that follow end 1 s after it.
        h.Run(CarRecovery.OFF_ROAD_HINT_SECONDS - 1f);
        Assert.False(hint.activeSelf, "reminded too soon");
        h.Run(2f);
        Assert.True(hint.activeSelf, $"no reminder after circling on the lawn: grass {car.GetComponent<Torvane.Car.SurfaceDrag>()!.OnGrass} at {car.transform.Position} state {RaceManager.state} clock {RaceManager.Mode.ShowsClock}");
        Assert.Contains("R takes you back", hint.GetComponentInChildren<Text>()!.Content);

        // Twice the time that would have sent a stuck car back, so a circling car wrongly judged
        // stuck would be replaced by now.
        h.Run(CarRecovery.STUCK_SECONDS * 2);
        Assert.Same(car, m.PlayerCar);
        Assert.False(recovery.Recovering);
        Assert.True(car.transform.Position.X > 10f, "taken off the lawn: " + car.transform.Position);

        HandlingTrials.Place(car, new Vector3(0, 0.5f, 40), 0, 10f);
        driver.Horizontal = 0;
        // A few frames are enough: the reminder must go as soon as the car is on the road, not
        // after another wait.
        h.Host.RunFrames(3);
        Assert.False(hint.activeSelf, "the reminder stays on the road");
    }
}
