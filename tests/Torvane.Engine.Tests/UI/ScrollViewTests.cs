/*
 * Checks clipping, wheel scrolling, dragging and the normalised position of a vertical scroll
 * list. Tests call Build first, which creates the list and fills the fields they share, then drive
 * it with scripted input or by setting the position. Results are read from the content's anchored
 * y, which grows from 0 at the top to 1700 at the bottom as the content moves up, and from the
 * names that clicked rows add to _clicks.
 */
using System.Numerics;
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// Twenty rows make 2000 units of content; less the 300 units of the viewport, that leaves a
    /// scroll range of 1700.
    /// </summary>
    private const float ROW = 100;
    private readonly UiTestHost _ui = new();
    private readonly List<string> _clicks = [];
    /// <summary>
    /// This and the next two fields are empty until Build has run.
    /// </summary>
    private ScrollRect _scroll = null!;
    private RectTransform _content = null!;
    private List<Button> _rows = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>A 400×300 viewport at (100, 100) over 20 rows of 100 units.</summary>
    private void Build()
    {
        var canvas = _ui.Canvas();
        var view = UiTestHost.Element("Scroll", canvas, 100, 100, 400, 300);
        view.AddComponent<Gui.Image>().Color = Theme.Panel;
        _scroll = view.AddComponent<ScrollRect>();
        var viewport = new GameObject("Viewport");
        viewport.transform.SetParent(view.transform, false);
        var vpRect = viewport.AddComponent<RectTransform>().Stretch();
        viewport.AddComponent<RectMask2D>();
        // Starts with no height; the fitter below grows it to the 2000 units of its rows.
        var content = UiTestHost.Element("Content", vpRect, 0, 0, 400, 0);
        _content = content.GetComponent<RectTransform>()!;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _rows = Enumerable.Range(0, 20).Select(i => UiTestHost.Button($"Row{i}", _content, 0, 0, 400, ROW, _clicks)).ToList();
        _scroll.Content = _content;
        _scroll.Viewport = vpRect;
        _ui.Frame();
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_drawing_and_from_the_pointer()
    {
        // The viewport covers y 100 to 400 on screen, so row 2, at 300 to 400, is the last one
        // inside it.
        Build();

        Assert.True(Gui.UI.IsVisible(_rows[2].GetComponent<Gui.Image>()!));
        Assert.False(Gui.UI.IsVisible(_rows[5].GetComponent<Gui.Image>()!));

        // Row 5 lies at y 600..700 on screen, below the viewport: a click there reaches nothing.
        _ui.Click(200, 650);
        _ui.Click(200, 350);
        Assert.Equal(["Row2"], _clicks);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_stops_at_both_ends()
    {
        Build();
        // The pointer is put over the viewport first, so that the wheel has a list to act on.
        _ui.Input.MoveMouse(200, 200);

        _ui.Input.Scroll(-2);
        _ui.Frame();
        Assert.Equal(2 * _scroll.ScrollSensitivity, _content.AnchoredPosition.Y, 2);

        _ui.Click(200, 150); // 150 - 100 + 120 scrolled = 170 into the list: row 1
        Assert.Equal(["Row1"], _clicks);

        // Asks for far more than the range to prove the clamp: the offset stops at 2000 - 300 =
        // 1700, where the normalised position is 0. The top is 1.
        _ui.Input.Scroll(-100);
        _ui.Frame();
        Assert.Equal((20 * ROW) - 300, _content.AnchoredPosition.Y, 2);
        Assert.Equal(0, _scroll.VerticalNormalizedPosition, 3);

        _ui.Input.Scroll(100);
        _ui.Frame();
        Assert.Equal(0, _content.AnchoredPosition.Y, 2);
        Assert.Equal(1, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_over_a_row_scrolls_the_list_and_does_not_click_the_row()
    {
        Build();
        // With inertia the list could glide on after the release, and the exact offset checked
        // below would not hold.
        _scroll.Inertia = false;
        _ui.Input.MoveMouse(200, 350);
        _ui.Input.PressMouse();
        _ui.Frame();
        for (int i = 1; i <= 5; i++)
        {
            // Five steps of 30 move the pointer from y 350 to 200. The list follows, so the
            // pointer is still over row 2 at the release, and it is the drag that cancels the
            // click.
            _ui.Input.MoveMouse(200, 350 - (i * 30));
            _ui.Frame();
        }

        _ui.Input.ReleaseMouse();
        _ui.Frame();

        Assert.Empty(_clicks);
        Assert.Equal(150, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Setting_the_normalised_position_moves_to_the_bottom_and_a_short_list_stays_at_the_top()
    {
        Build();
        _scroll.VerticalNormalizedPosition = 0;
        Gui.UI.UpdateLayout();
        Assert.Equal(1700, _content.AnchoredPosition.Y, 2);

        // Leaves two rows, 200 units in a viewport of 300. With nothing to scroll, the old offset
        // of 1700 must fall back to 0, and the normalised position reads 1.
        foreach (var row in _rows.Skip(2))
        {
            row.gameObject.SetActive(false);
        }

        _ui.Frame();
        Assert.Equal(0, _content.AnchoredPosition.Y, 2);
        Assert.Equal(1, _scroll.VerticalNormalizedPosition, 3);
    }
}
