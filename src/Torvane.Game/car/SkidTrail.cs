using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// A dark ribbon drawn on the ground under the wheel it hangs below. While attached it grows from the
/// wheel's contact points; once detached it stays where it was drawn. Its mesh is in world space.
/// </summary>
public sealed class SkidTrail : Behaviour
{
    private const float MIN_SEGMENT = 0.35f;
    private const int MAX_POINTS = 400;

    public float width = 0.28f;

    [NonSerialized]
    private readonly List<Vector3> _left = [];

    [NonSerialized]
    private readonly List<Vector3> _right = [];

    [NonSerialized]
    private Mesh? _mesh;

    public int PointCount => _left.Count;

    protected override void LateUpdate()
    {
        if (transform.parent is not { } parent)
        {
            return;
        }

        // Drawn in world space: undo whatever pose the wheel gives this object.
        transform.Position = Vector3.Zero;
        transform.Rotation = Quaternion.Identity;
        var wheel = parent.gameObject.GetComponent<WheelCollider>();
        if (wheel is null || !wheel.GetGroundHit(out var hit) || _left.Count >= MAX_POINTS)
        {
            return;
        }

        var centre = hit.Point + (hit.Normal * 0.03f);
        if (_left.Count > 0 && Vector3.DistanceSquared(centre, (_left[^1] + _right[^1]) * 0.5f) < MIN_SEGMENT * MIN_SEGMENT)
        {
            return;
        }

        var side = hit.SidewaysDir * (width * 0.5f);
        _left.Add(centre - side);
        _right.Add(centre + side);
        Rebuild(hit.Normal);
    }

    private void Rebuild(Vector3 up)
    {
        if (_left.Count < 2)
        {
            return;
        }

        int n = _left.Count;
        var vertices = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            vertices[2 * i] = _left[i];
            vertices[(2 * i) + 1] = _right[i];
            normals[2 * i] = up;
            normals[(2 * i) + 1] = up;
        }

        var triangles = new int[(n - 1) * 6];
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i;
            int t = i * 6;
            triangles[t] = a;
            triangles[t + 1] = a + 2;
            triangles[t + 2] = a + 1;
            triangles[t + 3] = a + 1;
            triangles[t + 4] = a + 2;
            triangles[t + 5] = a + 3;
        }

        _mesh ??= new Mesh { Name = "SkidTrail" };
        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Normals = normals;
        _mesh.Triangles = triangles;
        _mesh.RecalculateBounds();
        var renderer = gameObject.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.Mesh = _mesh;
        }
    }
}
