namespace Torvane.Race;

/// <summary>What crossing the lap line meant.</summary>
public enum LapLineResult
{
    /// <summary>A point-to-point track: its start line counts for nothing.</summary>
    NoLaps,

    /// <summary>Some checkpoint of this lap was not passed: the lap does not count.</summary>
    CheckpointsMissing,

    /// <summary>A lap was completed and the next one begins with every checkpoint to pass again.</summary>
    LapCompleted,

    /// <summary>The last lap was completed: the race is finished.</summary>
    Finished,
}

/// <summary>
/// The racing rules of one attempt, apart from any scene: checkpoints count once each per lap, in any
/// order; a lap counts at the lap line only with every checkpoint passed; the finish counts only with
/// every checkpoint passed. The race scene drives it from its triggers; tests and a room drive it directly.
/// </summary>
public sealed class RaceRules(int totalCheckpoints, int lapsCount)
{
    private readonly List<int> _passed = [];

    public int TotalCheckpoints { get; } = totalCheckpoints;

    /// <summary>Laps after the first; 0 for a point-to-point track.</summary>
    public int LapsCount { get; } = lapsCount;

    /// <summary>Completed laps so far (0 during the first).</summary>
    public int CurrentLap { get; private set; }

    /// <summary>The checkpoints passed in this lap, by id, in the order they were passed.</summary>
    public IReadOnlyList<int> PassedCheckpointIds => _passed;

    public bool AllCheckpointsPassed => _passed.Count >= TotalCheckpoints;

    /// <summary>Counts a checkpoint; false when it was already passed in this lap.</summary>
    public bool PassCheckpoint(int checkpointId)
    {
        if (_passed.Contains(checkpointId))
        {
            return false;
        }

        _passed.Add(checkpointId);
        return true;
    }

    public LapLineResult CrossLapLine()
    {
        if (LapsCount == 0)
        {
            return LapLineResult.NoLaps;
        }

        if (!AllCheckpointsPassed)
        {
            return LapLineResult.CheckpointsMissing;
        }

        CurrentLap++;
        if (LapsCount < CurrentLap)
        {
            return LapLineResult.Finished;
        }

        _passed.Clear();
        return LapLineResult.LapCompleted;
    }

    /// <summary>Back to the start of the first lap with nothing passed.</summary>
    public void Reset()
    {
        _passed.Clear();
        CurrentLap = 0;
    }
}
