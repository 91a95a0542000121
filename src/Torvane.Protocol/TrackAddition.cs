namespace Torvane.Protocol;

/// <summary>Optional extras a placed piece may carry; stored as integers in track files.</summary>
public enum TrackAddition
{
    Booster = 0,
    Ramp = 1,
    Checkpoint = 2,
    Pilons = 3,
    CheckpointLine = 4,
}
