using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>
/// A point of a curve with its orthonormal frame: <see cref="Tangent"/> is the direction of travel,
/// <see cref="Right"/> = Up × Tangent (so +x of a profile is on the driver's right), <see cref="Up"/> the
/// profile's y axis. <see cref="Distance"/> is measured along the curve from its start, in world units.
/// </summary>
public readonly record struct CurveSample(Vector3 Location, Vector3 Tangent, Vector3 Up, Vector3 Right, float Distance, float TimeOnCurve)
{
    /// <summary>A profile point (x right, y up) placed in the curve's space at this sample.</summary>
    public Vector3 Place(Vector2 point) => Location + (Right * point.X) + (Up * point.Y);

    /// <summary>A profile normal turned into the curve's space, unit length.</summary>
    public Vector3 Turn(Vector2 normal)
    {
        var n = (Right * normal.X) + (Up * normal.Y);
        float len = n.Length();
        return len > 1e-8f ? n / len : Up;
    }
}
