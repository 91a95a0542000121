using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// The editor camera rig: the rig's position is the point the player works around and turns about the
/// vertical axis; the camera, its child, looks along the rig's -X axis (the rig's +Z is screen right) and
/// slides along its line of sight to zoom.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const string ANIMATION_SEQUENCE = "CameraRigAnimation";

    public float speed = 20f;
    public int rotateSpeed = 20;
    public float maxZoomForward = 40f;
    public float maxZoomBackwards = 60f;
    public Camera? cameraComponent;
    public Slider? zoomSlider;

    /// <summary>Zoom-slider units per wheel notch.</summary>
    public float wheelZoomStep = 0.05f;

    [NonSerialized]
    private Vector3 _maxZoomPos;

    [NonSerialized]
    private Vector3 _minZoomPos;

    [NonSerialized]
    private float _rotationY;

    public float RotationTarget => _rotationY;

    protected override void Awake()
    {
        _rotationY = transform.EulerAngles.Y;
        if (cameraComponent != null)
        {
            var cam = cameraComponent.transform;
            // In the rig's own frame, so the zoom line does not depend on how the rig is turned when this runs.
            var forward = Vector3.Transform(Vector3.UnitZ, cam.LocalRotation);
            _maxZoomPos = cam.LocalPosition + (forward * maxZoomForward);
            _minZoomPos = cam.LocalPosition - (forward * maxZoomBackwards);
        }

        zoomSlider.Live()?.OnValueChanged.AddListener(_ => OnZoomSlideChange());
    }

    protected override void Update()
    {
        if (zoomSlider == null || UI.IsPointerOverInterface())
        {
            return;
        }

        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            // A wheel notch is one event, not a rate: a fixed step per notch feels the same at every frame rate.
            zoomSlider.Value = Math.Clamp(zoomSlider.Value + (wheel * wheelZoomStep), zoomSlider.MinValue, zoomSlider.MaxValue);
        }

        if (Input.TouchCount == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            float d0 = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float d1 = Vector2.Distance(a.Position, b.Position);
            zoomSlider.Value += (d1 - d0) * 0.1f * Time.DeltaTime;
        }
    }

    public void OnZoomSlideChange()
    {
        if (cameraComponent == null || zoomSlider == null)
        {
            return;
        }

        float t = MathX.Clamp01(zoomSlider.Value);
        cameraComponent.transform.LocalPosition = _minZoomPos + ((_maxZoomPos - _minZoomPos) * t);
    }

    /// <summary>A further quarter turn of the view, also while a turn is still running.</summary>
    public void Rotate()
    {
        StopSequences(ANIMATION_SEQUENCE + "Turn");
        _rotationY -= 90f;
        StartSequence(RotateCamera(), ANIMATION_SEQUENCE + "Turn");
    }

    private IEnumerator RotateCamera()
    {
        var target = MathX.Euler(0, _rotationY, 0);
        while (MathF.Abs(MathX.DeltaAngle(transform.EulerAngles.Y, MathX.Wrap360(_rotationY))) > 1f)
        {
            transform.Rotation = MathX.Nlerp(transform.Rotation, target, MathX.Clamp01(Time.DeltaTime * rotateSpeed));
            yield return null;
        }

        transform.Rotation = target;
    }

    /// <summary>Glides (or jumps) to the middle of a piece; stops every running glide and turn first.</summary>
    public void MoveTowardsPiece(TrackPiece trackPiece, bool instant)
    {
        StopAnimations();
        var target = (trackPiece.transform.Position + trackPiece.WorldEndPoint) / 2f;
        if (instant)
        {
            transform.Position = target;
        }
        else
        {
            StartSequence(MoveTowards(target), ANIMATION_SEQUENCE);
        }
    }

    public IEnumerator MoveTowards(Vector3 pos)
    {
        while (Vector3.Distance(transform.Position, pos) > 0.1f)
        {
            transform.Position += (pos - transform.Position) * MathX.Clamp01(speed * Time.DeltaTime);
            yield return null;
        }
    }

    public void VerticalMove(int dir)
    {
        StopAnimations();
        StartSequence(MoveTowards(transform.Position + new Vector3(0, dir * Globals.VERTICAL_GRID_SIZE, 0)), ANIMATION_SEQUENCE);
    }

    public void GoToStartPiece()
    {
        foreach (var road in GameObject.FindGameObjectsWithTag(Globals.TRACK_PIECE_TAG))
        {
            if (road.GetComponent<TrackPiece>() is { name: "Start" } piece)
            {
                MoveTowardsPiece(piece, instant: false);
            }
        }
    }

    public BuildCameraPos GetBuildCameraPos() => new()
    {
        zoom = zoomSlider.Live()?.Value ?? 0,
        position = transform.Position,
        rotationY = (int)Math.Round((double)transform.EulerAngles.Y, MidpointRounding.ToEven),
    };

    public void SetCameraPos(BuildCameraPos pos)
    {
        ArgumentNullException.ThrowIfNull(pos);
        if (pos.zoom <= 1 && zoomSlider != null)
        {
            zoomSlider.SetValueWithoutNotify(pos.zoom);
            OnZoomSlideChange();
        }

        transform.Position = pos.position;
        _rotationY = pos.rotationY;
        var e = transform.EulerAngles;
        transform.EulerAngles = new Vector3(e.X, pos.rotationY, e.Z);
    }

    public void StopAnimations()
    {
        StopSequences(ANIMATION_SEQUENCE);
        StopSequences(ANIMATION_SEQUENCE + "Turn");
    }
}
