using System.Numerics;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

// The edits address pieces by their index in the placement list: the history is strictly linear, so the
// list is in the same state whenever an edit is made or unmade, and no edit holds a destroyed object.

/// <summary>A piece put into the placement list at an index.</summary>
public sealed class AddPieceEdit : IEdit
{
    private readonly TrackManager _manager;
    private readonly int _index;
    private PieceState _state;
    private TrackPiece? _live;

    /// <summary>An edit for a piece the controller has already created and appended.</summary>
    public AddPieceEdit(TrackManager manager, TrackPiece placed)
    {
        _manager = manager;
        _index = manager.trackPieces.IndexOf(placed);
        _state = PieceState.Of(placed);
        _live = placed;
    }

    public AddPieceEdit(TrackManager manager, int index, PieceState state)
    {
        _manager = manager;
        _index = index;
        _state = state;
    }

    public bool ClearsCompletion => true;

    public void Apply()
    {
        if (_live == null || !_manager.trackPieces.Contains(_live))
        {
            _live = _manager.CreatePiece(_state);
            _manager.trackPieces.Insert(Math.Min(_index, _manager.trackPieces.Count), _live);
        }
    }

    public void Revert()
    {
        int at = Math.Min(_index, _manager.trackPieces.Count - 1);
        _state = PieceState.Of(_manager.trackPieces[at]);
        PieceRemoval.Remove(_manager, at);
        _live = null;
    }
}

/// <summary>A piece taken out of the placement list.</summary>
public sealed class RemovePieceEdit(TrackManager manager, int index) : IEdit
{
    private PieceState? _state;

    public bool ClearsCompletion => true;

    public void Apply()
    {
        _state = PieceState.Of(manager.trackPieces[index]);
        PieceRemoval.Remove(manager, index);
    }

    public void Revert() => manager.trackPieces.Insert(index, manager.CreatePiece(_state!));
}

internal static class PieceRemoval
{
    public static void Remove(TrackManager manager, int index)
    {
        var piece = manager.trackPieces[index];
        manager.trackPieces.RemoveAt(index);
        // Hidden at once and gone at the end of the frame; its pylons go with it (the piece's own clean-up).
        piece.gameObject.SetActive(false);
        EngineObject.Destroy(piece.gameObject);
    }
}

/// <summary>A piece moved or turned from one pose to another.</summary>
public sealed class PoseEdit(TrackManager manager, int index, Vector3 fromPosition, int fromYaw, Vector3 toPosition, int toYaw) : IEdit
{
    public bool ClearsCompletion => true;

    public void Apply() => Set(toPosition, toYaw);

    public void Revert() => Set(fromPosition, fromYaw);

    private void Set(Vector3 position, int yaw)
    {
        var piece = manager.trackPieces[index];
        piece.transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        piece.OnMoveOrRotate();
    }
}

/// <summary>The additions of one piece changed; removing a checkpoint voids a finished play-test.</summary>
public sealed class AdditionsEdit(TrackManager manager, int index, TrackAddition[] before, TrackAddition[] after) : IEdit
{
    public bool ClearsCompletion => before.Any(a => Globals.CheckpointAdditions.Contains(a) && !after.Contains(a));

    public void Apply() => Set(before, after);

    public void Revert() => Set(after, before);

    private void Set(TrackAddition[] from, TrackAddition[] to)
    {
        var piece = manager.trackPieces[index];
        foreach (var a in from.Where(a => !to.Contains(a)))
        {
            piece.DisableAddition(a);
        }

        foreach (var a in to.Where(a => !from.Contains(a)))
        {
            piece.EnableAddition(a, buildMode: true);
        }
    }
}

/// <summary>The lap count changed; the track must be driven again to count as completable.</summary>
public sealed class LapsEdit(TrackManager manager, int from, int to) : IEdit
{
    public bool ClearsCompletion => true;

    public void Apply() => TrackManager.track.lapsCount = to;

    public void Revert() => TrackManager.track.lapsCount = from;

    public TrackManager Manager => manager;
}

/// <summary>The whole track moved across the ground; the old positions are kept, as the move snaps them.</summary>
public sealed class TrackMoveEdit(TrackManager manager, Vector3 offset) : IEdit
{
    private Vector3[] _before = [];

    public bool ClearsCompletion => false;

    public void Apply()
    {
        _before = [.. manager.trackPieces.Select(p => p.transform.Position)];
        foreach (var piece in manager.trackPieces)
        {
            var p = piece.transform.Position;
            piece.transform.Position = new Vector3(
                Globals.GRID_SIZE * Round((p.X + offset.X) / Globals.GRID_SIZE),
                Globals.VERTICAL_GRID_SIZE * Round(p.Y / Globals.VERTICAL_GRID_SIZE),
                Globals.GRID_SIZE * Round((p.Z + offset.Z) / Globals.GRID_SIZE));
            piece.OnMoveOrRotate();
        }
    }

    public void Revert()
    {
        for (int i = 0; i < _before.Length && i < manager.trackPieces.Count; i++)
        {
            manager.trackPieces[i].transform.Position = _before[i];
            manager.trackPieces[i].OnMoveOrRotate();
        }
    }

    private static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
}

/// <summary>
/// An edit that brings back the selection it was made with when it is unmade, and the selection it was
/// unmade from when it is made again.
/// </summary>
public sealed class SelectionEdit(IEdit inner, PieceController controller, int[] before) : IEdit
{
    private int[]? _after;

    public IEdit Inner => inner;

    public bool ClearsCompletion => inner.ClearsCompletion;

    public void Apply()
    {
        inner.Apply();
        if (_after is not null)
        {
            controller.RestoreSelection(_after);
        }
    }

    public void Revert()
    {
        _after = controller.SelectionIndices();
        inner.Revert();
        controller.RestoreSelection(before);
    }
}
