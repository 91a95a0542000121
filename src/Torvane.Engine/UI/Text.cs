using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// A text label. Sizes are canvas units; rich-text markup (&lt;color="#RRGGBB"&gt;, &lt;b&gt;) is read unless
/// <see cref="RichText"/> is off. Labels do not catch the pointer unless made raycast targets.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";

    [NonSerialized]
    private TextLayoutResult? _cached;

    [NonSerialized]
    private (string Content, float Size, bool Bold, float? Wrap, bool Rich, float Spacing, Color Color) _cacheKey;

    [NonSerialized]
    private TextLayoutResult? _unwrapped;

    [NonSerialized]
    private (string Content, float Size, bool Bold, float? Wrap, bool Rich, float Spacing, Color Color) _unwrappedKey;

    public Text()
    {
        RaycastTarget = false;
        Color = Theme.TextPrimary;
    }

    /// <summary>The text, with markup when <see cref="RichText"/> is on.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Font size in canvas units (the height of a capital plus descender, roughly).</summary>
    public float FontSize { get; set; } = Theme.FONT_SIZE_BODY;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wrap lines at the rectangle's width; off, lines only break at line feeds.</summary>
    public bool Wrap { get; set; } = true;

    public VerticalOverflow Overflow { get; set; } = VerticalOverflow.Overflow;

    public bool RichText { get; set; } = true;

    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Horizontal shift of the text in canvas units (a text field scrolling to its caret).</summary>
    [field: NonSerialized]
    internal float ScrollX { get; set; }

    /// <summary>Clip drawing to the rectangle (text fields).</summary>
    [field: NonSerialized]
    internal bool ClipToRect { get; set; }

    /// <summary>The text without markup.</summary>
    public string PlainText => RichText ? Gui.RichText.Strip(_content) : _content;

    /// <summary>Lays the text out for a rectangle <paramref name="width"/> canvas units wide.</summary>
    public TextLayoutResult GetLayout(float width)
    {
        float? wrap = Wrap ? MathF.Max(0, width) : null;
        var key = (_content, FontSize, Bold, wrap, RichText, LineSpacing, Color);
        if (_cached is null || key != _cacheKey)
        {
            var runs = RichText ? Gui.RichText.Parse(_content, Color, Bold) : [new TextRun(_content, Color, Bold)];
            _cached = TextLayout.Layout(runs, FontSize, wrap, LineSpacing);
            _cacheKey = key;
        }

        return _cached;
    }

    /// <summary>The laid-out lines that are shown in a rectangle of the given size (canvas units).</summary>
    public TextLayoutResult GetVisibleLayout(Vector2 size)
    {
        var layout = GetLayout(size.X);
        if (Overflow == VerticalOverflow.Overflow || layout.Height <= size.Y + 0.01f)
        {
            return layout;
        }

        int fit = Math.Max(Overflow == VerticalOverflow.Ellipsis ? 1 : 0, (int)MathF.Floor((size.Y + 0.01f) / layout.LineHeight));
        var cut = new TextLayoutResult { LineHeight = layout.LineHeight };
        for (int i = 0; i < fit && i < layout.Lines.Count; i++)
        {
            var copy = new TextLine { Start = layout.Lines[i].Start, Width = layout.Lines[i].Width };
            copy.Glyphs.AddRange(layout.Lines[i].Glyphs);
            cut.Lines.Add(copy);
        }

        if (Overflow == VerticalOverflow.Ellipsis && cut.Lines.Count > 0)
        {
            TextLayout.Ellipsize(cut.Lines[^1], size.X, FontSize);
        }

        return cut;
    }

    /// <summary>The top-left of a line, in canvas units from the rectangle's top-left, for the alignment.</summary>
    public Vector2 LineOrigin(TextLayoutResult layout, int line, Vector2 size)
    {
        int h = (int)Alignment % 3;
        int v = (int)Alignment / 3;
        float lineWidth = layout.Lines[line].Width;
        float x = h switch { 0 => 0, 1 => (size.X - lineWidth) * 0.5f, _ => size.X - lineWidth };
        float y = v switch { 0 => 0, 1 => (size.Y - layout.Height) * 0.5f, _ => size.Y - layout.Height };
        return new Vector2(x - ScrollX, y + (line * layout.LineHeight));
    }

    protected internal override void Draw(in UIDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0 || _content.Length == 0)
        {
            return;
        }

        float s = ctx.Scale;
        var size = new Vector2(ctx.Rect.Width / s, ctx.Rect.Height / s);
        var layout = GetVisibleLayout(size);
        float pixelSize = FontSize * s;
        float glyphTop = (layout.LineHeight - FontSize) * 0.5f;
        var tint = Tint;
        bool clip = ClipToRect;
        if (clip)
        {
            UIPainter.PushClip(ctx.Rect);
        }

        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var origin = LineOrigin(layout, i, size);
            float top = ctx.Rect.Y + ((origin.Y + glyphTop) * s);
            foreach (var g in layout.Lines[i].Glyphs)
            {
                if (g.Codepoint == ' ')
                {
                    continue;
                }

                var c = g.Color * tint;
                c = new Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A * ctx.Alpha, 0, 1));

                // Whole pixels keep small glyphs sharp.
                var pos = new Vector2(MathF.Round(ctx.Rect.X + ((origin.X + g.X) * s)), MathF.Round(top));
                UIFont.DrawGlyph(g.Codepoint, g.Bold, pos, pixelSize, c);
            }
        }

        if (clip)
        {
            UIPainter.PopClip();
        }
    }

    protected internal override Vector2 GetPreferredSize(float width)
    {
        // The preferred width is the unwrapped width; the preferred height wraps at the given width.
        var key = (_content, FontSize, Bold, (float?)null, RichText, LineSpacing, Color);
        if (_unwrapped is null || key != _unwrappedKey)
        {
            var runs = RichText ? Gui.RichText.Parse(_content, Color, Bold) : [new TextRun(_content, Color, Bold)];
            _unwrapped = TextLayout.Layout(runs, FontSize, null, LineSpacing);
            _unwrappedKey = key;
        }

        var wrapped = Wrap && width > 0 ? GetLayout(width) : _unwrapped;
        return new Vector2(MathF.Ceiling(_unwrapped.Width), wrapped.Height);
    }
}
