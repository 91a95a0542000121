/*
 * Drives a simulated car through whole manoeuvres and checks the outcome against hand-calculated
 * physics, exact repeatability and heap use. NewHost comes first, then the ground, then the car,
 * because the car needs a running world and something to land on. Control goes in through the
 * wheels' motor torque, brake torque and steer angle, and results come back from the body, the
 * root transform and GetGroundHit. Slip and contact change from step to step, so the tests that
 * need an extreme advance one frame at a time and keep the running minimum, maximum or count.
 */
using System.Numerics;
using Torvane.Engine;
using static Torvane.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Torvane.Engine.Tests.PhysicsTests;

/// <summary>A 1200 kg four-wheel car on triangle-mesh roads at the 50 Hz physics step.</summary>
public class WheelScenarioTests
{
    private const float G = 9.81f;

    [Fact]
    public void At_rest_the_car_sits_at_the_spring_target_with_the_chassis_clear_of_the_road()
    {
        var host = NewHost();
        FlatRoad(-20, 20, -20, 20, 5);
        var car = Car(new Vector3(0, 0.65f, 0));

        host.RunFor(5f);

        // COM height = radius + travel·(1 − target) − anchor height below the COM.
        float expected = WHEEL_RADIUS + (SUSPENSION * 0.5f) - WHEEL_Y;
        Assert.Equal(expected, car.Root.transform.Position.Y, 0.002f);
        Assert.True(car.Speed < 1e-3f, $"speed {car.Speed}");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // The four wheels share the weight equally: 1200 kg / 4 = 300 kg, so each spring
            // should carry 9.81 · 300 = 2943 N, give or take 1 % (about 29 N).
            Assert.Equal(G * 300f, hit.Force, 300f * G * 0.01f);
            w.GetWorldPose(out var pos, out _);
            // The road lies at y = 0, so a wheel resting on it has its centre exactly one radius
            // up.
            Assert.Equal(WHEEL_RADIUS, pos.Y, 0.002f);
        }

        Assert.Equal(0f, car.Body.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void Full_throttle_runs_straight_towards_the_drag_limited_top_speed()
    {
        var host = NewHost();
        FlatRoad(-10, 10, -20, 1400, 10);
        var car = Car(new Vector3(0, 0.6f, 0));
        host.RunFor(1f);

        const float TORQUE = 400f;
        foreach (var w in car.Rear)
        {
            w.MotorTorque = TORQUE;
        }

        float minSlip = 0;
        // 2000 steps of 0.02 s make the 40 s that the speed formula below uses; change both
        // together.
        for (int i = 0; i < 2000; i++)
        {
            host.RunFrames(1);
            car.Rear[0].GetGroundHit(out var hit);
            // Starting from 0, the minimum turns negative only if some step really had the driven
            // wheel outrunning the ground.
            minSlip = MathF.Min(minSlip, hit.ForwardSlip);
        }

        // Drive force over drag: v(t) = F/(m·drag)·(1 − e^(−drag·t)) with F = 2·T/r.
        float top = 2 * TORQUE / WHEEL_RADIUS / (1200f * 0.05f);
        // The exponent is −0.05 · 40 = −2 and 1 − e^(−2) ≈ 0.865, so the car is expected at about
        // 86 % of its top speed rather than at the limit itself.
        float expected = top * (1 - MathF.Exp(-0.05f * 40f));
        var v = car.Body.Velocity;
        Assert.InRange(v.Z, expected * 0.9f, expected * 1.05f);
        Assert.True(minSlip < 0, "a driven wheel spins faster than the ground under it");
        // Angle of the velocity from +z, not of the body: 0.1 m/s sideways at 20 m/s forward gives
        // about 0.29°, inside the half degree allowed.
        float heading = MathF.Atan2(v.X, v.Z) * MathX.RAD2DEG;
        Assert.True(MathF.Abs(heading) < 0.5f, $"heading {heading}°");
        Assert.True(MathF.Abs(car.Root.transform.Position.X) < 0.5f, $"x {car.Root.transform.Position.X}");
        Assert.True(car.AllGrounded);
    }

    [Fact]
    public void Braking_from_speed_stops_within_the_sliding_distance_and_stays_stopped()
    {
        var host = NewHost();
        FlatRoad(-10, 10, -20, 400, 10);
        var car = Car(new Vector3(0, 0.6f, 0));
        host.RunFor(0.5f);
        car.Body.Velocity = new Vector3(0, 0, 30);
        host.RunFor(1f);
        // Speed and position are taken after the car has rolled for a second, since drag and the
        // wheels spinning up alter the 30 m/s set above.
        float v0 = car.Body.Velocity.Z;
        float z0 = car.Root.transform.Position.Z;

        foreach (var w in car.Wheels)
        {
            w.BrakeTorque = 3000f;
        }

        float maxFrontSlip = 0;
        int steps = 0;
        // The step cap of 1000 (20 s) keeps a car that never stops from hanging the test; the
        // checks after the loop then fail instead.
        while (car.Speed > 0.05f && steps++ < 1000)
        {
            host.RunFrames(1);
            car.Front[0].GetGroundHit(out var hit);
            maxFrontSlip = MathF.Max(maxFrontSlip, hit.ForwardSlip);
        }

        float distance = car.Root.transform.Position.Z - z0;
        // Sliding distance v² / (2·μ·g) with 10 % to spare, taking the friction curve's asymptote
        // as μ. For v0 = 28 m/s this comes to about 44/μ metres.
        float bound = 1.1f * v0 * v0 / (2f * WheelFrictionCurve.DefaultForward.AsymptoteValue * G);
        Assert.InRange(distance, 1f, bound);
        Assert.True(maxFrontSlip > 0, "a braking wheel turns slower than the ground under it");

        // The brakes stay on here, so this catches a held car that creeps or wheels that jitter
        // around zero.
        host.RunFor(2f);
        Assert.True(car.Speed < 0.01f, $"creeping at {car.Speed} m/s");
        Assert.True(car.Wheels.All(w => MathF.Abs(w.Rpm) < 1f));
    }

    [Theory]
    [InlineData(30f, 25f, true)]
    [InlineData(10f, 5f, false)]
    public void A_hard_turn_at_speed_skids_and_a_gentle_one_does_not(float speed, float steer, bool skids)
    {
        var host = NewHost();
        FlatRoad(-200, 200, -200, 200, 20);
        var car = Car(new Vector3(0, 0.6f, -150));
        host.RunFor(0.5f);
        car.Body.Velocity = new Vector3(0, 0, speed);
        host.RunFor(0.5f);
        // The first half second lets the wheels spin up to the road speed; setting the velocity
        // again restores what was lost, so the turn starts at the speed given.
        car.Body.Velocity = new Vector3(0, 0, speed);
        foreach (var w in car.Front)
        {
            w.SteerAngle = steer;
        }

        float maxSlip = 0;
        float minUp = 1;
        for (int i = 0; i < 150; i++)
        {
            host.RunFrames(1);
            foreach (var w in car.Wheels)
            {
                // A wheel in the air is left out, so only slip against the ground counts.
                if (w.GetGroundHit(out var hit))
                {
                    maxSlip = MathF.Max(maxSlip, MathF.Abs(hit.SidewaysSlip));
                }
            }

            minUp = MathF.Min(minUp, car.Up.Y);
        }

        // One comparison serves both cases: the hard turn must exceed 0.08 and the gentle one must
        // stay at or below it.
        Assert.Equal(skids, maxSlip > 0.08f);
        // An up.y of 0.7 is a lean of about 45°.
        Assert.True(minUp > 0.7f, $"the car tipped over (up.y {minUp})");

        // Positive steer turns right: towards +x.
        Assert.True(car.Root.transform.Position.X > 1f);
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(9.81f, false)]
    public void The_car_stays_on_a_loop_only_when_it_is_fast_enough_for_the_gravity(float gravity, bool staysOn)
    {
        var host = NewHost();
        // The speed stays the same in both cases and gravity decides the result: 18 m/s is worth a
        // climb of 18²/(2·4.9) ≈ 33 m at the low value, but only about 16.5 m at 9.81.
        Physics.gravity = new Vector3(0, -gravity, 0);
        FlatRoad(-4, 4, -60, 0, 5);
        Loop(10f, 8f, 300f, 120);
        var car = Car(new Vector3(0, 0.6f, -15));

        // No air drag: the loop entry speed is the one given, 18 m/s.
        car.Body.Drag = 0;
        host.RunFor(0.5f);
        car.Body.Velocity = new Vector3(0, 0, 18);
        host.RunFor(0.2f);
        car.Body.Velocity = new Vector3(0, 0, 18);

        int inverted = 0;
        int invertedGrounded = 0;
        bool lostContactInLoop = false;
        for (int i = 0; i < 400; i++)
        {
            host.RunFrames(1);
            var p = car.Root.transform.Position;
            // Below −0.7 the roof points within about 45° of straight down, which is the top part
            // of the loop.
            if (car.Up.Y < -0.7f)
            {
                inverted++;
                invertedGrounded += car.AllGrounded ? 1 : 0;
            }

            // The height limit leaves out the flat approach, so only contact lost up on the loop
            // is recorded.
            if (p.Y > 1.5f && !car.AllGrounded)
            {
                lostContactInLoop = true;
            }

            if (p.Z < -2f && p.Y > 1f && car.Body.Velocity.Y < 0 && car.Up.Y > 0.3f)
            {
                // Coming down the far side: the loop is done.
                break;
            }
        }

        if (staysOn)
        {
            Assert.True(inverted > 10, $"only {inverted} inverted steps");
            // Equal counts mean that all four wheels touched on each inverted step; the check
            // above keeps 0 = 0 from passing.
            Assert.Equal(inverted, invertedGrounded);
        }
        else
        {
            Assert.True(lostContactInLoop);
            // The slow car may still turn over while falling, but never with all its wheels on the
            // track.
            Assert.Equal(0, invertedGrounded);
        }
    }

    [Fact]
    public void The_same_scripted_drive_twice_gives_identical_poses()
    {
        // Being static, the function captures nothing from the test, and it builds a new host, so
        // the second run can share only global engine state with the first.
        static (Vector3, Quaternion, float)[] Drive()
        {
            var host = NewHost();
            FlatRoad(-100, 100, -100, 100, 10);
            // Set to one side of the car's path, the box disturbs the wheels unevenly.
            Box("Bump", new Vector3(0.8f, -0.15f, 20), new Vector3(1, 0.5f, 1));
            var car = Car(new Vector3(0, 0.6f, 0));
            var trace = new List<(Vector3, Quaternion, float)>();
            for (int i = 0; i < 300; i++)
            {
                foreach (var w in car.Rear)
                {
                    // Three phases: drive for steps 0–149, coast for 150–219, brake from 220 on.
                    // The steering sine repeats about every 126 steps, so it overlaps all of them.
                    w.MotorTorque = i < 150 ? 500f : 0f;
                    w.BrakeTorque = i >= 220 ? 800f : 0f;
                }

                foreach (var w in car.Front)
                {
                    w.SteerAngle = MathF.Sin(i * 0.05f) * 15f;
                }

                host.RunFrames(1);
                trace.Add((car.Root.transform.Position, car.Root.transform.Rotation, car.Wheels[0].Rpm));
            }

            return [.. trace];
        }

        var first = Drive();
        var second = Drive();

        // The floats are compared without tolerance, so the smallest difference in any step fails.
        Assert.Equal(first, second);
        Assert.True(first[^1].Item1.Length() > 10f, "the car actually drove");
    }

    [Fact]
    public void A_physics_step_of_a_driving_car_allocates_nothing()
    {
        var host = NewHost();
        FlatRoad(-50, 50, -50, 200, 5);
        Box("Gate", new Vector3(0, 1, 30), new Vector3(10, 4, 1), trigger: true);
        var car = Car(new Vector3(0, 0.6f, 0));
        foreach (var w in car.Rear)
        {
            w.MotorTorque = 300f;
        }

        host.RunFor(1f);
        var world = PhysicsTestScene.World;
        // These unmeasured rounds run the same calls as the measured loop, so one-off costs such
        // as JIT compilation and buffers growing fall before the first reading.
        for (int i = 0; i < 20; i++)
        {
            car.Body.AddForce(new Vector3(0, 10, 0));
            world.FixedStep(Time.FIXED_DELTA_TIME);
        }

        // The counter covers this thread only; allocations made on other threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            car.Body.AddForce(new Vector3(0, 10, 0));
            world.FixedStep(Time.FIXED_DELTA_TIME);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(car.AllGrounded);
    }

    [Fact]
    public void Whole_frames_of_a_car_whose_fixed_update_casts_a_ray_allocate_nothing()
    {
        var host = NewHost();
        FlatRoad(-50, 50, -50, 200, 5);
        var car = Car(new Vector3(0, 0.6f, 0));
        var probe = car.Root.AddComponent<GroundProbe>();
        host.RunFor(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frames of 1/60 s are shorter than the 0.02 s physics step, so some frames run no step at
        // all, and both kinds are measured.
        host.RunFrames(100, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Hits also counts the warm-up: about 50 steps there plus 100/60 s · 50 ≈ 83 here gives
        // some 133, so more than 100 shows the ray ran and hit throughout.
        Assert.True(probe.Hits > 100, $"hits {probe.Hits}");
    }

    /// <summary>Looks for the ground below the car each physics step, as an air stabiliser does.</summary>
    private sealed class GroundProbe : Behaviour
    {
        public int Hits { get; private set; }

        protected internal override void FixedUpdate()
        {
            // The ray starts at the car's own position, and a hit at zero distance is not counted.
            if (Physics.Raycast(transform.Position, -Vector3.UnitY, out var hit, 999f) && hit.Distance > 0)
            {
                Hits++;
            }
        }
    }
}
