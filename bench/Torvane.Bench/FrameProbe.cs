using System.Diagnostics;
using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Bench;

/// <summary>
/// `frame-probe [--window] [--track FILE | --pieces N] [--frames N] [--shots DIR]`: races a track (or a generated spiral of N
/// pieces) with the autopilot and prints, per
/// frame after the countdown, the managed bytes allocated and the wall time of each stage of the frame:
/// input and callbacks, physics steps, pointer routing and layout, Update and LateUpdate, drawing (the 3D
/// scene and the interface), and the hand-over to the window. Stages are read at frame hooks registered
/// ahead of the engine's own, so each figure is the work between two hooks. With --window it needs a
/// display (xvfb-run on a headless machine); frames are one physics step each in both modes. In a window it
/// also prints the draw calls of the colour and shadow passes per frame, parked (the countdown) and driving,
/// and with --shots saves a picture every 30 frames of the drive into DIR (those frames' times include it).
/// </summary>
internal static class FrameProbe
{
    private static readonly string[] _names = ["input+callbacks", "physics", "ui routing+layout", "update+late", "render+ui draw", "present"];

    public static void Run(string[] args)
    {
        bool window = args.Contains("--window");
        string track = BenchArgs.Get(args, "--track") ?? FindTrack("sample-circuit.json");
        int frames = int.Parse(BenchArgs.Get(args, "--frames") ?? "300", CultureInfo.InvariantCulture);

        var host = EngineHost.Create(headless: !window);
        KeyValueStore.Default = KeyValueStore.InMemory();
        var stamps = new long[7];
        var bytes = new long[7];
        void Mark(int i)
        {
            stamps[i] = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread();
        }

        // Registered before the engine's own hooks, so each runs first in its stage.
        host.AddHook(FrameStage.Input, () => Mark(0));
        host.AddHook(FrameStage.PreUpdate, () => Mark(2));
        host.AddHook(FrameStage.Render, () => Mark(4));
        host.AddHook(FrameStage.Present, () => Mark(5));
        host.AddHook(FrameStage.Callbacks, () => Mark(1));
        if (window)
        {
            GameWindow.Open(host, new WindowOptions { Width = 1920, Height = 1080, Resizable = false, VSync = false });
            Time.TargetFrameRate = 0;
            Input.Install(host, new RaylibInput());
        }
        else
        {
            ScriptedInput.Install(host);
        }

        UI.Install(host);
        host.AddHook(FrameStage.PreUpdate, () => Mark(3));
        RaceScene.EnsureContent();
        Engine.SceneManager.Register(Race.SceneManager.SCENE_NAME, RaceScene.Build);
        int pieces = int.Parse(BenchArgs.Get(args, "--pieces") ?? "0", CultureInfo.InvariantCulture);
        RaceManager.track = pieces > 0 ? LongTrack.Spiral(TracksCatalogue.Load()!, pieces) : Track.FromJson(File.ReadAllText(track));
        if (pieces > 0)
        {
            track = $"{RaceManager.track.trackPieces.Count}-piece spiral";
        }

        RaceManager.mode = RaceSceneMode.PlayTest;
        host.LoadScene(Race.SceneManager.SCENE_NAME);
        host.RunFrame(Time.FIXED_DELTA_TIME);
        var manager = RaceScene.Current!;
        manager.carInputManager!.driver = Autopilot.For(manager);
        var parked = new DrawCalls();
        for (int i = 0; i < 400 && RaceManager.state == RaceSceneState.Countdown; i++)
        {
            host.RunFrame(Time.FIXED_DELTA_TIME);
            parked.Add(i >= 10);
        }

        // A second of racing first, so every path the probe measures has run once (JIT, first uploads).
        host.RunFrames(50);
        var time = new double[_names.Length];
        var alloc = new long[_names.Length];
        var frameBytes = new List<long>(frames);
        var driving = new DrawCalls();
        using var types = args.Contains("--types") ? new AllocationSampler() : null;
        int gen0 = GC.CollectionCount(0);
        long total0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        // Pictures at fixed frames of the same deterministic drive, to compare the drawing before and after a change.
        string? shots = window ? BenchArgs.Get(args, "--shots") : null;
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
        }

        for (int f = 0; f < frames; f++)
        {
            if (shots is not null && f % 30 == 0)
            {
                string file = Path.Combine(shots, $"frame{f:000}.png");
                Renderer.CaptureScreen(img => File.WriteAllBytes(file, ImageCodec.EncodePng(img)));
            }

            host.RunFrame(Time.FIXED_DELTA_TIME);
            Mark(6);
            for (int s = 0; s < _names.Length; s++)
            {
                time[s] += Stopwatch.GetElapsedTime(stamps[s], stamps[s + 1]).TotalMilliseconds;
                alloc[s] += bytes[s + 1] - bytes[s];
            }

            frameBytes.Add(bytes[6] - bytes[0]);
            driving.Add(true);
        }

        wall.Stop();
        long total = GC.GetAllocatedBytesForCurrentThread() - total0;
        Console.WriteLine($"{(window ? "windowed" : "headless")} {(pieces > 0 ? track : Path.GetFileName(track))}, {frames} frames after the countdown, state {RaceManager.state}");
        Console.WriteLine($"  total: {total / (double)frames:0} B/frame (max {frameBytes.Max()} B), {wall.Elapsed.TotalMilliseconds / frames:0.000} ms/frame, gen0 collections {GC.CollectionCount(0) - gen0}");
        for (int s = 0; s < _names.Length; s++)
        {
            Console.WriteLine($"  {_names[s],-18} {alloc[s] / (double)frames,9:0} B/frame {time[s] / frames,8:0.000} ms/frame");
        }

        if (window)
        {
            var stats = Renderer.LastFrameStats;
            Console.WriteLine($"  last frame: {stats.DrawCalls} draw calls, {stats.ShadowDrawCalls} shadow draw calls, {stats.Triangles} triangles, {stats.VisibleRenderers} visible / {stats.CulledRenderers} culled renderers");
            Console.WriteLine($"  draw calls per frame, parked:  {parked}");
            Console.WriteLine($"  draw calls per frame, driving: {driving}");
        }

        types?.Print();
        host.Shutdown();
    }

    private static string FindTrack(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "tracks", file);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return Path.Combine("content", "tracks", file);
    }
}

/// <summary>The engine's own count of draw calls of the frames seen: colour pass, shadow pass and both, median and highest.</summary>
internal sealed class DrawCalls
{
    private readonly List<(int Colour, int Shadow)> _frames = [];

    public void Add(bool keep)
    {
        if (keep)
        {
            var s = Renderer.LastFrameStats;
            _frames.Add((s.DrawCalls, s.ShadowDrawCalls));
        }
    }

    public override string ToString()
    {
        if (_frames.Count == 0)
        {
            return "no frames";
        }

        static string Of(IEnumerable<int> v)
        {
            var sorted = v.Order().ToArray();
            return $"median {sorted[sorted.Length / 2]}, max {sorted[^1]}";
        }

        return $"colour {Of(_frames.Select(f => f.Colour))}; shadow {Of(_frames.Select(f => f.Shadow))}; both {Of(_frames.Select(f => f.Colour + f.Shadow))} ({_frames.Count} frames)";
    }
}

/// <summary>Counts the runtime's allocation samples (one per ~100 KB allocated) by type: where the bytes go, without a profiler.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> _bytes = [];

    public void Print()
    {
        lock (_bytes)
        {
            foreach (var (type, n) in _bytes.OrderByDescending(p => p.Value).Take(25))
            {
                Console.WriteLine($"  sampled {n,12} B  {type}");
            }
        }
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null || e.PayloadNames is null)
        {
            return;
        }

        string type = e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
        long amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], CultureInfo.InvariantCulture);
        lock (_bytes)
        {
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }
}
