/*
 * Checks the geometry of the editor's pieces: where a new one attaches, how moves and turns land
 * on the grid, and which edits are refused. Most tests add pieces through EditorHarness, act on
 * the selected one through PieceController and read its transform or PieceState. A newly added
 * piece is the selected one, which is why Move and Rotate can follow Add directly. The grid step
 * is 5 units and yaws are whole degrees from 0 up to 360.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>Where pieces go, how they move and turn, and what the editor refuses.</summary>
public sealed class PlacementTests
{
    [Fact]
    public void A_menu_pick_continues_from_the_last_placed_piece_even_while_an_older_one_is_selected()
    {
        using var h = new EditorHarness();
        h.Open();
        var start = h.Manager.trackPieces.Single();
        var first = h.Add(TrackId.StraightMedium); // case b: after the only piece
        Assert.Equal(start.WorldEndPoint, first.transform.Position);
        // EndRotation may reach 360 or more, whereas the yaw read from a piece is wrapped, so it
        // is reduced before comparing.
        Assert.Equal(start.EndRotation % 360, PieceState.Of(first).Yaw);

        var turn = h.Add(TrackId.TurnMedium);
        // Selecting the start piece must not matter: the next piece still joins the turn, the last
        // one added.
        h.Pieces.Select(start);
        var next = h.Add(TrackId.StraightMedium); // case d: after the most recent piece
        Assert.Equal(MathX.RoundHalfEven(turn.WorldEndPoint), MathX.RoundHalfEven(next.transform.Position));
        Assert.Equal(turn.EndRotation % 360, PieceState.Of(next).Yaw);
    }

    [Fact]
    public void A_piece_laid_backwards_is_continued_from_its_origin_turned_round()
    {
        using var h = new EditorHarness();
        h.Open();
        var first = h.Add(TrackId.StraightMedium);
        // The second piece is turned round so that its end meets the first piece's end: laid backwards.
        var back = h.Add(TrackId.StraightMedium);
        var along = first.WorldEndPoint - first.transform.Position;
        // With a first piece from 0 to 20 along its direction, this one has its origin at 40 and,
        // being turned by 180, its end at 20. Both ends meet at 20, so the only free place to go
        // on from is the origin at 40.
        back.transform.SetPositionAndRotation(first.WorldEndPoint + along, MathX.Euler(0, PieceState.Of(first).Yaw + 180, 0));
        var next = h.Add(TrackId.StraightMedium);
        Assert.Equal(MathX.RoundHalfEven(first.WorldEndPoint + along), MathX.RoundHalfEven(next.transform.Position));
        // The backward piece faces yaw + 180, and leaving through its origin adds another 180,
        // which brings back the first piece's yaw.
        Assert.Equal((PieceState.Of(first).Yaw + 360) % 360, PieceState.Of(next).Yaw);
    }

    [Fact]
    public void An_attach_point_off_screen_puts_the_piece_at_the_camera_focus_on_the_grid()
    {
        using var h = new EditorHarness();
        h.Open();
        var rig = h.Editor.cameraController!.transform;
        // This moves the view far from the start piece, so the attach point is out of sight. The
        // focus then snaps to the grid: 403 / 5 = 80.6 goes to 81, or 405, and -212 / 5 = -42.4
        // goes to -42, or -210.
        rig.Position = new Vector3(403, 0, -212);
        h.Frames();
        var added = h.Add(TrackId.StraightMedium);
        Assert.Equal(new Vector3(405, 0, -210), added.transform.Position);
        Assert.Equal(0, PieceState.Of(added).Yaw);
    }

    [Fact]
    public void The_refusals_leave_the_track_as_it_was_with_their_own_messages()
    {
        using var h = new EditorHarness();
        h.Open();
        var start = h.Manager.trackPieces.Single();

        // AddPiece is called directly because a refusal returns null, which the harness's Add
        // would fail on.
        Assert.Null(h.Pieces.AddPiece(EditorHarness.Template(TrackId.Start), null, null));
        Assert.True(EditorHarness.PopupShows(PieceController.START_ONLY_ONCE));

        h.Pieces.Select(start);
        h.Pieces.Clone(null);
        Assert.True(EditorHarness.PopupShows(PieceController.CLONE_FAILED));
        Assert.Null(h.Pieces.SelectedTrackPiece);

        // The refused clone dropped the selection, so the start piece has to be selected again
        // before the delete.
        h.Pieces.Select(start);
        h.Pieces.Delete();
        Assert.True(EditorHarness.PopupShows(PieceController.START_NOT_DELETABLE));

        // With a lap count set, a finish piece is refused.
        h.Manager.AddLaps(1);
        Assert.Null(h.Pieces.AddPiece(EditorHarness.Template(TrackId.Finish), null, null));
        Assert.True(EditorHarness.PopupShows(PieceController.NO_FINISH_WITH_LAPS));
        Assert.Single(h.Manager.trackPieces);
    }

    /// <summary>
    /// The position is divided by 5, rounded and multiplied back. 12.5 / 5 = 2.5 rounds to the even
    /// 2 and gives 10, while 17.5 / 5 = 3.5 rounds to the even 4 and gives 20.
    /// </summary>
    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(13f, 15f)]
    [InlineData(12.5f, 10f)] // halves go to the even cell
    [InlineData(17.5f, 20f)]
    public void A_piece_off_the_grid_snaps_onto_it_on_its_next_move(float x, float snapped)
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        piece.transform.Position = new Vector3(x, 0, 30);
        h.Pieces.Move(InputManager.StringToVector3("1,0,0")); // right is +z with the view unturned
        // The move runs along z only, from 30 to 35, yet x is snapped too.
        Assert.Equal(new Vector3(snapped, 0, 35), piece.transform.Position);
    }

    [Fact]
    public void No_piece_goes_below_the_ground_and_ground_pieces_never_leave_it()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        var at = piece.transform.Position;
        h.Pieces.Move(InputManager.StringToVector3("0,-1,0"));
        Assert.Equal(at, piece.transform.Position);
        h.Pieces.Move(InputManager.StringToVector3("0,1,0"));
        Assert.Equal(at + new Vector3(0, 5, 0), piece.transform.Position);

        var booth = h.Add(TrackId.SpectatorBoothSide);
        Assert.True(booth.preventVerticalMovement);
        // The camera must have settled on the booth first, or its glide would be mistaken for a
        // vertical move.
        h.Frames(60);
        float rigY = h.Editor.cameraController!.transform.Position.Y;
        h.Pieces.Move(InputManager.StringToVector3("0,1,0"));
        h.Frames(30);
        Assert.Equal(0, booth.transform.Position.Y);
        // The refused move must not raise the camera either.
        Assert.Equal(rigY, h.Editor.cameraController.transform.Position.Y, 3);
    }

    /// <summary>
    /// A string "a,b,c" becomes (-c, b, a): the third number, forward, runs along negative x, and
    /// the first, right, along positive z.
    /// </summary>
    [Theory]
    [InlineData("0,0,1", -1, 0, 0)]
    [InlineData("0,0,-1", 1, 0, 0)]
    [InlineData("-1,0,0", 0, 0, -1)]
    [InlineData("1,0,0", 0, 0, 1)]
    [InlineData("0,1,0", 0, 1, 0)]
    [InlineData("0,-1,0", 0, -1, 0)]
    public void Direction_strings_map_onto_the_camera_rig_axes(string dir, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), InputManager.StringToVector3(dir));

    [Fact]
    public void Four_quarter_turns_return_a_piece_to_its_yaw_and_placing_leaves_a_whole_quarter()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.TurnMedium);
        int yaw = PieceState.Of(piece).Yaw;
        int[] seen = new int[4];
        for (int i = 0; i < 4; i++)
        {
            h.Pieces.Rotate(90);
            seen[i] = PieceState.Of(piece).Yaw;
        }

        // For a piece that starts at 90 the readings are 180, 270, 0 and 90.
        Assert.Equal([(yaw + 90) % 360, (yaw + 180) % 360, (yaw + 270) % 360, yaw], seen);
        h.Pieces.Place();
        Assert.Equal(0, piece.transform.EulerAngles.Y % 90, 3);
    }

    [Fact]
    public void Coordinates_show_world_units_after_their_labels()
    {
        Assert.Equal("X: 10   Y: 5   Z: -15", PieceController.CoordinatesText(new Vector3(10, 5, -15)));
        // Values are shown as whole numbers with halves going to the even one, so 2.5 shows as 2
        // and -2.5 as -2.
        Assert.Equal("X: 2   Y: 0   Z: -2", PieceController.CoordinatesText(new Vector3(2.5f, 0.4f, -2.5f)));
    }

    [Fact]
    public void A_stored_piece_reads_back_as_the_same_entity()
    {
        using var h = new EditorHarness();
        var track = TrackManager.NewTrack();
        track.trackPieces =
        [
            new Entity(TrackId.Start, Vector3.Zero, 0, null),
            new Entity(TrackId.StraightMedium, new Vector3(10, 5, -15), 270, [TrackAddition.Pilons, TrackAddition.Booster]),
        ];
        h.Open(track);
        // Entities writes the scene's pieces back into the model, so this compares a full trip
        // from entity to scene piece and back. The order of the additions has to survive it too.
        var e = h.Entities()[1];
        Assert.Equal((TrackId.StraightMedium, new Vector3(10, 5, -15), 270, "Pilons,Booster"), e);
    }
}
