/*
 * Turns the command line into one run of the game and returns its exit code. Main builds the
 * options and the root command, whose own action starts playing, then attaches the subcommands,
 * parses the arguments and invokes whichever action matched. Options marked Recursive are also
 * accepted after a subcommand, and the same option objects are handed to the command builders so
 * that their actions can look the values up. The actions check their input first and return 2 with
 * a message on the error output, so a bad argument is reported before the launcher is called.
 */
using System.CommandLine;

namespace Torvane.App;

/// <summary>The command line: play (the default), screenshot, and the authoring and racing commands.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Runs ahead of parsing, so it also happens for command lines that end in a usage error.
        StartupWarmUp.Start();
        var userData = new Option<string?>("--user-data")
        {
            Description = "Keep settings, logs, caches and the embedded server's data under this folder instead of the user data folder.",
            Recursive = true,
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window: nothing is drawn, no display is needed.",
            Recursive = true,
        };
        var server = new Option<string?>("--server")
        {
            Description = "Use the backend at this address (http or https) instead of starting one inside the game.",
            Recursive = true,
        };
        // The validator runs as part of parsing; an error added here makes Invoke report it
        // instead of running the command's action. A missing value is null, fails the pattern and
        // passes.
        server.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } url && !EmbeddedBackend.TryParseServerUrl(url, out _))
            {
                result.AddError($"--server needs an http or https address, not '{url}'.");
            }
        });
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Show the log's information lines on the console too, not only in the log file.",
            Recursive = true,
        };
        // From here on the options are not recursive: they belong to the root command alone, which
        // is why screenshot can declare its own --scene and --frames with other defaults.
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen." };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames (handy with --headless)." };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the default one." };
        var link = new Option<string?>("--link") { Description = "Open a shared link (torvane://...?t=ID, ?c=ID or ?u=ID, or the game's web address with those) once the account has loaded." };

        var root = new RootCommand("Torvane: build race tracks from pieces, race them against ghosts, share them.")
        {
            userData, headless, server, verbose, fullscreen, frames, scene, link,
        };
        // Runs only when no subcommand was named. The integer it returns becomes the exit code of
        // the process.
        root.SetAction(r =>
        {
            if (r.GetValue(scene) == Race.SceneManager.SCENE_NAME)
            {
                // Without a track the race scene is an empty lawn.
                Console.Error.WriteLine("The Race scene needs a track: race one with race --track FILE (the samples are in content/tracks).");
                return 2;
            }

            return Launcher.Play(new PlayOptions
            {
                UserData = r.GetValue(userData),
                Headless = r.GetValue(headless),
                Fullscreen = r.GetValue(fullscreen),
                Frames = r.GetValue(frames),
                Scene = r.GetValue(scene),
                Server = r.GetValue(server),
                Link = r.GetValue(link),
            });
        });

        root.Subcommands.Add(ScreenshotCommand(userData, server));
        root.Subcommands.Add(Tools.Command(userData));
        root.Subcommands.Add(RaceCommand.Create(userData));
        root.Subcommands.Add(EditorScenes.Command(userData));
        // Parsing and invoking are separate steps so that Verbose is already set when the chosen
        // action starts the launcher.
        var parsed = root.Parse(args);
        Launcher.Verbose = parsed.GetValue(verbose);
        return parsed.Invoke();
    }

    /// <summary>
    /// Takes the two recursive options as parameters because a value is looked up by its option
    /// object; the options created below are this command's own.
    /// </summary>
    private static Command ScreenshotCommand(Option<string?> userData, Option<string?> server)
    {
        var scene = new Option<string>("--scene") { Description = "The scene to draw.", Required = true };
        var output = new Option<string>("--out") { Description = "Where to save the picture (PNG).", Required = true };
        var size = new Option<string>("--size") { Description = "Window size as WIDTHxHEIGHT.", DefaultValueFactory = _ => "1280x720" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken.", DefaultValueFactory = _ => 60 };
        var track = new Option<string?>("--track") { Description = "The track file the Race scene (which needs one) or the Build scene shows." };
        var cmd = new Command("screenshot", "Start a scene in a window, run some frames and save the picture.")
        {
            scene, output, size, frames, track,
        };
        // The checks go from size to track to output folder, and the first one to fail ends the
        // command with 2.
        cmd.SetAction(r =>
        {
            if (!TryParseSize(r.GetValue(size)!, out int w, out int h))
            {
                Console.Error.WriteLine("--size must look like 1920x1080.");
                return 2;
            }

            if (r.GetValue(scene) == Race.SceneManager.SCENE_NAME && r.GetValue(track) is null)
            {
                // Without a track the race scene is an empty lawn: a picture of nothing.
                Console.Error.WriteLine("--scene Race needs --track FILE, the track to race (the samples are in content/tracks).");
                return 2;
            }

            // Stays null without --track, so the scene starts with no arguments.
            object? arguments = null;
            if (r.GetValue(track) is { } file)
            {
                if (!TrackFiles.TryRead(file, out var raced, out var unreadable))
                {
                    Console.Error.WriteLine(unreadable);
                    return 2;
                }

                // The scene decides which setup type wraps the track: Build gets a BuildSetup,
                // while any other scene name gets a RaceSetup in play-test mode. The Drive scene,
                // for example, sees that RaceSetup and then leaves the race mode alone.
                if (r.GetValue(scene) == Build.SceneManager.SCENE_NAME)
                {
                    // The editor opens a file as a new, unsaved track of the player's.
                    Build.BuildEditor.AsNewTrack(raced);
                    arguments = new Services.BuildSetup(raced);
                }
                else
                {
                    arguments = new Race.RaceSetup(Race.RaceSceneMode.PlayTest, raced);
                }
            }

            // Checked before anything starts: creating the folder would drop the picture somewhere unexpected.
            var folder = Path.GetDirectoryName(Path.GetFullPath(r.GetValue(output)!));
            // A relative path counts from the current directory, so "shots/a.png" requires an
            // existing "shots" folder there. The folder is null only for a root path, which has no
            // parent.
            if (folder is not null && !Directory.Exists(folder))
            {
                Console.Error.WriteLine($"The folder {folder} does not exist; --out needs a folder that does.");
                return 2;
            }

            // A frame count of zero or less is raised to 1, so at least one frame is asked for
            // before the picture.
            return Launcher.Screenshot(new ScreenshotOptions
            {
                Arguments = arguments,
                UserData = r.GetValue(userData),
                Scene = r.GetValue(scene)!,
                Output = r.GetValue(output)!,
                Width = w,
                Height = h,
                Frames = Math.Max(1, r.GetValue(frames)),
                Server = r.GetValue(server),
            });
        });
        return cmd;
    }

    /// <summary>
    /// Accepts two whole numbers from 16 to 8192 around one x of either case: "1280X720" gives 1280
    /// and 720, while "1280x720x2" splits into three parts and fails. After a false result the
    /// outputs may still hold parsed numbers, as "10x720" leaves 10 and 720, so use them only on
    /// true.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value up front, because the && chain below can stop before either
        // TryParse has run.
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }
}
