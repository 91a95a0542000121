using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>How a canvas turns its reference resolution into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The largest scale at which the whole reference resolution fits the window.</summary>
    Fit,

    /// <summary>A blend of width and height matching, weighted by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>One canvas unit is one window pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of an interface tree. Its children are laid out in a space of canvas units scaled to the
/// window; canvases draw in ascending <see cref="SortOrder"/> (ties in creation order), each tree in
/// sibling order, so later elements are drawn over earlier ones and receive the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int _nextSerial;

    [NonSerialized]
    internal int Serial;

    /// <summary>Draw order between canvases; higher is in front.</summary>
    public int SortOrder { get; set; }

    /// <summary>The size the layout is authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>0 matches the width, 1 the height; used with <see cref="CanvasScaleMode.MatchWidthOrHeight"/>.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; private set; } = new(1920, 1080);

    /// <summary>The pixels per unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        var r = ReferenceResolution;
        if (screen.X <= 0 || screen.Y <= 0 || r.X <= 0 || r.Y <= 0)
        {
            return 1f;
        }

        float sx = screen.X / r.X;
        float sy = screen.Y / r.Y;
        return ScaleMode switch
        {
            CanvasScaleMode.ConstantPixelSize => 1f,

            // Blend in log space so that doubling the width and halving the height cancel out.
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>Converts window pixels (top-left origin) to canvas units (bottom-left origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, Size.Y - (screen.Y / ScaleFactor));

    /// <summary>Converts canvas units (bottom-left origin) to window pixels (top-left origin).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, (Size.Y - canvas.Y) * ScaleFactor);

    internal void SetScreen(Vector2 screen)
    {
        ScaleFactor = ComputeScale(screen);
        Size = screen / ScaleFactor;
    }

    protected override void OnEnable()
    {
        Serial = ++_nextSerial;
        UI.RegisterCanvas(this);
    }

    protected override void OnDisable() => UI.UnregisterCanvas(this);
}

/// <summary>
/// Opacity and pointer settings for a subtree: alpha multiplies every graphic below, non-interactable
/// groups disable the controls below, and a group that does not block raycasts lets the pointer through
/// to whatever is underneath.
/// </summary>
public sealed class CanvasGroup : Behaviour, IOpacityTarget
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1 (opaque).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    public float Opacity
    {
        get => Alpha;
        set => Alpha = value;
    }
}

/// <summary>Clips its children's drawing and pointer hits to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Behaviour
{
}
