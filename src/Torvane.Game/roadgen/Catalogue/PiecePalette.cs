/*
 * Builds a fixed table of named materials and paints in code the textures some of them carry. The
 * constructor does all the work: each entry goes through Add, and the private painters return a
 * finished texture for the entry that needs one. Afterwards the table is only read, by name,
 * through the indexer and Contains. PieceTemplateBuilder takes road, kerb and marker materials
 * from it and resolves the material names of props, so an entry's name is a contract with both the
 * builder and the catalogue data. Lookups hand out the shared instance, so changing a returned
 * material changes every piece that uses it.
 */
using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>
/// The materials every piece shares, made once per catalogue build so that static merging finds one
/// material per look: asphalt with lane markings, red and white kerbs, cyan boosters, amber gates, the
/// chequered finish, grass, water.
/// </summary>
public sealed class PiecePalette
{
    /// <summary>
    /// Keyed by exact, case-sensitive name; filled only while the constructor runs.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = [];

    public PiecePalette()
    {
        Add("asphalt", MaterialKind.Lit, "#FFFFFF", RoadTexture());
        Add("platform", MaterialKind.Lit, "#FFFFFF", PlatformTexture());
        Add("kerb", MaterialKind.Lit, "#FFFFFF", TextureFactory.Stripes(64, Color.FromHex("#D7263D"), Color.FromHex("#F5F5F5"), 5));
        Add("kicker", MaterialKind.Lit, "#FFFFFF", TextureFactory.Stripes(64, Color.FromHex("#FFC300"), Color.FromHex("#2B2B2B"), 1));
        Add("booster", MaterialKind.Emissive, "#FFFFFF", TextureFactory.Chevrons(64, Color.FromHex("#0B6E80"), Color.FromHex("#18E0FF"), 2), "#0A5E6E");
        Add("arrow", MaterialKind.Emissive, "#FFFFFF", TextureFactory.Chevrons(64, Color.FromHex("#141821"), Color.FromHex("#FFC300"), 3), "#3A2E00");
        Add("gate", MaterialKind.Lit, "#FFC300");
        Add("chequer", MaterialKind.Lit, "#FFFFFF", TextureFactory.Chequer(64, Color.FromHex("#111111"), Color.FromHex("#F5F5F5"), 8));
        Add("paint", MaterialKind.Lit, "#F5F5F5");
        Add("steel", MaterialKind.Lit, "#8A9199");
        // The indexer falls back to this entry, so it has to stay registered under this name.
        Add("concrete", MaterialKind.Lit, "#B8B2A7");
        Add("pylon", MaterialKind.Lit, "#9AA3AD");
        Add("halfpipe", MaterialKind.Lit, "#5B86C5");
        Add("grass", MaterialKind.Lit, "#FFFFFF", TextureFactory.Stripes(64, Color.FromHex("#6CBF4A"), Color.FromHex("#5FB043"), 4));
        Add("sand", MaterialKind.Lit, "#E9D8A6");
        Add("water", MaterialKind.Water, "#2E8FD8C0");
        Add("foliage", MaterialKind.Lit, "#3E9B3A");
        Add("trunk", MaterialKind.Lit, "#7A5230");
        Add("stand", MaterialKind.Lit, "#2F7FD6");
        Add("standAlt", MaterialKind.Lit, "#F5F5F5");
        Add("roof", MaterialKind.Lit, "#D7263D");
        Add("startBanner", MaterialKind.Lit, "#FFFFFF", Banner("START"));
        Add("finishBanner", MaterialKind.Lit, "#FFFFFF", ChequerStrip(256, 32, 16, 2));
        Add("finishLine", MaterialKind.Lit, "#FFFFFF", ChequerStrip(192, 32, 12, 2));
        Add("arrowSign", MaterialKind.Emissive, "#FFFFFF", ArrowSign(), "#3A2E00");
        Add("boosterPad", MaterialKind.Emissive, "#FFFFFF", BoosterPad(), "#0A5E6E");
        Add("skin", MaterialKind.Lit, "#E8B894");
        // The builder forms these names as "shirt" plus a colour number when it makes a crowd, and
        // asks for five colours there. Keep that count and these entries in step, or people end up
        // in concrete.
        Add("shirt0", MaterialKind.Lit, "#D7263D");
        Add("shirt1", MaterialKind.Lit, "#FFC300");
        Add("shirt2", MaterialKind.Lit, "#F5F5F5");
        Add("shirt3", MaterialKind.Lit, "#2EE227");
        Add("shirt4", MaterialKind.Lit, "#18E0FF");
        Add("marker", MaterialKind.Transparent, "#FFC30066");
        // The null fills the texture slot so that the last argument lands on the emission colour.
        Add("cloneArrow", MaterialKind.Emissive, "#2EE227", null, "#1A7F16");
    }

    /// <summary>
    /// An unknown name gives concrete instead of throwing, so a misspelt material in the catalogue
    /// data shows up as a wrong look and not as an error.
    /// </summary>
    public Material this[string name] => _materials.TryGetValue(name, out var m) ? m : _materials["concrete"];

    /// <summary>
    /// Tells a registered name from one that the indexer would quietly answer with concrete.
    /// </summary>
    public bool Contains(string name) => _materials.ContainsKey(name);

    /// <summary>
    /// Registering a name twice keeps the later material. Without an emission colour the material's
    /// own default stays in place.
    /// </summary>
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
    // default texture scale: white edge lines and a dashed double centre line on grey asphalt.
    private static Texture2D RoadTexture()
    {
        const int SIZE = 128;
        var tex = TextureFactory.Asphalt(SIZE, Color.FromHex("#3A3F47"), 0.14f, 7);
        var white = (Color32)Color.FromHex("#F2F2F2");
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float u = x / (float)SIZE, v = y / (float)SIZE;
                // With 128 texels across, the edge lines cover x 15 to 17 and 111 to 113, mirror
                // images of each other. The two centre strips below cover 58 to 60 and 68 to 70,
                // and v < 0.5 paints them on rows 0 to 63 only, which leaves the gap between
                // dashes.
                bool edge = u is > 0.11f and < 0.135f or > 0.865f and < 0.89f;
                // A double dashed centre line: the middle strip itself stays plain, as the slab's sides
                // and bottom are mapped onto it.
                bool dash = (u is > 0.45f and < 0.475f || u is > 0.525f and < 0.55f) && v < 0.5f;
                if (edge || dash)
                {
                    tex.SetPixel(x, y, white);
                }
            }
        }

        // The pixels were set on an existing texture, so Apply has to follow the last of them. The
        // painters that fill an Image first need no such step.
        tex.Apply();
        return tex;
    }

    // Block letters five cells wide and seven high, for the start gantry.
    private static readonly Dictionary<char, string[]> _glyphs = new()
    {
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
    };

    /// <summary>Amber block letters on the dark panel colour, framed in amber; the image's top is the banner's top.</summary>
    private static Texture2D Banner(string word)
    {
        const int CELL = 6;
        // Each letter takes five cells and a gap, and the 3 extra cells even out the margins:
        // "START" is 33 cells or 198 pixels wide, its letters fill cells 2 to 30, and two cells
        // stay free on either side. In height, 7 rows of 11 leave two above and two below.
        int w = ((word.Length * 6) + 3) * CELL, h = 11 * CELL;
        var img = new Image(w, h);
        img.Fill((Color32)Color.FromHex("#141821"));
        var amber = (Color32)Color.FromHex("#FFC300");
        for (int x = 0; x < w; x++)
        {
            for (int t = 0; t < CELL / 2; t++)
            {
                img.SetPixel(x, t, amber);
                img.SetPixel(x, h - 1 - t, amber);
            }
        }

        for (int i = 0; i < word.Length; i++)
        {
            // A letter without a glyph throws here, while the palette is being constructed, so add
            // its glyph before using a new word.
            var glyph = _glyphs[word[i]];
            for (int gy = 0; gy < 7; gy++)
            {
                for (int gx = 0; gx < 5; gx++)
                {
                    if (glyph[gy][gx] != '#')
                    {
                        continue;
                    }

                    for (int py = 0; py < CELL; py++)
                    {
                        for (int px = 0; px < CELL; px++)
                        {
                            // Cell to pixel: the T in "START" (i = 1) begins at cell 2 + 6 = 8,
                            // which is pixel 48.
                            img.SetPixel(((2 + (i * 6) + gx) * CELL) + px, ((2 + gy) * CELL) + py, amber);
                        }
                    }
                }
            }
        }

        return new Texture2D(img) { Name = "Banner " + word, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
    }

    private static Texture2D ChequerStrip(int w, int h, int across, int down)
    {
        var img = new Image(w, h);
        var dark = (Color32)Color.FromHex("#111111");
        var light = (Color32)Color.FromHex("#F5F5F5");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Multiplying before the integer division gives the square's column and row; an
                // even sum is dark. In a 256 by 32 strip of 16 by 2, pixel (20, 20) is in column
                // 1, row 1, so it is dark like the corner at (0, 0).
                img.SetPixel(x, y, (((x * across / w) + (y * down / h)) & 1) == 0 ? dark : light);
            }
        }

        return new Texture2D(img) { Name = "Chequer strip", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
    }

    // Three amber chevrons pointing along +u on a dark board 3.2 times as wide as high, with a rim.
    private static Texture2D ArrowSign()
    {
        const int W = 256, H = 80;
        var img = new Image(W, H);
        img.Fill((Color32)Color.FromHex("#141821"));
        var amber = (Color32)Color.FromHex("#FFC300");
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                bool rim = x < 4 || x >= W - 4 || y < 4 || y >= H - 4;
                float dy = MathF.Abs(y - (H / 2f));
                // Adding dy shifts the bands left as they leave the middle row, so the tips point
                // along +u. On the middle row the bands cover x 21 to 43, 101 to 123 and 181 to
                // 203; at dy = 20 they sit 20 pixels further left.
                float phase = ((x + dy) % 80f + 80f) % 80f;
                bool chevron = x > 14 && x < W - 14 && dy < 28 && phase is > 20 and < 44;
                if (rim || chevron)
                {
                    img.SetPixel(x, y, amber);
                }
            }
        }

        return new Texture2D(img) { Name = "Arrow sign", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
    }

    // Cyan chevrons pointing to the image's top (the pad's forward) on dark teal, with a bright rim.
    private static Texture2D BoosterPad()
    {
        const int W = 96, H = 96;
        var img = new Image(W, H);
        img.Fill((Color32)Color.FromHex("#0B6E80"));
        var cyan = (Color32)Color.FromHex("#18E0FF");
        var white = (Color32)Color.FromHex("#E8FDFF");
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                bool rim = x < 4 || x >= W - 4 || y < 4 || y >= H - 4;
                float dx = MathF.Abs(x - (W / 2f));
                // The bands move to larger y away from the centre column, so the tips face y = 0.
                // The remainder keeps its sign in C#, hence the second wrap: at dx = 35, y = 11
                // the value is -17, which becomes 15 and stays dark, while a raw -17 would pass
                // the phase < 12 test.
                float phase = ((y - (dx * 0.8f)) % 32f + 32f) % 32f;
                bool chevron = dx < 36 && y > 10 && y < H - 6 && phase < 12;
                if (rim)
                {
                    img.SetPixel(x, y, white);
                }
                else if (chevron)
                {
                    img.SetPixel(x, y, cyan);
                }
            }
        }

        return new Texture2D(img) { Name = "Booster pad", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
    }

    private static Texture2D PlatformTexture()
    {
        var tex = TextureFactory.Asphalt(64, Color.FromHex("#4A505A"), 0.05f, 3);
        var line = (Color32)Color.FromHex("#6B727D");
        for (int i = 0; i < 64; i++)
        {
            // One row and one column are enough: where the texture repeats, the next tile's lines
            // close the other two sides, and the joints stay one texel wide.
            tex.SetPixel(i, 0, line);
            tex.SetPixel(0, i, line);
        }

        tex.Apply();
        return tex;
    }
}
