using System.Numerics;
using Torvane.Engine;
using static Torvane.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Torvane.Engine.Tests.PhysicsTests;

/// <summary>What a wheel's suspension ray may and may not take as ground.</summary>
public class WheelContactTests
{
    /// <summary>A vertical wall in the plane x = <paramref name="x"/>, its face towards +x.</summary>
    private static GameObject Wall(float x) => Mesh("Wall",
        [new Vector3(x, -5, -5), new Vector3(x, 5, -5), new Vector3(x, -5, 5), new Vector3(x, 5, 5)],
        [0, 1, 2, 1, 3, 2]);

    [Theory]
    [InlineData(-0.85f)]
    [InlineData(-0.83f)]
    [InlineData(-0.8f)]
    public void A_tyre_brushing_a_wall_with_nothing_below_falls_freely_without_breaking_the_step(float wallX)
    {
        // The left wheels' anchors sit at x = −0.8: the fallback sphere of their missed ray starts inside
        // the wall, which the sweep reports as an overlap without a normal (a banked piece's border does this).
        var host = NewHost();
        Wall(wallX);
        var car = Car(new Vector3(0, 2, 0));
        host.RunFor(0.3f);

        var p = car.Root.transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        foreach (var w in car.Wheels)
        {
            w.GetGroundHit(out var hit);
            Assert.True(float.IsFinite(hit.ForwardSlip) && float.IsFinite(hit.SidewaysSlip) && float.IsFinite(hit.Force));
        }

        // Free fall for 0.3 s reaches 2.9 m/s: the wall beside the tyres holds nothing up.
        Assert.True(car.Body.Velocity.Y < -2.5f, $"vertical speed {car.Body.Velocity.Y}");
    }

    [Fact]
    public void A_wheel_told_to_ignore_one_road_drops_through_it_onto_the_next_one_on_the_same_layer()
    {
        var host = NewHost();
        var upper = FlatRoad(-20, 20, -20, 20, 5);
        FlatRoad(-20, 20, -20, 20, 5, y: -3f);
        var car = Car(new Vector3(0, 0.65f, 0));
        host.RunFor(1f);
        Assert.True(car.AllGrounded);

        var road = upper.GetComponent<MeshCollider>()!;
        var chassis = car.Root.transform.Find("Chassis")!.gameObject.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(road, chassis);
        foreach (var w in car.Wheels)
        {
            Physics.IgnoreCollision(w, road);
        }

        Assert.True(Physics.GetIgnoreCollision(car.Wheels[0], road));
        host.RunFor(3f);
        float restY = -3f + WHEEL_RADIUS + (SUSPENSION * 0.5f) - WHEEL_Y;
        Assert.Equal(restY, car.Root.transform.Position.Y, 0.02f);
        Assert.True(car.AllGrounded, "the lower road, on the same layer, still carries the wheels");

        // Seen again, the upper road is the nearest ground for a car lifted back above it.
        Physics.IgnoreCollision(road, chassis, false);
        foreach (var w in car.Wheels)
        {
            Physics.IgnoreCollision(w, road, false);
        }

        Assert.False(Physics.GetIgnoreCollision(car.Wheels[0], road));
        car.Root.transform.Position = new Vector3(0, 0.65f, 0);
        car.Body.Velocity = Vector3.Zero;
        host.RunFor(2f);
        Assert.Equal(WHEEL_RADIUS + (SUSPENSION * 0.5f) - WHEEL_Y, car.Root.transform.Position.Y, 0.02f);
    }
}
