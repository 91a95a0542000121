using System.Collections;
using System.Globalization;
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Garage;
using Torvane.Menu;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

// The race flow: building the track, placing the car, the countdown, checkpoints, laps, the finish and
// restarts. The ghosts, leaderboard, race menu, score image and room race plug in through the partial
// methods at the end of this file.
public partial class RaceManager
{
    public const string COUNTDOWN_SEQUENCE = "CountDown";
    public const string START_PIECE_MISSING = "Start piece could not be found!";
    public const string LAP_CHECKPOINTS_MISSING = "Pass through all checkpoints to complete the lap.";
    public const string FINISH_CHECKPOINTS_MISSING = "You must pass through all checkpoints to finish the race.";

    /// <summary>The car is placed this far ahead of the start piece's origin, along its forward axis.</summary>
    public const float START_DISTANCE = 5.5f;
    public const float START_HEIGHT = 0.35f;

    public static bool debug = true;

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

    /// <summary>Merge the built track's static geometry into a few meshes (off for headless runs, which draw nothing).</summary>
    public bool mergeStaticGeometry = true;

    [NonSerialized]
    public GameObject? trackStartPiece;

    [NonSerialized]
    public CheckpointData? lastCheckpointData;

    [NonSerialized]
    public int currentLap;

    [NonSerialized]
    private PlayerCarControl? _playerCarControl;

    [NonSerialized]
    private Transform? _playerCarTransform;

    [NonSerialized]
    private int _totalCheckpoints;

    [NonSerialized]
    private readonly List<int> _passedCheckpointIds = [];

    [NonSerialized]
    private bool _startedPlayTestFromStoredPosition;

    [NonSerialized]
    private readonly List<GameObject?> _builtPieces = [];

    [NonSerialized]
    private GameObject? _trackRoot;

    [NonSerialized]
    private GameObject? _environment;

    public PlayerCarControl? PlayerCar => _playerCarControl;

    public int TotalCheckpoints => _totalCheckpoints;

    public IReadOnlyList<int> PassedCheckpointIds => _passedCheckpointIds;

    /// <summary>The built copy of each entity of the track, by piece index; null where a piece could not be built.</summary>
    public IReadOnlyList<GameObject?> BuiltPieces => _builtPieces;

    /// <summary>The practice environment of Drive mode, once loaded.</summary>
    public GameObject? Environment => _environment;

    public bool StartedPlayTestFromStoredPosition => _startedPlayTestFromStoredPosition;

    /// <summary>Raised at the finish with the finish piece (null for the lap line), after the state changed.</summary>
    public event Action<GameObject?>? Finished;

    private int _passedCheckpoints => _passedCheckpointIds.Count;

    protected override void Start()
    {
        state = RaceSceneState.Countdown;
        if (light is not null)
        {
            light.Shadows = Settings.instance.raceSceneShadows ? LightShadows.Hard : LightShadows.None;
        }

        if (mode != RaceSceneMode.Drive)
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
        _totalCheckpoints = 0;
        _builtPieces.Clear();
        GameObject? startPiece = null;
        var pylons = new List<Pilons>();
        var pieces = track?.trackPieces ?? [];
        _trackRoot = new GameObject("Track");
        for (int i = 0; i < pieces.Count; i++)
        {
            var entity = pieces[i];
            var template = tracksCatalogue?.GetTrackPieceById(entity.id);
            if (template == null)
            {
                OnMissingPiece(entity.id);
                Log.Info("Could not find the track piece with id " + entity.id);
                return null;
            }

            var copy = Instantiate(template, entity.Position, entity.Rotation, _trackRoot.transform);
            _builtPieces.Add(copy);
            var piece = copy.GetComponent<TrackPiece>();
            if (piece is null)
            {
                Log.Info(entity.id + " doesn't have a track piece component!");
                return null;
            }

            foreach (var addition in entity.additions)
            {
                var child = copy.transform.Find(TrackPiece.ADDITIONS_CHILD + "/" + addition);
                if (child is null)
                {
                    Log.Info("Track addition " + addition + " not found, it will be skipped. This may be caused by different game version.");
                    continue;
                }

                child.gameObject.SetActive(true);
                if (Globals.CheckpointAdditions.Contains(addition))
                {
                    _totalCheckpoints++;
                    child.gameObject.GetComponent<Checkpoint>()?.Init(i);
                }

                if (addition == TrackAddition.Pilons && child.gameObject.GetComponent<Pilons>() is { } generator)
                {
                    pylons.Add(generator);
                }
            }

            // The editor's list of enabled additions travels with the piece, for stripping below.
            piece.SetEnabledAdditions(entity.additions);
            if (piece.id == TrackId.Start)
            {
                startPiece = copy;
            }

            piece.PrepareForRaceScene();
        }

        foreach (var generator in pylons)
        {
            generator.Generate(false);
            foreach (var pylon in generator.currentGeneratedPylons)
            {
                if (pylon != null && pylon.Name.Contains(PieceTemplateBuilder.PILON_TEMPLATE_NAME, StringComparison.Ordinal) && pylon.transform.Children.Count > 0)
                {
                    batchRenderer?.AddObject(PieceTemplateBuilder.PILON_MESH_NAME, pylon.transform.Children[0].gameObject);
                }
            }
        }

        if (startPiece != null && track is { lapsCount: 0 } && startPiece.transform.Find("StartTrigger") is { } lapLine)
        {
            DestroyImmediate(lapLine.gameObject);
        }

        // The pylons wait in the batch renderer for its own command; until then they are ordinary
        // geometry and are merged with the rest of the track below.
        if (mergeStaticGeometry && EngineHost.Current is { Headless: false })
        {
            StaticBatching.Combine(_trackRoot);
        }

        return startPiece;
    }

    /// <summary>Loads the practice environment of Drive mode at the origin; its roads lose their editor markers.</summary>
    public void LoadDriveModeEnvironment()
    {
        Utils.ConditionalDebug(debug, "Load drive environment");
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

        Vector3 position;
        Quaternion rotation;
        if (mode == RaceSceneMode.Drive || startTrackPiece == null)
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
        _playerCarControl?.InitCar(this, cameraTransform, carInputManager, carDebugInfoText, carAudio, boostAudio, ghostRecorder, timer);
        if (_playerCarControl is not null)
        {
            InitPlayTestTools(_playerCarControl);
            cameraFollow?.Init(car.transform, _playerCarControl);
        }

        if (mode == RaceSceneMode.Race)
        {
            LoadLeaderboard();
        }

        CheckpointData? restartPoint = lastCheckpointData;
        if (mode == RaceSceneMode.PlayTest && PlayTestAdditions.checkpoint is { } stored)
        {
            restartPoint = stored;
            _startedPlayTestFromStoredPosition = true;
        }

        if (restartPoint is not null && _playerCarControl is not null)
        {
            cameraPositionManager?.Init(car.transform, _playerCarControl, false);
            _playerCarControl.RestoreSnapshotPosition(restartPoint);
            if (mode != RaceSceneMode.Multiplayer && timer is not null)
            {
                timer.CurrentTime = restartPoint.time;
            }
        }
        else if (_playerCarControl is not null)
        {
            cameraPositionManager?.Init(car.transform, _playerCarControl, true);
        }

        if (cameraFollow is not null)
        {
            cameraFollow.enabled = false;
        }

        UpdateLapCounter();
        if (mode == RaceSceneMode.Multiplayer && calledOnRaceStarted)
        {
            ReportPlayerReady();
            return;
        }

        StartSequence(CountDown(restartPoint, calledOnRaceStarted), COUNTDOWN_SEQUENCE);
    }

    /// <summary>Four digits of <see cref="startTimerDelaySeconds"/> each, in real time, then the car is released.</summary>
    public IEnumerator CountDown(CheckpointData? restartFromCheckpoint, bool isRaceStart)
    {
        startTimerContainer?.SetActive(true);
        GameObject? previous = null;
        foreach (var digit in new[] { "3", "2", "1", "0" })
        {
            previous?.SetActive(false);
            previous = startTimerContainer?.transform.Find(digit)?.gameObject;
            previous?.SetActive(true);
            yield return Wait.RealSeconds(startTimerDelaySeconds);
        }

        previous?.SetActive(false);
        startTimerContainer?.SetActive(false);
        Time.TimeScale = 1f;
        state = RaceSceneState.Racing;

        if (cameraFollow is not null && CameraPositionManager.cameraAngle != CameraAngle.Driver)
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

        if (!(mode == RaceSceneMode.Multiplayer && !isRaceStart))
        {
            timer?.StartTimer();
        }

        if (mode == RaceSceneMode.Race)
        {
            StartGhosts(restartFromCheckpoint);
        }
    }

    public void UpdateLapCounter()
    {
        if (track is null || lapsCounterText is null)
        {
            return;
        }

        lapsCounterText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentLap + 1, track.lapsCount + 1);
    }

    public void OnCheckpointTrigger(int checkpointId)
    {
        if (_passedCheckpointIds.Contains(checkpointId))
        {
            return;
        }

        _passedCheckpointIds.Add(checkpointId);
        lastCheckpointData = _playerCarControl?.GetSnapshot();
        checkpointPopper?.Show(_passedCheckpoints, _totalCheckpoints);
        checkpointAudio?.Play();
    }

    /// <summary>The lap line: completes a lap when every checkpoint of this lap was passed.</summary>
    public void OnStartTrigger()
    {
        if (track is null || track.lapsCount == 0)
        {
            return;
        }

        if (_passedCheckpoints < _totalCheckpoints)
        {
            Popup.ShowError(LAP_CHECKPOINTS_MISSING);
            return;
        }

        currentLap++;
        if (track.lapsCount < currentLap)
        {
            OnFinish(null);
            lastCheckpointData = null;
        }
        else
        {
            lastCheckpointData = _playerCarControl?.GetSnapshot();
            _passedCheckpointIds.Clear();
        }

        UpdateLapCounter();
    }

    public void OnFinish(GameObject? finishTrackPiece)
    {
        if (state != RaceSceneState.Racing)
        {
            return;
        }

        if (_passedCheckpoints < _totalCheckpoints)
        {
            Popup.ShowError(FINISH_CHECKPOINTS_MISSING);
            return;
        }

        Utils.ConditionalDebug(debug, "Player reached finish, trackId: " + (track?._id ?? "") +
            " contestId: " + (track?.withContest?._id ?? "no contest") +
            " challengeId: " + (track?.withChallenge?._id ?? "no challenge"));
        finishAudio?.Play();
        state = RaceSceneState.Finished;
        timer?.EndRace();

        switch (mode)
        {
            case RaceSceneMode.Multiplayer:
                ReportMultiplayerFinish();
                break;
            case RaceSceneMode.PlayTest:
                // The editor hands over its own track instance, so this is the editor's current track.
                if (track is not null)
                {
                    track.canBeCompleted = !_startedPlayTestFromStoredPosition;
                }

                break;
            case RaceSceneMode.Race:
                if (timer is not null && AuthService.isAuthenticated)
                {
                    track?.UpdateOfflineLeaderboardWithMyTime(timer.RaceEndTime);
                }

                OnRaceModeFinish();
                SubmitGhost();

                // After the submission went out: the ad break may pause the game.
                SdkProxy.HappyTime();
                SdkProxy.ShowMidrollVideo(null, null);
                break;
        }

        ShowFinishScreen(finishTrackPiece);
        Finished?.Invoke(finishTrackPiece);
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
        Utils.ConditionalDebug(debug, "Restart track id: " + (track?._id ?? "(no track, probably drive mode)") + " from start: " + (fromStart ? "True" : "False"));
        if (lastCheckpointData is null)
        {
            fromStart = true;
        }

        if (fromStart)
        {
            lastCheckpointData = null;
            _passedCheckpointIds.Clear();
            currentLap = 0;
            if (mode != RaceSceneMode.Multiplayer && timer is not null)
            {
                timer.CurrentTime = 0f;
            }
        }

        if (mode == RaceSceneMode.Race)
        {
            ClearGhosts();
        }

        if (mode != RaceSceneMode.Multiplayer)
        {
            timer?.StopTimer();
        }

        StopSequences(COUNTDOWN_SEQUENCE);
        cameraFollow?.transform.SetParent(null, worldPositionStays: true);
        if (_playerCarTransform != null)
        {
            // At once: the new car is placed in this same frame and must not meet the old one.
            DestroyImmediate(_playerCarTransform.gameObject);
        }

        PrepareScene(trackStartPiece, false);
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

    // ---- seams for the parts that come with the ghosts, leaderboard, race menu and rooms ----------

    /// <summary>An unknown piece kind: the main menu opens with its missing-piece window.</summary>
    partial void OnMissingPiece(TrackId id);

    partial void InitPlayTestTools(PlayerCarControl car);

    /// <summary>Race mode: fill the leaderboard panel with <see cref="track"/>.</summary>
    partial void LoadLeaderboard();

    /// <summary>Race mode, end of the countdown: start recording (continuing the restart point's samples) and spawn the ghosts.</summary>
    partial void StartGhosts(CheckpointData? restartPoint);

    /// <summary>Race mode restart: destroy the ghost cars and cancel the recording.</summary>
    partial void ClearGhosts();

    /// <summary>Race mode finish: the win analytics and the recorder's finish time.</summary>
    partial void OnRaceModeFinish();

    /// <summary>Name the ghost, keep it as the offline ghost and post it with the finish.</summary>
    partial void SendGhost();

    /// <summary>Every mode: the race menu's finish screen, then the score image.</summary>
    partial void ShowFinishScreen(GameObject? finishTrackPiece);

    partial void ReportPlayerReady();

    partial void ReportMultiplayerFinish();
}
