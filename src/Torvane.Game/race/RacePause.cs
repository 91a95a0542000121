using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Race;

/// <summary>
/// Holds a race the player drives alone while a menu window (settings, tips, moderation) covers it: game
/// time stands still, so the clock, the car, the ghosts and the recorded run all wait together and a run's
/// sample times stay on the clock it finishes by. A room's race never pauses: the others drive on.
/// </summary>
public sealed class RacePause : Behaviour
{
    public RaceManager? raceManager;

    /// <summary>The windows that cover the race while open.</summary>
    public List<GameObject> coveringWindows = [];

    /// <summary>Says the race is held, beside the stopped clock, while it is.</summary>
    public GameObject? pausedLabel;

    [NonSerialized]
    private bool _paused;

    [NonSerialized]
    private bool _frozen;

    /// <summary>The race is held; the countdown waits as well.</summary>
    public bool Paused => _paused;

    /// <summary>Whether a race in this state pauses: alone, driven by the player, not yet over, with a window open.</summary>
    public static bool ShouldPause(RaceMode mode, RaceSceneState state, bool playerDrives, bool windowOpen) =>
        windowOpen && playerDrives && !mode.WaitsForRoom && state is RaceSceneState.Countdown or RaceSceneState.Racing;

    protected override void Update()
    {
        bool pause = EngineHost.Current is not { SimulationOnly: true }
            && ShouldPause(RaceManager.Mode, RaceManager.state, raceManager != null && raceManager.carInputManager is { driver: null }, AnyWindowOpen());
        _paused = pause;

        // Before the release only the countdown has to wait, and it does so on its own; game time runs on for the interface.
        bool freeze = pause && RaceManager.state == RaceSceneState.Racing;
        if (freeze != _frozen)
        {
            _frozen = freeze;
            Time.TimeScale = freeze ? 0f : 1f;
            pausedLabel.Live()?.SetActive(freeze);
        }
    }

    protected override void OnDestroy()
    {
        if (_frozen)
        {
            Time.TimeScale = 1f;
        }
    }

    private bool AnyWindowOpen()
    {
        foreach (var window in coveringWindows)
        {
            if (window != null && window.activeInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
