using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// What one way of entering the race scene does differently: which content the scene holds, how the
/// clock and the ghosts behave, what happens at the finish, what the menu shows, and where its exit
/// goes. The race flow and the race menu ask the mode instead of testing <see cref="RaceSceneMode"/>.
/// </summary>
public abstract class RaceMode
{
    public static readonly RaceMode Race = new RaceModeRace();
    public static readonly RaceMode PlayTest = new PlayTestMode();
    public static readonly RaceMode Drive = new DriveMode();
    public static readonly RaceMode Multiplayer = new MultiplayerMode();

    public abstract RaceSceneMode Kind { get; }

    /// <summary>The track's pieces are built; false for the fixed practice environment.</summary>
    public virtual bool BuildsTrack => true;

    /// <summary>The leaderboard panel, ghost replay and recording, the score picture and moderation.</summary>
    public virtual bool IsPublishedRace => false;

    /// <summary>The play-test snapshot tools, and a stored snapshot to start from.</summary>
    public virtual bool HasSnapshotTools => false;

    /// <summary>A restart stops and resets the clock; a room's clock runs on for everyone.</summary>
    public virtual bool RestartResetsClock => true;

    /// <summary>The clock is shown; free driving keeps it hidden.</summary>
    public virtual bool ShowsClock => true;

    /// <summary>The finish screen sets the run against the best one so far.</summary>
    public virtual bool ComparesWithBest => false;

    /// <summary>The countdown waits until every player in the room is ready.</summary>
    public virtual bool WaitsForRoom => false;

    public static RaceMode Of(RaceSceneMode mode) => mode switch
    {
        RaceSceneMode.PlayTest => PlayTest,
        RaceSceneMode.Drive => Drive,
        RaceSceneMode.Multiplayer => Multiplayer,
        _ => Race,
    };

    /// <summary>The mode's own part of the finish, after the clock stopped and before the finish screen.</summary>
    public virtual void OnFinish(RaceManager manager)
    {
    }

    /// <summary>Hides what the menu does not show in this mode, as the scene starts.</summary>
    public virtual void PrepareMenu(MenuManager menu)
    {
    }

    /// <summary>The mode's part of the finish screen: the score panel, best time and trophy.</summary>
    public virtual void ShowFinish(MenuManager menu, float time)
    {
        if (menu.finishScorePanel != null)
        {
            menu.finishScorePanel.SetActive(false);
        }
    }

    /// <summary>Leaves the race to where its setup says it returns; the menu hears that the gameplay stopped and may show an ad break.</summary>
    public virtual void Exit(Navigation navigation) =>
        navigation.Back(RaceSession.Current.Setup.ReturnTo, sendGameStopEvent: true, showAdBreak: true);

    /// <summary>Enters the scene again in this mode with the same setup, so changed settings apply.</summary>
    public abstract void Reload();

    public override string ToString() => Kind.ToString();

    private sealed class RaceModeRace : RaceMode
    {
        public override RaceSceneMode Kind => RaceSceneMode.Race;

        public override bool IsPublishedRace => true;

        public override bool ComparesWithBest => true;

        public override void OnFinish(RaceManager manager) => manager.FinishPublishedRace();

        public override void ShowFinish(MenuManager menu, float time) => menu.ShowRaceFinish(time);

        public override void Reload() => SceneManager.LoadRaceMode(RaceManager.track, GhostReplayer.ghosts);
    }

    private sealed class PlayTestMode : RaceMode
    {
        public override RaceSceneMode Kind => RaceSceneMode.PlayTest;

        public override bool HasSnapshotTools => true;

        public override bool ComparesWithBest => true;

        // The editor handed over its own track instance, so this marks the editor's current track.
        public override void OnFinish(RaceManager manager)
        {
            if (RaceManager.track is { } track)
            {
                track.canBeCompleted = !manager.StartedPlayTestFromStoredPosition;
            }
        }

        public override void PrepareMenu(MenuManager menu) => MenuManager.SetAll(menu.hideTheseInPlaytest, false);

        public override void ShowFinish(MenuManager menu, float time) => menu.ShowPlayTestFinish();

        // Back to where the play test was entered from: the editor, or the menu after the command line's play test.
        public override void Exit(Navigation navigation) => navigation.Back(RaceSession.Current.Setup.ReturnTo);

        public override void Reload() => SceneManager.LoadPlayTestMode(RaceManager.track, RaceSession.Current.Setup.ReturnTo);
    }

    private sealed class DriveMode : RaceMode
    {
        public override RaceSceneMode Kind => RaceSceneMode.Drive;

        public override bool BuildsTrack => false;

        public override bool ShowsClock => false;

        public override void PrepareMenu(MenuManager menu)
        {
            if (menu.timer != null)
            {
                menu.timer.Hide();
            }

            MenuManager.SetAll(menu.hideTheseInDriveMode, false);
        }

        public override void Reload() => SceneManager.LoadDriveMode();
    }

    private sealed class MultiplayerMode : RaceMode
    {
        public override RaceSceneMode Kind => RaceSceneMode.Multiplayer;

        public override bool RestartResetsClock => false;

        public override bool WaitsForRoom => true;

        public override void OnFinish(RaceManager manager) => manager.ReportMultiplayerFinish();

        public override void Exit(Navigation navigation)
        {
            RaceSession.Current.LeaveRoom?.Invoke();
            base.Exit(navigation);
        }

        public override void Reload() =>
            throw new InvalidOperationException("Hard reload scene from settings doesn't support " + Kind + " mode");
    }
}
