using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.App;

public sealed record OnlineRaceOptions
{
    public string? UserData { get; init; }

    public required string TrackId { get; init; }

    /// <summary>The backend to use; null starts the embedded one.</summary>
    public string? Server { get; init; }

    public bool Headless { get; init; }

    public bool Autopilot { get; init; }

    public int? CarId { get; init; }

    public float MaxSeconds { get; init; } = 300f;
}

/// <summary>
/// `race --track-id ID`: the online race flow in a process of its own, with the engine, the backend (the
/// embedded one unless a server is given) and, unless headless, a window. Headless, the racing command's
/// JSON line gets two more members: "ghosts" (ghost cars spawned) and "submitted" (whether the backend took
/// the finish).
/// </summary>
public sealed class OnlineRace : OnlineRaceFlow, IDisposable
{
    private readonly EmbeddedBackend? _backend;
    private bool _disposed;

    private OnlineRace(EngineHost host, EmbeddedBackend? backend)
        : base(host)
    {
        _backend = backend;
    }

    /// <summary>
    /// Starts the engine and the backend (the embedded one unless a server is given); a window opens unless
    /// headless. Null with a message on the error output when the window cannot open.
    /// </summary>
    public static OnlineRace? Start(OnlineRaceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = Launcher.StartEngine(options.UserData, options.Headless);
        EmbeddedBackend? backend;
        try
        {
            backend = EmbeddedBackend.Start(options.Server);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Launcher.StopEngine(host);
            return null;
        }

        if (!options.Headless && !GameWindow.TryOpen(host, new WindowOptions(), out _, out var reason))
        {
            Console.Error.WriteLine($"Torvane could not open its window: {reason}");
            backend?.Dispose();
            Launcher.StopEngine(host);
            return null;
        }

        Launcher.InstallRuntime(host);
        RaceManager.carIdOverride = options.CarId;
        var race = new OnlineRace(host, backend);

        return race;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Launcher.StopEngine(Host);
        _backend?.Dispose();
    }

    /// <summary>The command: exit code 0 after a finish, 1 without one, 3 without a window, 4 to 6 when the race cannot start.</summary>
    public static int Run(OnlineRaceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Headless && !Display.IsAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 3;
        }

        using var race = Start(options);
        if (race is null)
        {
            return 3;
        }

        if (race.SignIn() is { } signInError)
        {
            Console.Error.WriteLine(signInError);
            return 5;
        }

        if (race.Open(options.TrackId) is { } openError)
        {
            Console.Error.WriteLine(openError);
            return openError == TRACK_LOAD_FAILED || openError.StartsWith("The track ", StringComparison.Ordinal) ? 6 : 4;
        }

        if (options.Autopilot)
        {
            race.UseAutopilot();
        }

        if (!options.Headless)
        {
            race.Host.Run();
            return 0;
        }

        var result = race.Drive(options.MaxSeconds);
        Console.WriteLine(ToJson(result));
        return result.Finished ? 0 : 1;
    }
}
