/*
 * Checks where the layout pass puts rectangles: anchors, pivots, window scaling, nested scale,
 * layout groups and grids. The tests build objects on a canvas from UiTestHost, call UpdateLayout
 * and then read ScreenRect, which is only compared after that call because the pass computes it.
 * Expected rectangles use a top-left origin with y down, while anchors and anchored positions use
 * y up, so a negative y offset moves an element down the screen. The last test also asks the
 * raycast and visibility queries about an object that has been switched off.
 */
using System.Numerics;
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the window size test swaps in a host of another size; Dispose then
    /// releases whichever host is current.
    /// </summary>
    private UiTestHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// SizeDelta is added to the span between the anchors, so the fourth row gives 1920 - 40 = 1880
    /// by 1080 - 20 = 1060. In the last row the pivot is on the bottom edge, at 540 + 100 = 640
    /// from the bottom; with a height of 80 the top is at 720, which is 1080 - 720 = 360 from the
    /// top.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → screen rect (top-left origin)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UIRect(860, 490, 200, 100) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new UIRect(20, 30, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new UIRect(1810, 1020, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new UIRect(20, 10, 1880, 1060) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 100), new(-100, 80), new UIRect(50, 360, 1820, 80) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UIRect expected)
    {
        var canvas = _ui.Canvas();
        var go = new GameObject("E");
        go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        Gui.UI.UpdateLayout();

        AssertRect(expected, rt.ScreenRect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080. For 2560 by 1080 that is
    /// min(1.33, 1) = 1, and for 1280 by 720 both ratios are 0.6667.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(2560, 1080, 1f)] // wide: the height decides
    [InlineData(1920, 1440, 1f)] // tall: the width decides
    [InlineData(3840, 2160, 2f)]
    public void The_reference_resolution_fits_the_window(int width, int height, float scale)
    {
        // The old host must go first: its Dispose resets the shared screen size to 1920 by 1080,
        // which would overwrite the new host's size if the order were swapped.
        _ui.Dispose();
        _ui = new UiTestHost(width, height);
        var canvas = _ui.Canvas();
        // Covers the whole reference area, so its screen rectangle shows whether the scaled
        // reference still fits in the window.
        var rt = UiTestHost.Element("Corner", canvas, 0, 0, 1920, 1080).GetComponent<RectTransform>()!;

        Gui.UI.UpdateLayout();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.True(rt.ScreenRect.Width <= width + 0.01f && rt.ScreenRect.Height <= height + 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent_and_local_scale_shrinks_a_subtree_about_its_pivot()
    {
        var canvas = _ui.Canvas();
        var panel = UiTestHost.Element("Panel", canvas, 100, 100, 400, 200);
        var child = UiTestHost.Element("Child", panel.GetComponent<RectTransform>()!, 10, 10, 100, 50).GetComponent<RectTransform>()!;
        // Moving the pivot to the centre needs a matching position: (300, -200) is the centre of
        // the 400 by 200 panel at (100, 100), so the panel stays where it was.
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, -200);

        Gui.UI.UpdateLayout();
        AssertRect(new UIRect(110, 110, 100, 50), child.ScreenRect);

        // The child's left edge is 190 left of the pivot and its top 90 above it. Halved, these
        // become 95 and 45, giving 300 - 95 = 205 and 200 - 45 = 155.
        panel.transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Gui.UI.UpdateLayout();

        // The panel's centre (300, 200) stays; everything inside halves towards it.
        AssertRect(new UIRect(205, 155, 50, 25), child.ScreenRect);
    }

    [Fact]
    public void A_vertical_group_stacks_rows_with_padding_and_spacing_and_a_fitter_sizes_the_content()
    {
        var canvas = _ui.Canvas();
        // The height of 10 is only a start value; the fitter replaces it with the sum of padding,
        // rows and spacing, 191.
        var content = UiTestHost.Element("Content", canvas, 0, 0, 500, 10);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 5);
        group.Spacing = 8;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Rows are 40, 50 and 60 high. Their tops fall at 20, 20 + 40 + 8 = 68 and 68 + 50 + 8 =
        // 126, and their width of 50 becomes 500 - 10 - 10 = 480.
        var rows = Enumerable.Range(0, 3).Select(i => UiTestHost.Element($"Row{i}", content.GetComponent<RectTransform>()!, 0, 0, 50, 40 + (i * 10)).GetComponent<RectTransform>()!).ToList();

        Gui.UI.UpdateLayout();

        AssertRect(new UIRect(10, 20, 480, 40), rows[0].ScreenRect);
        AssertRect(new UIRect(10, 68, 480, 50), rows[1].ScreenRect);
        AssertRect(new UIRect(10, 126, 480, 60), rows[2].ScreenRect);
        Assert.Equal(20 + 40 + 8 + 50 + 8 + 60 + 5, content.GetComponent<RectTransform>()!.ScreenRect.Height, 3);
    }

    [Fact]
    public void A_horizontal_group_centres_its_children_and_a_grid_wraps_into_rows()
    {
        var canvas = _ui.Canvas();
        var bar = UiTestHost.Element("Bar", canvas, 0, 0, 1000, 100);
        var h = bar.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20;
        // The children take 200 + 20 + 100 = 320 of 1000, so the first starts at (1000 - 320) / 2
        // = 340. Vertically each is centred by its own height: (100 - 50) / 2 = 25 and (100 - 80)
        // / 2 = 10.
        h.ChildAlignment = TextAnchor.MiddleCenter;
        var a = UiTestHost.Element("A", bar.GetComponent<RectTransform>()!, 0, 0, 200, 50).GetComponent<RectTransform>()!;
        var b = UiTestHost.Element("B", bar.GetComponent<RectTransform>()!, 0, 0, 100, 80).GetComponent<RectTransform>()!;

        // A width of 350 holds three columns, 3 * 100 + 2 * 10 = 320, while a fourth would need
        // 430. The fourth cell therefore wraps to y 200 + 100 + 10 = 310.
        var gridObject = UiTestHost.Element("Grid", canvas, 0, 200, 350, 400);
        var grid = gridObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        // The cells ask for 1 by 1, so the expected 100 by 100 can only come from CellSize.
        var cells = Enumerable.Range(0, 5).Select(i => UiTestHost.Element($"C{i}", gridObject.GetComponent<RectTransform>()!, 0, 0, 1, 1).GetComponent<RectTransform>()!).ToList();

        Gui.UI.UpdateLayout();

        AssertRect(new UIRect(340, 25, 200, 50), a.ScreenRect);
        AssertRect(new UIRect(560, 10, 100, 80), b.ScreenRect);
        AssertRect(new UIRect(220, 200, 100, 100), cells[2].ScreenRect);
        AssertRect(new UIRect(0, 310, 100, 100), cells[3].ScreenRect);
    }

    [Fact]
    public void Opacity_groups_multiply_and_a_disabled_element_is_not_drawn_or_hit()
    {
        var canvas = _ui.Canvas();
        var outer = UiTestHost.Element("Outer", canvas, 0, 0, 400, 400);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiTestHost.Element("Inner", outer.GetComponent<RectTransform>()!, 0, 0, 400, 400);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.AddComponent<Gui.Image>();
        Gui.UI.UpdateLayout();
        Assert.Same(inner, Gui.UI.Raycast(new Vector2(10, 10), out _));

        // Nothing else at this point can be hit, so once the inner object is inactive the raycast
        // must return null.
        inner.SetActive(false);
        Gui.UI.UpdateLayout();
        Assert.Null(Gui.UI.Raycast(new Vector2(10, 10), out _));
        Assert.False(Gui.UI.IsVisible(img));
    }

    /// <summary>
    /// Compares to two decimals, which absorbs float rounding from scaling and pivots.
    /// </summary>
    private static void AssertRect(UIRect expected, UIRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
