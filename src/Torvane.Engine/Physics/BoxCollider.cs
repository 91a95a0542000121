using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Torvane.Engine;

/// <summary>A box of <see cref="Size"/> metres (full extents) centred on <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents of the box along the object's local axes, metres before scaling.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void AppendShapes(List<RigidBodyShape> shapes, Vector3 offset, Quaternion rotation, Vector3 scale, bool forDynamicBody)
    {
        var extents = Vector3.Abs(_size * scale);
        extents = Vector3.Max(extents, new Vector3(1e-3f));
        var box = new BoxShape(extents.X, extents.Y, extents.Z);
        shapes.Add(Place(box, ShapePosition(offset, rotation, scale), rotation, forDynamicBody));
    }
}
