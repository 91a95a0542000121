using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which should carry a
/// <see cref="RectMask2D"/> so rows outside it are clipped) by dragging and by the wheel, and is kept
/// inside the viewport's edges. Content shorter than the viewport sits at its top (or left).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NonSerialized]
    private Vector2 _velocity;

    [NonSerialized]
    private bool _dragging;

    [field: NonSerialized]
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Keep gliding after a drag is let go.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity => _velocity;

    /// <summary>1 at the top, 0 at the bottom; 1 when everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryRects(out var c, out var v) || c.Height <= v.Height)
            {
                return 1f;
            }

            return Math.Clamp(1f - ((c.YMax - v.YMax) / (c.Height - v.Height)), 0f, 1f);
        }

        set
        {
            if (Content is null || !TryRects(out var c, out var v) || c.Height <= v.Height)
            {
                return;
            }

            float wanted = (1f - Math.Clamp(value, 0f, 1f)) * (c.Height - v.Height);
            Move(new Vector2(0, wanted - (c.YMax - v.YMax)));
        }
    }

    /// <summary>0 at the left, 1 at the right; 0 when everything fits.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!TryRects(out var c, out var v) || c.Width <= v.Width)
            {
                return 0f;
            }

            return Math.Clamp((v.X - c.X) / (c.Width - v.Width), 0f, 1f);
        }

        set
        {
            if (Content is null || !TryRects(out var c, out var v) || c.Width <= v.Width)
            {
                return;
            }

            float wanted = Math.Clamp(value, 0f, 1f) * (c.Width - v.Width);
            Move(new Vector2(-(wanted - (v.X - c.X)), 0));
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var delta = ScreenToCanvasDelta(eventData.Delta);
        Move(delta);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        // Wheel up shows earlier rows: the content moves down.
        // A list that only scrolls sideways takes the ordinary wheel too.
        var d = eventData.ScrollDelta;
        var move = new Vector2(Vertical ? -d.X : d.Y - d.X, -d.Y) * ScrollSensitivity;
        _velocity = Vector2.Zero;
        Move(move);
        UI.UpdateLayout();
    }

    protected internal override void Update()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        Move(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1f)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Moves the content back inside the viewport's edges; true when it moved.</summary>
    internal bool ClampContent()
    {
        if (Content is null || !TryRects(out var c, out var v))
        {
            return false;
        }

        var fix = Vector2.Zero;
        if (Vertical)
        {
            if (c.Height <= v.Height || c.YMax < v.YMax)
            {
                fix.Y = v.YMax - c.YMax;
            }
            else if (c.Y > v.Y)
            {
                fix.Y = v.Y - c.Y;
            }
        }

        if (Horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X)
            {
                fix.X = v.X - c.X;
            }
            else if (c.XMax < v.XMax)
            {
                fix.X = v.XMax - c.XMax;
            }
        }

        if (MathF.Abs(fix.X) < 0.001f && MathF.Abs(fix.Y) < 0.001f)
        {
            return false;
        }

        Content.AnchoredPosition += fix;
        if (fix.X != 0)
        {
            _velocity.X = 0;
        }

        if (fix.Y != 0)
        {
            _velocity.Y = 0;
        }

        return true;
    }

    private void Move(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        delta.X = Horizontal ? delta.X : 0;
        delta.Y = Vertical ? delta.Y : 0;
        if (delta == Vector2.Zero)
        {
            return;
        }

        Content.AnchoredPosition += delta;
        UI.UpdateLayout();
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private Vector2 ScreenToCanvasDelta(Vector2 screenDelta)
    {
        var canvas = GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1f;
        return new Vector2(screenDelta.X / s, -screenDelta.Y / s);
    }

    private bool TryRects(out UIRect content, out UIRect viewport)
    {
        var vp = Viewport ?? GetComponent<RectTransform>();
        content = Content?.CanvasRect ?? default;
        viewport = vp?.CanvasRect ?? default;
        return Content is { HasLayout: true } && vp is { HasLayout: true };
    }
}
