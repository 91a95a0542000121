using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// A triangle mesh for static geometry (roads, scenery). Triangles are wound so that
/// (v1 − v0) × (v2 − v0) points out of the surface: ray casts and wheels see only that side.
/// Degenerate triangles are skipped. A mesh below a dynamic rigid body is ignored.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Never changed once set, so copies of the object share it: a built track's thousand copies of its
    // pieces used to copy every collider's arrays.
    private TriangleData _data = TriangleData.Empty;

    /// <summary>Vertex positions in the object's local space, metres before scaling; shared with copies of the object, so read only.</summary>
    public Vector3[] Vertices => _data.Vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle; shared with copies of the object, so read only.</summary>
    public int[] Indices => _data.Indices;

    /// <summary>Replaces the mesh. The arrays are copied; indices must be in range and a multiple of three.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in threes.", nameof(indices));
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices.");
            }
        }

        _data = new TriangleData(vertices.ToArray(), indices.ToArray());
        ShapeChanged();
    }

    internal override void AppendShapes(List<RigidBodyShape> shapes, Vector3 offset, Quaternion rotation, Vector3 scale, bool forDynamicBody)
    {
        if (forDynamicBody)
        {
            Log.Error($"MeshCollider on '{Name}' is below a dynamic rigid body; triangle meshes are for static and kinematic geometry only.");
            return;
        }

        var (vertices, triangles) = (_data.Vertices, _data.Indices);
        if (triangles.Length == 0)
        {
            return;
        }

        var placed = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            placed[i] = (offset + Vector3.Transform(vertices[i] * scale, rotation)).ToJitter();
        }

        // A mirrored scale turns every triangle inside out; swap two corners to keep the outside out.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        var indices = mirrored ? new int[triangles.Length] : triangles;
        if (mirrored)
        {
            for (int t = 0; t < triangles.Length; t += 3)
            {
                indices[t] = triangles[t];
                indices[t + 1] = triangles[t + 2];
                indices[t + 2] = triangles[t + 1];
            }
        }

        if (!HasUsableTriangle(placed, indices))
        {
            return;
        }

        var mesh = new TriangleMesh(placed, indices, true);
        foreach (var shape in TriangleShape.CreateAllShapes(mesh))
        {
            shapes.Add(shape);
        }
    }

    private static bool HasUsableTriangle(JVector[] v, int[] idx)
    {
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var n = JVector.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a);
            if (n.LengthSquared() > 1e-12f)
            {
                return true;
            }
        }

        return false;
    }

    private sealed class TriangleData(Vector3[] vertices, int[] indices)
    {
        public static readonly TriangleData Empty = new([], []);

        public Vector3[] Vertices { get; } = vertices;

        public int[] Indices { get; } = indices;
    }
}
