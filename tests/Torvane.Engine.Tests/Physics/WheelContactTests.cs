using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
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

    [Fact]
    public void A_wheel_ray_finds_what_the_whole_tree_finds_while_static_pieces_move_come_and_go()
    {
        // Creased bumpy ground, kerb boxes, a trigger, a crate and a kinematic block; the wheel's own car above.
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        var rng = new Random(7);
        var verts = new List<Vector3>();
        for (int z = 0; z <= 20; z++)
        {
            for (int x = 0; x <= 20; x++)
            {
                verts.Add(new Vector3(x - 10, (float)rng.NextDouble() * 0.5f, z - 10));
            }
        }

        var idx = new List<int>();
        for (int z = 0; z < 20; z++)
        {
            for (int x = 0; x < 20; x++)
            {
                int a = (z * 21) + x;
                idx.AddRange([a, a + 21, a + 1, a + 21, a + 22, a + 1]);
            }
        }

        Mesh("Ground", verts, idx);
        var kerbs = Enumerable.Range(0, 8)
            .Select(i => Box("Kerb" + i, new Vector3((i * 2.3f) - 8, 0.6f, (i % 3 * 5f) - 5), new Vector3(1.5f, 0.4f, 0.8f)))
            .ToList();
        Box("Gate", new Vector3(0, 1, 0), new Vector3(6, 2, 1), trigger: true);
        var crate = Box("Crate", new Vector3(3, 1, 3), Vector3.One);
        crate.AddComponent<RigidBody>().UseGravity = false;
        var block = Box("Block", new Vector3(-3, 1, -3), new Vector3(2, 0.5f, 2));
        block.AddComponent<RigidBody>().IsKinematic = true;
        var car = Car(new Vector3(0, 6, 0));
        car.Body.IsKinematic = true;
        host.RunFrames(1);

        var world = PhysicsTestScene.World;
        var own = car.Wheels[0].Body!;

        // Wheels on no body: the car's own wheels cast around it at every step, and would gather afresh.
        var probes = Enumerable.Range(0, 4).Select(i => new GameObject("Probe" + i).AddComponent<WheelCollider>()).ToArray();
        int hits = 0;
        void Compare(WheelCollider wheel, JVector origin, JVector direction)
        {
            bool treeHit = world.Tree.RayCast(
                origin, direction, 2.5f,
                p => p is RigidBodyShape s && s.RigidBody != own.Body && s.RigidBody.Tag is PhysicsBody { HasTriggers: false },
                r => r.Lambda > 0,
                out var proxy, out var normal, out float lambda);
            bool wheelHit = world.WheelCast(wheel, own, origin, direction, 2.5f, Physics.DEFAULT_RAYCAST_LAYERS, out var contact);
            if (treeHit)
            {
                hits++;
                Assert.True(wheelHit, $"ray from {origin} missed");
                Assert.Equal(lambda, contact.Distance);
                Assert.Equal(JVector.Normalize(normal), contact.Normal);
                Assert.Same(((RigidBodyShape)proxy!).RigidBody.Tag, contact.Collider.Body);
            }
        }

        for (int i = 0; i < 150; i++)
        {
            var start = new JVector((float)(rng.NextDouble() * 18) - 9, 0.5f + (float)(rng.NextDouble() * 2), (float)(rng.NextDouble() * 18) - 9);
            var direction = JVector.Normalize(new JVector((float)(rng.NextDouble() - 0.5), -1.5f, (float)(rng.NextDouble() - 0.5)));

            // Short walks as a moving wheel makes, where the gathered shapes are reused, between long jumps.
            for (int step = 0; step < 4; step++)
            {
                Compare(probes[0], start + new JVector(0.07f * step, 0, 0.11f * step), direction);
            }
        }

        Assert.True(hits > 300, $"{hits} of 600 rays hit");

        // Each probe gathers around a ray, then the static piece under it moves, goes or arrives, and the crate and
        // block move. The rays keep off the ground's grid lines, where a ray slips between triangles and the
        // fallback sphere answers instead.
        var down = -JVector.UnitY;
        var off = new Vector3(0.23f, 0, 0.17f);
        var spots = new[] { kerbs[0].transform.Position + off, kerbs[1].transform.Position + off, new Vector3(1, 0.7f, 1) + off, new Vector3(3, 1, 3) + off };
        for (int i = 0; i < spots.Length; i++)
        {
            Compare(probes[i], new JVector(spots[i].X, 2, spots[i].Z), down);
        }

        kerbs[0].transform.Position += new Vector3(0.9f, 0.3f, 0.5f);
        EngineObject.DestroyImmediate(kerbs[1]);
        Box("NewKerb", new Vector3(1, 0.7f, 1), new Vector3(3, 0.4f, 3));
        crate.GetComponent<RigidBody>()!.Velocity = new Vector3(-2, 0, -1);
        block.GetComponent<RigidBody>()!.MovePosition(new Vector3(-1, 1, -2));
        host.RunFrames(3);
        hits = 0;
        for (int i = 0; i < spots.Length; i++)
        {
            Compare(probes[i], new JVector(spots[i].X, 2, spots[i].Z), down);
        }

        Assert.Equal(spots.Length, hits);
    }
}
