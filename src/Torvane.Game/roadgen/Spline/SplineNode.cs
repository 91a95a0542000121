using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>
/// One node of a spline, in the spline's local space. <see cref="Direction"/> is the absolute position of
/// the outgoing control point; the incoming one is <see cref="InDirection"/> when set, else the mirror of
/// Direction through <see cref="Position"/>, so the curve passes the node smoothly. <see cref="Up"/> and <see cref="Roll"/> (degrees about the direction of
/// travel, positive lifts the right edge) orient a swept profile; Up blends linearly between nodes, Roll eases in and out (<see cref="CubicBezierCurve.Ease"/>).
/// </summary>
public sealed class SplineNode
{
    public SplineNode()
    {
    }

    public SplineNode(Vector3 position, Vector3 direction)
    {
        Position = position;
        Direction = direction;
    }

    public Vector3 Position { get; set; }

    public Vector3 Direction { get; set; }

    /// <summary>The incoming control point, for a node joining curves of different lengths; null mirrors Direction.</summary>
    public Vector3? InDirection { get; set; }

    public Vector3 Up { get; set; } = Vector3.UnitY;

    public float Roll { get; set; }

    public SplineNode Clone() => new(Position, Direction) { InDirection = InDirection, Up = Up, Roll = Roll };
}
