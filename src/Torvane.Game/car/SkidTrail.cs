using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// A dark ribbon drawn on the ground under the wheel it hangs below. While attached it grows from the
/// wheel's contact points; once detached it stays where it was drawn. Its mesh is in world space.
/// </summary>
[VisualOnly]
public sealed class SkidTrail : Behaviour
{
    private const float MIN_SEGMENT = 0.35f;
    private const int MAX_POINTS = 400;
    private const int INITIAL_CAPACITY = 16;

    public float width = 0.28f;

    [NonSerialized]
    private readonly List<Vector3> _left = [];

    [NonSerialized]
    private readonly List<Vector3> _right = [];

    [NonSerialized]
    private Mesh? _mesh;

    [NonSerialized]
    private int _filled;

    public int PointCount => _left.Count;

    /// <summary>The trail's mesh, null until it has two points.</summary>
    public Mesh? TrailMesh => _mesh;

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
        if (wheel == null || !wheel.GetGroundHit(out var hit) || _left.Count >= MAX_POINTS)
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

    // The mesh's arrays are kept at a capacity that doubles, so a growing trail allocates only when it
    // outgrows them; points past the last one repeat it, which leaves their triangles without area.
    private void Rebuild(Vector3 up)
    {
        int n = _left.Count;
        if (n < 2)
        {
            return;
        }

        _mesh ??= new Mesh { Name = "SkidTrail" };
        int capacity = _mesh.VertexCount / 2;
        if (capacity < n)
        {
            capacity = Math.Min(Math.Max(INITIAL_CAPACITY, capacity * 2), MAX_POINTS);
            while (capacity < n)
            {
                capacity = Math.Min(capacity * 2, MAX_POINTS);
            }

            var triangles = new int[(capacity - 1) * 6];
            for (int i = 0; i < capacity - 1; i++)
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

            var vertices = new Vector3[capacity * 2];
            var normals = new Vector3[capacity * 2];
            _filled = 0;
            _mesh.Clear();
            _mesh.Vertices = vertices;
            _mesh.Normals = normals;
            _mesh.Triangles = triangles;
        }

        var v = _mesh.Vertices;
        var nm = _mesh.Normals;
        for (int i = Math.Max(0, _filled - 1); i < n; i++)
        {
            v[2 * i] = _left[i];
            v[(2 * i) + 1] = _right[i];
            nm[2 * i] = up;
            nm[(2 * i) + 1] = up;
        }

        for (int i = n; i < capacity; i++)
        {
            v[2 * i] = _left[n - 1];
            v[(2 * i) + 1] = _right[n - 1];
            nm[2 * i] = up;
            nm[(2 * i) + 1] = up;
        }

        _filled = n;
        _mesh.RecalculateBounds();
        _mesh.MarkChanged();
        var renderer = gameObject.GetComponent<MeshRenderer>();
        if (renderer != null && renderer.Mesh != _mesh)
        {
            renderer.Mesh = _mesh;
        }
    }
}
