/*
 * Checks that world points, screen pixels and depths agree in the camera matrices, first through
 * the static math and then through the camera component. Most tests build a view and a projection,
 * push a point to the screen and compare the result with plain vector geometry. HeadlessScene at
 * the end gives a test an engine without a window; it is held in a using statement, so the host is
 * shut down even when an assertion fails.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// Both are floats, so W / H is the true aspect of about 1.78 and not an integer quotient.
    /// </summary>
    private const float W = 1920, H = 1080;

    /// <summary>
    /// A row's point must have positive depth, or the test below fails. Positive pitch looks down:
    /// the last row looks 89 degrees down from a height of 300 at a point on the ground.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ViewsAndPoints => new()
    {
        // camera position, camera euler degrees, world point in front of it
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(3, -2, 10) },
        { new Vector3(5, 10, -20), new Vector3(20, 0, 0), new Vector3(8, 4, 10) },
        { new Vector3(0, 2, 0), new Vector3(0, 90, 0), new Vector3(30, 1, 4) },
        { new Vector3(-4, 3, 7), new Vector3(35, 225, 5), new Vector3(-20, -5, -10) },
        { new Vector3(100, 300, 100), new Vector3(89, 0, 0), new Vector3(110, 0, 95) },
    };

    [Theory]
    [MemberData(nameof(ViewsAndPoints))]
    public void A_projected_point_lies_on_the_picking_ray_through_its_pixel(Vector3 camPos, Vector3 camEuler, Vector3 point)
    {
        var view = CameraMath.View(camPos, MathX.Euler(camEuler));
        var proj = CameraMath.Perspective(60, W / H, 0.3f, 1000);

        var screen = CameraMath.WorldToScreen(point, view, proj, W, H);
        var ray = CameraMath.ScreenToRay(new Vector2(screen.X, screen.Y), view, proj, W, H);

        Assert.True(screen.Z > 0);
        // This dot product is a length along the ray only if Direction is a unit vector. The
        // tolerance below grows with it, to about 0.3 at 300 units, since float error grows with
        // distance.
        float along = Vector3.Dot(point - ray.Origin, ray.Direction);
        var closest = ray.GetPoint(along);
        Assert.True(Vector3.Distance(closest, point) < 1e-3f * MathF.Max(1, along), $"ray misses {point} by {Vector3.Distance(closest, point)}");
        // Depth is measured along the camera's forward axis, not straight to the point: (3, -2,
        // 10) seen from the origin has depth 10, though it is about 10.6 away.
        Assert.True(MathF.Abs(screen.Z - Vector3.Dot(point - camPos, Vector3.Transform(Vector3.UnitZ, MathX.Euler(camEuler)))) < 1e-3f);
    }

    /// <summary>
    /// At heading 90 the camera looks along +X, so x = -10 has depth -10. The second row lies only
    /// 0.1 behind and off to the side, nearer than the near plane's distance, and must still come
    /// out negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -5f)]
    [InlineData(0f, 0f, 2f, -0.1f)]
    [InlineData(0f, 90f, -10f, 0f)]
    [InlineData(30f, 180f, 0f, 20f)]
    public void A_point_behind_the_camera_has_negative_depth(float pitch, float heading, float x, float z)
    {
        var rot = MathX.Euler(pitch, heading, 0);
        var view = CameraMath.View(Vector3.Zero, rot);
        var proj = CameraMath.Perspective(60, W / H, 0.3f, 1000);

        var screen = CameraMath.WorldToScreen(new Vector3(x, 0, z), view, proj, W, H);

        Assert.True(screen.Z < 0, $"depth {screen.Z}");
    }

    [Theory]
    // heading of the camera, a point to the camera's right, one above its axis
    [InlineData(0f, 2f, 0f, 10f)]
    [InlineData(90f, 10f, 0f, -2f)]
    [InlineData(180f, -2f, 0f, -10f)]
    [InlineData(270f, -10f, 0f, 2f)]
    public void The_picture_has_the_cameras_right_on_the_right_and_up_at_the_top(float heading, float rx, float ry, float rz)
    {
        var rot = MathX.Euler(0, heading, 0);
        var view = CameraMath.View(Vector3.Zero, rot);
        var proj = CameraMath.Perspective(60, W / H, 0.3f, 1000);

        var right = CameraMath.WorldToScreen(new Vector3(rx, ry, rz), view, proj, W, H);
        var forward = Vector3.Transform(Vector3.UnitZ, rot) * 10;
        var above = CameraMath.WorldToScreen(forward + new Vector3(0, 2, 0), view, proj, W, H);
        var centre = CameraMath.WorldToScreen(forward, view, proj, W, H);

        // Ten pixels of margin test the direction, not the exact place; a mirrored picture would
        // land on the other side of the centre.
        Assert.True(right.X > W / 2 + 10, $"x = {right.X}");
        Assert.True(MathF.Abs(right.Y - (H / 2)) < 1);
        // Screen y grows downward, so a point above the axis has the smaller y.
        Assert.True(above.Y < H / 2 - 10, $"y = {above.Y}");
        Assert.True(MathF.Abs(centre.X - (W / 2)) < 0.01f && MathF.Abs(centre.Y - (H / 2)) < 0.01f);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_clip_depth()
    {
        var proj = CameraMath.Perspective(60, 1, 0.5f, 200);

        // The points lie on +Z, the way the camera looks in view space. Depth must run from -1 to
        // 1 after the division by W; a projection with a range of 0 to 1 would fail at the near
        // plane.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), proj);
        var far = Vector4.Transform(new Vector4(0, 0, 200, 1), proj);

        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void The_camera_component_uses_the_same_matrices_headless()
    {
        using var scope = new HeadlessScene();
        var go = new GameObject("Cam");
        go.transform.SetPositionAndRotation(new Vector3(0, 5, -10), MathX.Euler(20, 0, 0));
        var camera = go.AddComponent<Camera>();
        Renderer.SetHeadlessScreenSize(800, 600);
        var target = new Vector3(1, 0, 3);

        var screen = camera.WorldToScreenPoint(target);
        var viewport = camera.WorldToViewportPoint(target);
        var ray = camera.ScreenPointToRay(screen);

        Assert.Equal(screen.X / 800, viewport.X, 4);
        Assert.Equal(screen.Y / 600, viewport.Y, 4);
        // The target has y = 0, so the ray through its pixel must meet the ground plane exactly
        // there.
        var hit = ray.GetPoint(ray.IntersectHorizontalPlane(0)!.Value);
        Assert.True(Vector3.Distance(hit, target) < 1e-3f, $"{hit}");
        // The Z of the screen point carries the depth, which is what lets a pixel be turned back
        // into one world point.
        Assert.True(Vector3.Distance(camera.ScreenToWorldPoint(screen), target) < 1e-3f);
        // No tag is set on the object here, yet the scene's single camera must be found as the
        // main one.
        Assert.Same(camera, Camera.Main);
    }
}

/// <summary>A headless engine with one empty loaded scene, for tests that build objects in code.</summary>
internal sealed class HeadlessScene : IDisposable
{
    public HeadlessScene()
    {
        Host = EngineHost.Create(headless: true);
        // The name is registered before it is loaded, with a builder that adds nothing. No frame
        // is run, so a test can create objects as soon as the constructor returns.
        SceneManager.Register("Test", _ => { });
        Host.LoadScene("Test");
    }

    public EngineHost Host { get; }

    public void Dispose() => Host.Shutdown();
}
