namespace Torvane.Build;

/// <summary>
/// One small change of the track under edit that can be made and unmade. Every edit the editor makes goes
/// through <see cref="EditHistory.Submit"/>, so undo, redo, the changed-mark and drafts see all of them.
/// </summary>
public interface IEdit
{
    void Apply();

    void Revert();

    /// <summary>True when the change can make a finished play-test meaningless (pieces, laps, checkpoints).</summary>
    bool ClearsCompletion { get; }
}

/// <summary>Several edits made and unmade as one (a group move, a paste).</summary>
public sealed class CompositeEdit(IReadOnlyList<IEdit> parts) : IEdit
{
    public IReadOnlyList<IEdit> Parts { get; } = parts;

    public bool ClearsCompletion => Parts.Any(p => p.ClearsCompletion);

    public void Apply()
    {
        foreach (var part in Parts)
        {
            part.Apply();
        }
    }

    public void Revert()
    {
        for (int i = Parts.Count - 1; i >= 0; i--)
        {
            Parts[i].Revert();
        }
    }
}

/// <summary>
/// The one change handler of the editor: applies each submitted edit, keeps it for undo, and tells its
/// listener after every change. Redo is forgotten by a new edit, as players expect.
/// </summary>
public sealed class EditHistory
{
    /// <summary>How many edits undo can reach back; old ones drop off so a long session stays small.</summary>
    public const int MAX_UNDO = 500;

    private readonly LinkedList<IEdit> _undo = new();
    private readonly Stack<IEdit> _redo = new();

    /// <summary>Raised after an edit was applied, undone or redone, with that edit.</summary>
    public event Action<IEdit>? Changed;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    public int UndoCount => _undo.Count;

    /// <summary>Applies <paramref name="edit"/> and records it.</summary>
    public void Submit(IEdit edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        edit.Apply();
        Record(edit);
    }

    /// <summary>Records an edit whose change has already been made (a piece placed by the controller itself).</summary>
    public void Record(IEdit edit)
    {
        _undo.AddLast(edit);
        if (_undo.Count > MAX_UNDO)
        {
            _undo.RemoveFirst();
        }

        _redo.Clear();
        Changed?.Invoke(edit);
    }

    public bool Undo()
    {
        if (_undo.Last is not { } last)
        {
            return false;
        }

        _undo.RemoveLast();
        last.Value.Revert();
        _redo.Push(last.Value);
        Changed?.Invoke(last.Value);
        return true;
    }

    public bool Redo()
    {
        if (!_redo.TryPop(out var edit))
        {
            return false;
        }

        edit.Apply();
        _undo.AddLast(edit);
        Changed?.Invoke(edit);
        return true;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }
}
