using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.Bench;

/// <summary>
/// Building all 76 piece templates from the catalogue data at start-up (splines swept into meshes,
/// colliders, props, additions), against copying the finished templates once each: the ratio tells how
/// much generating at start-up costs over templates that were already made.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class RoadGenTemplateBenchmark
{
    private CatalogueDefinition _data = null!;
    private List<GameObject> _templates = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create(headless: true);
        SceneManager.Register("Bench", _ => { });
        EngineHost.Current!.LoadScene("Bench");
        EngineHost.Current.RunFrame(Time.FIXED_DELTA_TIME);
        _data = PieceTemplateBuilder.LoadDefinition(PieceTemplateBuilder.FindCatalogueFile() ?? throw new FileNotFoundException(PieceTemplateBuilder.CATALOGUE_FILE));
        _templates = new PieceTemplateBuilder(_data).BuildCatalogue().AllTracks();
        Console.WriteLine($"// {_templates.Count} templates, {_templates.Sum(CountTriangles)} triangles");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Current?.Shutdown();

    [Benchmark(Description = "build 76 templates")]
    public TracksCatalogue Build() => new PieceTemplateBuilder(_data).BuildCatalogue();

    [Benchmark(Baseline = true, Description = "copy 76 templates")]
    public int Copy()
    {
        int n = 0;
        foreach (var t in _templates)
        {
            var copy = EngineObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            n += copy.transform.ChildCount;
            EngineObject.DestroyImmediate(copy);
        }

        return n;
    }

    private static int CountTriangles(GameObject t) =>
        t.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => (r.Mesh?.Triangles.Length ?? 0) / 3);
}

/// <summary>
/// A 1000-piece track built by the race's own track builder (every kind in a grid, every third piece
/// with an addition) and then its static geometry merged per material. The baseline builds the same
/// track without merging, so the ratio is what merging adds to the track build. Printed at setup: the
/// first build of the host (which also strips one race-ready copy per kind), the draw calls of one
/// view of the whole track before and after merging, and the size of the merged arrays themselves.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
[MemoryDiagnoser]
public class RoadGenMergeBenchmark
{
    private const int PIECES = 1000;
    private const int PER_ROW = 40;
    private const float SPACING = 40f;

    private TracksCatalogue _catalogue = null!;
    private Track _layout = null!;
    private GameObject? _track;
    private bool _windowed;

    [GlobalSetup]
    public void Setup()
    {
        // With a display the draw calls are the GPU's own count; without one, one per visible renderer and material.
        _windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var host = EngineHost.Create(headless: !_windowed);
        if (_windowed)
        {
            GameWindow.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false, Msaa = false });
        }
        else
        {
            Renderer.SetHeadlessScreenSize(1280, 720);
        }

        SceneManager.Register("Bench", _ => { });
        EngineHost.Current!.LoadScene("Bench");
        EngineHost.Current.RunFrame(Time.FIXED_DELTA_TIME);
        var data = PieceTemplateBuilder.LoadDefinition(PieceTemplateBuilder.FindCatalogueFile() ?? throw new FileNotFoundException(PieceTemplateBuilder.CATALOGUE_FILE));
        _catalogue = new PieceTemplateBuilder(data).BuildCatalogue();
        _layout = GridTrack(_catalogue.AllTracks());

        var camObject = new GameObject("Overview");
        camObject.transform.SetPositionAndRotation(new Vector3(PER_ROW * SPACING / 2f, 900, -300), MathX.Euler(60, 0, 0));
        var camera = camObject.AddComponent<Camera>();
        camera.FarClipPlane = 5000;

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var track = BuildTrack();
        Console.WriteLine($"// first build of the host: {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6:0.0} MB");
        int before = DrawCalls(camera);
        var merged = StaticBatching.Combine(track, mergePlainColours: true);
        int after = DrawCalls(camera);
        Console.WriteLine($"// {PIECES} pieces, {(_windowed ? "GPU draw calls" : "no display, renderer-material pairs drawn")}: {before} before merging, {after} after ({merged.Count} merged renderers)");
        Console.WriteLine($"// merged data, the floor of a merge's allocations: {MergedData(merged)}");
        EngineObject.DestroyImmediate(track);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Current?.Shutdown();

    [IterationCleanup]
    public void RemoveTrack()
    {
        if (_track is not null)
        {
            EngineObject.DestroyImmediate(_track);
            _track = null;
        }
    }

    [Benchmark(Baseline = true, Description = "build 1000 pieces")]
    public void BuildOnly() => _track = BuildTrack();

    [Benchmark(Description = "build 1000 pieces and merge")]
    public int BuildAndMerge()
    {
        _track = BuildTrack();
        return StaticBatching.Combine(_track, mergePlainColours: true).Count;
    }

    private int DrawCalls(Camera camera)
    {
        camera.Render(1280, 720);
        if (_windowed)
        {
            return camera.LastRenderStats.DrawCalls;
        }

        return SceneManager.ActiveScene!.GetSystem<RenderWorld>().Renderers
            .Where(r => r.Mesh is { VertexCount: > 0 })
            .Sum(r => Math.Min(r.Mesh!.SubMeshCount, r.MaterialCount));
    }

    // Vertices, indices and the bytes of the merged meshes' arrays.
    private static string MergedData(IReadOnlyList<MeshRenderer> merged)
    {
        long vertices = 0, indices = 0, bytes = 0;
        foreach (var r in merged)
        {
            var m = r.Mesh!;
            vertices += m.VertexCount;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                indices += m.GetIndexCount(s);
                bytes += m.GetIndexCount(s) * (m.Narrow(s) is null ? sizeof(int) : sizeof(ushort));
            }

            bytes += (m.Vertices.Length * 12L) + (m.Normals.Length * 12L) + (m.Uv.Length * 8L) + ((m.Colors?.Length ?? 0) * 4L);
        }

        return $"{vertices} vertices, {indices} indices, {bytes / 1048576.0:0.00} MB";
    }

    private GameObject BuildTrack() => new TrackBuilder(_catalogue).Build(_layout).Root;

    private static Track GridTrack(List<GameObject> templates)
    {
        var track = new Track();
        for (int i = 0; i < PIECES; i++)
        {
            var piece = templates[i % templates.Count].GetComponent<TrackPiece>()!;
            var at = new Vector3((i % PER_ROW) * SPACING, 5 * ((i / 7) % 3), (i / PER_ROW) * SPACING);

            // Every third piece carries its first addition other than pylons, as a built track would.
            var additions = i % 3 == 0 ? piece.Additions.Where(a => a != TrackAddition.Pilons).Take(1) : [];
            track.trackPieces.Add(new Entity(piece.id, at, 90 * (i % 4), additions));
        }

        return track;
    }
}
