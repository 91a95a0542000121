using System.Collections;
using System.Globalization;
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

// The race flow: building the track, placing the car, the countdown, checkpoints, laps, the finish and
// restarts. The ghosts, leaderboard, race menu, score image and room race plug in through the partial
// methods at the end of this file.
public partial class RaceManager : ICarRace
{
    public const string COUNTDOWN_SEQUENCE = "CountDown";
    public const string START_PIECE_MISSING = "Start piece could not be found!";
    public const string LAP_CHECKPOINTS_MISSING = "Pass through all checkpoints to complete the lap.";
    public const string FINISH_CHECKPOINTS_MISSING = "You must pass through all checkpoints to finish the race.";

    /// <summary>The car is placed this far ahead of the start piece's origin, along its forward axis.</summary>
    public const float START_DISTANCE = 5.5f;
    public const float START_HEIGHT = 0.35f;

    /// <summary>This subsystem's tracing lines, written while its level is debug (here debug by default).</summary>
    public static readonly LogChannel DebugLog = new("Race", LogLevel.Debug);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }

    public GhostRecorder? ghostRecorder;
    public GhostReplayer? ghostReplayer;
    public GameObject? startTimerContainer;
    public TracksCatalogue? tracksCatalogue;
    public CameraFollow? cameraFollow;
    public Transform? cameraTransform;
    public float startTimerDelaySeconds = 0.7f;
    public PlayTestAdditions? playTestAdditions;
    public Light? light;
    public CarDataCatalogue? carDataCatalogue;
    public CarInputManager? carInputManager;
    public Text? carDebugInfoText;
    public EngineSound? carAudio;
    public AudioSource? boostAudio;
    public CameraPositionManager? cameraPositionManager;
    public CheckpointPopper? checkpointPopper;

    /// <summary>The scene template of the practice environment of Drive mode.</summary>
    public GameObject? practiceEnvironmentTemplate;
    public BatchRenderer? batchRenderer;
    public AudioSource? checkpointAudio;
    public AudioSource? finishAudio;
    public Text? lapsCounterText;
    public Timer? timer;

    /// <summary>Holds the race while a menu window covers it; the countdown waits for it too.</summary>
    public RacePause? pause;

    /// <summary>Merge the built track's static geometry into a few meshes (off for headless runs, which draw nothing).</summary>
    public bool mergeStaticGeometry = true;

    [NonSerialized]
    public GameObject? trackStartPiece;

    [NonSerialized]
    public CheckpointData? lastCheckpointData;

    /// <summary>Completed laps of this attempt (0 during the first).</summary>
    public int currentLap => _rules.CurrentLap;

    [NonSerialized]
    private PlayerCarControl? _playerCarControl;

    [NonSerialized]
    private Transform? _playerCarTransform;

    [NonSerialized]
    private RaceRules _rules = new(0, 0);


    [NonSerialized]
    private bool _startedPlayTestFromStoredPosition;

    [NonSerialized]
    private readonly List<GameObject?> _builtPieces = [];

    [NonSerialized]
    private GameObject? _trackRoot;

    [NonSerialized]
    private GameObject? _environment;

    public PlayerCarControl? PlayerCar => _playerCarControl;

    /// <summary>What the mode the scene was entered in does differently.</summary>
    public static RaceMode Mode => RaceMode.Of(mode);

    public int TotalCheckpoints => _rules.TotalCheckpoints;

    public IReadOnlyList<int> PassedCheckpointIds => _rules.PassedCheckpointIds;

    /// <summary>The checkpoint, lap and finish rules of this attempt.</summary>
    public RaceRules Rules => _rules;

    /// <summary>The built copy of each entity of the track, by piece index; null where a piece could not be built.</summary>
    public IReadOnlyList<GameObject?> BuiltPieces => _builtPieces;

    /// <summary>The practice environment of Drive mode, once loaded.</summary>
    public GameObject? Environment => _environment;

    public bool StartedPlayTestFromStoredPosition => _startedPlayTestFromStoredPosition;

    /// <summary>Raised at the finish with the finish piece (null for the lap line), after the state changed.</summary>
    public event Action<GameObject?>? Finished;

    protected override void Start()
    {
        state = RaceSceneState.Countdown;
        if (light != null)
        {
            Preferences.ApplyTo(light);
            if (Renderer.HasGpu)
            {
                light.gameObject.AddComponent<QualityGovernor>().sun = light;
            }
        }

        if (Mode.BuildsTrack)
        {
            trackStartPiece = BuildTrack();
            if (trackStartPiece == null)
            {
                Popup.ShowError(START_PIECE_MISSING);
                return;
            }
        }
        else
        {
            LoadDriveModeEnvironment();
        }

        PrepareScene(trackStartPiece, true);
    }

    /// <summary>Builds the pieces of <see cref="track"/> in list order; returns the start piece or null.</summary>
    public GameObject? BuildTrack()
    {
        var builder = new TrackBuilder(tracksCatalogue) { batchRenderer = batchRenderer, mergeStaticGeometry = mergeStaticGeometry };
        var built = builder.Build(track);
        _trackRoot = built.Root;
        _builtPieces.Clear();
        _builtPieces.AddRange(built.Pieces);
        _rules = new RaceRules(built.Checkpoints.Count, track?.lapsCount ?? 0);
        foreach (var (index, gate) in built.Checkpoints)
        {
            gate.GetComponent<Checkpoint>()?.Init(index);
        }

        // The missing-piece window is the main menu's; until the menu exists the start popup says it.
        if (built.MissingPiece is not null && track is not null && Engine.SceneManager.IsRegistered(SceneNames.MENU))
        {
            Navigation.Current.LoadSceneWithMissingTrackPieceWindow(track);
        }

        if (!built.Complete)
        {
            return null;
        }

        var startPiece = built.StartPiece;
        if (startPiece != null && track is { lapsCount: 0 } && startPiece.transform.Find("StartTrigger") is { } lapLine)
        {
            DestroyImmediate(lapLine.gameObject);
        }

        builder.Merge(built);
        return startPiece;
    }

    /// <summary>Loads the practice environment of Drive mode at the origin; its roads lose their editor markers.</summary>
    public void LoadDriveModeEnvironment()
    {
        DebugLog.Debug("Load drive environment");
        if (practiceEnvironmentTemplate == null)
        {
            return;
        }

        _environment = Instantiate(practiceEnvironmentTemplate, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Places a new car (at the start, or at the restart point) and starts the countdown.</summary>
    public void PrepareScene(GameObject? startTrackPiece, bool calledOnRaceStarted)
    {
        state = RaceSceneState.Countdown;
        _startedPlayTestFromStoredPosition = false;
        if (carInputManager != null && carInputManager.driver is FinishRollOut rollOut)
        {
            carInputManager.driver = rollOut.Before;
        }

        Vector3 position;
        Quaternion rotation;
        if (!Mode.BuildsTrack || startTrackPiece == null)
        {
            position = new Vector3(0, 0.4f, 0);
            rotation = Quaternion.Identity;
        }
        else
        {
            rotation = startTrackPiece.transform.Rotation;
            position = startTrackPiece.transform.Position + Vector3.Transform(new Vector3(0, 0, START_DISTANCE), rotation) + new Vector3(0, START_HEIGHT, 0);
        }

        var template = ChooseCarTemplate();
        if (template == null)
        {
            Log.Error("No car template to race with.");
            return;
        }

        var car = Instantiate(template, position, rotation);
        _playerCarTransform = car.transform;
        _playerCarControl = car.GetComponent<PlayerCarControl>();
        // Only a published race's restart continues the recorded run, so only there does a snapshot keep its samples.
        _playerCarControl.Live()?.InitCar(this, cameraTransform, carInputManager, carDebugInfoText, carAudio, boostAudio, Mode.IsPublishedRace ? ghostRecorder : null, timer);
        if (_playerCarControl != null)
        {
            InitPlayTestTools(_playerCarControl);
            cameraFollow.Live()?.Init(car.transform, _playerCarControl);
        }

        if (Mode.IsPublishedRace)
        {
            LoadLeaderboard();
        }

        CheckpointData? restartPoint = lastCheckpointData;
        if (Mode.HasSnapshotTools && PlayTestAdditions.checkpoint is { } stored)
        {
            restartPoint = stored;
            _startedPlayTestFromStoredPosition = true;
        }

        if (restartPoint is not null && _playerCarControl != null)
        {
            cameraPositionManager.Live()?.Init(car.transform, _playerCarControl, false);
            _playerCarControl.RestoreSnapshotPosition(restartPoint);
            if (Mode.RestartResetsClock && timer != null)
            {
                timer.CurrentTime = restartPoint.time;
            }
        }
        else if (_playerCarControl != null)
        {
            cameraPositionManager.Live()?.Init(car.transform, _playerCarControl, true);
        }

        if (cameraFollow != null)
        {
            cameraFollow.enabled = false;
        }

        UpdateLapCounter();
        if (Mode.WaitsForRoom && calledOnRaceStarted)
        {
            ReportPlayerReady();
            return;
        }

        StartSequence(CountDown(restartPoint, calledOnRaceStarted), COUNTDOWN_SEQUENCE);
    }

    /// <summary>Four digits of <see cref="startTimerDelaySeconds"/> each, in real time, then the car is released.</summary>
    public IEnumerator CountDown(CheckpointData? restartFromCheckpoint, bool isRaceStart)
    {
        while (menuManager != null && menuManager.HoldsStartForTips)
        {
            yield return null;
        }

        startTimerContainer.Live()?.SetActive(true);
        GameObject? previous = null;
        foreach (var digit in new[] { "3", "2", "1", "0" })
        {
            previous.Live()?.SetActive(false);
            previous = startTimerContainer.Live()?.transform.Find(digit)?.gameObject;
            previous.Live()?.SetActive(true);
            yield return Wait.RealSeconds(startTimerDelaySeconds);
            while (pause != null && pause.Paused)
            {
                yield return null;
            }
        }

        previous.Live()?.SetActive(false);
        startTimerContainer.Live()?.SetActive(false);
        Time.TimeScale = 1f;
        state = RaceSceneState.Racing;

        if (cameraFollow != null && CameraPositionManager.cameraAngle != CameraAngle.Driver)
        {
            cameraFollow.enabled = true;
        }

        if (_playerCarControl != null)
        {
            _playerCarControl.OnRaceStart();
            if (restartFromCheckpoint is not null)
            {
                _playerCarControl.RestoreSnapshotVelocity(restartFromCheckpoint);
            }
        }

        if (isRaceStart || Mode.RestartResetsClock)
        {
            timer.Live()?.StartTimer();
        }

        if (Mode.IsPublishedRace)
        {
            StartGhosts(restartFromCheckpoint);
        }
    }

    public void UpdateLapCounter()
    {
        if (track is null || lapsCounterText == null)
        {
            return;
        }

        lapsCounterText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentLap + 1, track.lapsCount + 1);
    }

    public void OnCheckpointTrigger(int checkpointId)
    {
        if (!_rules.PassCheckpoint(checkpointId))
        {
            return;
        }

        lastCheckpointData = _playerCarControl.Live()?.GetSnapshot();
        checkpointPopper.Live()?.Show(_rules.PassedCheckpointIds.Count, _rules.TotalCheckpoints);
        checkpointAudio.Live()?.Play();
    }

    /// <summary>The lap line: completes a lap when every checkpoint of this lap was passed.</summary>
    public void OnStartTrigger()
    {
        if (track is null)
        {
            return;
        }

        switch (_rules.CrossLapLine())
        {
            case LapLineResult.NoLaps:
                return;
            case LapLineResult.CheckpointsMissing:
                Popup.ShowError(LAP_CHECKPOINTS_MISSING);
                return;
            case LapLineResult.Finished:
                OnFinish(null);
                lastCheckpointData = null;
                break;
            case LapLineResult.LapCompleted:
                lastCheckpointData = _playerCarControl.Live()?.GetSnapshot();
                break;
        }

        UpdateLapCounter();
    }

    public void OnFinish(GameObject? finishTrackPiece)
    {
        if (state != RaceSceneState.Racing)
        {
            return;
        }

        if (!_rules.AllCheckpointsPassed)
        {
            Popup.ShowError(FINISH_CHECKPOINTS_MISSING);
            return;
        }

        DebugLog.Debug("Player reached finish, trackId: " + (track?._id ?? "") +
            " contestId: " + (track?.withContest?._id ?? "no contest") +
            " challengeId: " + (track?.withChallenge?._id ?? "no challenge"));
        finishAudio.Live()?.Play();
        state = RaceSceneState.Finished;
        timer.Live()?.EndRace();
        HandOverToRollOut();

        Mode.OnFinish(this);
        ShowFinishScreen(finishTrackPiece);
        Finished?.Invoke(finishTrackPiece);
    }

    /// <summary>A published race's finish: offline leaderboard, win counter, the ghost sent, then the ad break.</summary>
    internal void FinishPublishedRace()
    {
        if (timer != null && AuthService.isAuthenticated)
        {
            track?.UpdateOfflineLeaderboardWithMyTime(timer.RaceEndTime);
        }

        OnRaceModeFinish();
        SubmitGhost();

        // After the submission went out: the ad break may pause the game.
        SdkProxy.HappyTime();
        SdkProxy.ShowMidrollVideo(null, null);
    }

    public void SubmitGhost()
    {
        state = RaceSceneState.GhostSubmitted;
        if (!AuthService.isAuthenticated)
        {
            Log.Info("Ghost won't be submitted, player is not authenticated.");
            return;
        }

        Log.Info("Submit ghost");
        SendGhost();
    }

    /// <summary>Starts the attempt again from the start, or from the last checkpoint when there is one.</summary>
    public void Restart(bool fromStart)
    {
        DebugLog.Debug("Restart track id: " + (track?._id ?? "(no track, probably drive mode)") + " from start: " + (fromStart ? "True" : "False"));
        if (lastCheckpointData is null)
        {
            fromStart = true;
        }

        if (fromStart)
        {
            lastCheckpointData = null;
            _rules.Reset();
            if (Mode.RestartResetsClock && timer != null)
            {
                timer.CurrentTime = 0f;
            }
        }

        if (Mode.IsPublishedRace)
        {
            ClearGhosts();
        }

        if (Mode.RestartResetsClock)
        {
            timer.Live()?.StopTimer();
        }

        StopSequences(COUNTDOWN_SEQUENCE);
        cameraFollow.Live()?.transform.SetParent(null, worldPositionStays: true);
        if (_playerCarTransform != null)
        {
            // At once: the new car is placed in this same frame and must not meet the old one.
            DestroyImmediate(_playerCarTransform.gameObject);
        }

        PrepareScene(trackStartPiece, false);
    }

    // Past the line the run is over: the keys (or the autopilot) no longer drive, the car rolls out and stops.
    private void HandOverToRollOut()
    {
        if (carInputManager != null && _playerCarControl != null && carInputManager.driver is not FinishRollOut)
        {
            carInputManager.driver = new FinishRollOut(_playerCarControl, carInputManager.driver);
        }
    }

    private GameObject? ChooseCarTemplate()
    {
        if (carDataCatalogue is null || carDataCatalogue.cars.Length == 0)
        {
            return null;
        }

        int carId = ChosenCarId;
        return (carDataCatalogue.GetCarByCarId(carId) ?? carDataCatalogue.cars[0]).carTemplate;
    }

    // The room's side of a live race: the networking service that reports readiness and finishes to the
    // other players comes with the rooms.
    private void ReportPlayerReady()
    {
    }

    internal void ReportMultiplayerFinish()
    {
    }
}
