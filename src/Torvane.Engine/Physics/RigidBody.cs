using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// A simulated body: dynamic (moved by forces, gravity and contacts) or kinematic (moved by its transform,
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/>, pushing dynamic bodies but never pushed).
/// Its shapes are the colliders on its object and below it. Units: kg, m, s, radians for angular speeds.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _friction = DEFAULT_FRICTION;
    private float _restitution;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;

    [NonSerialized]
    private Vector3 _velocity;

    [NonSerialized]
    private Vector3 _angularVelocity;

    [NonSerialized]
    private PhysicsWorld? _world;

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            Body?.MarkShapesDirty();
        }
    }

    /// <summary>Linear drag in 1/s: without other forces speed falls as e^(−drag·t).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            Body?.ApplySettings();
        }
    }

    /// <summary>Angular drag in 1/s, like <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            Body?.ApplySettings();
        }
    }

    /// <summary>The physics library's own default coefficient of friction.</summary>
    public const float DEFAULT_FRICTION = 0.2f;

    /// <summary>Coefficient of friction of this body's contacts (at least 0); a contact uses the larger of its two bodies' values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            Body?.ApplySettings();
        }
    }

    /// <summary>Bounciness of this body's contacts, 0 (none) to 1 (elastic); a contact uses the larger of its two bodies' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            Body?.ApplySettings();
        }
    }

    /// <summary>Whether <see cref="Physics.gravity"/> pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>A kinematic body follows its transform and the Move calls; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                Body?.ApplySettings();
            }
        }
    }

    /// <summary>Centre of mass in the object's local space (metres, rotated with the body, not scaled). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => Body?.CenterOfMass ?? _centerOfMass;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            Body?.MarkShapesDirty();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        Body?.MarkShapesDirty();
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body?.WorldCenterOfMass ?? transform.TransformPoint(_centerOfMass);

    /// <summary>Velocity of the centre of mass in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            Body?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in rad/s, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>World position of the object's origin as the simulation sees it; setting it teleports.</summary>
    public Vector3 Position
    {
        get => Body?.OriginPosition ?? transform.Position;
        set => transform.Position = value;
    }

    /// <summary>World rotation as the simulation sees it; setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => Body?.Orientation ?? transform.Rotation;
        set => transform.Rotation = value;
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 ExplicitCenterOfMass => _centerOfMass;

    [field: NonSerialized]
    internal PhysicsBody? Body { get; set; }

    /// <summary>Adds a world-space force (or acceleration, impulse, velocity change) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, mode);

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a world-space torque (N·m; or angular acceleration, angular impulse, angular velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Body?.AddTorque(torque, mode);

    /// <summary>Adds a torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a world-space force at a world point: a force at the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var body = Body;
        if (body is null)
        {
            return;
        }

        body.AddForce(force, mode);
        body.AddTorque(Vector3.Cross(position - body.WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity in m/s of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.PointVelocity(worldPoint) ?? _velocity;

    /// <summary>Moves a kinematic body to the position over the next physics step, pushing what is in the way; a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is { } body)
        {
            body.MovePosition(position);
        }
        else
        {
            transform.Position = position;
        }
    }

    /// <summary>Turns a kinematic body to the rotation over the next physics step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is { } body)
        {
            body.MoveRotation(rotation);
        }
        else
        {
            transform.Rotation = rotation;
        }
    }

    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected internal override void OnBecameLive()
    {
        _world = gameObject.Scene?.GetSystem<PhysicsWorld>();
        _world?.AddRigidBody(this);
    }

    protected internal override void OnStoppedBeingLive()
    {
        if (Body is { } body)
        {
            // Keep the motion so that switching the object off and on again resumes it.
            _velocity = body.Velocity;
            _angularVelocity = body.AngularVelocity;
        }

        _world?.RemoveRigidBody(this);
        _world = null;
    }

    protected internal override void OnHierarchyChanged()
    {
        if (IsLive && _world is not null)
        {
            _world.RemoveRigidBody(this);
            _world.AddRigidBody(this);
        }
    }
}
