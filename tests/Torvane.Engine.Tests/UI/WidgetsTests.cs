/*
 * Checks the ready-made widgets: placed elements, labels, buttons, list rows and the switch, both
 * as geometry and under real clicks. Tests build them on a new canvas, run a frame and then read
 * CanvasRect, which has y up from the bottom-left corner. Clicks go through UiTestHost in window
 * pixels with y down, so the two kinds of coordinates must not be mixed. The last test builds
 * widgets under a template and checks that they join a scene only when instantiated.
 */
using System.Numerics;
using Torvane.Engine.Gui;
using static Torvane.Engine.Gui.Widgets;

namespace Torvane.Engine.Tests.UI;

public sealed class WidgetsTests : IDisposable
{
    private readonly UiTestHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Creates another canvas on each call, so a test that needs several widgets on the same screen
    /// has to keep the result.
    /// </summary>
    private GameObject Screen() => _ui.Canvas().gameObject;

    // Canvas rectangles are y up from the bottom-left corner of the 1920x1080 reference.
    [Theory]
    [InlineData(0f, 1f, 48f, -48f, 48f, 1080f - 48f - 100f)]
    [InlineData(1f, 0f, -28f, 28f, 1920f - 28f - 200f, 28f)]
    [InlineData(0.5f, 0.5f, 0f, 80f, 960f - 100f, 540f - 50f + 80f)]
    [InlineData(0.5f, 1f, 0f, -28f, 960f - 100f, 1080f - 28f - 100f)]
    public void An_element_hangs_from_its_anchor_point_with_an_offset_in_canvas_units_y_up(float ax, float ay, float px, float py, float x, float y)
    {
        // The anchor point also serves as the pivot. For (1, 0) with offset (-28, 28) the
        // element's right edge is at 1920 - 28 = 1892, so its left edge is at 1692 and its bottom
        // at 28.
        var e = Element(Screen(), "E", new Vector2(ax, ay), new Vector2(200, 100), new Vector2(px, py));
        _ui.Frame();

        var rect = e.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(new Vector2(x, y), rect.Min);
        Assert.Equal(new Vector2(200, 100), rect.Size);
    }

    [Fact]
    public void A_label_fills_its_parent_until_placed_or_inset_and_lets_the_pointer_through()
    {
        var box = Element(Screen(), "Box", TopLeft, new Vector2(400, 200), new Vector2(100, -100));
        var filling = Label(box, "A", "filling", 20, Theme.TextPrimary);
        var placed = Label(box, "B", "placed", 20, Theme.TextPrimary).At(BottomRight, new Vector2(50, 20), new Vector2(-10, 10));
        var inset = Label(box, "C", "inset", 20, Theme.TextPrimary).Inset(8, 16, 8, 16);
        _ui.Frame();

        var boxRect = box.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(boxRect, filling.GetComponent<RectTransform>()!.CanvasRect);
        // The label's top-right corner is 10 in from the box's right edge and 10 + 20 = 30 above
        // its bottom, which is the box height less 30 below its top.
        Assert.Equal(boxRect.Max - new Vector2(10, boxRect.Height - 30), placed.GetComponent<RectTransform>()!.CanvasRect.Max);
        // The insets take 8 + 8 = 16 from the width and 16 + 16 = 32 from the height.
        Assert.Equal(boxRect.Size - new Vector2(16, 32), inset.GetComponent<RectTransform>()!.CanvasRect.Size);
        // A label that took the pointer would stand between a click and the widget it labels.
        Assert.All(new[] { filling, placed, inset }, t => Assert.False(t.RaycastTarget));
    }

    [Fact]
    public void Buttons_and_list_rows_answer_a_real_click_and_rows_stack_at_their_heights()
    {
        var screen = Screen();
        var clicks = new List<string>();
        var icon = new Texture2D(8, 8);
        Button(screen, "Go", "GO", TopLeft, new Vector2(200, 80), new Vector2(0, 0), ButtonStyle.Primary, () => clicks.Add("go"));
        var iconButton = IconButton(screen, "Piece", icon, "", TopLeft, new Vector2(80, 80), new Vector2(300, 0), ButtonStyle.Secondary, () => clicks.Add("icon"));
        // Without an icon the text becomes the caption. The button above is the opposite case: its
        // empty text creates no Text child at all.
        var glyphButton = IconButton(screen, "Help", null, "?", TopLeft, new Vector2(80, 80), new Vector2(400, 0), ButtonStyle.Secondary);

        var list = Element(screen, "List", TopLeft, new Vector2(600, 400), new Vector2(0, -200));
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        // Leaves the rows at the heights they were created with, 60 and 90, while the width is
        // still set by the group.
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = true;
        var rows = new[] { 60f, 90f }.Select((h, i) => ListRow(list, "Row" + i, new Vector2(600, h), Theme.PanelRaised, clickable: true)).ToArray();
        rows[1].GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("row1"));
        _ui.Frame();

        _ui.Click(100, 40);
        _ui.Click(340, 40);
        // The list starts 200 below the top and row 0 takes 60, so adding half of 90 hits the
        // middle of row 1.
        _ui.Click(300, 200 + 60 + 45);
        Assert.Equal(["go", "icon", "row1"], clicks);

        Assert.Same(icon, iconButton.transform.Find("Icon")!.gameObject.GetComponent<Gui.Image>()!.Texture);
        Assert.Null(iconButton.transform.Find("Text"));
        Assert.Equal("?", glyphButton.Caption().Content);
        Assert.Equal([60f, 90f], rows.Select(r => r.GetComponent<RectTransform>()!.CanvasRect.Height));
    }

    [Fact]
    public void A_switch_shows_off_and_on_by_its_track_colour_and_knob_side_however_it_was_set()
    {
        // Placed at the canvas's top-left corner with no offset, so canvas x equals the distance
        // from the switch's own left edge and can be compared with SwitchSize directly.
        var toggle = Switch(Screen(), "Public", TopLeft, Vector2.Zero);
        var track = toggle.GetComponent<Gui.Image>()!;
        var knob = toggle.transform.Find("Knob")!.gameObject.GetComponent<RectTransform>()!;
        _ui.Frame();
        var offKnob = knob.CanvasRect;
        Assert.Equal(Theme.Secondary, track.Color);
        Assert.True(offKnob.Min.X < SwitchSize.X / 2, "the knob of an off switch is not on the left");

        _ui.Click(SwitchSize.X / 2, SwitchSize.Y / 2);
        _ui.Frame();
        Assert.True(toggle.IsOn);
        Assert.Equal(Theme.Accent, track.Color);
        // Says that the knob's centre is right of the middle of the switch, with half a knob's
        // width added on both sides.
        Assert.True(knob.CanvasRect.Max.X > SwitchSize.X / 2 + offKnob.Width / 2, "the knob of an on switch is not on the right");
        Assert.Equal(offKnob.Size, knob.CanvasRect.Size);

        // A stored value restored without listeners shows as well.
        toggle.SetIsOnWithoutNotify(false);
        // No listener runs on this path, so the knob and track must follow the stored state
        // itself. Comparing with the first rectangle shows the knob returns to exactly where it
        // began.
        _ui.Frame(2);
        Assert.Equal(offKnob, knob.CanvasRect);
        Assert.Equal(Theme.Secondary, track.Color);
    }

    [Fact]
    public void Widgets_built_under_a_template_stay_out_of_the_scene_until_instantiated()
    {
        var template = GameObject.CreateTemplate("Popup");
        template.AddComponent<RectTransform>().Stretch();
        Button(template, "Ok", "OK", Centre, new Vector2(100, 60), Vector2.Zero, ButtonStyle.Primary);
        // A row with no parent must stay outside the scene as well, not only one below a template.
        var row = ListRow(null, "Row", new Vector2(100, 40));

        // Inactive objects are included so that the check covers the template's children whatever
        // their active state.
        Assert.All(template.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Null(t.gameObject.Scene));
        Assert.Null(row.Scene);

        // The copy is placed under a canvas that is in the scene, and it must carry over the child
        // button with its caption as well as gain a scene.
        var copy = EngineObject.Instantiate(template, Screen().transform);
        Assert.Equal("OK", copy.transform.Find("Ok")!.gameObject.GetComponent<Button>()!.Caption().Content);
        Assert.NotNull(copy.transform.Find("Ok")!.gameObject.Scene);
    }
}
