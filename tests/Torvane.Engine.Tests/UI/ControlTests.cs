/*
 * Drives sliders, toggles, buttons and world labels through simulated mouse input and checks their
 * values, events and visuals. UiTestHost supplies the canvas, the input and the frames: a test
 * queues input, runs a frame so the controls process it, then asserts. MakeSlider and MakeToggle
 * build the object trees the controls need, with positions that the click coordinates in the tests
 * depend on. Moving or resizing an element there means working out those coordinates again.
 */
using System.Numerics;
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiTestHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds a track 400 wide starting at x = 100, so a mouse at x maps to (x - 100) / 400. One
    /// frame runs before the slider is returned, so its layout is in place for the first press.
    /// </summary>
    private Slider MakeSlider(out RectTransform fill, out RectTransform handle)
    {
        var canvas = _ui.Canvas();
        var go = UiTestHost.Element("Slider", canvas, 100, 100, 400, 40);
        go.AddComponent<Gui.Image>();
        var slider = go.AddComponent<Slider>();
        var fillGo = new GameObject("Fill");
        fillGo.transform.SetParent(go.transform, false);
        fill = fillGo.AddComponent<RectTransform>().Stretch();
        var handleGo = new GameObject("Handle");
        handleGo.transform.SetParent(go.transform, false);
        handle = handleGo.AddComponent<RectTransform>();
        handle.SizeDelta = new Vector2(30, 0);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        _ui.Frame();
        return slider;
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_along_its_track_and_moves_fill_and_handle()
    {
        var slider = MakeSlider(out var fill, out var handle);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Pressing on the track jumps straight to that point: (400 - 100) / 400 = 0.75.
        _ui.Input.MoveMouse(400, 120);
        _ui.Input.PressMouse();
        _ui.Frame();
        Assert.Equal(0.75f, slider.Value, 3);

        _ui.Input.MoveMouse(200, 120);
        _ui.Frame();
        // Far left of the track, yet the drag still holds the slider, and the value stops at 0
        // instead of going negative.
        _ui.Input.MoveMouse(-500, 120);
        _ui.Frame();
        _ui.Input.ReleaseMouse();
        _ui.Frame();

        // One entry for each change, and none for the release. The three values are exact in
        // binary, so no tolerance is needed.
        Assert.Equal([0.75f, 0.25f, 0f], values);
        // Fill and handle are placed through their anchors, which follow the normalized value, so
        // both sit at 0 here.
        Assert.Equal(0f, fill.AnchorMax.X);
        Assert.Equal(0f, handle.AnchorMin.X);
    }

    /// <summary>
    /// NaN has its own case because it fails every ordered comparison and can slip through a plain
    /// clamp; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true, 6.6f, 7f)]
    [InlineData(0, 10, false, 6.6f, 6.6f)]
    [InlineData(0, 10, true, 42f, 10f)]
    [InlineData(-1, 1, false, -3f, -1f)]
    [InlineData(0, 1, false, float.NaN, 0f)]
    public void Slider_values_are_clamped_and_rounded_to_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var slider = MakeSlider(out _, out _);
        // The limits go in before the value. The slider spans 0 to 1 when built, so this order
        // keeps 6.6 from meeting the narrower range.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Setting_without_notify_changes_the_value_silently()
    {
        var slider = MakeSlider(out _, out _);
        int calls = 0;
        slider.OnValueChanged.AddListener(_ => calls++);
        slider.SetValueWithoutNotify(0.5f);
        // Assigning the value already held is not a change, so this line must not raise the event
        // either.
        slider.Value = 0.5f;
        Assert.Equal(0, calls);
        Assert.Equal(0.5f, slider.NormalizedValue);
    }

    /// <summary>
    /// The toggle covers x from 100 to 160 and 60 units down from top, so a click at (120, top +
    /// 20) hits it. With a null group it switches on its own.
    /// </summary>
    private Toggle MakeToggle(Component parent, string name, float top, ToggleGroup? group = null)
    {
        var go = UiTestHost.Element(name, parent, 100, top, 60, 60);
        go.AddComponent<Gui.Image>();
        var check = new GameObject("Checkmark");
        check.transform.SetParent(go.transform, false);
        check.AddComponent<RectTransform>().Stretch(10, 10, 10, 10);
        var toggle = go.AddComponent<Toggle>();
        toggle.Graphic = check.AddComponent<Gui.Image>();
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_checkmark_and_reports_each_change()
    {
        var canvas = _ui.Canvas();
        var toggle = MakeToggle(canvas, "T", 100);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        _ui.Frame();
        Assert.False(toggle.Graphic!.enabled);

        _ui.Click(120, 120);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.enabled);
        _ui.Click(120, 120);

        Assert.Equal([true, false], seen);
        // The silent setter leaves the recorded list as it was, although the state changes from
        // off to on.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        var canvas = _ui.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas, "A", 100, group);
        var b = MakeToggle(canvas, "B", 200, group);
        // Switching A on from code gives the group an active member, which the click on B must
        // then turn off.
        a.IsOn = true;
        _ui.Frame();

        _ui.Click(120, 220);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        // B is the one that is on, and AllowSwitchOff is still at its default, so a second click
        // leaves it on.
        _ui.Click(120, 220);
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        _ui.Click(120, 220);
        Assert.False(b.IsOn);
        // Once switching off is allowed, the group can be left with no active toggle and reports
        // null.
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void A_copied_template_gets_its_own_listeners_and_state()
    {
        var canvas = _ui.Canvas();
        var template = GameObject.CreateTemplate("Popup");
        template.AddComponent<RectTransform>().Stretch();
        template.AddComponent<Gui.Image>();
        var templateButton = template.AddComponent<Button>();
        int templateClicks = 0;
        // This listener belongs to the template. The count must stay at 0 even though both copies
        // are clicked, which shows that copying does not carry it over.
        templateButton.OnClick.AddListener(() => templateClicks++);

        var first = EngineObject.Instantiate(template, canvas.transform).GetComponent<Button>()!;
        var second = EngineObject.Instantiate(template, canvas.transform).GetComponent<Button>()!;
        var log = new List<string>();
        first.OnClick.AddListener(() => log.Add("first"));
        second.OnClick.AddListener(() => log.Add("second"));
        _ui.Frame();

        // The copy's reference must lead to its own Image; one still pointing at the template
        // would tint the wrong object.
        Assert.Same(second.GetComponent<Gui.Image>(), second.TargetGraphic);
        // Both copies stretch over the whole canvas, so they overlap at this point, and the one
        // added last lies on top and takes the click.
        _ui.Click(500, 500);
        // Removes the top copy at once, so the next click at the same point reaches the first one.
        EngineObject.DestroyImmediate(second.gameObject);
        _ui.Click(500, 500);

        Assert.Equal(["second", "first"], log);
        Assert.Equal(0, templateClicks);
    }

    [Fact]
    public void A_world_label_sits_on_the_projected_point_and_hides_behind_the_camera()
    {
        var camObject = new GameObject("Camera");
        var cam = camObject.AddComponent<Camera>();
        var canvas = _ui.Canvas(sortOrder: -10);
        var label = UiTestHost.Element("Label", canvas, 0, 0, 200, 40);
        label.AddComponent<Text>().Content = "Ghost";
        var follow = label.AddComponent<WorldPointLabel>();
        var target = new GameObject("Car");
        follow.Target = target.transform;
        follow.Camera = cam;
        var rt = label.GetComponent<RectTransform>()!;
        // With the pivot in the middle, the centre of the label's rectangle is the point compared
        // with the projection.
        rt.Pivot = new Vector2(0.5f, 0.5f);

        target.transform.Position = new Vector3(0, 0, 10);
        _ui.Frame(2);
        var expected = cam.WorldToScreenPoint(target.transform.Position);
        Assert.True(follow.IsInFront);
        Assert.Equal(expected.X, rt.ScreenRect.Center.X, 1);
        Assert.Equal(expected.Y, rt.ScreenRect.Center.Y, 1);

        // A point behind the camera can still project to screen coordinates, so the test checks
        // the flag and the alpha instead of a position.
        target.transform.Position = new Vector3(0, 0, -10);
        _ui.Frame(2);
        Assert.False(follow.IsInFront);
        // The test adds no CanvasGroup itself, so this read relies on one having been attached
        // along with the label's components.
        Assert.Equal(0f, label.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(Gui.UI.IsPointerOverInterface());
    }
}
