using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// Placement of an interface element inside its parent's rectangle, in canvas units (the reference
/// resolution's pixels). Anchors are fractions of the parent (0,0 bottom-left .. 1,1 top-right); the
/// pivot is a fraction of the element; y grows upwards, so a negative anchored y moves an element down.
/// Parents and sibling order come from the object's <see cref="Transform"/>; its local scale x/y scales
/// the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    [NonSerialized]
    private UIRect _canvasRect;

    [NonSerialized]
    private UIRect _screenRect;

    [NonSerialized]
    private int _layoutFrame = -1;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>The size beyond the distance between the anchors; the plain size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The element's rectangle in canvas units (origin bottom-left, y up) as of the last layout.</summary>
    public UIRect CanvasRect => _canvasRect;

    /// <summary>The element's rectangle in window pixels (origin top-left, y down) as of the last layout.</summary>
    public UIRect ScreenRect => _screenRect;

    /// <summary>The element's own size in canvas units as of the last layout (before scaling).</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True once a layout has placed the element.</summary>
    public bool HasLayout => _layoutFrame >= 0;

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (e.g. (0,1) top-left) with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        return this;
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        float parent = ParentSize()[axis];
        float anchored = parent * (_anchorMax[axis] - _anchorMin[axis]);
        var sd = _sizeDelta;
        sd[axis] = size - anchored;
        _sizeDelta = sd;
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + (_sizeDelta * _pivot);
    }

    private Vector2 ParentSize()
    {
        var p = transform.parent?.gameObject.GetComponent<RectTransform>();
        return p is { HasLayout: true } ? p.Size : Vector2.Zero;
    }

    /// <summary>The local rectangle inside a parent rectangle of the given size (both in canvas units, y up).</summary>
    internal UIRect ComputeLocal(UIRect parent)
    {
        float x0 = parent.X + (parent.Width * _anchorMin.X);
        float x1 = parent.X + (parent.Width * _anchorMax.X);
        float y0 = parent.Y + (parent.Height * _anchorMin.Y);
        float y1 = parent.Y + (parent.Height * _anchorMax.Y);
        float w = (x1 - x0) + _sizeDelta.X;
        float h = (y1 - y0) + _sizeDelta.Y;
        float px = x0 + ((x1 - x0) * _pivot.X) + _anchoredPosition.X;
        float py = y0 + ((y1 - y0) * _pivot.Y) + _anchoredPosition.Y;
        return new UIRect(px - (w * _pivot.X), py - (h * _pivot.Y), w, h);
    }

    internal void SetComputed(UIRect local, UIRect canvasRect, UIRect screenRect)
    {
        Size = local.Size;
        _canvasRect = canvasRect;
        _screenRect = screenRect;
        _layoutFrame = Time.FrameCount;
    }
}
