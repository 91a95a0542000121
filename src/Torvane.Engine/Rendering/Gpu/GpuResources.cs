using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>Per sub-mesh and chunk: its triangles in runs, each with its local bounds, so a view draws only the runs it sees.</summary>
    public required Cluster[][][] Clusters;
    public required int Generation;
    public required int Version;
    public required WeakReference<Mesh> Owner;

    /// <summary>The backend's frame stamp of the last draw.</summary>
    public int LastUsed;

    /// <summary>
    /// Kept only for a mesh that changed after it was first drawn (a growing skid trail): the index lists
    /// the chunks were cut from and, per chunk, the mesh vertex behind each chunk vertex. While the index
    /// lists and the vertex count stay the same, a change goes into the existing buffers instead of new ones.
    /// </summary>
    private int[][]? _sourceTriangles;
    private int[][][]? _chunkVertices;
    private int _sourceVertexCount;
    private bool _sourceHasColors;

    private static float[] _scratch = [];
    private static byte[] _scratchColors = [];

    /// <summary>Uploads every sub-mesh; <paramref name="keepLayout"/> remembers how, so later vertex edits can update in place.</summary>
    public static unsafe GpuMesh Upload(Mesh mesh, int generation, bool keepLayout = false)
    {
        var subs = new RlMesh[mesh.SubMeshCount][];
        var bounds = new Bounds[subs.Length][];
        var clusters = new Cluster[subs.Length][][];
        var sources = keepLayout ? new int[subs.Length][][] : null;
        for (int s = 0; s < subs.Length; s++)
        {
            (subs[s], bounds[s], clusters[s], var used) = UploadSubMesh(mesh, s, keepLayout);
            if (sources is not null)
            {
                sources[s] = used!;
            }
        }

        var gpu = new GpuMesh { SubMeshes = subs, ChunkBounds = bounds, Clusters = clusters, Generation = generation, Version = mesh._version, Owner = new WeakReference<Mesh>(mesh) };
        if (sources is not null)
        {
            gpu._chunkVertices = sources;
            gpu._sourceTriangles = new int[subs.Length][];
            for (int s = 0; s < subs.Length; s++)
            {
                gpu._sourceTriangles[s] = mesh.GetTriangles(s).ToArray();
            }

            gpu._sourceVertexCount = mesh.VertexCount;
            gpu._sourceHasColors = mesh.Colors is { } c && c.Length == mesh.VertexCount;
        }

        return gpu;
    }

    /// <summary>
    /// Writes the mesh's current vertex data into this copy's buffers when only vertex data changed since
    /// the upload (same index lists, vertex count and colour presence); false when it must be uploaded anew.
    /// </summary>
    public bool TryUpdateVertices(Mesh mesh)
    {
        if (_sourceTriangles is null || _chunkVertices is null || mesh.VertexCount != _sourceVertexCount
            || mesh.SubMeshCount != _sourceTriangles.Length || (mesh.Colors is { } c && c.Length == mesh.VertexCount) != _sourceHasColors)
        {
            return false;
        }

        for (int s = 0; s < _sourceTriangles.Length; s++)
        {
            if (!mesh.GetTriangles(s).AsSpan().SequenceEqual(_sourceTriangles[s]))
            {
                return false;
            }
        }

        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
        var colors = _sourceHasColors ? mesh.Colors : null;
        for (int s = 0; s < SubMeshes.Length; s++)
        {
            for (int k = 0; k < SubMeshes[s].Length; k++)
            {
                var used = _chunkVertices[s][k];
                var chunk = SubMeshes[s][k];
                int n = used.Length;
                if (_scratch.Length < n * 3)
                {
                    _scratch = new float[Math.Max(n * 3, _scratch.Length * 2)];
                }

                Vector3 min = verts[used[0]], max = min;
                for (int i = 0; i < n; i++)
                {
                    var p = verts[used[i]];
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    _scratch[(i * 3) + 0] = p.X;
                    _scratch[(i * 3) + 1] = p.Y;
                    _scratch[(i * 3) + 2] = p.Z;
                }

                Raylib.UpdateMeshBuffer<float>(chunk, RlMesh.VboIdIndexVertices, _scratch.AsSpan(0, n * 3), 0);
                for (int i = 0; i < n; i++)
                {
                    var nn = normals is null ? Vector3.UnitY : normals[used[i]];
                    _scratch[(i * 3) + 0] = nn.X;
                    _scratch[(i * 3) + 1] = nn.Y;
                    _scratch[(i * 3) + 2] = nn.Z;
                }

                Raylib.UpdateMeshBuffer<float>(chunk, RlMesh.VboIdIndexNormals, _scratch.AsSpan(0, n * 3), 0);
                for (int i = 0; i < n; i++)
                {
                    var t = uv is null ? Vector2.Zero : uv[used[i]];
                    _scratch[(i * 2) + 0] = t.X;
                    _scratch[(i * 2) + 1] = t.Y;
                }

                Raylib.UpdateMeshBuffer<float>(chunk, RlMesh.VboIdIndexTexCoords, _scratch.AsSpan(0, n * 2), 0);
                if (colors is not null)
                {
                    if (_scratchColors.Length < n * 4)
                    {
                        _scratchColors = new byte[Math.Max(n * 4, _scratchColors.Length * 2)];
                    }

                    for (int i = 0; i < n; i++)
                    {
                        var col = colors[used[i]];
                        _scratchColors[(i * 4) + 0] = col.R;
                        _scratchColors[(i * 4) + 1] = col.G;
                        _scratchColors[(i * 4) + 2] = col.B;
                        _scratchColors[(i * 4) + 3] = col.A;
                    }

                    Raylib.UpdateMeshBuffer<byte>(chunk, RlMesh.VboIdIndexColors, _scratchColors.AsSpan(0, n * 4), 0);
                }

                ChunkBounds[s][k] = Bounds.FromMinMax(min, max);
                Clusters[s][k][0] = new Cluster(0, chunk.TriangleCount * 3, ChunkBounds[s][k]);
            }
        }

        Version = mesh._version;
        return true;
    }

    /// <summary>
    /// Vertices per chunk: as many as 16-bit indices reach, so a merged track is few draw calls. Merging
    /// lays out such a large mesh area by area, so that each chunk still covers one part of the world and
    /// culling chunks leaves out what is off-view.
    /// </summary>
    internal const int MAX_CHUNK_VERTICES = 65535;

    /// <summary>
    /// Triangles per cluster: merged meshes are laid out area by area, so a run of this many neighbouring
    /// triangles covers a piece or two of a track. A mesh whose vertices change later keeps one cluster per
    /// chunk (its clusters' bounds would have to follow every change).
    /// </summary>
    internal const int CLUSTER_TRIANGLES = 1024;

    private static (RlMesh[] Chunks, Bounds[] Bounds, Cluster[][] Clusters, int[][]? Used) UploadSubMesh(Mesh mesh, int subMesh, bool keepLayout)
    {
        if (mesh.Narrow(subMesh) is { } narrow)
        {
            return UploadChunks(mesh, narrow.Indices, narrow.Chunks, keepLayout);
        }

        var tris = mesh.GetTriangles(subMesh);
        if (tris.Length == 0)
        {
            return ([], [], [], keepLayout ? [] : null);
        }

        var chunks = new List<RlMesh>();
        var chunkBounds = new List<Bounds>();
        var chunkClusters = new List<Cluster[]>();
        var chunkUsed = keepLayout ? new List<int[]>() : null;

        // Borrowed: a merged track's first frame uploads hundreds of thousands of vertices.
        int n = mesh.VertexCount;
        var local = System.Buffers.ArrayPool<int>.Shared.Rent(n);
        var stamp = System.Buffers.ArrayPool<int>.Shared.Rent(n);
        Array.Clear(stamp, 0, n);
        var used = new List<int>(Math.Min(n, MAX_CHUNK_VERTICES));
        var indices = new List<ushort>(Math.Min(tris.Length, 2 * MAX_CHUNK_VERTICES));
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

            chunks.Add(UploadChunk(mesh, 0, CollectionsMarshal.AsSpan(used), used.Count, CollectionsMarshal.AsSpan(indices)));
            var box = ChunkBoundsOf(mesh.Vertices, 0, CollectionsMarshal.AsSpan(used), used.Count);
            chunkBounds.Add(box);
            chunkClusters.Add(ClustersOf(mesh.Vertices, 0, CollectionsMarshal.AsSpan(used), CollectionsMarshal.AsSpan(indices), box, keepLayout));
            chunkUsed?.Add([.. used]);
        }

        System.Buffers.ArrayPool<int>.Shared.Return(local);
        System.Buffers.ArrayPool<int>.Shared.Return(stamp);
        return ([.. chunks], [.. chunkBounds], [.. chunkClusters], chunkUsed is null ? null : [.. chunkUsed]);
    }

    // A mesh merged into 16-bit chunks is already cut the way the GPU draws it: each chunk goes up as it is.
    private static (RlMesh[] Chunks, Bounds[] Bounds, Cluster[][] Clusters, int[][]? Used) UploadChunks(Mesh mesh, ushort[] indices, MeshChunk[] chunks, bool keepLayout)
    {
        var meshes = new List<RlMesh>(chunks.Length);
        var bounds = new List<Bounds>(chunks.Length);
        var clusters = new List<Cluster[]>(chunks.Length);
        var used = keepLayout ? new List<int[]>(chunks.Length) : null;
        foreach (var chunk in chunks)
        {
            if (chunk.IndexCount == 0)
            {
                continue;
            }

            var own = indices.AsSpan(chunk.FirstIndex, chunk.IndexCount);
            meshes.Add(UploadChunk(mesh, chunk.FirstVertex, [], chunk.VertexCount, own));
            var box = ChunkBoundsOf(mesh.Vertices, chunk.FirstVertex, [], chunk.VertexCount);
            bounds.Add(box);
            clusters.Add(ClustersOf(mesh.Vertices, chunk.FirstVertex, [], own, box, keepLayout));
            used?.Add([.. Enumerable.Range(chunk.FirstVertex, chunk.VertexCount)]);
        }

        return ([.. meshes], [.. bounds], [.. clusters], used is null ? null : [.. used]);
    }

    // A chunk's triangles in runs of CLUSTER_TRIANGLES, each with the box around its vertices (those listed
    // in used, or when it is empty, first plus the index); one run of the whole chunk when asked or small.
    private static Cluster[] ClustersOf(Vector3[] verts, int first, ReadOnlySpan<int> used, ReadOnlySpan<ushort> indices, Bounds chunkBox, bool whole)
    {
        const int RUN = CLUSTER_TRIANGLES * 3;
        if (whole || indices.Length <= RUN)
        {
            return [new Cluster(0, indices.Length, chunkBox)];
        }

        var runs = new Cluster[(indices.Length + RUN - 1) / RUN];
        for (int r = 0; r < runs.Length; r++)
        {
            int start = r * RUN, count = Math.Min(RUN, indices.Length - start);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (ushort i in indices.Slice(start, count))
            {
                var p = verts[used.IsEmpty ? first + i : used[i]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            runs[r] = new Cluster(start, count, Bounds.FromMinMax(min, max));
        }

        return runs;
    }

    // The box around a chunk's vertices: those listed in used, or when it is empty, count from first on.
    private static Bounds ChunkBoundsOf(Vector3[] verts, int first, ReadOnlySpan<int> used, int count)
    {
        Vector3 min = verts[used.IsEmpty ? first : used[0]], max = min;
        for (int i = 0; i < count; i++)
        {
            var p = verts[used.IsEmpty ? first + i : used[i]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }

    // One raylib mesh of count vertices: those listed in used, or when it is empty, count from first on.
    private static unsafe RlMesh UploadChunk(Mesh mesh, int first, ReadOnlySpan<int> used, int count, ReadOnlySpan<ushort> indices)
    {
        int n = count;
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == verts.Length ? mesh.Uv : null;
        var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        if (colors is not null)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        }

        for (int i = 0; i < n; i++)
        {
            int v = used.IsEmpty ? first + i : used[i];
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

        indices.CopyTo(new Span<ushort>(m.Indices, indices.Length));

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

/// <summary>A run of a chunk's triangles: where it starts in the chunk's index list, how many indices, and its local bounds.</summary>
internal readonly record struct Cluster(int FirstIndex, int IndexCount, Bounds Bounds);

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
