using System.Numerics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// A ray-cast wheel of the rigid body above it: a spring-damper suspension along the wheel's local −Y,
/// tyre grip from two friction curves combined in a friction circle, and wheel spin from motor and
/// brake torque. Units: metres, newtons, N·m, kilograms; <see cref="SteerAngle"/> in degrees, positive
/// to the right. Evaluated twice per physics step, all wheels of a body from the same body state.
/// </summary>
public sealed class WheelCollider : Component
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;

    [NonSerialized]
    private Vector3 _localPosition;

    [NonSerialized]
    private Quaternion _localRotation = Quaternion.Identity;

    [NonSerialized]
    private Vector3 _centerOfMass;

    [NonSerialized]
    private float _angularVelocity;

    [NonSerialized]
    private float _spinAngle;

    [NonSerialized]
    private float _compression;

    [NonSerialized]
    private bool _grounded;

    [NonSerialized]
    private WheelHit _hit;

    [NonSerialized]
    private NearbyStatics? _nearby;

    [NonSerialized]
    private JVector _impulse;

    [NonSerialized]
    private JVector _impulsePoint;

    [NonSerialized]
    private PhysicsBody? _groundBody;

    [NonSerialized]
    private PhysicsWorld? _world;

    [NonSerialized]
    private HashSet<int>? _ignoredColliders;

    /// <summary>Top of the suspension travel in the object's local space, metres; the tyre hangs below it.</summary>
    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    /// <summary>Tyre radius in metres.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.01f, value);
    }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0f, value);
    }

    public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Mass of the wheel in kilograms; with the radius it sets the spin inertia ½·m·r².</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Rolling resistance of the free wheel, N·m per rad/s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Drive torque in N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m, at least 0.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Layers the suspension ray sees.</summary>
    public int LayerMask { get; set; } = Physics.DEFAULT_RAYCAST_LAYERS;

    /// <summary>Revolutions per minute; positive rolls forward.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    public bool IsGrounded => _grounded;

    /// <summary>The mass this wheel's spring carries: the body's mass shared evenly by its wheels.</summary>
    public float SprungMass => Body is { Component: { } rb } b && b.Wheels.Count > 0 ? rb.Mass / b.Wheels.Count : 0f;

    [field: NonSerialized]
    internal PhysicsBody? Body { get; set; }

    /// <summary>The contact of the last sub-step; false (and a default hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>World pose of the tyre: on the suspension at its current compression, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (Body is not { } body)
        {
            position = transform.TransformPoint(_center);
            rotation = transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.DEG2RAD);
            return;
        }

        var bodyRot = body.Orientation;
        var wheelRot = bodyRot * _localRotation;
        var up = Vector3.Transform(Vector3.UnitY, wheelRot);
        var anchor = body.WorldCenterOfMass + Vector3.Transform(AnchorLocal(), bodyRot);
        position = anchor - (up * (_suspensionDistance - _compression));
        rotation = wheelRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.DEG2RAD) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }

    internal void CaptureLocalPose(Quaternion inverseRoot, Vector3 rootPosition, Quaternion rootRotation, Vector3 centerOfMass)
    {
        _ = rootRotation;
        _localPosition = Vector3.Transform(transform.Position - rootPosition, inverseRoot);
        _localRotation = Quaternion.Normalize(inverseRoot * transform.Rotation);
        _centerOfMass = centerOfMass;
    }

    private Vector3 AnchorLocal() => _localPosition + Vector3.Transform(_center, _localRotation) - _centerOfMass;

    /// <summary>Works out this wheel's impulse for a sub-step of <paramref name="h"/> seconds from the body's current state; nothing is applied yet.</summary>
    internal void Compute(PhysicsWorld world, float h)
    {
        _impulse = JVector.Zero;
        _groundBody = null;
        var body = Body!;
        var jb = body.Body;
        var bodyRot = jb.Orientation;
        var bodyPos = jb.Position;
        var wheelRot = bodyRot * _localRotation.ToJitter();
        var up = JitterConvert.Rotate(wheelRot, JVector.UnitY);
        var anchor = bodyPos + JitterConvert.Rotate(bodyRot, AnchorLocal().ToJitter());
        var steer = JQuaternion.CreateFromAxisAngle(up, SteerAngle * MathX.DEG2RAD);
        var forward = JitterConvert.Rotate(steer, JitterConvert.Rotate(wheelRot, JVector.UnitZ));

        float d = _suspensionDistance;
        float r = _radius;
        float inertia = MathF.Max(1e-4f, 0.5f * Mass * r * r);

        if (!world.WheelCast(this, body, anchor, -up, d + r, LayerMask, out var contact))
        {
            _grounded = false;
            _compression = 0;
            _hit = default;
            SpinFree(h, inertia);
            return;
        }

        float ms = MathF.Max(1e-3f, SprungMass);
        float g = world.GravityMagnitude;
        var n = contact.Normal;
        var p = contact.Point;
        float x = Math.Clamp(d + r - contact.Distance, 0f, d);

        var velocity = jb.Velocity + JVector.Cross(jb.AngularVelocity, p - bodyPos);
        if (contact.Body is { Component: not null } ground)
        {
            velocity -= ground.Body.Velocity + JVector.Cross(ground.Body.AngularVelocity, p - ground.Body.Position);
            _groundBody = ground.IsDynamic ? ground : null;
        }

        // Suspension: the preload m·g holds the car at the target; the damper may not reverse the motion within a step.
        var spring = SuspensionSpring;
        float compressionSpeed = -JVector.Dot(n, velocity);
        float damping = spring.Damper * compressionSpeed;
        float dampLimit = ms * MathF.Abs(compressionSpeed) / h;
        damping = Math.Clamp(damping, -dampLimit, dampLimit);
        float target = Math.Clamp(spring.TargetPosition, 0f, 1f) * d;
        float force = (ms * g) + (spring.Spring * (x - target)) + damping;
        float gRef = MathF.Max(g, 9.81f);
        force = Math.Clamp(force * MathF.Max(0f, JVector.Dot(n, up)), 0f, 10f * ms * gRef);
        float bump = x >= d - 1e-5f && compressionSpeed > 0 ? ms * compressionSpeed : 0f;

        // Contact frame along the ground.
        var fwd = forward - (n * JVector.Dot(n, forward));
        float fwdLen = fwd.Length();
        fwd = fwdLen > 1e-6f ? fwd * (1f / fwdLen) : JVector.Cross(JitterConvert.Rotate(wheelRot, JVector.UnitX), n);
        var side = JVector.Cross(n, fwd);
        float vLong = JVector.Dot(velocity, fwd);
        float vLat = JVector.Dot(velocity, side);

        float denominator = MathF.Max(MathF.Abs(vLong), 1f);
        float slipSpeed = vLong - (_angularVelocity * r);
        float forwardSlip = slipSpeed / denominator;
        float sidewaysSlip = MathF.Atan2(vLat, denominator);

        var fc = ForwardFriction;
        var sc = SidewaysFriction;
        float fx = -MathF.Sign(forwardSlip) * fc.Evaluate(forwardSlip) * force;
        float fy = -MathF.Sign(sidewaysSlip) * sc.Evaluate(sidewaysSlip) * force;

        // Friction circle: the two directions share one budget of grip.
        float nx = Math.Clamp(forwardSlip / MathF.Max(fc.ExtremumSlip, 1e-6f), -2f, 2f);
        float ny = Math.Clamp(sidewaysSlip / MathF.Max(sc.ExtremumSlip, 1e-6f), -2f, 2f);
        float norm = MathF.Sqrt((nx * nx) + (ny * ny));
        if (norm > 1f)
        {
            fx *= MathF.Abs(nx) / norm;
            fy *= MathF.Abs(ny) / norm;
        }

        // Never more than stops the slip within this sub-step.
        float effectiveMass = 1f / ((1f / ms) + (r * r / inertia));
        float fxLimit = effectiveMass * MathF.Abs(slipSpeed) / h;
        float fyLimit = ms * MathF.Abs(vLat) / h;
        fx = Math.Clamp(fx, -fxLimit, fxLimit);
        fy = Math.Clamp(fy, -fyLimit, fyLimit);

        _angularVelocity += MotorTorque / inertia * h;
        _angularVelocity -= fx * r / inertia * h;
        ApplyBrakeAndDamping(h, inertia);
        _spinAngle = WrapAngle(_spinAngle + (_angularVelocity * h));

        _impulse = (n * ((force * h) + bump)) + (fwd * (fx * h)) + (side * (fy * h));
        _impulsePoint = p;
        _grounded = true;
        _compression = x;
        _hit = new WheelHit
        {
            Point = p.ToNumerics(),
            Normal = n.ToNumerics(),
            ForwardDir = fwd.ToNumerics(),
            SidewaysDir = side.ToNumerics(),
            Force = force,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
            Collider = contact.Collider,
        };
    }

    /// <summary>The static shapes around this wheel's ray, kept by the world between casts.</summary>
    internal NearbyStatics Nearby => _nearby ??= new NearbyStatics();

    internal bool HasIgnoredColliders => _ignoredColliders is { Count: > 0 };

    internal bool IgnoresCollider(Collider c) => _ignoredColliders is { } set && set.Contains(c.Id);

    internal void SetIgnored(Collider c, bool ignore)
    {
        if (ignore)
        {
            (_ignoredColliders ??= []).Add(c.Id);
        }
        else
        {
            _ignoredColliders?.Remove(c.Id);
        }
    }

    /// <summary>Applies the impulse worked out by <see cref="Compute"/>, and its reaction to a dynamic ground body.</summary>
    internal void Apply()
    {
        if (!_grounded || Body is not { IsDynamic: true } body)
        {
            return;
        }

        body.Body.ApplyImpulse(_impulse, _impulsePoint, true);
        if (_groundBody is { } ground && !ground.Removed)
        {
            var reaction = -_impulse;
            ground.Body.ApplyImpulse(reaction, _impulsePoint, true);
        }
    }

    private void SpinFree(float h, float inertia)
    {
        _angularVelocity += MotorTorque / inertia * h;
        ApplyBrakeAndDamping(h, inertia);
        _spinAngle = WrapAngle(_spinAngle + (_angularVelocity * h));
    }

    private void ApplyBrakeAndDamping(float h, float inertia)
    {
        // The brake slows the wheel towards standstill and holds it there, never spinning it backwards.
        float brakeStep = (MathF.Max(0f, BrakeTorque) + (MathF.Max(0f, WheelDampingRate) * MathF.Abs(_angularVelocity))) / inertia * h;
        _angularVelocity = MathF.Abs(_angularVelocity) <= brakeStep ? 0f : _angularVelocity - (MathF.Sign(_angularVelocity) * brakeStep);
    }

    private static float WrapAngle(float a)
    {
        const float TWO_PI = 2f * MathF.PI;
        return a - (TWO_PI * MathF.Floor(a / TWO_PI));
    }

    protected internal override void OnBecameLive()
    {
        _world = gameObject.Scene?.GetSystem<PhysicsWorld>();
        _world?.AddWheel(this);
    }

    protected internal override void OnStoppedBeingLive()
    {
        _world?.RemoveWheel(this);
        _world = null;
        _grounded = false;
    }

    protected internal override void OnHierarchyChanged()
    {
        if (IsLive && _world is not null)
        {
            _world.RemoveWheel(this);
            _world.AddWheel(this);
        }
    }
}
