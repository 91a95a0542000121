using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>
/// The materials every piece shares, made once per catalogue build so that static merging finds one
/// material per look: asphalt with lane markings, red and white kerbs, cyan boosters, amber gates, the
/// chequered finish, grass, water.
/// </summary>
public sealed class PiecePalette
{
    private readonly Dictionary<string, Material> _materials = [];

    public PiecePalette()
    {
        Add("asphalt", MaterialKind.Lit, "#FFFFFF", RoadTexture());
        Add("platform", MaterialKind.Lit, "#FFFFFF", PlatformTexture());
        Add("kerb", MaterialKind.Lit, "#FFFFFF", TextureFactory.Stripes(64, Color.FromHex("#D7263D"), Color.FromHex("#F5F5F5"), 5));
        Add("kicker", MaterialKind.Lit, "#FFFFFF", TextureFactory.Stripes(64, Color.FromHex("#FFC300"), Color.FromHex("#2B2B2B"), 6));
        Add("booster", MaterialKind.Emissive, "#FFFFFF", TextureFactory.Chevrons(64, Color.FromHex("#0B6E80"), Color.FromHex("#18E0FF"), 2), "#0A5E6E");
        Add("arrow", MaterialKind.Emissive, "#FFFFFF", TextureFactory.Chevrons(64, Color.FromHex("#141821"), Color.FromHex("#FFC300"), 3), "#3A2E00");
        Add("gate", MaterialKind.Lit, "#FFC300");
        Add("chequer", MaterialKind.Lit, "#FFFFFF", TextureFactory.Chequer(64, Color.FromHex("#111111"), Color.FromHex("#F5F5F5"), 8));
        Add("paint", MaterialKind.Lit, "#F5F5F5");
        Add("steel", MaterialKind.Lit, "#8A9199");
        Add("concrete", MaterialKind.Lit, "#B8B2A7");
        Add("pylon", MaterialKind.Lit, "#9AA3AD");
        Add("halfpipe", MaterialKind.Lit, "#5B86C5");
        Add("grass", MaterialKind.Lit, "#FFFFFF", TextureFactory.Stripes(64, Color.FromHex("#6CBF4A"), Color.FromHex("#5FB043"), 4));
        Add("sand", MaterialKind.Lit, "#E9D8A6");
        Add("water", MaterialKind.Transparent, "#2E8FD8C0");
        Add("foliage", MaterialKind.Lit, "#3E9B3A");
        Add("trunk", MaterialKind.Lit, "#7A5230");
        Add("stand", MaterialKind.Lit, "#2F7FD6");
        Add("standAlt", MaterialKind.Lit, "#F5F5F5");
        Add("roof", MaterialKind.Lit, "#D7263D");
        Add("marker", MaterialKind.Transparent, "#FFC30066");
        Add("cloneArrow", MaterialKind.Emissive, "#2EE227", null, "#1A7F16");
    }

    public Material this[string name] => _materials.TryGetValue(name, out var m) ? m : _materials["concrete"];

    public bool Contains(string name) => _materials.ContainsKey(name);

    private void Add(string name, MaterialKind kind, string color, Texture2D? texture = null, string? emission = null)
    {
        var m = new Material(kind, Color.FromHex(color)) { Name = name, MainTexture = texture };
        if (emission is not null)
        {
            m.EmissionColor = Color.FromHex(emission);
        }

        _materials[name] = m;
    }

    // u runs across the road (0 left edge, 1 right edge), v along it, one repeat per ten units at the
    // default texture scale: white edge lines and a dashed centre line on grey asphalt.
    private static Texture2D RoadTexture()
    {
        const int SIZE = 128;
        var tex = TextureFactory.Asphalt(SIZE, Color.FromHex("#3A3F47"), 0.06f, 7);
        var white = (Color32)Color.FromHex("#F2F2F2");
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float u = x / (float)SIZE, v = y / (float)SIZE;
                bool edge = u is > 0.11f and < 0.135f or > 0.865f and < 0.89f;
                bool dash = u is > 0.49f and < 0.51f && v < 0.5f;
                if (edge || dash)
                {
                    tex.SetPixel(x, y, white);
                }
            }
        }

        tex.Apply();
        return tex;
    }

    private static Texture2D PlatformTexture()
    {
        var tex = TextureFactory.Asphalt(64, Color.FromHex("#4A505A"), 0.05f, 3);
        var line = (Color32)Color.FromHex("#6B727D");
        for (int i = 0; i < 64; i++)
        {
            tex.SetPixel(i, 0, line);
            tex.SetPixel(0, i, line);
        }

        tex.Apply();
        return tex;
    }
}
