using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class ShadowTests
{
    private static Camera SunAndCamera(Vector3 cameraPosition, Quaternion cameraRotation, float sunElevation = 40f)
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(sunElevation, 130, 0);
        sun.AddComponent<Light>();
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(cameraPosition, cameraRotation);
        return cam.AddComponent<Camera>();
    }

    /// <summary>The light-space position of a cascade box's origin, in texels of that cascade.</summary>
    private static Vector2 OriginInTexels(DrawList list, int cascade)
    {
        Matrix4x4.Invert(list.LightView[cascade], out var lightToWorld);
        var sunRotation = list.Sun!.transform.Rotation;
        var origin = Vector3.Transform(lightToWorld.Translation, Quaternion.Inverse(sunRotation));
        return new Vector2(origin.X, origin.Y) / list.CascadeTexel[cascade];
    }

    [Theory]
    [InlineData(0.37f, 0f, 0f, 0f)]
    [InlineData(3.1f, 0.2f, -7.7f, 0f)]
    [InlineData(0f, 0f, 0f, 33f)]
    [InlineData(-12.5f, 1f, 40.25f, 171f)]
    public void Cascade_boxes_keep_their_size_and_move_in_whole_texels(float dx, float dy, float dz, float turn)
    {
        using var scope = new HeadlessScene();
        var start = new Vector3(2, 5, -3);
        var camera = SunAndCamera(start, MathX.Euler(15, 10, 0));
        var before = new DrawList();
        before.Build(camera, 1280, 720);

        camera.transform.SetPositionAndRotation(start + new Vector3(dx, dy, dz), MathX.Euler(15, 10 + turn, 0));
        var after = new DrawList();
        after.Build(camera, 1280, 720);

        Assert.Equal(2, before.Cascades);
        for (int c = 0; c < before.Cascades; c++)
        {
            // A box that changed size or slid by part of a texel would make every shadow edge shimmer.
            Assert.Equal(before.LightProjection[c], after.LightProjection[c]);
            var moved = OriginInTexels(after, c) - OriginInTexels(before, c);
            Assert.Equal(MathF.Round(moved.X), moved.X, 0.02f);
            Assert.Equal(MathF.Round(moved.Y), moved.Y, 0.02f);
        }

        Assert.True(before.CascadeTexel[0] < before.CascadeTexel[1] * 0.5f, $"near texel {before.CascadeTexel[0]} m, far {before.CascadeTexel[1]} m");
    }

    [Fact]
    public void Casters_are_kept_per_cascade_by_the_light_boxes_and_tiny_ones_are_left_out()
    {
        using var scope = new HeadlessScene();
        var camera = SunAndCamera(new Vector3(0, 3, 0), MathX.Euler(10, 0, 0));
        var mat = new Material(MaterialKind.Lit, Color.White);
        MeshRenderer Box(string name, Vector3 at, float size)
        {
            var r = DemoScene.AddBox(name, at, new Vector3(size), Color.White);
            r.SharedMaterial = mat;
            return r;
        }

        Box("Near", new Vector3(0, 1, 8), 2);
        Box("Far", new Vector3(0, 1, 90), 2);
        // Behind the camera, out of view, but its shadow falls in front of it.
        Box("Behind", new Vector3(0, 4, -6), 3);
        Box("Pebble", new Vector3(1, 0, 60), 0.02f);
        Box("Beyond", new Vector3(0, 1, 600), 2);

        var list = new DrawList();
        list.Build(camera, 1280, 720);

        int MaskOf(string name) => list.Casters.Where(i => i.Bounds.Center == GameObject.Find(name)!.GetComponent<MeshRenderer>()!.Bounds.Center).Select(i => i.CascadeMask).SingleOrDefault();
        Assert.Equal(0b11, MaskOf("Near") & 0b11);
        Assert.Equal(0b10, MaskOf("Far"));
        Assert.NotEqual(0, MaskOf("Behind"));
        Assert.Equal(0, MaskOf("Pebble"));
        Assert.Equal(0, MaskOf("Beyond"));
        Assert.DoesNotContain(list.Opaque, i => i.Bounds.Center.Z < 0);
    }

    [WindowFact]
    public void Lit_surfaces_are_even_and_shadows_start_at_the_caster_under_a_low_sun()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Low sun", _ =>
            {
                SunAndCamera(new Vector3(0, 4, -8), MathX.Euler(20, 0, 0), sunElevation: 25f);
                var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
                ground.Mesh = Mesh.CreatePlane(400, 400);
                ground.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex("#B0B0B0"));
                var slope = DemoScene.AddBox("Slope", new Vector3(-5, 1.3f, 12), new Vector3(6, 0.2f, 8), Color.FromHex("#B0B0B0"));
                slope.transform.Rotation = MathX.Euler(-15, 0, 0);
                DemoScene.AddBox("Block", new Vector3(3, 1, 8), new Vector3(2, 2, 2), Color.FromHex("#D7263D"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 960, Height = 540, Resizable = false, Msaa = false });
            host.LoadScene("Low sun");
            host.RunFrame(1 / 60f);
            var camera = Camera.Main!;
            var image = camera.Render(960, 540);
            DemoScene.SavePng(image, "low-sun.png");
            Renderer.SetHeadlessScreenSize(960, 540);

            var sunTravel = Vector3.Transform(Vector3.UnitZ, MathX.Euler(25, 130, 0));
            var away = Vector3.Normalize(new Vector3(sunTravel.X, 0, sunTravel.Z));
            Color32 At(Vector3 world)
            {
                var s = CameraMath.WorldToScreen(world, camera.WorldToCameraMatrix, camera.ProjectionFor(960f / 540f), 960, 540);
                return image.GetPixel(Math.Clamp((int)s.X, 0, 959), Math.Clamp((int)s.Y, 0, 539));
            }

            // Open ground seen at many points: one shade, no speckles of self-shadowing.
            var open = new List<float>();
            for (int i = 0; i < 40; i++)
            {
                open.Add(DemoScene.Luminance(At(new Vector3(-14 + (i % 8 * 0.7f), 0, 3 + (i / 8 * 1.3f)))));
            }

            Assert.True(open.Max() - open.Min() < 6, $"lit ground ranges {open.Min()}..{open.Max()}");
            float lit = open.Average();

            // Right next to the block's foot on the far side from the sun the ground is in shadow.
            var corner = new Vector3(3 + (away.X > 0 ? 1 : -1), 0, 8 + (away.Z > 0 ? 1 : -1));
            float foot = DemoScene.Luminance(At(corner + (away * 0.25f)));
            Assert.True(foot < lit * 0.75f, $"ground at the block's foot {foot}, open ground {lit}");

            // The slope's face towards the sun is evenly lit too.
            var slopeShades = new List<float>();
            for (int i = 0; i < 12; i++)
            {
                var local = new Vector3(-0.35f + (i % 4 * 0.23f), 0.5f, -0.3f + (i / 4 * 0.3f));
                slopeShades.Add(DemoScene.Luminance(At(GameObject.Find("Slope")!.transform.TransformPoint(local))));
            }

            Assert.True(slopeShades.Max() - slopeShades.Min() < 6, $"slope ranges {slopeShades.Min()}..{slopeShades.Max()}");
        }
        finally
        {
            host.Shutdown();
        }
    }
}
