/*
 * Measures the engine's full frame against a bare raylib loop over the same geometry. Setup opens
 * a window, loads the scene that BuildTrack makes and runs a few frames, after which
 * UploadedChunks collects the GPU meshes those frames created. Both benchmarks then view that
 * scene through one camera: EngineFrame advances the host, while RaylibFrame, the baseline, hands
 * the camera and chunks to DrawWithRaylibAlone. The order in Setup matters, since there are no
 * chunks to collect until the engine has drawn.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Torvane.Engine;
using Color = Torvane.Engine.Color;
using Material = Torvane.Engine.Material;
using Mesh = Torvane.Engine.Mesh;

namespace Torvane.Bench;

/// <summary>
/// Frame time of a drawn 300-piece track (about 300,000 triangles merged per material, sky, fog, sun
/// shadows) against raylib alone drawing the same merged GPU meshes with its default shader. The ratio
/// column is engine / raylib. Needs a display: run under xvfb-run on a headless machine.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RenderFrameBenchmark
{
    /// <summary>
    /// A quad is two triangles, so a piece has 25 * 20 * 2 = 1,000 and 300 pieces make 300,000;
    /// changing any of these sizes changes the load of both benchmarks.
    /// </summary>
    private const int PIECES = 300;
    private const int QUADS_ALONG = 25;
    private const int QUADS_ACROSS = 20;

    private EngineHost _host = null!;
    private Camera _camera = null!;
    /// <summary>
    /// Handles to buffers the engine uploaded, borrowed for the baseline: nothing here unloads
    /// them, so they must not be drawn after the host shuts down.
    /// </summary>
    private readonly List<Raylib_cs.Mesh> _chunks = [];
    private Raylib_cs.Material _plain;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create(headless: false);
        SceneManager.Register("Track", _ => BuildTrack());
        GameWindow.Open(_host, new WindowOptions { Width = 1280, Height = 720, Resizable = false, Msaa = false });
        Time.TargetFrameRate = 0;
        _host.LoadScene("Track");
        _camera = Camera.Main!;
        _host.RunFrames(3, 1 / 60f);

        // Must follow GameWindow.Open, because raylib's default material needs a live graphics
        // context.
        _plain = Raylib.LoadMaterialDefault();
        _chunks.Clear();
        _chunks.AddRange(UploadedChunks());
        Console.WriteLine($"// {Renderer.LastFrameStats.Triangles} triangles in {Renderer.LastFrameStats.DrawCalls} draw calls, {_chunks.Count} GPU chunks");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _host.RunFrame(1 / 60f);

    [Benchmark(Baseline = true, Description = "raylib alone")]
    public void RaylibFrame() => DrawWithRaylibAlone(_camera, _chunks, _plain);

    /// <summary>One frame of raylib's own drawing of <paramref name="chunks"/> from the camera's pose, with its default shader.</summary>
    internal static void DrawWithRaylibAlone(Camera camera, List<Raylib_cs.Mesh> chunks, Raylib_cs.Material plain)
    {
        var t = camera.transform;
        // raylib wants a target point instead of a rotation, so a point one step ahead gives the
        // same direction. Up is fixed to world Y, so a rolled camera would not match the engine's
        // view.
        var cam = new Camera3D(t.Position, t.Position + t.Forward, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(158, 214, 245, 255));
        Raylib.BeginMode3D(cam);
        foreach (var chunk in chunks)
        {
            // Identity draws the vertices where they are stored, which relies on the merge having
            // baked each piece's placement into them.
            Raylib.DrawMesh(chunk, plain, Matrix4x4.Identity);
        }

        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>The engine uploaded the merged meshes while drawing; raylib alone draws exactly those chunks.</summary>
    internal static List<Raylib_cs.Mesh> UploadedChunks()
    {
        var chunks = new List<Raylib_cs.Mesh>();
        foreach (var r in SceneManager.ActiveScene!.GetSystem<RenderWorld>().Renderers)
        {
            // Skips renderers with no mesh or whose mesh has not been uploaded.
            if (r.Mesh?._gpu is Torvane.Engine.Gpu.GpuMesh gpu)
            {
                foreach (var sub in gpu.SubMeshes)
                {
                    chunks.AddRange(sub);
                }
            }
        }

        return chunks;
    }

    /// <summary>300 road pieces of 1,000 triangles each in a long winding line, merged like the track builder does.</summary>
    internal static void BuildTrack()
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(50, 160, 0);
        sun.AddComponent<Light>();

        var root = new GameObject("Track");
        var asphalt = new Material(MaterialKind.Lit, Color.White) { Name = "Asphalt", MainTexture = TextureFactory.Asphalt(128, Color.FromHex("#3A3F47")) };
        var grass = new Material(MaterialKind.Lit, Color.FromHex("#6CBF4A")) { Name = "Grass" };
        var piece = RoadPiece();
        for (int i = 0; i < PIECES; i++)
        {
            var go = new GameObject($"Piece{i}");
            go.transform.SetParent(root.transform, false);
            // Twenty pieces to a row: piece 45 is row 2, column 5, at x = -60, z = 44. The 300
            // pieces fill 15 rows.
            int row = i / 20, col = i % 20;
            go.transform.LocalPosition = new Vector3((col - 10) * 12f, 0, row * 22f);
            go.transform.LocalRotation = MathX.Euler(0, (i % 4) * 90, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = piece;
            r.SharedMaterials = [i % 5 == 0 ? grass : asphalt];
        }

        // Runs after the loop because it merges what is already under the root.
        StaticBatching.Combine(root);
        // Setup finds this camera through Camera.Main, hence the tag.
        var cam = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.SetPositionAndRotation(new Vector3(0, 40, -40), MathX.Euler(30, 0, 0));
        cam.AddComponent<Camera>().FarClipPlane = 2000;
    }

    private static Mesh RoadPiece()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= QUADS_ALONG; z++)
        {
            for (int x = 0; x <= QUADS_ACROSS; x++)
            {
                float bump = MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f) * 0.3f;
                verts.Add(new Vector3((x * 0.5f) - 5f, bump, (z * 0.8f) - 10f));
            }
        }

        int stride = QUADS_ACROSS + 1;
        for (int z = 0; z < QUADS_ALONG; z++)
        {
            for (int x = 0; x < QUADS_ACROSS; x++)
            {
                // Corners of one quad: a and b on this row, c and d on the next. The first quad
                // has a = 0, b = 1, c = 21, d = 22, and both triangles wind the same way, so they
                // face the same side.
                int a = (z * stride) + x, b = a + 1, c = a + stride, d = c + 1;
                tris.AddRange([a, c, d, a, d, b]);
            }
        }

        var uv = verts.Select(v => new Vector2(v.X / 10f, v.Z / 10f)).ToArray();
        return new Mesh([.. verts], [.. tris], null, uv) { Name = "RoadPiece" };
    }
}
