using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>The play-test tools of the race scene: a snapshot of the car to restart from.</summary>
public partial class PlayTestAdditions : Behaviour
{
    /// <summary>The stored play-test snapshot (a view onto the race setup); survives scene loads and trips to the editor.</summary>
    public static CheckpointData? checkpoint
    {
        get => RaceSession.Current.Setup.Snapshot;
        set => RaceSession.Current.Setup = RaceSession.Current.Setup with { Snapshot = value };
    }
}
