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
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    /// <summary>Vertex positions in the object's local space, metres before scaling.</summary>
    public Vector3[] Vertices => _vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices => _indices;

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

        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    internal override void AppendShapes(List<RigidBodyShape> shapes, Vector3 offset, Quaternion rotation, Vector3 scale, bool forDynamicBody)
    {
        if (forDynamicBody)
        {
            Log.Error($"MeshCollider on '{Name}' is below a dynamic rigid body; triangle meshes are for static and kinematic geometry only.");
            return;
        }

        if (_indices.Length == 0)
        {
            return;
        }

        var placed = new JVector[_vertices.Length];
        for (int i = 0; i < _vertices.Length; i++)
        {
            placed[i] = (offset + Vector3.Transform(_vertices[i] * scale, rotation)).ToJitter();
        }

        // A mirrored scale turns every triangle inside out; swap two corners to keep the outside out.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        var indices = mirrored ? new int[_indices.Length] : _indices;
        if (mirrored)
        {
            for (int t = 0; t < _indices.Length; t += 3)
            {
                indices[t] = _indices[t];
                indices[t + 1] = _indices[t + 2];
                indices[t + 2] = _indices[t + 1];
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
}
