using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;

namespace Torvane.Car;

/// <summary>Switches the race camera between its three angles and marks the chosen one on screen.</summary>
public sealed class CameraPositionManager : Behaviour
{
    /// <summary>Where the camera sits in the car in the driver's angle, in the car's axes.</summary>
    public static readonly Vector3 DriverSeat = new(0, 0.347f, 0.37f);

    /// <summary>The chosen angle; kept across race scenes until the game closes, never stored.</summary>
    public static CameraAngle cameraAngle
    {
        get => Services.GameSession.Current.Part<ChosenAngle>().angle;
        set => Services.GameSession.Current.Part<ChosenAngle>().angle = value;
    }

    // The angle the player picked stays for the session, across races.
    private sealed class ChosenAngle
    {
        public CameraAngle angle = CameraAngle.BehindCarFar;
    }

    public CameraFollow? cameraFollow;

    /// <summary>One selection marker per angle, indexed by the angle's value.</summary>
    public GameObject[] selectedCameraBorder = [];

    [NonSerialized]
    private Transform? _playerCarTransform;

    [NonSerialized]
    private PlayerCarControl? _playerCarControl;

    public void Init(Transform playerCarTransform, PlayerCarControl playerCarControl, bool teleportCameraBehindCar)
    {
        _playerCarTransform = playerCarTransform;
        _playerCarControl = playerCarControl;
        SetCameraPosition(cameraAngle, teleportCameraBehindCar);
        RefreshUI();
    }

    /// <summary>The C key steps through the angles, as the angle buttons do.</summary>
    protected override void Update()
    {
        if (GameActions.Map.Pressed(GameAction.NextCameraAngle) && !UI.IsEditingText && _playerCarTransform != null)
        {
            ChangeCameraPosition(((int)cameraAngle + 1) % 3);
        }
    }

    /// <summary>The angle buttons call this with the angle's value.</summary>
    public void ChangeCameraPosition(int position)
    {
        SetCameraPosition((CameraAngle)position, true);
        RefreshUI();
    }

    private void SetCameraPosition(CameraAngle angle, bool teleportBehindCar)
    {
        if (!Enum.IsDefined(angle))
        {
            throw new ArgumentOutOfRangeException(nameof(angle), "Untreated camera position case when setting camera position " + angle);
        }

        cameraAngle = angle;
        if (cameraFollow == null)
        {
            return;
        }

        cameraFollow.enabled = true;
        cameraFollow.transform.SetParent(null, worldPositionStays: true);
        if (_playerCarControl != null)
        {
            _playerCarControl.SetBodyVisibility(true);
        }

        switch (angle)
        {
            case CameraAngle.BehindCarFar:
            case CameraAngle.BehindCar:
                cameraFollow.OnCameraPositionChange(angle);
                if (teleportBehindCar)
                {
                    cameraFollow.TeleportBehindCar();
                }

                break;
            case CameraAngle.Driver:
                // The body stays in view: from just behind the windscreen the bonnet fills the bottom of the
                // picture, so the player sees where the car's nose is; the cabin's own faces turn away from
                // a camera inside it and are not drawn.
                cameraFollow.enabled = false;
                if (_playerCarTransform != null)
                {
                    cameraFollow.transform.SetParent(_playerCarTransform, worldPositionStays: false);
                    cameraFollow.transform.LocalRotation = Quaternion.Identity;
                    cameraFollow.transform.LocalPosition = BonnetView(_playerCarTransform);
                }

                break;
        }
    }

    /// <summary>
    /// Where the camera sits in the driver's angle, in the car's axes: just ahead of the windscreen at the
    /// roof's height, so the bonnet fills about the bottom sixth of the picture and the road shows above it.
    /// The windscreen is found as the body's glass (its third sub-mesh). Without a body, the seat.
    /// </summary>
    public static Vector3 BonnetView(Transform car)
    {
        var local = car.Find("Body");
        if (local.Live()?.gameObject.GetComponent<MeshRenderer>().Live()?.Mesh is not { VertexCount: > 0 } body)
        {
            return DriverSeat;
        }

        var b = body.Bounds;
        float front = b.Max.Z - (0.42f * b.Size.Z);
        float top = b.Max.Y - 0.24f;
        if (body.SubMeshCount > GLASS_SUB_MESH && body.GetTriangles(GLASS_SUB_MESH) is { Length: > 0 } glass)
        {
            front = float.MinValue;
            top = float.MinValue;
            var vertices = body.Vertices;
            foreach (int i in glass)
            {
                front = MathF.Max(front, vertices[i].Z + 0.05f);
                top = MathF.Max(top, vertices[i].Y + 0.05f);
            }
        }

        return local!.LocalPosition + new Vector3(0, top, front);
    }

    private const int GLASS_SUB_MESH = 2;

    private void RefreshUI()
    {
        foreach (var marker in selectedCameraBorder)
        {
            if (marker != null)
            {
                marker.SetActive(false);
            }
        }

        int i = (int)cameraAngle;
        if (i >= 0 && i < selectedCameraBorder.Length && selectedCameraBorder[i] != null)
        {
            selectedCameraBorder[i].SetActive(true);
        }
    }
}
