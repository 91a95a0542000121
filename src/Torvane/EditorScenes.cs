using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>
/// The editor scene, `edit [--track FILE]` that opens it, and the autopilot test the editor runs as a
/// headless race of this same executable, so the editor's own scene and physics are never disturbed.
/// </summary>
internal static class EditorScenes
{
    /// <summary>How long the autopilot may take on a track, in simulated seconds.</summary>
    public const float AUTOPILOT_MAX_SECONDS = 240f;

    /// <summary>The track file the editor opens when the scene is loaded by name (`edit --track`, `screenshot --scene Build`).</summary>
    public static string? TrackFile { get; set; }

    public static void Register()
    {
        Engine.SceneManager.Register(Build.SceneManager.SCENE_NAME, scene =>
        {
            // Only the first opening: later visits open what the player asked for.
            if (scene.Arguments is not BuildSetup && TrackFile is { } file)
            {
                TrackFile = null;
                if (TrackFiles.TryRead(file, out var track, out var error))
                {
                    BuildEditor.AsNewTrack(track);
                    BuildSession.Current.trackToOpen = track;
                }
                else
                {
                    Log.Error(error);
                }
            }

            BuildSession.Current.autopilotRunner = RunAutopilot;
            BuildScene.Build(scene);
        });
    }

    public static Command Command(Option<string?> userData)
    {
        var track = new Option<string?>("--track") { Description = "A track file (JSON) to open as a new, unsaved track." };
        var cmd = new Command("edit", "Open the track editor on a new track, or on a track file.") { track };
        cmd.SetAction(r =>
        {
            if (r.GetValue(track) is { } file && !TrackFiles.TryRead(file, out _, out var error))
            {
                Console.Error.WriteLine(error);
                return 2;
            }

            TrackFile = r.GetValue(track);
            return Launcher.Play(new PlayOptions
            {
                UserData = r.GetValue(userData),
                Headless = r.GetValue<bool>("--headless"),
                Server = r.GetValue<string?>("--server"),
                Scene = Build.SceneManager.SCENE_NAME,
            });
        });
        return cmd;
    }

    // The race runs in a child process: one engine host per process, and the editor's stays as it is.
    private static void RunAutopilot(Track track, Action<AutopilotReport> done)
    {
        string file = Path.Combine(Path.GetTempPath(), "torvane-autopilot-" + Environment.ProcessId + ".json");
        File.WriteAllText(file, track.ToJson());
        string data = UserPaths.DataFolder;
        _ = Task.Run(() =>
        {
            var report = RaceChild(file, data);
            MainThread.Post(() => done(report));
        });
    }

    private static AutopilotReport RaceChild(string file, string userData)
    {
        try
        {
            var start = SelfStart();
            foreach (var a in new[] { "race", "--headless", "--autopilot", "--track", file, "--max-seconds", AUTOPILOT_MAX_SECONDS.ToString(CultureInfo.InvariantCulture), "--user-data", userData })
            {
                start.ArgumentList.Add(a);
            }

            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
            return line is null ? new AutopilotReport(false, 0, -1, "The autopilot test could not run.") : ReadReport(line);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or JsonException)
        {
            return new AutopilotReport(false, 0, -1, "The autopilot test could not run: " + e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Turns the race command's line into the editor's report.</summary>
    public static AutopilotReport ReadReport(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        bool finished = root.GetProperty("finished").GetBoolean();
        float time = (float)root.GetProperty("time").GetDouble();
        int stuck = root.TryGetProperty("stuckAtPiece", out var s) ? s.GetInt32() : -1;
        string message = finished
            ? "completable: the autopilot finished in " + time.ToString("0.00", CultureInfo.InvariantCulture) + " s"
            : stuck >= 0 ? "The autopilot got stuck at piece " + (stuck + 1) + " of the track." : "The autopilot could not finish the track.";
        return new AutopilotReport(finished, time, stuck, message);
    }

    // The executable itself: an app host, or the dotnet host running this assembly.
    private static ProcessStartInfo SelfStart()
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(EditorScenes).Assembly.Location);
        }

        return start;
    }
}
