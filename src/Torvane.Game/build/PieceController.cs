using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// The editor's one authority over placed pieces: adds a piece where the chain continues, keeps the
/// selection, moves pieces on the grid, turns, clones and deletes them. Every change is an edit through
/// the track manager's history, so each can be undone.
/// </summary>
public sealed class PieceController : Behaviour
{
    public const string START_ONLY_ONCE = "This piece can be placed only once, and there is already one!";
    public const string NO_FINISH_WITH_LAPS = "A track with laps cannot have a \"Finish\" track piece.";
    public const string CLONE_FAILED = "Failed to clone the track piece!";
    public const string START_NOT_DELETABLE = "The start piece cannot be deleted!";

    public TracksCatalogue? tracksCatalogue;
    public CameraController? cameraController;
    public GameObject? grid;
    public BuildGUI? buildGUI;
    public PiecesMenu? piecesMenu;
    public AdditionsMenu? additionsMenu;
    public TrackManager? trackManager;
    public Text? coordinatesText;

    /// <summary>The camera the attach point must be seen by; the editor camera unless set.</summary>
    public Camera? viewCamera;

    [NonSerialized]
    private TrackPiece? _selectedTrackPiece;

    // The further pieces of a group; the selected piece leads it.
    [NonSerialized]
    private List<TrackPiece> _group = [];

    /// <summary>While on, clicking a piece adds it to the selection or takes it out, instead of selecting it alone.</summary>
    public bool groupMode;

    public TrackPiece? SelectedTrackPiece => _selectedTrackPiece;

    /// <summary>The selected pieces: the lead first, then the rest of the group in the order they joined.</summary>
    public IReadOnlyList<TrackPiece> Selection => _selectedTrackPiece == null ? [] : [_selectedTrackPiece, .. _group];

    private List<TrackPiece> Pieces => trackManager!.trackPieces;

    /// <summary>
    /// Adds a piece from <paramref name="template"/>: on a clone arrow's point, after <paramref name="reference"/>'s
    /// end, at the origin on an empty track, or where the chain of pieces continues. Null when refused.
    /// </summary>
    public GameObject? AddPiece(GameObject template, TrackPiece? reference, GameObject? position)
    {
        var kind = template.GetComponent<TrackPiece>()!;
        var k = kind.id;
        if (k == TrackId.Start && Pieces.Any(p => p.id == TrackId.Start))
        {
            Popup.ShowError(START_ONLY_ONCE);
            return null;
        }

        if (TrackManager.track.lapsCount > 0 && k == TrackId.Finish)
        {
            Popup.ShowError(NO_FINISH_WITH_LAPS);
            return null;
        }

        var (at, yaw) = ChoosePlace(reference, position);
        if (kind.preventVerticalMovement)
        {
            at.Y = 0;
        }

        var state = new PieceState(k, at, PieceState.WholeYaw(MathX.Wrap360(yaw)), []);
        trackManager!.Submit(new AddPieceEdit(trackManager, Pieces.Count, state));
        var added = Pieces[^1];
        Select(added);
        return added.gameObject;
    }

    /// <summary>Where a new piece goes, by the four cases of the chain rules; yaw in degrees.</summary>
    public (Vector3 Position, float Yaw) ChoosePlace(TrackPiece? reference, GameObject? position)
    {
        if (reference != null && position != null)
        {
            return (position.transform.Position, reference.transform.EulerAngles.Y);
        }

        if (Pieces.Count == 1 || reference != null)
        {
            var r = reference.Live() ?? Pieces[0];
            return SmartPositionNewTrackPiece(r.WorldEndPoint, r.EndRotation);
        }

        if (Pieces.Count == 0)
        {
            return (Vector3.Zero, 0);
        }

        var (point, heading) = FreeEnd(Pieces[^2], Pieces[^1]);
        return SmartPositionNewTrackPiece(point, heading);
    }

    /// <summary>
    /// Where the chain continues after <paramref name="last"/>: its end when it leads away from
    /// <paramref name="prev"/>, else its origin turned round (it was laid backwards); a tie counts as backwards.
    /// </summary>
    public static (Vector3 Point, int Heading) FreeEnd(TrackPiece prev, TrackPiece last)
    {
        var mid = (prev.transform.Position + prev.WorldEndPoint) / 2f;
        return Vector3.Distance(mid, last.transform.Position) < Vector3.Distance(mid, last.WorldEndPoint)
            ? (last.WorldEndPoint, last.EndRotation)
            : (last.transform.Position, last.StartRotation);
    }

    /// <summary>The attach point when the camera sees it; otherwise the camera's focus on the grid with the template's own heading.</summary>
    public (Vector3 Position, float Yaw) SmartPositionNewTrackPiece(Vector3 pos, float yaw)
    {
        var camera = viewCamera.Live() ?? cameraController.Live()?.cameraComponent;
        if (camera == null)
        {
            return (pos, yaw);
        }

        var v = camera.WorldToViewportPoint(pos);
        if (v.Z > 0 && v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1)
        {
            return (pos, yaw);
        }

        var focus = cameraController!.transform.Position;
        return (SnapToGrid(focus), 0);
    }

    public static Vector3 SnapToGrid(Vector3 p) => new(
        Globals.GRID_SIZE * RoundEven(p.X / Globals.GRID_SIZE),
        Globals.VERTICAL_GRID_SIZE * RoundEven(p.Y / Globals.VERTICAL_GRID_SIZE),
        Globals.GRID_SIZE * RoundEven(p.Z / Globals.GRID_SIZE));

    /// <summary>Makes <paramref name="trackPiece"/> the selected piece (in group mode: adds it to the group or takes it out).</summary>
    public void Select(TrackPiece trackPiece)
    {
        if (groupMode && _selectedTrackPiece != null)
        {
            ToggleInGroup(trackPiece);
            return;
        }

        // Only the pieces that show a marker need hiding: walking every piece would cost a long track per click.
        foreach (var p in Selection)
        {
            p.Deselect();
        }

        _group.Clear();
        _selectedTrackPiece = trackPiece;

        trackPiece.Select();
        cameraController.Live()?.MoveTowardsPiece(trackPiece, instant: false);
        if (grid != null)
        {
            grid.SetActive(true);
            SetGridPosition(trackPiece);
        }

        buildGUI.Live()?.ShowSelectedTrackPieceGUI(trackPiece);
        additionsMenu.Live()?.GenerateAdditionsMenu(trackPiece.transform);
        RefreshCoordinatesText();
    }

    private void ToggleInGroup(TrackPiece piece)
    {
        if (piece == _selectedTrackPiece)
        {
            return;
        }

        if (!_group.Remove(piece))
        {
            _group.Add(piece);
            piece.Select();
        }
        else
        {
            piece.Deselect();
        }

        buildGUI.Live()?.ShowSelectedTrackPieceGUI(_selectedTrackPiece!);
    }

    /// <summary>Finishes editing the selection and clears it; returns the piece that led it.</summary>
    public TrackPiece? Place()
    {
        if (_selectedTrackPiece is not { } piece)
        {
            return null;
        }

        foreach (var p in Selection)
        {
            p.Deselect();
            FixRotation(p);
        }

        _selectedTrackPiece = null;
        _group.Clear();
        buildGUI.Live()?.HideSelectedTrackPieceGUI();
        if (grid != null)
        {
            grid.SetActive(false);
        }

        return piece;
    }

    /// <summary>Snaps the heading to a quarter turn, keeping pitch and roll.</summary>
    public static void FixRotation(TrackPiece trackPiece)
    {
        var e = trackPiece.transform.EulerAngles;
        trackPiece.transform.EulerAngles = new Vector3(e.X, 90f * RoundEven(e.Y / 90f), e.Z);
    }

    /// <summary>One grid step of the selection; <paramref name="dir"/> is (right, up, forward) on the camera rig's axes.</summary>
    public void Move(Vector3 dir)
    {
        if (_selectedTrackPiece is not { } lead)
        {
            return;
        }

        float rigYaw = cameraController == null ? 0 : RoundEven(cameraController.transform.EulerAngles.Y);
        var v = Vector3.Transform(dir, MathX.Euler(0, rigYaw, 0));
        var pieces = Selection;
        // The whole group climbs or sinks only as far as its lowest piece and its ground-bound pieces allow.
        float dy = v.Y * Globals.VERTICAL_GRID_SIZE;
        if (dy <= 0 && pieces.Any(p => p.transform.Position.Y <= 0))
        {
            dy = 0;
        }

        if (pieces.Any(p => p.preventVerticalMovement))
        {
            dy = 0;
        }

        var edits = new List<IEdit>(pieces.Count);
        foreach (var p in pieces)
        {
            var at = p.transform.Position;
            var to = new Vector3(
                Globals.GRID_SIZE * RoundEven(((v.X * Globals.GRID_SIZE) + at.X) / Globals.GRID_SIZE),
                Globals.VERTICAL_GRID_SIZE * RoundEven((dy + at.Y) / Globals.VERTICAL_GRID_SIZE),
                Globals.GRID_SIZE * RoundEven(((v.Z * Globals.GRID_SIZE) + at.Z) / Globals.GRID_SIZE));
            int yaw = PieceState.WholeYaw(p.transform.EulerAngles.Y);
            edits.Add(new PoseEdit(trackManager!, Pieces.IndexOf(p), at, yaw, to, yaw));
        }

        trackManager!.Submit(edits.Count == 1 ? edits[0] : new CompositeEdit(edits));
        SetGridPosition(lead);
        RefreshCoordinatesText();
        if (dy != 0)
        {
            cameraController.Live()?.VerticalMove(dy > 0 ? 1 : -1);
        }
    }

    /// <summary>Turns the selection about the vertical axis through the lead piece's origin.</summary>
    public void Rotate(float degrees)
    {
        if (_selectedTrackPiece is not { } lead)
        {
            return;
        }

        var pivot = lead.transform.Position;
        var turn = MathX.Euler(0, degrees, 0);
        var edits = new List<IEdit>();
        foreach (var p in Selection)
        {
            var at = p.transform.Position;
            var to = pivot + Vector3.Transform(at - pivot, turn);
            int yaw = PieceState.WholeYaw(p.transform.EulerAngles.Y);
            int toYaw = PieceState.WholeYaw(MathX.Wrap360(yaw + degrees));
            edits.Add(new PoseEdit(trackManager!, Pieces.IndexOf(p), at, yaw, p == lead ? at : MathX.RoundHalfEven(to), toYaw));
        }

        trackManager!.Submit(edits.Count == 1 ? edits[0] : new CompositeEdit(edits));
        SetGridPosition(lead);
        RefreshCoordinatesText();
    }

    /// <summary>A copy of the selected piece at its end, or on a clone arrow's point; a group is copied to the chain's free end.</summary>
    public void Clone(GameObject? clonedPiecePosition)
    {
        if (_selectedTrackPiece == null)
        {
            return;
        }

        if (_group.Count > 0 && clonedPiecePosition == null)
        {
            PasteGroup();
            return;
        }

        var reference = Place()!;
        if (tracksCatalogue?.GetTrackPieceById(reference.id) is not { } template ||
            AddPiece(template, reference, clonedPiecePosition) is not { } copy)
        {
            Popup.ShowError(CLONE_FAILED);
            Log.Info("Someway the last piece could not be cloned, the cloning method was stopped.");
            return;
        }

        var piece = copy.GetComponent<TrackPiece>()!;
        FixRotation(piece);
        additionsMenu.Live()?.GenerateAdditionsMenu(piece.transform);
    }

    // Copies the group as one unit so that its lead piece starts where the chain of pieces is free.
    private void PasteGroup()
    {
        var group = Selection.ToList();
        var lead = group[0];
        if (group.Any(p => p.id == TrackId.Start) || (TrackManager.track.lapsCount > 0 && group.Any(p => p.id == TrackId.Finish)))
        {
            Popup.ShowError(group.Any(p => p.id == TrackId.Start) ? START_ONLY_ONCE : NO_FINISH_WITH_LAPS);
            Popup.ShowError(CLONE_FAILED);
            return;
        }

        var (to, heading) = Pieces.Count >= 2 ? FreeEnd(Pieces[^2], Pieces[^1]) : (Pieces[^1].WorldEndPoint, Pieces[^1].EndRotation);
        int leadYaw = PieceState.WholeYaw(lead.transform.EulerAngles.Y);
        int delta = (int)MathX.Wrap360(heading - leadYaw);
        var turn = MathX.Euler(0, delta, 0);
        var from = lead.transform.Position;
        var edits = new List<IEdit>();
        int index = Pieces.Count;
        foreach (var p in group)
        {
            var s = PieceState.Of(p);
            var at = MathX.RoundHalfEven(to + Vector3.Transform(s.Position - from, turn));
            edits.Add(new AddPieceEdit(trackManager!, index++, s with { Position = at, Yaw = PieceState.WholeYaw(MathX.Wrap360(s.Yaw + delta)) }));
        }

        Place();
        trackManager!.Submit(new CompositeEdit(edits));
        Select(Pieces[^group.Count]);
        groupMode = true;
        foreach (var p in Pieces.Skip(Pieces.Count - group.Count + 1))
        {
            ToggleInGroup(p);
        }

        groupMode = false;
    }

    /// <summary>Removes the selected pieces; the Start piece stays.</summary>
    public void Delete()
    {
        if (_selectedTrackPiece == null)
        {
            return;
        }

        var doomed = Selection;
        if (doomed.Any(p => p.id == TrackId.Start))
        {
            Popup.ShowError(START_NOT_DELETABLE);
            return;
        }

        // From the back, so each index still names the piece it was taken from.
        var edits = doomed.Select(p => Pieces.IndexOf(p)).OrderDescending().Select(i => (IEdit)new RemovePieceEdit(trackManager!, i)).ToList();
        foreach (var p in doomed)
        {
            p.Deselect();
        }

        _selectedTrackPiece = null;
        _group.Clear();
        trackManager!.Submit(edits.Count == 1 ? edits[0] : new CompositeEdit(edits));
        buildGUI.Live()?.HideSelectedTrackPieceGUI();
        if (grid != null)
        {
            grid.SetActive(false);
        }
    }

    /// <summary>Toggles one addition of the selected piece as an edit.</summary>
    public void SetAdditions(TrackPiece piece, TrackAddition[] after)
    {
        var before = piece.enabledAdditions.ToArray();
        if (!before.SequenceEqual(after))
        {
            trackManager!.Submit(new AdditionsEdit(trackManager, Pieces.IndexOf(piece), before, after));
        }
    }

    public void SetGridPosition(TrackPiece trackPiece)
    {
        if (grid != null)
        {
            grid.transform.Position = trackPiece.transform.Position + new Vector3(0, 0.05f, 0);
        }
    }

    public void RefreshCoordinatesText()
    {
        if (coordinatesText == null || _selectedTrackPiece is not { } piece)
        {
            return;
        }

        coordinatesText.Content = CoordinatesText(piece.transform.Position);
    }

    public static string CoordinatesText(Vector3 p) =>
        "X: " + Whole(p.X) + "   Y: " + Whole(p.Y) + "   Z: " + Whole(p.Z);

    /// <summary>Wraps an edit so undo brings back the selection it was made with.</summary>
    public IEdit WithSelection(IEdit edit) => edit is SelectionEdit ? edit : new SelectionEdit(edit, this, SelectionIndices());

    public int[] SelectionIndices() => [.. Selection.Select(p => Pieces.IndexOf(p)).Where(i => i >= 0)];

    public void RestoreSelection(int[] indices)
    {
        foreach (var p in Selection)
        {
            p.Deselect();
        }

        _selectedTrackPiece = null;
        _group.Clear();
        var valid = indices.Where(i => i >= 0 && i < Pieces.Count).ToArray();
        if (valid.Length == 0)
        {
            buildGUI.Live()?.HideSelectedTrackPieceGUI();
            if (grid != null)
            {
                grid.SetActive(false);
            }

            return;
        }

        Select(Pieces[valid[0]]);
        foreach (int i in valid.Skip(1))
        {
            _group.Add(Pieces[i]);
            Pieces[i].Select();
        }
    }

    private static string Whole(float v) => ((int)Math.Round((double)v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    private static float RoundEven(float v) => MathF.Round(v, MidpointRounding.ToEven);
}
