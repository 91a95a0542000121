using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>
/// Turns a list of path segments into spline nodes. Arcs are split into quarters at most, each with the
/// control-point distance 4/3·tan(a/4)·r that keeps a Bézier within a hair of the circle.
/// </summary>
public static class PathBuilder
{
    private const float DEG = MathF.PI / 180f;

    /// <summary>
    /// Where a banked cross-section sits relative to the flat road it continues: <paramref name="roll"/>
    /// degrees about the direction of travel (below zero drops the right edge), offset given as (across,
    /// up) in the node's frame. The section turns about an axis <see cref="BankShape.AxisHeight"/> above
    /// the centre line, near where a car's centre of mass rides, so that a car keeps its height and line
    /// while the road rolls under it; then it rises just enough for its low edge to stay at ground level.
    /// A flat section (roll 0) stays where it is.
    /// </summary>
    public static Vector2 BankOffset(float roll, BankShape bank)
    {
        float a = roll * DEG;
        float c = MathF.Cos(a);

        // Turning about (0, h) moves the centre line by h·(up − up'), up' being the rolled up.
        var aboutAxis = new Vector2(bank.AxisHeight * MathF.Sin(a), bank.AxisHeight * (1f - c));
        float lowEdge = aboutAxis.Y + (bank.Depth * c) - (bank.Edge * MathF.Sin(MathF.Abs(a)));
        return aboutAxis + new Vector2(0f, MathF.Max(0f, -lowEdge));
    }

    /// <param name="segments">The path.</param>
    /// <param name="bank">The cross-section that banked nodes keep above the ground; null keeps every node where the path puts it.</param>
    public static List<SplineNode> Build(IEnumerable<PathSegment> segments, BankShape? bank = null)
    {
        var nodes = BuildCentred(segments);
        if (bank is { } b)
        {
            foreach (var n in nodes)
            {
                var shift = BankShift(n, b);
                n.Position += shift;
                n.Direction += shift;
                if (n.InDirection is { } inDir)
                {
                    n.InDirection = inDir + shift;
                }
            }
        }

        return nodes;
    }

    /// <summary>
    /// The move <see cref="Build"/> gives a node for its roll, in the path's space. A node's handles move
    /// with it, so between two nodes the move follows the same eased curve as the roll and reaches each
    /// node with zero slope: a bank comes in and leaves without a kink, and the next piece starts exactly
    /// where this one leaves off.
    /// </summary>
    public static Vector3 BankShift(SplineNode node, BankShape bank)
    {
        if (node.Roll == 0f)
        {
            return Vector3.Zero;
        }

        var along = node.Direction - node.Position;
        var up = Vector3.Normalize(node.Up);
        var right = Vector3.Cross(up, along);
        if (right.LengthSquared() < 1e-10f)
        {
            return Vector3.Zero;
        }

        var o = BankOffset(node.Roll, bank);
        return (Vector3.Normalize(right) * o.X) + (up * o.Y);
    }

    private static List<SplineNode> BuildCentred(IEnumerable<PathSegment> segments)
    {
        var nodes = new List<SplineNode> { new(Vector3.Zero, Vector3.Zero) };
        var f = Vector3.UnitZ;
        var u = Vector3.UnitY;
        float roll = 0f;
        foreach (var s in segments)
        {
            float endRoll = s.roll ?? roll;
            if (s.straight is { } len)
            {
                var delta = (f * len) + (Vector3.UnitY * s.rise);
                var dir = Vector3.Normalize(delta);
                float h = delta.Length() / 3f;
                Add(nodes, nodes[^1].Position + delta, dir, dir, h, h, s.rise != 0 ? UpFor(dir) : u, endRoll);
            }
            else if (s.climb is { } cl)
            {
                var end = nodes[^1].Position + (f * cl) + (Vector3.UnitY * s.rise);
                Add(nodes, end, f, f, cl / 2.5f, cl / 2.5f, u, endRoll);
            }
            else if (s.ramp is { } rl)
            {
                var end = nodes[^1].Position + (f * rl) + (Vector3.UnitY * s.rise);
                var startDir = Pitched(f, s.angleFrom);
                var endDir = Pitched(f, s.angle);
                nodes[^1].Up = UpFor(startDir);
                float h = new Vector2(rl, s.rise).Length() / 3f;
                Add(nodes, end, startDir, endDir, h, h, UpFor(endDir), endRoll);
            }
            else if (s.shape is null)
            {
                nodes[^1].Roll = endRoll;
            }
            else if (s.shift is { } sh)
            {
                var right = Vector3.Normalize(Vector3.Cross(u, f));
                var end = nodes[^1].Position + (f * s.length) + (right * sh);
                Add(nodes, end, f, f, s.length / 2f, s.length / 2f, u, endRoll);
            }
            else if (s.turn is { } turnDeg)
            {
                int parts = Math.Max(1, (int)MathF.Ceiling((MathF.Abs(turnDeg) / 90f) - 1e-4f));
                float a = turnDeg / parts;
                float handle = 4f / 3f * MathF.Tan(MathF.Abs(a) * DEG / 4f) * s.radius;
                float arc = MathF.Abs(a) * DEG * s.radius;
                float risePart = s.rise / parts;
                float startRoll = roll;
                for (int i = 0; i < parts; i++)
                {
                    var flat = Vector3.Normalize(f with { Y = 0 });
                    var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
                    var centre = nodes[^1].Position + (right * MathF.Sign(a) * s.radius);
                    var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * DEG);
                    var offset = nodes[^1].Position - centre;
                    var end = centre + Vector3.Transform(offset, q) + (Vector3.UnitY * risePart);
                    var newFlat = Vector3.Transform(flat, q);

                    // A climbing turn keeps a constant slope, so both handles lean by the same rise per length.
                    float slope = arc > 0 ? risePart / arc : 0f;
                    var d0 = Vector3.Normalize(flat + (Vector3.UnitY * slope));
                    var d1 = Vector3.Normalize(newFlat + (Vector3.UnitY * slope));
                    float h = handle * MathF.Sqrt(1 + (slope * slope));
                    Add(nodes, end, d0, d1, h, h, Vector3.UnitY, startRoll + ((endRoll - startRoll) * (i + 1) / parts));
                    f = newFlat;
                }
            }
            else if (s.pitch is { } pitchDeg)
            {
                int parts = Math.Max(1, (int)MathF.Ceiling((MathF.Abs(pitchDeg) / 90f) - 1e-4f));
                float a = pitchDeg / parts;
                float handle = 4f / 3f * MathF.Tan(MathF.Abs(a) * DEG / 4f) * s.radius;
                var right = Vector3.Normalize(Vector3.Cross(u, f));
                float driftPart = s.drift / parts;
                for (int i = 0; i < parts; i++)
                {
                    float sign = MathF.Sign(a);
                    var centre = nodes[^1].Position + (u * sign * s.radius);
                    float c = MathF.Cos(a * DEG), sn = MathF.Sin(a * DEG);
                    var nf = (f * c) + (u * sn);
                    var nu = (u * c) - (f * sn);
                    var end = centre - (nu * sign * s.radius) + (right * driftPart);
                    var side = right * (driftPart / 3f);
                    var p0 = nodes[^1].Position;
                    nodes[^1].Direction = p0 + (f * handle) + side;
                    nodes.Add(new SplineNode(end, end + (nf * handle)) { InDirection = end - (nf * handle) - side, Up = nu, Roll = endRoll });
                    f = Vector3.Normalize(nf);
                    u = Vector3.Normalize(nu);
                }
            }

            roll = endRoll;
        }

        if (nodes.Count == 1)
        {
            nodes.Clear();
        }

        return nodes;
    }

    // The level forward direction pitched up by an angle; f stays level for every shape but pitch arcs.
    private static Vector3 Pitched(Vector3 f, float degrees) =>
        Vector3.Normalize((f * MathF.Cos(degrees * DEG)) + (Vector3.UnitY * MathF.Sin(degrees * DEG)));

    // The up of a frame whose forward leans in the vertical plane: y turned back by the same pitch.
    private static Vector3 UpFor(Vector3 dir)
    {
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            return dir.Y > 0 ? -Vector3.UnitZ : Vector3.UnitZ;
        }

        flat = Vector3.Normalize(flat);
        float pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Vector3.Normalize((Vector3.UnitY * MathF.Cos(pitch)) - (flat * MathF.Sin(pitch)));
    }

    private static void Add(List<SplineNode> nodes, Vector3 end, Vector3 startDir, Vector3 endDir, float outHandle, float inHandle, Vector3 up, float roll)
    {
        var last = nodes[^1];
        last.Direction = last.Position + (startDir * outHandle);
        nodes.Add(new SplineNode(end, end + (endDir * inHandle)) { InDirection = end - (endDir * inHandle), Up = up, Roll = roll });
    }
}
