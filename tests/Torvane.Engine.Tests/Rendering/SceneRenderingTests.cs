/*
 * Checks what the scene side of rendering decides without a GPU: which renderers a camera sees,
 * how static batching merges meshes, and which state lasts beyond a frame or a host. A test opens
 * a HeadlessScene, builds objects with Box or by hand, then renders, combines or runs a frame and
 * reads the statistics or the merged data. Static batching takes up most of it; its results are
 * compared with the source geometry by vertex counts, positions, winding and, for large merges, by
 * the full set of world triangles. The scope must exist before objects are created, as they go
 * into its loaded scene.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Rendering;

public class SceneRenderingTests
{
    /// <summary>
    /// The pose is local, so under a parent it is relative to that parent. Each call makes its own
    /// unit cube mesh, so a test may change one box's vertex data without touching another's; only
    /// the material is shared.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 position, Material material, Vector3? scale = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        go.transform.LocalPosition = position;
        go.transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(Vector3.One);
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Headless_rendering_returns_a_blank_image_of_the_asked_size_and_culls_by_bounds()
    {
        using var scope = new HeadlessScene();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.FarClipPlane = 100;
        var mat = new Material();
        Box("InFront", new Vector3(0, 0, 10), mat);
        Box("Behind", new Vector3(0, 0, -10), mat);
        Box("BeyondFar", new Vector3(0, 0, 150), mat);
        Box("FarLeft", new Vector3(-200, 0, 10), mat);
        var hidden = Box("OtherLayer", new Vector3(1, 0, 12), mat);
        hidden.gameObject.Layer = 3;
        // All layer bits are set except bit 3, so the box on layer 3 is not drawn although it
        // stands in view.
        cam.CullingMask = ~(1 << 3);

        var image = cam.Render(320, 200);

        Assert.Equal((320, 200), (image.Width, image.Height));
        Assert.All(image.Pixels, b => Assert.Equal(0, b));
        Assert.Equal(1, cam.LastRenderStats.VisibleRenderers);
        // The three boxes behind, beyond the far plane and far to the left are culled. The box on
        // the masked layer counts in neither figure: 1 + 3 covers four of the five boxes.
        Assert.Equal(3, cam.LastRenderStats.CulledRenderers);
    }

    [Fact]
    public void Headless_screen_capture_delivers_a_blank_picture_of_the_screen_size_next_frame()
    {
        using var scope = new HeadlessScene();
        Renderer.SetHeadlessScreenSize(640, 360);
        Image? shot = null;

        // The request only stores the callback; the picture arrives during the frame that runs
        // next.
        Renderer.CaptureScreen(img => shot = img);
        scope.Host.RunFrame(0.016f);

        Assert.NotNull(shot);
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.All(shot.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Disabled_and_inactive_renderers_leave_the_scene_lists()
    {
        using var scope = new HeadlessScene();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var mat = new Material();
        var a = Box("A", new Vector3(0, 0, 10), mat);
        var b = Box("B", new Vector3(1, 0, 10), mat);
        var c = Box("C", new Vector3(2, 0, 10), mat);

        a.enabled = false;
        b.gameObject.SetActive(false);
        cam.Render(16, 16);
        // One box is disabled and one inactive, so only the third is left. Neither change needs a
        // frame to take effect.
        Assert.Equal(1, cam.LastRenderStats.VisibleRenderers);

        a.enabled = true;
        // Immediate destruction takes the renderer out before the next render, again without a
        // frame in between. With the second box still inactive, only the first remains.
        EngineObject.DestroyImmediate(c.gameObject);
        cam.Render(16, 16);
        Assert.Equal(1, cam.LastRenderStats.VisibleRenderers);
        Assert.Same(a, SceneManager.ActiveScene!.GetSystem<RenderWorld>().Renderers.Single());
    }

    [Fact]
    public void Combining_takes_from_each_sub_mesh_only_the_vertices_it_uses()
    {
        // Two quads in one mesh, one per material and sharing no corner, on two renderers of different sizes.
        using var scope = new HeadlessScene();
        var root = new GameObject("Track");
        var top = new Material { Name = "Top" };
        var side = new Material { Name = "Side" };
        // Corners 0 to 3 form a flat quad and corners 4 to 7 an upright one. Positions repeat, but
        // no index is shared between the two, so a sub-mesh's own vertices can be told apart.
        Vector3[] corners = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(0, 0, 0), new(0, 1, 0), new(0, 1, 1), new(0, 0, 1)];
        var twoFaces = new Mesh { Vertices = corners };
        twoFaces.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        twoFaces.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        // This mesh holds the flat quad alone, so its vertex count differs from that of the other
        // two sources.
        var small = new Mesh(corners[..4], [0, 2, 1, 0, 3, 2]);
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("Piece " + i);
            go.transform.SetParent(root.transform, false);
            go.transform.LocalPosition = new Vector3(10 * i, 0, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = twoFaces;
            r.SharedMaterials = [top, side];
        }

        var last = new GameObject("Small");
        last.transform.SetParent(root.transform, false);
        last.AddComponent<MeshRenderer>().Mesh = small;
        last.GetComponent<MeshRenderer>()!.SharedMaterial = top;

        var merged = StaticBatching.Combine(root);

        var tops = merged.Single(r => r.SharedMaterial == top).Mesh!;
        var sides = merged.Single(r => r.SharedMaterial == side).Mesh!;
        // Four vertices from each of three pieces. Copying whole meshes would give 8 + 8 + 4 = 20
        // here and 16 for the sides.
        Assert.Equal(12, tops.VertexCount);
        Assert.Equal(8, sides.VertexCount);
        Assert.All(tops.Triangles, i => Assert.Equal(0f, tops.Vertices[i].Y));
        // The upright quads have local x = 0 and their pieces stand at 0 and 10, so a vertex taken
        // from the wrong face would show a remainder of 1.
        Assert.All(sides.Triangles, i => Assert.Equal(0f, sides.Vertices[i].X % 10f));
        Assert.Equal([0f, 10f], sides.Vertices.Select(v => v.X).Distinct().Order());
        // The second piece's vertices keep their source order and are only shifted by its
        // position.
        Assert.Equal(corners[4..].Select(v => v + new Vector3(10, 0, 0)), sides.Vertices[4..]);
    }

    [Fact]
    public void Combining_merges_per_material_bakes_poses_relative_to_the_root_and_keeps_faces_outward()
    {
        using var scope = new HeadlessScene();
        var root = new GameObject("Track");
        // The root stands away from the origin so that baking relative to it can be told from
        // baking in world space.
        root.transform.Position = new Vector3(100, 0, 0);
        var grey = new Material { Name = "Asphalt" };
        var red = new Material { Name = "Kerb" };
        var plain = Box("Plain", new Vector3(0, 0, 5), grey, parent: root.transform);
        var turned = Box("Turned", new Vector3(10, 2, 0), grey, new Vector3(2, 1, 1), MathX.Euler(0, 90, 0), root.transform);
        // A scale of -1 along x turns the faces inside out, so merging has to reverse the winding;
        // the loop over the triangles below checks that it did.
        var mirrored = Box("Mirrored", new Vector3(-10, 0, 0), red, new Vector3(-1, 1, 1), parent: root.transform);

        var merged = StaticBatching.Combine(root);

        Assert.Equal(2, merged.Count);
        Assert.All(new[] { plain, turned, mirrored }, r => Assert.False(r.enabled));
        var greyMesh = merged.Single(r => r.SharedMaterial == grey).Mesh!;
        // A box has 24 vertices and 12 triangles, and two grey boxes share this mesh.
        Assert.Equal(24 * 2, greyMesh.VertexCount);
        Assert.Equal(24, greyMesh.TriangleCount);
        // The turned box (2 m along its x) lies along world z after the quarter turn.
        var turnedPart = greyMesh.Vertices.Skip(24).ToArray();
        Assert.Equal(2f, turnedPart.Max(v => v.Z) - turnedPart.Min(v => v.Z), 4);
        // The mean x is 10, relative to the root; in world space it would be 110.
        Assert.Equal(10f, turnedPart.Average(v => v.X), 4);
        Assert.Same(root.transform, merged[0].transform.parent);
        // The merged renderer hangs under the root, so its bounds are back in world space: 100 -
        // 10 = 90.
        Assert.True(Vector3.Distance(new Vector3(90, 0, 0), merged.Single(r => r.SharedMaterial == red).Bounds.Center) < 1e-4f);

        foreach (var r in merged)
        {
            var m = r.Mesh!;
            var tris = m.Triangles;
            for (int t = 0; t < tris.Length; t += 3)
            {
                // The face direction comes from the order of the corners and must agree with the
                // stored normal. Both have to be right after the mirrored box was baked.
                var v0 = m.Vertices[tris[t]];
                var face = Vector3.Cross(m.Vertices[tris[t + 1]] - v0, m.Vertices[tris[t + 2]] - v0);
                Assert.True(Vector3.Dot(face, m.Normals[tris[t]]) > 0, $"{r.Name}: triangle {t / 3} winds against its normal");
            }
        }

        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.Position = new Vector3(100, 5, -30);
        cam.Render(64, 64);
        // The two merged renderers count and the three disabled sources do not, so the geometry is
        // not drawn twice.
        Assert.Equal(2, cam.LastRenderStats.VisibleRenderers);
    }

    [Fact]
    public void Plain_colours_merge_into_one_mesh_that_carries_each_colour_in_its_vertices()
    {
        using var scope = new HeadlessScene();
        var root = new GameObject("Track");
        var red = new Material(MaterialKind.Lit, Color.FromHex("#D7263D")) { Name = "Red" };
        var blue = new Material(MaterialKind.Lit, Color.FromHex("#2F7FD6")) { Name = "Blue" };
        var textured = new Material(MaterialKind.Lit, Color.FromHex("#2F7FD6")) { Name = "Textured", MainTexture = new Texture2D(new Image(1, 1)) };
        var glowing = new Material(MaterialKind.Emissive, Color.FromHex("#2F7FD6")) { Name = "Glowing" };
        var see = new Material(MaterialKind.Transparent, Color.FromHex("#2F7FD680")) { Name = "Glass" };
        Box("Red", new Vector3(0, 0, 0), red, parent: root.transform);
        var tinted = Box("Blue with its own colours", new Vector3(2, 0, 0), blue, parent: root.transform);
        // This box has vertex colours of its own, which must be combined with the material's
        // colour and not overwritten by it.
        tinted.Mesh!.Colors = [.. Enumerable.Repeat(new Color32(128, 255, 0), tinted.Mesh.VertexCount)];
        Box("Textured", new Vector3(4, 0, 0), textured, parent: root.transform);
        Box("Glowing", new Vector3(6, 0, 0), glowing, parent: root.transform);
        Box("Glass", new Vector3(8, 0, 0), see, parent: root.transform);

        var merged = StaticBatching.Combine(root, mergePlainColours: true);

        // Only the two plain colours share a mesh; a texture, an emission or transparency keeps its own.
        Assert.Equal(4, merged.Count);
        var plain = merged.Single(r => r.SharedMaterial!.Name == "plain colours");
        // The colours now sit in the vertices, so the shared material must be white or it would
        // tint them a second time.
        Assert.Equal(Color.White, plain.SharedMaterial!.BaseColor);
        Assert.Equal(MaterialKind.Lit, plain.SharedMaterial.Kind);
        var mesh = plain.Mesh!;
        Assert.Equal(48, mesh.VertexCount);
        // The merged material has no texture, so no texture coordinates are kept.
        Assert.Empty(mesh.Uv);
        var colours = mesh.Colors!;
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(new Color32(0xD7, 0x26, 0x3D), colours[i]));

        // The material's colour times the vertex's own, as the shader multiplied them.
        Assert.All(Enumerable.Range(24, 24), i => Assert.Equal(new Color32(0x18, 0x7F, 0x00), colours[i]));
        // The textured and the glowing material have the same colour as the blue one, so colour
        // alone must not decide what merges.
        Assert.All(new[] { textured, glowing, see }, m => Assert.Single(merged, r => r.SharedMaterial == m));
    }

    [Fact]
    public void A_merged_mesh_too_large_for_one_gpu_chunk_is_laid_out_area_by_area()
    {
        // 400 boxes along 400 m of x, listed alternately from either end: in list order every stretch of
        // the merged mesh would reach from one end to the other, and no chunk could be culled.
        using var scope = new HeadlessScene();
        var root = new GameObject("Track");
        var grey = new Material { Name = "Asphalt" };
        // Two layers of 60 vertex pairs each, at y = 0 and y = 1, facing opposite ways. Only the
        // 240 vertices per piece matter here: they make the merge large with few objects.
        var dense = new Mesh(
            [.. Enumerable.Range(0, 240).Select(i => new Vector3(i % 2, i / 120, (i / 2) % 60 * 0.01f))],
            [.. Enumerable.Range(0, 59).SelectMany(k => new[] { 2 * k, (2 * k) + 2, (2 * k) + 1, (2 * k) + 1, (2 * k) + 2, (2 * k) + 3 }),
             .. Enumerable.Range(0, 59).SelectMany(k => new[] { 120 + (2 * k), 120 + (2 * k) + 1, 120 + (2 * k) + 2, 120 + (2 * k) + 1, 120 + (2 * k) + 3, 120 + (2 * k) + 2 })]);
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("Piece " + i);
            go.transform.SetParent(root.transform, false);
            // Pieces 0, 1, 2 and 3 go to x = 0, 399, 1 and 398, so the list jumps between the ends
            // while each metre gets one piece.
            go.transform.LocalPosition = new Vector3(i % 2 == 0 ? i / 2 : 399 - (i / 2), 0, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = dense;
            r.SharedMaterial = grey;
        }

        var merged = StaticBatching.Combine(root, mergePlainColours: true).Single().Mesh!;

        // 96,000 vertices are more than 16-bit indices can address, so the mesh needs a second
        // chunk.
        Assert.Equal(400 * 240, merged.VertexCount);
        var v = merged.Vertices;
        // A stretch of 65,535 vertices holds about 273 pieces. Laid out in order of x they span
        // roughly 274 m, below the limit of 300; in list order the first stretch would span about
        // 400 m.
        for (int start = 0; start < v.Length; start += 65535)
        {
            var xs = v[start..Math.Min(v.Length, start + 65535)].Select(p => p.X).ToArray();
            Assert.True(xs.Max() - xs.Min() < 300, $"vertices from {start} span {xs.Min()}..{xs.Max()}");
        }
    }

    [Fact]
    public void A_large_merge_keeps_16_bit_indices_in_chunks_of_whole_parts_and_the_same_triangles()
    {
        using var scope = new HeadlessScene();
        var root = new GameObject("Track");
        var grey = new Material { Name = "Asphalt" };

        // 3,000 turned and mirrored boxes of 24 vertices: 72,000 vertices, more than one chunk holds.
        for (int i = 0; i < 3000; i++)
        {
            // Every seventh box is mirrored, heights run from 1 to 3 and each box is turned by 7
            // degrees more than the last, so that wrongly baked triangles are unlikely to match by
            // chance.
            Box("Box " + i, new Vector3(i % 60 * 2, 0, i / 60 * 2), grey, new Vector3(i % 7 == 0 ? -1 : 1, 1 + (i % 3), 1), MathX.Euler(0, 7 * i, 0), root.transform);
        }

        // One part of 70,000 vertices, too large for any chunk: its mesh keeps 32-bit indices.
        var strip = new Mesh(
            [.. Enumerable.Range(0, 70000).Select(i => new Vector3(i / 2 * 0.01f, 0, i % 2))],
            [.. Enumerable.Range(0, 34999).SelectMany(k => new[] { 2 * k, (2 * k) + 1, (2 * k) + 2, (2 * k) + 1, (2 * k) + 3, (2 * k) + 2 })]);
        var huge = new GameObject("Huge");
        huge.transform.SetParent(root.transform, false);
        huge.AddComponent<MeshRenderer>().Mesh = strip;
        huge.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Name = "Other" };
        // Taken before combining, while the root's children are still only the source pieces. The
        // result is a finished list, so the merge cannot change it.
        var expected = WorldTriangles(root.GetComponentsInChildren<MeshRenderer>());

        var merged = StaticBatching.Combine(root);

        var boxes = merged.Single(r => r.SharedMaterial == grey).Mesh!;
        var (indices, chunks) = boxes.Narrow(0)!.Value;
        // Twelve triangles per box make 36 indices.
        Assert.Equal(3000 * 36, indices.Length);
        Assert.Equal(3000 * 36, boxes.GetIndexCount(0));
        // At most 2,730 whole boxes fit into 65,535 vertices, taking 65,520; the remaining 270 go
        // into a second chunk.
        Assert.Equal(2, chunks.Length);
        // A vertex count that divides by 24 shows that no box was cut between two chunks.
        Assert.All(chunks, c => Assert.True(c.VertexCount <= 65535 && c.VertexCount % 24 == 0, $"{c}"));
        // The huge part has its own material and so its own mesh, which leaves the boxes free to
        // use 16-bit chunks. Null means that no such chunks are held.
        Assert.Null(merged.Single(r => r.gameObject.Name == "Combined Other").Mesh!.Narrow(0));
        Assert.Equal(expected, WorldTriangles(merged));
    }

    // Every drawn triangle as its corners in world space, facing outward, in a stable order.
    private static List<string> WorldTriangles(IEnumerable<MeshRenderer> renderers)
    {
        // Triangles are compared as text, rounded to two decimals so that small float differences
        // from baking rarely matter. Both sides must go through this method, since the text has no
        // meaning beyond the comparison.
        var all = new List<string>();
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            var v = m.Vertices;
            var tris = m.Triangles;
            // Source pieces use their own pose and merged meshes that of their renderer, so both
            // end in the same world space.
            var world = r.transform.LocalToWorldMatrix;
            for (int t = 0; t < tris.Length; t += 3)
            {
                var (a, b, c) = (Vector3.Transform(v[tris[t]], world), Vector3.Transform(v[tris[t + 1]], world), Vector3.Transform(v[tris[t + 2]], world));

                // A mirroring pose turns a face inside out; merging swaps two corners to keep it outward.
                if (world.GetDeterminant() < 0)
                {
                    (b, c) = (c, b);
                }

                // Started from the smallest corner, so a face reads the same whichever corner came first.
                string[] corners = [P(a), P(b), P(c)];
                int first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
                // The corners are rotated, not sorted, so the winding survives: B, C, A reads as
                // A, B, C, but the reversed face B, A, C reads as A, C, B and does not match.
                all.Add(corners[first] + corners[(first + 1) % 3] + corners[(first + 2) % 3]);
            }
        }

        // Merging may reorder triangles, so the lists are sorted. Ordinal comparison and invariant
        // formatting keep the result independent of the machine's culture.
        all.Sort(StringComparer.Ordinal);
        return all;

        static string P(Vector3 p) => FormattableString.Invariant($"({p.X:0.00},{p.Y:0.00},{p.Z:0.00})");
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_instantiated_objects_share_assets()
    {
        using var scope = new HeadlessScene();
        var shared = new Material(MaterialKind.Lit, Color.White);
        var original = Box("Ghost", Vector3.Zero, shared);

        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer a copy of its own, so the change of alpha reaches
        // neither the shared material nor the original object.
        copy.Material!.SetColor("_BaseColor", Color.White.WithAlpha(0.5f));

        Assert.Same(original.Mesh, copy.Mesh);
        Assert.Same(shared, original.SharedMaterial);
        // After that, the renderer's SharedMaterial refers to its own copy as well.
        Assert.NotSame(shared, copy.SharedMaterial);
        Assert.Equal(1f, shared.BaseColor.A);
    }

    [Fact]
    public void Bounds_follow_the_object()
    {
        using var scope = new HeadlessScene();
        var r = Box("B", Vector3.Zero, new Material());

        r.transform.Position = new Vector3(5, 0, 0);
        r.transform.LocalScale = new Vector3(4, 1, 1);
        r.transform.Rotation = MathX.Euler(0, 90, 0);

        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        // The box is 4 long on its own x axis, and the quarter turn lays that along world z, so
        // the half sizes are 0.5, 0.5 and 2. No frame runs between the move and the reading.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 2f), r.Bounds.Extents) < 1e-4f, $"{r.Bounds.Extents}");
    }

    [Fact]
    public void Instanced_requests_last_one_frame_and_split_into_batches_of_a_thousand()
    {
        using var scope = new HeadlessScene();
        var matrices = Enumerable.Range(0, 2500).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToList();

        Graphics.DrawMeshInstanced(Mesh.CreateBox(Vector3.One), new Material(), matrices);

        // The 2,500 matrices stay one request; splitting into batches is a matter for drawing:
        // 1,000 + 1,000 + 500 gives three.
        Assert.Single(Graphics.Requests);
        Assert.Equal(3, Graphics.BatchCount(2500));
        Assert.Equal(1, Graphics.BatchCount(1000));
        scope.Host.RunFrame(0.016f);
        // A request is used up by its frame, so a caller must submit it again for each frame in
        // which it should appear.
        Assert.Empty(Graphics.Requests);
    }

    [Fact]
    public void Render_settings_screen_size_and_overlays_start_afresh_for_each_new_host()
    {
        // The block form shuts the first host down before the second is created. The settings live
        // in static members, so without a reset they would leak from one host, and one test, into
        // the next.
        using (new HeadlessScene())
        {
            RenderSettings.FogColor = Color.Red;
            RenderSettings.FogMode = FogMode.Off;
            Renderer.SetHeadlessScreenSize(3840, 2160);
            Renderer.AddOverlay(() => { });
            Assert.Equal((3840, 2160), (Renderer.ScreenWidth, Renderer.ScreenHeight));
        }

        // The values below are the defaults a new host must restore; tests that set no screen size
        // or fog rely on them.
        using var scope = new HeadlessScene();
        Assert.Equal((1920, 1080), (Renderer.ScreenWidth, Renderer.ScreenHeight));
        Assert.Empty(Renderer.Overlays);
        Assert.Equal("#9ED6F5", RenderSettings.FogColor.ToHex());
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal("#2F7FD6", RenderSettings.SkyZenithColor.ToHex());
    }
}
