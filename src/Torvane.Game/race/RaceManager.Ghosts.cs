using Torvane.Car;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

// What the race flow hands to the ghosts, the leaderboard, the race menu and the score image.
public partial class RaceManager
{
    public Leaderboard? leaderboard;
    public MenuManager? menuManager;
    public ShareScoreImage? shareScoreImage;
    public TrackService? trackService;

    /// <summary>
    /// Sends the finish with its ghost; replaced in tests that run without a backend, and by callers that
    /// need to see whether the backend took it.
    /// </summary>
    public static Action<GhostData, Track, Action<string>>? finishTrackOverride
    {
        get => RaceSession.Current.SendFinish;
        set => RaceSession.Current.SendFinish = value;
    }

    /// <summary>Sends the play and win counters; replaced in tests that run without a backend.</summary>
    public static Action<string, string>? analyticsOverride
    {
        get => RaceSession.Current.SendAnalytics;
        set => RaceSession.Current.SendAnalytics = value;
    }

    [NonSerialized]
    private GhostData? _finishedGhost;

    /// <summary>The run stopped at the last finish, once it was handed over.</summary>
    public GhostData? FinishedGhost => _finishedGhost;

    /// <summary>True once the last finish was sent to the backend (signed-in players only).</summary>
    public bool FinishSubmitted { get; private set; }

    private void InitPlayTestTools(PlayerCarControl car) => playTestAdditions.Live()?.Init(car);

    /// <summary>Fills the leaderboard panel with <see cref="track"/>.</summary>
    private void LoadLeaderboard()
    {
        if (track is not null)
        {
            leaderboard.Live()?.LoadLeaderboard(track);
        }
    }

    /// <summary>End of the countdown: start recording (continuing the restart point's samples) and spawn the ghosts.</summary>
    private void StartGhosts(CheckpointData? restartPoint)
    {
        if (_playerCarTransform == null)
        {
            return;
        }

        ghostRecorder.Live()?.StartGhostRecording(_playerCarTransform, restartPoint);
        ghostReplayer.Live()?.SpawnGhosts(_playerCarTransform, restartPoint);
    }

    /// <summary>A restart: destroy the ghost cars and cancel the recording.</summary>
    private void ClearGhosts()
    {
        ghostReplayer.Live()?.DestroyGhosts();
        ghostRecorder.Live()?.CancelRecording();
    }

    /// <summary>The finish: the win analytics and the recorder's finish time.</summary>
    private void OnRaceModeFinish()
    {
        if (track is { IsMine: false })
        {
            SendAnalytics(track._id, Globals.ANALYTICS_EVENT_WIN);
        }

        ghostRecorder.Live()?.OnTrackFinish();

        // The recording stops at every finish, a guest's too: only the upload needs an account.
        _finishedGhost = ghostRecorder.Live()?.StopRecording();
        FinishSubmitted = false;
    }

    /// <summary>Name the ghost, keep it as the offline ghost and post it with the finish.</summary>
    private void SendGhost()
    {
        if (_finishedGhost is not { } ghostData || track is null)
        {
            return;
        }

        ghostData.username = AuthService.userAccount?.username ?? ghostData.username;
        GhostReplayer.UpdateOfflineGhost(ghostData);
        FinishSubmitted = true;
        void OnError(string error) => Log.Info("Failed to finish track server " + error);
        if (finishTrackOverride is { } send)
        {
            send(ghostData, track, OnError);
        }
        else if (trackService != null)
        {
            trackService.FinishTrack(ghostData, track, OnError);
        }
        else
        {
            OnError("the race scene has no track service");
        }
    }

    /// <summary>Every mode: the race menu's finish screen, then the score image.</summary>
    private void ShowFinishScreen(GameObject? finishTrackPiece)
    {
        menuManager.Live()?.OnFinish();
        if (_playerCarTransform != null)
        {
            shareScoreImage.Live()?.OnFinish(_playerCarTransform.gameObject, finishTrackPiece);
        }
    }

    internal static void SendAnalytics(string trackId, string analyticsEvent)
    {
        var send = analyticsOverride ?? TrackService.UpdateAnalytics;
        send(trackId, analyticsEvent);
    }
}
