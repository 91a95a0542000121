using System.Numerics;
using Torvane.Engine;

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
    private const double WAIT_TOLERANCE = 1e-5;

    public CameraFollowData behindCar = new() { distance = 6.5f, targetHeightOffset = 1.3f, cameraHeightOffset = 0.9f };
    public CameraFollowData behindCarFar = new() { distance = 9.5f, targetHeightOffset = 1.6f, cameraHeightOffset = 1.9f };

    /// <summary>Seconds the car must stand or face the camera before the camera swings round behind it.</summary>
    public const float SWING_DELAY = 0.8f;

    /// <summary>Part of the remaining angle the swing closes per second.</summary>
    public const float SWING_RATE = 2.2f;

    /// <summary>Below this speed (km/h) the car counts as standing.</summary>
    public const float STANDING_KMH = 3f;

    public Vector3 curPos;
    public Vector3 currentUp = Vector3.UnitY;
    public Vector3 targetUp = Vector3.UnitY;

    [NonSerialized]
    private CameraFollowData _cameraFollowData;

    [NonSerialized]
    private PlayerCarControl? _carControl;

    [NonSerialized]
    private Transform? _playerCarTransform;

    // The up waits: one starts every frame and each completes 0.15 s of game time later. A frame in the
    // other state cancels every pending one, so all pending waits share one state and a ring of due
    // times stands in for them; a sequence per frame would allocate every frame.
    [NonSerialized]
    private double[] _waitDue = new double[16];

    [NonSerialized]
    private int _waitHead;

    [NonSerialized]
    private int _waitCount;

    [NonSerialized]
    private bool _waitsGrounded;

    [NonSerialized]
    private float _outOfPlace;

    /// <summary>Up waits started and not yet completed, all of one state.</summary>
    public int PendingUpWaits => _waitCount;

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
        Follow(Time.DeltaTime);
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
        Follow(Time.DeltaTime);
    }

    protected override void Update()
    {
        Follow(Time.DeltaTime);
        CompleteDueUpWaits();
    }

    protected override void OnDisable()
    {
        // Pending waits outlive a disabled follow (the countdown, the driver's seat) and would complete
        // within 0.15 s; the car stands frozen or carries the camera then, so completing them now differs
        // by at most that much of its motion. Deactivating the object cancels them, as it ends sequences.
        if (gameObject.activeInHierarchy)
        {
            CompleteDueUpWaits(all: true);
        }

        _waitCount = 0;
    }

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

        position = SwingBehind(position, anchor, frameTime);
        transform.Position = position;

        if (frameTime > 0f && gameObject.activeInHierarchy)
        {
            StartUpWait(_carControl.IsGrounded);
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

    /// <summary>
    /// The leash only pulls, so a car that stops or turns round would be left looking at the camera, or
    /// at its side, for good. Once it has stood or faced the camera for a moment, the camera swings round
    /// it, keeping its distance and height, until it is behind the car again.
    /// </summary>
    private Vector3 SwingBehind(Vector3 position, Vector3 anchor, float frameTime)
    {
        var offset = position - anchor;
        var flat = new Vector2(offset.X, offset.Z);
        var forward = Forward(_playerCarTransform!);
        var heading = new Vector2(forward.X, forward.Z);
        if (frameTime <= 0f || flat.LengthSquared() < 1e-4f || heading.LengthSquared() < 1e-4f)
        {
            return position;
        }

        flat = Vector2.Normalize(flat);
        var behind = -Vector2.Normalize(heading);
        bool standing = MathF.Abs(_carControl!.Speed) < STANDING_KMH;
        bool facing = Vector2.Dot(flat, behind) < -0.2f;
        bool aside = Vector2.Dot(flat, behind) < 0.98f;
        _outOfPlace = (standing || facing) && aside ? _outOfPlace + frameTime : 0f;
        if (_outOfPlace < SWING_DELAY)
        {
            return position;
        }

        float angle = MathF.Atan2((flat.X * behind.Y) - (flat.Y * behind.X), Vector2.Dot(flat, behind));
        float step = angle * Math.Clamp(SWING_RATE * frameTime, 0f, 1f);
        float c = MathF.Cos(step), s = MathF.Sin(step);
        var turned = new Vector2((flat.X * c) - (flat.Y * s), (flat.X * s) + (flat.Y * c));
        float radius = new Vector2(offset.X, offset.Z).Length();
        return anchor + new Vector3(turned.X * radius, offset.Y, turned.Y * radius);
    }

    private void StartUpWait(bool grounded)
    {
        if (grounded != _waitsGrounded)
        {
            _waitCount = 0;
            _waitsGrounded = grounded;
        }

        if (_waitCount == _waitDue.Length)
        {
            // Only a frame rate above about a hundred frames a second gets here, once.
            var grown = new double[_waitDue.Length * 2];
            for (int i = 0; i < _waitCount; i++)
            {
                grown[i] = _waitDue[(_waitHead + i) % _waitDue.Length];
            }

            _waitDue = grown;
            _waitHead = 0;
        }

        _waitDue[(_waitHead + _waitCount) % _waitDue.Length] = Time.GameTime + UP_WAIT_SECONDS;
        _waitCount++;
    }

    // Completed waits all set the same value, the car's up (or world up) as it is now.
    private void CompleteDueUpWaits(bool all = false)
    {
        bool completed = false;
        while (_waitCount > 0 && (all || Time.GameTime >= _waitDue[_waitHead] - WAIT_TOLERANCE))
        {
            _waitHead = (_waitHead + 1) % _waitDue.Length;
            _waitCount--;
            completed = true;
        }

        if (!completed)
        {
            return;
        }

        if (!_waitsGrounded)
        {
            targetUp = Vector3.UnitY;
        }
        else if (_playerCarTransform != null)
        {
            targetUp = Up(_playerCarTransform);
        }
    }

    private static Vector3 Up(Transform t) => Vector3.Transform(Vector3.UnitY, t.Rotation);

    private static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);
}
