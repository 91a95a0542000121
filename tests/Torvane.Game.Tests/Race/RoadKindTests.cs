using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Race;

/// <summary>Every road kind, driven by physics between a start and a finish.</summary>
public sealed class RoadKindTests(ITestOutputHelper output)
{
    private static readonly TrackId[] _notRoads =
    [
        TrackId.Start, TrackId.Finish, TrackId.WaterSide, TrackId.WaterOblique, TrackId.WaterCorner, TrackId.WaterMiddle, TrackId.Trees,
        TrackId.ArrowDisplayLeft, TrackId.ArrowDisplayRight, TrackId.SpectatorBoothSide, TrackId.SpectatorBoothCorner,
        TrackId.SpectatorBoothMiddle, TrackId.HillMiddle, TrackId.HillSide, TrackId.HillCorner,
    ];

    // Not a way from a start to a finish by design: the wall ride goes up and comes back down (its own
    // test below), and the diagonal barrier closes the lane it stands on.
    private static readonly TrackId[] _deadEnds = [TrackId.PlatformVertical, TrackId.SingleBorderOblique];

    public static TheoryData<TrackId> RoadKinds => [.. Enum.GetValues<TrackId>().Except(_notRoads).Except(_deadEnds)];

    /// <summary>Start, a run-up, the piece, and what the piece needs after it before the finish.</summary>
    private static Track StraightOf(TrackId kind)
    {
        // Banked road lies on the ground like the rest (a wheel on the grass fails the run); a track banks
        // in through a transition and out through the opposite one driven backwards.
        bool banked = kind.ToString().StartsWith("Inclined", StringComparison.Ordinal);
        bool left = kind is TrackId.InclinedTurnLeft or TrackId.InclinedTransitionLeft;
        var layout = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightMedium);
        if (banked && kind is not (TrackId.InclinedTransitionRight or TrackId.InclinedTransitionLeft))
        {
            layout.Add(left ? TrackId.InclinedTransitionLeft : TrackId.InclinedTransitionRight);
        }

        layout.Add(kind);
        if (banked)
        {
            layout.AddReversed(left ? TrackId.InclinedTransitionRight : TrackId.InclinedTransitionLeft);
        }

        layout.Add(TrackId.StraightMedium);

        // A jump needs room to land.
        if (kind is TrackId.RampSmall or TrackId.RampMedium or TrackId.RampBig)
        {
            layout.Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.StraightLong);
        }

        return layout.Add(TrackId.Finish).ToTrack("kind-" + kind, kind.ToString());
    }

    [Theory]
    [MemberData(nameof(RoadKinds))]
    public void The_autopilot_drives_a_piece_of_each_road_kind_end_to_end_without_touching_the_ground(TrackId kind)
    {
        using var h = new RaceHarness();
        h.Load(StraightOf(kind));
        h.UseAutopilot();
        var ground = GameObject.FindWithTag("Ground")!.GetComponent<Collider>();
        var wheels = h.Car.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        string? leftRoad = null;
        float seconds = h.RunUntil(() =>
        {
            foreach (var w in wheels)
            {
                if (w.GetGroundHit(out var hit) && hit.Collider == ground)
                {
                    leftRoad ??= $"a wheel touched the ground at {hit.Point}";
                }
            }

            return RaceManager.state == RaceSceneState.Finished;
        }, 60f);
        output.WriteLine($"{kind}: {RaceManager.state} after {seconds:F1} s, car at {h.Car.transform.Position}, {leftRoad ?? "on the road"}");
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
        Assert.Null(leftRoad);
    }

    [Fact]
    public void A_car_at_speed_rides_up_the_wall_and_comes_back_down_on_its_wheels()
    {
        using var h = new RaceHarness();
        var track = RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.PlatformVertical)
            .ToTrack("wall", "Wall");
        h.Load(track);
        var driver = new FixedDriver(1, 0);
        h.Manager.carInputManager!.driver = driver;
        h.RunCountdown();
        float highest = 0f;
        h.RunUntil(() =>
        {
            highest = MathF.Max(highest, h.Car.transform.Position.Y);
            return h.Car.transform.Position.Y > 1f && h.Car.Body!.Velocity.Y < 0f;
        }, 15f);

        // Off the throttle it slides back down the wall and runs out on the flat.
        driver.Vertical = 0;
        h.Run(12f);
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, h.Car.transform.Rotation);
        output.WriteLine($"wall ride up to {highest:F1} m, then at {h.Car.transform.Position} with up {up}");
        Assert.True(highest > 8f, $"only {highest:F1} m up the wall");
        Assert.True(up.Y > 0.95f && h.Car.IsGrounded, "back on the flat on its wheels");
    }
}
