using System.Diagnostics;
using System.Text.Json;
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

/// <summary>How a headless race of a published track ended.</summary>
public sealed record OnlineRaceResult(bool Finished, float Time, int Checkpoints, int TotalCheckpoints, int Laps,
    double SimulatedSeconds, double WallSeconds, int Ghosts, bool Submitted);

/// <summary>
/// `race --track-id ID`: signs in as the stored account (creating an anonymous one when there is none), opens
/// the published track through the track loading screen in Race mode, and races it against the ghosts of its
/// fastest drivers. Headless, the racing command's JSON line gets two more members: "ghosts" (ghost cars
/// spawned) and "submitted" (whether the backend took the finish).
/// </summary>
public sealed class OnlineRace : IDisposable
{
    /// <summary>The scene that holds the loading screen until the race scene replaces it.</summary>
    public const string LOADING_SCENE = "TrackLoading";

    public const string TRACK_LOAD_FAILED = "Failed to load the track";

    private static readonly TimeSpan _requestLimit = TimeSpan.FromSeconds(60);

    private static TrackLoadingScreen? _loadingScreen;

    private readonly EmbeddedBackend? _backend;
    private string? _finishError;
    private bool _disposed;

    private OnlineRace(EngineHost host, EmbeddedBackend? backend)
    {
        Host = host;
        _backend = backend;
    }

    public EngineHost Host { get; }

    /// <summary>The race scene's manager once <see cref="Open"/> succeeded.</summary>
    public RaceManager? Manager { get; private set; }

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

        var race = new OnlineRace(host, backend);
        if (!options.Headless && !GameWindow.TryOpen(host, new WindowOptions(), out _, out var reason))
        {
            Console.Error.WriteLine($"Torvane could not open its window: {reason}");
            race.Dispose();
            return null;
        }

        Launcher.InstallRuntime(host);
        RaceManager.carIdOverride = options.CarId;
        Engine.SceneManager.Register(LOADING_SCENE, BuildLoadingScene);

        // The finish goes out as in every race; only its outcome is kept, for the "submitted" member.
        RaceManager.finishTrackOverride = (ghost, track, onError) =>
        {
            if (RaceScene.Current?.trackService is not { } service)
            {
                onError("the race scene has no track service");
                return;
            }

            service.FinishTrack(ghost, track, error =>
            {
                race._finishError = error;
                onError(error);
            });
        };
        return race;
    }

    /// <summary>
    /// The stored account, loaded with the game data it needs; without a stored token an anonymous account is
    /// created first. Returns the error text, or null once <see cref="AuthService.userAccount"/> is set.
    /// A stored token the backend refuses is an error: replacing it would lose that account.
    /// </summary>
    public string? SignIn()
    {
        AuthService.userAccount = null;
        string? error = null;
        if (!AuthService.isAuthenticated)
        {
            Log.Info("No stored account, create anonymous account");
            error = Await((ok, fail) => AuthService.CreateNewAccount(ok, fail));
            if (error is not null)
            {
                return "Failed to create an account. " + error;
            }
        }

        error = Await((ok, fail) => UserService.GetGameData(ok, fail));
        if (error is not null)
        {
            return "Failed to load game data. " + error;
        }

        error = Await((ok, fail) => AuthService.LoadMyAccount(ok, fail));
        return error is null ? null : "Failed to load account. " + error;
    }

    /// <summary>
    /// Fetches the track's record, hands it to the track loading screen and waits until the race scene has
    /// placed the car. Returns the error text, or null with <see cref="Manager"/> set.
    /// </summary>
    public string? Open(string trackId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(trackId);
        Host.LoadScene(LOADING_SCENE);
        Host.RunFrame(FrameDelta);
        if (_loadingScreen is not { } screen || screen == null)
        {
            return "The loading screen is missing.";
        }

        Track? record = null;
        string? error = Await((ok, fail) => TrackService.GetTrack(trackId, null, null, true, t =>
        {
            record = t;
            ok();
        }, fail));
        if (error is not null || record is null)
        {
            return "The track " + trackId + " could not be found: " + error;
        }

        var before = RaceScene.Current;
        bool failed = false;
        screen.LoadTrack(record, () => failed = true, false);
        bool ready = Pump(() => failed || !ReferenceEquals(RaceScene.Current, before));
        if (failed)
        {
            return TRACK_LOAD_FAILED;
        }

        if (!ready)
        {
            return "The track did not load within " + _requestLimit.TotalSeconds + " s.";
        }

        // The race manager builds the track and places the car in the scene's first frame.
        Host.RunFrame(FrameDelta);
        Manager = RaceScene.Current;
        return Manager?.PlayerCar == null ? "The race could not start: the track has no start piece or a piece is unknown." : null;
    }

    /// <summary>Lets the autopilot drive the car placed last.</summary>
    public void UseAutopilot()
    {
        if (Manager?.carInputManager is { } input)
        {
            input.driver = Race.Autopilot.For(Manager);
        }
    }

    /// <summary>
    /// Runs physics-step frames until the finish or the time limit, then waits for the finish request's
    /// answer so that "submitted" tells whether the backend took it. <paramref name="afterFrame"/> runs after
    /// each racing frame.
    /// </summary>
    public OnlineRaceResult Drive(float maxSeconds, Action? afterFrame = null)
    {
        var manager = Manager ?? throw new InvalidOperationException("Open the track first.");
        var wall = Stopwatch.StartNew();
        double start = Time.GameTime;
        int ghosts = 0;
        int frames = (int)(maxSeconds / Time.FIXED_DELTA_TIME);
        for (int i = 0; i < frames && !Host.QuitRequested && RaceManager.state is RaceSceneState.Countdown or RaceSceneState.Racing; i++)
        {
            Host.RunFrame(Time.FIXED_DELTA_TIME);
            ghosts = Math.Max(ghosts, manager.ghostReplayer?.LiveGhosts.Count() ?? 0);
            afterFrame?.Invoke();
        }

        bool finished = RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted;
        double simulated = Time.GameTime - start;
        Pump(() => WebRequest.InFlight == 0 && MainThread.Pending == 0);
        return new OnlineRaceResult(
            finished,
            finished && manager.timer is { } t ? t.RaceEndTime : -1f,
            manager.PassedCheckpointIds.Count,
            manager.TotalCheckpoints,
            manager.currentLap,
            Math.Round(simulated, 2),
            Math.Round(wall.Elapsed.TotalSeconds, 3),
            ghosts,
            finished && manager.FinishSubmitted && _finishError is null);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        RaceManager.finishTrackOverride = null;
        RaceManager.carIdOverride = null;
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

    /// <summary>The racing command's members, in its order, then "ghosts" and "submitted".</summary>
    public static string ToJson(OnlineRaceResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var members = new Dictionary<string, object>
        {
            ["finished"] = result.Finished,
            ["time"] = result.Time,
            ["checkpoints"] = result.Checkpoints,
            ["totalCheckpoints"] = result.TotalCheckpoints,
            ["laps"] = result.Laps,
            ["simulatedSeconds"] = result.SimulatedSeconds,
            ["wallSeconds"] = result.WallSeconds,
            ["ghosts"] = result.Ghosts,
            ["submitted"] = result.Submitted,
        };
        return JsonSerializer.Serialize(members);
    }

    private float FrameDelta => Host.Headless ? Time.FIXED_DELTA_TIME : 1f / 60f;

    private string? Await(Action<Action, Action<string>> call)
    {
        string? error = null;
        bool done = false;
        call(() => done = true, e =>
        {
            error = e;
            done = true;
        });
        return Pump(() => done) ? error : Globals.NETWORK_ERROR_MESSAGE;
    }

    // Frames run while the answers travel; false when the time ran out or the window was closed first.
    private bool Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _requestLimit || Host.QuitRequested)
            {
                return false;
            }

            Host.RunFrame(FrameDelta);
            if (Host.Headless)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    private static void BuildLoadingScene(Scene scene)
    {
        _ = scene;
        var canvas = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _loadingScreen = TrackLoadingScreen.Build(canvas);
    }
}
