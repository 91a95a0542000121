using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Torvane.Engine.Gui;

/// <summary>
/// The interface font: a system TTF (DejaVu Sans or Noto Sans, regular and bold, found through
/// fontconfig) rasterised at a few sizes with mipmaps, so text stays crisp at any scale; raylib's own
/// font when no TTF is found. Until a window loads it (and always headless) text is measured with
/// built-in DejaVu metrics, so headless layout is identical on every machine.
/// </summary>
public static class UIFont
{
    private static readonly int[] _atlasSizes = [20, 32, 48, 72, 112];

    private static readonly int[] _extraCodepoints =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x00D7,
    ];

    private static readonly string[] _families = ["DejaVu Sans", "Noto Sans"];

    private static FontFace? _regular;
    private static FontFace? _bold;

    /// <summary>True when a TTF was loaded for drawing; false headless or on the fallback font.</summary>
    public static bool HasTrueType { get; private set; }

    /// <summary>The file of the regular face in use, if any.</summary>
    public static string? RegularPath { get; private set; }

    /// <summary>Advance of a character in em (multiply by the font size for canvas units).</summary>
    public static float Advance(int codepoint, bool bold)
    {
        var face = bold ? _bold ?? _regular : _regular;
        if (face is not null && face.Advances.TryGetValue(codepoint, out float a))
        {
            return a;
        }

        return BuiltInFontMetrics.Advance(codepoint, bold);
    }

    /// <summary>Loads the fonts into the GPU; call once the window exists.</summary>
    internal static void LoadForWindow()
    {
        if (_regular is not null)
        {
            return;
        }

        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(_extraCodepoints).ToArray();
        string? regularPath = FindFont("", ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf"]);
        string? boldPath = FindFont(":bold", ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"]);
        _regular = regularPath is null ? null : FontFace.Load(regularPath, codepoints);
        _bold = boldPath is null ? null : FontFace.Load(boldPath, codepoints);
        if (_regular is null)
        {
            Log.Info("No TrueType font found; the interface uses raylib's built-in font.");
            _regular = FontFace.Fallback();
        }
        else
        {
            HasTrueType = true;
            RegularPath = regularPath;
        }
    }

    internal static void Unload()
    {
        _regular?.Unload();
        _bold?.Unload();
        _regular = null;
        _bold = null;
        HasTrueType = false;
        RegularPath = null;
    }

    /// <summary>Draws one character with its top-left at a window pixel position, <paramref name="pixelSize"/> tall.</summary>
    internal static void DrawGlyph(int codepoint, bool bold, Vector2 topLeft, float pixelSize, Color color)
    {
        var face = bold ? _bold ?? _regular : _regular;
        if (face is null)
        {
            return;
        }

        var font = face.Pick(pixelSize);
        Raylib.DrawTextCodepoint(font, codepoint, topLeft, pixelSize, RaylibConvert.ToRaylib(color));
    }

    private static string? FindFont(string style, string[] fallbacks)
    {
        // Ask for the families by name: a bare "sans" may resolve to any face, whose widths would then
        // differ from the DejaVu metrics headless layout uses.
        foreach (string family in _families)
        {
            string? path = MatchedFile(RunFcMatch(family + style), family);
            if (path is not null && File.Exists(path))
            {
                return path;
            }
        }

        // A desktop with neither family still has some sans face; its widths differ a little from the
        // headless layout, which beats raylib's small bitmap font.
        if (fallbacks.FirstOrDefault(File.Exists) is { } known)
        {
            return known;
        }

        string? any = MatchedFile(RunFcMatch("sans" + style), family: null);
        return any is not null && File.Exists(any) ? any : null;
    }

    /// <summary>
    /// The TTF file of fc-match's "family|file" answer when it is the family asked for (any family when
    /// <paramref name="family"/> is null); fontconfig otherwise answers with its nearest face.
    /// </summary>
    internal static string? MatchedFile(string? answer, string? family)
    {
        int bar = answer?.LastIndexOf('|') ?? -1;
        if (bar < 0)
        {
            return null;
        }

        string path = answer![(bar + 1)..].Trim();
        bool sameFamily = family is null || answer[..bar].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase));
        return sameFamily && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
    }

    private static string? RunFcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}|%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is not null)
            {
                string answer = p.StandardOutput.ReadToEnd();
                p.WaitForExit(2000);
                return answer;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: the caller falls back to the well-known paths.
        }

        return null;
    }

    private sealed class FontFace
    {
        private readonly List<RlFont> _fonts = [];
        private readonly bool _owned;

        private FontFace(bool owned)
        {
            _owned = owned;
        }

        public Dictionary<int, float> Advances { get; } = [];

        public static FontFace? Load(string path, int[] codepoints)
        {
            var face = new FontFace(owned: true);
            foreach (int size in _atlasSizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
                {
                    face.Unload();
                    return null;
                }

                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                face._fonts.Add(font);
            }

            // The largest atlas has the most precise advances.
            face.ReadAdvances(face._fonts[^1]);
            return face;
        }

        public static FontFace Fallback()
        {
            var face = new FontFace(owned: false);
            var font = Raylib.GetFontDefault();
            face._fonts.Add(font);
            face.ReadAdvances(font);
            return face;
        }

        public RlFont Pick(float pixelSize)
        {
            foreach (var f in _fonts)
            {
                if (f.BaseSize >= pixelSize)
                {
                    return f;
                }
            }

            return _fonts[^1];
        }

        public void Unload()
        {
            if (_owned)
            {
                foreach (var f in _fonts)
                {
                    Raylib.UnloadFont(f);
                }
            }

            _fonts.Clear();
        }

        private unsafe void ReadAdvances(RlFont font)
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                float adv = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + 1;
                Advances[g.Value] = adv / font.BaseSize;
            }
        }
    }
}
