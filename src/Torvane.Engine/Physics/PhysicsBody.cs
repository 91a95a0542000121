using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvane.Engine;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="RigidBody"/> with the colliders and wheels below
/// it, or a single static collider. Jitter's body position is the centre of mass, so the game pose is
/// <c>Position − R·com</c>; every pose crossing between the two goes through this class.
/// </summary>
internal sealed class PhysicsBody : IPoseWatcher
{
    private readonly PhysicsWorld _world;
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _angularAcceleration;
    private bool _hasMoveTarget;
    private Vector3 _movePosition;
    private Quaternion _moveRotation;
    private bool _rebuilding;
    private bool _built;

    public PhysicsBody(PhysicsWorld world, JBody body, RigidBody? component, Transform poseSource, int sequence)
    {
        _world = world;
        Body = body;
        Component = component;
        Transform = poseSource;
        Owner = poseSource.gameObject;
        Sequence = sequence;
        body.Tag = this;
        poseSource.AddWatcher(this);

        // A static collider's body holds that one collider; a track has thousands of them.
        Colliders = new List<Collider>(component is null ? 1 : 4);
    }

    /// <summary>Creation order in the world: bodies that moved are brought up to date in this order, as they always were.</summary>
    public int Sequence { get; }

    /// <summary>Waiting in the world's list of bodies whose transform may have moved.</summary>
    public bool PoseQueued { get; set; }

    public JBody Body { get; }

    /// <summary>The rigid body component, or null for a static collider's body.</summary>
    public RigidBody? Component { get; }

    /// <summary>The transform whose pose the body has: the rigid body's object, or the static collider's.</summary>
    public Transform Transform { get; }

    /// <summary>Who receives trigger reports for this body's colliders.</summary>
    public GameObject Owner { get; }

    public List<Collider> Colliders { get; }

    // Static colliders' bodies, thousands on a track, never carry wheels: they share this list, never added to.
    private static readonly List<WheelCollider> _noWheels = [];

    public List<WheelCollider> Wheels { get; private set; } = _noWheels;

    public void AddWheel(WheelCollider wheel)
    {
        if (ReferenceEquals(Wheels, _noWheels))
        {
            Wheels = [];
        }

        Wheels.Add(wheel);
    }

    public List<RigidBodyShape> Shapes { get; } = [];

    public bool ShapesDirty { get; private set; }

    public bool Removed { get; set; }

    public bool HasTriggers { get; private set; }

    public int SyncedVersion { get; set; } = int.MinValue;

    /// <summary>Centre of mass in the pose source's local axes, metres.</summary>
    public Vector3 CenterOfMass { get; private set; }

    public bool IsDynamic => Component is { IsKinematic: false };

    public bool IsKinematic => Component is { IsKinematic: true };

    public Quaternion Orientation => Body.Orientation.ToNumerics();

    public Vector3 WorldCenterOfMass => Body.Position.ToNumerics();

    public Vector3 OriginPosition => WorldCenterOfMass - Vector3.Transform(CenterOfMass, Orientation);

    public Vector3 Velocity => Body.Velocity.ToNumerics();

    public Vector3 AngularVelocity => Body.AngularVelocity.ToNumerics();

    void IPoseWatcher.PoseMayHaveChanged()
    {
        if (!PoseQueued && !Removed)
        {
            PoseQueued = true;
            _world.QueuePoseCheck(this);
        }
    }

    public void MarkShapesDirty()
    {
        if (!ShapesDirty && !Removed)
        {
            ShapesDirty = true;
            _world.QueueRebuild(this);
        }
    }

    /// <summary>Motion type, gravity and drag from the component.</summary>
    public void ApplySettings()
    {
        if (Component is not { } rb)
        {
            return;
        }

        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != wanted)
        {
            Body.MotionType = wanted;

            // Jitter moves kinematic bodies at their velocity; a frozen body must not drift.
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            if (wanted == MotionType.Dynamic && !_rebuilding)
            {
                // A body that becomes dynamic needs its mass and inertia.
                MarkShapesDirty();
            }
        }

        Body.AffectedByGravity = rb.UseGravity;
        Body.Friction = rb.Friction;
        Body.Restitution = rb.Restitution;

        // Jitter damps once per step by a factor; this gives e^(−drag·t) at the world's sub-step.
        float h = PhysicsWorld.SUB_STEP;
        Body.Damping = (1f - MathF.Exp(-rb.Drag * h), 1f - MathF.Exp(-rb.AngularDrag * h));
    }

    /// <summary>A static collider's body carries that collider's surface; a rigid body's colliders share the body's.</summary>
    public void ApplyStaticSurface(Collider c)
    {
        if (Component is null)
        {
            Body.Friction = c.Friction;
            Body.Restitution = c.Restitution;
        }
    }

    public void SetVelocity(Vector3 v)
    {
        if (IsDynamic)
        {
            Body.Velocity = v.ToJitter();
        }
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (IsDynamic)
        {
            Body.AngularVelocity = w.ToJitter();
        }
    }

    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 f, ForceMode mode)
    {
        if (!IsDynamic || !float.IsFinite(f.X + f.Y + f.Z))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _force += f;
                break;
            case ForceMode.Acceleration:
                _force += f * Body.Mass;
                break;
            case ForceMode.Impulse:
                var j = f.ToJitter();
                Body.ApplyImpulse(j, true);
                break;
            case ForceMode.VelocityChange:
                Body.Velocity += f.ToJitter();
                break;
        }
    }

    public void AddTorque(Vector3 t, ForceMode mode)
    {
        if (!IsDynamic || !float.IsFinite(t.X + t.Y + t.Z))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _torque += t;
                break;
            case ForceMode.Acceleration:
                _angularAcceleration += t;
                break;
            case ForceMode.Impulse:
                Body.AngularVelocity += JVector.Transform(t.ToJitter(), Body.Data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange:
                Body.AngularVelocity += t.ToJitter();
                break;
        }
    }

    /// <summary>Applies the forces gathered since the last step for one sub-step of <paramref name="h"/> seconds.</summary>
    public void ApplyAccumulated(float h)
    {
        if (!IsDynamic)
        {
            return;
        }

        // Impulses act at once, unlike Jitter's AddForce, which lags a whole step.
        if (_force != Vector3.Zero)
        {
            var j = (_force * h).ToJitter();
            Body.ApplyImpulse(j, true);
        }

        if (_torque != Vector3.Zero || _angularAcceleration != Vector3.Zero)
        {
            var dw = JVector.Transform((_torque * h).ToJitter(), Body.Data.InverseInertiaWorld) + (_angularAcceleration * h).ToJitter();
            Body.AngularVelocity += dw;
        }
    }

    public void ClearAccumulated()
    {
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularAcceleration = Vector3.Zero;
    }

    public void MovePosition(Vector3 position)
    {
        if (!IsKinematic)
        {
            Transform.Position = position;
            return;
        }

        if (!_hasMoveTarget)
        {
            _moveRotation = Orientation;
        }

        _hasMoveTarget = true;
        _movePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!IsKinematic)
        {
            Transform.Rotation = rotation;
            return;
        }

        if (!_hasMoveTarget)
        {
            _movePosition = OriginPosition;
        }

        _hasMoveTarget = true;
        _moveRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Gives a kinematic body the velocities that carry it to its Move target over the tick.</summary>
    public void PrepareTick(float dt)
    {
        if (!_hasMoveTarget || !IsKinematic)
        {
            return;
        }

        var target = _movePosition + Vector3.Transform(CenterOfMass, _moveRotation);
        Body.Velocity = ((target - WorldCenterOfMass) / dt).ToJitter();
        var delta = _moveRotation * Quaternion.Conjugate(Orientation);
        if (delta.W < 0)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, delta.W);
        Body.AngularVelocity = s > 1e-9f ? (axis / s * (angle / dt)).ToJitter() : JVector.Zero;
    }

    /// <summary>Copies the simulated pose into the transform after a tick.</summary>
    public void WriteBack()
    {
        if (_hasMoveTarget && IsKinematic)
        {
            // Land exactly on the target and stop, as a kinematic body only moves when told.
            _hasMoveTarget = false;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Transform.SetPositionAndRotation(_movePosition, _moveRotation);
            PushPose();
            return;
        }

        if (!IsDynamic)
        {
            return;
        }

        var rot = Orientation;
        Transform.SetPositionAndRotation(WorldCenterOfMass - Vector3.Transform(CenterOfMass, rot), rot);
        SyncedVersion = Transform.Version;
    }

    /// <summary>Moves the body to its transform's pose and refreshes its place in the broad phase.</summary>
    public void PushPose()
    {
        var rot = Transform.Rotation;
        var pos = Transform.Position + Vector3.Transform(CenterOfMass, rot);
        Body.Position = pos.ToJitter();
        Body.Orientation = rot.ToJitter();
        if (Component is null)
        {
            _world.StaticShapesChanged();
        }

        var tree = _world.Tree;
        for (int i = 0; i < Shapes.Count; i++)
        {
            Shapes[i].UpdateWorldBoundingBox(0f);
            tree.Update(Shapes[i]);
        }

        SyncedVersion = Transform.Version;
    }

    /// <summary>Recreates the shapes from the colliders, recomputes mass and centre of mass, and re-reads wheel anchors.</summary>
    public void Rebuild()
    {
        ShapesDirty = false;
        _world.StaticShapesChanged();
        _rebuilding = true;
        ApplySettings();
        _rebuilding = false;
        for (int i = 0; i < Shapes.Count; i++)
        {
            _world.UnmapShape(Shapes[i]);
        }

        if (Body.Shapes.Count > 0)
        {
            Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        Shapes.Clear();
        HasTriggers = false;

        var rootRot = Transform.Rotation;
        var rootPos = Transform.Position;
        var inverse = Quaternion.Conjugate(rootRot);
        bool dynamic = IsDynamic;
        var rb = Component;

        CenterOfMass = rb is null ? Vector3.Zero : rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : AutomaticCenterOfMass(inverse, rootPos, dynamic);

        // The body takes its pose before it has shapes: each shape then enters the broad phase once, where it
        // belongs, instead of at the old pose and again (three times over) when the pose is pushed.
        Body.Position = (rootPos + Vector3.Transform(CenterOfMass, rootRot)).ToJitter();
        Body.Orientation = rootRot.ToJitter();

        // Solid shapes first, mass from them alone; trigger shapes join afterwards without mass.
        var solid = new List<RigidBodyShape>();
        var triggers = new List<RigidBodyShape>();
        foreach (var c in Colliders)
        {
            var target = c.IsTrigger ? triggers : solid;
            int start = target.Count;
            AppendColliderShapes(c, target, inverse, rootPos, -CenterOfMass, dynamic);
            for (int i = start; i < target.Count; i++)
            {
                _world.MapShape(target[i], c);
            }

            HasTriggers |= c.IsTrigger && target.Count > start;
        }

        if (solid.Count > 0)
        {
            Body.AddShapes(solid, MassInertiaUpdateMode.Preserve);
        }

        if (dynamic && rb is not null)
        {
            SetMass(rb.Mass, solid.Count > 0);
        }

        if (triggers.Count > 0)
        {
            Body.AddShapes(triggers, MassInertiaUpdateMode.Preserve);
        }

        Shapes.AddRange(solid);
        Shapes.AddRange(triggers);

        foreach (var w in Wheels)
        {
            w.CaptureLocalPose(inverse, rootPos, rootRot, CenterOfMass);
        }

        SyncedVersion = Transform.Version;
        if (Component is null)
        {
            // Static geometry sleeps, so the broad phase does not revisit every road triangle each step.
            Body.SetActivationState(false);
        }

        if (!_built)
        {
            _built = true;
            if (rb is not null)
            {
                SetVelocity(rb.PendingVelocity);
                SetAngularVelocity(rb.PendingAngularVelocity);
            }
        }
    }

    private void AppendColliderShapes(Collider c, List<RigidBodyShape> target, Quaternion inverse, Vector3 rootPos, Vector3 shift, bool dynamic)
    {
        var ct = c.transform;
        var offset = Component is null ? Vector3.Zero : Vector3.Transform(ct.Position - rootPos, inverse);
        var rotation = Component is null ? Quaternion.Identity : Quaternion.Normalize(inverse * ct.Rotation);
        c.AppendShapes(target, offset + shift, rotation, ct.LossyScale, dynamic);
    }

    private Vector3 AutomaticCenterOfMass(Quaternion inverse, Vector3 rootPos, bool dynamic)
    {
        var probe = new List<RigidBodyShape>();
        foreach (var c in Colliders)
        {
            if (!c.IsTrigger)
            {
                AppendColliderShapes(c, probe, inverse, rootPos, Vector3.Zero, dynamic);
            }
        }

        float total = 0;
        var sum = Vector3.Zero;
        foreach (var s in probe)
        {
            s.CalculateMassInertia(out _, out var com, out float m);
            total += m;
            sum += com.ToNumerics() * m;
        }

        return total > 1e-9f ? sum / total : Vector3.Zero;
    }

    private void SetMass(float mass, bool hasShapes)
    {
        if (hasShapes)
        {
            // Unit density first, then scale: the inertia keeps the shapes' distribution at the wanted mass.
            Body.SetMassInertia();
            float unitMass = Body.Mass;
            var inverse = Body.InverseInertia;
            if (unitMass > 1e-9f && JSymmetricMatrix.Inverse(inverse, out var inertia))
            {
                var scaled = JSymmetricMatrix.Multiply(inertia, mass / unitMass);
                Body.SetMassInertia(scaled, mass, false);
                return;
            }
        }

        // A body with no solid shape spins like a 1 m ball of its mass.
        float i = 0.4f * mass * 0.25f;
        var ball = JSymmetricMatrix.CreateScale(i, i, i);
        Body.SetMassInertia(ball, mass, false);
    }
}
