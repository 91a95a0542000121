/*
 * Checks how raw input becomes editor actions: key repeats, Escape, window blocking, clicks
 * against drags, and menu clicks. Each test opens the editor through EditorHarness, feeds scripted
 * keys or mouse moves, steps frames and then reads pieces, selection or window state. Held times
 * are turned into frame counts, since input is only acted on as frames run. Tests that click on
 * GUI elements also call UI.Install before Open.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>The key table, auto-repeat timing, picking by click, drags and the tap-and-hold button.</summary>
public sealed class EditorInputTests
{
    /// <summary>
    /// The first repeat waits 0.3 s, the next five come 0.2 s apart and later ones 0.075 s apart.
    /// Step 6 is therefore at 0.3 + 5 * 0.2 = 1.3 s, and step 8 at 1.3 + 2 * 0.075 = 1.45 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 0.3)]
    [InlineData(2, 0.5)]
    [InlineData(6, 1.3)]
    [InlineData(7, 1.375)]
    [InlineData(8, 1.45)]
    public void Auto_repeat_steps_fall_at_their_times(int step, double seconds) =>
        Assert.Equal(seconds, InputManager.StepTime(step), 6);

    [Fact]
    public void Esc_closes_the_window_on_top_one_at_a_time_then_the_save_dialog_and_the_more_list()
    {
        using var h = new EditorHarness();
        TestAccount.SignIn();
        h.Open();
        h.Editor.moreOptions!.SetActive(true);
        h.Manager.ShowSaveModal(false);
        h.Editor.helpWindow!.SetActive(true);
        h.Editor.ShowFileWindow(export: true);
        var open = () => (h.Editor.fileWindow!.activeSelf, h.Editor.helpWindow.activeSelf, h.Manager.saveModal!.activeSelf, h.Editor.moreOptions.activeSelf);

        // The list starts with the state before any press and gains one entry per Escape, so it
        // shows that each press closes exactly one thing, in the reverse of the opening order
        // above.
        var seen = new List<(bool, bool, bool, bool)> { open() };
        for (int i = 0; i < 4; i++)
        {
            h.Tap(KeyCode.Escape);
            seen.Add(open());
        }

        Assert.Equal([(true, true, true, true), (false, true, true, true), (false, false, true, true), (false, false, false, true), (false, false, false, false)], seen);
    }

    /// <summary>
    /// The counts follow from the repeat times. By 0.32 s the steps at 0 and 0.3 s have run; by 1.4
    /// s those at 0, 0.3, 0.5, 0.7, 0.9, 1.1, 1.3 and 1.375 s have, which makes 8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)] // a tap moves exactly one step
    [InlineData(0.32f, 2)]
    [InlineData(1.4f, 8)]
    public void Holding_a_move_key_steps_the_piece_by_the_repeat_timing(float seconds, int steps)
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        var at = piece.transform.Position;
        h.Input.Press(KeyCode.W);
        h.Frames((int)MathF.Round(seconds / Time.FIXED_DELTA_TIME));
        h.Input.Release(KeyCode.W);
        // These frames after the release would show any step that still ran once the key was up.
        h.Frames(20);
        Assert.Equal(at + new Vector3(-5 * steps, 0, 0), piece.transform.Position);
    }

    [Fact]
    public void A_button_and_a_key_for_the_same_direction_share_one_repeat_and_an_orphan_repeat_stops()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        var at = piece.transform.Position;
        h.Input.Press(KeyCode.W);
        h.Frames();
        h.InputManager.MoveTrackPiecePressedDown("0,0,1");
        Assert.Equal(1, h.InputManager.RunningRepeats);
        // Still one step from the start: the button joined the key's running repeat and did not
        // add a step of its own.
        Assert.Equal(at + new Vector3(-5, 0, 0), piece.transform.Position);

        // The button's release was never seen and no key is held: the repeat must not walk on by itself.
        h.Input.Release(KeyCode.W);
        h.InputManager.MoveTrackPiecePressedDown("0,0,-1");
        h.Frames(100);
        Assert.Equal(0, h.InputManager.RunningRepeats);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Modal
    {
        SaveDialog,
        Keys,
        FileWindow,
        Question,
    }

    [Theory]
    [InlineData(Modal.SaveDialog)]
    [InlineData(Modal.Keys)]
    [InlineData(Modal.FileWindow)]
    [InlineData(Modal.Question)]
    public void With_nothing_selected_the_edit_keys_do_nothing_and_a_window_over_the_editor_takes_the_keys(Modal modal)
    {
        using var h = new EditorHarness();
        TestAccount.SignIn();
        h.Open();
        var before = h.Entities();
        foreach (var key in new[] { KeyCode.R, KeyCode.C, KeyCode.Delete, KeyCode.X, KeyCode.Return, KeyCode.E, KeyCode.W })
        {
            h.Tap(key);
        }

        // The editor opens with no piece selected, so none of the keys above may change the track.
        Assert.Equal(before, h.Entities());

        var piece = h.Add(TrackId.StraightMedium);
        var at = piece.transform.Position;
        switch (modal)
        {
            case Modal.SaveDialog:
                h.Manager.ShowSaveModal(false);
                break;
            case Modal.Keys:
                h.Editor.helpWindow!.SetActive(true);
                break;
            case Modal.FileWindow:
                h.Editor.fileWindow!.SetActive(true);
                break;
            case Modal.Question:
                Popup.ShowConfirmation("Sure?", () => { }, "Yes", null, null);
                break;
        }

        foreach (var key in new[] { KeyCode.W, KeyCode.R, KeyCode.X, KeyCode.Z })
        {
            h.Tap(key);
        }

        // W would move the piece and so change its position. X or Z would remove it and leave one
        // piece, so a count of 2, the start and the added straight, shows that neither got
        // through.
        Assert.Equal(at, piece.transform.Position);
        Assert.Equal(2, h.Manager.trackPieces.Count);
    }

    [Fact]
    public void Keys_turn_clone_delete_undo_and_redo_the_selected_piece()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        // The yaw is read before the turn and the sum wrapped, so a piece at 270 is expected at 0.
        int yaw = PieceState.Of(piece).Yaw;
        h.Tap(KeyCode.R);
        Assert.Equal((yaw + 90) % 360, PieceState.Of(piece).Yaw);
        h.Tap(KeyCode.C);
        Assert.Equal(3, h.Manager.trackPieces.Count);
        h.Tap(KeyCode.X);
        Assert.Equal(2, h.Manager.trackPieces.Count);
        h.Tap(KeyCode.Z);
        Assert.Equal(3, h.Manager.trackPieces.Count);
        h.Tap(KeyCode.Y);
        Assert.Equal(2, h.Manager.trackPieces.Count);
    }

    [Fact]
    public void A_click_on_a_marker_selects_its_piece_but_a_drag_pans_instead()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        // Placing ends the selection, so that a later selection can only come from the click. The
        // frames then let the camera's glide finish, because the screen point worked out below
        // holds only while the camera stands still.
        h.Pieces.Place();
        h.Frames(60);
        var camera = h.Editor.inputManager!.mainCamera!;
        var screen = camera.WorldToScreenPoint((piece.transform.Position + piece.WorldEndPoint) / 2 + new Vector3(0, 1, 0));
        var point = new Vector2(screen.X, screen.Y);

        var rig = h.Editor.cameraController!.transform;
        var rigAt = rig.Position;
        h.Input.MoveMouse(point);
        h.Input.PressMouse();
        h.Frames();
        // A move of 30 pixels between press and release counts as a drag, while the 3 pixels
        // further down still count as a click.
        h.Input.MoveMouse(point + new Vector2(0, 30));
        h.Frames();
        h.Input.ReleaseMouse();
        h.Frames();
        Assert.Null(h.Pieces.SelectedTrackPiece);
        Assert.NotEqual(rigAt, rig.Position);

        // The drag moved the camera, so the marker's screen point has to be worked out again.
        screen = camera.WorldToScreenPoint((piece.transform.Position + piece.WorldEndPoint) / 2 + new Vector3(0, 1, 0));
        point = new Vector2(screen.X, screen.Y);
        h.Input.MoveMouse(point);
        h.Input.PressMouse();
        h.Frames();
        h.Input.MoveMouse(point + new Vector2(3, 0));
        h.Frames();
        h.Input.ReleaseMouse();
        h.Frames();
        Assert.Same(piece, h.Pieces.SelectedTrackPiece);
    }

    /// <summary>
    /// The last value is the least number of hold callbacks. A hold calls back on each frame after
    /// 0.75 s, so a press of 1.0 s gives a quarter second's worth, checked as a range from 13 to
    /// 20. A value of 0 demands that no hold callback ran at all.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1, 0)]
    [InlineData(0.5f, 0, 0)] // between a tap and a hold: neither
    [InlineData(1.0f, 0, 13)] // every frame from 0.75 s
    public void Tap_and_hold_tells_a_tap_from_a_hold(float seconds, int taps, int holdsAtLeast)
    {
        using var h = new EditorHarness();
        h.Open();
        var button = new GameObject("Hold").AddComponent<TapAndHoldButton>();
        int tapped = 0, held = 0;
        button.callbackOnTap = () => tapped++;
        button.callbackOnHold = () => held++;
        h.Frames();
        button.OnPointerDown(null!);
        h.Frames((int)MathF.Round(seconds / Time.FIXED_DELTA_TIME));
        button.OnPointerUp(null!);
        Assert.Equal(taps, tapped);
        Assert.InRange(held, holdsAtLeast, holdsAtLeast == 0 ? 0 : 20);
    }

    // A click held as long as a player's (0.15 s) on the pieces menu must open the folder on the first go,
    // and picking a piece from it must leave only that piece selected, not the one selected before.
    [Fact]
    public void A_slow_click_on_the_pieces_menu_opens_the_folder_and_picks_the_piece_without_picking_behind_it()
    {
        using var h = new EditorHarness();
        UI.Install(h.Host);
        h.Open();
        var menu = h.Pieces.piecesMenu!;
        var start = h.Manager.trackPieces[0];
        h.Pieces.Select(start);
        h.Frames(2);

        // The pointer rests on the item for a frame before the press, and the two frames after the
        // release let the menu react before anything is checked. The item's place is read at each
        // click, since the menu's contents change.
        void Click(Transform item)
        {
            h.Input.MoveMouse(item.gameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
            h.Frames();
            h.Input.PressMouse();
            h.Frames(9);
            h.Input.ReleaseMouse();
            h.Frames(2);
        }

        Click(menu.menuContainer!.transform.Children[0]);
        Assert.Equal(0, menu.OpenFolderIndex);
        Assert.Same(start, h.Pieces.SelectedTrackPiece);

        // The same expression now yields another item: with the folder open, the container's first
        // child is a piece and no longer the folder.
        Click(menu.menuContainer!.transform.Children[0]);
        Assert.Equal(2, h.Manager.trackPieces.Count);
        var added = h.Manager.trackPieces[1];
        Assert.Equal(new[] { added }, h.Pieces.Selection);
    }

    [Fact]
    public void A_selected_piece_s_controls_take_the_hint_s_place_and_the_top_bar_still_takes_clicks()
    {
        using var h = new EditorHarness();
        UI.Install(h.Host);
        h.Open();
        var gui = h.Manager.buildGUI!;
        h.Frames(2);
        Assert.True(gui.mainGUI!.activeInHierarchy);

        h.Add(TrackId.StraightMedium);
        h.Frames(2);
        Assert.True(gui.trackPieceGUICommon!.activeInHierarchy);
        Assert.False(gui.mainGUI.activeInHierarchy);

        // The undo button hangs under the manager's mainGUI, not under the gui.mainGUI just found
        // hidden, so it stays clickable while a piece is selected.
        var undo = h.Manager.mainGUI!.transform.Find("Bar/Undo")!.gameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        h.Input.MoveMouse(undo);
        h.Frames();
        h.Input.PressMouse();
        h.Frames(9);
        h.Input.ReleaseMouse();
        h.Frames(2);
        // The click undid the added straight, which leaves the start piece alone.
        Assert.Single(h.Manager.trackPieces);
    }
}
