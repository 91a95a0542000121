using System.Numerics;

namespace Torvane.Engine;

/// <summary>A collider made of one primitive shape (box, sphere, capsule) placed at <see cref="Center"/>.</summary>
public abstract class PrimitiveCollider : Collider
{
    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space, metres before scaling.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Where the shape sits in its body: the collider's own offset plus the scaled, rotated centre.</summary>
    protected Vector3 ShapePosition(Vector3 offset, Quaternion rotation, Vector3 scale) => offset + Vector3.Transform(_center * scale, rotation);
}
