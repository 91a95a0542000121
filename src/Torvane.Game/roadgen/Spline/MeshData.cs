using System.Numerics;

namespace Torvane.RoadGen;

/// <summary>Plain mesh arrays as the sweep produces them: one triangle list, wound outwards.</summary>
public sealed class MeshData
{
    public Vector3[] Vertices { get; init; } = [];

    public Vector3[] Normals { get; init; } = [];

    public Vector2[] Uv { get; init; } = [];

    public int[] Triangles { get; init; } = [];

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The unit face normal of triangle i from its winding.</summary>
    public Vector3 FaceNormal(int i)
    {
        var a = Vertices[Triangles[i * 3]];
        var b = Vertices[Triangles[(i * 3) + 1]];
        var c = Vertices[Triangles[(i * 3) + 2]];
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 0f ? n / len : Vector3.Zero;
    }
}
