using Torvane.Engine;

namespace Torvane.App;

public sealed record PlayOptions
{
    public string? UserData { get; init; }

    public bool Headless { get; init; }

    public bool Fullscreen { get; init; }

    public int? Frames { get; init; }

    public string? Scene { get; init; }
}

public sealed record ScreenshotOptions
{
    public string? UserData { get; init; }

    public required string Scene { get; init; }

    public required string Output { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int Frames { get; init; } = 60;
}

/// <summary>Starts the engine, registers the scenes and runs the chosen command.</summary>
public static class Launcher
{
    public const string DEFAULT_SCENE = "EngineTest";

    public static int Play(PlayOptions options)
    {
        if (!options.Headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        var host = StartEngine(options.UserData, options.Headless);
        try
        {
            Scenes.RegisterAll();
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
                }
            }
            else
            {
                int count = 0;
                host.Run(() => options.Frames is { } f && ++count > f);
            }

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
        var host = EngineHost.Create(headless);
        try
        {
            Log.EnableFileLog();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Logs stay on the console: the log folder cannot be written ({e.Message}).");
        }

        return host;
    }

    internal static void StopEngine(EngineHost host)
    {
        host.Shutdown();
        KeyValueStore.Default.Save();
    }

    public static int Screenshot(ScreenshotOptions options)
    {
        if (!Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        Console.Error.WriteLine("Screenshots need the renderer, which this build does not have yet.");
        return 4;
    }
}
