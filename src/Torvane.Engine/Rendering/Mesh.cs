using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// A stretch of a sub-mesh that the GPU draws as one chunk: <see cref="IndexCount"/> 16-bit indices from
/// <see cref="FirstIndex"/>, each counted from <see cref="FirstVertex"/>, reaching at most
/// <see cref="VertexCount"/> vertices (no more than 65,535).
/// </summary>
internal readonly record struct MeshChunk(int FirstIndex, int IndexCount, int FirstVertex, int VertexCount);

/// <summary>
/// Triangle geometry built from arrays: positions, normals, texture coordinates, optional vertex colours,
/// and one index list per sub-mesh (each sub-mesh is drawn with its own material slot). Triangles are wound
/// so that (v1 − v0) × (v2 − v0) points out of the surface. The GPU copy is made lazily when a window
/// draws the mesh; changing any array marks it for a new upload. The GPU copy is freed by
/// <see cref="Dispose"/>, or after the scene that drew it unloads if the next scene does not use it.
/// </summary>
public sealed class Mesh : IDisposable
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[]? _colors;
    private readonly List<int[]> _subMeshes = [[]];

    // Per sub-mesh, its indices in 16-bit chunks instead of _subMeshes' list (left empty then); null for none.
    private List<(ushort[] Indices, MeshChunk[] Chunks)?>? _narrow;

    private static int _nextId;

    [NonSerialized]
    internal int _version = 1;

    /// <summary>Orders meshes when drawing sorts by them; unique per mesh.</summary>
    [NonSerialized]
    internal readonly int _id = Interlocked.Increment(ref _nextId);

    [NonSerialized]
    internal object? _gpu;

    [NonSerialized]
    private Mesh? _caster;

    [NonSerialized]
    private int _casterVersion;

    [NonSerialized]
    private int _casterSlots;

    public Mesh()
    {
    }

    /// <summary>A one-sub-mesh mesh; normals are computed when not given.</summary>
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color32[]? colors = null)
    {
        Vertices = vertices;
        if (uv is not null)
        {
            Uv = uv;
        }

        if (colors is not null)
        {
            Colors = colors;
        }

        SetTriangles(triangles, 0);
        if (normals is not null)
        {
            Normals = normals;
        }
        else
        {
            RecalculateNormals();
        }
    }

    public string Name { get; set; } = "";

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Touch();
        }
    }

    /// <summary>One normal per vertex; an array of another length is ignored when drawing (treated as none).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            Touch();
        }
    }

    /// <summary>Texture coordinates, one per vertex.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Touch();
        }
    }

    /// <summary>Optional vertex colours multiplied into the material colour; null for none.</summary>
    public Color32[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            }

            while (_subMeshes.Count < value)
            {
                _subMeshes.Add([]);
            }

            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }

            if (_narrow is not null && _narrow.Count > value)
            {
                _narrow.RemoveRange(value, _narrow.Count - value);
            }

            Touch();
        }
    }

    /// <summary>The indices of every sub-mesh in order; setting it makes a mesh of one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1)
            {
                return GetTriangles(0);
            }

            var all = new List<int>();
            for (int s = 0; s < _subMeshes.Count; s++)
            {
                all.AddRange(GetTriangles(s));
            }

            return [.. all];
        }

        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>The local-space box around every vertex.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>
    /// A sub-mesh's index list. For one held in 16-bit chunks this is a new array on every call: read
    /// <see cref="GetIndexCount"/> where only the size matters.
    /// </summary>
    public int[] GetTriangles(int subMesh)
    {
        if (Narrow(subMesh) is not { } narrow)
        {
            return _subMeshes[subMesh];
        }

        var wide = new int[narrow.Indices.Length];
        foreach (var chunk in narrow.Chunks)
        {
            for (int i = chunk.FirstIndex; i < chunk.FirstIndex + chunk.IndexCount; i++)
            {
                wide[i] = chunk.FirstVertex + narrow.Indices[i];
            }
        }

        return wide;
    }

    /// <summary>How many indices a sub-mesh has (three per triangle), without copying them.</summary>
    public int GetIndexCount(int subMesh) => Narrow(subMesh) is { } narrow ? narrow.Indices.Length : _subMeshes[subMesh].Length;

    /// <summary>The sub-mesh's 16-bit chunks, when it is held that way.</summary>
    internal (ushort[] Indices, MeshChunk[] Chunks)? Narrow(int subMesh) =>
        _narrow is not null && subMesh < _narrow.Count ? _narrow[subMesh] : null;

    /// <summary>
    /// The sub-meshes whose bits are set in <paramref name="slots"/> as one sub-mesh over the same vertices:
    /// a depth pass ignores materials, so a moving caster of several slots costs it one draw call. Kept until
    /// this mesh or the slots change.
    /// </summary>
    internal Mesh CasterMesh(int slots)
    {
        if (_caster is not null && _casterVersion == _version && _casterSlots == slots)
        {
            return _caster;
        }

        int count = 0;
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            count += (slots & (1 << s)) != 0 ? GetIndexCount(s) : 0;
        }

        var triangles = new int[count];
        int at = 0;
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            if ((slots & (1 << s)) != 0)
            {
                GetTriangles(s).CopyTo(triangles, at);
                at += GetIndexCount(s);
            }
        }

        _caster?.Dispose();
        _caster = new Mesh { Name = Name + " (caster)", Vertices = _vertices, Normals = _normals };
        _caster.SetTriangles(triangles, 0);
        _casterVersion = _version;
        _casterSlots = slots;
        return _caster;
    }

    /// <summary>Sets a sub-mesh's index list (three per triangle, each a valid vertex index).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"{triangles.Length} indices do not make whole triangles.", nameof(triangles));
        }

        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
            }
        }

        if (subMesh >= _subMeshes.Count)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = triangles;
        if (_narrow is not null && subMesh < _narrow.Count)
        {
            _narrow[subMesh] = null;
        }

        Touch();
    }

    /// <summary>
    /// Sets a sub-mesh's indices as 16-bit chunks, half the memory of <see cref="SetTriangles(int[], int)"/>
    /// for a large merged mesh: the chunks follow each other through <paramref name="indices"/>, each
    /// whole triangles that reach only its own vertices.
    /// </summary>
    internal void SetTriangles(ushort[] indices, MeshChunk[] chunks, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(chunks);
        int next = 0;
        foreach (var chunk in chunks)
        {
            if (chunk.FirstIndex != next || chunk.IndexCount < 0 || chunk.IndexCount % 3 != 0 || chunk.VertexCount is < 0 or > ushort.MaxValue
                || chunk.FirstVertex < 0 || chunk.FirstVertex + chunk.VertexCount > _vertices.Length)
            {
                throw new ArgumentException($"Chunk {chunk} does not follow index {next} with whole triangles over the {_vertices.Length} vertices.", nameof(chunks));
            }

            next += chunk.IndexCount;
            if (next > indices.Length)
            {
                throw new ArgumentException($"Chunk {chunk} runs past the {indices.Length} indices.", nameof(chunks));
            }

            // The library's vectorised search, fast from the first call: a large merge checks over a million indices.
            var span = indices.AsSpan(chunk.FirstIndex, chunk.IndexCount);
            if (span.IndexOfAnyInRange((ushort)chunk.VertexCount, ushort.MaxValue) is int bad and >= 0)
            {
                throw new ArgumentException($"Index {span[bad]} is outside chunk {chunk}.", nameof(indices));
            }
        }

        if (next != indices.Length)
        {
            throw new ArgumentException($"The chunks cover {next} of {indices.Length} indices.", nameof(chunks));
        }

        if (subMesh >= _subMeshes.Count)
        {
            SubMeshCount = subMesh + 1;
        }

        _narrow ??= [];
        while (_narrow.Count < _subMeshes.Count)
        {
            _narrow.Add(null);
        }

        _subMeshes[subMesh] = [];
        _narrow[subMesh] = (indices, chunks);
        Touch();
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            for (int s = 0; s < _subMeshes.Count; s++)
            {
                n += GetIndexCount(s) / 3;
            }

            return n;
        }
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' outward normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            var tris = GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        Normals = n;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _narrow = null;
        Bounds = default;
        Touch();
    }

    /// <summary>
    /// Frees the GPU copy now (call on the main thread). The arrays stay: drawing the mesh again uploads
    /// it again.
    /// </summary>
    public void Dispose()
    {
        if (Gpu.GpuBackend.Current is { } gpu)
        {
            gpu.Release(this);
        }

        _gpu = null;
        _caster?.Dispose();
    }

    /// <summary>Marks the mesh as changed after its arrays were edited in place.</summary>
    public void MarkChanged() => Touch();

    private void Touch() => _version++;

    /// <summary>An axis-aligned box of the given size centred on the origin, with per-face normals and uvs.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u × v = n for every face below, so corners in this order wind outward.
            int b = verts.Count;
            var c = n * MathF.Abs(Vector3.Dot(n, h));
            var du = u * MathF.Abs(Vector3.Dot(u, h));
            var dv = v * MathF.Abs(Vector3.Dot(v, h));
            verts.Add(c - du - dv);
            verts.Add(c + du - dv);
            verts.Add(c + du + dv);
            verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++)
            {
                norms.Add(n);
            }

            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            uvs.Add(new Vector2(0, 0));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh([.. verts], [.. tris], [.. norms], [.. uvs]) { Name = "Box" };
    }

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin; uvs repeat <paramref name="tiles"/> times.</summary>
    public static Mesh CreatePlane(float width, float depth, float tiles = 1f)
    {
        float x = width * 0.5f, z = depth * 0.5f;
        Vector3[] v = [new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z)];
        Vector2[] uv = [new(0, 0), new(tiles, 0), new(tiles, tiles), new(0, tiles)];
        // (v1 - v0) x (v2 - v0) with v0 = (-x,-z), v1 = (-x,z), v2 = (x,z) points up.
        int[] t = [0, 3, 2, 0, 2, 1];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return new Mesh(v, t, n, uv) { Name = "Plane" };
    }
}
