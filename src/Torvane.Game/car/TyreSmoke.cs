using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// Tyre smoke: while playing, soft round puffs leave the wheel's contact point, rise, grow and fade.
/// Every puff of the wheel is one camera-facing quad in a single world-space mesh, rewritten each frame
/// back to front with each puff's opacity in its vertex colours: one draw call for all of them, and a
/// pool made on the first skid, so a skid allocates nothing per frame.
/// </summary>
[VisualOnly]
public sealed class TyreSmoke : Behaviour
{
    public const int POOL_SIZE = 16;
    public const float PUFF_LIFETIME = 0.9f;
    private const float PUFFS_PER_SECOND = 14f;
    private const float START_SIZE = 0.45f;
    private const float END_SIZE = 1.9f;
    private const float RISE_SPEED = 0.7f;
    private const float FADE_IN = 0.12f;

    /// <summary>The shape of one puff: a unit quad facing -z, copied once per puff into the batched mesh.</summary>
    public Mesh? puffMesh;
    public Material? puffMaterial;

    [NonSerialized]
    private bool _playing;

    [NonSerialized]
    private float _due;

    [NonSerialized]
    private readonly Rng _rng = new(7);

    [NonSerialized]
    private GameObject? _holder;

    [NonSerialized]
    private MeshRenderer? _renderer;

    [NonSerialized]
    private Mesh? _batch;

    [NonSerialized]
    private Puff[] _puffs = [];

    [NonSerialized]
    private int[] _order = [];

    [NonSerialized]
    private float[] _distance = [];

    [NonSerialized]
    private int _next;

    public bool IsPlaying => _playing;

    /// <summary>Puffs now in the air.</summary>
    public int LivePuffs
    {
        get
        {
            int n = 0;
            foreach (var p in _puffs)
            {
                n += p.Alive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The puffs in the air: centre, width, age and opacity (0..1 of the material's).</summary>
    public IEnumerable<(Vector3 Position, float Size, float Age, float Alpha)> Puffs
    {
        get
        {
            foreach (var p in _puffs)
            {
                if (p.Alive)
                {
                    float t = p.Age / PUFF_LIFETIME;
                    yield return (p.Position, SizeAt(t), p.Age, AlphaAt(t));
                }
            }
        }
    }

    /// <summary>The one renderer of every puff; null before the first skid.</summary>
    public MeshRenderer? PuffRenderer => _renderer;

    public void Play() => _playing = true;

    public void Stop() => _playing = false;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_playing && puffMesh is not null)
        {
            EnsurePool();
            _due += dt * PUFFS_PER_SECOND;
            while (_due >= 1f)
            {
                _due -= 1f;
                Emit();
            }
        }

        for (int i = 0; i < _puffs.Length; i++)
        {
            ref var p = ref _puffs[i];
            if (p.Alive)
            {
                p.Age += dt;
                p.Position += p.Drift * dt;
                p.Alive = p.Age < PUFF_LIFETIME;
            }
        }
    }

    // After the camera has moved in Update, so the quads face where it looks this frame.
    protected override void LateUpdate() => WriteBatch();

    protected override void OnDisable()
    {
        for (int i = 0; i < _puffs.Length; i++)
        {
            _puffs[i].Alive = false;
        }

        if (_renderer != null)
        {
            _renderer.enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_holder != null)
        {
            Destroy(_holder);
        }
    }

    /// <summary>Opacity over a puff's life (0..1): a quick fade-in, then a long fade-out.</summary>
    public static float AlphaAt(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        float fadeIn = MathF.Min(1f, t / FADE_IN);
        float fadeOut = 1f - t;
        return fadeIn * fadeOut * fadeOut;
    }

    /// <summary>Width of a puff in metres over its life (0..1): grows fast at first, then slower.</summary>
    public static float SizeAt(float t)
    {
        float eased = 1f - ((1f - t) * (1f - t));
        return START_SIZE + ((END_SIZE - START_SIZE) * eased);
    }

    /// <summary>
    /// A white disc whose opacity falls smoothly to nothing at its rim, with a few soft lumps so it reads
    /// as a cloud rather than a dot. Square, <paramref name="size"/> texels a side.
    /// </summary>
    public static Texture2D CreatePuffTexture(int size = 64)
    {
        var texture = new Texture2D(size, size) { Name = "TyreSmokePuff", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var lumps = new Rng(11);
        Span<Vector3> blobs = stackalloc Vector3[5];
        for (int i = 0; i < blobs.Length; i++)
        {
            blobs[i] = new Vector3(lumps.Range(-0.35f, 0.35f), lumps.Range(-0.35f, 0.35f), lumps.Range(0.25f, 0.45f));
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var uv = new Vector2(((x + 0.5f) / size * 2f) - 1f, ((y + 0.5f) / size * 2f) - 1f);
                float density = Falloff(uv.Length());
                foreach (var b in blobs)
                {
                    density = MathF.Max(density, 0.8f * Falloff(Vector2.Distance(uv, new Vector2(b.X, b.Y)) / (b.Z * 1.6f)));
                }

                // Nothing reaches the quad's edge, so its square outline never shows.
                density *= Falloff(uv.Length() * 1.06f);
                texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(density, 0f, 1f) * 255f)));
            }
        }

        texture.Apply();
        return texture;

        static float Falloff(float r)
        {
            float k = Math.Clamp(1f - r, 0f, 1f);
            return k * k * (3f - (2f * k));
        }
    }

    /// <summary>
    /// A unit quad in the x-y plane whose front faces -z, towards a camera looking along the object's
    /// +z. Its normals point along +y, so a lit puff is shaded like a cloud from above, whatever the view.
    /// </summary>
    public static Mesh CreatePuffMesh()
    {
        Vector3[] vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];
        Vector2[] uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        int[] triangles = [0, 2, 1, 0, 3, 2];
        return new Mesh(vertices, triangles, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], uv) { Name = "TyreSmokePuff" };
    }

    private void EnsurePool()
    {
        if (_puffs.Length > 0)
        {
            return;
        }

        // World-space puffs stay where they were let go; the holder goes with this behaviour.
        var shape = puffMesh!;
        int k = shape.VertexCount;
        var shapeTriangles = shape.GetTriangles(0);
        var vertices = new Vector3[POOL_SIZE * k];
        var normals = new Vector3[POOL_SIZE * k];
        var uv = new Vector2[POOL_SIZE * k];
        var colors = new Color32[POOL_SIZE * k];
        var triangles = new int[POOL_SIZE * shapeTriangles.Length];
        for (int i = 0; i < POOL_SIZE; i++)
        {
            for (int v = 0; v < k; v++)
            {
                normals[(i * k) + v] = shape.Normals.Length == k ? shape.Normals[v] : Vector3.UnitY;
                uv[(i * k) + v] = shape.Uv.Length == k ? shape.Uv[v] : Vector2.Zero;
            }

            for (int t = 0; t < shapeTriangles.Length; t++)
            {
                triangles[(i * shapeTriangles.Length) + t] = (i * k) + shapeTriangles[t];
            }
        }

        _batch = new Mesh(vertices, triangles, normals, uv, colors) { Name = "TyreSmokePuffs" };
        _holder = new GameObject("TyreSmokePuffs");
        _renderer = _holder.AddComponent<MeshRenderer>();
        _renderer.Mesh = _batch;
        _renderer.SharedMaterial = puffMaterial ?? new Material(MaterialKind.Transparent);
        _renderer.CastShadows = false;
        _renderer.enabled = false;
        _puffs = new Puff[POOL_SIZE];
        _order = new int[POOL_SIZE];
        _distance = new float[POOL_SIZE];
    }

    private void Emit()
    {
        // The oldest puff gives way when every one is in the air.
        ref var p = ref _puffs[_next];
        _next = (_next + 1) % _puffs.Length;
        p.Age = 0f;
        p.Alive = true;
        p.Drift = new Vector3(_rng.Range(-0.35f, 0.35f), RISE_SPEED * _rng.Range(0.8f, 1.2f), _rng.Range(-0.35f, 0.35f));
        p.Position = transform.Position + new Vector3(_rng.Range(-0.15f, 0.15f), 0.15f, _rng.Range(-0.15f, 0.15f));
    }

    /// <summary>
    /// Writes the live puffs into the batched mesh, farthest first so they blend as separate quads sorted
    /// back to front would; the slots left over collapse onto the nearest puff with no area and no opacity.
    /// </summary>
    private void WriteBatch()
    {
        if (_batch is null || _renderer == null)
        {
            return;
        }

        var camera = Camera.Main;
        int live = 0;
        var eye = camera != null ? camera.transform.Position : transform.Position;
        for (int i = 0; i < _puffs.Length; i++)
        {
            if (_puffs[i].Alive)
            {
                float d = Vector3.DistanceSquared(_puffs[i].Position, eye);
                int j = live++;
                while (j > 0 && _distance[j - 1] < d)
                {
                    _order[j] = _order[j - 1];
                    _distance[j] = _distance[j - 1];
                    j--;
                }

                _order[j] = i;
                _distance[j] = d;
            }
        }

        _renderer.enabled = live > 0;
        if (live == 0)
        {
            return;
        }

        var facing = camera != null ? CameraFacingBillboard.FacingRotation(camera.transform) : Quaternion.Identity;
        var shape = puffMesh!.Vertices;
        int k = shape.Length;
        var vertices = _batch.Vertices;
        var colors = _batch.Colors!;
        for (int slot = 0; slot < _puffs.Length; slot++)
        {
            ref var p = ref _puffs[_order[Math.Min(slot, live - 1)]];
            float t = p.Age / PUFF_LIFETIME;
            float size = slot < live ? SizeAt(t) : 0f;
            byte alpha = slot < live ? (byte)MathF.Round(AlphaAt(t) * 255f) : (byte)0;
            for (int v = 0; v < k; v++)
            {
                vertices[(slot * k) + v] = p.Position + Vector3.Transform(shape[v] * size, facing);
                colors[(slot * k) + v] = new Color32(255, 255, 255, alpha);
            }
        }

        _batch.RecalculateBounds();
        _batch.MarkChanged();
    }

    private struct Puff
    {
        public bool Alive;
        public float Age;
        public Vector3 Position;
        public Vector3 Drift;
    }
}
