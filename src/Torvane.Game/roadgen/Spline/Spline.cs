using System.Numerics;
using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>
/// A chain of cubic Bézier curves through its nodes, in the local space of its object. Editing the node
/// list through this class rebuilds the curves and raises <see cref="NodeListChanged"/>.
/// </summary>
public sealed class Spline : Behaviour
{
    public List<SplineNode> nodes = [];

    [NonSerialized]
    private List<CubicBezierCurve>? _curves;

    /// <summary>Raised after a node was added, removed or replaced through this class.</summary>
    public event Action? NodeListChanged;

    /// <summary>One curve per pair of consecutive nodes, in order.</summary>
    public IReadOnlyList<CubicBezierCurve> Curves => _curves ??= BuildCurves();

    /// <summary>Sum of the curve lengths, in world units.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            foreach (var c in Curves)
            {
                sum += c.Length;
            }

            return sum;
        }
    }

    public void SetNodes(IEnumerable<SplineNode> newNodes)
    {
        nodes = [.. newNodes];
        Changed();
    }

    public void AddNode(SplineNode node)
    {
        nodes.Add(node);
        Changed();
    }

    public void RemoveNode(int index)
    {
        nodes.RemoveAt(index);
        Changed();
    }

    /// <summary>Call after moving a node in place, so lengths and curves follow.</summary>
    public void Refresh() => Changed();

    /// <summary>The point at a distance along the whole chain, clamped to its ends.</summary>
    public CurveSample GetSampleAtDistance(float distance)
    {
        var curves = Curves;
        if (curves.Count == 0)
        {
            return new CurveSample(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0f, 0f);
        }

        float start = 0f;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (distance <= start + c.Length || i == curves.Count - 1)
            {
                var s = c.GetSampleAtDistance(distance - start);
                return s with { Distance = s.Distance + start };
            }

            start += c.Length;
        }

        return curves[^1].GetSampleAtDistance(curves[^1].Length);
    }

    /// <summary>Finds the spline on the object or on the nearest parent that has one.</summary>
    public static Spline? FindOnOrAbove(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Spline>();
            if (s != null)
            {
                return s;
            }
        }

        return null;
    }

    private void Changed()
    {
        _curves = BuildCurves();
        NodeListChanged?.Invoke();
    }

    private List<CubicBezierCurve> BuildCurves()
    {
        var list = new List<CubicBezierCurve>(Math.Max(0, nodes.Count - 1));
        for (int i = 0; i + 1 < nodes.Count; i++)
        {
            list.Add(new CubicBezierCurve(nodes[i], nodes[i + 1]));
        }

        return list;
    }
}
