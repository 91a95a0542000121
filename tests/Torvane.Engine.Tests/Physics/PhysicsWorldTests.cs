/*
 * Checks the engine's physics through the components and calls that game code uses: contacts,
 * triggers, ray casts, forces, drag, kinematic and compound bodies, and the broad phase
 * underneath. Each test starts a fresh host with NewHost, builds its objects with
 * PhysicsTestScene, steps time with RunFrames or RunFor, and then reads transforms, velocities or
 * trigger reports. A collider with no RigidBody above it acts as static scenery. One frame at the
 * fixed step is 0.02 s, which the expected numbers rest on. Tests that need straight, undisturbed
 * motion set Physics.gravity to zero after creating the host.
 */
using System.Numerics;
using Torvane.Engine;
using static Torvane.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Torvane.Engine.Tests.PhysicsTests;

public class PhysicsWorldTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_a_static_box_and_its_transform_follows()
    {
        var host = NewHost();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = crate.AddComponent<RigidBody>();
        rb.Mass = 10;

        host.RunFor(3f);

        // The ground's top is at y = 0, so a crate of edge 1 rests with its centre at 0.5; the
        // margin allows for a little sinking or separation.
        Assert.InRange(crate.transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    // A contact takes the larger friction and restitution of its two sides.
    [Theory]
    [InlineData(0.6f, 0.6f, 0f, 0f, false, false)]
    [InlineData(0f, 0f, 0f, 0f, true, false)]
    [InlineData(0.6f, 0f, 0f, 0f, false, false)]
    [InlineData(0f, 0.6f, 0f, 0f, false, false)]
    [InlineData(0f, 0f, 0.8f, 0f, true, true)]
    [InlineData(0f, 0f, 0f, 0.8f, true, true)]
    public void Contacts_take_the_larger_friction_and_restitution_of_body_and_static_collider(
        float bodyFriction, float groundFriction, float bodyBounce, float groundBounce, bool slides, bool bounces)
    {
        var host = NewHost();
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)).GetComponent<BoxCollider>()!;
        ground.Friction = groundFriction;
        ground.Restitution = groundBounce;
        var crate = Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var rb = crate.AddComponent<RigidBody>();
        rb.Mass = 10;
        rb.Friction = bodyFriction;
        rb.Restitution = bodyBounce;

        float peak = 0;
        bool landed = false;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame(Time.FIXED_DELTA_TIME);
            // The crate starts at 1.5, so being below 0.6 means it has come down. The upward speed
            // catches a bounce that happened between two frames without any frame seeing the crate
            // that low.
            landed |= rb.Velocity.Y > 0.5f || crate.transform.Position.Y < 0.6f;
            if (landed && i > 20)
            {
                // Collected only after the landing, so the starting height does not count and a
                // peak above 0.65, against a resting height of 0.5, has to be a rebound.
                peak = MathF.Max(peak, crate.transform.Position.Y);
            }
        }

        Assert.Equal(bounces, peak > 0.65f);

        // Lets a bouncing crate settle before the sliding part begins.
        host.RunFor(2f);
        // Without friction the crate covers about 5 m in the next second and passes the 4 m mark.
        // With friction 0.6 and gravity near 9.8 it stops after about 2 m.
        rb.Velocity = new Vector3(5, 0, 0);
        host.RunFor(1f);
        Assert.Equal(slides, crate.transform.Position.X > 4f);
    }

    [Fact]
    public void An_ignored_pair_passes_through_while_the_same_setup_without_ignoring_is_stopped()
    {
        // Builds the same scene on its own host for each call, so the ignored pair is the only
        // difference between the two results.
        float FinalHeight(bool ignore)
        {
            var host = NewHost();
            var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var ball = new GameObject("Ball");
            ball.transform.Position = new Vector3(0, 2, 0);
            var sphere = ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            if (ignore)
            {
                Physics.IgnoreCollision(sphere, ground.GetComponent<BoxCollider>()!);
            }

            host.RunFor(2f);
            return ball.transform.Position.Y;
        }

        Assert.InRange(FinalHeight(ignore: false), 0.4f, 0.6f);
        // Nothing else is below the ball, so two seconds of free fall take it far below the
        // ground.
        Assert.True(FinalHeight(ignore: true) < -5f);
    }

    [Fact]
    public void Trigger_enter_and_exit_come_once_per_object_even_with_two_of_its_colliders_inside()
    {
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        // The gate spans z = 4.5 to 5.5. The front box's leading face starts at 0.6 + 0.5 = 1.1,
        // so at 5 m/s it arrives after 3.4 / 5 = 0.68 s; the other times below follow in the same
        // way.
        var gate = Box("Gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        var gateLog = gate.AddComponent<TriggerRecorder>();

        var car = new GameObject("Car");
        var front = new GameObject("Front");
        front.transform.SetParent(car.transform, false);
        front.transform.LocalPosition = new Vector3(0, 0, 0.6f);
        front.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var back = new GameObject("Back");
        back.transform.SetParent(car.transform, false);
        back.transform.LocalPosition = new Vector3(0, 0, -0.6f);
        back.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var rb = car.AddComponent<RigidBody>();
        // Keeps the speed at 5, which both the crossing times and the last check depend on.
        rb.Drag = 0;
        var carLog = car.AddComponent<TriggerRecorder>();
        rb.Velocity = new Vector3(0, 0, 5);

        // Front box inside from 0.68 s, back box from 0.92 s; front leaves at 1.08 s, back at 1.32 s.
        host.RunFor(0.6f);
        Assert.Empty(carLog.Reports);
        // At 1.2 s the front box has left but the back box is still inside, so the car as a whole
        // has entered once and not yet left.
        host.RunFor(0.6f);
        Assert.Equal((1, 0), (carLog.Enters, carLog.Exits));
        Assert.Equal(1, gateLog.Enters);
        Assert.Same(gate.GetComponent<BoxCollider>(), carLog.Reports[0].Other);
        // The gate is told of the child collider that touched it; the car is reached through the
        // rigid body that collider belongs to.
        Assert.Same(car, gateLog.Reports[0].Other.AttachedRigidBody!.gameObject);

        // At 3.2 s both boxes are well past the gate.
        host.RunFor(2f);
        Assert.Equal((1, 1), (carLog.Enters, carLog.Exits));
        Assert.Equal((1, 1), (gateLog.Enters, gateLog.Exits));

        // A trigger never pushes.
        Assert.Equal(5f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Reports_of_one_step_come_in_one_order_whatever_order_the_broad_phase_met_the_pairs_in()
    {
        // The broad phase meets pairs in an order that follows a hash seeded per process.
        NewHost();
        // The car's box spans z = 0 to 1 and overlaps both triggers. No frame is run: the pairs
        // are fed to a TriggerTracker by hand, so the test controls the order in which they are
        // met.
        var gate = Box("Gate", new Vector3(0, 0, 0), Vector3.One, trigger: true).GetComponent<BoxCollider>()!;
        var booster = Box("Booster", new Vector3(0, 0, 1), Vector3.One, trigger: true).GetComponent<BoxCollider>()!;
        var car = Box("Car", new Vector3(0, 0, 0.5f), Vector3.One);
        car.AddComponent<RigidBody>();
        var body = car.GetComponent<BoxCollider>()!;
        var heard = car.AddComponent<TriggerRecorder>();

        // Plays one step with the given pairs and then one with none, and returns the car's
        // reports as text. Each call has a new tracker, but the recorder is shared and so has to
        // be cleared first.
        List<string> Heard(params (Collider A, Collider B)[] met)
        {
            var tracker = new TriggerTracker();
            heard.Reports.Clear();
            foreach (var (a, b) in met)
            {
                tracker.Record(a, b);
            }

            tracker.Finish();
            // The second Finish closes a step in which no pair was recorded, so both triggers
            // report an exit.
            tracker.Finish();
            return [.. heard.Reports.Select(r => $"{(r.Enter ? "enter" : "exit")} {r.Other.Name}")];
        }

        var oneWay = Heard((gate, body), (body, booster));
        // Two enters and two exits. Without this check, two empty lists would also compare equal.
        Assert.Equal(4, oneWay.Count);
        // Reverses both the order of the pairs and the two sides within each pair.
        Assert.Equal(oneWay, Heard((booster, body), (body, gate)));
    }

    [Fact]
    public void Switching_off_the_collider_inside_a_trigger_reports_the_exit()
    {
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var ball = new GameObject("Ball");
        var sphere = ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        var ballLog = ball.AddComponent<TriggerRecorder>();

        host.RunFrames(3);
        Assert.Equal(1, zoneLog.Enters);
        // Nothing moves here, so the exit can only come from the collider being switched off.
        sphere.enabled = false;
        host.RunFrames(2);

        Assert.Equal((1, 1), (zoneLog.Enters, zoneLog.Exits));
        Assert.Equal((1, 1), (ballLog.Enters, ballLog.Exits));
    }

    [Theory]
    [InlineData(LayerMask.ALL, false, "Wall")]
    [InlineData(~(1 << 8), false, "Back")]
    [InlineData(1 << 8, false, "Wall")]
    [InlineData(LayerMask.ALL, true, "Zone")]
    [InlineData(1 << 9, false, null)]
    public void Ray_casts_respect_layer_masks_and_skip_triggers_unless_asked(int mask, bool triggers, string? expected)
    {
        NewHost();
        // Along the ray the near faces come at 2.5 for Zone, 5.5 for Wall and 9.5 for Back. Only
        // Wall is on layer 8: leaving that bit out of the mask reaches Back, and layer 9 holds
        // nothing.
        Box("Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 1), trigger: true);
        var wall = Box("Wall", new Vector3(0, 0, 6), new Vector3(2, 2, 1));
        wall.Layer = 8;
        Box("Back", new Vector3(0, 0, 10), new Vector3(2, 2, 1));

        // No frame has run yet, so a cast must already see colliders that were only just created.
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, 100f, mask, triggers);

        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(expected, info.Collider!.Name);
            Assert.Equal(expected, info.Transform!.gameObject.Name);
        }

        if (expected == "Wall")
        {
            // The wall's centre is at 6 and it is 1 deep, so its near face is at 5.5, with the
            // normal pointing back along the ray.
            Assert.Equal(5.5f, info.Distance, 3);
            Assert.Equal(new Vector3(0, 0, 5.5f), info.Point);
            Assert.Equal(-1f, info.Normal.Z, 3);
        }
    }

    [Fact]
    public void A_ray_sees_a_static_piece_where_it_was_moved_to_before_any_physics_step()
    {
        var host = NewHost();
        var piece = FlatRoad(-5, 5, -5, 5, 5);
        host.RunFrames(1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var before));
        Assert.Equal(10f, before.Distance, 3);

        // No frame runs after this move; the casts below must pick up the new pose themselves.
        piece.transform.Position = new Vector3(100, 2, 0);

        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f));
        Assert.True(Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, out var after));
        // From height 10 down to the road now at 2.
        Assert.Equal(8f, after.Distance, 3);
        Assert.Same(piece.GetComponent<MeshCollider>(), after.Collider);
    }

    [Theory]
    [InlineData("parent")]
    [InlineData("twice, read between")]
    [InlineData("after a step")]
    public void A_static_piece_is_followed_however_its_pose_changes(string how)
    {
        // Only bodies whose transform was touched are brought up to date; each way of touching one must count.
        var host = NewHost();
        var holder = new GameObject("Holder");
        var piece = FlatRoad(-5, 5, -5, 5, 5);
        // Keeping the world position leaves the road at the origin, so the first cast finds it
        // there.
        piece.transform.SetParent(holder.transform, worldPositionStays: true);
        host.RunFrames(1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f));

        switch (how)
        {
            case "parent":
                // Only the parent is touched; the piece's own local pose stays as it was.
                holder.transform.Position = new Vector3(100, 2, 0);
                break;
            case "twice, read between":
                piece.transform.Position = new Vector3(50, 2, 0);
                // Reading the position between two writes must not cause the second write to be
                // missed.
                _ = piece.transform.Position;
                piece.transform.Position = new Vector3(100, 2, 0);
                break;
            case "after a step":
                piece.transform.Position = new Vector3(50, 2, 0);
                // The step brings the body up to date at x = 50, so the next move has to be
                // noticed afresh.
                host.RunFrames(1);
                piece.transform.Position = new Vector3(100, 2, 0);
                break;
        }

        // Each case ends at (100, 2, 0), and nothing may be left at the starting place or at the
        // stop in between.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f));
        Assert.False(Physics.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, 50f));
        Assert.True(Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void A_copied_mesh_collider_collides_like_the_original_and_a_new_mesh_on_it_leaves_the_original_alone()
    {
        var host = NewHost();
        var piece = FlatRoad(-5, 5, -5, 5, 5);
        var copy = EngineObject.Instantiate(piece, new Vector3(100, 0, 0), Quaternion.Identity);
        // One triangle at height 3 in place of the copied road. The copy stands at x = 100, so its
        // corners lie at x = 95, 95 and 105.
        copy.GetComponent<MeshCollider>()!.SetMesh([new(-5, 3, -5), new(-5, 3, 5), new(5, 3, -5)], [0, 1, 2]);
        host.RunFrames(1);

        // The original still has its 2 by 2 cells of two triangles each.
        Assert.Equal(8, piece.GetComponent<MeshCollider>()!.Indices.Length / 3);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var original));
        Assert.Equal(10f, original.Distance, 3);
        // This is (-2, -2) in the copy's own space, inside the new triangle. The distance is 10 -
        // 3 = 7; the old flat mesh would have given 10.
        Assert.True(Physics.Raycast(new Vector3(98, 10, -2), -Vector3.UnitY, out var replaced));
        Assert.Equal(7f, replaced.Distance, 3);
    }

    [Fact]
    public void A_ray_exactly_along_a_shared_triangle_edge_still_hits_the_road()
    {
        var host = NewHost();
        // Four cells on each side put a vertex exactly at the origin, where the ray goes down.
        FlatRoad(-10, 10, -10, 10, 5);
        host.RunFrames(1);

        // x = 0 and z = 0 are grid lines: the ray meets a vertex shared by six triangles.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_reports_each_collider_once_nearest_first()
    {
        NewHost();
        Box("A", new Vector3(0, 0, 3), Vector3.One);
        Box("B", new Vector3(0, 0, 6), Vector3.One);
        Box("Far", new Vector3(0, 0, 60), Vector3.One);

        // Far begins at 59.5, beyond the range of 20. A and B have their near faces at 2.5 and
        // 5.5.
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);

        Assert.Equal(["A", "B"], hits.Select(h => h.Collider!.Name));
        Assert.Equal(2.5f, hits[0].Distance, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 2f, 1f)]
    [InlineData(ForceMode.Acceleration, 100f, 2f, 2f)]
    [InlineData(ForceMode.Impulse, 100f, 2f, 50f)]
    [InlineData(ForceMode.VelocityChange, 100f, 2f, 100f)]
    public void Force_modes_change_velocity_by_the_expected_amount_in_one_step(ForceMode mode, float amount, float mass, float expectedDv)
    {
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        var go = new GameObject("Body");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0;
        host.RunFrames(1);

        // For a mass of 2 and a step of 0.02 s: acceleration gives 100 × 0.02 = 2, impulse 100 / 2
        // = 50, and a velocity change is applied as it is, 100.
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        rb.AddTorque(new Vector3(0, amount, 0), mode);
        host.RunFrames(1);

        // Force: 100 N / 2 kg over 0.02 s is 1 m/s; the other modes ignore the step length or the mass.
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
        // Only the direction is checked, since the amount of spin also depends on the sphere's
        // inertia in some modes.
        Assert.True(rb.AngularVelocity.Y > 0);
    }

    [Fact]
    public void Linear_drag_slows_a_free_body_exponentially()
    {
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        var go = new GameObject("Body");
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.Drag = 0.5f;
        host.RunFrames(1);
        rb.Velocity = new Vector3(10, 0, 0);

        host.RunFrames(100);

        // 100 frames of 0.02 s are 2 s, so the speed falls to 10 × e^-1, about 3.68.
        Assert.Equal(10f * MathF.Exp(-0.5f * 2f), rb.Velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one_and_lands_on_its_target()
    {
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        var pusher = Box("Pusher", Vector3.Zero, Vector3.One);
        var kin = pusher.AddComponent<RigidBody>();
        kin.IsKinematic = true;
        var ball = new GameObject("Ball");
        ball.transform.Position = new Vector3(1.2f, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<RigidBody>();

        for (int i = 1; i <= 25; i++)
        {
            // Each target lies 0.04 further, which is 2 m/s. With half a box and the ball's radius
            // between the centres, contact comes when the pusher reaches about 0.2, in the fifth
            // step.
            kin.MovePosition(new Vector3(0.04f * i, 0, 0));
            host.RunFrames(1);
        }

        Assert.Equal(1f, pusher.transform.Position.X, 4);
        Assert.True(rb.Velocity.X > 0.5f, $"ball speed {rb.Velocity.X}");
        // The pusher was moved step by step, yet it reports no velocity of its own afterwards.
        Assert.Equal(Vector3.Zero, kin.Velocity);
    }

    [Fact]
    public void Child_colliders_make_one_compound_body_with_the_centre_of_mass_between_them()
    {
        var host = NewHost();
        Physics.gravity = Vector3.Zero;
        var root = new GameObject("Root");
        root.transform.Position = new Vector3(10, 0, 0);
        // Two equal boxes at local x = 0 and 2 put the centre of mass at 1, which is 11 in the
        // world.
        foreach (float x in new[] { 0f, 2f })
        {
            var part = new GameObject("Part");
            part.transform.SetParent(root.transform, false);
            part.transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>();
        }

        var rb = root.AddComponent<RigidBody>();
        host.RunFrames(1);

        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);
        Assert.Equal(new Vector3(11, 0, 0), rb.WorldCenterOfMass);
        // Both child colliders belong to the one body on the root.
        Assert.Equal(1, PhysicsTestScene.World.BodyCount);

        // Spinning about the centre of mass leaves it in place while the origin swings round it.
        rb.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);
        // Without damping, one second at this rate is a full quarter turn.
        rb.AngularDrag = 0;
        host.RunFor(1f);
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), rb.WorldCenterOfMass) < 1e-3f);
        // The origin starts 1 to the negative x side of the centre of mass; a quarter turn about y
        // brings it to 1 on the positive z side.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 1), root.transform.Position) < 0.05f, $"{root.transform.Position}");
    }

    [Fact]
    public void The_broad_phase_pair_set_follows_the_number_of_pairs_up_and_down_and_contacts_survive_each_resize()
    {
        var host = NewHost();
        // The same tree is read throughout, so the sizes below show its pair set growing and
        // shrinking in place.
        var tree = PhysicsTestScene.World.Tree;
        Assert.Equal(PairSetTrim.MIN_SLOTS, tree.HashSetInfo.TotalSize);

        // A 2 m crate on 0.1 m cells touches about 800 triangles: Jitter alone would hold them in 16,384 slots.
        FlatRoad(-3, 3, -3, 3, 0.1f);
        var crate = Box("Crate", new Vector3(0, 1.5f, 0), new Vector3(2, 1, 2));
        var rb = crate.AddComponent<RigidBody>();
        rb.Mass = 100;
        host.RunFor(1.5f);
        var (size, count) = tree.HashSetInfo;
        Assert.True(count > 500, $"{count} pairs");
        // For about 800 pairs this allows 3,200 to 12,800 slots: enough free room, yet fewer than
        // the 16,384 named above.
        Assert.InRange(size, 4 * count, 16 * count);
        Assert.InRange(crate.transform.Position.Y, 0.45f, 0.55f);

        // Far from the road the crate has no pairs left, and two frames must be enough for the set
        // to shrink to its smallest size.
        crate.transform.Position = new Vector3(50, 1.5f, 0);
        host.RunFrames(2);
        Assert.Equal(PairSetTrim.MIN_SLOTS, tree.HashSetInfo.TotalSize);

        // Back on the road, the crate lands on it again: no pair was lost while the set grew from its smallest.
        crate.transform.Position = new Vector3(0, 1.5f, 0);
        // Clears the speed gained while falling in the empty space, so this drop starts from rest
        // like the first one.
        rb.Velocity = Vector3.Zero;
        host.RunFor(1.5f);
        Assert.InRange(crate.transform.Position.Y, 0.45f, 0.55f);
        // The pairs themselves must be back too, not just the resting height.
        Assert.True(tree.HashSetInfo.Count > 500, $"{tree.HashSetInfo}");
    }
}
