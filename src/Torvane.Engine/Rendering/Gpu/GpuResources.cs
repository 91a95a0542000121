using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Torvane.Engine.Gpu;

/// <summary>
/// The GPU copy of a mesh: per sub-mesh, one or more raylib meshes. raylib indexes with 16 bits, so a
/// large sub-mesh is cut into chunks that each carry their own vertices; each chunk keeps its local
/// bounds, so a merged track draws (and shadows) only the chunks in view.
/// </summary>
internal sealed class GpuMesh
{
    public required RlMesh[][] SubMeshes;
    public required Bounds[][] ChunkBounds;
    public required int Generation;
    public required int Version;
    public required WeakReference<Mesh> Owner;

    /// <summary>The backend's frame stamp of the last draw.</summary>
    public int LastUsed;

    public static unsafe GpuMesh Upload(Mesh mesh, int generation)
    {
        var subs = new RlMesh[mesh.SubMeshCount][];
        var bounds = new Bounds[subs.Length][];
        for (int s = 0; s < subs.Length; s++)
        {
            (subs[s], bounds[s]) = UploadSubMesh(mesh, s);
        }

        return new GpuMesh { SubMeshes = subs, ChunkBounds = bounds, Generation = generation, Version = mesh._version, Owner = new WeakReference<Mesh>(mesh) };
    }

    /// <summary>
    /// Vertices per chunk: within 16-bit indices, and small enough that culling chunks of a merged track
    /// (whose triangles run along the track) leaves out most of what is off-view.
    /// </summary>
    internal const int MAX_CHUNK_VERTICES = 8192;

    private static (RlMesh[] Chunks, Bounds[] Bounds) UploadSubMesh(Mesh mesh, int subMesh)
    {
        var tris = mesh.GetTriangles(subMesh);
        if (tris.Length == 0)
        {
            return ([], []);
        }

        var chunks = new List<RlMesh>();
        var chunkBounds = new List<Bounds>();
        var local = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        var used = new List<int>();
        var indices = new List<ushort>();
        int chunkId = 0;
        int t = 0;
        while (t < tris.Length)
        {
            chunkId++;
            used.Clear();
            indices.Clear();
            for (; t + 2 < tris.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (stamp[tris[t + k]] != chunkId)
                    {
                        fresh++;
                    }
                }

                if (used.Count + fresh > MAX_CHUNK_VERTICES)
                {
                    break;
                }

                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (stamp[v] != chunkId)
                    {
                        stamp[v] = chunkId;
                        local[v] = used.Count;
                        used.Add(v);
                    }

                    indices.Add((ushort)local[v]);
                }
            }

            chunks.Add(UploadChunk(mesh, used, indices));
            var verts = mesh.Vertices;
            Vector3 min = verts[used[0]], max = min;
            foreach (int v in used)
            {
                min = Vector3.Min(min, verts[v]);
                max = Vector3.Max(max, verts[v]);
            }

            chunkBounds.Add(Bounds.FromMinMax(min, max));
        }

        return ([.. chunks], [.. chunkBounds]);
    }

    private static unsafe RlMesh UploadChunk(Mesh mesh, List<int> used, List<ushort> indices)
    {
        int n = used.Count;
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
        var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort))),
        };
        if (colors is not null)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        }

        for (int i = 0; i < n; i++)
        {
            int v = used[i];
            var p = verts[v];
            m.Vertices[(i * 3) + 0] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            var nn = normals is null ? System.Numerics.Vector3.UnitY : normals[v];
            m.Normals[(i * 3) + 0] = nn.X;
            m.Normals[(i * 3) + 1] = nn.Y;
            m.Normals[(i * 3) + 2] = nn.Z;
            var t = uv is null ? System.Numerics.Vector2.Zero : uv[v];
            m.TexCoords[(i * 2) + 0] = t.X;
            m.TexCoords[(i * 2) + 1] = t.Y;
            if (colors is not null)
            {
                var col = colors[v];
                m.Colors[(i * 4) + 0] = col.R;
                m.Colors[(i * 4) + 1] = col.G;
                m.Colors[(i * 4) + 2] = col.B;
                m.Colors[(i * 4) + 3] = col.A;
            }
        }

        for (int i = 0; i < indices.Count; i++)
        {
            m.Indices[i] = indices[i];
        }

        Raylib.UploadMesh(ref m, false);

        // The GPU holds the data now. raylib draws indexed only while the index array is set, so that one stays.
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        if (m.Colors != null)
        {
            Raylib.MemFree(m.Colors);
            m.Colors = null;
        }

        return m;
    }

    public void Unload()
    {
        foreach (var sub in SubMeshes)
        {
            foreach (var m in sub)
            {
                Raylib.UnloadMesh(m);
            }
        }

        SubMeshes = [];
    }
}

/// <summary>The GPU copy of a <see cref="Texture2D"/>.</summary>
internal sealed class GpuTexture
{
    public required RlTexture Texture;
    public required int Generation;
    public required int Version;
    public required WeakReference<Texture2D> Owner;

    /// <summary>The backend's frame stamp of the last draw.</summary>
    public int LastUsed;

    public static unsafe GpuTexture Upload(Texture2D texture, int generation)
    {
        var image = texture.Image;
        RlTexture tex;
        fixed (byte* p = image.Pixels)
        {
            var rl = new Raylib_cs.Image
            {
                Data = p,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(rl);
        }

        if (texture.FilterMode == FilterMode.Trilinear)
        {
            Raylib.GenTextureMipmaps(ref tex);
        }

        Raylib.SetTextureFilter(tex, texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => TextureFilter.Trilinear,
        });
        if (texture.FilterMode == FilterMode.Trilinear)
        {
            // On top of the mipmaps: surfaces seen at a grazing angle (the ground, long roads) stay sharp
            // instead of smearing. Raylib leaves the setting alone where the driver has no such filtering.
            Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        }

        Raylib.SetTextureWrap(tex, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return new GpuTexture { Texture = tex, Generation = generation, Version = texture._version, Owner = new WeakReference<Texture2D>(texture) };
    }

    public void Unload()
    {
        Raylib.UnloadTexture(Texture);
    }
}
