using System.Runtime.InteropServices;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Menu;

namespace Torvane.App;

public sealed record PlayOptions
{
    public string? UserData { get; init; }

    public bool Headless { get; init; }

    public bool Fullscreen { get; init; }

    public int? Frames { get; init; }

    public string? Scene { get; init; }

    /// <summary>The backend to use; null starts the embedded one.</summary>
    public string? Server { get; init; }

    /// <summary>A shared link to open once the account has loaded (handed to a running game instead, when there is one).</summary>
    public string? Link { get; init; }
}

public sealed record ScreenshotOptions
{
    public string? UserData { get; init; }

    public required string Scene { get; init; }

    public required string Output { get; init; }

    /// <summary>What the scene is asked to show (a race's track); null for its own default.</summary>
    public object? Arguments { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int Frames { get; init; } = 60;

    /// <summary>The backend to use; null starts the embedded one.</summary>
    public string? Server { get; init; }
}

/// <summary>Starts the engine, registers the scenes and runs the chosen command.</summary>
public static class Launcher
{
    private static PosixSignalRegistration[] _signals = [];

    public const string DEFAULT_SCENE = Services.SceneNames.MENU;

    /// <summary>Logged once the first frame is done, for measuring how long a start takes.</summary>
    public const string FIRST_FRAME_LOG = "First frame done";

    /// <summary>Information lines on the console as well as in the log file (--verbose).</summary>
    public static bool Verbose { get; set; }

    public static int Play(PlayOptions options)
    {
        if (!options.Headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        if (options.Link is { Length: > 0 } link)
        {
            UserPaths.SetOverride(options.UserData);
            if (LinkHandOff.TryHandToRunningGame(UserPaths.DataFolder, link))
            {
                Console.WriteLine("The link was handed to the game that is already running.");
                return 0;
            }
        }

        var host = StartEngine(options.UserData, options.Headless);
        using var backend = EmbeddedBackend.Start(options.Server);
        using var links = options.Headless ? null : LinkHandOff.Listen(UserPaths.DataFolder);
        Platform.LaunchLink = options.Link ?? "";
        try
        {
            if (!options.Headless && !OpenWindow(host, new WindowOptions { Fullscreen = options.Fullscreen }))
            {
                return 3;
            }

            host.AddHook(FrameStage.PreUpdate, ToggleFullscreenOnKey);

            InstallRuntime(host);
            Torvane.Services.Preferences.Apply(window: !options.Fullscreen);
            var scene = options.Scene ?? DEFAULT_SCENE;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"There is no scene called '{scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes)}.");
                return 2;
            }

            host.LoadScene(scene);
            if (options.Headless)
            {
                int limit = options.Frames ?? int.MaxValue;
                for (int i = 0; i < limit && !host.QuitRequested; i++)
                {
                    host.RunFrame(Time.FIXED_DELTA_TIME);
                    if (i == 0)
                    {
                        Log.Info(FIRST_FRAME_LOG);
                    }
                }
            }
            else
            {
                int count = 0;
                host.Run(() =>
                {
                    if (++count == 2)
                    {
                        Log.Info(FIRST_FRAME_LOG);
                    }

                    return options.Frames is { } f && count > f;
                });
            }

            return 0;
        }
        finally
        {
            StopEngine(host);
        }
    }

    public static int Screenshot(ScreenshotOptions options)
    {
        if (!Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        var host = StartEngine(options.UserData, headless: false);
        using var backend = EmbeddedBackend.Start(options.Server);
        try
        {
            if (!OpenWindow(host, new WindowOptions { Width = options.Width, Height = options.Height, Resizable = false }))
            {
                return 3;
            }

            InstallRuntime(host);
            if (!SceneManager.IsRegistered(options.Scene))
            {
                Console.Error.WriteLine($"There is no scene called '{options.Scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes)}.");
                return 2;
            }

            host.LoadScene(options.Scene, options.Arguments);

            // Frames run at the real pace so that animations and physics look as a player would see them.
            for (int i = 0; i < options.Frames - 1 && !host.QuitRequested; i++)
            {
                host.RunFrame(1f / 60f);
            }

            Engine.Image? shot = null;
            Renderer.CaptureScreen(img => shot = img);
            host.RunFrame(1f / 60f);
            if (shot is null)
            {
                Console.Error.WriteLine("The window did not deliver a picture.");
                return 4;
            }

            var full = Path.GetFullPath(options.Output);
            try
            {
                File.WriteAllBytes(full, ImageCodec.EncodePng(shot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The picture cannot be saved to {full}: {e.Message}");
                return 2;
            }

            Console.WriteLine($"Saved {shot.Width}x{shot.Height} picture of '{options.Scene}' to {full}");
            return 0;
        }
        finally
        {
            StopEngine(host);
        }
    }

    /// <summary>Points the data folder, log file and store where they belong, then creates the engine.</summary>
    internal static EngineHost StartEngine(string? userData, bool headless)
    {
        UserPaths.SetOverride(userData);
        KeyValueStore.ResetDefault();

        // Headless runs print their results on standard output (the race command's JSON line), so log lines go to standard error.
        // Start-up chatter (every piece kind built, ghosts listed) belongs in the log file; --verbose shows it.
        Log.SetSinks(new ConsoleLogSink { InfoToStandardError = headless, ShowInfo = Verbose });
        var host = EngineHost.Create(headless);

        // A terminate or interrupt signal ends the frame loop like closing the window, so the store is
        // saved and the embedded backend stops; the runtime's default would leave the window running.
        _signals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }.Select(signal =>
            PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                host.Quit();
            }))];
        try
        {
            Log.EnableFileLog();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Logs stay on the console: the log folder cannot be written ({e.Message}).");
        }

        Log.Info($"Torvane starting {(headless ? "headless" : "with a window")}; data in {UserPaths.DataFolder}");
        return host;
    }

    /// <summary>Input, interface, audio and the scenes: everything a run needs on top of the bare engine.</summary>
    internal static void InstallRuntime(EngineHost host)
    {
        if (host.Headless)
        {
            ScriptedInput.Install(host);
        }
        else
        {
            Input.Install(host, new RaylibInput());
            AudioDevice.Install(host);
        }

        UI.Install(host);

        // Generating the 76 piece templates was most of a start; they are kept between starts instead.
        Torvane.RoadGen.PieceTemplateBuilder.DiskCacheFolder = Path.Combine(UserPaths.DataFolder, "cache", "pieces");
        GameScenes.RegisterAll();
        EditorScenes.Register();
    }

    private static bool OpenWindow(EngineHost host, WindowOptions options)
    {
        if (GameWindow.TryOpen(host, options, out _, out var reason))
        {
            return true;
        }

        Console.Error.WriteLine($"Torvane could not open its window: {reason}");
        return false;
    }

    // F11, or Alt+Enter, as on other desktop games.
    private static void ToggleFullscreenOnKey()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))))
        {
            if (GameWindow.Current is { } window)
            {
                // Remembered like the settings panel's switch, which would otherwise turn it back.
                bool full = !window.IsFullscreen;
                window.ToggleFullscreen();
                Torvane.Services.Preferences.instance.fullscreen = full;
                Torvane.Services.Preferences.Save();
            }
        }
    }

    internal static void StopEngine(EngineHost host)
    {
        foreach (var registration in _signals)
        {
            registration.Dispose();
        }

        _signals = [];
        host.Shutdown();
        KeyValueStore.Default.Save();
    }
}
