/*
 * Checks which element receives pointer input and what it does with it, from mouse or touch
 * through to listeners, hover state and tint. Tests place overlapping elements, run a frame, feed
 * scripted input and run further frames, because the interface reacts to input while a frame runs.
 * Buttons from UiTestHost append their name to the _clicks list, so its contents show both who was
 * clicked and in what order. Coordinates are window pixels with y down.
 */
using System.Numerics;
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly UiTestHost _ui = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_goes_to_the_topmost_element_by_sibling_order_and_canvas_sort_order()
    {
        // The front canvas is created first, so its win over the back canvas must come from its
        // sort order and not from creation order.
        var front = _ui.Canvas(sortOrder: 5, "Front");
        var back = _ui.Canvas(sortOrder: 0, "Back");
        UiTestHost.Button("Under", back, 100, 100, 200, 100, _clicks);
        UiTestHost.Button("Over", back, 150, 120, 200, 100, _clicks);
        UiTestHost.Button("OtherCanvas", front, 500, 100, 200, 100, _clicks);
        UiTestHost.Button("Covered", back, 500, 100, 200, 100, _clicks);
        _ui.Frame();

        // The point (160, 130) lies in both Under and Over, and the later sibling wins. (110, 110)
        // lies in Under alone, and (600, 150) lies in two buttons on different canvases.
        _ui.Click(160, 130);
        _ui.Click(110, 110);
        _ui.Click(600, 150);

        Assert.Equal(["Over", "Under", "OtherCanvas"], _clicks);
    }

    [Fact]
    public void A_quick_touch_tap_clicks_the_button_under_it()
    {
        var canvas = _ui.Canvas();
        UiTestHost.Button("Tapped", canvas, 100, 100, 200, 100, _clicks);
        _ui.Frame();

        // The touch begins and ends before any frame runs, so the interface must still see a press
        // and a release although the finger is already up.
        _ui.Input.BeginTouch(0, new Vector2(150, 130));
        _ui.Input.EndTouch(0);
        _ui.Frame(3);

        Assert.Equal(["Tapped"], _clicks);
    }

    [Fact]
    public void A_panel_or_a_disabled_button_on_top_swallows_the_click()
    {
        var canvas = _ui.Canvas();
        UiTestHost.Button("Below", canvas, 100, 100, 300, 300, _clicks);
        UiTestHost.Panel("Panel", canvas, 100, 100, 100, 100);
        var disabled = UiTestHost.Button("Disabled", canvas, 300, 300, 100, 100, _clicks);
        disabled.Interactable = false;
        _ui.Frame();

        // The first two points are covered by the panel and the disabled button. The third is
        // free, which proves that Below can be clicked and that the earlier clicks were really
        // swallowed.
        _ui.Click(150, 150);
        _ui.Click(350, 350);
        _ui.Click(250, 250);

        Assert.Equal(["Below"], _clicks);
    }

    [Fact]
    public void A_group_that_blocks_nothing_lets_clicks_through_and_a_non_interactable_group_disables_its_buttons()
    {
        var canvas = _ui.Canvas();
        UiTestHost.Button("Below", canvas, 100, 100, 300, 300, _clicks);
        // Added after Below and as large as the screen, so it would take the click if its group
        // blocked raycasts.
        var overlay = UiTestHost.Panel("Overlay", canvas, 0, 0, 1920, 1080);
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0.5f;
        _ui.Frame();

        _ui.Click(200, 200);
        Assert.Equal(["Below"], _clicks);

        // The button ends up at x 0 to 200 and y 500 to 600 on screen, clear of Below, which ends
        // at y 400. A click at (50, 550) can therefore add only the locked button's name.
        var lockedGroup = UiTestHost.Element("Locked", canvas, 0, 500, 800, 400).AddComponent<CanvasGroup>();
        lockedGroup.Interactable = false;
        UiTestHost.Button("Locked button", lockedGroup, 0, 0, 200, 100, _clicks);
        _ui.Frame();
        _ui.Click(50, 550);
        Assert.Equal(["Below"], _clicks);

        // No separate frame is needed after the change, since Click runs one itself.
        lockedGroup.Interactable = true;
        _ui.Click(50, 550);
        Assert.Equal(["Below", "Locked button"], _clicks);
    }

    [Fact]
    public void Pointer_over_interface_is_true_over_a_panel_and_false_over_the_scene_or_a_label()
    {
        var canvas = _ui.Canvas();
        UiTestHost.Panel("Panel", canvas, 0, 0, 400, 300);
        var label = UiTestHost.Element("Label", canvas, 1000, 0, 400, 100).AddComponent<Text>();
        label.Content = "Lap 1/3";
        _ui.Frame();

        _ui.Input.MoveMouse(100, 100);
        _ui.Frame();
        Assert.True(Gui.UI.IsPointerOverInterface());

        _ui.Input.MoveMouse(900, 700);
        _ui.Frame();
        Assert.False(Gui.UI.IsPointerOverInterface());

        // This point is inside the label's rectangle, so the false result shows that text does not
        // count as interface under the pointer.
        _ui.Input.MoveMouse(1100, 50);
        _ui.Frame();
        Assert.False(Gui.UI.IsPointerOverInterface());

        // With the mouse over the scene, the first touch decides.
        _ui.Input.BeginTouch(1, new Vector2(50, 50));
        _ui.Frame();
        Assert.True(Gui.UI.IsPointerOverInterface());
    }

    [Fact]
    public void Enter_exit_down_up_and_click_arrive_in_order_and_a_press_released_elsewhere_is_no_click()
    {
        var canvas = _ui.Canvas();
        var panel = UiTestHost.Panel("Target", canvas, 100, 100, 200, 200);
        var events = panel.gameObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        events.Enter += _ => log.Add("enter");
        events.Exit += _ => log.Add("exit");
        events.Down += _ => log.Add("down");
        events.Up += _ => log.Add("up");
        events.Click += _ => log.Add("click");
        _ui.Frame();

        // A frame follows each input change, so every step is handled on its own and the order of
        // the log is fixed.
        _ui.Input.MoveMouse(150, 150);
        _ui.Frame();
        _ui.Input.PressMouse();
        _ui.Frame();
        _ui.Input.ReleaseMouse();
        _ui.Frame();
        _ui.Input.PressMouse();
        _ui.Frame();
        // Leaving while the button is held gives exit at once. The later release still reaches the
        // panel that was pressed, as up, but no click follows because the pointer is no longer
        // over it.
        _ui.Input.MoveMouse(800, 800);
        _ui.Frame();
        _ui.Input.ReleaseMouse();
        _ui.Frame();

        Assert.Equal(["enter", "down", "up", "click", "down", "exit", "up"], log);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_and_disabled_greys_it()
    {
        var canvas = _ui.Canvas();
        var button = UiTestHost.Button("B", canvas, 0, 0, 200, 100, _clicks);
        var image = button.GetComponent<Gui.Image>()!;
        // Parks the mouse away from the button first, so the normal tint does not depend on where
        // the pointer starts.
        _ui.Input.MoveMouse(1000, 1000);
        _ui.Frame();
        Assert.Equal(Theme.ButtonColors.Normal, image.Tint);

        _ui.Input.MoveMouse(50, 50);
        _ui.Frame();
        Assert.Equal(Theme.ButtonColors.Highlighted, image.Tint);

        _ui.Input.PressMouse();
        _ui.Frame();
        Assert.Equal(Theme.ButtonColors.Pressed, image.Tint);

        // The pointer still rests on the button after the release, so this also shows that the
        // disabled tint takes precedence over the highlighted one.
        _ui.Input.ReleaseMouse();
        button.Interactable = false;
        _ui.Frame();
        Assert.Equal(Theme.ButtonColors.Disabled, image.Tint);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        var canvas = _ui.Canvas();
        // The helper has already added a listener that records "B". The throwing one therefore
        // sits between two recording ones, and "after" appears only if the exception does not stop
        // the rest.
        var button = UiTestHost.Button("B", canvas, 0, 0, 200, 100, _clicks);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => _clicks.Add("after"));
        _ui.Frame();

        _ui.Click(10, 10);

        Assert.Equal(["B", "after"], _clicks);
        Assert.True(capture.Contains("boom"));
        Log.RemoveSink(capture);
    }
}
