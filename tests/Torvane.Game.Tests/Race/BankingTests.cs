using System.Numerics;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Race;

/// <summary>A car at full speed straight through a banked stretch: in, along, and out through the opposite transition laid backwards.</summary>
public sealed class BankingTests(ITestOutputHelper output)
{
    private const float FULL_SPEED_KMH = 150f;

    // A few physics steps of light wheels, as when a tyre skims a seam; more is a launch.
    private const int MAX_STEPS_WITH_A_WHEEL_UP = 4;
    private const float MAX_LAUNCH_METRES = 0.05f;

    public static TheoryData<TrackId, TrackId, TrackId> Stretches => new()
    {
        { TrackId.InclinedTransitionRight, TrackId.InclinedStraight, TrackId.InclinedTransitionLeft },
        // The banked straights bank to the right; laid backwards they bank to the left.
        { TrackId.InclinedTransitionLeft, TrackId.InclinedStraight, TrackId.InclinedTransitionRight },
        { TrackId.InclinedTransitionRight, TrackId.InclinedStraightXs, TrackId.InclinedTransitionLeft },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void A_car_at_full_speed_keeps_its_wheels_on_a_banked_stretch(TrackId bankIn, TrackId banked, TrackId bankOutReversed)
    {
        using var h = new RaceHarness();
        var layout = RaceHarness.Layout().Add(TrackId.Start);
        // 600 m of run-up: the car comes in at its top speed, above 170 km/h.
        for (int i = 0; i < 20; i++)
        {
            layout.Add(TrackId.StraightLong);
        }

        float entryZ = layout.Position.Z;
        layout.Add(bankIn);
        bool left = bankIn == TrackId.InclinedTransitionLeft;
        for (int i = 0; i < 2; i++)
        {
            _ = left ? layout.AddReversed(banked) : layout.Add(banked);
        }

        layout.AddReversed(bankOutReversed);
        float exitZ = layout.Position.Z;
        layout.Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.Finish);
        h.Load(layout.ToTrack("banking", "Banking"));

        // Full throttle, hands off: the run-up is straight along z and so is the banked stretch.
        h.Manager.carInputManager!.driver = new FixedDriver(1, 0);
        h.RunCountdown();
        var car = h.Car;
        var wheels = car.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        var ground = GameObject.FindWithTag("Ground")!.GetComponent<Collider>();
        h.RunUntil(() => car.transform.Position.Z > entryZ, 60f);
        float entryKmh = car.Body!.Velocity.Length() * 3.6f;

        int stepsWithAWheelUp = 0;
        float launch = 0f;
        string? onGrass = null;
        h.RunUntil(() =>
        {
            bool anyUp = false;
            foreach (var w in wheels)
            {
                if (w.GetGroundHit(out var hit))
                {
                    if (hit.Collider == ground)
                    {
                        onGrass ??= $"a wheel touched the ground at {hit.Point}";
                    }

                    continue;
                }

                // How far the tyre hangs above the road: the ray from its centre down, less its radius.
                anyUp = true;
                w.GetWorldPose(out var centre, out _);
                if (Physics.Raycast(centre, -Vector3.UnitY, out var below, 10f, w.LayerMask))
                {
                    launch = MathF.Max(launch, below.Distance - w.Radius);
                }
            }

            if (anyUp)
            {
                stepsWithAWheelUp++;
            }

            return car.transform.Position.Z > exitZ + 5f;
        }, 10f);

        float exitKmh = car.Body.Velocity.Length() * 3.6f;
        output.WriteLine($"{bankIn}/{banked}/{bankOutReversed}: in at {entryKmh:F0} km/h, out at {exitKmh:F0} km/h, {stepsWithAWheelUp} steps with a wheel up, tyre up to {launch:F3} m above the road, car at {car.transform.Position}, {onGrass ?? "on the road"}");
        Assert.True(entryKmh >= FULL_SPEED_KMH, $"the run-up reached only {entryKmh:F0} km/h");
        Assert.True(car.transform.Position.Z > exitZ, "the car did not get through");
        Assert.Null(onGrass);
        Assert.True(stepsWithAWheelUp <= MAX_STEPS_WITH_A_WHEEL_UP, $"{stepsWithAWheelUp} steps with a wheel off the road");
        Assert.True(launch <= MAX_LAUNCH_METRES, $"a tyre rose {launch:F3} m above the road");
        Assert.InRange(MathF.Abs(car.transform.Position.X), 0f, 2f);
    }
}
