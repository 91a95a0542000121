/*
 * Drives the track editor as its user would and checks what happens to the track, its pieces and
 * the popups. Each test makes its own EditorHarness, opens the editor on a new or prepared track,
 * acts through the manager or an editor menu, and reads the result. Where a result depends on the
 * engine's loop, Frames runs between the action and the check. Tests that depend on the account
 * sign in or out through TestAccount before the editor is opened.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>Laps, the changed and completable marks, play-test checks, the save dialog and the draft.</summary>
public sealed class TrackManagerTests
{
    /// <summary>
    /// The track stores the laps after the first, so the text shows the count plus one: a stored 1
    /// reads "2" and a stored 5 reads "6". Zero reads "no laps", and a press below it changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "no laps", 0)]
    [InlineData(new[] { 1 }, "2", 1)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1 }, "6", 5)] // clamped at five laps after the first
    [InlineData(new[] { -1 }, "no laps", 0)]
    [InlineData(new[] { 1, 1, -1 }, "2", 1)]
    public void Laps_text_and_clamping(int[] presses, string text, int laps)
    {
        using var h = new EditorHarness();
        h.Open();
        foreach (int p in presses)
        {
            h.Manager.AddLaps(p);
        }

        Assert.Equal(laps, h.Track.lapsCount);
        Assert.Equal(text, h.Manager.lapsText!.Content);
    }

    /// <summary>
    /// From zero laps a press of -1 would leave the count at 0 anyway, so it is the popup that
    /// tells a refusal from plain clamping.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void With_a_finish_piece_both_laps_buttons_refuse(int press)
    {
        using var h = new EditorHarness();
        h.Open();
        h.Add(TrackId.Finish);
        h.Manager.AddLaps(press);
        Assert.True(EditorHarness.PopupShows(TrackManager.FINISH_BLOCKS_LAPS));
        Assert.Equal(0, h.Track.lapsCount);
    }

    // Which edits mark the track changed and which void a finished play-test.
    [Theory]
    [InlineData("move", true)]
    [InlineData("laps", true)]
    [InlineData("booster", false)]
    [InlineData("remove checkpoint", true)]
    [InlineData("track move", false)]
    public void Every_edit_marks_the_track_changed_and_only_some_void_a_finished_run(string edit, bool clears)
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        // The checkpoint goes on before the marks are reset, so that the removal case has one to
        // toggle off and this setup edit cannot itself satisfy the checks below.
        h.Editor.additionsMenu!.Toggle(TrackAddition.Checkpoint);
        h.Track.canBeCompleted = true;
        h.Track.hasUnsavedChanges = false;
        switch (edit)
        {
            case "move": h.Pieces.Move(Vector3.UnitX); break;
            case "laps": h.Manager.AddLaps(1); break;
            case "booster": h.Editor.additionsMenu.Toggle(TrackAddition.Booster); break;
            case "remove checkpoint": h.Editor.additionsMenu.Toggle(TrackAddition.Checkpoint); break;
            case "track move": h.Editor.trackReposition!.MoveTrack("0,0,1"); break;
        }

        Assert.True(h.Track.hasUnsavedChanges);
        // The flag starts true, so a case that voids the run must turn it false and the other
        // cases must leave it alone.
        Assert.Equal(!clears, h.Track.canBeCompleted);
        _ = piece;
    }

    [Fact]
    public void Checkpoint_kinds_exclude_each_other_and_are_labelled_by_number()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        var offered = piece.Additions;
        Assert.Contains(TrackAddition.Checkpoint, offered);
        Assert.Equal("Checkpoint (1)", AdditionsMenu.Label(TrackAddition.Checkpoint, offered));
        Assert.Equal("Checkpoint (2)", AdditionsMenu.Label(TrackAddition.CheckpointLine, offered));
        // With one checkpoint kind on offer there is nothing to tell apart, so the label carries
        // no number.
        Assert.Equal("Checkpoint", AdditionsMenu.Label(TrackAddition.CheckpointLine, [TrackAddition.CheckpointLine]));
        h.Editor.additionsMenu!.Toggle(TrackAddition.Checkpoint);
        // Switching on the second kind has to remove the first, so the list ends with one entry
        // instead of two.
        h.Editor.additionsMenu.Toggle(TrackAddition.CheckpointLine);
        Assert.Equal([TrackAddition.CheckpointLine], piece.enabledAdditions);
    }

    [Fact]
    public void The_pieces_menu_never_offers_a_start_piece()
    {
        using var h = new EditorHarness();
        h.Open();
        var menu = h.Editor.piecesMenu!;
        for (int f = 0; f < EditorHarness.Catalogue.tracks.Length; f++)
        {
            menu.OpenFolder(f);
            // The menu gets a frame to fill with the opened folder's items before their names are
            // read.
            h.Frames();
            Assert.DoesNotContain("Start", menu.ItemNames());
        }
    }

    [Theory]
    [InlineData(false, 0, TrackManager.START_MISSING)]
    [InlineData(true, 1, TrackManager.LAPS_NEED_CHECKPOINT)]
    public void A_play_test_needs_a_start_and_laps_need_a_checkpoint(bool withStart, int laps, string error)
    {
        using var h = new EditorHarness();
        var track = TrackManager.NewTrack();
        track.lapsCount = laps;
        // The second track has a start, one extra lap and a CheckpointLine, and is still refused:
        // the line kind does not meet the laps rule. The first has no extra laps, so the missing
        // start is its only error.
        track.trackPieces = withStart
            ? [new Entity(TrackId.Start, Vector3.Zero, 0, null), new Entity(TrackId.StraightMedium, new Vector3(0, 0, 10), 0, [TrackAddition.CheckpointLine])]
            : [new Entity(TrackId.StraightMedium, Vector3.Zero, 0, null)];
        h.Open(track);
        h.Manager.PlayTest();
        h.Frames();
        Assert.True(EditorHarness.PopupShows(error));
        // A refused play-test must leave the user in the editor, so the build scene has to be
        // active still.
        Assert.Equal(Torvane.Build.SceneManager.SCENE_NAME, Engine.SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void The_autopilot_test_races_a_copy_through_the_sessions_runner_once_at_a_time()
    {
        using var h = new EditorHarness();
        h.Open();
        // No runner has been set on the session yet, so the request ends in a popup and not in a
        // race.
        h.Editor.RunAutopilotTest();
        Assert.True(EditorHarness.PopupShows("The autopilot test is not available here."));

        var raced = new List<(Track Track, Action<AutopilotReport> Done)>();
        // This runner only records the request and holds back the done callback. The first test
        // therefore still counts as running when the second is asked for, and the single record
        // shows that the second was ignored.
        BuildSession.Current.autopilotRunner = (track, done) => raced.Add((track, done));
        h.Editor.RunAutopilotTest();
        h.Editor.RunAutopilotTest();
        var (copy, done) = Assert.Single(raced);
        Assert.NotSame(h.Track, copy);

        var report = new AutopilotReport(true, 12.5f, -1, "completable: the autopilot finished in 12.50 s");
        done(report);
        Assert.Same(report, h.Editor.LastAutopilotReport);
        Assert.True(EditorHarness.PopupShows(report.Message));
        // Even a report of success leaves the track unproven: the autopilot's finish does not
        // count as the play-test that sets this flag.
        Assert.False(h.Track.canBeCompleted);
    }

    [Fact]
    public void Signed_out_the_save_dialog_says_why_and_stays_shut()
    {
        using var h = new EditorHarness();
        TestAccount.SignOut();
        h.Open();
        h.Manager.ShowSaveModal(false);
        // The dialog object exists in the scene either way, so its active flag is what shows
        // whether it opened.
        Assert.False(h.Manager.saveModal!.activeSelf);
        Assert.True(EditorHarness.PopupShows(TrackManager.SIGNED_OUT));
    }

    [Fact]
    public void The_viewpoint_counter_steps_through_fourteen_and_wraps_and_a_bad_stored_id_is_safe()
    {
        using var h = new EditorHarness();
        TestAccount.SignIn();
        h.Open();
        h.Manager.ShowSaveModal(false);
        Assert.True(h.Manager.saveModal!.activeSelf);
        Assert.Equal("1/14", h.Manager.saveScreenshotNumber!.Content);
        // The counter shows the stored id plus one, so ten steps from id 0 give id 10 and "11/14".
        for (int i = 0; i < 10; i++)
        {
            h.Manager.ChangeScreenshotType();
        }

        Assert.Equal(10, h.Track.screenshotCamPos!.positionId);
        Assert.Equal("11/14", h.Manager.saveScreenshotNumber.Content);
        // Ids run from 0 to 13. Four more steps go 11, 12, 13 and then back to 0, which reads
        // "1/14".
        for (int i = 0; i < 4; i++)
        {
            h.Manager.ChangeScreenshotType();
        }

        Assert.Equal("1/14", h.Manager.saveScreenshotNumber.Content);
        // An id of 99 has no viewpoint. It must be held to the last one, so the counter reads 14
        // and the picture can still be taken.
        h.Track.screenshotCamPos = new ScreenshotCameraPos { positionId = 99 };
        h.Manager.TakeScreenshot(); // a file written elsewhere: no crash, the last viewpoint
        h.Manager.UpdateScreenshotNumber();
        Assert.Equal("14/14", h.Manager.saveScreenshotNumber.Content);
        Assert.NotNull(h.Track.lowResThumbnail);
    }

    [Fact]
    public void Letters_typed_in_the_frame_of_the_save_click_are_in_the_saved_name()
    {
        using var h = new EditorHarness();
        // This test goes through pointer and keyboard input and does not call Save directly, so
        // the GUI is installed on the host.
        Engine.Gui.UI.Install(h.Host);
        TestAccount.SignIn();
        h.Open();
        h.Manager.ShowSaveModal(false);
        h.Frames();
        var name = h.Manager.saveNameInput!;
        // The click gives the field the focus and needs a frame to be handled before any typing
        // can land there.
        h.Input.Click(name.GetComponent<Engine.Gui.RectTransform>()!.ScreenRect.Center);
        h.Frames();
        // The field is emptied first so that a name already in it cannot end up in the saved one.
        name.Text = "";
        h.Input.Type("Hill");
        h.Frames();

        // No frame runs between these letters and the click on Confirm, so both arrive together.
        // If the button acted before the field took its text, the track would be saved as "Hill".
        h.Input.Type("top");
        var confirm = h.Manager.saveModal!.GetComponentsInChildren<Engine.Gui.Button>().First(b => b.gameObject.Name == "Confirm");
        h.Input.Click(confirm.GetComponent<Engine.Gui.RectTransform>()!.ScreenRect.Center);
        h.Frames();

        // The save has been started but not yet answered, and the name must already be on the
        // track by then.
        Assert.True(h.Manager.WaitingForSave);
        Assert.Equal("Hilltop", h.Track.name);
    }

    [Fact]
    public void A_public_save_needs_a_finished_play_test()
    {
        using var h = new EditorHarness();
        TestAccount.SignIn();
        h.Open();
        h.Manager.ShowSaveModal(false);
        h.Manager.publicTrackToggle!.IsOn = true;
        // The track is new and has had no play-test, so Save has to stop at the error and never
        // start waiting.
        h.Manager.Save();
        Assert.True(h.Manager.saveCompleteTrackError!.activeSelf);
        Assert.False(h.Manager.WaitingForSave);
    }

    [Fact]
    public void Exiting_with_unsaved_changes_asks_and_just_exit_drops_the_draft()
    {
        using var h = new EditorHarness();
        h.Open();
        h.Add(TrackId.StraightMedium);
        // The edit is followed by a frame so that the draft can be written before it is looked
        // for.
        h.Frames();
        Assert.True(h.Manager.draft!.Exists);
        h.Manager.ExitBuildScene();
        Assert.True(EditorHarness.PopupShows(TrackManager.UNSAVED_CHANGES));
        // The popup's button is found through its label: the text sits on a child, so the button
        // is on the parent. Changing the wording "Just exit" breaks this search.
        var justExit = Engine.GameObject.FindWithTag("MainCanvas")!.GetComponentsInChildren<Engine.Gui.Text>(includeInactive: true)
            .First(t => t.Content == "Just exit").transform.parent!.gameObject.GetComponent<Engine.Gui.Button>()!;
        justExit.OnClick.Invoke();
        // Leaving the editor changes the scene, which takes effect as frames run.
        h.Frames(2);
        // The manager belongs to the scene being left and may compare equal to null by now, so its
        // draft is read only while it is still there.
        Assert.False(h.Manager == null ? false : h.Manager.draft!.Exists);
        Assert.NotEqual(Torvane.Build.SceneManager.SCENE_NAME, Engine.SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void Moving_the_track_steps_two_cells_and_stops_at_the_edge_of_the_building_area()
    {
        using var h = new EditorHarness();
        h.Open();
        var piece = h.Add(TrackId.StraightMedium);
        var at = piece.transform.Position;
        // The direction string is not in world axes: its third number moves the track along -x and
        // its first along +z. One step is 10 units, which is two cells of 5.
        h.Editor.trackReposition!.MoveTrack("0,0,1");
        Assert.Equal(at + new Vector3(-10, 0, 0), piece.transform.Position);
        h.Editor.trackReposition.MoveTrack("1,0,0");
        Assert.Equal(at + new Vector3(-10, 0, 10), piece.transform.Position);
        // Sixty steps ask for 600 units the other way along x, which runs into the edge. From
        // there on a step is refused with the popup, and no piece may lie past the limit.
        for (int i = 0; i < 60; i++)
        {
            h.Editor.trackReposition.MoveTrack("0,0,-1");
        }

        Assert.True(h.Manager.trackPieces.All(p => MathF.Abs(p.transform.Position.X) <= TrackReposition.WORLD_EDGE));
        Assert.True(EditorHarness.PopupShows(TrackReposition.EDGE_REACHED));
    }
}
