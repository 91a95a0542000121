using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>
/// `frame-ratio [--frames N] [--size WxH]`: the engine's frame against raylib alone drawing the same merged
/// 300k-triangle track, with the sun's shadows on and off, for a parked camera and for one driving along
/// the track at about 100 km/h (15 frames a second). Engine and raylib frames alternate, so a busy
/// machine slows both alike; the figure is the ratio of the median frame times. Beside it, the ratio of
/// the median processor time each frame took (every thread of the process, the software rasteriser's
/// included), and that of the drawing thread alone, which the other programs on a busy machine hardly
/// move. Needs a display.
/// </summary>
internal static partial class FrameRatio
{
    public static void Run(string[] args)
    {
        int frames = int.Parse(Arg(args, "--frames") ?? "60", CultureInfo.InvariantCulture);
        var size = (Arg(args, "--size") ?? "1280x720").Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);

        var host = EngineHost.Create(headless: false);
        SceneManager.Register("Track", _ => RenderFrameBenchmark.BuildTrack());
        GameWindow.Open(host, new WindowOptions { Width = width, Height = height, Resizable = false, Msaa = false });
        Time.TargetFrameRate = 0;
        host.LoadScene("Track");
        host.RunFrames(3, 1 / 60f);
        var camera = Camera.Main!;
        var sun = GameObject.FindFirstObjectOfType<Light>()!;
        var chunks = RenderFrameBenchmark.UploadedChunks();
        var plain = Raylib.LoadMaterialDefault();
        Console.WriteLine($"{Renderer.LastFrameStats.Triangles} triangles drawn in {Renderer.LastFrameStats.DrawCalls} calls, {chunks.Count} GPU chunks, {width}x{height}");
        var start = camera.transform.Position;
        foreach (bool moving in new[] { false, true })
        {
            foreach (bool shadows in new[] { true, false })
            {
                sun.Shadows = shadows ? LightShadows.Hard : LightShadows.None;
                var engine = new List<double>();
                var raylib = new List<double>();
                var engineCpu = new List<double>();
                var raylibCpu = new List<double>();
                var redrawn = new List<double>();
                var shadowCalls = new List<double>();
                var engineMain = new List<double>();
                var raylibMain = new List<double>();
                for (int f = -5; f < frames; f++)
                {
                    // 28 m/s at 15 frames a second, up and down the 330 m of track.
                    float z = moving ? PingPong(f * 1.9f, 300f) : 0f;
                    camera.transform.Position = start + new Vector3(0, 0, z);
                    long t0 = Stopwatch.GetTimestamp();
                    double c0 = ProcessorMilliseconds();
                    double m0 = ThreadMilliseconds();
                    host.RunFrame(1 / 60f);
                    Finish();
                    long t1 = Stopwatch.GetTimestamp();
                    double c1 = ProcessorMilliseconds();
                    double m1 = ThreadMilliseconds();
                    RenderFrameBenchmark.DrawWithRaylibAlone(camera, chunks, plain);
                    Finish();
                    long t2 = Stopwatch.GetTimestamp();
                    double c2 = ProcessorMilliseconds();
                    double m2 = ThreadMilliseconds();
                    if (f >= 0)
                    {
                        double ms = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                        engine.Add(ms);
                        raylib.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                        engineCpu.Add(c1 - c0);
                        raylibCpu.Add(c2 - c1);
                        engineMain.Add(m1 - m0);
                        raylibMain.Add(m2 - m1);
                        // Read per frame: a frame that keeps its cascades draws none, so the last frame alone says little.
                        var stats = Renderer.LastFrameStats;
                        if (stats.ShadowCascadesDrawn > 0)
                        {
                            redrawn.Add(ms);
                            shadowCalls.Add(stats.ShadowDrawCalls);
                        }
                    }
                }

                double e = Median(engine), r = Median(raylib);
                double ec = Median(engineCpu), rc = Median(raylibCpu);
                double em = Median(engineMain), rm = Median(raylibMain);
                string cpu = rc > 0 ? string.Create(CultureInfo.InvariantCulture, $"  processor {ec,6:F1} / {rc,6:F1} ms, ratio {ec / rc:F2}, drawing thread {em,5:F1} / {rm,5:F1} ms, ratio {em / rm:F2}") : "";
                string redraws = redrawn.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", those frames {Median(redrawn):F1} ms with {Median(shadowCalls):F0} shadow draw calls (medians)");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(moving ? "driving" : "parked"),-8} shadows {(shadows ? "on " : "off")}  engine {e,6:F1} ms  raylib {r,6:F1} ms  ratio {e / r:F2}{cpu}  (cascades drawn again in {redrawn.Count} of {frames} frames{redraws})"));
            }
        }

        camera.transform.Position = start;
        host.Shutdown();
    }

    /// <summary>Waits until the GPU (a software rasteriser here) has finished every frame it was given, so none runs into the next one's time.</summary>
    private static unsafe void Finish() => Raylib.MemFree(Rlgl.ReadScreenPixels(1, 1));

    /// <summary>Processor time of the whole process so far, in milliseconds; 0 where the clock cannot be read (not Linux).</summary>
    private static double ProcessorMilliseconds() => ClockMilliseconds(CLOCK_PROCESS_CPUTIME_ID);

    /// <summary>
    /// Processor time of this thread alone, which issues the draws: a software rasteriser shades vertices
    /// and sets up triangles on it, while its other threads fill pixels, so this is what the frame waits on.
    /// </summary>
    private static double ThreadMilliseconds() => ClockMilliseconds(CLOCK_THREAD_CPUTIME_ID);

    private const int CLOCK_PROCESS_CPUTIME_ID = 2, CLOCK_THREAD_CPUTIME_ID = 3;

    private static double ClockMilliseconds(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? (t.Seconds * 1e3) + (t.Nanoseconds * 1e-6) : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static float PingPong(float t, float length) => length - MathF.Abs((t % (2 * length)) - length);

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
