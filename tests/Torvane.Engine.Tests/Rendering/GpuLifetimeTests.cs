/*
 * Checks, with a real window, that GPU copies of meshes and textures are made, kept, renewed and
 * freed at the right moments. The tests follow one path: create a host that is not headless,
 * register a scene, open the window, load, run frames, then read the live counts or capture the
 * picture. The first class counts copies across scene loads and disposals. The second compares
 * captured pixels of an edited or merged mesh with those of a plain mesh of the same data. Host,
 * scene list and renderer are reached through static members, so each test shuts its host down in
 * a finally block.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gpu;

namespace Torvane.Engine.Tests.Rendering;

public class GpuLifetimeTests
{
    /// <summary>Every load makes new meshes and a new texture, as a track or a garage scene does.</summary>
    private static void FreshScene()
    {
        new GameObject("Sun").AddComponent<Light>().transform.Rotation = MathX.Euler(50, 160, 0);
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(new Vector3(0, 5, -10), MathX.Euler(15, 0, 0));
        cam.AddComponent<Camera>();
        // The ground and the three boxes below bring one mesh each, which gives the four live
        // meshes the first test expects.
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(100, 100);
        ground.SharedMaterial = new Material(MaterialKind.Lit, Color.White) { MainTexture = TextureFactory.Asphalt(32, Color.FromHex("#3A3F47")) };
        for (int i = 0; i < 3; i++)
        {
            DemoScene.AddBox($"Box{i}", new Vector3((i - 1) * 3, 1, 5), Vector3.One, Color.FromHex("#D7263D"));
        }
    }

    [WindowFact]
    public void Loading_the_same_scene_twenty_times_keeps_the_gpu_copies_of_one_load()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Fresh", _ => FreshScene());
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 180, Resizable = false, Msaa = false });
            // Read after the window is opened, since the backend may be null before that.
            var gpu = GpuBackend.Current!;
            host.LoadScene("Fresh");
            host.RunFrames(3, 1 / 60f);
            // The counts after one load are the baseline. Only the mesh count is pinned to a
            // number; textures are just compared with themselves later.
            int meshes = gpu.LiveMeshCount, textures = gpu.LiveTextureCount;
            Assert.Equal(4, meshes);

            for (int i = 0; i < 20; i++)
            {
                // The frames after each load give the engine time to swap scenes and release the
                // old copies. If nothing were released, the mesh count would reach 84 after these
                // twenty loads.
                SceneManager.LoadScene("Fresh");
                host.RunFrames(3, 1 / 60f);
            }

            Assert.Equal(meshes, gpu.LiveMeshCount);
            Assert.Equal(textures, gpu.LiveTextureCount);
        }
        finally
        {
            host.Shutdown();
        }
    }

    [WindowFact]
    public void A_disposed_mesh_or_texture_frees_its_copy_at_once_and_uploads_again_when_drawn()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Fresh", _ => FreshScene());
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 180, Resizable = false, Msaa = false });
            var gpu = GpuBackend.Current!;
            host.LoadScene("Fresh");
            host.RunFrame(1 / 60f);
            var ground = GameObject.Find("Ground")!.GetComponent<MeshRenderer>()!;
            int meshes = gpu.LiveMeshCount, textures = gpu.LiveTextureCount;

            // Disposal comes through the asset, while the renderer still refers to it. No frame
            // runs before the counts are read, so the copies must go within Dispose itself.
            ground.Mesh!.Dispose();
            ground.SharedMaterial!.MainTexture!.Dispose();

            Assert.Equal((meshes - 1, textures - 1), (gpu.LiveMeshCount, gpu.LiveTextureCount));
            // Drawing the ground again must bring both copies back, which needs the mesh and the
            // image data to outlive Dispose on the CPU side.
            host.RunFrame(1 / 60f);
            Assert.Equal((meshes, textures), (gpu.LiveMeshCount, gpu.LiveTextureCount));
            // At least one call for the ground and each of the three boxes; a ground skipped after
            // its disposal would leave too few.
            Assert.True(Renderer.LastFrameStats.DrawCalls >= 4);
        }
        finally
        {
            host.Shutdown();
        }
    }
}

/// <summary>
/// These tests compare pixels exactly, so nothing but the mesh under test may differ between two
/// captures: the camera and the light stand still, and clouds are switched off.
/// </summary>
public class GpuMeshEditTests
{
    /// <summary>
    /// Asks for a capture and runs one frame, during which the callback fills shot. Each call
    /// therefore advances the engine by a frame, and the frame statistics read afterwards belong to
    /// the captured picture.
    /// </summary>
    private static Image Capture(EngineHost host)
    {
        Image? shot = null;
        Renderer.CaptureScreen(i => shot = i);
        host.RunFrame(1 / 60f);
        return shot!;
    }

    /// <summary>
    /// A square of side 2 standing on y = 0 and centred on x, with corners in the order bottom
    /// left, bottom right, top right, top left as the camera sees them. The triangles 0, 2, 1 and
    /// 0, 3, 2 turn its face toward the camera at negative z.
    /// </summary>
    private static Vector3[] Quad(float x) => [new(x - 1, 0, 0), new(x + 1, 0, 0), new(x + 1, 2, 0), new(x - 1, 2, 0)];

    /// <summary>
    /// A mesh edited after it was drawn keeps its GPU copy while only vertices change (as a skid trail
    /// grows) and is uploaded anew when its triangles change; either way it looks exactly like a fresh
    /// mesh of the same data.
    /// </summary>
    [WindowFact]
    public void An_edited_mesh_draws_like_a_fresh_mesh_of_the_same_data_and_keeps_its_copy_while_only_vertices_change()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Edit", _ =>
            {
                // Pictures of different frames are compared: no clouds drifting across them.
                RenderSettings.CloudCover = 0;
                new GameObject("Sun").AddComponent<Light>().transform.Rotation = MathX.Euler(50, 160, 0);
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                cam.transform.SetPositionAndRotation(new Vector3(0, 1, -8), Quaternion.Identity);
                cam.AddComponent<Camera>();
                var r = new GameObject("Quad").AddComponent<MeshRenderer>();
                r.Mesh = new Mesh(Quad(-2), [0, 2, 1, 0, 3, 2]) { Name = "Edited" };
                r.SharedMaterial = new Material(MaterialKind.Lit, Color.FromHex("#D7263D"));
            });
            GameWindow.Open(host, new WindowOptions { Width = 160, Height = 90, Resizable = false, Msaa = false });
            host.LoadScene("Edit");
            host.RunFrame(1 / 60f);
            var renderer = GameObject.Find("Quad")!.GetComponent<MeshRenderer>()!;
            var mesh = renderer.Mesh!;

            object? copy = null;
            // The quad moves from x = -2 to -1, 0 and 1, with a frame drawn after each edit.
            for (int step = 1; step <= 3; step++)
            {
                // Writing into the existing array runs no setter, so the mesh has to be told: the
                // bounds are recomputed to match the new place, and MarkChanged announces the new
                // vertices.
                Quad(-2 + step).CopyTo(mesh.Vertices, 0);
                mesh.RecalculateBounds();
                mesh.MarkChanged();
                host.RunFrame(1 / 60f);
                if (step == 2)
                {
                    // The copy is noted only after the second edit, so the test leaves open
                    // whether the first edit replaces it. The third edit must keep it.
                    copy = mesh._gpu;
                }
            }

            Assert.Same(copy, mesh._gpu);
            var edited = Capture(host);
            // Step 3 left the edited quad at x = 1, so a new mesh built there must give the same
            // picture.
            renderer.Mesh = new Mesh(Quad(1), [0, 2, 1, 0, 3, 2]);
            Assert.Equal(edited.Pixels, Capture(host).Pixels);

            // New triangles over the same vertices: a half quad, uploaded again.
            renderer.Mesh = mesh;
            // Only the triangle at the lower right stays. Here a new array is assigned through the
            // property, and no MarkChanged call is needed for the change to be seen.
            mesh.Triangles = [0, 2, 1];
            var halfEdited = Capture(host);
            Assert.NotSame(copy, mesh._gpu);
            // Guards the next comparison: if the edit had not reached the screen, the picture
            // would still show the full quad.
            Assert.NotEqual(edited.Pixels, halfEdited.Pixels);
            renderer.Mesh = new Mesh(Quad(1), [0, 2, 1]);
            Assert.Equal(halfEdited.Pixels, Capture(host).Pixels);
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// A merged mesh keeps 16-bit indices cut into chunks the way the GPU draws them; it draws exactly like the
    /// same geometry given as one 32-bit index list, in as many calls.
    /// </summary>
    [WindowFact]
    public void A_merge_held_in_16_bit_chunks_draws_like_the_same_mesh_with_32_bit_indices()
    {
        var host = EngineHost.Create(headless: false);
        try
        {
            SceneManager.Register("Chunks", _ =>
            {
                RenderSettings.CloudCover = 0;
                new GameObject("Sun").AddComponent<Light>().transform.Rotation = MathX.Euler(50, 160, 0);
                var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
                cam.transform.SetPositionAndRotation(new Vector3(60, 70, -30), MathX.Euler(55, 0, 0));
                cam.AddComponent<Camera>().FarClipPlane = 500;

                // 3,000 boxes in colours that merge into one mesh of 72,000 vertices: two chunks.
                var root = new GameObject("Track");
                for (int i = 0; i < 3000; i++)
                {
                    // Sixty boxes to a row, two units apart, in fifty rows. Box 61 stands at x =
                    // 2, z = 2 and y = 0.8; the heights repeat every five boxes.
                    var box = DemoScene.AddBox($"Box{i}", new Vector3(i % 60 * 2, 0.5f + (i % 5 * 0.3f), i / 60 * 2), Vector3.One, Color.FromHex(i % 2 == 0 ? "#D7263D" : "#18E0FF"));
                    box.transform.SetParent(root.transform, true);
                    box.transform.Rotation = MathX.Euler(0, 11 * i, 0);
                }

                // Without merging plain colours, the two materials would give two meshes of 36,000
                // vertices, and neither would need a second chunk.
                StaticBatching.Combine(root, mergePlainColours: true);
            });
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 180, Resizable = false, Msaa = false });
            host.LoadScene("Chunks");

            // The shadow maps settle over the first frames.
            host.RunFrames(3, 1 / 60f);
            // Combining disables the source boxes, so the merged renderer is the single enabled
            // one left under the root.
            var renderer = GameObject.Find("Track")!.GetComponentsInChildren<MeshRenderer>().Single(r => r.enabled);
            var merged = renderer.Mesh!;
            Assert.Equal(2, merged.Narrow(0)!.Value.Chunks.Length);

            var chunked = Capture(host);
            int chunkedCalls = Renderer.LastFrameStats.DrawCalls;
            // The vertex arrays are shared with the merged mesh, so the two differ only in how
            // their indices are held. GetTriangles returns them counted from the start of the
            // whole mesh.
            var wide = new Mesh { Vertices = merged.Vertices, Normals = merged.Normals, Uv = merged.Uv, Colors = merged.Colors };
            wide.SetTriangles(merged.GetTriangles(0), 0);
            renderer.Mesh = wide;

            // Until the renderer counts as still again and shadows from the static map, as before.
            host.RunFrames(DrawList.SETTLE_FRAMES + 1, 1 / 60f);
            var plain = Capture(host);

            // The 32-bit mesh must cost the same number of calls, although it was given as one
            // list.
            Assert.Equal(Renderer.LastFrameStats.DrawCalls, chunkedCalls);
            // Two blank pictures would also be equal; more than 20 colours show that something was
            // drawn.
            Assert.True(chunked.CountDistinctColors() > 20, $"{chunked.CountDistinctColors()} colours");
            Assert.Equal(plain.Pixels, chunked.Pixels);
        }
        finally
        {
            host.Shutdown();
        }
    }
}
