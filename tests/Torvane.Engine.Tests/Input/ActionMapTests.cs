/*
 * Tests how an action map turns keys, pad buttons and pad axes into held, pressed and released
 * answers per action. `ScriptedInput` is installed on a headless host and fed by the tests; the
 * changes become visible when a frame runs, after which the map is asked about that frame. The map
 * itself is shared between tests, which works because rebinding returns a new map and leaves the
 * old one as it was.
 */
namespace Torvane.Engine.Tests.Input;

public sealed class ActionMapTests : IDisposable
{
    private enum Act
    {
        Throttle,
        Steer,
        Pause,
    }

    /// <summary>
    /// The order of these definitions is the order of the help lines, and the order of bindings
    /// within an action is the order of their names there.
    /// </summary>
    private static readonly ActionMap<Act> _map = ActionMap<Act>.Empty
        .Define(Act.Throttle, "Throttle", KeyCode.W, KeyCode.UpArrow, InputBinding.Of(GamepadAxis.RightTrigger, 1, 0.3f), GamepadButton.South)
        .Define(Act.Steer, "Steer right", KeyCode.D, InputBinding.Of(GamepadAxis.LeftStickX, 1, 0.25f))
        .Define(Act.Pause, "Pause", KeyCode.Escape, GamepadButton.Start);

    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly ScriptedInput _input;

    public ActionMapTests() => _input = ScriptedInput.Install(_host);

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Runs exactly one frame before asking, since pressed and released describe the latest frame
    /// only. Input must be scripted before the call.
    /// </summary>
    private (bool Held, bool Pressed, bool Released) Frame(Act action)
    {
        _host.RunFrame(0.02f);
        return (_map.Held(action), _map.Pressed(action), _map.Released(action));
    }

    [Fact]
    public void An_action_with_two_keys_is_released_only_when_its_last_key_goes_up()
    {
        _input.Press(KeyCode.W);
        var first = Frame(Act.Throttle);
        // A second key going down reports pressed again although the action is already held, hence
        // (true, true, false).
        _input.Press(KeyCode.UpArrow);
        var second = Frame(Act.Throttle);
        _input.Release(KeyCode.W);
        var oneLeft = Frame(Act.Throttle);
        _input.Release(KeyCode.UpArrow);
        var none = Frame(Act.Throttle);

        Assert.Equal([(true, true, false), (true, true, false), (true, false, false), (false, false, true)], new[] { first, second, oneLeft, none });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_between_two_polls_is_held_pressed_and_released_for_exactly_one_frame(bool pad)
    {
        // Down and up both happen before the next frame runs, so the tap would be lost if only the
        // state at polling time counted.
        if (pad)
        {
            _input.PressGamepadButton(0, GamepadButton.South);
            _input.ReleaseGamepadButton(0, GamepadButton.South);
        }
        else
        {
            _input.Tap(KeyCode.W);
        }

        var tapped = Frame(Act.Throttle);
        Assert.Equal(1f, _map.Value(Act.Throttle));
        var after = Frame(Act.Throttle);

        Assert.Equal([(true, true, true), (false, false, false)], new[] { tapped, after });
    }

    [Fact]
    public void A_tap_on_one_key_while_another_is_held_releases_nothing()
    {
        _input.Press(KeyCode.UpArrow);
        Frame(Act.Throttle);
        // W's release must not show, because the up arrow still holds the action; its press does
        // show.
        _input.Tap(KeyCode.W);

        Assert.Equal((true, true, false), Frame(Act.Throttle));
    }

    /// <summary>
    /// The threshold of 0.25 is exclusive, so 0.25 itself gives 0. Past it the raw deflection is
    /// passed on, 0.6 staying 0.6 without rescaling. The binding points to the right, so -0.9 gives
    /// 0 however strong it is.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-0.9f, 0f)]
    public void An_axis_counts_past_its_threshold_in_its_direction_and_passes_its_deflection_on(float stick, float expected)
    {
        _input.SetGamepadAxis(0, GamepadAxis.LeftStickX, stick);
        _host.RunFrame(0.02f);

        Assert.Equal(expected, _map.Value(Act.Steer), 4);
        Assert.Equal(expected > 0, _map.Held(Act.Steer));
        Assert.False(_map.Pressed(Act.Steer));
    }

    [Fact]
    public void Pad_buttons_act_like_keys_and_a_disconnected_pad_gives_nothing()
    {
        _input.PressGamepadButton(0, GamepadButton.Start);
        Assert.Equal((true, true, false), Frame(Act.Pause));
        _input.ReleaseGamepadButton(0, GamepadButton.Start);
        Assert.Equal((false, false, true), Frame(Act.Pause));

        _input.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        // A full trigger is well past its 0.3 threshold, so only the disconnection can explain the
        // all-false answer.
        _input.Gamepad(0).Connected = false;
        Assert.Equal((false, false, false), Frame(Act.Throttle));
    }

    [Fact]
    public void Rebinding_makes_a_new_map_that_help_lists_in_definition_order()
    {
        var rebound = _map.Rebind(Act.Pause, KeyCode.P);
        // Both maps read the same input, so Escape tells them apart: the old binding reacts and
        // the new one does not.
        _input.Press(KeyCode.Escape);
        _host.RunFrame(0.02f);

        Assert.True(_map.Held(Act.Pause));
        Assert.False(rebound.Held(Act.Pause));
        Assert.Equal(
            [("Throttle", "W / Up / Pad RT / Pad A"), ("Steer right", "D / Left stick right"), ("Pause", "P")],
            rebound.HelpLines());
        Assert.Equal([("Pause", "Esc")], _map.HelpLines([Act.Pause], withGamepad: false));
        Assert.Equal("Esc", _map.KeyName(Act.Pause));
        // An action that was never defined throws instead of counting as not held.
        Assert.Throws<KeyNotFoundException>(() => ActionMap<Act>.Empty.Held(Act.Pause));
    }
}
