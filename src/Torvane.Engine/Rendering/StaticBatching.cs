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
        var order = new List<Builder>();
        var toRoot = root.transform.WorldToLocalMatrix;
        var sources = new List<MeshRenderer>();
        var map = new VertexMap();

        // Two passes: the first finds every part and counts what each merged mesh will hold, so the
        // second writes straight into arrays of their final size (growing lists cost most of a merge).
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
                    builder = new Builder(material, key.Layer, key.CastShadows);
                    groups[key] = builder;
                    order.Add(builder);
                }

                builder.Add(mesh, s, matrix, map);
                used = true;
            }

            if (used)
            {
                sources.Add(r);
            }
        }

        var result = new List<MeshRenderer>(order.Count);
        foreach (var builder in order)
        {
            var material = builder.Material;
            var go = new GameObject($"Combined {(material.Name.Length > 0 ? material.Name : material.Kind.ToString())}")
            {
                Layer = builder.Layer,
            };
            go.transform.SetParent(root.transform, worldPositionStays: false);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = builder.ToMesh(go.Name, map);
            renderer.SharedMaterial = material;
            renderer.CastShadows = builder.Shadows;
            result.Add(renderer);
        }

        foreach (var r in sources)
        {
            r.enabled = false;
        }

        return result;
    }

    /// <summary>Which vertices of a mesh one sub-mesh uses, and where each lands in the merged mesh; one reused buffer.</summary>
    private sealed class VertexMap
    {
        private int[] _slot = [];
        private int[] _stamp = [];
        private int _pass;

        /// <summary>Starts a sub-mesh of <paramref name="vertexCount"/> vertices: nothing is placed yet.</summary>
        public void Begin(int vertexCount)
        {
            if (_slot.Length < vertexCount)
            {
                _slot = new int[Math.Max(vertexCount, _slot.Length * 2)];
                _stamp = new int[_slot.Length];
                _pass = 0;
            }

            _pass++;
        }

        /// <summary>The merged index of vertex <paramref name="i"/>, or -1 when this sub-mesh has not placed it yet.</summary>
        public int Get(int i) => _stamp[i] == _pass ? _slot[i] : -1;

        public void Set(int i, int merged)
        {
            _stamp[i] = _pass;
            _slot[i] = merged;
        }
    }

    private readonly record struct Part(Mesh Mesh, int SubMesh, Matrix4x4 Matrix, int Vertices);

    private sealed class Builder(Material material, int layer, bool shadows)
    {
        private readonly List<Part> _parts = [];
        private int _vertexCount;
        private int _indexCount;
        private bool _anyColors;

        public Material Material { get; } = material;

        public int Layer { get; } = layer;

        public bool Shadows { get; } = shadows;

        public void Add(Mesh mesh, int subMesh, Matrix4x4 matrix, VertexMap map)
        {
            var tris = mesh.GetTriangles(subMesh);
            int used = CountUsed(tris, mesh.VertexCount, map);
            _parts.Add(new Part(mesh, subMesh, matrix, used));
            _vertexCount += used;
            _indexCount += tris.Length - (tris.Length % 3);
            _anyColors |= mesh.Colors is { } c && c.Length == mesh.VertexCount;
        }

        private static int CountUsed(int[] tris, int vertexCount, VertexMap map)
        {
            map.Begin(vertexCount);
            int used = 0;
            foreach (int i in tris)
            {
                if (map.Get(i) < 0)
                {
                    map.Set(i, used++);
                }
            }

            return used;
        }

        public Mesh ToMesh(string name, VertexMap map)
        {
            var vertices = new Vector3[_vertexCount];
            var normals = new Vector3[_vertexCount];
            var uvs = new Vector2[_vertexCount];
            var colours = _anyColors ? new Color32[_vertexCount] : null;
            var indices = new int[_indexCount];
            int v = 0, x = 0;
            foreach (var part in _parts)
            {
                var mesh = part.Mesh;
                var verts = mesh.Vertices;
                var norms = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
                var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
                var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
                var matrix = part.Matrix;
                Matrix4x4.Invert(matrix, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);

                // A mirroring pose turns the winding inside out; swap two corners to keep faces outward.
                bool flip = matrix.GetDeterminant() < 0;

                // Only the vertices this sub-mesh uses are copied, each once, in the order it first uses them.
                map.Begin(verts.Length);
                var tris = mesh.GetTriangles(part.SubMesh);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int a = Place(tris[t]), b = Place(tris[t + 1]), c2 = Place(tris[t + 2]);
                    indices[x++] = a;
                    indices[x++] = flip ? c2 : b;
                    indices[x++] = flip ? b : c2;
                }

                int Place(int i)
                {
                    int m = map.Get(i);
                    if (m >= 0)
                    {
                        return m;
                    }

                    m = v++;
                    map.Set(i, m);
                    vertices[m] = Vector3.Transform(verts[i], matrix);
                    var n = norms is null ? Vector3.UnitY : Vector3.TransformNormal(norms[i], normalMatrix);
                    normals[m] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                    uvs[m] = uv is null ? Vector2.Zero : uv[i];
                    if (colours is not null)
                    {
                        colours[m] = colors is null ? new Color32(255, 255, 255) : colors[i];
                    }

                    return m;
                }
            }

            var merged = new Mesh
            {
                Name = name,
                Vertices = vertices,
                Normals = normals,
                Uv = uvs,
                Colors = colours,
            };
            merged.SetTriangles(indices, 0);
            return merged;
        }
    }
}
