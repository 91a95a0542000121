using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>Margins inside a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Overrides what layout groups and fitters read from an element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Preferred width in canvas units; negative means "not set".</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Preferred height in canvas units; negative means "not set".</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Layout groups leave this element where it is.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>What a content size fitter sizes an axis to.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its element to the preferred size of its content (a list's content under a scroll view).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;
}

/// <summary>Places the children of its element; children are placed from the top-left in sibling order.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    internal abstract void Arrange(Vector2 size);

    internal abstract Vector2 GetPreferredSize(float width);

    /// <summary>The children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in transform.Children)
        {
            var go = child.gameObject;
            if (!go.activeInHierarchy)
            {
                continue;
            }

            var rt = go.GetComponent<RectTransform>();
            if (rt is null || go.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, IgnoreLayout: true })
            {
                continue;
            }

            list.Add(rt);
        }

        return list;
    }

    /// <summary>The child's size now, for axes the group does not control.</summary>
    protected static Vector2 CurrentSize(RectTransform rt, Vector2 parentSize) => rt.ComputeLocal(new UIRect(0, 0, parentSize.X, parentSize.Y)).Size;

    /// <summary>Puts a child at a position measured from the parent's top-left corner (y down), with a size.</summary>
    protected static void Place(RectTransform rt, float left, float top, float width, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(left + (width * rt.Pivot.X), -(top + (height * (1 - rt.Pivot.Y))));
    }

    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;
}

/// <summary>Stacks children from top to bottom (vertical) or left to right (horizontal).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>The group sets the children's widths (to their preferred width, or the full width when expanding).</summary>
    public bool ChildControlWidth { get; set; }

    /// <summary>The group sets the children's heights.</summary>
    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    protected abstract bool Vertical { get; }

    internal override void Arrange(Vector2 size)
    {
        var children = LayoutChildren();
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var sizes = ChildSizes(children, inner, size);
        int axis = Vertical ? 1 : 0;
        bool controlAlong = Vertical ? ChildControlHeight : ChildControlWidth;
        bool expandAlong = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        float total = sizes.Sum(s => s[axis]) + (Spacing * Math.Max(0, children.Count - 1));
        float free = inner[axis] - total;
        if (controlAlong && expandAlong && free > 0 && children.Count > 0)
        {
            for (int i = 0; i < sizes.Count; i++)
            {
                var s = sizes[i];
                s[axis] += free / children.Count;
                sizes[i] = s;
            }

            total = inner[axis];
            free = 0;
        }

        float cursor = MathF.Max(0, free) * (Vertical ? AlignY : AlignX);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (Vertical)
            {
                float x = Padding.Left + ((inner.X - s.X) * AlignX);
                Place(children[i], x, Padding.Top + cursor, s.X, s.Y);
                cursor += s.Y + Spacing;
            }
            else
            {
                float y = Padding.Top + ((inner.Y - s.Y) * AlignY);
                Place(children[i], Padding.Left + cursor, y, s.X, s.Y);
                cursor += s.X + Spacing;
            }
        }
    }

    internal override Vector2 GetPreferredSize(float width)
    {
        var children = LayoutChildren();
        var inner = new Vector2(width - Padding.Horizontal, 0);
        var sizes = ChildSizes(children, inner, new Vector2(width, 0));
        float spacing = Spacing * Math.Max(0, children.Count - 1);
        return Vertical
            ? new Vector2(Padding.Horizontal + (sizes.Count == 0 ? 0 : sizes.Max(s => s.X)), Padding.Vertical + sizes.Sum(s => s.Y) + spacing)
            : new Vector2(Padding.Horizontal + sizes.Sum(s => s.X) + spacing, Padding.Vertical + (sizes.Count == 0 ? 0 : sizes.Max(s => s.Y)));
    }

    private List<Vector2> ChildSizes(List<RectTransform> children, Vector2 inner, Vector2 parentSize)
    {
        var list = new List<Vector2>(children.Count);
        foreach (var rt in children)
        {
            var current = CurrentSize(rt, parentSize);
            float w = current.X;
            if (ChildControlWidth)
            {
                w = (Vertical && ChildForceExpandWidth) ? inner.X : LayoutUtility.GetPreferredSize(rt.gameObject, inner.X).X;
            }

            float h = current.Y;
            if (ChildControlHeight)
            {
                h = (!Vertical && ChildForceExpandHeight) ? inner.Y : LayoutUtility.GetPreferredSize(rt.gameObject, w).Y;
            }

            list.Add(new Vector2(w, h));
        }

        return list;
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    internal override void Arrange(Vector2 size)
    {
        var children = LayoutChildren();
        int cols = Columns(size.X, children.Count);
        int rows = Math.Max(1, (int)Math.Ceiling(children.Count / (double)cols));
        float blockW = (cols * CellSize.X) + ((cols - 1) * Spacing.X);
        float blockH = (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
        float x0 = Padding.Left + (MathF.Max(0, size.X - Padding.Horizontal - blockW) * AlignX);
        float y0 = Padding.Top + (MathF.Max(0, size.Y - Padding.Vertical - blockH) * AlignY);
        for (int i = 0; i < children.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(children[i], x0 + (c * (CellSize.X + Spacing.X)), y0 + (r * (CellSize.Y + Spacing.Y)), CellSize.X, CellSize.Y);
        }
    }

    internal override Vector2 GetPreferredSize(float width)
    {
        int n = LayoutChildren().Count;
        int cols = Columns(width, n);
        int rows = Math.Max(1, (int)Math.Ceiling(n / (double)cols));
        return new Vector2(
            Padding.Horizontal + (cols * CellSize.X) + ((cols - 1) * Spacing.X),
            n == 0 ? Padding.Vertical : Padding.Vertical + (rows * CellSize.Y) + ((rows - 1) * Spacing.Y));
    }

    private int Columns(float width, int count) => Constraint switch
    {
        GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
        GridConstraint.FixedRowCount => Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount))),
        _ => Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X))),
    };
}

/// <summary>Preferred sizes as layout groups and fitters see them.</summary>
public static class LayoutUtility
{
    /// <summary>The preferred size of an element, with <paramref name="width"/> available for wrapping text.</summary>
    public static Vector2 GetPreferredSize(GameObject go, float width)
    {
        Vector2 size = Vector2.Zero;
        var group = go.GetComponent<LayoutGroup>();
        if (group is { isActiveAndEnabled: true })
        {
            size = group.GetPreferredSize(width);
        }
        else
        {
            foreach (var c in go.Components)
            {
                if (c is Graphic { isActiveAndEnabled: true } g)
                {
                    size = Vector2.Max(size, g.GetPreferredSize(width));
                }
            }
        }

        if (go.GetComponent<LayoutElement>() is { isActiveAndEnabled: true } e)
        {
            if (e.PreferredWidth >= 0)
            {
                size.X = e.PreferredWidth;
            }

            if (e.PreferredHeight >= 0)
            {
                size.Y = e.PreferredHeight;
            }
        }

        return size;
    }

    internal static void ApplyFitter(GameObject go, RectTransform rt, UIRect parentLocal)
    {
        if (go.GetComponent<ContentSizeFitter>() is not { isActiveAndEnabled: true } fitter)
        {
            return;
        }

        if (fitter.HorizontalFit == FitMode.Unconstrained && fitter.VerticalFit == FitMode.Unconstrained)
        {
            return;
        }

        float width = rt.ComputeLocal(parentLocal).Width;
        var pref = GetPreferredSize(go, width);
        var sd = rt.SizeDelta;
        var span = rt.AnchorMax - rt.AnchorMin;
        if (fitter.HorizontalFit == FitMode.PreferredSize)
        {
            sd.X = pref.X - (parentLocal.Width * span.X);
        }

        if (fitter.VerticalFit == FitMode.PreferredSize)
        {
            sd.Y = pref.Y - (parentLocal.Height * span.Y);
        }

        rt.SizeDelta = sd;
    }
}
