using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// Tyre smoke: while playing, soft round puffs leave the wheel's contact point, rise, grow and fade.
/// The puffs are camera-facing quads from a small pool made on the first skid, so a skid allocates
/// nothing per frame; each puff has its own copy of the material for its opacity.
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
    private Puff[] _puffs = [];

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

    /// <summary>The pooled puff objects, alive or not; empty before the first skid.</summary>
    public IEnumerable<(GameObject Puff, float Age, float Alpha)> Puffs => _puffs.Select(p => (p.Object, p.Age, p.Material.BaseColor.A));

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
            if (_puffs[i].Alive)
            {
                Advance(ref _puffs[i], dt);
            }
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _puffs.Length; i++)
        {
            Hide(ref _puffs[i]);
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
        _holder = new GameObject("TyreSmokePuffs");
        _puffs = new Puff[POOL_SIZE];
        for (int i = 0; i < POOL_SIZE; i++)
        {
            var go = new GameObject("SmokePuff");
            go.transform.SetParent(_holder.transform, worldPositionStays: false);
            var renderer = go.AddComponent<MeshRenderer>();
            var material = new Material(puffMaterial ?? new Material(MaterialKind.Transparent)) { Name = "TyreSmokePuff" };
            renderer.Mesh = puffMesh;
            renderer.SharedMaterial = material;
            renderer.CastShadows = false;
            renderer.enabled = false;
            var billboard = go.AddComponent<CameraFacingBillboard>();
            billboard.enabled = false;
            _puffs[i] = new Puff(go, renderer, billboard, material, material.BaseColor);
        }
    }

    private void Emit()
    {
        // The oldest puff gives way when every one is in the air.
        ref var p = ref _puffs[_next];
        _next = (_next + 1) % _puffs.Length;
        p.Age = 0f;
        p.Alive = true;
        p.Drift = new Vector3(_rng.Range(-0.35f, 0.35f), RISE_SPEED * _rng.Range(0.8f, 1.2f), _rng.Range(-0.35f, 0.35f));
        p.Object.transform.Position = transform.Position + new Vector3(_rng.Range(-0.15f, 0.15f), 0.15f, _rng.Range(-0.15f, 0.15f));
        p.Renderer.enabled = true;
        p.Billboard.enabled = true;
        if (Camera.Main is { } camera)
        {
            // The billboard turns it from the next frame on; this frame it already faces the camera.
            p.Object.transform.Rotation = CameraFacingBillboard.FacingRotation(camera.transform);
        }

        Advance(ref p, 0f);
    }

    private static void Advance(ref Puff p, float dt)
    {
        p.Age += dt;
        float t = p.Age / PUFF_LIFETIME;
        if (t >= 1f)
        {
            Hide(ref p);
            return;
        }

        var tr = p.Object.transform;
        tr.Position += p.Drift * dt;
        tr.LocalScale = new Vector3(SizeAt(t));
        p.Material.BaseColor = p.Colour with { A = p.Colour.A * AlphaAt(t) };
    }

    private static void Hide(ref Puff p)
    {
        if (!p.Alive)
        {
            return;
        }

        p.Alive = false;
        p.Renderer.enabled = false;
        p.Billboard.enabled = false;
    }

    private struct Puff(GameObject obj, MeshRenderer renderer, CameraFacingBillboard billboard, Material material, Color colour)
    {
        public readonly GameObject Object = obj;
        public readonly MeshRenderer Renderer = renderer;
        public readonly CameraFacingBillboard Billboard = billboard;
        public readonly Material Material = material;
        public readonly Color Colour = colour;
        public bool Alive;
        public float Age;
        public Vector3 Drift;
    }
}
