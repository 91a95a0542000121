using System.Numerics;
using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>A mesh and where it goes, for merging several meshes into one.</summary>
public readonly record struct MergeEntry(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Small mesh helpers shared by the generators.</summary>
public static class MeshTools
{
    public static Mesh ToMesh(MeshData data, string name = "") =>
        new(data.Vertices, data.Triangles, data.Normals, data.Uv) { Name = name };

    /// <summary>The mesh placed at a pose, at unit scale, as a merge entry.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Merges meshes into one mesh of one sub-mesh, each vertex moved by its entry's transform and each
    /// normal turned with it (a mirroring transform also flips the winding, so faces stay outward).
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MergeEntry> entries, string name = "Merged")
    {
        int vc = 0, ic = 0;
        foreach (var e in entries)
        {
            vc += e.Mesh.VertexCount;
            ic += e.Mesh.Triangles.Length;
        }

        var verts = new Vector3[vc];
        var norms = new Vector3[vc];
        var uvs = new Vector2[vc];
        var tris = new int[ic];
        int vo = 0, io = 0;
        foreach (var e in entries)
        {
            var m = e.Mesh;
            var src = m.Vertices;
            var n = m.Normals;
            var uv = m.Uv;
            Matrix4x4.Invert(e.Transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < src.Length; i++)
            {
                verts[vo + i] = Vector3.Transform(src[i], e.Transform);
                norms[vo + i] = n.Length == src.Length ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY;
                uvs[vo + i] = uv.Length == src.Length ? uv[i] : Vector2.Zero;
            }

            bool mirrored = e.Transform.GetDeterminant() < 0;
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                tris[io + i] = t[i] + vo;
                tris[io + i + 1] = (mirrored ? t[i + 2] : t[i + 1]) + vo;
                tris[io + i + 2] = (mirrored ? t[i + 1] : t[i + 2]) + vo;
            }

            vo += src.Length;
            io += t.Length;
        }

        return new Mesh(verts, tris, norms, uvs) { Name = name };
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
}
