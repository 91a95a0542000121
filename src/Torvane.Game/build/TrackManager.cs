using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Image = Torvane.Engine.Gui.Image;
using Torvane.Services;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// Owns the track under edit while the player is in the editor or play-testing from it: turns the record
/// into placed pieces, keeps them in placement order, runs play-tests, the save dialog and the exit flow.
/// Every change goes through <see cref="History"/>, which marks the track changed and writes the draft.
/// </summary>
public sealed class TrackManager : Behaviour
{
    public const string FINISH_BLOCKS_LAPS = "Please remove the \"Finish\" track piece to add laps.";
    public const string START_MISSING = "Please add the \"Start\" track piece play testing!";
    public const string LAPS_NEED_CHECKPOINT = "Tracks with laps should have at least 1 checkpoint";
    public const string SIGNED_OUT = "Sign in to save tracks: the account could not be loaded.";
    public const string UNSAVED_CHANGES = "There are unsaved changes.\nWould you like to save them?";
    public const int MAX_LAPS = 5;

    /// <summary>The track under edit; it outlives the scene so the race scene can play-test it and hand it back.</summary>
    public static Track track
    {
        get => BuildSession.Current.track ??= NewTrack();
        set => BuildSession.Current.track = value;
    }

    /// <summary>The placed pieces in placement order; while editing this, not the record's entities, is the truth.</summary>
    public List<TrackPiece> trackPieces = [];

    [NonSerialized]
    private bool _waitingForSave;

    public bool exitAfterSave;

    public GameObject? saveModal;
    public GameObject? mainGUI;
    public Image? saveModalScreenshot;
    public Toggle? publicTrackToggle;
    public InputField? saveNameInput;
    public GameObject? savingSpinner;
    public Text? saveScreenshotNumber;
    public GameObject? saveCompleteTrackError;
    public Text? lapsText;
    public TrackService? trackService;
    public CameraController? cameraController;
    public TracksCatalogue? tracksCatalogue;
    public BuildGUI? buildGUI;
    public ScreenshotCamera? screenshotCamera;
    public PieceController? pieceController;

    /// <summary>Where the placed pieces hang (none: each is an object of its own); picking walks up from a hit to the nearest piece.</summary>
    public Transform? trackRoot;

    /// <summary>The draft file the track is written to after every edit; none switches drafts off.</summary>
    public TrackDraft? draft;

    /// <summary>Seconds between two draft writes while edits keep coming.</summary>
    public const double DRAFT_INTERVAL = 0.5;

    [NonSerialized]
    private bool _draftDirty;

    [NonSerialized]
    private double _draftWrittenAt = double.NegativeInfinity;

    /// <summary>The one change handler: undo, redo and the changed-mark all go through it.</summary>
    public EditHistory History { get; } = new();

    public bool WaitingForSave => _waitingForSave;

    public static Track NewTrack() => new() { isPublic = false, screenshotCamPos = new ScreenshotCameraPos() };

    protected override void Awake() => History.Changed += OnEdit;

    protected override void LateUpdate()
    {
        // At most every DRAFT_INTERVAL seconds however many edits came in between: a held key's auto-repeat
        // must not write the whole track per step.
        if (_draftDirty && Time.RealtimeSinceStartup - _draftWrittenAt >= DRAFT_INTERVAL)
        {
            WriteDraft();
        }
    }

    /// <summary>Rebuilds <paramref name="trackToBuild"/> into placed pieces; false when a piece kind is unknown.</summary>
    public bool BuildTrackAtStart(Track trackToBuild)
    {
        track = trackToBuild;
        trackPieces = [];
        foreach (var road in GameObject.FindGameObjectsWithTag(Globals.TRACK_PIECE_TAG))
        {
            DestroyImmediate(road);
        }

        var pylons = new List<TrackPiece>();
        foreach (var entity in track.trackPieces)
        {
            if (tracksCatalogue?.GetTrackPieceById(entity.id) == null)
            {
                Navigation.Current.LoadSceneWithMissingTrackPieceWindow(track);
                Log.Info("Could not find the track piece with id " + entity.id);
                return false;
            }

            var piece = CreatePiece(new PieceState(entity.id, entity.Position, entity.r, [.. entity.additions]), generatePylons: false);
            trackPieces.Add(piece);
            if (piece.enabledAdditions.Contains(TrackAddition.Pilons))
            {
                pylons.Add(piece);
            }
        }

        // Pylons rest on what lies below, so they wait until every piece exists.
        foreach (var piece in pylons)
        {
            piece.OnMoveOrRotate();
        }

        if (track.cameraPos is { } pose)
        {
            cameraController.Live()?.SetCameraPos(pose);
        }

        History.Clear();
        UpdateLapsText();
        return true;
    }

    /// <summary>Starts a new track on the scene's own Start piece.</summary>
    public void InitNewTrack()
    {
        track = NewTrack();
        trackPieces = [.. GameObject.FindGameObjectsWithTag(Globals.TRACK_PIECE_TAG)
            .Select(go => go.GetComponent<TrackPiece>()).OfType<TrackPiece>()];
        History.Clear();
        UpdateLapsText();
    }

    /// <summary>A placed piece made from the catalogue, ready for the editor; not yet in <see cref="trackPieces"/>.</summary>
    public TrackPiece CreatePiece(PieceState state, bool generatePylons = true)
    {
        var template = (tracksCatalogue?.GetTrackPieceById(state.Id)).Live()
            ?? throw new InvalidOperationException("No template for " + state.Id);
        var copy = Instantiate(template, state.Position, MathX.Euler(0, state.Yaw, 0), trackRoot);
        var piece = copy.GetComponent<TrackPiece>()!;
        piece.PrepareForBuildScene();
        // Nothing drives in the editor, so no triangle meshes go into its physics world: each costs a
        // broad-phase pass over the ground and its neighbours per piece added or moved, which a long track
        // cannot afford. A road's marker is picked by the box around it instead.
        foreach (var mesh in copy.GetComponentsInChildren<MeshCollider>(includeInactive: true))
        {
            mesh.enabled = false;
            if (mesh.gameObject.Layer == RoadGen.RoadGenerator.MARKER_LAYER && mesh.gameObject.GetComponent<MeshRenderer>()?.Mesh is { } shape)
            {
                var box = mesh.gameObject.AddComponent<BoxCollider>();
                box.Center = shape.Bounds.Center;
                box.Size = Vector3.Max(shape.Bounds.Size, new Vector3(0.5f, 0.5f, 0.5f));
            }
        }

        piece.SetEnabledAdditions(state.Additions);
        foreach (var addition in state.Additions)
        {
            var child = copy.transform.Find(TrackPiece.ADDITIONS_CHILD + "/" + addition);
            if (child == null)
            {
                Log.Info("Track addition " + addition + " not found, it will be skipped. This may be caused by different game version.");
                continue;
            }

            child.gameObject.SetActive(true);
        }

        if (generatePylons)
        {
            piece.OnMoveOrRotate();
        }

        return piece;
    }

    /// <summary>Called after every piece edit: the track is changed and no longer proven completable.</summary>
    public void OnTrackModifications()
    {
        track.hasUnsavedChanges = true;
        track.canBeCompleted = false;
    }

    public void UpdateLapsText()
    {
        if (lapsText != null)
        {
            lapsText.Content = LapsText(track.lapsCount);
        }
    }

    /// <summary>"no laps" for a point-to-point track, else the number of laps driven.</summary>
    public static string LapsText(int lapsCount) => lapsCount == 0 ? "no laps" : (lapsCount + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void AddLaps(int count)
    {
        if (trackPieces.Any(p => p.id == TrackId.Finish))
        {
            Popup.ShowError(FINISH_BLOCKS_LAPS);
            return;
        }

        int to = Math.Clamp(track.lapsCount + count, 0, MAX_LAPS);
        if (to != track.lapsCount)
        {
            Submit(new LapsEdit(this, track.lapsCount, to));
        }
    }

    /// <summary>Makes an edit through the history, keeping the selection with it for undo.</summary>
    public void Submit(IEdit edit) => History.Submit(pieceController == null ? edit : pieceController.WithSelection(edit));

    public void Undo()
    {
        if (!History.Undo())
        {
            Popup.ShowError("Nothing to undo.");
        }
    }

    public void Redo()
    {
        if (!History.Redo())
        {
            Popup.ShowError("Nothing to redo.");
        }
    }

    private void OnEdit(IEdit edit)
    {
        track.hasUnsavedChanges = true;
        if (edit.ClearsCompletion)
        {
            track.canBeCompleted = false;
        }

        _draftDirty = true;
        UpdateLapsText();
    }

    /// <summary>Writes the draft now if an edit is waiting for it (a scene change, a quit).</summary>
    public void WriteDraft()
    {
        if (!_draftDirty)
        {
            return;
        }

        _draftDirty = false;
        _draftWrittenAt = Time.RealtimeSinceStartup;
        LoadTrackPiecesIntoTrackModel();
        draft?.Write(track);
    }

    protected override void OnDestroy() => WriteDraft();

    /// <summary>The work is saved or given up: no draft to offer back.</summary>
    public void DiscardDraft()
    {
        _draftDirty = false;
        draft?.Delete();
    }

    /// <summary>Rewrites the record's entities from the placed pieces, in placement order.</summary>
    public void LoadTrackPiecesIntoTrackModel()
    {
        var entities = new List<Entity>(trackPieces.Count);
        foreach (var piece in trackPieces)
        {
            entities.Add(PieceState.Of(piece).ToEntity());
        }

        track.trackPieces = entities;
    }

    public void PlayTest()
    {
        LoadTrackPiecesIntoTrackModel();
        if (!track.trackPieces.Any(e => e.id == TrackId.Start))
        {
            Popup.ShowError(START_MISSING);
            return;
        }

        if (track.lapsCount > 0 && !track.trackPieces.Any(e => e.additions.Contains(TrackAddition.Checkpoint)))
        {
            Popup.ShowError(LAPS_NEED_CHECKPOINT);
            return;
        }

        if (cameraController != null)
        {
            track.cameraPos = cameraController.GetBuildCameraPos();
        }

        var back = new SceneRequest(SceneManager.SCENE_NAME, new BuildSetup(track));
        Race.SceneManager.LoadPlayTestMode(track, back);
    }

    public void ShowSaveModal(bool exitAfterSave)
    {
        if (!AuthService.isAuthenticated)
        {
            // A dialog that silently refuses to open looks broken; say why.
            Log.Info("User is not authenticated somehow.");
            Popup.ShowError(SIGNED_OUT);
            return;
        }

        this.exitAfterSave = exitAfterSave;
        LoadTrackPiecesIntoTrackModel();
        TakeScreenshot();
        publicTrackToggle.Live()?.SetIsOnWithoutNotify(track.isPublic);
        if (saveNameInput != null)
        {
            saveNameInput.Text = track.name;
        }

        saveCompleteTrackError.Live()?.SetActive(false);
        UpdateScreenshotNumber();
        saveModal.Live()?.SetActive(true);
    }

    public void HideSaveModal()
    {
        saveModal.Live()?.SetActive(false);
        exitAfterSave = false;
    }

    public void ChangeScreenshotType()
    {
        var pos = track.screenshotCamPos ??= new ScreenshotCameraPos();
        pos.positionId = (Math.Clamp(pos.positionId, 0, ScreenshotCamera.VIEWPOINT_COUNT - 1) + 1) % ScreenshotCamera.VIEWPOINT_COUNT;
        pos.hasStoredPosition = false;
        TakeScreenshot();
        UpdateScreenshotNumber();
    }

    public void TakeScreenshot()
    {
        if (screenshotCamera.Live()?.TakeScreenshot(trackPieces, track) is not { } image)
        {
            return;
        }

        var old = track.lowResThumbnail;
        track.lowResThumbnail = new Texture2D(image);
        old?.Dispose();
        if (saveModalScreenshot != null)
        {
            saveModalScreenshot.Texture = track.lowResThumbnail;
        }
    }

    public void UpdateScreenshotNumber()
    {
        if (saveScreenshotNumber != null)
        {
            int id = Math.Clamp(track.screenshotCamPos?.positionId ?? 0, 0, ScreenshotCamera.VIEWPOINT_COUNT - 1);
            saveScreenshotNumber.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", id + 1, ScreenshotCamera.VIEWPOINT_COUNT);
        }
    }

    public void Save()
    {
        if (_waitingForSave)
        {
            return;
        }

        bool isPublic = publicTrackToggle.Live()?.IsOn ?? track.isPublic;
        if (isPublic && !track.canBeCompleted)
        {
            saveCompleteTrackError.Live()?.SetActive(true);
            return;
        }

        savingSpinner.Live()?.SetActive(true);
        _waitingForSave = true;
        track.name = saveNameInput.Live()?.Text ?? track.name;
        track.isPublic = isPublic;
        if (cameraController != null)
        {
            track.cameraPos = cameraController.GetBuildCameraPos();
        }

        LoadTrackPiecesIntoTrackModel();
        var service = trackService.Live() ?? gameObject.GetComponent<TrackService>() ?? gameObject.AddComponent<TrackService>();
        service.SaveTrack(track, id =>
        {
            // The player may have left the editor while the answer was on its way.
            if (this == null)
            {
                return;
            }

            track._id = id;
            saveModal.Live()?.SetActive(false);
            mainGUI.Live()?.SetActive(true);
            track.hasUnsavedChanges = false;
            DiscardDraft();
            Popup.ShowSuccess("Track saved!");
            if (exitAfterSave)
            {
                ExitBuildScene();
            }
        }, message =>
        {
            if (this != null)
            {
                Popup.ShowError(message);
            }
        }, () =>
        {
            if (this != null)
            {
                savingSpinner.Live()?.SetActive(false);
                _waitingForSave = false;
            }
        });
    }

    /// <summary>Leaves the editor, offering to save first when there are unsaved changes.</summary>
    public void ExitBuildScene()
    {
        if (_waitingForSave)
        {
            return;
        }

        if (track.hasUnsavedChanges)
        {
            Popup.ShowConfirmation(UNSAVED_CHANGES, () => ShowSaveModal(true), "Save & exit", () =>
            {
                track.hasUnsavedChanges = false;
                DiscardDraft();
                ExitBuildScene();
            }, "Just exit");
            return;
        }

        PlayTestAdditions.checkpoint = null;
        BuildSession.Current.track = null;
        Navigation.Current.LoadScene(sendGameStopEvent: false, showAdBreak: true);
    }
}

/// <summary>What makes one placed piece: kind, origin, heading in whole degrees and enabled additions.</summary>
public sealed record PieceState(TrackId Id, Vector3 Position, int Yaw, TrackAddition[] Additions)
{
    public static PieceState Of(TrackPiece piece) =>
        new(piece.id, piece.transform.Position, WholeYaw(piece.transform.EulerAngles.Y), [.. piece.enabledAdditions]);

    /// <summary>
    /// The heading as whole degrees. Quarter turns read back a hair under their value (89.99998), which
    /// truncation would store as 89, so a heading within a hundredth of a whole degree is that degree.
    /// </summary>
    public static int WholeYaw(float yaw)
    {
        double rounded = Math.Round((double)yaw, MidpointRounding.ToEven);
        int whole = Math.Abs(yaw - rounded) < 0.01 ? (int)rounded : (int)yaw;
        return whole % 360;
    }

    public Entity ToEntity() => new(Id, Position, Yaw, Additions);

    public bool Equals(PieceState? other) =>
        other is not null && Id == other.Id && Position == other.Position && Yaw == other.Yaw && Additions.SequenceEqual(other.Additions);

    public override int GetHashCode() => HashCode.Combine(Id, Position, Yaw, Additions.Length);
}
