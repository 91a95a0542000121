using System.Collections;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

// Sampling the player's run in real time, from the end of the countdown to the finish.
public partial class GhostRecorder
{
    /// <summary>This subsystem's tracing lines, written while its level is debug (here debug by default).</summary>
    public static readonly LogChannel DebugLog = new("Ghost recording", LogLevel.Debug);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }

    /// <summary>Samples per second.</summary>
    public float frequency = 10f;
    public RaceManager? raceManager;
    public Timer? timer;

    [NonSerialized]
    private Transform? _recordedCarTransform;

    [NonSerialized]
    private GhostData _recordingGhostData = new();

    [NonSerialized]
    private Sequence? _sampling;

    /// <summary>The run being recorded (or the last one); its samples are filled in when it stops.</summary>
    public GhostData RecordingGhostData => _recordingGhostData;

    public bool IsRecording => _sampling is { IsDone: false };

    /// <summary>Starts a new run; from a checkpoint it continues the samples the checkpoint kept.</summary>
    public void StartGhostRecording(Transform playerCar, CheckpointData? checkpointData)
    {
        StopSequence(_sampling);
        _recordedCarTransform = playerCar;
        _recordingGhostData = new GhostData { frequency = frequency };
        recorded.Clear();
        if (checkpointData?.ghostSnapshots is { } earlier)
        {
            recorded.AddRange(earlier);
        }

        _sampling = StartSequence(Sample());
    }

    public void OnTrackFinish()
    {
        if (timer != null)
        {
            _recordingGhostData.finishTime = timer.RaceEndTime;
        }
    }

    /// <summary>Stops sampling and hands over the run with the car and skin it was driven with.</summary>
    public GhostData StopRecording()
    {
        DebugLog.Debug("Stop ghost recording");
        StopSequence(_sampling);
        _recordingGhostData.snapshots = [.. recorded];
        _recordingGhostData.carId = RaceManager.ChosenCarId;
        _recordingGhostData.carSkinId = KeyValueStore.Default.GetInt(Globals.CAR_SKIN_ID_KEY, 0);
        return _recordingGhostData;
    }

    public void CancelRecording()
    {
        DebugLog.Debug("Cancel ghost recording");
        StopSequence(_sampling);
    }

    private IEnumerator Sample()
    {
        DebugLog.Debug("Start ghost recording");
        var wait = Wait.RealSeconds(1f / MathF.Max(0.01f, frequency));
        while (true)
        {
            // A paused game (a menu window over the race, an ad break) stands still: its samples would all repeat one time.
            if (_recordedCarTransform != null && Time.TimeScale > 0f)
            {
                recorded.Add(GhostSnapshot.From(_recordedCarTransform.Position, _recordedCarTransform.Rotation, timer.Live()?.CurrentTime ?? 0f));
            }

            yield return wait;
        }
    }
}
