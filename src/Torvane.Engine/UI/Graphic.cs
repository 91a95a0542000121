using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>Where and how an element is drawn this frame, all in window pixels.</summary>
public readonly record struct UIDrawContext(UIRect Rect, float Scale, float Alpha, UIRect? Clip);

/// <summary>
/// A drawn interface element. Its colour is multiplied with the tint its control applies (hover,
/// pressed, disabled) and with the opacity of the groups above it. A raycast target catches the pointer.
/// </summary>
public abstract class Graphic : Behaviour, IOpacityTarget
{
    private Color _color = Color.White;

    [NonSerialized]
    private Color _tint = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Catches the pointer (and counts as the interface for the pointer-over test).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The alpha of <see cref="Color"/>, for animations.</summary>
    public float Opacity
    {
        get => _color.A;
        set => _color = _color with { A = value };
    }

    /// <summary>The state tint a control puts on its graphic; multiplied with <see cref="Color"/>.</summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour to draw with: colour × tint × group opacity.</summary>
    protected Color DrawColor(in UIDrawContext ctx)
    {
        var c = _color * _tint;
        return new Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A * ctx.Alpha, 0, 1));
    }

    /// <summary>Draws the element; called only when a window exists.</summary>
    protected internal abstract void Draw(in UIDrawContext ctx);

    /// <summary>The size the element would like, in canvas units, when given <paramref name="width"/> to fill.</summary>
    protected internal virtual Vector2 GetPreferredSize(float width) => Vector2.Zero;

    /// <summary>Whether a point inside the rectangle (window pixels) hits the element.</summary>
    protected internal virtual bool HitTest(Vector2 screenPoint, in UIDrawContext ctx) => true;
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    Simple,

    /// <summary>Only the left <see cref="Image.FillAmount"/> of the rectangle is drawn (progress bars).</summary>
    Filled,
}

/// <summary>A rectangle of colour or a texture, optionally with rounded corners or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>0..1 of the width drawn when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Keep the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle actually covered, in window pixels, for a drawn rectangle <paramref name="rect"/>.</summary>
    public UIRect CoveredRect(UIRect rect)
    {
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } t && rect.Width > 0 && rect.Height > 0)
        {
            float aspect = t.Width / (float)t.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect)
            {
                w = h * aspect;
            }
            else
            {
                h = w / aspect;
            }

            rect = new UIRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
        }

        return Type == ImageType.Filled ? rect with { Width = rect.Width * _fillAmount } : rect;
    }

    protected internal override void Draw(in UIDrawContext ctx)
    {
        var rect = CoveredRect(ctx.Rect);
        var color = DrawColor(ctx);
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0)
        {
            return;
        }

        if (Texture is not null)
        {
            float u = Type == ImageType.Filled ? _fillAmount : 1f;
            UIPainter.DrawTexture(Texture, rect, color, u);
        }
        else
        {
            UIPainter.FillRoundedRect(rect, CornerRadius * ctx.Scale, color);
        }
    }

    protected internal override Vector2 GetPreferredSize(float width) =>
        Texture is null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);
}
