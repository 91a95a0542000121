using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// Turns keys, clicks and drags in the editor into piece edits: picking a piece or a clone arrow, moving
/// the selection a grid step at a time with auto-repeat, turning, cloning, deleting, placing, undo and
/// redo, and panning the camera rig by dragging.
/// </summary>
public sealed class InputManager : Behaviour
{
    public const float CLICK_PIXELS = 10f;
    public const float RAY_LENGTH = 10000f;

    /// <summary>Direction strings of the move actions, in the order they are checked.</summary>
    public static readonly IReadOnlyList<(GameAction Action, string Dir)> MoveKeys =
    [
        (GameAction.EditorMoveForward, "0,0,1"),
        (GameAction.EditorMoveBack, "0,0,-1"),
        (GameAction.EditorMoveLeft, "-1,0,0"),
        (GameAction.EditorMoveRight, "1,0,0"),
        (GameAction.EditorMoveUp, "0,1,0"),
        (GameAction.EditorMoveDown, "0,-1,0"),
    ];

    /// <summary>The editor's keys for its help text; the moves above come first.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> Help =
    [
        ("W A S D / arrows", "move the piece"),
        ("Shift / Ctrl", "move it up / down"),
        ("R", "turn it"),
        ("C", "clone it at its end"),
        ("Delete / X", "delete it"),
        ("Enter / E", "place it"),
        ("Z / Y", "undo / redo"),
        ("G", "group select: click pieces to add them"),
        ("Q", "turn the view"),
        ("Drag / wheel", "pan / zoom"),
    ];

    public PieceController? pieceController;
    public TrackManager? trackManager;
    public Transform? cameraTransform;
    public Camera? mainCamera;
    public Slider? cameraZoomSlider;
    public int raycastLayerMask = 1 << RoadGenerator.MARKER_LAYER;
    public List<GameObject> ignoreKeysIfAnyOfTheseActive = [];

    /// <summary>World units of pan per pixel of mouse drag.</summary>
    public float pcCameraMoveSpeed = 0.08f;

    [NonSerialized]
    private Vector3 _mouseInitialClickPos;

    [NonSerialized]
    private Vector2 _lastMousePosition;

    [NonSerialized]
    private bool _ignoreMouseDrag;

    [NonSerialized]
    private Dictionary<string, Repeat> _repeats = [];

    public int RunningRepeats => _repeats.Count;

    /// <summary>Parses a direction string "x,y,z" (right, up, forward) into the camera rig's axes: (-z, y, x).</summary>
    public static Vector3 StringToVector3(string dir)
    {
        var parts = dir.Split(',');
        float x = float.Parse(parts[0], CultureInfo.InvariantCulture);
        float y = float.Parse(parts[1], CultureInfo.InvariantCulture);
        float z = float.Parse(parts[2], CultureInfo.InvariantCulture);
        return new Vector3(-z, y, x);
    }

    /// <summary>Seconds after the press at which the step of that number falls: 0, 0.3, five 0.2 s apart, then every 0.075 s.</summary>
    public static double StepTime(int step) => step switch
    {
        0 => 0,
        <= 6 => 0.3 + (0.2 * (step - 1)),
        _ => 1.3 + (0.075 * (step - 6)),
    };

    public void MoveTrackPiecePressedDown(string dir)
    {
        if (!_repeats.ContainsKey(dir))
        {
            _repeats[dir] = new Repeat(StringToVector3(dir), Time.GameTime);
            StepRepeats();
        }
    }

    public void MoveTrackPieceReleased(string dir) => _repeats.Remove(dir);

    public void RotateTrackPiece(int dir) => pieceController.Live()?.Rotate(dir * 90);

    public void CloneTrackPiece() => pieceController.Live()?.Clone(null);

    public void DeleteTrackPiece() => pieceController.Live()?.Delete();

    public void PlaceTrackPiece() => pieceController.Live()?.Place();

    // A window that covers the editor (keys, file, save, a question) takes the keyboard from the pieces.
    public bool KeysIgnored => UI.IsEditingText || ignoreKeysIfAnyOfTheseActive.Any(g => g != null && g.activeInHierarchy) || Popup.AskingQuestion;

    protected override void Update()
    {
        if (!Platform.IsPhone)
        {
            CheckKeys();
            MouseDragPan();
        }

        ClickPicking();
        StepRepeats();
    }

    private void CheckKeys()
    {
        if (KeysIgnored)
        {
            _repeats.Clear();
            return;
        }

        var map = GameActions.Map;
        foreach (var (action, dir) in MoveKeys)
        {
            if (map.Pressed(action))
            {
                MoveTrackPiecePressedDown(dir);
            }

            if (map.Released(action))
            {
                MoveTrackPieceReleased(dir);
            }
        }

        if (map.Pressed(GameAction.EditorRotate))
        {
            RotateTrackPiece(1);
        }

        if (map.Pressed(GameAction.EditorClone))
        {
            CloneTrackPiece();
        }

        if (map.Pressed(GameAction.EditorDelete))
        {
            DeleteTrackPiece();
        }

        if (map.Pressed(GameAction.EditorPlace))
        {
            PlaceTrackPiece();
        }

        // Beyond the shared map: the editor's own history, group and view keys.

        if (Input.GetKeyDown(KeyCode.Z))
        {
            trackManager.Live()?.Undo();
        }

        if (Input.GetKeyDown(KeyCode.Y))
        {
            trackManager.Live()?.Redo();
        }

        if (Input.GetKeyDown(KeyCode.G) && pieceController != null)
        {
            pieceController.groupMode = !pieceController.groupMode;
        }

        if (Input.GetKeyDown(KeyCode.Q))
        {
            cameraTransform.Live()?.gameObject.GetComponent<CameraController>()?.Rotate();
        }
    }

    // A repeat with nothing holding it (no key, no pressed button or touch: a release the window never
    // saw, or focus lost) would move the piece on by itself, so it stops.
    private void StopOrphanedRepeats()
    {
        if (_repeats.Count > 0 && !Input.AnyKey && Input.TouchCount == 0)
        {
            Log.Info("something's bad!!!");
            _repeats.Clear();
        }
    }

    private void StepRepeats()
    {
        StopOrphanedRepeats();
        if (_repeats.Count == 0)
        {
            return;
        }

        double now = Time.GameTime;
        foreach (var repeat in _repeats.Values)
        {
            while (StepTime(repeat.Steps) <= now - repeat.Started + 1e-6)
            {
                repeat.Steps++;
                pieceController.Live()?.Move(repeat.Dir);
            }
        }
    }

    private void MouseDragPan()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _lastMousePosition = mouse;
            _ignoreMouseDrag = UI.IsPointerOverInterface();
        }

        if (Input.GetMouseButton(0) && !_ignoreMouseDrag && cameraTransform != null)
        {
            var d = mouse - _lastMousePosition;
            // Screen y grows downwards here, so dragging down (positive d.Y) pulls the scene towards the player.
            var local = new Vector3(d.Y * pcCameraMoveSpeed, 0, -d.X * pcCameraMoveSpeed);
            cameraTransform.Position += Vector3.Transform(local, cameraTransform.Rotation);
        }

        _lastMousePosition = mouse;
    }

    private void ClickPicking()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var m = Input.MousePosition;
            _mouseInitialClickPos = UI.IsPointerOverInterface() ? Vector3.Zero : new Vector3(m.X, m.Y, 0);
        }

        if (!Input.GetMouseButtonUp(0))
        {
            return;
        }

        var at = Input.MousePosition;
        if (_mouseInitialClickPos == Vector3.Zero || UI.IsPointerOverInterface() ||
            Vector2.Distance(at, new Vector2(_mouseInitialClickPos.X, _mouseInitialClickPos.Y)) >= CLICK_PIXELS)
        {
            return;
        }

        Pick(at);
    }

    /// <summary>Selects the piece or clones at the arrow under a screen point; false when nothing editable is there.</summary>
    public bool Pick(Vector2 screenPoint)
    {
        if (mainCamera == null || pieceController == null)
        {
            return false;
        }

        var ray = mainCamera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, RAY_LENGTH, raycastLayerMask) || hit.Collider is not { } collider)
        {
            return false;
        }

        var hitObject = collider.gameObject;
        if (hitObject.Tag == "CloneArrow" && hitObject.GetComponent<CloneArrow>() is { } arrow)
        {
            pieceController.Clone(arrow.clonePosition);
            return true;
        }

        // Built pieces hang under the track's root, so the piece is the nearest one up the hierarchy.
        if (hitObject.Tag == RoadGenerator.MARKER_TAG && hitObject.GetComponentInParent<TrackPiece>() is { } piece)
        {
            pieceController.Select(piece);
            return true;
        }

        return false;
    }

    private sealed class Repeat(Vector3 dir, double started)
    {
        public Vector3 Dir { get; } = dir;

        public double Started { get; } = started;

        public int Steps { get; set; }
    }
}
