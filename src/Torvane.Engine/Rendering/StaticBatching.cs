using System.Numerics;

namespace Torvane.Engine;

/// <summary>Merges static geometry so that a large track costs a few draw calls.</summary>
public static class StaticBatching
{
    /// <summary>
    /// Merges every active, enabled MeshRenderer under <paramref name="root"/> (itself included) into one
    /// mesh per material, layer and shadow flag, with their poses baked in relative to root. The merged
    /// renderers are new children of root named "Combined ..."; the originals are disabled. Renderers whose
    /// object is moved later are not followed. Returns the merged renderers.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<(Material Material, int Layer, bool Shadows), Builder>();
        var order = new List<(Material Material, int Layer, bool Shadows)>();
        var toRoot = root.transform.WorldToLocalMatrix;
        var sources = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            if (!r.enabled || mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }

            var matrix = r.transform.LocalToWorldMatrix * toRoot;
            int slots = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            bool used = false;
            for (int s = 0; s < slots; s++)
            {
                var material = r.MaterialAt(s);
                if (material is null || mesh.GetTriangles(s).Length == 0)
                {
                    continue;
                }

                var key = (material, r.gameObject.Layer, r.CastShadows);
                if (!groups.TryGetValue(key, out var builder))
                {
                    builder = new Builder();
                    groups[key] = builder;
                    order.Add(key);
                }

                builder.Append(mesh, s, matrix);
                used = true;
            }

            if (used)
            {
                sources.Add(r);
            }
        }

        var result = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var go = new GameObject($"Combined {(key.Material.Name.Length > 0 ? key.Material.Name : key.Material.Kind.ToString())}")
            {
                Layer = key.Layer,
            };
            go.transform.SetParent(root.transform, worldPositionStays: false);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = groups[key].ToMesh(go.Name);
            renderer.SharedMaterial = key.Material;
            renderer.CastShadows = key.Shadows;
            result.Add(renderer);
        }

        foreach (var r in sources)
        {
            r.enabled = false;
        }

        return result;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color32> _colors = [];
        private readonly List<int> _indices = [];
        private bool _anyColors;

        public void Append(Mesh mesh, int subMesh, Matrix4x4 matrix)
        {
            var verts = mesh.Vertices;
            var norms = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
            var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
            var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
            Matrix4x4.Invert(matrix, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring pose turns the winding inside out; swap two corners to keep faces outward.
            bool flip = matrix.GetDeterminant() < 0;

            // Only the vertices this sub-mesh uses are copied, each once.
            var remap = new Dictionary<int, int>();
            var tris = mesh.GetTriangles(subMesh);
            if (colors is not null && !_anyColors)
            {
                _anyColors = true;
                for (int i = 0; i < _vertices.Count; i++)
                {
                    _colors.Add(new Color32(255, 255, 255));
                }
            }

            int Map(int i)
            {
                if (remap.TryGetValue(i, out int m))
                {
                    return m;
                }

                m = _vertices.Count;
                remap[i] = m;
                _vertices.Add(Vector3.Transform(verts[i], matrix));
                var n = norms is null ? Vector3.UnitY : Vector3.TransformNormal(norms[i], normalMatrix);
                _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                _uv.Add(uv is null ? Vector2.Zero : uv[i]);
                if (_anyColors)
                {
                    _colors.Add(colors is null ? new Color32(255, 255, 255) : colors[i]);
                }

                return m;
            }

            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = Map(tris[t]), b = Map(tris[t + 1]), c2 = Map(tris[t + 2]);
                if (flip)
                {
                    _indices.Add(a);
                    _indices.Add(c2);
                    _indices.Add(b);
                }
                else
                {
                    _indices.Add(a);
                    _indices.Add(b);
                    _indices.Add(c2);
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = [.. _vertices],
                Normals = [.. _normals],
                Uv = [.. _uv],
                Colors = _anyColors ? [.. _colors] : null,
            };
            mesh.SetTriangles([.. _indices], 0);
            return mesh;
        }
    }
}
