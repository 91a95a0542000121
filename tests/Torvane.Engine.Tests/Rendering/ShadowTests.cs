/*
 * Tests sun shadows at two levels. The headless tests build a DrawList by hand, frame by frame,
 * and read its caster lists, masks and light matrices; the window tests run an EngineHost, load a
 * small scene and compare the brightness of pixels that show known ground points. SunAndCamera
 * sets up the light and main camera for both, and AwayFromSun repeats its sun rotation, so the two
 * must be given the same elevation. Casters count as still only after a run of unmoved frames, so
 * tests of the kept maps first run at least DrawList.SETTLE_FRAMES frames. They advance either
 * Time.FrameCount or the host, depending on the level.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class ShadowTests
{
    /// <summary>
    /// Needs a scene to put the objects in, so it is called inside a HeadlessScene or from a
    /// registered scene builder. The heading of 130 degrees is fixed here and repeated wherever a
    /// test works out where shadows fall; change one and the others must follow.
    /// </summary>
    private static Camera SunAndCamera(Vector3 cameraPosition, Quaternion cameraRotation, float sunElevation = 40f)
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(sunElevation, 130, 0);
        sun.AddComponent<Light>();
        // The tag is what lets the window tests get this camera back through Camera.Main after the
        // scene has loaded.
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(cameraPosition, cameraRotation);
        return cam.AddComponent<Camera>();
    }

    /// <summary>The brightness of the pixel of <paramref name="image"/> (the camera's view) that shows <paramref name="world"/>.</summary>
    private static float LuminanceAt(Image image, Camera camera, Vector3 world)
    {
        // The aspect ratio comes from the image, not from the window, so the projection matches
        // the picture being read even when the two differ in size.
        var p = CameraMath.WorldToScreen(world, camera.WorldToCameraMatrix, camera.ProjectionFor((float)image.Width / image.Height), image.Width, image.Height);
        // Clamping means a point outside the view reads a border pixel instead of failing, so the
        // points a test passes in have to be in view for the result to mean anything.
        return DemoScene.Luminance(image.GetPixel(Math.Clamp((int)p.X, 0, image.Width - 1), Math.Clamp((int)p.Y, 0, image.Height - 1)));
    }

    /// <summary>The level direction shadows fall in under the sun that <see cref="SunAndCamera"/> places at this elevation.</summary>
    private static Vector3 AwayFromSun(float sunElevation)
    {
        // Light travels along the sun's own Z axis. Dropping the height and normalising leaves a
        // level direction of length 1, so callers can multiply it by metres. A sun straight
        // overhead has no level part and would give no usable direction.
        var travel = Vector3.Transform(Vector3.UnitZ, MathX.Euler(sunElevation, 130, 0));
        return Vector3.Normalize(new Vector3(travel.X, 0, travel.Z));
    }

    /// <summary>The light-space position of a cascade box's origin, in texels of that cascade.</summary>
    private static Vector2 OriginInTexels(DrawList list, int cascade)
    {
        // The inverse of the light's view matrix holds the box's origin in world space as its
        // translation. Turning that by the inverse of the sun's rotation measures it along the
        // light's own axes from the world origin, so results from two lists can be subtracted as
        // long as the sun has not turned. Build must have found a sun first.
        Matrix4x4.Invert(list.LightView[cascade], out var lightToWorld);
        var sunRotation = list.Sun!.transform.Rotation;
        var origin = Vector3.Transform(lightToWorld.Translation, Quaternion.Inverse(sunRotation));
        return new Vector2(origin.X, origin.Y) / list.CascadeTexel[cascade];
    }

    /// <summary>
    /// The cases cover a short slide, a move in all three axes, a turn on the spot and a long move
    /// with a near half turn. A turn matters as much as a move, because a box fitted tightly to the
    /// view would change size with the camera's heading.
    /// </summary>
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
        // Two separate lists are used so that the first result is still there to compare after the
        // camera has moved.
        var before = new DrawList();
        before.Build(camera, 1280, 720);

        camera.transform.SetPositionAndRotation(start + new Vector3(dx, dy, dz), MathX.Euler(15, 10 + turn, 0));
        var after = new DrawList();
        after.Build(camera, 1280, 720);

        // Fixes the number of cascades as well, without which the loop below could pass by
        // checking nothing.
        Assert.Equal(2, before.Cascades);
        for (int c = 0; c < before.Cascades; c++)
        {
            // A box that changed size or slid by part of a texel would make every shadow edge shimmer.
            Assert.Equal(before.LightProjection[c], after.LightProjection[c]);
            // Both positions are in texels of the same size, since the projections have just been
            // found equal. A shift of 3.01 rounds to 3 and passes within 0.02; a shift of 3.4 is
            // 0.4 away from a whole texel and fails.
            var moved = OriginInTexels(after, c) - OriginInTexels(before, c);
            Assert.Equal(MathF.Round(moved.X), moved.X, 0.02f);
            Assert.Equal(MathF.Round(moved.Y), moved.Y, 0.02f);
        }

        // The near cascade must be more than twice as fine as the far one: with a far texel of
        // 0.10 m the near one has to be under 0.05 m.
        Assert.True(before.CascadeTexel[0] < before.CascadeTexel[1] * 0.5f, $"near texel {before.CascadeTexel[0]} m, far {before.CascadeTexel[1]} m");
    }

    /// <summary>
    /// Bit c of an item's CascadeMask says that it is drawn into cascade c, so 0b01 is the near
    /// cascade and 0b10 the far one. The boxes are placed by distance and size so that each lands
    /// in a different case.
    /// </summary>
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
        Box("Far", new Vector3(0, 1, 115), 2);
        // Behind the camera, out of view, but its shadow falls in front of it.
        Box("Behind", new Vector3(0, 4, -6), 3);
        Box("Pebble", new Vector3(1, 0, 60), 0.02f);
        Box("Beyond", new Vector3(0, 1, 600), 2);

        var list = new DrawList();
        list.Build(camera, 1280, 720);

        // Draw items carry no names, so a box is found by the centre of its bounds; the boxes need
        // distinct centres. Both caster lists are searched because the test does not depend on
        // which one holds a box after a single build. No match gives a mask of 0, and two matches
        // would throw, which also catches a box listed twice.
        int MaskOf(string name) => list.Casters.Concat(list.DynamicCasters).Where(i => i.Bounds.Center == GameObject.Find(name)!.GetComponent<MeshRenderer>()!.Bounds.Center).Select(i => i.CascadeMask).SingleOrDefault();
        Assert.Equal(0b11, MaskOf("Near") & 0b11);
        // Compared without masking, so the box 115 m ahead must be absent from the near cascade as
        // well as present in the far one.
        Assert.Equal(0b10, MaskOf("Far"));
        // Which cascades take it is left open; what counts is that leaving the view does not drop
        // it as a caster. The last check below shows that it is not drawn for the camera.
        Assert.NotEqual(0, MaskOf("Behind"));
        Assert.Equal(0, MaskOf("Pebble"));
        Assert.Equal(0, MaskOf("Beyond"));
        Assert.DoesNotContain(list.Opaque, i => i.Bounds.Center.Z < 0);
    }

    /// <summary>
    /// Follows a still block and a moving car through the two caster lists. StaticSignature stands
    /// for the content of the kept maps: it must hold while just the car moves and change when the
    /// block does.
    /// </summary>
    [Fact]
    public void Casters_that_stand_still_go_to_the_kept_maps_and_one_that_moves_leaves_them()
    {
        using var scope = new HeadlessScene();
        var camera = SunAndCamera(new Vector3(0, 3, 0), MathX.Euler(10, 0, 0));
        var block = DemoScene.AddBox("Block", new Vector3(0, 1, 8), new Vector3(2), Color.White);
        var car = DemoScene.AddBox("Car", new Vector3(3, 1, 12), new Vector3(2), Color.White);
        var list = new DrawList();
        // The car moves before the count goes up and the list is built, so each build sees it in a
        // new place. No host runs here, so the frame count has to be advanced by hand or no frames
        // would seem to pass.
        int Frame()
        {
            car.transform.Position += new Vector3(0, 0, 0.3f);
            Time.FrameCount++;
            list.Build(camera, 1280, 720);
            return list.Casters.Count;
        }

        for (int f = 0; f < DrawList.SETTLE_FRAMES; f++)
        {
            Frame();
        }

        // One more frame after the settling run: the block is now the single still caster, and the
        // car, which moved in each frame, is in the other list.
        Assert.Equal(1, Frame());
        Assert.Single(list.DynamicCasters);
        Assert.True(list.HasDynamic);
        long settled = list.StaticSignature;
        // The car's box in the moving casters' map covers the car.
        var p = Vector3.Transform(car.Bounds.Center, list.DynamicView * list.DynamicProjection);
        // Row vectors go through the view first and then the projection, and a point inside the
        // box comes out between -1 and 1 in X and Y. Vector3.Transform does not divide by w, so
        // this reading relies on a projection that leaves w at 1.
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Y, -1f, 1f);
        Frame();
        // The car has moved again since the signature was taken. If it still counted here, the
        // kept maps would have to be redrawn in each frame it drives.
        Assert.Equal(settled, list.StaticSignature);

        block.transform.Position += new Vector3(0.5f, 0, 0);
        // A single step is enough to take the block out of the still casters at once, though
        // getting in took a whole settling run. Both boxes are then in the moving list.
        Assert.Equal(0, Frame());
        Assert.NotEqual(settled, list.StaticSignature);
        Assert.Equal(2, list.DynamicCasters.Count);
    }

    /// <summary>
    /// A moving object is redrawn often, so its shadow-casting slots are joined into one depth
    /// item. The transparent slot must be left out of it, and the normal view must still get all
    /// three slots with their own materials.
    /// </summary>
    [Fact]
    public void A_moving_caster_of_several_materials_is_one_depth_item_of_its_opaque_slots()
    {
        using var scope = new HeadlessScene();
        var camera = SunAndCamera(new Vector3(0, 3, 0), MathX.Euler(10, 0, 0));
        var car = DemoScene.AddBox("Car", new Vector3(0, 1, 10), new Vector3(2), Color.White);
        var mesh = Mesh.CreateBox(new Vector3(2));
        // Read before the split, because slot 0 is overwritten with the first 12 indices just
        // below. The three slots then take indices 0 to 11, 12 to 23 and the rest.
        int[] all = mesh.GetTriangles(0);
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(all[..12], 0);
        mesh.SetTriangles(all[12..24], 1);
        mesh.SetTriangles(all[24..], 2);
        car.Mesh = mesh;
        car.SharedMaterials = [new Material(), new Material(MaterialKind.Transparent), new Material(MaterialKind.Emissive)];
        var list = new DrawList();
        // The car moves before each of these builds, so it cannot have settled when the list is
        // read.
        for (int f = 0; f < 3; f++)
        {
            car.transform.Position += new Vector3(0, 0, 0.3f);
            Time.FrameCount++;
            list.Build(camera, 1280, 720);
        }

        var item = Assert.Single(list.DynamicCasters);
        // The middle range belongs to the transparent material and is missing; the order of the
        // other two is kept.
        Assert.Equal([.. all[..12], .. all[24..]], item.Mesh.GetTriangles(0));
        // The joined mesh has its own triangles but must share the very same vertex array, so
        // joining does not duplicate the vertices.
        Assert.Same(mesh.Vertices, item.Mesh.Vertices);
        Assert.Equal(car.transform.LocalToWorldMatrix, item.World);
        // Joining is for depth alone: the camera still needs one item per slot, split between the
        // opaque and transparent lists.
        Assert.Equal(3, list.Opaque.Count + list.Transparent.Count);

        // Once it has stood still it is drawn into the kept maps slot by slot, like the rest of the world.
        for (int f = 0; f <= DrawList.SETTLE_FRAMES; f++)
        {
            Time.FrameCount++;
            list.Build(camera, 1280, 720);
        }

        Assert.Empty(list.DynamicCasters);
        // Slot 1 is the transparent one, so it casts nothing in the kept maps either, just as it
        // was left out of the joined item.
        Assert.Equal([0, 2], list.Casters.Select(i => i.SubMesh));
    }

    /// <summary>
    /// Drives 100 m forward in steps of 1 m and balances two demands: boxes should stay put so that
    /// the kept maps can be reused, yet must always contain the slice of the view they serve.
    /// Larger boxes would help the first but cost sharpness.
    /// </summary>
    [Fact]
    public void A_camera_driving_along_keeps_its_cascade_boxes_for_long_stretches_and_its_view_stays_inside_them()
    {
        using var scope = new HeadlessScene();
        var camera = SunAndCamera(new Vector3(0, 3, 0), MathX.Euler(10, 0, 0));
        var list = new DrawList();
        var changes = new int[DrawList.MAX_CASCADES];
        var last = new Matrix4x4[DrawList.MAX_CASCADES];
        // Half the view's height and width at a distance of 1 m. Multiplied by a depth z they give
        // the offsets of the view's corners there; the width is 1280/720 times the height,
        // matching the size passed to Build.
        float tanY = MathF.Tan(camera.FieldOfView * MathX.DEG2RAD * 0.5f), tanX = tanY * 1280f / 720f;
        for (int m = 0; m <= 100; m++)
        {
            camera.transform.Position = new Vector3(0, 3, m);
            list.Build(camera, 1280, 720);
            var t = camera.transform;
            for (int c = 0; c < list.Cascades; c++)
            {
                // The first build has nothing to be compared with, since last still holds zero
                // matrices, so it is not counted as a change.
                changes[c] += m > 0 && list.LightView[c] != last[c] ? 1 : 0;
                last[c] = list.LightView[c];
                // Every corner of the cascade's slice of the view is inside its box: no shadow goes missing at a cascade's edge.
                foreach (float z in (float[])(c == 0 ? [camera.NearClipPlane, list.CascadeSplit] : [list.CascadeSplit, list.ShadowFadeEnd]))
                {
                    // The lowest bit of k picks left or right and the next one bottom or top, so 0
                    // to 3 visit the four corners at this depth. With the two depths that makes
                    // the eight corners of the slice; a box is convex, so holding the corners
                    // means holding the whole slice.
                    for (int k = 0; k < 4; k++)
                    {
                        var corner = t.Position + (t.Forward * z) + (t.Right * (z * tanX * ((k & 1) == 0 ? -1 : 1))) + (t.Up * (z * tanY * ((k & 2) == 0 ? -1 : 1)));
                        // Bounds of zero size turn the overlap test into a test of a single point.
                        Assert.True(list.LightFrustum[c].Intersects(new Bounds(corner, Vector3.Zero)), $"cascade {c} at {m} m leaves out {corner}");
                    }
                }
            }
        }

        // A box that followed every metre would be drawn again every frame of a race; one placed where the
        // camera is (not ahead of it) moved 14 and 4 times here.
        Assert.InRange(changes[0], 1, 10);
        // The near box must move at least once in 100 m, which shows that it follows the camera at
        // all, while the far one is large enough that it may not need to move.
        Assert.InRange(changes[1], 0, 3);
    }

    /// <summary>
    /// Checks that reusing the kept maps gives the same picture as before, that a caster's shadow
    /// leaves with it in the very next frame, and that the picture holds once the caster has
    /// settled in its new place.
    /// </summary>
    [WindowFact]
    public void Kept_shadow_maps_draw_the_same_picture_and_follow_a_caster_that_moves()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Kept shadows", _ =>
            {
                // Pictures of different frames are compared: no clouds drifting across them.
                RenderSettings.CloudCover = 0;
                SunAndCamera(new Vector3(0, 6, -10), MathX.Euler(25, 0, 0), sunElevation: 35f);
                var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
                ground.Mesh = Mesh.CreatePlane(400, 400);
                ground.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex("#B0B0B0"));
                DemoScene.AddBox("Block", new Vector3(-3, 1, 8), new Vector3(2, 2, 2), Color.FromHex("#D7263D"));
                DemoScene.AddBox("Car", new Vector3(4, 0.75f, 6), new Vector3(2, 1.5f, 4), Color.FromHex("#18E0FF"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 640, Height = 360, Resizable = false, Msaa = false });
            host.LoadScene("Kept shadows");
            // The capture is asked for before the frame is run, and the callback has to fire
            // within that frame: the result is returned straight after and would otherwise still
            // be null.
            Image Shot()
            {
                Image? shot = null;
                Renderer.CaptureScreen(img => shot = img);
                host.RunFrame(1 / 60f);
                return shot!;
            }

            // The extra two frames leave room for the settled casters to be drawn into the kept
            // maps before the pictures are taken.
            host.RunFrames(DrawList.SETTLE_FRAMES + 2, 1 / 60f);
            var first = Shot();
            // No cascade was drawn in the captured frame, which proves that the picture came from
            // the kept maps. Without this, equal pictures could just mean that the maps were
            // redrawn each time.
            Assert.Equal(0, Renderer.LastFrameStats.ShadowCascadesDrawn);
            var kept = Shot();
            Assert.Equal(first.Pixels, kept.Pixels);

            // A caster that moves is drawn in the moving casters' map at once: the shadow goes with it.
            var car = GameObject.Find("Car")!.transform;
            // Shadowed ground: grey, and darker than the lit ground around it.
            int DarkPixels(Image img) => Enumerable.Range(0, img.Width * img.Height).Select(i => img.GetPixel(i % img.Width, i / img.Width))
                .Count(p => DemoScene.Luminance(p) < 135 && Math.Abs(p.R - p.B) < 45);
            // The colour test leaves out the boxes themselves: the ground has equal red and blue,
            // while the block's #D7263D has 215 against 61 and the car's #18E0FF has 24 against
            // 255.
            int before = DarkPixels(kept);
            // Far enough that the car and its shadow shrink to a small part of the picture, so the
            // count of dark pixels must clearly fall. No settling frames come before the next
            // shot, as the point is that the change shows at once.
            car.Position += new Vector3(0, 0, 40);
            var moved = Shot();
            DemoScene.SavePng(kept, "kept-shadows.png");
            DemoScene.SavePng(moved, "kept-shadows-moved.png");
            // At least a fifth must go: from 1000 dark pixels the count has to drop below 800. The
            // block's shadow stays, so it cannot fall to zero.
            Assert.True(DarkPixels(moved) < before * 0.8f, $"dark pixels {before} before the move, {DarkPixels(moved)} after");

            // Once it stands still again it joins the kept maps, and the picture is the same as before.
            host.RunFrames(DrawList.SETTLE_FRAMES + 2, 1 / 60f);
            var settledAgain = Shot();
            // The two shadows now come from different maps, so edges may differ slightly. With
            // 1000 dark pixels the allowed difference is just under 70; the fixed 20 keeps the
            // limit from getting too tight when there are few.
            Assert.True(Math.Abs(DarkPixels(settledAgain) - DarkPixels(moved)) < DarkPixels(moved) * 0.05f + 20);
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// A low sun grazes the surfaces, where too small a depth bias gives speckles and too large a
    /// one pulls the shadow away from its caster. The even ground and slope guard against the
    /// first, the dark spot at the block's foot against the second.
    /// </summary>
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

            // The angles must match the sun placed in the scene above, elevation 25 and heading
            // 130, or the foot tested below would be on the wrong side.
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
                // A grid of 8 by 5 points, with the integer division i / 8 giving the row: x runs
                // from -14 to -9.1 and z from 3 to 8.2, on ground clear of both boxes.
                open.Add(DemoScene.Luminance(At(new Vector3(-14 + (i % 8 * 0.7f), 0, 3 + (i / 8 * 1.3f)))));
            }

            Assert.True(open.Max() - open.Min() < 6, $"lit ground ranges {open.Min()}..{open.Max()}");
            float lit = open.Average();

            // Right next to the block's foot on the far side from the sun the ground is in shadow.
            var corner = new Vector3(3 + (away.X > 0 ? 1 : -1), 0, 8 + (away.Z > 0 ? 1 : -1));
            // The signs of the shadow direction pick which of the block's four corners lies away
            // from the sun, and the point is a quarter of a metre beyond it. A shadow that started
            // further out would leave this point lit.
            float foot = DemoScene.Luminance(At(corner + (away * 0.25f)));
            Assert.True(foot < lit * 0.75f, $"ground at the block's foot {foot}, open ground {lit}");

            // The slope's face towards the sun is evenly lit too.
            var slopeShades = new List<float>();
            for (int i = 0; i < 12; i++)
            {
                // Given in the slope's own space, so that TransformPoint carries the points along
                // with its tilt. They form a 4 by 3 grid, x from -0.35 to 0.34 and z from -0.3 to
                // 0.3.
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

    /// <summary>
    /// Covers tiles in three situations: near a still caster, near a moving one, and beyond the 45
    /// m shadow distance. A tile that wrongly skipped its shadow lookup would show as lit ground at
    /// a foot.
    /// </summary>
    [WindowFact]
    public void A_ground_of_many_tiles_shows_still_and_moving_shadows_near_the_camera_and_none_past_the_shadow_distance()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Tiled ground", _ =>
            {
                RenderSettings.CloudCover = 0;
                RenderSettings.FogMode = FogMode.Off;
                SunAndCamera(new Vector3(0, 8, -12), MathX.Euler(22, 0, 0), sunElevation: 35f);
                GameObject.FindFirstObjectOfType<Light>()!.ShadowDistance = 45;
                // Each tile is drawn on its own, with the shadow lookups only where they can find a shadow,
                // as each chunk of a merged track is (a mesh each: copies of one would be drawn instanced).
                var grey = new Material(MaterialKind.Lit, Color.FromHex("#B0B0B0"));
                // Six by twelve tiles of 20 m, laid edge to edge from x -60 to 60 and z -20 to
                // 220, so the ground reaches well past the far box at z 150.
                for (int x = -3; x < 3; x++)
                {
                    for (int z = 0; z < 12; z++)
                    {
                        var ground = new GameObject($"Ground{x},{z}").AddComponent<MeshRenderer>();
                        ground.Mesh = Mesh.CreatePlane(20, 20);
                        ground.SharedMaterial = grey;
                        ground.transform.Position = new Vector3((x * 20) + 10, 0, (z * 20) - 10);
                    }
                }
                DemoScene.AddBox("Block", new Vector3(-4, 1, 6), new Vector3(2, 2, 2), Color.FromHex("#D7263D"));
                DemoScene.AddBox("Car", new Vector3(4, 0.75f, 6), new Vector3(2, 1.5f, 4), Color.FromHex("#18E0FF"));
                DemoScene.AddBox("Far", new Vector3(0, 4, 150), new Vector3(8, 8, 8), Color.FromHex("#D7263D"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 960, Height = 540, Resizable = false, Msaa = false });
            host.LoadScene("Tiled ground");
            var car = GameObject.Find("Car")!.transform;
            for (int f = 0; f < DrawList.SETTLE_FRAMES + 2; f++)
            {
                // The car keeps moving a little, so it stays in the moving casters' map.
                car.Position += new Vector3(f % 2 == 0 ? 0.01f : -0.01f, 0, 0);
                host.RunFrame(1 / 60f);
            }

            var camera = Camera.Main!;
            // The camera's own list is there to read because frames have been run. Checking
            // HasDynamic first makes sure that the car's shadow really is tested through the
            // moving casters' map.
            var list = camera._drawList!;
            Assert.True(list.HasDynamic);
            var image = camera.Render(960, 540);
            DemoScene.SavePng(image, "tiled-ground.png");
            Renderer.SetHeadlessScreenSize(960, 540);
            float At(Vector3 world) => LuminanceAt(image, camera, world);
            var away = AwayFromSun(35f);
            float open = At(new Vector3(-12, 0, 2));
            // Each caster's foot on the side away from the sun, a little out from its corner.
            float Foot(Vector3 centre, Vector3 half) => At(centre with { Y = 0 } + new Vector3(away.X > 0 ? half.X : -half.X, 0, away.Z > 0 ? half.Z : -half.Z) + (away * 0.3f));
            // The second argument is half the box's size in X and Z, which takes the point from
            // the centre to a corner; the height is ignored because Foot puts the point on the
            // ground.
            float block = Foot(new Vector3(-4, 0, 6), new Vector3(1, 0, 1));
            // The current position is used rather than the one from the scene, since the loop
            // above has been nudging the car.
            float moving = Foot(car.Position, new Vector3(1, 0, 2));
            Assert.True(block < open * 0.75f, $"ground at the still block's foot {block}, open ground {open}");
            Assert.True(moving < open * 0.75f, $"ground at the moving car's foot {moving}, open ground {open}");

            // Far past the shadow distance the ground is lit in full right at the caster's foot.
            float far = Foot(new Vector3(0, 0, 150), new Vector3(4, 0, 4));
            // Taken at the same z as the far box, so both readings are of similarly distant
            // ground, and far enough to the side to be clear of it.
            float farOpen = At(new Vector3(-20, 0, 150));
            // The difference is taken both ways: with no shadow there, the ground at the foot may
            // be neither darker nor brighter than the open ground by 4 or more.
            Assert.True(Math.Abs(far - farOpen) < 4, $"ground at the far caster's foot {far}, open ground there {farOpen}");
        }
        finally
        {
            host.Shutdown();
        }
    }
    /// <summary>
    /// Renders the same scene twice, first on small tiles and then on one plane, and expects the
    /// pictures to agree. Running it with one cascade as well covers the case where there is no
    /// second slice to choose.
    /// </summary>
    [WindowTheory]
    [InlineData(2)]
    [InlineData(1)]
    public void Ground_cut_into_small_tiles_shows_the_shadows_of_every_cascade_as_one_large_ground_does(int cascades)
    {
        var host = EngineHost.Create(headless: false);
        // Filled in by the scene builder, so they can be used only after the scene has been
        // loaded.
        GameObject tiles = null!, plane = null!;
        try
        {
            SceneManager.Register("Tiles and plane", _ =>
            {
                RenderSettings.CloudCover = 0;
                SunAndCamera(new Vector3(0, 3, -6), MathX.Euler(14, 0, 0), sunElevation: 35f);
                // 40 m of shadows, with two cascades split at 10 m: a small tile lies in one cascade's slice
                // and looks that one up alone, while the large plane spans both and each of its pixels picks one.
                var sun = GameObject.FindFirstObjectOfType<Light>()!;
                sun.ShadowDistance = 40;
                sun.ShadowCascades = cascades;
                var grey = new Material(MaterialKind.Lit, Color.FromHex("#B0B0B0"));
                tiles = new GameObject("Tiles");
                // Twelve by 23 tiles of 2 m cover x -12 to 12 and z -6 to 40, exactly the area of
                // the 24 by 46 plane centred on z 17. The comparison relies on this, so a change
                // to one must be made to the other.
                for (int x = -6; x < 6; x++)
                {
                    for (int z = -3; z < 20; z++)
                    {
                        var r = new GameObject($"Tile{x},{z}").AddComponent<MeshRenderer>();
                        // A mesh each: copies of one mesh would go in one instanced call, which is not drawn per run.
                        r.Mesh = Mesh.CreatePlane(2, 2);
                        r.SharedMaterial = grey;
                        r.transform.SetParent(tiles.transform, false);
                        r.transform.Position = new Vector3((x * 2) + 1, 0, (z * 2) + 1);
                    }
                }

                var whole = new GameObject("Plane").AddComponent<MeshRenderer>();
                whole.Mesh = Mesh.CreatePlane(24, 46);
                whole.SharedMaterial = grey;
                whole.transform.Position = new Vector3(0, 0, 17);
                plane = whole.gameObject;
                // Both grounds lie at height 0, so one of them has to be off at any time or they
                // would be drawn on top of each other.
                plane.SetActive(false);
                DemoScene.AddBox("Near", new Vector3(-1.5f, 0.5f, 2), new Vector3(1, 1, 1), Color.FromHex("#D7263D"));
                DemoScene.AddBox("Far", new Vector3(2, 1.5f, 22), new Vector3(3, 3, 3), Color.FromHex("#D7263D"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 960, Height = 540, Resizable = false, Msaa = false });
            host.LoadScene("Tiles and plane");
            host.RunFrame(1 / 60f);
            var camera = Camera.Main!;
            var tiled = camera.Render(960, 540);
            DemoScene.SavePng(tiled, $"tiles-{cascades}-cascades.png");
            tiles.SetActive(false);
            plane.SetActive(true);
            // A frame is run after the swap so that the scene is up to date before it is rendered
            // again.
            host.RunFrame(1 / 60f);
            var whole = camera.Render(960, 540);
            Renderer.SetHeadlessScreenSize(960, 540);
            float At(Image image, Vector3 world) => LuminanceAt(image, camera, world);
            var away = AwayFromSun(35f);
            float open = At(whole, new Vector3(-8, 0, 6));
            // Each pair is a caster's centre on the ground and half its width. They stand about 8
            // m and 28 m from the camera along Z, on either side of the 10 m split.
            foreach (var (centre, half) in new[] { (new Vector3(-1.5f, 0, 2), 0.5f), (new Vector3(2, 0, 22), 1.5f) })
            {
                var foot = centre + new Vector3(away.X > 0 ? half : -half, 0, away.Z > 0 ? half : -half) + (away * 0.3f);
                Assert.True(At(tiled, foot) < open * 0.75f, $"tiled ground at the foot of the caster at {centre}: {At(tiled, foot)}, open ground {open}");
            }

            // Across both slices, in and out of the shadows, the two grounds look the same.
            float worst = 0;
            for (int i = 0; i < 400; i++)
            {
                // A grid of 20 by 20 points, x from -7 to 6.3 and z from 0.5 to 30.9, crossing the
                // split and both shadows. Points hidden by a box do no harm, as the box looks the
                // same in both pictures.
                var point = new Vector3(-7 + (i % 20 * 0.7f), 0, 0.5f + (i / 20 * 1.6f));
                worst = MathF.Max(worst, MathF.Abs(At(tiled, point) - At(whole, point)));
            }

            // The largest single difference is judged, not the average, so one tile that used the
            // wrong cascade is enough to fail.
            Assert.True(worst < 6, $"tiled and whole ground differ by up to {worst}");
        }
        finally
        {
            host.Shutdown();
        }
    }
    /// <summary>
    /// Guards the case where a cascade is skipped while nothing in view needs it: it must be drawn
    /// again by the time the camera comes down to where it is looked up.
    /// </summary>
    [WindowFact]
    public void A_camera_high_above_the_ground_and_then_low_over_it_sees_the_shadows_of_the_cascade_each_needs()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("High camera", _ =>
            {
                RenderSettings.CloudCover = 0;
                SunAndCamera(new Vector3(0, 40, -40), MathX.Euler(30, 0, 0), sunElevation: 35f);
                var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
                ground.Mesh = Mesh.CreatePlane(400, 400);
                ground.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex("#B0B0B0"));
                DemoScene.AddBox("Block", new Vector3(-1, 1, 4), new Vector3(2, 2, 2), Color.FromHex("#D7263D"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 960, Height = 540, Resizable = false, Msaa = false });
            host.LoadScene("High camera");
            var camera = Camera.Main!;
            var away = AwayFromSun(35f);
            var foot = new Vector3(-1 + (away.X > 0 ? 1 : -1), 0, 4 + (away.Z > 0 ? 1 : -1)) + (away * 0.3f);

            // 40 m up nothing in view is within the first cascade's 30 m, so only the far one is drawn;
            // coming down, the near one is drawn before any pixel looks it up. The still casters settle
            // into the kept maps first, as on a track.
            foreach (var (position, pitch) in new[] { (new Vector3(0, 40, -40), 30f), (new Vector3(0, 3, -6), 14f) })
            {
                // The order of the two places matters, because the near cascade must have gone
                // unused before the camera drops low. The same scene and camera carry on from one
                // to the other.
                camera.transform.SetPositionAndRotation(position, MathX.Euler(pitch, 0, 0));
                for (int f = 0; f < DrawList.SETTLE_FRAMES + 2; f++)
                {
                    host.RunFrame(1 / 60f);
                }

                Image image = null!;
                Renderer.CaptureScreen(shot => image = shot);
                // Captured from the running frame loop rather than with a separate render, so the
                // picture shows the state of the maps as the loop keeps them.
                host.RunFrame(1 / 60f);
                float At(Vector3 world) => LuminanceAt(image, camera, world);

                // Measured afresh from each place, so the shadow is compared with open ground in
                // the same picture.
                float open = At(new Vector3(-6, 0, 2));
                Assert.True(At(foot) < open * 0.75f, $"from {position}: ground at the block's foot {At(foot)}, open ground {open}");
            }
        }
        finally
        {
            // Runs even when a check fails, so the host and its window do not stay open for the
            // tests that follow.
            host.Shutdown();
        }
    }
}
