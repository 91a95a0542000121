/*
 * Defines the race command and runs its local form, in which a track file is raced in play-test
 * mode. Create checks that exactly one kind of track was named, then sends a published track to
 * OnlineRace and a file to Run. Run starts the engine, loads the race scene and plays one frame
 * before it looks for the manager and the car. With a window it then hands control to the engine's
 * own loop; headless, it steps frames itself until the race ends or the time budget is spent, and
 * prints the result. The car override is static state shared with the race code, so Run clears it
 * on the way out.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>
/// `race --track FILE`: races a track file in play-test mode. Headless, it simulates as fast as it can and
/// prints one JSON line with the result; with a window, the player drives.
/// </summary>
internal static class RaceCommand
{
    public static Command Create(Option<string?> userData)
    {
        // Not marked as required, since --track-id can take its place; the validator below
        // enforces the choice.
        var track = new Option<string>("--track") { Description = "The track file (JSON) to race." };
        var trackId = new Option<string?>("--track-id") { Description = "A published track to race in Race mode, signed in, against its ghosts." };
        var car = new Option<int?>("--car") { Description = "Car id from the car catalogue, for this run only (the garage's choice is kept)." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot drive." };
        var maxSeconds = new Option<float>("--max-seconds") { Description = "Give up after this many simulated seconds.", DefaultValueFactory = _ => 300f };
        var fullFrames = new Option<bool>("--full-frames")
        {
            Description = "Headless: still run the effects, sounds and interface layout that nobody sees (the result must be the same).",
        };
        var cmd = new Command("race", "Race a track file in play-test mode, or a published track with --track-id.") { track, trackId, car, autopilot, maxSeconds, fullFrames };

        // --headless and --server are the root command's own options, which every command inherits.
        const string HEADLESS = "--headless";
        // Comparing the two null checks rejects both wrong cases: with neither option it is true
        // == true, with both it is false == false.
        cmd.Validators.Add(r =>
        {
            if ((r.GetValue(track) is null) == (r.GetValue(trackId) is null))
            {
                r.AddError("Give either --track FILE or --track-id ID.");
            }
        });
        // The validator has already run, so a null track id means --track has a value and the ! on
        // it holds. The server and headless values are looked up by name because Create is given
        // only the user data option object.
        cmd.SetAction(r => r.GetValue(trackId) is { } id
            ? OnlineRace.Run(new OnlineRaceOptions
            {
                UserData = r.GetValue(userData), TrackId = id, Server = r.GetValue<string?>("--server"), Headless = r.GetValue<bool>(HEADLESS),
                Autopilot = r.GetValue(autopilot), CarId = r.GetValue(car), MaxSeconds = r.GetValue(maxSeconds),
            })
            : Run(r.GetValue(userData), r.GetValue(track)!, r.GetValue(car), r.GetValue(autopilot), r.GetValue(maxSeconds), r.GetValue<bool>(HEADLESS), r.GetValue(fullFrames), r.GetValue<string?>("--server")));
        return cmd;
    }

    /// <summary>
    /// Exit codes: 0 for a finish or a closed window, 1 for a headless run without a finish, 2 for
    /// an unreadable track, 3 without a display or window, 4 when the race cannot start.
    /// </summary>
    private static int Run(string? userData, string trackFile, int? carId, bool autopilot, float maxSeconds, bool headless, bool fullFrames, string? server)
    {
        // The track and the display are checked before the engine starts, so these early returns
        // have nothing to shut down.
        if (!TrackFiles.TryRead(trackFile, out var track, out var unreadable))
        {
            Console.Error.WriteLine(unreadable);
            return 2;
        }

        if (!headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        var host = Launcher.StartEngine(userData, headless);
        host.SimulationOnly = !fullFrames;

        // In a window the player may leave for the menu, which needs its backend; a headless run never does.
        using var backend = headless ? null : EmbeddedBackend.Start(server);
        try
        {
            if (!headless && !GameWindow.TryOpen(host, new WindowOptions(), out _, out var reason))
            {
                Console.Error.WriteLine($"Torvane could not open its window: {reason}");
                return 3;
            }

            Launcher.InstallRuntime(host);
            // Set before the scene loads, so that it is in place when the car is created.
            RaceManager.carIdOverride = carId;
            host.LoadScene(Race.SceneManager.SCENE_NAME, new RaceSetup(RaceSceneMode.PlayTest, track));
            // The manager builds the track in its first frame, so the player's car can only be
            // checked after one frame has run.
            host.RunFrame(Time.FIXED_DELTA_TIME);
            var manager = RaceScene.Current;
            if (manager == null || manager.PlayerCar == null)
            {
                Console.Error.WriteLine("The race could not start: the track has no start piece or a piece is unknown.");
                return 4;
            }

            Autopilot? pilot = null;
            if (autopilot)
            {
                pilot = Autopilot.For(manager);
                manager.carInputManager!.driver = pilot;
            }

            // The time limit and the JSON line below apply to headless runs only.
            if (!headless)
            {
                // The player stays on the finish screen, restarts or leaves; closing the window ends the run.
                host.Run();
                return 0;
            }

            var wall = Stopwatch.StartNew();
            // Taken after the first frame, so simulatedSeconds leaves that frame out.
            double start = Time.GameTime;
            // Turns the limit into whole fixed steps, dropping any fraction. A limit of zero gives
            // no steps, and the race is reported as it stands.
            int frames = (int)(maxSeconds / Time.FIXED_DELTA_TIME);
            // The "or" belongs to the pattern and binds tighter than &&, so the state must be
            // Countdown or Racing and the frame budget and quit checks apply to both.
            for (int i = 0; i < frames && !host.QuitRequested && RaceManager.state is RaceSceneState.Countdown or RaceSceneState.Racing; i++)
            {
                host.RunFrame(Time.FIXED_DELTA_TIME);
            }

            // GhostSubmitted counts as well, because the state can move past Finished within the
            // last frame.
            bool finished = RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted;
            // A time of -1 means there was no finish or no timer to read.
            var result = new Dictionary<string, object>
            {
                ["finished"] = finished,
                ["time"] = finished && manager.timer is { } t ? t.RaceEndTime : -1f,
                ["checkpoints"] = manager.PassedCheckpointIds.Count,
                ["totalCheckpoints"] = manager.TotalCheckpoints,
                ["laps"] = manager.currentLap,
                ["simulatedSeconds"] = Math.Round(Time.GameTime - start, 2),
                ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 3),
            };
            if (!finished && pilot is not null)
            {
                // Where the autopilot gave out, for the editor's autopilot test.
                result["stuckAtPiece"] = pilot.CurrentPiece;
            }

            Console.WriteLine(JsonSerializer.Serialize(result));
            return finished ? 0 : 1;
        }
        finally
        {
            // Reached from each return inside the try and on an exception, so the override never
            // outlives this run.
            RaceManager.carIdOverride = null;
            Launcher.StopEngine(host);
        }
    }

    /// <summary>
    /// Up to three decimals with a point in every culture: 2 gives "2" and 1.5 gives "1.5".
    /// </summary>
    internal static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
