using System.Text;

namespace Torvane.Engine.Gui;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum VerticalOverflow
{
    /// <summary>Draw them anyway, outside the rectangle.</summary>
    Overflow,

    /// <summary>Leave out lines that do not fit.</summary>
    Truncate,

    /// <summary>Leave them out and end the last shown line with "…".</summary>
    Ellipsis,
}

/// <summary>One placed character; x is from the line's left edge, in canvas units.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Advance, Color Color, bool Bold);

/// <summary>One laid-out line of text.</summary>
public sealed class TextLine
{
    public List<PlacedGlyph> Glyphs { get; } = [];

    public float Width { get; internal set; }

    /// <summary>Index of the first character of the line in the plain (markup-free) text.</summary>
    public int Start { get; internal set; }

    public string PlainText => string.Concat(Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
}

/// <summary>The result of laying text out: lines, sizes in canvas units.</summary>
public sealed class TextLayoutResult
{
    public List<TextLine> Lines { get; } = [];

    public float LineHeight { get; internal set; }

    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// Breaks runs of text into lines: at line feeds, and when wrapping at spaces (a word longer than the
/// width is broken between characters). Widths come from the font metrics, in canvas units.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LINE_HEIGHT = 1.2f;

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, float fontSize, float? wrapWidth, float lineSpacing = 1f)
    {
        var result = new TextLayoutResult { LineHeight = fontSize * LINE_HEIGHT * lineSpacing };
        var line = new TextLine();
        float x = 0;
        int index = 0;
        int lastBreak = -1;

        void NewLine(int startIndex)
        {
            result.Lines.Add(line);
            line = new TextLine { Start = startIndex };
            x = 0;
            lastBreak = -1;
        }

        foreach (var run in runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r')
                {
                    index += rune.Utf16SequenceLength;
                    continue;
                }

                if (cp == '\n')
                {
                    line.Width = TrimmedWidth(line);
                    index += rune.Utf16SequenceLength;
                    NewLine(index);
                    continue;
                }

                float adv = UIFont.Advance(cp, run.Bold) * fontSize;
                if (wrapWidth is { } w && x + adv > w + 0.01f && line.Glyphs.Count > 0 && cp != ' ')
                {
                    // Move the word after the last space to a new line; break inside a word only when it alone is too wide.
                    if (lastBreak >= 0)
                    {
                        var carry = line.Glyphs.GetRange(lastBreak + 1, line.Glyphs.Count - lastBreak - 1);
                        line.Glyphs.RemoveRange(lastBreak + 1, carry.Count);
                        line.Width = TrimmedWidth(line);
                        int carryStart = index - carry.Sum(g => new Rune(g.Codepoint).Utf16SequenceLength);
                        NewLine(carryStart);
                        foreach (var g in carry)
                        {
                            line.Glyphs.Add(g with { X = x });
                            x += g.Advance;
                        }
                    }
                    else
                    {
                        line.Width = TrimmedWidth(line);
                        NewLine(index);
                    }
                }

                line.Glyphs.Add(new PlacedGlyph(cp, x, adv, run.Color, run.Bold));
                if (cp == ' ')
                {
                    lastBreak = line.Glyphs.Count - 1;
                }

                x += adv;
                index += rune.Utf16SequenceLength;
            }
        }

        line.Width = TrimmedWidth(line);
        result.Lines.Add(line);
        return result;
    }

    /// <summary>Width of a single unwrapped line of plain text, in canvas units.</summary>
    public static float MeasureWidth(string text, float fontSize, bool bold = false)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            w += UIFont.Advance(r.Value, bold) * fontSize;
        }

        return w;
    }

    // Spaces at the end of a wrapped line take no room.
    private static float TrimmedWidth(TextLine line)
    {
        for (int i = line.Glyphs.Count - 1; i >= 0; i--)
        {
            if (line.Glyphs[i].Codepoint != ' ')
            {
                return line.Glyphs[i].X + line.Glyphs[i].Advance;
            }
        }

        return 0;
    }

    /// <summary>Cuts the line so that it and a trailing "…" fit <paramref name="width"/>.</summary>
    internal static void Ellipsize(TextLine line, float width, float fontSize)
    {
        const int ELLIPSIS = 0x2026;
        var last = line.Glyphs.Count > 0 ? line.Glyphs[^1] : new PlacedGlyph(0, 0, 0, Color.White, false);
        float adv = UIFont.Advance(ELLIPSIS, last.Bold) * fontSize;
        while (line.Glyphs.Count > 0 && (line.Glyphs[^1].X + line.Glyphs[^1].Advance + adv > width || line.Glyphs[^1].Codepoint == ' '))
        {
            line.Glyphs.RemoveAt(line.Glyphs.Count - 1);
        }

        float x = line.Glyphs.Count > 0 ? line.Glyphs[^1].X + line.Glyphs[^1].Advance : 0;
        line.Glyphs.Add(new PlacedGlyph(ELLIPSIS, x, adv, last.Color, last.Bold));
        line.Width = x + adv;
    }
}
