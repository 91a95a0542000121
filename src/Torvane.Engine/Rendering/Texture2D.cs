namespace Torvane.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// A texture made from pixels in code. The pixels stay in memory; the GPU copy is made lazily the first
/// time a window draws it, and again after <see cref="Apply"/>. The GPU copy is freed by
/// <see cref="Dispose"/>, or after the scene that drew it unloads if the next scene does not use it.
/// </summary>
public sealed class Texture2D : IDisposable
{
    [NonSerialized]
    internal int _version = 1;

    [NonSerialized]
    internal object? _gpu;

    public Texture2D(int width, int height)
        : this(new Image(width, height))
    {
    }

    public Texture2D(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Image = image;
    }

    public string Name { get; set; } = "";

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>The texture's pixels; call <see cref="Apply"/> after changing them.</summary>
    public Image Image { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Trilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public Color32 GetPixel(int x, int y) => Image.GetPixel(x, y);

    public void SetPixel(int x, int y, Color32 c) => Image.SetPixel(x, y, c);

    /// <summary>Replaces the pixels (the size may change).</summary>
    public void SetImage(Image image)
    {
        Image = image ?? throw new ArgumentNullException(nameof(image));
        Apply();
    }

    /// <summary>Marks the pixels as changed so that the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => _version++;

    /// <summary>Frees the GPU copy now (call on the main thread); the pixels stay and upload again when drawn.</summary>
    public void Dispose()
    {
        if (Gpu.GpuBackend.Current is { } gpu)
        {
            gpu.Release(this);
        }

        _gpu = null;
    }

    /// <summary>The GPU texture for raylib drawing (uploaded now if needed); null without a window.</summary>
    internal Raylib_cs.Texture2D? Native => Gpu.GpuBackend.Current?.GetTexture(this);
}

/// <summary>Textures drawn in code for the game's flat, bright look. Every helper is deterministic for its seed.</summary>
public static class TextureFactory
{
    public static Texture2D Solid(Color color, int size = 4)
    {
        var img = new Image(size, size);
        img.Fill((Color32)color);
        return new Texture2D(img) { Name = "Solid" };
    }

    /// <summary>Asphalt: the base colour with fine value noise of the given strength (0..1).</summary>
    public static Texture2D Asphalt(int size, Color baseColor, float noise = 0.08f, int seed = 1)
    {
        var img = new Image(size, size);
        var rng = new Random(seed);
        // Two octaves: a coarse blotch layer and per-pixel grain.
        int cells = Math.Max(2, size / 16);
        var coarse = new float[(cells + 1) * (cells + 1)];
        for (int i = 0; i < coarse.Length; i++)
        {
            coarse[i] = (float)rng.NextDouble() - 0.5f;
        }

        for (int i = 0; i <= cells; i++)
        {
            // Wrap the lattice so the texture tiles without seams.
            coarse[(i * (cells + 1)) + cells] = coarse[i * (cells + 1)];
            coarse[(cells * (cells + 1)) + i] = coarse[i];
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x / size * cells;
                float fy = (float)y / size * cells;
                int cx = (int)fx, cy = (int)fy;
                float tx = Smooth(fx - cx), ty = Smooth(fy - cy);
                float a = coarse[(cy * (cells + 1)) + cx], b = coarse[(cy * (cells + 1)) + cx + 1];
                float c = coarse[((cy + 1) * (cells + 1)) + cx], d = coarse[((cy + 1) * (cells + 1)) + cx + 1];
                float blotch = Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
                float grain = (float)rng.NextDouble() - 0.5f;
                float k = 1f + (noise * ((blotch * 0.8f) + (grain * 1.2f)));
                // Loose stones in the mix: a few pale and dark flecks read as asphalt even from afar.
                double fleck = rng.NextDouble();
                k *= fleck < 0.035 ? 1f + (noise * 3f) : fleck > 0.975 ? 1f - (noise * 2f) : 1f;
                img.SetPixel(x, y, (Color32)new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k, 1f));
            }
        }

        return new Texture2D(img) { Name = "Asphalt" };
    }

    /// <summary>Parallel stripes of two colours, <paramref name="count"/> pairs across the texture.</summary>
    public static Texture2D Stripes(int size, Color a, Color b, int count, bool vertical = false)
    {
        var img = new Image(size, size);
        var ca = (Color32)a;
        var cb = (Color32)b;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int along = vertical ? x : y;
                bool first = (along * count * 2 / size) % 2 == 0;
                img.SetPixel(x, y, first ? ca : cb);
            }
        }

        return new Texture2D(img) { Name = "Stripes", FilterMode = FilterMode.Bilinear };
    }

    /// <summary>A chequer board of cells × cells squares.</summary>
    public static Texture2D Chequer(int size, Color a, Color b, int cells)
    {
        var img = new Image(size, size);
        var ca = (Color32)a;
        var cb = (Color32)b;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool first = (((x * cells / size) + (y * cells / size)) & 1) == 0;
                img.SetPixel(x, y, first ? ca : cb);
            }
        }

        return new Texture2D(img) { Name = "Chequer", FilterMode = FilterMode.Point };
    }

    /// <summary>Chevrons pointing along +v (up the texture), for boosters.</summary>
    public static Texture2D Chevrons(int size, Color background, Color arrow, int count = 2)
    {
        var img = new Image(size, size);
        var bg = (Color32)background;
        var fg = (Color32)arrow;
        float period = (float)size / count;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs(((float)x / size) - 0.5f) * size;
                float phase = (((size - y) + u) % period) / period;
                img.SetPixel(x, y, phase < 0.35f ? fg : bg);
            }
        }

        return new Texture2D(img) { Name = "Chevrons", FilterMode = FilterMode.Bilinear };
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
