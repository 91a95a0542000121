/*
 * Checks that edits can be taken back, repeated and carried over to another session. Tests
 * snapshot the track with Entities before and after edits and compare the lists after undo, redo,
 * draft restore or import. Index 0 of each snapshot is the start piece that a new track opens
 * with, so added pieces begin at 1. Undo restores the selection as well as the pieces, and a group
 * edit counts as a single step.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>Undo and redo of mixed edits, groups, drafts, export and import.</summary>
public sealed class HistoryTests
{
    // A mixed session: adds, a move, a turn, additions, laps, a clone, a delete, a track move and a group move.
    private static List<List<(TrackId, Vector3, int, string)>> MixedEdits(EditorHarness h)
    {
        // Entry 0 is the track before any edit and entry i the track after step i, so the 11 steps
        // give 12 entries. Each step must make exactly one history entry, or the undo loop would
        // fall out of line with this list.
        var states = new List<List<(TrackId, Vector3, int, string)>> { h.Entities() };
        void Step(Action edit)
        {
            edit();
            states.Add(h.Entities());
        }

        Step(() => h.Add(TrackId.StraightMedium));
        Step(() => h.Add(TrackId.TurnMedium));
        Step(() => h.Pieces.Move(InputManager.StringToVector3("0,1,0")));
        Step(() => h.Pieces.Rotate(-90));
        Step(() => h.Editor.additionsMenu!.Toggle(TrackAddition.Pilons));
        // Entities holds no lap count, so the snapshot after this step equals the one before it;
        // the caller checks laps separately.
        Step(() => h.Manager.AddLaps(1));
        Step(() => h.Pieces.Clone(null));
        Step(() => h.Add(TrackId.StraightMedium));
        Step(() => h.Pieces.Delete());
        Step(() => h.Editor.trackReposition!.MoveTrack("1,0,0"));
        Step(() =>
        {
            // Selecting adds nothing to the history, so only the move at the end of this step is
            // undone.
            h.Pieces.Select(h.Manager.trackPieces[1]);
            h.Pieces.groupMode = true;
            h.Pieces.Select(h.Manager.trackPieces[2]);
            h.Pieces.groupMode = false;
            h.Pieces.Move(InputManager.StringToVector3("0,0,1"));
        });
        return states;
    }

    [Fact]
    public void Undo_walks_a_mixed_session_back_to_the_empty_track_and_redo_forward_equal_both_ways()
    {
        using var h = new EditorHarness();
        h.Open();
        var states = MixedEdits(h);
        var laps = new List<int>();
        // Undoing step i must give entry i - 1, so the loop goes from 11 down to 1 and ends on the
        // opening state.
        for (int i = states.Count - 1; i > 0; i--)
        {
            h.Manager.Undo();
            h.Frames();
            Assert.Equal(states[i - 1], h.Entities());
        }

        Assert.Equal(0, h.Track.lapsCount);
        // Nothing may be left over: the history held one entry per step and no more.
        Assert.False(h.Manager.History.CanUndo);
        for (int i = 1; i < states.Count; i++)
        {
            h.Manager.Redo();
            h.Frames();
            Assert.Equal(states[i], h.Entities());
        }

        Assert.Equal(1, h.Track.lapsCount);
        _ = laps;
    }

    [Fact]
    public void Undo_brings_back_the_selection_the_edit_was_made_with()
    {
        using var h = new EditorHarness();
        h.Open();
        var a = h.Add(TrackId.StraightMedium);
        h.Pieces.Move(InputManager.StringToVector3("1,0,0"));
        // Placing drops the selection, so the undo itself has to bring it back. The check is for
        // the same object, so the piece must survive the undo and not be rebuilt.
        h.Pieces.Place();
        h.Manager.Undo();
        Assert.Same(a, h.Pieces.SelectedTrackPiece);
    }

    [Fact]
    public void A_group_turns_deletes_and_pastes_as_one_unit_and_one_undo_takes_it_back()
    {
        using var h = new EditorHarness();
        h.Open();
        var a = h.Add(TrackId.StraightMedium);
        var b = h.Add(TrackId.TurnMedium);
        h.Pieces.Select(a);
        // In group mode a selected piece joins the selection instead of replacing it. The first
        // one, a, is the lead piece.
        h.Pieces.groupMode = true;
        h.Pieces.Select(b);
        h.Pieces.groupMode = false;
        Assert.Equal(2, h.Pieces.Selection.Count);
        var before = h.Entities();

        h.Pieces.Rotate(90);
        var turned = h.Entities();
        Assert.Equal(before[1].Item2, turned[1].Item2); // the lead piece turns on its origin
        // The second piece swings round the lead piece's origin, so its own origin moves.
        Assert.NotEqual(before[2].Item2, turned[2].Item2);
        h.Manager.Undo();
        Assert.Equal(before, h.Entities());

        // The numbers are positions in the manager's piece list: 1 is a and 2 is b.
        h.Pieces.RestoreSelection([1, 2]);
        h.Pieces.Clone(null); // the copy of a group goes to the chain's free end
        Assert.Equal(5, h.Manager.trackPieces.Count);
        var (end, _) = PieceController.FreeEnd(b, b);
        _ = end;
        // The two copies are appended as 3 and 4, and the first starts where b ends. Both sides
        // are rounded because the end of a turn need not come out as exact whole numbers.
        Assert.Equal(MathX.RoundHalfEven(b.WorldEndPoint), MathX.RoundHalfEven(h.Manager.trackPieces[3].transform.Position));
        h.Manager.Undo();
        Assert.Equal(before, h.Entities());

        h.Pieces.RestoreSelection([1, 2]);
        h.Pieces.Delete();
        Assert.Single(h.Manager.trackPieces);
        h.Manager.Undo();
        Assert.Equal(before, h.Entities());
    }

    [Fact]
    public void The_draft_follows_every_edit_and_is_offered_back_by_the_next_visit()
    {
        string folder;
        List<(TrackId, Vector3, int, string)> edited;
        using (var h = new EditorHarness())
        {
            h.Open();
            h.Add(TrackId.StraightMedium);
            h.Add(TrackId.TurnMedium);
            // Without these frames the delayed write would not have happened and the file check
            // below would fail.
            h.Frames(30); // edits in quick succession are written together within half a second
            edited = h.Entities();
            folder = h.DataFolder;
            Assert.True(File.Exists(Path.Combine(folder, TrackDraft.FILE_NAME)));
            // Leave without saving or exiting, as a crash would: copy the draft out before the harness cleans up.
            File.Copy(Path.Combine(folder, TrackDraft.FILE_NAME), Path.Combine(Path.GetTempPath(), "draft-" + Environment.ProcessId + ".json"), true);
        }

        using var next = new EditorHarness();
        // The harness does not create its folder, and the draft must be in place before Open,
        // which is when it is looked for.
        Directory.CreateDirectory(next.DataFolder);
        File.Move(Path.Combine(Path.GetTempPath(), "draft-" + Environment.ProcessId + ".json"), Path.Combine(next.DataFolder, TrackDraft.FILE_NAME));
        next.Open();
        Assert.True(EditorHarness.PopupShows(BuildEditor.DRAFT_FOUND));
        Assert.True(next.Editor.RestoreDraft());
        Assert.Equal(edited, next.Entities());
        Assert.True(next.Track.hasUnsavedChanges);
    }

    [Fact]
    public void Export_then_import_gives_the_same_pieces_as_a_new_track_and_a_bad_file_changes_nothing()
    {
        using var h = new EditorHarness();
        h.Open();
        h.Add(TrackId.StraightMedium);
        h.Add(TrackId.TurnMedium);
        // Given an id here so that the check after the import shows it being dropped.
        h.Track._id = "abc";
        var pieces = h.Entities();
        // The test never creates the out folder, so Export has to.
        string file = Path.Combine(h.DataFolder, "out", "t.json");
        Assert.True(h.Editor.Export(file));

        string bad = Path.Combine(h.DataFolder, "bad.json");
        File.WriteAllText(bad, "{ not json");
        Assert.False(h.Editor.Import(bad));
        // This one is well-formed JSON, unlike the first, but its content is refused all the same.
        File.WriteAllText(bad, "{\"trackPieces\":[{\"id\":2,\"p\":[0,0,0]}]}");
        Assert.False(h.Editor.Import(bad));
        Assert.Equal(pieces, h.Entities());

        Assert.True(h.Editor.Import(file));
        Assert.Equal(pieces, h.Entities());
        Assert.Equal("", h.Track._id);
        Assert.True(h.Track.hasUnsavedChanges);
    }
}
