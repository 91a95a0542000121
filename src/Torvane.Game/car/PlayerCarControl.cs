using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.RoadGen;
using Torvane.Services;

namespace Torvane.Car;

/// <summary>
/// The behaviour on every car template: turns the two input axes into wheel torques, brakes and steering,
/// adds downforce, its own gravity and the booster force, keeps the car upright in the air, sinks it in
/// water, drives the engine sound and reports the trigger volumes it passes to the race.
/// </summary>
public sealed class PlayerCarControl : Behaviour
{
    public const float BRAKE_SPEED_THRESHOLD = 2f;

    /// <summary>
    /// Below this forward speed in km/h a car with neither pedal held has its wheels braked to rest, as a
    /// car in gear stops rolling: the wheels alone have no rolling resistance, so a car that bounced off a
    /// wall crept away from it at a steady walking pace and came back at it nearly head-on.
    /// </summary>
    public const float HOLD_KMH = 3f;
    public const float WATER_SINK_HEIGHT = 0.19f;
    public const float WATER_GRAVITY = -1f;
    public const float WATER_DRAG = 0.5f;
    public const string WATER_SEQUENCE = "OnWaterEnter";
    private const float MS_TO_KMH = 3.6f;
    private const float RAD_TO_DEG = 57.29578f;

    public int id;
    public string carName = "";

    /// <summary>Drive torque per drive wheel (N·m) over signed forward speed (km/h).</summary>
    public AnimationCurve motorTorque = new();

    /// <summary>Full steering angle (degrees) over signed forward speed (km/h).</summary>
    public AnimationCurve turnSpeedAngle = new();

    /// <summary>Downforce acceleration (m/s²) over signed forward speed (km/h).</summary>
    public AnimationCurve downForceOverSpeed = new();

    /// <summary>Reverse torque magnitude (N·m) over absolute forward speed (km/h).</summary>
    public AnimationCurve backwardsMotorTorque = new();
    public float brakeForce = 1500f;
    public float steerSpeed = 0.2f;
    public float boostForce;
    public WheelCollider[] driveWheel = [];
    public WheelCollider[] turnWheel = [];
    public float airStability = 0.3f;
    public float airStabilizationSpeed = 2.0f;
    public GameObject? waterSplashTemplate;
    public float minRPM = 1000f;
    public float maxRPM = 6000f;
    public float maxRpmAtSpeed = 150f;

    /// <summary>While true the start volume is not reported.</summary>
    [NonSerialized]
    public bool ignoreStartTrigger = true;

    /// <summary>Trigger objects the car is currently inside.</summary>
    [NonSerialized]
    public List<GameObject> alreadyCollided = [];

    [NonSerialized]
    public List<WheelPosition> wheelPositions = [];

    [NonSerialized]
    private float _speed;

    [NonSerialized]
    private RigidBody? _rb;

    [NonSerialized]
    private WheelCollider[] _wheels = [];

    [NonSerialized]
    private ICarRace? _raceManager;

    [NonSerialized]
    private Transform? _cameraTransform;

    [NonSerialized]
    private CameraFollow? _cameraFollow;

    [NonSerialized]
    private CarInputManager? _carInputManager;

    [NonSerialized]
    private Text? _debugInfoText;

    [NonSerialized]
    private bool _showDebugInfoText;

    [NonSerialized]
    private bool _isGrounded;

    [NonSerialized]
    private int _lastGroundCheck = -1;

    [NonSerialized]
    private int _collidesWithBoosters;

    [NonSerialized]
    private int _collidesWithWaters;

    [NonSerialized]
    private Vector3 _boostDir;

    [NonSerialized]
    private EngineSound? _carAudio;

    [NonSerialized]
    private IGhostRecorder? _ghostRecorder;

    [NonSerialized]
    private IRaceTimer? _timer;

    [NonSerialized]
    private WheelFrictionCurve _defaultForwardFictionCurve = WheelFrictionCurve.DefaultForward;

    [NonSerialized]
    private WheelFrictionCurve _defaultSideFictionCurve = WheelFrictionCurve.DefaultSideways;

    [NonSerialized]
    private WheelFrictionCurve _brakeForwardFrictionCurve;

    [NonSerialized]
    private WheelFrictionCurve _brakeSideFrictionCurve;

    [NonSerialized]
    private Collider? _groundCollider;

    [NonSerialized]
    private Collider[] _carColliders = [];

    [NonSerialized]
    private bool _inWater;

    [NonSerialized]
    private AudioSource? _boostAudioSource;

    [NonSerialized]
    private float _defaultDrag;

    [NonSerialized]
    private float _steerTarget;

    [NonSerialized]
    private float _incline;

    [NonSerialized]
    private float _appliedGravityY;

    [NonSerialized]
    private float _downforce;

    private static readonly Vector3 _gravity = new(0, -9.81f, 0);

    /// <summary>Signed forward speed in km/h as of the last physics step.</summary>
    public float Speed => _speed;

    public bool InWater => _inWater;

    public RigidBody? Body => _rb;

    public int BoosterCount => _collidesWithBoosters;

    public Vector3 BoostDirection => _boostDir;

    /// <summary>True when every wheel touches ground; computed at most once per rendered frame.</summary>
    public bool IsGrounded
    {
        get
        {
            if (_lastGroundCheck == Time.FrameCount)
            {
                return _isGrounded;
            }

            _lastGroundCheck = Time.FrameCount;
            _isGrounded = true;
            foreach (var wheel in _wheels)
            {
                if (wheel == null || !wheel.gameObject.activeInHierarchy || !wheel.IsGrounded)
                {
                    _isGrounded = false;
                    break;
                }
            }

            return _isGrounded;
        }
    }

    /// <summary>Wires a freshly placed car to the scene and freezes it until <see cref="OnRaceStart"/>.</summary>
    /// <remarks>A snapshot keeps the ghost samples of <paramref name="ghostRecorder"/>: the race gives one only where a restart continues the recorded run.</remarks>
    public void InitCar(ICarRace? raceManager, Transform? cameraTransform, CarInputManager? carInputManager, Text? debugInfoText,
        EngineSound? carAudio, AudioSource? boostAudioSource, IGhostRecorder? ghostRecorder, IRaceTimer? timer)
    {
        _raceManager = raceManager;
        _cameraTransform = cameraTransform;
        _cameraFollow = cameraTransform != null ? cameraTransform.gameObject.GetComponent<CameraFollow>() : null;
        _carInputManager = carInputManager;
        _debugInfoText = debugInfoText;
        _carAudio = carAudio;
        _boostAudioSource = boostAudioSource;
        _ghostRecorder = ghostRecorder;
        _timer = timer;
        _rb = gameObject.GetComponent<RigidBody>();
        _wheels = gameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true);

        _showDebugInfoText = Settings.instance.carDebugInfo;
        if (_debugInfoText != null)
        {
            _debugInfoText.gameObject.SetActive(_showDebugInfoText);
        }

        gameObject.GetComponent<SkinApplier>()?.SetSkin(KeyValueStore.Default.GetInt(Globals.CAR_SKIN_ID_KEY, 0));

        wheelPositions = [.. gameObject.GetComponentsInChildren<WheelPosition>(includeInactive: true)];
        foreach (var wp in wheelPositions)
        {
            wp.enabled = false;
        }

        foreach (var wheel in _wheels)
        {
            wheel.MotorTorque = 0.0001f;
            wheel.BrakeTorque = 0f;
            _defaultForwardFictionCurve = wheel.ForwardFriction;
            _defaultSideFictionCurve = wheel.SidewaysFriction;
        }

        _brakeForwardFrictionCurve = _defaultForwardFictionCurve with { Stiffness = 2.75f };
        _brakeSideFrictionCurve = _defaultSideFictionCurve with { Stiffness = 2.0f };

        var sum = Vector3.Zero;
        foreach (var wheel in _wheels)
        {
            sum += wheel.transform.LocalPosition;
        }

        if (_rb != null)
        {
            _rb.CenterOfMass = new Vector3(sum.X * 0.25f, -0.15f, sum.Z * 0.25f);
            _rb.IsKinematic = true;
        }

        _groundCollider = GameObject.FindWithTag("Ground")?.GetComponent<Collider>();
        _carColliders = gameObject.GetComponents<Collider>();
        Physics.gravity = _gravity;
    }

    /// <summary>Releases the car; the start volume it stands in counts from the next physics step on.</summary>
    public void OnRaceStart()
    {
        if (_rb != null)
        {
            _rb.IsKinematic = false;
        }

        foreach (var wp in wheelPositions)
        {
            wp.enabled = true;
        }

        StartSequence(ReleaseStartTrigger());
    }

    public CheckpointData GetSnapshot()
    {
        var snapshot = new CheckpointData
        {
            position = transform.Position,
            rotation = transform.Rotation,
            velocity = _rb != null ? _rb.Velocity : Vector3.Zero,
            angularVelocity = _rb != null ? _rb.AngularVelocity : Vector3.Zero,
            time = _timer?.CurrentTime ?? 0f,
            cameraFollow = _cameraFollow,
            cameraAngle = CameraPositionManager.cameraAngle,
        };
        if (_cameraTransform != null)
        {
            snapshot.cameraPos = _cameraTransform.Position;
            snapshot.cameraRot = _cameraTransform.Rotation;
        }

        if (_cameraFollow != null)
        {
            snapshot.cameraCurrentUp = _cameraFollow.currentUp;
            snapshot.cameraTargetUp = _cameraFollow.targetUp;
            snapshot.cameraCurPos = _cameraFollow.curPos;
        }

        if (_ghostRecorder != null)
        {
            snapshot.ghostSnapshots = _ghostRecorder.GhostSnapshots;
        }

        return snapshot;
    }

    public void RestoreSnapshotPosition(CheckpointData checkpoint)
    {
        transform.SetPositionAndRotation(checkpoint.position, checkpoint.rotation);
        if (CameraPositionManager.cameraAngle == CameraAngle.Driver || _cameraTransform == null)
        {
            return;
        }

        _cameraTransform.SetPositionAndRotation(checkpoint.cameraPos, checkpoint.cameraRot);
        if (_cameraFollow != null)
        {
            _cameraFollow.RestoreFromSnapshot(checkpoint);
        }
    }

    public void RestoreSnapshotVelocity(CheckpointData checkpoint)
    {
        if (_rb == null)
        {
            return;
        }

        _rb.Velocity = checkpoint.velocity;
        _rb.AngularVelocity = checkpoint.angularVelocity;
    }

    /// <summary>Shows or hides the body, the wheels and the shadow (driver's view, score image).</summary>
    public void SetBodyVisibility(bool isVisible)
    {
        transform.Find("Body/Shadow")?.gameObject.SetActive(isVisible);
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Skid trails hang below the wheels but belong to the road: a trail copied from a hidden
            // template would stay invisible after the skid, wherever the camera goes.
            if (r.gameObject.GetComponent<SkidTrail>() is null)
            {
                r.enabled = isVisible;
            }
        }
    }

    /// <summary>Turns the instance into a static display model.</summary>
    public void EnableGarageMode()
    {
        DestroyCarControl(true);
        try
        {
            var shadow = transform.Find("Body/Shadow") ?? throw new InvalidOperationException("the car has no Body/Shadow");
            Destroy(shadow.gameObject);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Info("Failed to remove car shadow in garage " + e.Message);
        }
    }

    /// <summary>Strips the physics parts; removal takes effect at the end of the frame.</summary>
    public void DestroyCarControl(bool destroyGhostComponent)
    {
        foreach (var c in gameObject.GetComponents<Collider>())
        {
            Destroy(c);
        }

        if (destroyGhostComponent && gameObject.GetComponent<IGhostComponent>() is Component ghost)
        {
            Destroy(ghost);
        }

        foreach (var wheel in gameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            if (wheel.gameObject.GetComponent<SkidMark>() is { } skid)
            {
                Destroy(skid);
            }

            if (wheel.gameObject.GetComponent<WheelPosition>() is { } wp)
            {
                Destroy(wp);
            }

            Destroy(wheel);
        }

        Destroy(this);
        if (gameObject.GetComponent<RigidBody>() is { } rb)
        {
            Destroy(rb);
        }
    }

    protected override void FixedUpdate()
    {
        if (_rb == null)
        {
            return;
        }

        float vertical = _carInputManager != null ? _carInputManager.verticalAxis : 0f;
        float horizontal = _carInputManager != null ? _carInputManager.horizontalAxis : 0f;
        var rotation = transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        // 1. Speed in the car's own axes.
        var localVelocity = Vector3.Transform(_rb.Velocity, Quaternion.Inverse(rotation));
        _speed = localVelocity.Z * MS_TO_KMH;

        // 2-3. Only the sign of the axis counts: a partial axis steers fully.
        float s = horizontal > 0f ? 1f : horizontal < 0f ? -1f : 0f;
        _steerTarget = s * turnSpeedAngle.Evaluate(_speed);
        float rate = Math.Clamp(steerSpeed, 0f, 1f);
        foreach (var wheel in turnWheel)
        {
            wheel.SteerAngle += (_steerTarget - wheel.SteerAngle) * rate;
        }

        // 4. Every step starts from rolling wheels with the template's grip.
        foreach (var wheel in driveWheel)
        {
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 0f;
            wheel.ForwardFriction = _defaultForwardFictionCurve;
            wheel.SidewaysFriction = _defaultSideFictionCurve;
        }

        // 5. Throttle.
        if (vertical > 0f)
        {
            float torque = vertical * motorTorque.Evaluate(_speed);
            foreach (var wheel in driveWheel)
            {
                wheel.MotorTorque = torque;
            }
        }

        // 6. Brake while rolling forward, otherwise reverse.
        if (vertical < 0f)
        {
            if (_speed > BRAKE_SPEED_THRESHOLD)
            {
                foreach (var wheel in driveWheel)
                {
                    wheel.BrakeTorque = brakeForce;
                    wheel.ForwardFriction = _brakeForwardFrictionCurve;
                    wheel.SidewaysFriction = _brakeSideFrictionCurve;
                }
            }
            else
            {
                float torque = vertical * backwardsMotorTorque.Evaluate(MathF.Abs(_speed));
                foreach (var wheel in driveWheel)
                {
                    wheel.MotorTorque = torque;
                }
            }
        }

        // 6b. Neither pedal at a crawl: come to rest. Forward speed only, since braking a wheel acts along it alone.
        if (vertical == 0f && MathF.Abs(_speed) < HOLD_KMH)
        {
            foreach (var wheel in driveWheel)
            {
                wheel.BrakeTorque = brakeForce;
            }
        }

        // 7. Booster.
        if (_collidesWithBoosters >= 1)
        {
            _rb.AddForce(boostForce * _boostDir, ForceMode.Force);
        }

        // 8. Downforce from the grounded state of the previous evaluation.
        _downforce = 0f;
        if (_isGrounded)
        {
            _downforce = downForceOverSpeed.Evaluate(_speed);
            _rb.AddForce(-up * _downforce, ForceMode.Acceleration);
        }

        // 9. Air stabilisation.
        bool grounded = IsGrounded;
        if (!grounded)
        {
            HorizontalAirStabilization();
            DirectionAirStabilization();
        }

        // 10. Engine sound.
        AudioLogic(vertical, grounded);

        // 11. Own gravity, lightened on walls and upside down while all wheels touch and the car rolls forward.
        var g = Physics.gravity;
        _incline = Incline(up);
        var applied = GravityFor(g, _incline, _speed, _isGrounded);
        _appliedGravityY = applied.Y;
        _rb.AddForce(applied, ForceMode.Acceleration);

        // 12. Debug text.
        if (_showDebugInfoText && _debugInfoText != null)
        {
            _debugInfoText.Content = DebugText(vertical, horizontal);
        }
    }

    /// <summary>The angle in degrees between world up and <paramref name="carUp"/>: 0 upright, 180 upside down.</summary>
    public static float Incline(Vector3 carUp)
    {
        float lengths = carUp.Length() * Vector3.UnitY.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(Vector3.UnitY, carUp) / lengths, -1f, 1f);
        return MathF.Acos(cos) * RAD_TO_DEG;
    }

    /// <summary>The gravity the car receives: g blended towards k·g (k 1 upright .. 0.25 upside down), complete at 50 km/h.</summary>
    public static Vector3 GravityFor(Vector3 g, float incline, float speedKmh, bool grounded)
    {
        if (!grounded)
        {
            return g;
        }

        float k = 0.25f + (0.75f * Math.Clamp((180f - incline) / 180f, 0f, 1f));
        float t = Math.Clamp(speedKmh / 50f, 0f, 1f);
        return g - (g * (1f - k) * t);
    }

    public override void OnTriggerEnter(Collider other)
    {
        // The car's sensor also overlaps solid ground; only trigger volumes mean anything here.
        if (!other.IsTrigger)
        {
            return;
        }

        var go = other.gameObject;
        if (alreadyCollided.Contains(go))
        {
            return;
        }

        alreadyCollided.Add(go);
        if (go.CompareTag("Booster"))
        {
            _collidesWithBoosters++;
            if (_collidesWithBoosters == 1 && _boostAudioSource != null)
            {
                _boostAudioSource.Play();
            }

            _boostDir = Vector3.Transform(Vector3.UnitZ, other.transform.Rotation);
        }
        else if (go.CompareTag("Finish"))
        {
            // The piece, not the root: built pieces sit under the track's root object, and the score
            // image needs the finish piece's own cameras.
            var piece = other.GetComponentInParent<Tracks.TrackPiece>();
            _raceManager?.OnFinish(piece != null ? piece.gameObject : other.transform.root.gameObject);
        }
        else if (go.CompareTag("Start"))
        {
            if (!ignoreStartTrigger)
            {
                _raceManager?.OnStartTrigger();
            }
        }
        else if (go.CompareTag("Checkpoint"))
        {
            if (go.GetComponent<Checkpoint>() is { } checkpoint)
            {
                _raceManager?.OnCheckpointTrigger(checkpoint.TrackPieceIndex);
            }
        }
        else if (go.CompareTag("Water"))
        {
            _collidesWithWaters++;
            if (_collidesWithWaters == 1)
            {
                StartSequence(OnWaterEnter(), WATER_SEQUENCE);
            }
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (!alreadyCollided.Remove(go))
        {
            return;
        }

        if (go.CompareTag("Booster"))
        {
            _collidesWithBoosters--;
        }
        else if (go.CompareTag("Water"))
        {
            _collidesWithWaters--;
            if (_collidesWithWaters == 0)
            {
                StopSequences(WATER_SEQUENCE);
                OnWaterExit();
            }
        }
    }

    private IEnumerator ReleaseStartTrigger()
    {
        yield return Wait.NextPhysicsStep;
        ignoreStartTrigger = false;
    }

    private IEnumerator OnWaterEnter()
    {
        ToggleCarCollisionsWithCollider(_groundCollider, true);
        while (transform.Position.Y > WATER_SINK_HEIGHT)
        {
            yield return Wait.EndOfFrame;
        }

        _inWater = true;
        var g = Physics.gravity;
        Physics.gravity = new Vector3(g.X, WATER_GRAVITY, g.Z);
        if (_rb != null)
        {
            _defaultDrag = _rb.Drag;
            _rb.Drag = WATER_DRAG;
        }

        if (waterSplashTemplate != null)
        {
            var p = transform.Position;
            var splash = Instantiate(waterSplashTemplate, new Vector3(p.X, 0.27f, p.Z), Quaternion.Identity);
            splash.SetActive(true);
            splash.AddComponent<DestroyAfter>().seconds = 5f;
        }
    }

    private void OnWaterExit()
    {
        if (_inWater && _rb != null)
        {
            _rb.Drag = _defaultDrag;
        }

        _inWater = false;
        ToggleCarCollisionsWithCollider(_groundCollider, false);
        Physics.gravity = _gravity;
    }

    /// <summary>Stops (or restores) contacts between the car, its body colliders and its wheels' rays, and one collider.</summary>
    private void ToggleCarCollisionsWithCollider(Collider? targetCollider, bool ignore)
    {
        if (targetCollider == null)
        {
            Log.Error("No collider provided");
            return;
        }

        foreach (var c in _carColliders)
        {
            if (c != null)
            {
                Physics.IgnoreCollision(targetCollider, c, ignore);
            }
        }

        foreach (var wheel in _wheels)
        {
            if (wheel != null)
            {
                Physics.IgnoreCollision(wheel, targetCollider, ignore);
            }
        }
    }

    private void HorizontalAirStabilization()
    {
        if (_inWater || _rb == null)
        {
            return;
        }

        if (!Physics.Raycast(transform.Position, -Vector3.UnitY, out var hit, 999f))
        {
            return;
        }

        var predictedUp = Predict(Vector3.UnitY);
        var torque = Vector3.Cross(predictedUp, hit.Normal) * airStabilizationSpeed * airStabilizationSpeed;
        _rb.AddTorque(torque, ForceMode.Force);
    }

    private void DirectionAirStabilization()
    {
        if (_inWater || _rb == null)
        {
            return;
        }

        var predictedForward = Predict(Vector3.UnitZ);
        var flat = _rb.Velocity with { Y = 0 };
        flat = flat.Length() > 1e-5f ? Vector3.Normalize(flat) : Vector3.Zero;
        var torque = Vector3.Cross(predictedForward, flat) * airStabilizationSpeed * airStabilizationSpeed;
        _rb.AddTorque(torque, ForceMode.Force);
    }

    // Where a local axis of the car will point a moment from now, given its spin.
    private Vector3 Predict(Vector3 localAxis)
    {
        var axis = Vector3.Transform(localAxis, transform.Rotation);
        var w = _rb!.AngularVelocity;
        float len = w.Length();
        if (len < 1e-9f)
        {
            return axis;
        }

        float degrees = len * RAD_TO_DEG * airStability / airStabilizationSpeed;
        return Vector3.Transform(axis, MathX.AngleAxis(degrees, w / len));
    }

    private void AudioLogic(float vertical, bool grounded)
    {
        if (_carAudio == null)
        {
            return;
        }

        _carAudio.GasPedal = vertical != 0f;
        _carAudio.Reversing = driveWheel.Length > 0 && driveWheel[0].MotorTorque < 0f;
        if (grounded)
        {
            float u = maxRpmAtSpeed == 0f ? 0f : Math.Clamp(MathF.Abs(_speed) / maxRpmAtSpeed, 0f, 1f);
            _carAudio.Rpm = minRPM + ((maxRPM - minRPM) * u);
            return;
        }

        float rpm = _carAudio.Rpm;
        if (_carAudio.GasPedal && rpm < maxRPM)
        {
            _carAudio.Rpm = rpm + (maxRPM * Time.FIXED_DELTA_TIME);
        }
        else if (!_carAudio.GasPedal && rpm > minRPM)
        {
            _carAudio.Rpm = rpm - (maxRPM * Time.FIXED_DELTA_TIME);
        }
    }

    private string DebugText(float vertical, float horizontal)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("Speed: ").Append(((int)_speed).ToString(c).PadLeft(6));
        sb.Append("\nSteer angle: ").Append(Two(_steerTarget));
        sb.Append("\nIncline: ").Append(Two(_incline));
        sb.Append("\nGravity: ").Append(Two(_appliedGravityY));
        sb.Append("\nDownforce: ").Append(Two(_downforce));
        sb.Append("\nAxis: V: ").Append(vertical.ToString(c)).Append(" H: ").Append(horizontal.ToString(c));
        sb.Append("\nGrounded: ").Append((_isGrounded ? "True" : "False").PadLeft(6));
        return sb.ToString();
    }

    private static string Two(float v) =>
        (MathF.Round(v * 100f, MidpointRounding.ToEven) / 100f).ToString(CultureInfo.InvariantCulture).PadLeft(6);
}
