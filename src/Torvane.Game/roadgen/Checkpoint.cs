using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>Tells which placed piece a checkpoint gate belongs to.</summary>
public sealed class Checkpoint : Behaviour
{
    private int _trackPieceIndex;

    /// <summary>Index of the gate's piece in the current track's piece list.</summary>
    public int TrackPieceIndex => _trackPieceIndex;

    public void Init(int trackPieceIndex) => _trackPieceIndex = trackPieceIndex;
}
