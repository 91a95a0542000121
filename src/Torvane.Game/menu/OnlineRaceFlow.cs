using System.Text.Json;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Menu;

/// <summary>How a headless race of a published track ended.</summary>
public sealed record OnlineRaceResult(bool Finished, float Time, int Checkpoints, int TotalCheckpoints, int Laps,
    double SimulatedSeconds, double WallSeconds, int Ghosts, bool Submitted);

/// <summary>
/// Racing a published track from outside the menus (the command line, tests): sign in as the stored account
/// (creating an anonymous one when there is none), open the track through the track loading screen in Race
/// mode, and race it against the ghosts of its fastest drivers. Each step runs frames while the backend
/// answers, so it is the game's own flow, only driven from one call to the next.
/// </summary>
public class OnlineRaceFlow
{
    /// <summary>The scene that holds the loading screen until the race scene replaces it.</summary>
    public const string LOADING_SCENE = "TrackLoading";

    public const string TRACK_LOAD_FAILED = "Failed to load the track";

    private static readonly TimeSpan _requestLimit = TimeSpan.FromSeconds(60);

    private string? _finishError;
    private TrackLoadingScreen? _loadingScreen;

    /// <summary>Registers the loading scene and sends finishes as every race does, keeping their outcome for "submitted".</summary>
    public OnlineRaceFlow(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Engine.SceneManager.Register(LOADING_SCENE, _ => _loadingScreen = BuildLoadingScreen());
        RaceManager.finishTrackOverride = (ghost, track, onError) =>
        {
            if (RaceScene.Current.Live()?.trackService is not { } service)
            {
                onError("the race scene has no track service");
                return;
            }

            service.FinishTrack(ghost, track, error =>
            {
                _finishError = error;
                onError(error);
            });
        };
    }

    public EngineHost Host { get; }

    /// <summary>The race scene's manager once <see cref="Open"/> succeeded.</summary>
    public RaceManager? Manager { get; private set; }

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
        return Manager.Live()?.PlayerCar == null ? "The race could not start: the track has no start piece or a piece is unknown." : null;
    }

    /// <summary>Lets the autopilot drive the car placed last.</summary>
    public void UseAutopilot()
    {
        if (Manager != null && Manager.carInputManager is { } input)
        {
            input.driver = Autopilot.For(Manager);
        }
    }

    /// <summary>
    /// Runs physics-step frames until the finish or the time limit, then waits for the finish request's
    /// answer so that "submitted" tells whether the backend took it. <paramref name="afterFrame"/> runs after
    /// each racing frame.
    /// </summary>
    public OnlineRaceResult Drive(float maxSeconds, Action? afterFrame = null)
    {
        var manager = Manager.Live() ?? throw new InvalidOperationException("Open the track first.");

        // A scripted drive has nobody to read the first race's tips, which would hold its start.
        if (manager.menuManager != null && manager.menuManager.pcTutorial != null)
        {
            manager.menuManager.pcTutorial.SetActive(false);
        }
        var wall = Clock.UtcNow;
        double start = Time.GameTime;
        int ghosts = 0;
        int frames = (int)(maxSeconds / Time.FIXED_DELTA_TIME);
        for (int i = 0; i < frames && !Host.QuitRequested && RaceManager.state is RaceSceneState.Countdown or RaceSceneState.Racing; i++)
        {
            Host.RunFrame(Time.FIXED_DELTA_TIME);
            ghosts = Math.Max(ghosts, manager.ghostReplayer.Live()?.LiveGhosts.Count() ?? 0);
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
            Math.Round((Clock.UtcNow - wall).TotalSeconds, 3),
            ghosts,
            finished && manager.FinishSubmitted && _finishError is null);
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
        var since = Clock.UtcNow;
        while (!done())
        {
            if (Clock.UtcNow - since > _requestLimit || Host.QuitRequested)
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

    private static TrackLoadingScreen BuildLoadingScreen()
    {
        var canvas = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return TrackLoadingScreen.Build(canvas);
    }
}
