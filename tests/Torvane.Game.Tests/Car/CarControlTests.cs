/*
 * Checks how the player's car answers its controls: gravity on slopes, braking, steering, standing
 * still and taking a turn under the autopilot. Apart from the pure gravity formula, the tests load
 * a small track in a RaceHarness, replace the input driver, run the countdown and then step the
 * physics. A driver's values reach the car through the input manager's axes, which matters where a
 * test looks at a single step.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Car;

public sealed class CarControlTests(ITestOutputHelper output)
{
    private static Track LongStraight(int straights = 12)
    {
        var layout = RaceHarness.Layout().Add(TrackId.Start);
        for (int i = 0; i < straights; i++)
        {
            layout.Add(TrackId.StraightLong);
        }

        return layout.Add(TrackId.Finish).ToTrack("straight", "Straight");
    }

    /// <summary>
    /// The rows fit share = 1 - 0.75 * (incline / 180) * (speed / 50), with the speed part held
    /// between 0 and 1. At 180 degrees and 25 this gives 1 - 0.375 = 0.625. Rolling backwards or
    /// leaving the ground gives full gravity.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, true, 1f)]
    [InlineData(180f, 50f, true, 0.25f)]
    [InlineData(180f, 25f, true, 0.625f)]
    [InlineData(180f, -30f, true, 1f)]
    [InlineData(90f, 100f, true, 0.625f)]
    [InlineData(180f, 80f, false, 1f)]
    public void Gravity_blends_with_incline_and_speed(float incline, float speed, bool grounded, float share)
    {
        var g = PlayerCarControl.GravityFor(new Vector3(0, -9.81f, 0), incline, speed, grounded);
        Assert.Equal(-9.81f * share, g.Y, 4);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.01f, true)]
    public void Braking_acts_only_above_two_kmh(float kmh, bool brakes)
    {
        using var h = new RaceHarness();
        h.Load(LongStraight(2));
        var driver = new FixedDriver(0, 0);
        h.Manager.carInputManager!.driver = driver;
        h.RunCountdown();
        h.Run(0.5f);

        // Rolling forward at exactly the speed in question, then one step with the brake pedal.
        var forward = Vector3.Transform(Vector3.UnitZ, h.Car.transform.Rotation);
        // Dividing by 3.6 turns km/h into m/s, so 2 km/h is about 0.56.
        h.Car.Body!.Velocity = forward * (kmh / 3.6f);

        // The axes are read in the physics step, before this frame's input poll: set them directly.
        driver.Vertical = -1;
        h.Manager.carInputManager!.verticalAxis = -1;
        h.Host.RunFrame(0.02f);
        var wheel = h.Car.driveWheel[0];
        Assert.Equal(brakes, wheel.BrakeTorque > 0);
        // At 2 km/h or less the same pedal drives the car backwards, so the motor torque is
        // negative just when the brake is off.
        Assert.Equal(!brakes, wheel.MotorTorque < 0);
    }

    [Fact]
    public void A_partial_steering_axis_steers_fully_and_release_straightens_at_the_steer_rate()
    {
        using var h = new RaceHarness();
        h.Load(LongStraight(2));
        var driver = new FixedDriver(0, 0.3f);
        h.Manager.carInputManager!.driver = driver;
        h.RunCountdown();
        h.Run(1f);
        // The axis is only 0.3, yet the wheel must reach the whole angle allowed at this speed:
        // the axis gives the direction, not the amount.
        float full = h.Car.turnSpeedAngle.Evaluate(h.Car.Speed);
        Assert.Equal(full, h.Car.turnWheel[0].SteerAngle, 1);
        driver.Horizontal = 0;
        h.Manager.carInputManager!.horizontalAxis = 0;
        float before = h.Car.turnWheel[0].SteerAngle;
        h.Host.RunFrame(0.02f);
        // Each step takes the steerSpeed share off the remaining angle. With a share of 0.2, for
        // instance, 20 degrees would become 16.
        Assert.Equal(before * (1 - h.Car.steerSpeed), h.Car.turnWheel[0].SteerAngle, 3);
    }

    [Fact]
    public void A_car_parked_on_the_start_piece_rests_for_a_minute()
    {
        using var h = new RaceHarness();
        h.Load(LongStraight(1));
        h.Manager.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        // The car gets a second to settle on its wheels, so that this movement is not counted as
        // drift in the minute that follows.
        h.Run(1f);
        var settled = h.Car.transform.Position;
        h.Run(60f);
        Assert.True(Vector3.Distance(settled, h.Car.transform.Position) < 0.02f, $"moved to {h.Car.transform.Position} from {settled}");
        Assert.True(h.Car.IsGrounded);
        Assert.True(h.Car.Body!.Velocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_autopilot_takes_a_medium_turn_at_its_planned_speed(int carId)
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.TurnMedium)
            .Add(TrackId.StraightLong).Add(TrackId.Finish).ToTrack("turn", "Turn");
        h.Load(track, carId: carId);
        h.UseAutopilot();
        float peak = 0f;
        float inTurn = 0f;
        // Pieces are built in layout order: the start is 0, the two straights 1 and 2, the turn 3.
        var turnPiece = h.Manager.BuiltPieces[3]!;
        h.RunUntil(() =>
        {
            peak = MathF.Max(peak, h.Car.Speed);
            // Only speeds within 8 units of a point inside the turn are counted, so the fast
            // straights do not raise the figure.
            if (Vector3.Distance(h.Car.transform.Position, turnPiece.transform.Position + new Vector3(7.5f, 0, 7.5f)) < 8f)
            {
                inTurn = MathF.Max(inTurn, h.Car.Speed);
            }

            return RaceManager.state == RaceSceneState.Finished;
        }, 60f);
        output.WriteLine($"car {carId} ({h.Car.carName}): TurnMedium held at up to {inTurn:F0} km/h");
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
        // The value stays 0 if the car never comes near the turn, so this also proves that it
        // drove through.
        Assert.True(inTurn > 30f);
    }
}
