/*
 * Shows one clickable row for each addition the selected piece offers and keeps the check marks in
 * step with the piece. GenerateAdditionsMenu rebuilds the rows for a newly selected piece and
 * remembers that piece; a click on a row calls Toggle, which works out the new set, hands it to
 * the PieceController and calls RefreshChecks. The remembered piece and the row dictionary are
 * shared by these methods, so the menu has to be generated before a toggle can do anything.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;
using static Torvane.Engine.Gui.Widgets;

namespace Torvane.Build;

/// <summary>The additions the selected piece supports, each switched on and off; at most one checkpoint kind per piece.</summary>
public sealed class AdditionsMenu : Behaviour
{
    public RectTransform? additionsMenuContainer;
    public PieceController? pieceController;

    [NonSerialized]
    private Dictionary<TrackAddition, GameObject> _menuItems = [];

    [NonSerialized]
    private TrackPiece? _selectedTrackPiece;

    public IReadOnlyDictionary<TrackAddition, GameObject> MenuItems => _menuItems;

    /// <summary>The label an addition gets in a menu offering <paramref name="offered"/>.</summary>
    public static string Label(TrackAddition addition, IReadOnlyCollection<TrackAddition> offered)
    {
        // Numbers are needed only when both kinds share a menu: offering both gives "Checkpoint
        // (1)" and "Checkpoint (2)", while a lone CheckpointLine reads just "Checkpoint".
        bool both = offered.Contains(TrackAddition.Checkpoint) && offered.Contains(TrackAddition.CheckpointLine);
        return addition switch
        {
            TrackAddition.Checkpoint when both => "Checkpoint (1)",
            TrackAddition.CheckpointLine when both => "Checkpoint (2)",
            TrackAddition.CheckpointLine => "Checkpoint",
            _ => addition.ToString(),
        };
    }

    public void GenerateAdditionsMenu(Transform trackPieceTransform)
    {
        // The old rows are also hidden and detached, so the container holds only new rows whatever
        // moment Destroy takes effect.
        foreach (var item in _menuItems.Values)
        {
            item.SetActive(false);
            Destroy(item);
            item.transform.SetParent(null, false);
        }

        _menuItems.Clear();
        _selectedTrackPiece = trackPieceTransform.gameObject.GetComponent<TrackPiece>();
        if (_selectedTrackPiece == null || additionsMenuContainer == null)
        {
            return;
        }

        var offered = _selectedTrackPiece.Additions;
        foreach (var addition in offered)
        {
            var a = addition;
            var row = ListRow(additionsMenuContainer.gameObject, a.ToString(), new Vector2(300, 60), Theme.Secondary, clickable: true);
            Widgets.Label(row, "Name", Label(a, offered), Theme.FONT_SIZE_SMALL, Theme.TextPrimary, TextAnchor.MiddleLeft).Inset(20, 0, 60, 0);
            // RefreshChecks looks this child up by the name "Checkmark", so the two must be
            // changed together.
            var check = Element(row, "Checkmark", Right, new Vector2(30, 30), new Vector2(-16, 0));
            Panel(check, Theme.Accent, 8).RaycastTarget = false;
            check.SetActive(_selectedTrackPiece.enabledAdditions.Contains(a));
            row.GetComponent<Button>()!.OnClick.AddListener(() => Toggle(a));
            _menuItems[a] = row;
        }

        additionsMenuContainer.gameObject.SetActive(offered.Count > 0);
    }

    /// <summary>Switches an addition of the selected piece on or off, as one edit.</summary>
    public void Toggle(TrackAddition addition)
    {
        if (_selectedTrackPiece is not { } piece)
        {
            return;
        }

        // Works on a copy, so the piece keeps its current additions until SetAdditions receives
        // the complete new list.
        var after = piece.enabledAdditions.ToList();
        if (after.Contains(addition))
        {
            after.Remove(addition);
        }
        else
        {
            if (Globals.CheckpointAdditions.Contains(addition))
            {
                // With Checkpoint on, switching CheckpointLine on gives a list holding
                // CheckpointLine alone. Only kinds that have a row here are removed.
                after.RemoveAll(a => Globals.CheckpointAdditions.Contains(a) && _menuItems.ContainsKey(a));
            }

            after.Add(addition);
        }

        if (pieceController != null)
        {
            pieceController.SetAdditions(piece, [.. after]);
        }

        // Reads the piece again instead of the computed list, so the marks show what the piece
        // really holds.
        RefreshChecks();
    }

    public void RefreshChecks()
    {
        if (_selectedTrackPiece == null)
        {
            return;
        }

        foreach (var (addition, item) in _menuItems)
        {
            item.transform.Find("Checkmark")?.gameObject.SetActive(_selectedTrackPiece.enabledAdditions.Contains(addition));
        }
    }
}
