/*
 * Checks the path from marked-up text to placed lines: RichText.Parse splits a string into runs
 * with colour and weight, TextLayout wraps runs into lines and measures them, and the Text
 * component applies overflow and alignment to the result. Font file matching is tested separately
 * on plain strings. Widths are measured in the tests and not written as numbers, so the
 * expectations hold for whichever font is in use. Only the overflow test needs an engine host.
 */
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

public sealed class TextTests
{
    private static readonly Color _white = Color.White;

    /// <summary>
    /// Columns are the input, the text of the runs and their colours. A closing tag returns to the
    /// enclosing colour, so "c" in the third row is red again. A tag with a bad colour stays in the
    /// text together with its closing tag, as does a closing tag without an opening one, while an
    /// unclosed span runs to the end.
    /// </summary>
    public static TheoryData<string, string[], string[]> Markup => new()
    {
        { "plain", ["plain"], ["#FFFFFF"] },
        { "150<color=\"#2EE227\">xp</color>", ["150", "xp"], ["#FFFFFF", "#2EE227"] },
        { "<color=#FF0000>a<color=\"#00FF00\">b</color>c</color>d", ["a", "b", "c", "d"], ["#FF0000", "#00FF00", "#FF0000", "#FFFFFF"] },
        { "<color=\"#11223344\">x</color>", ["x"], ["#11223344"] },
        { "<color=red>r</color>", ["r"], ["#FF0000"] },
        { "a < b > c", ["a < b > c"], ["#FFFFFF"] },
        { "<color=\"#GG0000\">bad</color>", ["<color=\"#GG0000\">bad</color>"], ["#FFFFFF"] },
        { "stray</color>", ["stray</color>"], ["#FFFFFF"] },
        { "<color=\"#0000FF\">open", ["open"], ["#0000FF"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Rich_text_colour_spans_parse_into_runs(string text, string[] runs, string[] colours)
    {
        var parsed = RichText.Parse(text, _white);

        Assert.Equal(runs, parsed.Select(r => r.Text));
        Assert.Equal(colours, parsed.Select(r => r.Color.ToHex()));
    }

    /// <summary>
    /// An answer has the form "family,alias|file". The file is returned only if the wanted family
    /// is among the names and the file is a .ttf; another family, an .otf file, an empty answer or
    /// null gives null.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans|/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")]
    [InlineData("Noto Sans,Noto Sans UI|/fonts/NotoSans-Regular.ttf", "Noto Sans", "/fonts/NotoSans-Regular.ttf")]
    [InlineData("Liberation Sans|/fonts/LiberationSans-Regular.ttf", "DejaVu Sans", null)]
    [InlineData("DejaVu Sans|/fonts/DejaVuSans.otf", "DejaVu Sans", null)]
    [InlineData("", "DejaVu Sans", null)]
    [InlineData(null, "DejaVu Sans", null)]
    public void Fontconfig_answers_count_only_for_the_family_asked_for(string? answer, string family, string? expected)
    {
        Assert.Equal(expected, UIFont.MatchedFile(answer, family));
    }

    [Fact]
    public void Coloured_spans_keep_the_opacity_of_a_fading_label()
    {
        var parsed = RichText.Parse("a<color=\"#FF0000\">b</color><color=\"#00FF0080\">c</color>", _white.WithAlpha(0.5f));

        // The span's own alpha is multiplied by the label's. Hex 80 is 128 / 255, about 0.502, and
        // times 0.5 it rounds to 0.25; a colour without alpha counts as 1 and gives 0.5.
        Assert.Equal([0.5f, 0.5f, 0.25f], parsed.Select(r => MathF.Round(r.Color.A, 2)));
        // Alpha is set to 1 so that ToHex writes six digits and only the colour itself is
        // compared.
        Assert.Equal("#FF0000", (parsed[1].Color with { A = 1 }).ToHex());
    }

    [Fact]
    public void Bold_tags_nest_with_colour_and_strip_leaves_the_plain_text()
    {
        var parsed = RichText.Parse("a<b>b<color=\"#FF0000\">c</color></b>d", _white);

        // The run "c" is bold although its nearest tag is a colour, so weight and colour are
        // tracked independently.
        Assert.Equal([false, true, true, false], parsed.Select(r => r.Bold));
        Assert.Equal("abcd", RichText.Strip("a<b>b<color=\"#FF0000\">c</color></b>d"));
    }

    [Fact]
    public void Lines_wrap_at_spaces_break_long_words_and_honour_line_feeds()
    {
        float size = 20;
        float word = TextLayout.MeasureWidth("aaaa", size);
        float space = TextLayout.MeasureWidth(" ", size);

        // There is room for two words, the space between them and one spare unit. The space at the
        // break stays in the line's text but is left out of its width.
        var wrapped = TextLayout.Layout([new TextRun("aaaa aaaa aaaa", _white, false)], size, (word * 2) + space + 1);
        Assert.Equal(["aaaa aaaa ", "aaaa"], wrapped.Lines.Select(l => l.PlainText));
        Assert.Equal((word * 2) + space, wrapped.Lines[0].Width, 3);

        // No space to break at, so the word is cut where the next letter would pass the limit,
        // after four letters.
        var broken = TextLayout.Layout([new TextRun("aaaaaaaa", _white, false)], size, word + 1);
        Assert.Equal(["aaaa", "aaaa"], broken.Lines.Select(l => l.PlainText));

        // A null width turns wrapping off. The pair \r\n counts as one break and leaves no \r
        // behind, and the final break opens an empty third line that still adds to the height.
        var feeds = TextLayout.Layout([new TextRun("one\ntwo\r\n", _white, false)], size, null);
        Assert.Equal(["one", "two", ""], feeds.Lines.Select(l => l.PlainText));
        Assert.Equal(3 * size * TextLayout.LINE_HEIGHT, feeds.Height, 3);
    }

    [Fact]
    public void Measuring_is_deterministic_and_bold_is_wider()
    {
        Assert.Equal(TextLayout.MeasureWidth("Torvane 01:15:45", 32), TextLayout.MeasureWidth("Torvane 01:15:45", 32));
        Assert.True(TextLayout.MeasureWidth("Torvane", 32, bold: true) > TextLayout.MeasureWidth("Torvane", 32));
        // Ten different digits are as wide as ten ones, so a running clock or counter does not
        // shift as its digits change.
        Assert.Equal(TextLayout.MeasureWidth("0123456789", 10), TextLayout.MeasureWidth("1111111111", 10), 3); // tabular digits
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_ellipsis_marks_the_cut()
    {
        using var ui = new UiTestHost();
        var canvas = ui.Canvas();
        // At font size 20 the box of 200 by 30 has room for one line only, while the text needs
        // several.
        var text = UiTestHost.Element("T", canvas, 0, 0, 200, 30).AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "a long track name that wraps onto many lines";
        Gui.UI.UpdateLayout();
        var size = new System.Numerics.Vector2(200, 30);

        text.Overflow = VerticalOverflow.Overflow;
        Assert.True(text.GetVisibleLayout(size).Lines.Count > 1);

        text.Overflow = VerticalOverflow.Truncate;
        Assert.Single(text.GetVisibleLayout(size).Lines);

        text.Overflow = VerticalOverflow.Ellipsis;
        var line = Assert.Single(text.GetVisibleLayout(size).Lines);
        Assert.EndsWith("\u2026", line.PlainText, StringComparison.Ordinal);
        // The mark counts towards the width, so text has to be removed until both fit in 200.
        Assert.True(line.Width <= 200);
    }

    /// <summary>
    /// The factors are the share of the free space that goes before the line: 0 at the left or top,
    /// 0.5 in the middle and 1 at the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Alignment_places_the_line_inside_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        // Layout and line origin depend only on the text settings and the size passed in, so
        // neither canvas nor host is created.
        var text = new GameObject("T").AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "Go";
        text.Alignment = anchor;
        var size = new System.Numerics.Vector2(300, 100);
        var layout = text.GetLayout(size.X);

        var origin = text.LineOrigin(layout, 0, size);

        Assert.Equal((300 - layout.Lines[0].Width) * fx, origin.X, 3);
        Assert.Equal((100 - layout.Height) * fy, origin.Y, 3);
    }
}
