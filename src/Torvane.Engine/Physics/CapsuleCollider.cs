using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvane.Engine;

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) in metres, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>End to end, caps included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void AppendShapes(List<RigidBodyShape> shapes, Vector3 offset, Quaternion rotation, Vector3 scale, bool forDynamicBody)
    {
        var abs = Vector3.Abs(scale);
        float along = _direction switch { CapsuleDirection.X => abs.X, CapsuleDirection.Z => abs.Z, _ => abs.Y };
        float across = _direction switch
        {
            CapsuleDirection.X => MathF.Max(abs.Y, abs.Z),
            CapsuleDirection.Z => MathF.Max(abs.X, abs.Y),
            _ => MathF.Max(abs.X, abs.Z),
        };
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, (MathF.Abs(_height) * along) - (2f * r));

        // Jitter's capsule lies along its local Y; turn it onto the chosen axis.
        var axis = _direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape inner = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        shapes.Add(Place(inner, ShapePosition(offset, rotation, scale), rotation * axis, forDynamicBody));
    }
}
