using System.Collections;
using System.Numerics;
using Torvane.Engine;
using Torvane.Race;

namespace Torvane.Car;

/// <summary>The race camera's angle; stored as an integer.</summary>
public enum CameraAngle
{
    BehindCarFar = 0,
    BehindCar = 1,
    Driver = 2,
}

/// <summary>Leash and aim values of one following angle, in metres.</summary>
public struct CameraFollowData
{
    /// <summary>Leash length: the largest distance kept between camera and car.</summary>
    public float distance;

    /// <summary>How far above the car, along the current up, the camera aims.</summary>
    public float targetHeightOffset;

    /// <summary>How far the camera is lifted along its own up after aiming.</summary>
    public float cameraHeightOffset;
}

/// <summary>
/// Follows the car on a leash that pulls but never pushes, aims a little above it, and takes its up
/// direction from the car while all wheels touch and from the world while it flies, each after 0.15 s.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public const float UP_WAIT_SECONDS = 0.15f;
    public const float MIN_ANCHOR_HEIGHT = 0.2f;
    private const string GROUND_WAIT = "GroundUpWait";
    private const string AIR_WAIT = "AirUpWait";

    public CameraFollowData behindCar = new() { distance = 6.5f, targetHeightOffset = 1.3f, cameraHeightOffset = 0.9f };
    public CameraFollowData behindCarFar = new() { distance = 9.5f, targetHeightOffset = 1.6f, cameraHeightOffset = 1.9f };

    public Vector3 curPos;
    public Vector3 currentUp = Vector3.UnitY;
    public Vector3 targetUp = Vector3.UnitY;

    [NonSerialized]
    private CameraFollowData _cameraFollowData;

    [NonSerialized]
    private PlayerCarControl? _carControl;

    [NonSerialized]
    private Transform? _playerCarTransform;

    public CameraFollowData CurrentData => _cameraFollowData;

    public void Init(Transform playerCarTransform, PlayerCarControl playerCarControl)
    {
        _playerCarTransform = playerCarTransform;
        _carControl = playerCarControl;
        if (_cameraFollowData.distance == 0)
        {
            _cameraFollowData = behindCarFar;
        }
    }

    public void OnCameraPositionChange(CameraAngle cameraAngle)
    {
        switch (cameraAngle)
        {
            case CameraAngle.BehindCarFar:
                _cameraFollowData = behindCarFar;
                break;
            case CameraAngle.BehindCar:
                _cameraFollowData = behindCar;
                break;
        }
    }

    public void TeleportBehindCar()
    {
        if (_playerCarTransform == null)
        {
            return;
        }

        currentUp = Up(_playerCarTransform);
        var position = _playerCarTransform.Position - (Forward(_playerCarTransform) * _cameraFollowData.distance);
        transform.Position = position;
        curPos = position;
        Follow(0f);
    }

    public void RestoreFromSnapshot(CheckpointData checkpointData)
    {
        if (CameraPositionManager.cameraAngle == CameraAngle.Driver)
        {
            return;
        }

        if (checkpointData.cameraAngle == CameraAngle.Driver)
        {
            TeleportBehindCar();
            return;
        }

        curPos = checkpointData.cameraCurPos;
        currentUp = checkpointData.cameraCurrentUp;
        targetUp = checkpointData.cameraTargetUp;
        Follow(0f);
    }

    protected override void Update() => Follow(Time.DeltaTime);

    private void Follow(float frameTime)
    {
        if (_playerCarTransform == null || _carControl == null)
        {
            return;
        }

        var carPosition = _playerCarTransform.Position;
        var anchor = carPosition with { Y = MathF.Max(carPosition.Y, MIN_ANCHOR_HEIGHT) };

        var position = curPos;
        float d = Vector3.Distance(position, anchor);
        if (d > _cameraFollowData.distance)
        {
            var direction = d > 1e-5f ? (position - anchor) / d : Vector3.Zero;
            position = anchor + (direction * _cameraFollowData.distance);
        }

        transform.Position = position;

        if (frameTime > 0f && gameObject.activeInHierarchy)
        {
            if (_carControl.IsGrounded)
            {
                StopSequences(AIR_WAIT);
                StartSequence(GroundWait(), GROUND_WAIT);
            }
            else
            {
                StopSequences(GROUND_WAIT);
                StartSequence(AirWait(), AIR_WAIT);
            }
        }

        currentUp += (targetUp - currentUp) * Math.Clamp(2f * frameTime, 0f, 1f);

        var aim = carPosition + (currentUp * _cameraFollowData.targetHeightOffset);
        var look = aim - position;
        if (look.LengthSquared() > 1e-10f)
        {
            transform.Rotation = MathX.LookRotation(Vector3.Normalize(look), currentUp);
        }

        curPos = position;
        transform.Position = position + (Vector3.Transform(Vector3.UnitY, transform.Rotation) * _cameraFollowData.cameraHeightOffset);
    }

    private IEnumerator GroundWait()
    {
        yield return Wait.Seconds(UP_WAIT_SECONDS);
        if (_playerCarTransform != null)
        {
            targetUp = Up(_playerCarTransform);
        }
    }

    private IEnumerator AirWait()
    {
        yield return Wait.Seconds(UP_WAIT_SECONDS);
        targetUp = Vector3.UnitY;
    }

    private static Vector3 Up(Transform t) => Vector3.Transform(Vector3.UnitY, t.Rotation);

    private static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);
}
