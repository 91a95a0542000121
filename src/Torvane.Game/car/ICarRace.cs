using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// The race a car takes part in, as the car sees it: the car reports the volumes it drives through and
/// knows nothing else of the race's rules.
/// </summary>
public interface ICarRace
{
    /// <summary>The lap line; the car reports it from one physics step after its release.</summary>
    void OnStartTrigger();

    /// <summary>A checkpoint gate, by the index of its piece in the track.</summary>
    void OnCheckpointTrigger(int checkpointId);

    /// <summary>The finish volume, with the finish piece it belongs to.</summary>
    void OnFinish(GameObject? finishTrackPiece);
}

/// <summary>The race clock a car's snapshot reads.</summary>
public interface IRaceTimer
{
    /// <summary>Seconds of the current attempt.</summary>
    float CurrentTime { get; }
}

/// <summary>The player's run recorded so far, which a car's snapshot keeps so a restart continues it.</summary>
public interface IGhostRecorder
{
    /// <summary>A new list of the samples recorded so far.</summary>
    List<GhostSnapshot> GhostSnapshots { get; }
}

/// <summary>
/// A part the race adds to a car copy to replay a run on it. Stripping a car's physics removes it too,
/// unless the part itself asks for the stripping.
/// </summary>
public interface IGhostComponent
{
}
