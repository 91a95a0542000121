using System.Text;

namespace Torvane.Engine.Gui;

/// <summary>A stretch of text in one colour and weight.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);

/// <summary>
/// The interface's rich-text markup: &lt;color="#RRGGBB"&gt;…&lt;/color&gt; (also #RRGGBBAA, unquoted, or a few
/// colour names) and &lt;b&gt;…&lt;/b&gt;. Tags nest; anything that is not a well-formed tag is shown as typed.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> _named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new Color(1, 0.92f, 0.016f),
        ["orange"] = new Color(1, 0.65f, 0),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
    };

    /// <summary>Splits <paramref name="text"/> into runs, starting from the given colour and weight.</summary>
    public static List<TextRun> Parse(string text, Color baseColor, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : baseColor, baseBold || boldDepth > 0));
                sb.Clear();
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, colors, baseColor.A, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(text[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text, Color.White))
        {
            sb.Append(r.Text);
        }

        return sb.ToString();
    }

    // A tag sets the hue; the label's own opacity still applies, so a fading label fades its coloured words too.
    private static bool TryApplyTag(ReadOnlySpan<char> tag, Stack<Color> colors, float baseAlpha, ref int boldDepth, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0)
            {
                return false;
            }

            flush();
            boldDepth--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0)
            {
                return false;
            }

            flush();
            colors.Pop();
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            {
                value = value[1..^1];
            }

            var s = value.ToString();
            Color c;
            if ((s.StartsWith('#') && Color.TryParseHex(s, out c)) || _named.TryGetValue(s, out c))
            {
                flush();
                colors.Push(c with { A = c.A * baseAlpha });
                return true;
            }
        }

        return false;
    }
}
