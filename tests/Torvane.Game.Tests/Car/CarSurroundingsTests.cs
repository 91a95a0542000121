/*
 * Each test loads a small track in a RaceHarness and changes what acts on the car: held keys, a
 * pool it is lifted into, or a hard turn. The pool tests compare drag, global gravity and the
 * wheels' contact with the ground before, during and after the water. RunUntil can also end
 * because its time is up, so the awaited state is asserted again after it. The slip test needs no
 * scene and calls the SkidMark rule directly.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Car;

/// <summary>The keyboard, water pools and skid trails, on the real race scene.</summary>
public sealed class CarSurroundingsTests
{
    [Theory]
    [InlineData("W", 1f, 0f)]
    [InlineData("UpArrow", 1f, 0f)]
    [InlineData("S", -1f, 0f)]
    [InlineData("DownArrow", -1f, 0f)]
    [InlineData("Space", -1f, 0f)]
    [InlineData("W S", 1f, 0f)]
    [InlineData("UpArrow Space", 1f, 0f)]
    [InlineData("D", 0f, 1f)]
    [InlineData("LeftArrow", 0f, -1f)]
    [InlineData("A D", 0f, 1f)]
    [InlineData("A W", 1f, -1f)]
    [InlineData("", 0f, 0f)]
    public void Keys_set_both_axes_with_forward_and_right_winning(string keys, float vertical, float horizontal)
    {
        using var h = new RaceHarness();
        var input = ScriptedInput.Install(h.Host);
        h.Load(RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.Finish).ToTrack("keys", "Keys"));
        // Empty entries are dropped so that the case with no keys presses nothing, as an empty
        // name cannot be parsed into a key.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            input.Press(Enum.Parse<KeyCode>(k));
        }

        h.Host.RunFrame(0.02f);
        var axes = h.Manager.carInputManager!;
        Assert.Equal((vertical, horizontal), (axes.verticalAxis, axes.horizontalAxis));

        // The poll rewrites the axes every frame: released keys leave nothing behind.
        input.ReleaseAll();
        h.Host.RunFrame(0.02f);
        Assert.Equal((0f, 0f), (axes.verticalAxis, axes.horizontalAxis));
    }

    // A start, then a pool of water beside the road, reached by lifting the car over it.
    private static Track WithPool() => RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.Finish)
        .Place(TrackId.WaterMiddle, new Vector3(30, 0, 0), 0).Place(TrackId.WaterMiddle, new Vector3(30, 0, 10), 0)
        .ToTrack("pool", "Pool");

    /// <summary>
    /// Both velocities are cleared so that the car does not carry its old motion into the new
    /// place, and it arrives without any turn.
    /// </summary>
    private static void Teleport(PlayerCarControl car, Vector3 at)
    {
        car.transform.SetPositionAndRotation(at, Quaternion.Identity);
        car.Body!.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
    }

    [Fact]
    public void A_pool_sinks_the_car_to_its_depth_and_leaving_it_restores_ground_gravity_and_drag()
    {
        using var h = new RaceHarness();
        h.Load(WithPool());
        h.Manager.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        var car = h.Car;
        // The drag is noted before the car touches water, as the value it must return to.
        float drag = car.Body!.Drag;
        var ground = GameObject.FindWithTag("Ground")!.GetComponent<Collider>()!;
        var wheel = car.driveWheel[0];

        Teleport(car, new Vector3(30, 0.6f, 10));
        h.RunUntil(() => car.InWater, 10f);
        Assert.True(car.InWater, "the car never sank");
        Assert.True(car.transform.Position.Y <= PlayerCarControl.WATER_SINK_HEIGHT);
        Assert.Equal(PlayerCarControl.WATER_GRAVITY, Physics.gravity.Y);
        Assert.Equal(PlayerCarControl.WATER_DRAG, car.Body.Drag);
        // The wheels must pass through the ground collider, or it would hold the car up above the
        // sink height.
        Assert.True(Physics.GetIgnoreCollision(wheel, ground));

        // Lifted out onto the road beside the pool: the water is left and the ground carries the car again.
        Teleport(car, new Vector3(0, 0.8f, 20));
        h.Run(2f);
        Assert.False(car.InWater);
        // Gravity is shared by the whole physics world, so leaving the water must put it back for
        // everything.
        Assert.Equal(-9.81f, Physics.gravity.Y);
        Assert.Equal(drag, car.Body.Drag);
        Assert.False(Physics.GetIgnoreCollision(wheel, ground));
        Assert.True(car.IsGrounded);
    }

    [Fact]
    public void Leaving_the_pool_before_sinking_restores_contacts_and_leaves_the_drag_alone()
    {
        using var h = new RaceHarness();
        h.Load(WithPool());
        h.Manager.carInputManager!.driver = new FixedDriver(0, 0);
        h.RunCountdown();
        var car = h.Car;
        float drag = car.Body!.Drag;
        var ground = GameObject.FindWithTag("Ground")!.GetComponent<Collider>()!;

        Teleport(car, new Vector3(30, 0.6f, 10));
        // Contacts with the ground are switched off on entering the pool, while InWater turns true
        // only once the car has sunk. The test stops between the two and lifts the car out there.
        h.RunUntil(() => Physics.GetIgnoreCollision(car.driveWheel[0], ground), 2f);
        Assert.False(car.InWater);
        Teleport(car, new Vector3(0, 0.8f, 20));
        h.Run(1f);
        Assert.False(car.InWater);
        Assert.Equal(drag, car.Body.Drag);
        Assert.Equal(-9.81f, Physics.gravity.Y);
        Assert.False(Physics.GetIgnoreCollision(car.driveWheel[0], ground));
    }

    /// <summary>
    /// Two limits keep a skid from flickering: it starts above 0.08 and lasts down to 0.02. A slip
    /// of 0.05 would keep a running skid going but not start one.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.08f, false)]
    [InlineData(false, true, 0.0801f, true)]
    [InlineData(false, false, 0.5f, false)]
    [InlineData(true, true, 0.02f, true)]
    [InlineData(true, true, 0.0199f, false)]
    [InlineData(true, false, 0.5f, false)]
    public void A_skid_starts_above_the_upper_slip_and_lasts_until_below_the_lower_or_off_the_ground(bool skidding, bool grounded, float slip, bool after)
    {
        var skid = new SkidMark();
        Assert.Equal(after, skid.ShouldSkid(skidding, grounded, slip));
        // Slip in the other direction counts the same, so only its size matters.
        Assert.Equal(after, skid.ShouldSkid(skidding, grounded, -slip));
    }

    // From the driver's seat the car's own body is hidden, but the marks it leaves on the road are not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hard_turn_leaves_trails_in_the_world_that_vanish_ten_seconds_after_the_skid(bool fromDriversSeat)
    {
        using var h = new RaceHarness();
        var layout = RaceHarness.Layout().Add(TrackId.Start);
        for (int i = 0; i < 6; i++)
        {
            layout.Add(TrackId.PlatformHorizontal);
        }

        h.Load(layout.Add(TrackId.Finish).ToTrack("pad", "Pad"));
        var driver = new FixedDriver(1, 0);
        h.Manager.carInputManager!.driver = driver;
        if (fromDriversSeat)
        {
            // The view is changed before the countdown, so the trails are laid while the car's
            // body is already hidden.
            h.Manager.cameraPositionManager!.ChangeCameraPosition((int)CameraAngle.Driver);
        }

        h.RunCountdown();
        h.Run(3f);
        driver.Horizontal = 1;
        var skids = h.Car.GetComponentsInChildren<SkidMark>(includeInactive: true);
        Assert.NotEmpty(skids);
        h.RunUntil(() => skids.Any(s => s.IsSkidding), 3f);
        Assert.Contains(skids, s => s.IsSkidding);

        driver.Horizontal = 0;
        driver.Vertical = 0;
        // Trails are collected only once all wheels have stopped skidding, so none is still
        // growing when its points are counted.
        h.RunUntil(() => skids.All(s => !s.IsSkidding), 10f);
        Assert.All(skids, s => Assert.False(s.IsSkidding));
        var trails = Trails();
        Assert.NotEmpty(trails);
        // A trail without a parent stays on the road where it was laid and does not move with the
        // car.
        Assert.All(trails, t => Assert.Null(t.transform.parent));
        Assert.All(trails, t => Assert.True(t.GetComponent<MeshRenderer>()!.enabled, "a trail left on the road is not drawn"));
        // Each pair of neighbouring points spans a quad of two triangles, so 5 points must draw 2
        // * 4 = 8.
        Assert.All(trails, t => Assert.Equal(2 * (t.GetComponent<SkidTrail>()!.PointCount - 1), DrawnTriangles(t.GetComponent<SkidTrail>()!.TrailMesh!)));
        // The skids may have ended at different moments, so at 9.5 seconds after the last one only
        // one trail has to be left. One more second takes them all past ten.
        h.Run(9.5f);
        Assert.Contains(trails, t => t != null);
        h.Run(1f);
        // A destroyed object compares equal to null, which is how a trail that has gone is
        // recognised in the old list.
        Assert.All(trails, t => Assert.True(t == null, "a trail outlived its ten seconds"));
    }

    // The trail's mesh is kept at a larger capacity; triangles past its last point have no area.
    private static int DrawnTriangles(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int drawn = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two sides has twice the triangle's area as its length, so it is
            // zero where the corners fall together. The small limit leaves room for rounding.
            drawn += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).LengthSquared() > 1e-12f ? 1 : 0;
        }

        return drawn;
    }

    /// <summary>
    /// A trail is known by being a root object whose DestroyAfter lasts exactly TRAIL_LIFETIME.
    /// </summary>
    private static List<GameObject> Trails() =>
        [.. Engine.SceneManager.ActiveScene!.RootObjects.Where(g => g.GetComponent<DestroyAfter>() is { seconds: SkidMark.TRAIL_LIFETIME })];
}
