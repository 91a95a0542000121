/*
 * Gives the editor its autopilot test and its export and import of track files. RunAutopilotTest
 * hands a copy of the track to the session's runner and reports the result in a callback.
 * ShowFileWindow opens one dialog for both file directions and stores the direction in _exporting,
 * which ConfirmFileWindow reads to choose Export or Import. Import parses and checks a file
 * completely before it touches the track being edited.
 */
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>What an autopilot run of a track found: whether it reached the finish, or the piece where it got stuck.</summary>
public sealed record AutopilotReport(bool Completable, float Seconds, int StuckAtPiece, string Message);

public sealed partial class BuildEditor
{
    public const string AUTOPILOT_RUNNING = "Autopilot test running...";
    public const string NOT_A_TRACK = "That file is not a track: ";

    /// <summary>
    /// True from the start of a run until its report arrives; a second request in that time is
    /// ignored.
    /// </summary>
    [NonSerialized]
    private bool _autopilotBusy;

    [NonSerialized]
    private bool _exporting;

    /// <summary>
    /// Null until a first report has arrived, and replaced by each later one.
    /// </summary>
    public AutopilotReport? LastAutopilotReport { get; private set; }

    public void RunAutopilotTest()
    {
        if (_autopilotBusy || trackManager == null)
        {
            return;
        }

        if (BuildSession.Current.autopilotRunner is not { } run)
        {
            Popup.ShowError("The autopilot test is not available here.");
            return;
        }

        // Writes the placed pieces into the track model first, so the JSON copy below includes the
        // latest edits.
        trackManager.LoadTrackPiecesIntoTrackModel();
        // A copy: the test must never mark the editor's own track completable; only a player's run does.
        var copy = Track.FromJson(TrackManager.track.ToJson());
        // Set before the runner is called, so a report delivered at once still clears it
        // afterwards.
        _autopilotBusy = true;
        SetStatus(AUTOPILOT_RUNNING);
        run(copy, report =>
        {
            // The report can arrive after the editor is gone; its texts must not be touched then.
            if (this == null)
            {
                return;
            }

            _autopilotBusy = false;
            LastAutopilotReport = report;
            SetStatus(report.Message);
            if (report.Completable)
            {
                Popup.ShowSuccess(report.Message);
            }
            else
            {
                Popup.ShowError(report.Message);
            }
        });
    }

    public void ShowFileWindow(bool export)
    {
        _exporting = export;
        if (fileTitle != null)
        {
            fileTitle.Content = export ? "EXPORT TRACK" : "IMPORT TRACK";
        }

        if (fileActionCaption != null)
        {
            fileActionCaption.Content = export ? "EXPORT" : "IMPORT";
        }

        // Fills in the default only when the field is empty, so a path typed earlier survives
        // reopening, also between export and import.
        if (filePathField != null && filePathField.Text.Length == 0)
        {
            filePathField.Text = Path.Combine(UserPaths.DataFolder, "exports", "track.json");
        }

        fileWindow.Live()?.SetActive(true);
    }

    public void ConfirmFileWindow()
    {
        string path = filePathField.Live()?.Text.Trim() ?? "";
        if (path.Length == 0)
        {
            Popup.ShowError("Enter the path of a .json file.");
            return;
        }

        // The window closes only on success; after an error it stays open with the path still
        // there to correct.
        if (_exporting ? Export(path) : Import(path))
        {
            fileWindow.Live()?.SetActive(false);
        }
    }

    /// <summary>Writes the track under edit to a file as track JSON.</summary>
    public bool Export(string path)
    {
        trackManager!.LoadTrackPiecesIntoTrackModel();
        try
        {
            // GetFullPath lets a bare name such as "track.json" resolve to the working folder; the
            // result is null only when the path is a root.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(path, TrackManager.track.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Popup.ShowError("Could not export the track: " + e.Message);
            return false;
        }

        Popup.ShowSuccess("Track exported to " + path);
        return true;
    }

    /// <summary>Opens a track file as a new track (no id, not public); a file that is not a track changes nothing.</summary>
    public bool Import(string path)
    {
        Track imported;
        try
        {
            imported = Track.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Text.Json.JsonException)
        {
            Popup.ShowError(NOT_A_TRACK + e.Message);
            return false;
        }

        // Nothing in the editor has changed up to here, so a rejected file leaves the current
        // track as it was.
        if (!IsBuildable(imported, out string why))
        {
            Popup.ShowError(NOT_A_TRACK + why);
            return false;
        }

        AsNewTrack(imported);
        // Places the selected piece before the build replaces the pieces it belongs to.
        pieceController.Live()?.Place();
        trackManager!.BuildTrackAtStart(imported);
        imported.hasUnsavedChanges = true;
        return true;
    }

    /// <summary>A file's track becomes a new, unsaved track of the player: no id, author, votes or leaderboard.</summary>
    public static void AsNewTrack(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        track._id = "";
        track.user = null;
        track.isPublic = false;
        track.verified = false;
        track.leaderboard = [];
        track.leaderboardTotalCount = 0;
        track.plays = track.wins = track.upvotesCount = track.downvotesCount = track.myVote = track.version = 0;
        track.bucketJson = false;
        // Keeps the file's thumbnail position when it has one.
        track.screenshotCamPos ??= new ScreenshotCameraPos();
        // Completion is not carried over from the file.
        track.canBeCompleted = false;
    }

    /// <summary>True when every piece kind is known and there is exactly one Start piece.</summary>
    public bool IsBuildable(Track track, out string why)
    {
        var catalogue = trackManager.Live()?.tracksCatalogue;
        foreach (var e in track.trackPieces)
        {
            // IsDefined catches numbers in the file that match no enum member. A missing catalogue
            // makes the lookup null too, so every piece is then refused.
            if (!Enum.IsDefined(e.id) || catalogue?.GetTrackPieceById(e.id) == null)
            {
                why = "it holds a piece this game does not know (" + e.id + ").";
                return false;
            }
        }

        // An empty track passes the loop above and is refused here, with zero Start pieces.
        int starts = track.trackPieces.Count(e => e.id == TrackId.Start);
        if (starts != 1)
        {
            why = starts == 0 ? "it has no Start piece." : "it has more than one Start piece.";
            return false;
        }

        why = "";
        return true;
    }
}
