using System.Numerics;
using System.Runtime.InteropServices;

namespace Torvane.Engine;

/// <summary>Merges static geometry so that a large track costs a few draw calls.</summary>
public static class StaticBatching
{
    /// <summary>
    /// Merges every active, enabled MeshRenderer under <paramref name="root"/> (itself included) into one
    /// mesh per material, layer and shadow flag, with their poses baked in relative to root. The merged
    /// renderers are new children of root named "Combined ..."; the originals are disabled. Renderers whose
    /// object is moved later are not followed. Returns the merged renderers.
    /// With <paramref name="mergePlainColours"/>, lit untextured materials that differ only in colour (see
    /// <see cref="Material.IsPlainColour"/>) share one mesh that carries their colours in its vertices: one
    /// draw call instead of one per colour, for the same picture. A merged mesh too large for one GPU chunk
    /// has its parts laid out area by area, so each chunk covers one part of the world and is culled alone.
    /// Merged meshes are cut into those chunks between parts and keep 16-bit indices within each.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(GameObject root, bool mergePlainColours = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<(Material Material, int Layer, bool Shadows), Builder>();
        var order = new List<Builder>();
        var toRoot = root.transform.WorldToLocalMatrix;
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var merged = new bool[renderers.Length];
        Material? plain = null;

        // Three passes: the first counts the parts of each merged mesh and the largest source, the second
        // finds every part and counts what each merged mesh will hold, so that the lists of parts and the
        // merged arrays are made once at their final size (growing them cost most of a merge's own memory).
        var partCounts = new Dictionary<(Material Material, int Layer, bool Shadows), int>();
        int largest = 0;
        foreach (var r in renderers)
        {
            if (Drawn(r) is not { } mesh)
            {
                continue;
            }

            largest = Math.Max(largest, mesh.VertexCount);
            int slots = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int s = 0; s < slots; s++)
            {
                if (GroupOf(r, s, out _) is { } key)
                {
                    partCounts[key] = partCounts.GetValueOrDefault(key) + 1;
                }
            }
        }

        var map = new VertexMap(largest);
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (Drawn(r) is not { } mesh)
            {
                continue;
            }

            var matrix = r.transform.LocalToWorldMatrix * toRoot;
            int slots = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int s = 0; s < slots; s++)
            {
                if (GroupOf(r, s, out var tint) is not { } key)
                {
                    continue;
                }

                if (!groups.TryGetValue(key, out var builder))
                {
                    builder = new Builder(key.Material, key.Layer, key.Shadows, ReferenceEquals(key.Material, plain), partCounts[key]);
                    groups[key] = builder;
                    order.Add(builder);
                }

                builder.Add(r, s, matrix, map, tint);
                merged[i] = true;
            }
        }

        static Mesh? Drawn(MeshRenderer r) => r.enabled && r.Mesh is { VertexCount: > 0 } mesh ? mesh : null;

        // The merged mesh a renderer's slot joins, or null when the slot draws nothing.
        (Material Material, int Layer, bool Shadows)? GroupOf(MeshRenderer r, int slot, out Color32? tint)
        {
            tint = null;
            var material = r.MaterialAt(slot);
            if (material is null || r.Mesh!.GetIndexCount(slot) == 0)
            {
                return null;
            }

            if (mergePlainColours && material.IsPlainColour)
            {
                plain ??= new Material(MaterialKind.Lit, Color.White) { Name = "plain colours" };
                tint = (Color32)material.BaseColor;
                material = plain;
            }

            return (material, r.gameObject.Layer, r.CastShadows);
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
            renderer.Mesh = builder.ToMesh(go.Name, map, toRoot);
            renderer.SharedMaterial = material;
            renderer.CastShadows = builder.Shadows;
            result.Add(renderer);
        }

        for (int i = 0; i < renderers.Length; i++)
        {
            if (merged[i])
            {
                renderers[i].enabled = false;
            }
        }

        return result;
    }

    /// <summary>Which vertices of a mesh one sub-mesh uses, and where each lands in the merged mesh; one reused buffer.</summary>
    private sealed class VertexMap(int capacity)
    {
        private int[] _slot = new int[capacity];
        private int[] _stamp = new int[capacity];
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

    /// <summary>
    /// One sub-mesh of one renderer: where its centre lies seen from above, how many vertices it brings,
    /// and the colour baked into it, if any. Its matrix is worked out again when it is copied rather than
    /// kept: a track has thousands of parts.
    /// </summary>
    private readonly record struct Part(MeshRenderer Renderer, int SubMesh, Vector2 Centre, int Vertices, Color32? Tint);

    /// <summary>Side of the squares whose order (a Z-order curve) lays out a large merged mesh area by area, in metres.</summary>
    private const float AREA = 16f;

    private sealed class Builder(Material material, int layer, bool shadows, bool plainColours, int partCount)
    {
        private readonly List<Part> _parts = new(partCount);
        private int _vertexCount;
        private int _indexCount;
        private int _largestPart;
        private bool _anyColors;

        public Material Material { get; } = material;

        public int Layer { get; } = layer;

        public bool Shadows { get; } = shadows;

        public void Add(MeshRenderer renderer, int subMesh, Matrix4x4 matrix, VertexMap map, Color32? tint)
        {
            var mesh = renderer.Mesh!;
            var tris = mesh.GetTriangles(subMesh);
            int used = CountUsed(tris, mesh.VertexCount, map);
            var centre = mesh.Bounds.Transformed(matrix).Center;
            _parts.Add(new Part(renderer, subMesh, new Vector2(centre.X, centre.Z), used, tint));
            _vertexCount += used;
            _largestPart = Math.Max(_largestPart, used);
            _indexCount += tris.Length - (tris.Length % 3);
            _anyColors |= tint is not null || (mesh.Colors is { } c && c.Length == mesh.VertexCount);
        }

        // The GPU cuts a mesh into chunks in triangle order; parts in Z-order make each chunk one compact area.
        // Parts of one square keep the order they came in.
        private void LayOutByArea()
        {
            var min = new Vector2(float.MaxValue);
            foreach (var part in _parts)
            {
                min = Vector2.Min(min, part.Centre);
            }

            var keys = new ulong[_parts.Count];
            for (int i = 0; i < keys.Length; i++)
            {
                var c = _parts[i].Centre;
                uint x = (uint)Math.Clamp((int)((c.X - min.X) / AREA), 0, 0xFFFF);
                uint z = (uint)Math.Clamp((int)((c.Y - min.Y) / AREA), 0, 0xFFFF);
                keys[i] = ((ulong)(Spread(x) | (Spread(z) << 1)) << 32) | (uint)i;
            }

            keys.AsSpan().Sort(CollectionsMarshal.AsSpan(_parts));
        }

        // The low 16 bits of v moved to the even bit positions.
        private static uint Spread(uint v)
        {
            v = (v | (v << 8)) & 0x00FF00FF;
            v = (v | (v << 4)) & 0x0F0F0F0F;
            v = (v | (v << 2)) & 0x33333333;
            return (v | (v << 1)) & 0x55555555;
        }

        private static Color32 Times(Color32 a, Color32 b) =>
            new((byte)(((a.R * b.R) + 127) / 255), (byte)(((a.G * b.G) + 127) / 255), (byte)(((a.B * b.B) + 127) / 255), (byte)(((a.A * b.A) + 127) / 255));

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

        public Mesh ToMesh(string name, VertexMap map, Matrix4x4 toRoot)
        {
            if (_vertexCount > Gpu.GpuMesh.MAX_CHUNK_VERTICES)
            {
                LayOutByArea();
            }

            var vertices = new Vector3[_vertexCount];
            var normals = new Vector3[_vertexCount];
            // Merged plain colours sample no texture (nobody else holds their material to give it one), so keep no uvs.
            var uvs = plainColours ? null : new Vector2[_vertexCount];
            var colours = _anyColors ? new Color32[_vertexCount] : null;

            // Cut into GPU chunks here, between parts, the indices fit in 16 bits instead of 32 (a large track
            // has three indices per vertex). Only a part too large for any chunk keeps the mesh at 32 bits.
            bool narrow = _largestPart <= Gpu.GpuMesh.MAX_CHUNK_VERTICES;
            var wide = narrow ? null : new int[_indexCount];
            var indices = narrow ? new ushort[_indexCount] : null;
            var chunks = new List<MeshChunk>();
            int chunkVertex = 0, chunkIndex = 0;
            int v = 0, x = 0;
            foreach (var part in _parts)
            {
                if (narrow && v - chunkVertex + part.Vertices > Gpu.GpuMesh.MAX_CHUNK_VERTICES)
                {
                    chunks.Add(new MeshChunk(chunkIndex, x - chunkIndex, chunkVertex, v - chunkVertex));
                    (chunkVertex, chunkIndex) = (v, x);
                }

                var mesh = part.Renderer.Mesh!;
                var verts = mesh.Vertices;
                var norms = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
                var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
                var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
                var matrix = part.Renderer.transform.LocalToWorldMatrix * toRoot;
                var tint = part.Tint;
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
                    if (flip)
                    {
                        (b, c2) = (c2, b);
                    }

                    if (indices is not null)
                    {
                        indices[x++] = (ushort)(a - chunkVertex);
                        indices[x++] = (ushort)(b - chunkVertex);
                        indices[x++] = (ushort)(c2 - chunkVertex);
                    }
                    else
                    {
                        wide![x++] = a;
                        wide[x++] = b;
                        wide[x++] = c2;
                    }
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
                    if (uvs is not null)
                    {
                        uvs[m] = uv is null ? Vector2.Zero : uv[i];
                    }
                    if (colours is not null)
                    {
                        colours[m] = colors is null ? tint ?? new Color32(255, 255, 255) : tint is { } t ? Times(t, colors[i]) : colors[i];
                    }

                    return m;
                }
            }

            var merged = new Mesh
            {
                Name = name,
                Vertices = vertices,
                Normals = normals,
                Uv = uvs ?? [],
                Colors = colours,
            };
            if (indices is not null)
            {
                chunks.Add(new MeshChunk(chunkIndex, x - chunkIndex, chunkVertex, v - chunkVertex));
                merged.SetTriangles(indices, [.. chunks], 0);
            }
            else
            {
                merged.SetTriangles(wide!, 0);
            }

            return merged;
        }
    }
}
