using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Bench;

/// <summary>
/// `race-speed [--runs N] [--track FILE] [--built]`: the executable's headless `race --autopilot`, one fresh
/// process per run as a player's command line would start it, on every sample track and on a
/// 300-piece track against five ghosts. Prints simulated seconds per wall second (the race's own JSON
/// line: the loop after the scene is built), min / median / max over the runs.
/// </summary>
internal static class RaceSpeed
{
    // The 300-piece track takes the autopilot about six minutes.
    private const int MAX_SECONDS = 600;

    public static void Run(string[] args)
    {
        int runs = int.Parse(BenchArgs.Get(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        var exe = Executable.Build(args);
        var work = Directory.CreateTempSubdirectory("torvane-race-speed-").FullName;
        try
        {
            var tracks = BenchArgs.Get(args, "--track") is { } one
                ? [one]
                : Directory.GetFiles(Path.Combine(Executable.RepositoryRoot, "content", "tracks"), "*.json").Order(StringComparer.Ordinal).ToList();
            Console.WriteLine($"simulated s per wall s, {runs} runs each: min / median / max");
            foreach (var track in tracks)
            {
                Report(Path.GetFileNameWithoutExtension(track), Measure(runs, () => Executable.Run(exe, ["race", "--headless", "--autopilot", "--user-data", work, "--track", track])));
            }

            if (BenchArgs.Get(args, "--track") is null)
            {
                // Ghosts race only in Race mode, which the executable enters for published tracks alone; this
                // program races the track in a fresh process of its own, with the executable's tiering.
                var (track, ghost) = LongTrackWithGhost(work);
                var self = Environment.ProcessPath!;
                string[] prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(RaceSpeed).Assembly.Location] : [];
                Report("300 pieces, 5 ghosts", Measure(runs, () => Executable.Run(self, [.. prefix, "race-once", track, ghost])));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Report(string name, List<(double Ratio, double Simulated, bool Finished, int Ghosts, string Checkpoints)> results)
    {
        var ratios = results.Select(r => r.Ratio).Order().ToList();
        var first = results[0];
        Console.WriteLine($"  {name,-22} {ratios[0],6:0}x {ratios[ratios.Count / 2],6:0}x {ratios[^1],6:0}x   ({first.Simulated:0.0} s simulated{(first.Ghosts > 0 ? $", {first.Ghosts} ghosts" : "")}{(first.Finished ? "" : $", not finished: {first.Checkpoints}")})");
    }

    private static List<(double, double, bool, int, string)> Measure(int runs, Func<string> race)
    {
        var results = new List<(double, double, bool, int, string)>();
        for (int i = 0; i < runs; i++)
        {
            var line = race();
            var json = JsonNode.Parse(line)!.AsObject();
            double simulated = json["simulatedSeconds"]!.GetValue<double>();
            double wall = json["wallSeconds"]!.GetValue<double>();
            results.Add((simulated / Math.Max(wall, 1e-3), simulated, json["finished"]!.GetValue<bool>(), json["ghosts"]?.GetValue<int>() ?? 0, $"{json["checkpoints"]} of {json["totalCheckpoints"]} checkpoints"));
        }

        return results;
    }

    // The race benchmark's 300-piece track, and the autopilot's own run of it recorded as a ghost.
    private static (string Track, string Ghost) LongTrackWithGhost(string work)
    {
        // Race mode: play-testing records no ghost.
        var host = StartRace(() => RaceBenchmark.LongTrack(TracksCatalogue.Load()!), RaceSceneMode.Race, []);
        try
        {
            var manager = RaceScene.Current!;
            DriveToTheEnd(host);
            var recorder = manager.ghostRecorder!;
            var ghost = manager.FinishedGhost ?? new GhostData { snapshots = recorder.GhostSnapshots, frequency = recorder.frequency, finishTime = (float)Time.GameTime };
            var trackFile = Path.Combine(work, "bench-300.json");
            var ghostFile = Path.Combine(work, "bench-300-ghost.json");
            File.WriteAllText(trackFile, RaceManager.track!.ToJson());
            File.WriteAllText(ghostFile, ghost.ToJson());
            return (trackFile, ghostFile);
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>`race-once TRACK GHOST`: one autopilot race in Race mode against five copies of the ghost; prints the race command's JSON members.</summary>
    public static void RaceOnce(string[] args)
    {
        // As the executable does at its start.
        PhysicsWarmUp.Start();
        var track = Track.FromJson(File.ReadAllText(args[0]));
        var ghost = GhostData.FromJson(File.ReadAllText(args[1]));
        var host = StartRace(() => track, RaceSceneMode.Race, [ghost, ghost, ghost, ghost, ghost]);
        try
        {
            var manager = RaceScene.Current!;
            var wall = Stopwatch.StartNew();
            double start = Time.GameTime;
            int ghosts = DriveToTheEnd(host);
            bool finished = RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted;
            var json = new JsonObject
            {
                ["finished"] = finished,
                ["checkpoints"] = manager.PassedCheckpointIds.Count,
                ["totalCheckpoints"] = manager.TotalCheckpoints,
                ["simulatedSeconds"] = Math.Round(Time.GameTime - start, 2),
                ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
                ["ghosts"] = ghosts,
            };
            Console.WriteLine(json.ToJsonString());
        }
        finally
        {
            host.Shutdown();
        }
    }

    private static EngineHost StartRace(Func<Track> track, RaceSceneMode mode, GhostData[] ghosts)
    {
        var host = EngineHost.Create(headless: true);
        host.SimulationOnly = true;
        Log.SetSinks();

        // Nothing goes to a backend: the finish and the counters stay in this process.
        RaceManager.finishTrackOverride = (_, _, _) => { };
        RaceManager.analyticsOverride = (_, _) => { };
        KeyValueStore.Default = KeyValueStore.InMemory();
        ScriptedInput.Install(host);
        RaceScene.EnsureContent();
        Engine.SceneManager.Register(Race.SceneManager.SCENE_NAME, RaceScene.Build);
        RaceManager.track = track();
        RaceManager.mode = mode;
        GhostReplayer.ghosts = ghosts;
        host.LoadScene(Race.SceneManager.SCENE_NAME);
        host.RunFrame(Time.FIXED_DELTA_TIME);
        var manager = RaceScene.Current!;
        manager.carInputManager!.driver = Autopilot.For(manager);
        return host;
    }

    // Runs the race to its finish or the time limit; returns the most ghost cars seen at once. A car that
    // has not moved for five seconds of racing goes back to its last checkpoint, as a player would, so
    // the time measured is spent driving.
    private static int DriveToTheEnd(EngineHost host)
    {
        int ghosts = 0;
        var manager = RaceScene.Current!;
        var last = manager.PlayerCar!.transform.Position;
        for (int i = 0; i < MAX_SECONDS * 50 && RaceManager.state is RaceSceneState.Countdown or RaceSceneState.Racing; i++)
        {
            host.RunFrame(Time.FIXED_DELTA_TIME);
            if (i % 50 == 0)
            {
                ghosts = Math.Max(ghosts, manager.ghostReplayer?.LiveGhosts.Count() ?? 0);
            }

            if (i % 250 == 249 && RaceManager.state == RaceSceneState.Racing && manager.PlayerCar is { } car)
            {
                if (System.Numerics.Vector3.Distance(car.transform.Position, last) < 2f)
                {
                    manager.Restart(false);
                }

                last = car.transform.Position;
            }
        }

        return ghosts;
    }
}

/// <summary>
/// `startup [--runs N] [--built]`: wall time of the executable from its start to the end of its first
/// headless frame (when it logs that line), and to its exit, min / median / max.
/// </summary>
internal static class Startup
{
    // The executable's own words (Launcher.FIRST_FRAME_LOG); this program does not reference it.
    private const string FIRST_FRAME_LOG = "First frame done";

    public static void Run(string[] args)
    {
        int runs = int.Parse(BenchArgs.Get(args, "--runs") ?? "7", CultureInfo.InvariantCulture);
        var exe = Executable.Build(args);
        var work = Directory.CreateTempSubdirectory("torvane-startup-").FullName;
        try
        {
            // The first start of a data folder sets it up (the embedded backend publishes the samples, the
            // piece templates are cached); a player starts the game many more times than once.
            Executable.Run(exe, ["--headless", "--frames", "1", "--user-data", work]);
            var frame = new List<double>();
            var exit = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var (first, end) = Time(exe, work);
                frame.Add(first);
                exit.Add(end);
            }

            Console.WriteLine($"start-up, {runs} runs, min / median / max: to the first headless frame {Figures(frame)}; to the exit {Figures(exit)}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static string Figures(List<double> times)
    {
        times.Sort();
        return $"{times[0]:0.000} / {times[times.Count / 2]:0.000} / {times[^1]:0.000} s";
    }

    // The first frame is when its log line reaches standard error (--verbose puts information lines there).
    private static (double FirstFrame, double Exit) Time(string exe, string work)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--frames", "1", "--verbose", "--user-data", work })
        {
            start.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        double first = double.NaN;
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(FIRST_FRAME_LOG, StringComparison.Ordinal) == true && double.IsNaN(first))
            {
                first = clock.Elapsed.TotalSeconds;
            }
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        double exit = clock.Elapsed.TotalSeconds;
        return double.IsNaN(first) ? throw new InvalidOperationException("The executable never logged its first frame.") : (first, exit);
    }
}

/// <summary>
/// The game's executable from this checkout: as it ships, published ReadyToRun for this machine (its code
/// compiled ahead, so a start and a short race do not wait for the JIT), or with --built the plain
/// `dotnet build` output that `dotnet run` starts.
/// </summary>
internal static class Executable
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string Build(string[] args)
    {
        var project = Path.Combine(RepositoryRoot, "src", "Torvane");
        var name = OperatingSystem.IsWindows() ? "Torvane.exe" : "Torvane";
        string exe;
        if (args.Contains("--built"))
        {
            Run("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "q"]);
            var root = Environment.GetEnvironmentVariable("TORVANE_BUILD_ROOT");
            var bin = string.IsNullOrEmpty(root) ? Path.Combine(project, "bin") : Path.Combine(root, "bin", "Torvane");
            exe = Path.Combine(bin, "Release", "net10.0", name);
        }
        else
        {
            // Beside this program's own build: a folder in the shared temporary one took turns with other checkouts' benchmarks.
            var output = Path.Combine(AppContext.BaseDirectory, "published-game");
            Run("dotnet", ["publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "--nologo", "-v", "q"]);
            exe = Path.Combine(output, name);
        }

        Console.WriteLine($"// {(args.Contains("--built") ? "built" : "published ReadyToRun")}: {exe}");
        return File.Exists(exe) ? exe : throw new FileNotFoundException("The build left no executable.", exe);
    }

    /// <summary>Runs a program to its end and returns what it printed on standard output; a failure throws with its error output.</summary>
    public static string Run(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode is not (0 or 1))
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited with {p.ExitCode}: {stderr.Result}");
        }

        return stdout.Result;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Torvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the benchmarks from inside the repository.");
    }
}

internal static class BenchArgs
{
    public static string? Get(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
