namespace Torvane.RoadGen;

/// <summary>
/// One step of a piece's road path as the catalogue data writes it; exactly one of the shape members is
/// set. Lengths in world units, angles in degrees; a positive turn goes right, a positive pitch noses up,
/// a positive shift moves right, a roll below zero drops the right edge.
/// </summary>
public sealed class PathSegment
{
    /// <summary>Straight ahead along the current direction, climbing <see cref="rise"/> in a straight line.</summary>
    public float? straight;

    /// <summary>Turn about the vertical, radius <see cref="radius"/>, climbing <see cref="rise"/> on the way.</summary>
    public float? turn;

    /// <summary>Forward by this length while climbing <see cref="rise"/>, level at both ends (an S in elevation).</summary>
    public float? climb;

    /// <summary>Forward by this length while climbing <see cref="rise"/>, ending nosed up by <see cref="angle"/> (a kicker).</summary>
    public float? ramp;

    /// <summary>Forward by <see cref="length"/> while moving sideways by this much, parallel at both ends (an S-bend).</summary>
    public float? shift;

    /// <summary>Pitch the road up (or down) by this angle on an arc of <see cref="radius"/>; 360 is a loop.</summary>
    public float? pitch;

    /// <summary>Pitch at the start of a ramp, degrees; the path may start on a slope.</summary>
    public float angleFrom;

    public float radius;
    public float rise;
    public float angle;
    public float length;

    /// <summary>Sideways drift over a pitch arc, so a loop's exit passes beside its entry.</summary>
    public float drift;

    /// <summary>Roll at the end of this segment; null keeps the roll it starts with. Alone, it sets the roll where the path stands.</summary>
    public float? roll;

    /// <summary>Which shape this is, or null for a roll-only step.</summary>
    public string? shape => straight is not null ? "straight" : turn is not null ? "turn" : climb is not null ? "climb" : ramp is not null ? "ramp" : shift is not null ? "shift" : pitch is not null ? "pitch" : null;
}
