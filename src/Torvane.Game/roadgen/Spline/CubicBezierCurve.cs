using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>
/// A cubic Bézier curve between two spline nodes: control points n1.Position, n1.Direction, n2's incoming
/// control point, and n2.Position. The length comes from a fine polyline, and a table
/// of cumulative lengths turns a distance along the curve into the curve parameter.
/// </summary>
public sealed class CubicBezierCurve
{
    // 128 chords put the length of a quarter circle within 1e-5 of its true value.
    private const int LENGTH_STEPS = 128;

    private readonly float[] _cumulative = new float[LENGTH_STEPS + 1];

    public CubicBezierCurve(SplineNode n1, SplineNode n2)
    {
        N1 = n1;
        N2 = n2;
        Refresh();
    }

    public SplineNode N1 { get; }

    public SplineNode N2 { get; }

    /// <summary>Length along the curve, in world units.</summary>
    public float Length { get; private set; }

    public Vector3 P0 => N1.Position;

    public Vector3 P1 => N1.Direction;

    public Vector3 P2 => N2.InDirection ?? ((2f * N2.Position) - N2.Direction);

    public Vector3 P3 => N2.Position;

    /// <summary>Recomputes the length table after a node moved.</summary>
    public void Refresh()
    {
        var prev = GetLocation(0f);
        _cumulative[0] = 0f;
        double sum = 0;
        for (int i = 1; i <= LENGTH_STEPS; i++)
        {
            var p = GetLocation(i / (float)LENGTH_STEPS);
            sum += Vector3.Distance(prev, p);
            _cumulative[i] = (float)sum;
            prev = p;
        }

        Length = (float)sum;
    }

    public Vector3 GetLocation(float t)
    {
        float u = 1f - t;
        return (u * u * u * P0) + (3f * u * u * t * P1) + (3f * u * t * t * P2) + (t * t * t * P3);
    }

    /// <summary>The unit direction of travel at parameter t.</summary>
    public Vector3 GetTangent(float t)
    {
        float u = 1f - t;
        var d = (3f * u * u * (P1 - P0)) + (6f * u * t * (P2 - P1)) + (3f * t * t * (P3 - P2));
        if (d.LengthSquared() < 1e-12f)
        {
            // Control points on top of their node: the chord still says which way the curve goes.
            d = P3 - P0;
        }

        return Vector3.Normalize(d);
    }

    /// <summary>The curve parameter at a distance from the start, clamped to the curve.</summary>
    public float GetTimeAtDistance(float distance)
    {
        if (distance <= 0f || Length <= 0f)
        {
            return 0f;
        }

        if (distance >= Length)
        {
            return 1f;
        }

        int lo = 0, hi = LENGTH_STEPS;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_cumulative[mid] < distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = _cumulative[hi] - _cumulative[lo];
        float f = span > 0f ? (distance - _cumulative[lo]) / span : 0f;
        return (lo + f) / LENGTH_STEPS;
    }

    /// <summary>The point and frame at a distance from the start.</summary>
    public CurveSample GetSampleAtDistance(float distance)
    {
        float t = GetTimeAtDistance(distance);
        var tangent = GetTangent(t);
        var upHint = Vector3.Lerp(N1.Up, N2.Up, t);
        var right = Vector3.Cross(upHint, tangent);
        if (right.LengthSquared() < 1e-10f)
        {
            // The up hint runs along the curve: any perpendicular will do, x is the least surprising one.
            right = Vector3.Cross(Vector3.UnitZ, tangent);
            if (right.LengthSquared() < 1e-10f)
            {
                right = Vector3.UnitX;
            }
        }

        right = Vector3.Normalize(right);
        var up = Vector3.Normalize(Vector3.Cross(tangent, right));
        float roll = N1.Roll + ((N2.Roll - N1.Roll) * Ease(t));
        if (roll != 0f)
        {
            var q = Quaternion.CreateFromAxisAngle(tangent, roll * (MathF.PI / 180f));
            right = Vector3.Normalize(Vector3.Transform(right, q));
            up = Vector3.Normalize(Vector3.Transform(up, q));
        }

        return new CurveSample(GetLocation(t), tangent, up, right, Math.Clamp(distance, 0f, Length), t);
    }

    /// <summary>
    /// The share of a change between the two nodes made by parameter t: 3t² − 2t³, which leaves and reaches
    /// each node with zero slope. A bank eased this way starts and stops rolling gently instead of with a jolt,
    /// and it keeps step with a lift carried by the control points, which follows the same curve.
    /// </summary>
    public static float Ease(float t) => t * t * (3f - (2f * t));

    /// <summary>
    /// Distances of the sample rings between two distances: evenly spread, no further apart than
    /// spacing, the first and the last exactly at the ends. Always at least two.
    /// </summary>
    public static float[] SampleDistances(float start, float end, float spacing)
    {
        float span = end - start;
        int intervals = spacing > 0f && span > 0f ? Math.Max(1, (int)MathF.Ceiling((span / spacing) - 1e-4f)) : 1;
        var result = new float[intervals + 1];
        for (int i = 0; i <= intervals; i++)
        {
            result[i] = start + (span * i / intervals);
        }

        result[intervals] = end;
        return result;
    }
}
