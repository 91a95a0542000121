using System.Numerics;

namespace Torvane.Engine;

/// <summary>How a material is shaded.</summary>
public enum MaterialKind
{
    /// <summary>Lit by the sun and ambient light, receives shadows, fogged.</summary>
    Lit,

    /// <summary>Flat colour (times texture and vertex colour), fogged, no lighting.</summary>
    Unlit,

    /// <summary>Lit and alpha blended; drawn after opaque geometry, back to front, casts no shadow.</summary>
    Transparent,

    /// <summary>Lit plus its emission colour, which ignores light and shadow (lamps, boosters).</summary>
    Emissive,

    /// <summary>A water surface: transparent like <see cref="Transparent"/>, with moving ripples that reflect the sky and the sun.</summary>
    Water,
}

/// <summary>
/// Surface settings shared by every renderer that uses the material: kind, colour properties by name
/// ("_BaseColor", "_EmissionColor", others kept for game code), a main texture with tiling, and float
/// properties. Copy it with the copy constructor to change one object alone.
/// </summary>
public sealed class Material
{
    public const string BASE_COLOR = "_BaseColor";
    public const string EMISSION_COLOR = "_EmissionColor";

    private static int _nextId;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    [NonSerialized]
    internal readonly int _id = Interlocked.Increment(ref _nextId);

    public Material(MaterialKind kind = MaterialKind.Lit)
        : this(kind, Color.White)
    {
    }

    public Material(MaterialKind kind, Color baseColor)
    {
        Kind = kind;
        BaseColor = baseColor;
        EmissionColor = kind == MaterialKind.Emissive ? baseColor : Color.Black;
    }

    /// <summary>A copy with the same kind, texture and properties, changed independently afterwards.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Kind = source.Kind;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        EnableInstancing = source.EnableInstancing;
        BaseColor = source.BaseColor;
        EmissionColor = source.EmissionColor;
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
    }

    public string Name { get; set; } = "";

    public MaterialKind Kind { get; set; }

    /// <summary>The "_BaseColor" property; alpha is opacity for transparent materials.</summary>
    public Color BaseColor { get; set; }

    /// <summary>The "_EmissionColor" property, added unlit to the surface; black for none.</summary>
    public Color EmissionColor { get; set; }

    /// <summary>Alias of <see cref="BaseColor"/>.</summary>
    public Color Color
    {
        get => BaseColor;
        set => BaseColor = value;
    }

    public Texture2D? MainTexture { get; set; }

    /// <summary>How many times the texture repeats across the mesh's uv range.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Kept for game code that asks for an instancing copy; every material can be drawn instanced.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>Drawn after opaque geometry with blending.</summary>
    public bool IsTransparent => Kind is MaterialKind.Transparent or MaterialKind.Water;

    /// <summary>Sets a colour property; "_BaseColor" (or "_Color") and "_EmissionColor" drive the shading.</summary>
    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case BASE_COLOR or "_Color":
                BaseColor = value;
                break;
            case EMISSION_COLOR:
                EmissionColor = value;
                break;
            default:
                _colors[name] = value;
                break;
        }
    }

    /// <summary>A colour property, or black when the material has none of that name.</summary>
    public Color GetColor(string name) => name switch
    {
        BASE_COLOR or "_Color" => BaseColor,
        EMISSION_COLOR => EmissionColor,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    public bool HasProperty(string name) =>
        name is BASE_COLOR or "_Color" or EMISSION_COLOR or "_MainTex" || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Lit, opaque, untextured and without emission or other properties: drawn exactly like a white copy of
    /// itself over vertices of its colour, which is what lets merging put such materials into one mesh.
    /// </summary>
    internal bool IsPlainColour =>
        Kind == MaterialKind.Lit && MainTexture is null && ((Color32)BaseColor).A == 255 && (Color32)EmissionColor is { R: 0, G: 0, B: 0 }
        && _colors.Count == 0 && _floats.Count == 0;

    public override string ToString() => $"Material '{Name}' ({Kind})";
}
