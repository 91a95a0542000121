using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvane.Engine;

/// <summary>A sphere of <see cref="Radius"/> metres centred on <see cref="Center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    private float _radius = 0.5f;

    /// <summary>Radius in metres before scaling.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void AppendShapes(List<RigidBodyShape> shapes, Vector3 offset, Quaternion rotation, Vector3 scale, bool forDynamicBody)
    {
        var abs = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)));
        shapes.Add(Place(new SphereShape(r), ShapePosition(offset, rotation, scale), rotation, forDynamicBody));
    }
}
