/*
 * Checks the renderer on small scenes by reading back pixels and draw statistics, with a demo
 * scene and image helpers that other rendering tests use too. A drawing test creates a host,
 * registers a scene, opens a window, loads the scene and then gets pictures in one of two ways: a
 * camera render at a size of its own, or a capture of the window, which is requested first and
 * delivered by the next frame run. Scenes and render settings are reached through static engine
 * members, so each test shuts its host down in a finally block. The last test instead checks how
 * opening is refused when there is no display.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

/// <summary>Ground, a few boxes, the sun and a camera: the smallest scene that shows sky, shadows, fog and sides.</summary>
internal static class DemoScene
{
    /// <summary>The sun shines slightly towards the camera, so shadows fall on the visible side of the boxes.</summary>
    public const float SUN_HEADING = 160f;

    public static readonly Color Grass = Color.FromHex("#6CBF4A");
    /// <summary>
    /// Red leads in this colour (215, 38, 61) and blue in the next (24, 224, 255), so a check that
    /// compares only the strongest channel still tells the two boxes apart at different
    /// brightnesses, and notices a picture mirrored left to right.
    /// </summary>
    public static readonly Color RightBox = Color.FromHex("#D7263D");
    public static readonly Color LeftBox = Color.FromHex("#18E0FF");

    public static Camera Build()
    {
        var sun = new GameObject("Sun");
        // Tests that work out where a shadow falls repeat the 50 degree pitch, so a change here
        // has to be made there as well.
        sun.transform.Rotation = MathX.Euler(50, SUN_HEADING, 0);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(1000, 1000, 100);
        ground.SharedMaterial = new Material(MaterialKind.Lit, Color.White) { MainTexture = TextureFactory.Stripes(64, Grass, Color.FromHex("#5FB043"), 1) };

        // The centre height is half the box's height, here 1.5 of 3, so that the box stands on the
        // ground at height 0. Its front face is then at z = 20 - 1.5 = 18.5, just behind the z =
        // 18.4 that tests sample.
        AddBox("Right", new Vector3(6, 1.5f, 20), new Vector3(3, 3, 3), RightBox);
        AddBox("Left", new Vector3(-6, 1.5f, 20), new Vector3(3, 3, 3), LeftBox);
        AddBox("Tower", new Vector3(0, 4, 35), new Vector3(2, 8, 2), Color.FromHex("#FFC300"));
        for (int i = 0; i < 12; i++)
        {
            // Spreads twelve boxes over three depths: i = 0 lands at x = -180, z = 250, i = 4 at x
            // = -60, z = 330 and i = 11 at x = 150, z = 410.
            AddBox($"Far{i}", new Vector3((i - 6) * 30, 5, 250 + (i % 3 * 80)), new Vector3(10, 10, 10), Color.FromHex("#F5F5F5"));
        }

        var road = new GameObject("Road").AddComponent<MeshRenderer>();
        road.Mesh = Mesh.CreatePlane(8, 600, 1);
        // Raised by 0.02 because a road at exactly the ground's height would compete with it for
        // the same depth values and flicker.
        road.transform.Position = new Vector3(0, 0.02f, 300);
        // Sixty repeats over a length of 600 make one texture tile cover 10 units of road.
        road.SharedMaterial = new Material(MaterialKind.Lit, Color.White) { MainTexture = TextureFactory.Asphalt(128, Color.FromHex("#3A3F47")), MainTextureScale = new Vector2(1, 60) };

        // The tag is what lets tests reach this camera through Camera.Main once the scene is
        // loaded, since the registered callback drops the value returned below.
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(new Vector3(0, 6, -6), MathX.Euler(12, 0, 0));
        return cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Adds a lit box centred on the position. The mesh is a unit cube, so the scale equals the
    /// size. Each call makes a mesh and a material of its own, so a caller that wants boxes to
    /// share either one assigns it afterwards.
    /// </summary>
    public static MeshRenderer AddBox(string name, Vector3 position, Vector3 size, Color color)
    {
        var box = new GameObject(name).AddComponent<MeshRenderer>();
        box.Mesh = Mesh.CreateBox(Vector3.One);
        box.transform.Position = position;
        box.transform.LocalScale = size;
        box.SharedMaterial = new Material(MaterialKind.Lit, color);
        return box;
    }

    /// <summary>
    /// Weighs the channels by how bright they look to the eye, straight on the stored bytes. The
    /// weights add up to 1, so black gives 0 and white 255.
    /// </summary>
    public static float Luminance(Color32 c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>
    /// Writes the picture to a fixed folder under the temp path, for looking at after a run. The
    /// folder is created when missing, and a file of the same name from an earlier run is
    /// overwritten.
    /// </summary>
    public static string SavePng(Image image, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-render");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(image));
        return path;
    }
}

public class WindowedRenderingTests
{
    /// <summary>
    /// Opens a window on the demo scene. The scene must be registered and loaded before Camera.Main
    /// is read, as loading is what creates the camera. The caller owns the host and has to shut it
    /// down.
    /// </summary>
    private static (EngineHost Host, GameWindow Window, Camera Camera) Open(int width = 960, int height = 540)
    {
        var host = EngineHost.Create(headless: false);
        SceneManager.Register("Demo", _ => DemoScene.Build());
        var window = GameWindow.Open(host, new WindowOptions { Width = width, Height = height, Resizable = false });
        host.LoadScene("Demo");
        return (host, window, Camera.Main!);
    }

    [WindowFact]
    public void A_full_hd_render_reads_back_and_encodes_as_jpeg()
    {
        var (host, _, camera) = Open();
        try
        {
            // The size is given to the render itself, so the picture can be larger than the 960 by
            // 540 window.
            var image = camera.Render(1920, 1080, antiAliasing: 2);

            Assert.Equal((1920, 1080), (image.Width, image.Height));
            // A blank or flat picture would also have the right size; the colour count rules it
            // out.
            Assert.True(image.CountDistinctColors() > 500, $"{image.CountDistinctColors()} colours");
            var jpeg = ImageCodec.EncodeJpeg(image, 85);
            // JPEG loses detail, so only the size is compared after the round trip, not the
            // pixels.
            var back = ImageCodec.Decode(jpeg);
            Assert.Equal((1920, 1080), (back.Width, back.Height));
            DemoScene.SavePng(image, "render-1920x1080.png");

            // The image is the right way up and the right way round: sky at the top, each box where the camera projects it.
            Renderer.SetHeadlessScreenSize(1920, 1080);
            var top = image.GetPixel(960, 5);
            // Grass has more red than blue (108 against 74), so a picture turned upside down fails
            // here.
            Assert.True(top.B > top.R + 40, $"top pixel {top}");
            AssertColourAt(image, camera, new Vector3(6, 1.5f, 18.4f), DemoScene.RightBox, 1920, 1080);
            AssertColourAt(image, camera, new Vector3(-6, 1.5f, 18.4f), DemoScene.LeftBox, 1920, 1080);
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Draws four boxes that share a mesh and a material, then the same boxes with a mesh each, and
    /// compares both the number of draw calls and the pictures.
    /// </summary>
    [WindowFact]
    public void Copies_of_one_mesh_in_one_material_are_one_call_and_look_as_drawn_one_by_one()
    {
        var (host, window, _) = Open();
        try
        {
            var shared = Mesh.CreateBox(Vector3.One);
            var paint = new Material(MaterialKind.Lit, Color.FromHex("#3366CC"));
            var copies = new List<MeshRenderer>();
            for (int i = 0; i < 4; i++)
            {
                // Different turns and tilts (0, 25, 50 and 75 degrees of yaw, 0 to 30 of roll)
                // make a copy drawn with another copy's transform show up in the pixels.
                var r = DemoScene.AddBox($"Copy{i}", new Vector3(-4.5f + (3 * i), 1f, 12 + i), new Vector3(1.2f, 2f, 1.2f), Color.White);
                r.transform.Rotation = MathX.Euler(0, 25 * i, 10 * i);
                r.Mesh = shared;
                r.SharedMaterial = paint;
                // Kept out of the shadow maps, so that changing their meshes below moves no shadow.
                r.CastShadows = false;
                copies.Add(r);
            }

            Image Shot(out int calls)
            {
                Image? shot = null;
                // Two frames let the change just made reach the renderer before the captured
                // frame. The statistics are read after that frame, so calls and picture belong
                // together.
                host.RunFrames(2, 1 / 60f);
                Renderer.CaptureScreen(img => shot = img);
                host.RunFrame(1 / 60f);
                calls = Renderer.LastFrameStats.DrawCalls;
                return shot!;
            }

            var together = Shot(out int togetherCalls);
            foreach (var r in copies)
            {
                // The new mesh has the same shape but is another object, so the copies no longer
                // have a mesh in common while the picture should stay as it was.
                r.Mesh = Mesh.CreateBox(Vector3.One);
            }

            var apart = Shot(out int apartCalls);
            // Four boxes cost one call together and four apart, and the rest of the scene costs
            // the same in both shots, so the totals differ by 3.
            Assert.Equal(apartCalls - 3, togetherCalls);
            int differing = 0;
            for (int y = 0; y < window.Height; y++)
            {
                for (int x = 0; x < window.Width; x++)
                {
                    Color32 a = together.GetPixel(x, y), b = apart.GetPixel(x, y);
                    // Takes the largest difference of the three channels and lets up to 2 pass as
                    // rounding.
                    differing += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2 ? 1 : 0;
                }
            }

            Assert.True(differing < 20, $"{differing} pixels differ");
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>Quads of 2 m from (x0, z0), rows along x one after another: the order a merged mesh's runs are cut in.</summary>
    private static Mesh Grid(int x0, int z0, int across, int along)
    {
        // Neighbouring quads share corners, so a grid has one more row and one more column of
        // vertices than of quads: 100 by 200 quads need 101 * 201 = 20,301 vertices for 40,000
        // triangles.
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int j = 0; j <= along; j++)
        {
            for (int i = 0; i <= across; i++)
            {
                var p = new Vector3((x0 + i) * 2f, 0, (z0 + j) * 2f);
                verts.Add(p);
                // Texture coordinates come from the position in the world, not from the place
                // within this grid. Grids that cover the same ground with different cuts therefore
                // carry the same texture at the same point.
                uv.Add(new Vector2(p.X, p.Z) / 10f);
            }
        }

        int stride = across + 1;
        for (int j = 0; j < along; j++)
        {
            for (int i = 0; i < across; i++)
            {
                // Corner a is the quad's lowest x and z, b is next along x, c next along z and d
                // opposite. With across = 2 the stride is 3, so the first quad of row 1 has a = 3,
                // b = 4, c = 6, d = 7. Both triangles wind so that the cross product of their
                // edges points up, in line with the normals given below; another order would turn
                // the faces over.
                int a = (j * stride) + i, b = a + 1, c = a + stride, d = c + 1;
                tris.AddRange([a, c, d, a, d, b]);
            }
        }

        return new Mesh([.. verts], [.. tris], [.. Enumerable.Repeat(Vector3.UnitY, verts.Count)], [.. uv]);
    }

    /// <summary>
    /// Draws the same ground once as a single large mesh and once as 200 small ones. The pictures
    /// must be identical, while the triangle count shows that the large mesh was not drawn whole.
    /// </summary>
    [WindowFact]
    public void A_large_mesh_seen_in_part_draws_only_its_runs_in_view_and_looks_as_its_tiles_drawn_one_by_one()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            var asphalt = new Material(MaterialKind.Lit, Color.White) { MainTexture = TextureFactory.Asphalt(128, Color.FromHex("#3A3F47")) };
            SceneManager.Register("Runs", _ =>
            {
                // Moving clouds would make two shots differ, and this test compares them pixel for
                // pixel.
                RenderSettings.CloudCover = 0;
                var sun = new GameObject("Sun");
                sun.transform.Rotation = MathX.Euler(40, 160, 0);
                // Near runs look the shadows up, far ones do not: both kinds, side by side in one chunk.
                sun.AddComponent<Light>().ShadowDistance = 40;
                DemoScene.AddBox("Near", new Vector3(3, 1, 12), new Vector3(2, 2, 2), DemoScene.RightBox);
                DemoScene.AddBox("Far", new Vector3(-8, 3, 70), new Vector3(6, 6, 6), DemoScene.LeftBox);
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                cam.transform.SetPositionAndRotation(new Vector3(0, 5, 0), MathX.Euler(12, 20, 0));
                cam.AddComponent<Camera>();
            });
            GameWindow.Open(host, new WindowOptions { Width = 640, Height = 360, Resizable = false, Msaa = false });
            host.LoadScene("Runs");
            // Holds the ground objects of the coming shot. Ground fills it, and Shot destroys them
            // and empties it, so each shot starts from the bare scene.
            var ground = new List<GameObject>();
            Image Shot(out int triangles)
            {
                Image? shot = null;
                host.RunFrames(2, 1 / 60f);
                Renderer.CaptureScreen(img => shot = img);
                host.RunFrame(1 / 60f);
                triangles = Renderer.LastFrameStats.Triangles;
                foreach (var go in ground)
                {
                    // Immediate destruction takes the ground out before the next shot adds its
                    // own; otherwise two grounds would overlap and be counted together.
                    EngineObject.DestroyImmediate(go);
                }

                ground.Clear();
                return shot!;
            }

            void Ground(int x0, int z0, int across, int along)
            {
                var r = new GameObject("Ground").AddComponent<MeshRenderer>();
                r.Mesh = Grid(x0, z0, across, along);
                r.SharedMaterial = asphalt;
                ground.Add(r.gameObject);
            }

            // Counts the scene with no ground, to be taken off the next total.
            Shot(out int bare);
            // 100 by 200 quads: 40,000 triangles in one chunk, half of them behind the camera.
            Ground(-50, -100, 100, 200);
            var whole = Shot(out int withWhole);
            for (int tz = -100; tz < 100; tz += 10)
            {
                for (int tx = -50; tx < 50; tx += 10)
                {
                    // Steps of 10 quads give 20 rows of 10 tiles, which cover exactly the quads of
                    // the large grid, from -50 to 50 across and -100 to 100 along.
                    Ground(tx, tz, 10, 10);
                }
            }

            var tiles = Shot(out _);
            DemoScene.SavePng(whole, "runs-whole.png");
            DemoScene.SavePng(tiles, "runs-tiles.png");
            // The lower bound shows that the ground was drawn at all, and the upper one, 24,000 of
            // 40,000 triangles, that a good part was left out.
            Assert.InRange(withWhole - bare, 1000, 40000 * 6 / 10);
            Assert.Equal(tiles.Pixels, whole.Pixels);
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Checks that leaving out the unseen parts of a large mesh does not cost a draw call for each
    /// part that remains. Only statistics are read, so no picture is captured.
    /// </summary>
    [WindowFact]
    public void A_chunk_cut_into_many_ranges_by_view_and_shadow_distance_still_costs_at_most_a_couple_of_calls()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            var asphalt = new Material(MaterialKind.Lit, Color.White) { MainTexture = TextureFactory.Asphalt(128, Color.FromHex("#3A3F47")) };
            SceneManager.Register("Ranges", _ =>
            {
                RenderSettings.CloudCover = 0;
                var sun = new GameObject("Sun");
                sun.transform.Rotation = MathX.Euler(40, 160, 0);
                sun.AddComponent<Light>().ShadowDistance = 30;
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                // Looking across the grid's rows: the runs in view are far, near and far again, in turn.
                cam.transform.SetPositionAndRotation(new Vector3(-20, 6, 0), MathX.Euler(10, 90, 0));
                cam.AddComponent<Camera>();
            });
            GameWindow.Open(host, new WindowOptions { Width = 640, Height = 360, Resizable = false, Msaa = false });
            host.LoadScene("Ranges");
            host.RunFrames(2, 1 / 60f);
            // The calls of the scene without ground, read after the frames have run and before the
            // ground is added.
            int bare = Renderer.LastFrameStats.DrawCalls;
            var r = new GameObject("Ground").AddComponent<MeshRenderer>();
            // Forty quads across and 600 along make 48,000 triangles, reaching from -600 to 600 in
            // z. The rows follow one another in z while the camera looks along x, so the view cuts
            // the middle out of the index order.
            r.Mesh = Grid(-20, -300, 40, 600);
            r.SharedMaterial = asphalt;
            host.RunFrames(2, 1 / 60f);

            // At least one call proves that the ground was drawn.
            Assert.InRange(Renderer.LastFrameStats.DrawCalls - bare, 1, Gpu.GpuBackend.MAX_RANGES_PER_CHUNK);
            Assert.True(Renderer.LastFrameStats.Triangles < 48000 * 6 / 10, $"{Renderer.LastFrameStats.Triangles} triangles drawn");
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Compares three shots: looking ahead, after a turn, and from a reloaded scene that was turned
    /// before its first frame. The turned shot has to differ from the first and equal the last.
    /// </summary>
    [WindowFact]
    public void The_sky_kept_from_an_earlier_frame_is_shaded_again_once_the_view_turns()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            var ahead = MathX.Euler(-10, 0, 0);
            var turned = MathX.Euler(-25, 70, 0);
            SceneManager.Register("Sky", _ =>
            {
                // No clouds: they drift with real time, the rest of the sky depends on the direction alone.
                RenderSettings.CloudCover = 0;
                var sun = new GameObject("Sun");
                sun.transform.Rotation = MathX.Euler(30, 60, 0);
                sun.AddComponent<Light>();
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                cam.transform.SetPositionAndRotation(Vector3.Zero, ahead);
                cam.AddComponent<Camera>();
            });
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 180, Resizable = false, Msaa = false });

            Image Shot()
            {
                Image? shot = null;
                // The callback only fills the variable during the next frame, so the request has
                // to come before the run. Frames for settling are left to the caller here.
                Renderer.CaptureScreen(img => shot = img);
                host.RunFrame(1 / 60f);
                return shot!;
            }

            host.LoadScene("Sky");
            host.RunFrames(3, 1 / 60f);
            var first = Shot();
            // Moving without turning keeps the same sky.
            Camera.Main!.transform.Position = new Vector3(50, 20, -30);
            host.RunFrames(2, 1 / 60f);
            // The scene holds nothing but sun and camera, so a change of position alone must leave
            // every pixel as it was.
            Assert.Equal(first.Pixels, Shot().Pixels);
            Camera.Main!.transform.Rotation = turned;
            host.RunFrames(2, 1 / 60f);
            var afterTurning = Shot();

            host.LoadScene("Sky");
            // Loading built a new camera that looks ahead again. Turning it before any frame runs
            // means this scene is never drawn in the old direction.
            Camera.Main!.transform.Rotation = turned;
            host.RunFrames(3, 1 / 60f);
            var fresh = Shot();

            // Shows that the turn changes the picture at all; without it, the equality below would
            // also hold for a sky that ignores direction.
            Assert.NotEqual(first.Pixels, afterTurning.Pixels);
            Assert.Equal(fresh.Pixels, afterTurning.Pixels);
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void Materials_without_a_texture_look_as_with_a_white_one()
    {
        // Untextured materials draw with variants that carry no texture coordinates, made at their first
        // use in the middle of a view: lit, shadowed, fogged and instanced alike they must match.
        var (host, window, _) = Open();
        try
        {
            var wheel = Mesh.CreateBox(Vector3.One);
            for (int i = 0; i < 3; i++)
            {
                var r = DemoScene.AddBox($"Copy{i}", new Vector3(-3f + (3 * i), 1f, 10), Vector3.One, Color.FromHex("#E0A030"));
                r.Mesh = wheel;
            }

            Image Shot()
            {
                Image? shot = null;
                host.RunFrames(2, 1 / 60f);
                Renderer.CaptureScreen(img => shot = img);
                host.RunFrame(1 / 60f);
                return shot!;
            }

            var plain = Shot();
            // Multiplying by white leaves a colour unchanged, so giving a material this texture
            // should change how it is drawn but not how it looks.
            var white = new Texture2D(new Image(1, 1, [255, 255, 255, 255])) { FilterMode = FilterMode.Point };
            int untextured = 0;
            foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
            {
                for (int slot = 0; slot < r.MaterialCount; slot++)
                {
                    // A material met a second time already has its texture and is skipped, so the
                    // count is of materials and not of renderers.
                    if (r.MaterialAt(slot) is { MainTexture: null } m)
                    {
                        m.MainTexture = white;
                        untextured++;
                    }
                }
            }

            var textured = Shot();
            // Guards against a loop that found nothing to change, in which case the two shots
            // would match without testing anything.
            Assert.True(untextured >= 4, $"{untextured} untextured materials");
            int differing = 0;
            for (int y = 0; y < window.Height; y++)
            {
                for (int x = 0; x < window.Width; x++)
                {
                    Color32 a = plain.GetPixel(x, y), b = textured.GetPixel(x, y);
                    differing += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2 ? 1 : 0;
                }
            }

            Assert.True(differing < 20, $"{differing} pixels differ");
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void The_window_draws_sky_shadows_and_both_sides_where_the_camera_math_says()
    {
        var (host, window, camera) = Open();
        try
        {
            Image? shot = null;
            // The shadow maps were drawn in the first frame and are kept while nothing moves; the shaded
            // ground below shows they are in use.
            host.RunFrames(2, 1 / 60f);
            Renderer.CaptureScreen(img => shot = img);
            // This run delivers the picture; until then shot stays null.
            host.RunFrame(1 / 60f);

            Assert.NotNull(shot);
            Assert.Equal((window.Width, window.Height), (shot!.Width, shot.Height));
            DemoScene.SavePng(shot, "window-smoke.png");
            Assert.True(shot.CountDistinctColors() > 300, $"{shot.CountDistinctColors()} colours");
            Assert.True(Renderer.LastFrameStats.DrawCalls >= 5);

            // A ground point the right box hides from the sun, and one well clear of every shadow.
            var sunTravel = Vector3.Transform(Vector3.UnitZ, MathX.Euler(50, DemoScene.SUN_HEADING, 0));
            var boxTop = new Vector3(6, 3f, 20);
            // Follows the ray through the middle of the box's top down to the ground. With a
            // direction of about (0.22, -0.77, -0.60) it takes 3 / 0.77, or 3.9 steps, to drop 3,
            // and lands near (6.9, 0, 17.6), just in front of the box where the camera sees it.
            var shadowed = boxTop + (sunTravel * (3f / -sunTravel.Y));
            var lit = new Vector3(10, 0, 12);
            float dark = DemoScene.Luminance(Sample(shot, camera.WorldToScreenPoint(shadowed)));
            float bright = DemoScene.Luminance(Sample(shot, camera.WorldToScreenPoint(lit)));
            // Both samples lie on the same grass, so a fifth less brightness is put down to the
            // shadow and not to the striped texture.
            Assert.True(dark < bright * 0.8f, $"shadowed ground {dark}, lit ground {bright}");

            AssertColourAt(shot, camera, new Vector3(6, 1.5f, 18.4f), DemoScene.RightBox, window.Width, window.Height);
            AssertColourAt(shot, camera, new Vector3(-6, 1.5f, 18.4f), DemoScene.LeftBox, window.Width, window.Height);
            // Positive x has to come out in the right half of the window.
            Assert.True(camera.WorldToScreenPoint(new Vector3(6, 1.5f, 20)).X > window.Width / 2f);

            // The sky is a gradient: deeper blue at the top of the picture than the fog-coloured horizon.
            var zenithSide = shot.GetPixel(window.Width / 2, 2);
            Assert.True(zenithSide.R < ((Color32)RenderSettings.SkyHorizonColor).R - 30, $"top of the sky {zenithSide}");

            // Fog: the far white boxes come out closer to the horizon colour than white.
            var far = Sample(shot, camera.WorldToScreenPoint(new Vector3(0, 5, 245)));
            Assert.True(far.R < 235, $"far box {far}");
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void A_mirrored_box_looks_like_the_plain_one_and_not_inside_out()
    {
        var (host, _, camera) = Open();
        try
        {
            var box = GameObject.Find("Right")!.transform;
            var front = new Vector3(6, 1.5f, 18.4f);
            // Projects with the aspect and size of the small renders below, because the window has
            // a size of its own.
            var s = CameraMath.WorldToScreen(front, camera.WorldToCameraMatrix, camera.ProjectionFor(480f / 270f), 480, 270);
            var plain = camera.Render(480, 270).GetPixel((int)s.X, (int)s.Y);

            // A negative scale on one axis reverses the winding of the triangles, so culling that
            // ignores it would remove the near faces and show the inside. The box is symmetrical
            // in x, so its outline stays put and the same pixel can be compared.
            box.LocalScale = new Vector3(-3, 3, 3);
            var mirrored = camera.Render(480, 270).GetPixel((int)s.X, (int)s.Y);

            Assert.True(Math.Abs(plain.R - mirrored.R) + Math.Abs(plain.G - mirrored.G) + Math.Abs(plain.B - mirrored.B) < 24, $"plain {plain}, mirrored {mirrored}");
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void Instanced_copies_are_drawn_in_batches_of_at_most_a_thousand()
    {
        var (host, _, camera) = Open(320, 180);
        try
        {
            var mesh = Mesh.CreateBox(new Vector3(0.3f, 2, 0.3f));
            var material = new Material(MaterialKind.Lit, Color.FromHex("#F5F5F5"));
            // Fifty columns by fifty rows: x runs from -25 to 24, and the integer division moves z
            // from 10 to 59.
            var matrices = Enumerable.Range(0, 2500).Select(i => Matrix4x4.CreateTranslation((i % 50) - 25, 1, 10 + (i / 50))).ToList();
            Graphics.DrawMeshInstanced(mesh, material, matrices, castShadows: true);

            var image = camera.Render(320, 180);

            // With a limit of 1000 each, 2500 copies split into 1000, 1000 and 500.
            Assert.Equal(3, camera.LastRenderStats.InstancedBatches);
            Assert.True(camera.LastRenderStats.ShadowDrawCalls >= 3);
            DemoScene.SavePng(image, "instanced.png");
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void Each_fog_mode_hides_a_far_box_as_its_formula_says_and_none_hides_a_near_one()
    {
        // Off and linear share one formula and the exponential modes have variants of their own, made
        // when a view first needs them: switching modes between frames must reach every pixel.
        var host = EngineHost.Create(headless: false);
        try
        {
            var fog = Color.FromHex("#808080");
            SceneManager.Register("Fog", _ =>
            {
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                var c = cam.AddComponent<Camera>();
                // A black background makes a sample that misses its box read 0 in red, which is
                // outside each range expected below.
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = Color.Black;
                // Leaves the far box, some 306 away, well inside the view depth.
                c.FarClipPlane = 1000;
                RenderSettings.FogColor = fog;
                RenderSettings.FogStartDistance = 20;
                RenderSettings.FogEndDistance = 100;
                // Unlit red replaces the lit material from AddBox, so the fog is the only thing
                // that changes the red that is read.
                DemoScene.AddBox("Near", new Vector3(-1.5f, 0, 10), Vector3.One, Color.FromHex("#FF0000")).SharedMaterial = new Material(MaterialKind.Unlit, Color.FromHex("#FF0000"));
                DemoScene.AddBox("Far", new Vector3(60, 0, 300), new Vector3(40, 40, 1), Color.FromHex("#FF0000")).SharedMaterial = new Material(MaterialKind.Unlit, Color.FromHex("#FF0000"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 240, Resizable = false, Msaa = false });
            host.LoadScene("Fog");
            var camera = Camera.Main!;
            (int X, int Y) At(Vector3 world)
            {
                var p = CameraMath.WorldToScreen(world, camera.WorldToCameraMatrix, camera.ProjectionFor(320f / 240f), 320, 240);
                return ((int)p.X, (int)p.Y);
            }

            // Both points lie on the front faces, half a unit nearer than the box centres.
            var near = At(new Vector3(-1.5f, 0, 9.5f));
            var far = At(new Vector3(60, 0, 299.5f));
            // Visibility of the far box (about 306 m away) by each mode's formula.
            foreach (var (mode, density, visible) in new[] { (FogMode.Off, 0f, 1f), (FogMode.Linear, 0f, 0f), (FogMode.Exponential, 0.004f, MathF.Exp(-0.004f * 306f)), (FogMode.ExponentialSquared, 0.004f, MathF.Exp(-MathF.Pow(0.004f * 306f, 2))) })
            {
                RenderSettings.FogMode = mode;
                RenderSettings.FogDensity = density;
                host.RunFrames(2, 1 / 60f);
                Image? shot = null;
                Renderer.CaptureScreen(img => shot = img);
                host.RunFrame(1 / 60f);
                // Mixes the box's red, 255, with the fog's, 128, by visibility: 255 with fog off,
                // 128 for linear, about 165 for exponential and about 156 for its squared form.
                float expected = (visible * 255f) + ((1 - visible) * 128f);
                Assert.InRange(shot!.GetPixel(far.X, far.Y).R, expected - 6, expected + 6);
                // The near box is under 10 away, before linear fog starts at 20, and the
                // exponential mode still leaves it about 250.
                Assert.InRange(shot.GetPixel(near.X, near.Y).R, 240, 255);
            }
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void Slanted_3d_edges_in_the_window_are_smoothed_while_the_interface_stays_sharp()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Edge", _ =>
            {
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                cam.transform.Position = new Vector3(0, 0, -10);
                var c = cam.AddComponent<Camera>();
                c.ClearFlags = CameraClearFlags.SolidColor;
                c.BackgroundColor = Color.Black;
                // Keeps the white of the quad pure, so that grey can only come from its edges.
                RenderSettings.FogMode = FogMode.Off;
                var quad = new GameObject("Quad").AddComponent<MeshRenderer>();
                quad.Mesh = Mesh.CreateBox(new Vector3(6, 6, 0.1f));
                // At 27 degrees the edges run across the pixel grid, which leaves pixels only
                // partly covered; upright edges could line up with it and need no blending.
                quad.transform.Rotation = MathX.Euler(0, 0, 27);
                quad.SharedMaterial = new Material(MaterialKind.Unlit, Color.White);
            });
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 240, Resizable = false, Msaa = true });
            host.LoadScene("Edge");
            // An interface rectangle with exact pixel edges over the left part of the picture.
            Renderer.AddOverlay(() => Raylib_cs.Raylib.DrawRectangle(10, 10, 50, 30, new Raylib_cs.Color(255, 0, 0, 255)));
            host.RunFrames(2, 1 / 60f);
            Image? shot = null;
            Renderer.CaptureScreen(img => shot = img);
            host.RunFrame(1 / 60f);

            int blended = 0;
            for (int y = 60; y < 180; y++)
            {
                for (int x = 100; x < 220; x++)
                {
                    var p = shot!.GetPixel(x, y);
                    // Without smoothing a pixel here is either black or white, so a value in
                    // between marks a blended edge.
                    blended += p.G is > 20 and < 235 ? 1 : 0;
                }
            }

            Assert.True(blended > 50, $"{blended} blended edge pixels");
            Assert.Equal(new Color32(255, 0, 0, 255), shot!.GetPixel(10, 10));
            // The rectangle starts at 10, 10 and measures 50 by 30, so its last pixel is 59, 39
            // and the next one diagonally is already background. Smoothing would tint these
            // corners.
            Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(59, 39));
            Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(60, 40));
        }
        finally
        {
            host.Shutdown();
        }
    }

    [Fact]
    public void Without_a_display_opening_the_window_gives_a_reason_instead_of_crashing()
    {
        var host = EngineHost.Create(headless: false);
        // The variables belong to the whole process, so both values are kept and put back in the
        // finally block, even when an assertion fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting null removes the variable, which is how a machine without a display looks to
            // the engine.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            // The same failure is checked through both ways in: this one reports it as false with
            // a one-line reason, while Open throws.
            bool opened = GameWindow.TryOpen(host, new WindowOptions(), out var window, out var reason);

            Assert.False(opened);
            Assert.Null(window);
            Assert.Contains("DISPLAY", reason);
            Assert.DoesNotContain('\n', reason);
            Assert.Throws<WindowUnavailableException>(() => GameWindow.Open(host));
            Assert.False(Renderer.HasGpu);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            host.Shutdown();
        }
    }

    /// <summary>
    /// Cuts the projected position down to a whole pixel and holds it inside the picture, so x =
    /// 960.4 in a 960 wide image reads column 959. A point off the screen therefore gives an edge
    /// pixel and no exception.
    /// </summary>
    private static Color32 Sample(Image image, Vector3 screen) =>
        image.GetPixel(System.Math.Clamp((int)screen.X, 0, image.Width - 1), System.Math.Clamp((int)screen.Y, 0, image.Height - 1));

    /// <summary>
    /// Checks that the pixel where a world point projects has the hue of the expected colour. Width
    /// and height must be those of the image, since they set both the aspect and the pixel scale.
    /// </summary>
    private static void AssertColourAt(Image image, Camera camera, Vector3 world, Color expected, int width, int height)
    {
        var view = camera.WorldToCameraMatrix;
        // The cast matters: whole-number division would turn 1920 / 1080 into 1.
        var proj = camera.ProjectionFor((float)width / height);
        var s = CameraMath.WorldToScreen(world, view, proj, width, height);
        var px = Sample(image, s);
        var e = (Color32)expected;
        // Lighting scales the colour; the dominant channel must match the box's.
        int Dominant(int r, int g, int b) => r >= g && r >= b ? 0 : g >= b ? 1 : 2;
        // Equal channels count as red, so a grey pixel would pass for the red box on the first
        // condition alone. The required gap of more than 30 between red and blue rejects it.
        Assert.True(Dominant(px.R, px.G, px.B) == Dominant(e.R, e.G, e.B) && System.Math.Abs(px.R - px.B) > 30, $"pixel at {s} is {px}, expected a shade of {e}");
    }
}
