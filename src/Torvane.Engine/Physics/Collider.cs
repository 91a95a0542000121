using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="RigidBody"/>, or below one, is a
/// shape of that body at its pose relative to the body; without a rigid body above it, it is static.
/// The layer of its object decides which ray masks see it.
/// </summary>
public abstract class Collider : SwitchableComponent
{
    private bool _isTrigger;
    private float _friction = RigidBody.DEFAULT_FRICTION;
    private float _restitution;

    [NonSerialized]
    private PhysicsWorld? _world;

    /// <summary>A trigger reports enter and exit and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// Coefficient of friction of a static collider's contacts (at least 0); a collider of a rigid body
    /// takes the body's. A contact uses the larger of its two sides' values.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            Body?.ApplyStaticSurface(this);
        }
    }

    /// <summary>Bounciness of a static collider's contacts, 0 to 1; a contact uses the larger of its two sides' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            Body?.ApplyStaticSurface(this);
        }
    }

    /// <summary>The rigid body this collider is a shape of, or null when it is static or not in a scene.</summary>
    public RigidBody? AttachedRigidBody => Body?.Component;

    /// <summary>The creation-order number of the collider, for pair keys that must repeat from run to run.</summary>
    internal int Id => InstanceId;

    /// <summary>The body whose shapes include this collider's, while it is live.</summary>
    [field: NonSerialized]
    internal PhysicsBody? Body { get; set; }

    /// <summary>Adds this collider's shapes, placed at <paramref name="offset"/>/<paramref name="rotation"/> in the body's frame, with the collider object's world scale.</summary>
    internal abstract void AppendShapes(List<RigidBodyShape> shapes, Vector3 offset, Quaternion rotation, Vector3 scale, bool forDynamicBody);

    /// <summary>Tells the physics world that the shapes must be rebuilt before the next step or query.</summary>
    protected void ShapeChanged() => Body?.MarkShapesDirty();

    /// <summary>Places a shape made in the collider's own frame into the body's frame.</summary>
    private protected static RigidBodyShape Place(RigidBodyShape inner, Vector3 offset, Quaternion rotation, bool alwaysWrap)
    {
        bool identity = offset.LengthSquared() < 1e-14f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-7f;
        if (identity && !alwaysWrap)
        {
            return inner;
        }

        var matrix = identity ? JMatrix.Identity : rotation.ToJitterMatrix();
        return new TransformedShape(inner, offset.ToJitter(), matrix);
    }

    protected internal override void OnBecameLive()
    {
        _world = gameObject.Scene?.GetSystem<PhysicsWorld>();
        _world?.AddCollider(this);
    }

    protected internal override void OnStoppedBeingLive()
    {
        _world?.RemoveCollider(this);
        _world = null;
    }

    protected internal override void OnHierarchyChanged()
    {
        if (IsLive && _world is not null)
        {
            // A new parent may bring a different rigid body, or none.
            _world.RemoveCollider(this);
            _world.AddCollider(this);
        }
    }
}
