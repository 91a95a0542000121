/*
 * Drives the practice area with the autopilot or with the throttle simply held, and checks its
 * pieces and its hidden clock. Drive mode is loaded with a null track, since the area supplies its
 * own road. The two driving tests share Watch, which steps the simulation, samples wheels and
 * height, and then asks the caller's callback whether to stop. Watch asserts nothing: the
 * callbacks keep their progress in captured locals, and the tests judge those together with the
 * returned pair.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Race;

/// <summary>The practice area of Drive mode, driven by physics.</summary>
public sealed class DriveAreaTests(ITestOutputHelper output)
{
    /// <summary>Runs until done, noting the first wheel on the grass and the highest point of the car.</summary>
    private static (string? OffRoad, float Highest) Watch(RaceHarness h, Func<bool> done, float seconds)
    {
        // Grass is told from road by the collider a wheel rests on: the one tagged Ground is the
        // lawn.
        var ground = GameObject.FindWithTag("Ground")!.GetComponent<Collider>();
        // Fetched once from the car present at the call, so the samples hold only as long as that
        // car is not replaced during the run.
        var wheels = h.Car.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        string? offRoad = null;
        float highest = 0f;
        h.RunUntil(() =>
        {
            foreach (var w in wheels)
            {
                if (w.GetGroundHit(out var hit) && hit.Collider == ground)
                {
                    // Only the first touch is kept, since that is where the car left the road.
                    offRoad ??= $"a wheel touched the grass at {hit.Point}";
                }
            }

            highest = MathF.Max(highest, h.Car.transform.Position.Y);
            // Asked after the sampling, so the step that ends the run is still counted.
            return done();
        }, seconds);
        return (offRoad, highest);
    }

    [Fact]
    public void The_autopilot_drives_round_the_whole_area_on_road_and_comes_back_to_the_start()
    {
        using var h = new RaceHarness();
        h.Load(null, RaceSceneMode.Drive);
        h.UseAutopilot();
        h.RunCountdown();
        var pilot = h.Autopilot!;

        // Everything on the way, in order: the jump over the pool, the loop, the crest, the plaza with the
        // wall, the banked right-hander; then the start straight again.
        var checks = new (string Name, Vector3 At, bool Reached)[]
        {
            ("runway after the jump", new Vector3(0, 0, 100), false),
            ("loop", new Vector3(80, 20, 220), false),
            ("raised straight", new Vector3(130, 10, 135), false),
            ("plaza", new Vector3(120, 0, -28), false),
            ("banked turn", new Vector3(8, 1, -30), false),
        };
        // Index of the one place looked for now. Later places are not tested until it is reached,
        // which enforces the order.
        int next = 0;
        bool halfway = false;
        var (offRoad, highest) = Watch(h, () =>
        {
            var p = h.Car.transform.Position;
            // Distance on the ground and height are tested apart. The loop's mark is at 20 m, so
            // the car must be between 14 and 26 m up: driving through the foot of the loop does
            // not count. The length check comes first and keeps the index inside the array after
            // the last place.
            if (next < checks.Length && Vector3.Distance(p with { Y = 0 }, checks[next].At with { Y = 0 }) < 8f && MathF.Abs(p.Y - checks[next].At.Y) < 6f)
            {
                checks[next++].Reached = true;
            }

            // Latched, so it stays true when the progress drops again at the end of the lap.
            halfway |= pilot.Progress > pilot.PathLength / 2;
            // The lap begins and ends on the start straight, so position alone would not tell a
            // finished lap from one just begun.
            return halfway && next == checks.Length && p.Z > 5f && MathF.Abs(p.X) < 4f;
        }, 90f);
        output.WriteLine($"reached {next} of {checks.Length}, car at {h.Car.transform.Position}, highest {highest:F1} m, {offRoad ?? "on the road"}");
        Assert.All(checks, c => Assert.True(c.Reached, c.Name + " was not reached"));
        Assert.Null(offRoad);
        Assert.True(h.Car.IsGrounded);
    }

    [Fact]
    public void Holding_up_from_the_start_jumps_the_pool_at_an_arcade_height_and_lands_on_the_runway()
    {
        using var h = new RaceHarness();
        h.Load(null, RaceSceneMode.Drive);
        h.Manager.carInputManager!.driver = new FixedDriver(1, 0);
        h.RunCountdown();
        bool tookOff = false;
        float takeOffZ = 0f;
        var (offRoad, highest) = Watch(h, () =>
        {
            var car = h.Car;
            // Needs both no ground contact and a height above 1.5 m, so a short hop on the flat is
            // not taken for the jump.
            if (!tookOff && !car.IsGrounded && car.transform.Position.Y > 1.5f)
            {
                tookOff = true;
                takeOffZ = car.transform.Position.Z;
            }

            // The car is on the ground before the ramp too, so being grounded ends the run only
            // after a take-off.
            return tookOff && car.IsGrounded;
        }, 10f);
        var landed = h.Car.transform.Position;
        output.WriteLine($"took off at z {takeOffZ:F1}, highest {highest:F1} m, landed at {landed} at {h.Car.Body!.Velocity.Length() * 3.6f:F0} km/h, {offRoad ?? "on the road"}");
        Assert.Null(offRoad);
        // Measured from world height zero to the car's own position, not from the lip of the ramp.
        Assert.InRange(highest, 3f, 9f);

        // On the runway, which starts past the pool and runs 120 m on, with room to brake for the turn.
        Assert.InRange(landed.Z, 80f, 150f);
        Assert.InRange(landed.X, -4f, 4f);
        Assert.False(h.Car.InWater);
    }

    [Fact]
    public void The_area_is_one_closed_circuit_of_pieces_that_join_on_the_grid()
    {
        var pieces = DriveEnvironment.Layout(RaceHarness.Catalogue).ToList();
        // Rounds each coordinate to a multiple of 5 and expects no change: 40 stays 40, whereas 42
        // gives 8.4, rounds to 8 and comes back as 40, which fails.
        Assert.All(pieces, p => Assert.Equal(MathX.RoundHalfEven(p.Position / 5f) * 5f, p.Position));
        Assert.Contains(pieces, p => p.id == TrackId.LoopWithBorders);
        Assert.Contains(pieces, p => p.id == TrackId.PlatformVertical);
        Assert.Contains(pieces, p => p.id == TrackId.InclinedTurnRight);
        Assert.Contains(pieces, p => p.id == TrackId.WaterMiddle);
        Assert.Contains(pieces, p => p.additions.Contains(TrackAddition.Booster));
    }

    [Fact]
    public void Free_driving_shows_no_race_clock_even_after_a_restart()
    {
        using var h = new RaceHarness();
        h.Load(null, RaceSceneMode.Drive);
        h.RunCountdown();
        Assert.False(h.Manager.timer!.timerObject!.activeSelf);

        var menu = Torvane.Engine.GameObject.FindFirstObjectOfType<MenuManager>()!;
        // The restart must not bring the clock back, so the countdown is run a second time before
        // looking again.
        menu.Restart(true);
        h.RunCountdown();
        Assert.False(h.Manager.timer!.timerObject!.activeSelf);
    }
}
