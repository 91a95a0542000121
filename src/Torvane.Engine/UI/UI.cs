using System.Numerics;

namespace Torvane.Engine.Gui;

/// <summary>
/// The interface runtime: lays out every canvas, routes the pointer (in the frame's pre-update stage,
/// headless too) and draws the canvases after the 3D scene when a window exists.
/// </summary>
public static class UI
{
    private static readonly List<Canvas> _canvases = [];
    private static readonly List<DrawItem> _items = [];
    private static readonly List<ScrollRect> _scrollRects = [];
    private static readonly List<Canvas> _roots = [];
    private static bool _installed;

    /// <summary>The window size in pixels that canvases scale to.</summary>
    public static Vector2 ScreenSize => new(Renderer.ScreenWidth, Renderer.ScreenHeight);

    /// <summary>Lays out and routes input every frame of <paramref name="host"/>, and draws in its window.</summary>
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Reset();
        _installed = true;
        host.AddHook(FrameStage.PreUpdate, Update);
        Renderer.AddOverlay(Draw);
        host.OnShutdown(() =>
        {
            if (Renderer.HasGpu)
            {
                UIFont.Unload();
            }

            Reset();
        });
    }

    private static void Reset()
    {
        _installed = false;
        _items.Clear();
        _scrollRects.Clear();
        _canvases.RemoveAll(c => c == null || !c.isActiveAndEnabled);
        EventSystem.Reset();
    }

    /// <summary>
    /// True when the mouse pointer is over an element that catches the pointer; with no mouse over one,
    /// true when the first touch is over one.
    /// </summary>
    public static bool IsPointerOverInterface()
    {
        if (Raycast(Input.MousePosition, out _) is not null)
        {
            return true;
        }

        return Input.TouchCount > 0 && Raycast(Input.GetTouch(0).Position, out _) is not null;
    }

    /// <summary>True while a text field has the keyboard; game controls should leave keys alone then.</summary>
    public static bool IsEditingText => EventSystem.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The object of the topmost element that catches the pointer at a window pixel, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Graphic is { } g && Hits(item, g, screenPoint))
            {
                canvas = item.Canvas;
                return g.gameObject;
            }
        }

        canvas = null;
        return null;
    }

    /// <summary>Every element that catches the pointer at a window pixel, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<Graphic>();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Graphic is { } g && Hits(_items[i], g, screenPoint))
            {
                list.Add(g);
            }
        }

        return list;
    }

    /// <summary>Whether the element is drawn this frame with at least part of it inside its clip.</summary>
    public static bool IsVisible(Graphic graphic)
    {
        foreach (var item in _items)
        {
            if (ReferenceEquals(item.Graphic, graphic))
            {
                return item.Clip is not { } clip || clip.Overlaps(item.Rect);
            }
        }

        return false;
    }

    /// <summary>Recomputes every canvas's rectangles now (normally done once per frame and before drawing).</summary>
    public static void UpdateLayout()
    {
        BuildFrame();

        // Scroll views clamp their content to the laid-out sizes; if one moved, lay out again.
        bool moved = false;
        foreach (var s in _scrollRects)
        {
            moved |= s.ClampContent();
        }

        if (moved)
        {
            BuildFrame();
        }
    }

    internal static void RegisterCanvas(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal static void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    private static void Update()
    {
        if (EngineHost.Current is { SimulationOnly: true })
        {
            return;
        }

        if (Renderer.HasGpu)
        {
            UIFont.LoadForWindow();
        }

        UpdateLayout();
        EventSystem.Process();
    }

    /// <summary>Draws every canvas; the renderer calls it after the 3D scene.</summary>
    public static void Draw()
    {
        if (!_installed || !Renderer.HasGpu)
        {
            return;
        }

        UIFont.LoadForWindow();
        UpdateLayout();
        DrawItems();
    }

    /// <summary>
    /// Draws one canvas laid out for a picture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels, inside <see cref="Camera.Render"/>'s overlay: text and panels baked into a rendered image.
    /// The canvas must be active; the window's own layout is rebuilt on the next frame.
    /// </summary>
    public static void DrawCanvasInto(Canvas canvas, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!_installed || !Renderer.HasGpu || !canvas.gameObject.activeInHierarchy)
        {
            return;
        }

        UIFont.LoadForWindow();
        _items.Clear();
        _scrollRects.Clear();
        canvas.SetScreen(new Vector2(width, height));
        Visit(canvas.gameObject, new UIRect(0, 0, canvas.Size.X, canvas.Size.Y), new WalkState(canvas, Mapping.Identity, 1f, true, null), isRoot: true);
        DrawItems();
        canvas.SetScreen(ScreenSize);
        BuildFrame();
    }

    private static void DrawItems()
    {
        try
        {
            foreach (var item in _items)
            {
                bool clipped = item.Clip is { } clip;
                if (clipped)
                {
                    if (!item.Clip!.Value.Overlaps(item.Rect))
                    {
                        continue;
                    }

                    UIPainter.PushClip(item.Clip.Value);
                }

                var ctx = new UIDrawContext(item.Rect, item.Scale, item.Alpha, item.Clip);
                try
                {
                    if (item.Graphic is { } g)
                    {
                        g.Draw(ctx);
                    }
                    else
                    {
                        item.Late!.DrawAfterChildren(ctx);
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"Drawing an interface element failed: {e}");
                }

                if (clipped)
                {
                    UIPainter.PopClip();
                }
            }
        }
        finally
        {
            UIPainter.ResetClip();
        }
    }

    private static bool Hits(in DrawItem item, Graphic g, Vector2 p) =>
        item.BlocksRaycasts && g.RaycastTarget && g.isActiveAndEnabled && item.Rect.Contains(p)
        && (item.Clip is not { } clip || clip.Contains(p)) && g.HitTest(p, new UIDrawContext(item.Rect, item.Scale, item.Alpha, item.Clip));

    private static void BuildFrame()
    {
        _items.Clear();
        _scrollRects.Clear();
        _canvases.RemoveAll(c => c == null);
        var screen = ScreenSize;
        // Runs twice a frame with a window: a reused list and an insertion sort (a few canvases) allocate nothing.
        var roots = _roots;
        roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.isActiveAndEnabled && c.transform.parent?.gameObject.GetComponentInParent<Canvas>() is not { isActiveAndEnabled: true })
            {
                int j = roots.Count;
                roots.Add(c);
                while (j > 0 && DrawsAfter(roots[j - 1], c))
                {
                    roots[j] = roots[j - 1];
                    j--;
                }

                roots[j] = c;
            }
        }

        foreach (var canvas in roots)
        {
            canvas.SetScreen(screen);
            var root = new UIRect(0, 0, canvas.Size.X, canvas.Size.Y);
            var state = new WalkState(canvas, Mapping.Identity, 1f, true, null);
            Visit(canvas.gameObject, root, state, isRoot: true);
        }
    }

    private static void Visit(GameObject go, UIRect parentLocal, WalkState state, bool isRoot)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }

        var rt = go.GetComponent<RectTransform>();
        UIRect local;
        var map = state.Map;
        if (isRoot)
        {
            local = parentLocal;
        }
        else
        {
            if (rt is not null)
            {
                LayoutUtility.ApplyFitter(go, rt, parentLocal);
            }

            local = rt?.ComputeLocal(parentLocal) ?? parentLocal;
            var scale = go.transform.LocalScale;
            if (rt is not null && (scale.X != 1f || scale.Y != 1f))
            {
                var pivot = new Vector2(local.X + (local.Width * rt.Pivot.X), local.Y + (local.Height * rt.Pivot.Y));
                map = map.ScaledAbout(pivot, new Vector2(scale.X, scale.Y));
            }
        }

        var canvasRect = map.Apply(local);
        var screenRect = ToScreen(state.Canvas, canvasRect);
        rt?.SetComputed(local, canvasRect, screenRect);

        float alpha = state.Alpha;
        bool blocks = state.BlocksRaycasts;
        foreach (var c in go.Components)
        {
            if (c is CanvasGroup { isActiveAndEnabled: true } g)
            {
                alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
                blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
            }
        }

        float pxPerUnit = state.Canvas.ScaleFactor * map.Scale.Y;
        var clip = state.Clip;
        foreach (var c in go.Components)
        {
            if (c is Graphic { isActiveAndEnabled: true } graphic)
            {
                _items.Add(new DrawItem(graphic, null, screenRect, pxPerUnit, alpha, clip, blocks, state.Canvas));
            }
            else if (c is ScrollRect { isActiveAndEnabled: true } sr)
            {
                _scrollRects.Add(sr);
            }
            else if (c is RectMask2D { isActiveAndEnabled: true })
            {
                clip = clip is { } outer ? outer.Intersect(screenRect) : screenRect;
            }
        }

        var group = go.GetComponent<LayoutGroup>();
        if (group is { isActiveAndEnabled: true })
        {
            group.Arrange(local.Size);
        }

        var childState = new WalkState(state.Canvas, map, alpha, blocks, clip);
        foreach (var child in go.transform.Children)
        {
            Visit(child.gameObject, local, childState, isRoot: false);
        }

        foreach (var c in go.Components)
        {
            if (c is IDrawAfterChildren late && c is Behaviour { isActiveAndEnabled: true })
            {
                _items.Add(new DrawItem(null, late, screenRect, pxPerUnit, alpha, clip, false, state.Canvas));
            }
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Serial > b.Serial;

    private static UIRect ToScreen(Canvas canvas, UIRect r)
    {
        float s = canvas.ScaleFactor;
        return new UIRect(r.X * s, (canvas.Size.Y - r.YMax) * s, r.Width * s, r.Height * s);
    }

    private readonly record struct WalkState(Canvas Canvas, Mapping Map, float Alpha, bool BlocksRaycasts, UIRect? Clip);

    private readonly record struct DrawItem(Graphic? Graphic, IDrawAfterChildren? Late, UIRect Rect, float Scale, float Alpha, UIRect? Clip, bool BlocksRaycasts, Canvas Canvas);

    /// <summary>From an element's local frame to canvas units: p ↦ offset + p × scale.</summary>
    private readonly record struct Mapping(Vector2 Offset, Vector2 Scale)
    {
        public static Mapping Identity => new(Vector2.Zero, Vector2.One);

        public UIRect Apply(UIRect r)
        {
            var a = Offset + (r.Min * Scale);
            var b = Offset + (r.Max * Scale);
            return UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }

        public Mapping ScaledAbout(Vector2 pivot, Vector2 s) => new(Offset + (Scale * pivot * (Vector2.One - s)), Scale * s);
    }
}
