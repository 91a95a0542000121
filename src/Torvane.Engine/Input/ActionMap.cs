using System.Collections.Immutable;
using System.Globalization;

namespace Torvane.Engine;

/// <summary>What can trigger an action: a key, a gamepad button, or one direction of a gamepad axis.</summary>
public readonly record struct InputBinding
{
    private InputBinding(KeyCode key, GamepadButton? button, GamepadAxis? axis, float direction, float threshold)
    {
        Key = key;
        Button = button;
        Axis = axis;
        Direction = direction;
        Threshold = threshold;
    }

    /// <summary>The key, or <see cref="KeyCode.None"/> for a gamepad binding.</summary>
    public KeyCode Key { get; }

    public GamepadButton? Button { get; }

    public GamepadAxis? Axis { get; }

    /// <summary>+1 or -1: which way the axis is pushed (triggers only go +1).</summary>
    public float Direction { get; }

    /// <summary>How far (0..1) the axis must be pushed before the action counts as held.</summary>
    public float Threshold { get; }

    public static InputBinding Of(KeyCode key) => new(key, null, null, 0, 0);

    public static InputBinding Of(GamepadButton button) => new(KeyCode.None, button, null, 0, 0);

    /// <summary>An axis pushed past <paramref name="threshold"/> (0..1) in <paramref name="direction"/> (+1 or -1).</summary>
    public static InputBinding Of(GamepadAxis axis, float direction, float threshold) =>
        new(KeyCode.None, null, axis, MathF.Sign(direction) is 0 ? 1 : MathF.Sign(direction), Math.Clamp(threshold, 0f, 1f));

    public static implicit operator InputBinding(KeyCode key) => Of(key);

    public static implicit operator InputBinding(GamepadButton button) => Of(button);

    public bool IsKey => Key != KeyCode.None;

    /// <summary>
    /// How far the binding is pushed this frame, 0..1 (a key or button is 0 or 1); 0 below the threshold.
    /// A key or button that went down and up between two polls counts as pushed for that one frame.
    /// </summary>
    public float Value()
    {
        if (IsKey)
        {
            return Input.GetKey(Key) || Input.GetKeyDown(Key) ? 1f : 0f;
        }

        var pad = Input.GetGamepad(0);
        if (!pad.Connected)
        {
            return 0f;
        }

        if (Button is { } button)
        {
            return pad.GetButton(button) || pad.GetButtonDown(button) ? 1f : 0f;
        }

        float pushed = pad.GetAxis(Axis!.Value) * Direction;
        return pushed > Threshold ? pushed : 0f;
    }

    /// <summary>Still down at the end of this frame's poll: unlike <see cref="Value"/>, a finished tap is not.</summary>
    public bool Down()
    {
        if (IsKey)
        {
            return Input.GetKey(Key);
        }

        var pad = Input.GetGamepad(0);
        if (!pad.Connected)
        {
            return false;
        }

        return Button is { } button ? pad.GetButton(button) : pad.GetAxis(Axis!.Value) * Direction > Threshold;
    }

    /// <summary>Went down this frame; an axis never reports a press.</summary>
    public bool Pressed()
    {
        if (IsKey)
        {
            return Input.GetKeyDown(Key);
        }

        var pad = Input.GetGamepad(0);
        return pad.Connected && Button is { } button && pad.GetButtonDown(button);
    }

    /// <summary>Went up this frame; an axis never reports a release.</summary>
    public bool Released()
    {
        if (IsKey)
        {
            return Input.GetKeyUp(Key);
        }

        var pad = Input.GetGamepad(0);
        return pad.Connected && Button is { } button && pad.GetButtonUp(button);
    }

    /// <summary>The name a player reads on the key or the pad, e.g. "W", "Up", "Esc", "Pad A", "Pad RT".</summary>
    public override string ToString() => IsKey ? KeyNames.Of(Key) : Button is { } b ? KeyNames.Of(b) : KeyNames.Of(Axis!.Value, Direction);
}

/// <summary>One action of a map: its name for help screens and what triggers it, in the order help lists them.</summary>
public sealed record ActionBinding<TAction>(TAction Action, string Label, ImmutableArray<InputBinding> Bindings)
    where TAction : struct, Enum;

/// <summary>
/// Named actions mapped to keys and gamepad buttons, so code asks "is Brake held" rather than for keys, and
/// help screens list the keys from the same table. A map never changes: rebinding makes a new map, which
/// whoever holds the player's settings keeps. Reads the engine's input of the current frame (pad 0).
/// </summary>
public sealed class ActionMap<TAction>
    where TAction : struct, Enum
{
    private readonly ImmutableDictionary<TAction, ActionBinding<TAction>> _actions;
    private readonly ImmutableArray<TAction> _order;

    private ActionMap(ImmutableDictionary<TAction, ActionBinding<TAction>> actions, ImmutableArray<TAction> order)
    {
        _actions = actions;
        _order = order;
    }

    /// <summary>An empty map; <see cref="Define"/> adds actions.</summary>
    public static ActionMap<TAction> Empty { get; } = new(ImmutableDictionary<TAction, ActionBinding<TAction>>.Empty, []);

    /// <summary>The actions in the order they were defined.</summary>
    public IEnumerable<ActionBinding<TAction>> Actions => _order.Select(a => _actions[a]);

    /// <summary>A map with the action added, or its label and bindings replaced, keeping its place in the help order.</summary>
    public ActionMap<TAction> Define(TAction action, string label, params InputBinding[] bindings)
    {
        ArgumentNullException.ThrowIfNull(label);
        var entry = new ActionBinding<TAction>(action, label, [.. bindings]);
        var order = _actions.ContainsKey(action) ? _order : _order.Add(action);
        return new ActionMap<TAction>(_actions.SetItem(action, entry), order);
    }

    /// <summary>A map with the action's bindings replaced; its label stays.</summary>
    public ActionMap<TAction> Rebind(TAction action, params InputBinding[] bindings) => Define(action, Get(action).Label, bindings);

    public ActionBinding<TAction> Get(TAction action) =>
        _actions.TryGetValue(action, out var entry) ? entry : throw new KeyNotFoundException($"No action {action} in the map.");

    public ImmutableArray<InputBinding> BindingsOf(TAction action) => Get(action).Bindings;

    /// <summary>Any of the action's bindings is held (an axis past its threshold), or was tapped within this frame.</summary>
    public bool Held(TAction action)
    {
        foreach (var b in BindingsOf(action))
        {
            if (b.Value() > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>How far the action is pushed, 0..1: the furthest of its bindings, so a stick passes its deflection on.</summary>
    public float Value(TAction action)
    {
        float value = 0f;
        foreach (var b in BindingsOf(action))
        {
            value = MathF.Max(value, b.Value());
        }

        return value;
    }

    /// <summary>One of the action's keys or buttons went down this frame.</summary>
    public bool Pressed(TAction action)
    {
        foreach (var b in BindingsOf(action))
        {
            if (b.Pressed())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The action's last held key or button went up this frame (a tap within the frame included).</summary>
    public bool Released(TAction action)
    {
        bool released = false;
        bool down = false;
        foreach (var b in BindingsOf(action))
        {
            released |= b.Released();
            down |= b.Down();
        }

        return released && !down;
    }

    /// <summary>The first key of the action, as help lines name it ("R", "Esc"); empty when it has no key.</summary>
    public string KeyName(TAction action) => BindingsOf(action).FirstOrDefault(b => b.IsKey) is { IsKey: true } key ? key.ToString() : "";

    /// <summary>Every binding of the action for a help screen, keys first: "W / Up / Pad RT".</summary>
    public string Describe(TAction action, bool withGamepad = true) =>
        string.Join(" / ", BindingsOf(action).Where(b => withGamepad || b.IsKey).OrderBy(b => b.IsKey ? 0 : 1).Select(b => b.ToString()).Distinct(StringComparer.Ordinal));

    /// <summary>A help screen's table: each action's label beside its bindings, in the order given (all actions in definition order by default).</summary>
    public IReadOnlyList<(string Label, string Keys)> HelpLines(IEnumerable<TAction>? actions = null, bool withGamepad = true) =>
        [.. (actions ?? _order).Select(a => (Get(a).Label, Describe(a, withGamepad)))];
}

/// <summary>The short names players read on keys and pad buttons.</summary>
public static class KeyNames
{
    public static string Of(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => key.ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Keypad " + ((int)(key - KeyCode.Keypad0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Delete => "Del",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        KeyCode.LeftCommand or KeyCode.RightCommand => "Cmd",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        _ => key.ToString(),
    };

    // Named as on the most common pad layout, where the south button is A.
    public static string Of(GamepadButton button) => "Pad " + button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Select => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.DpadUp => "Up",
        GamepadButton.DpadDown => "Down",
        GamepadButton.DpadLeft => "Left",
        GamepadButton.DpadRight => "Right",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        _ => button.ToString(),
    };

    public static string Of(GamepadAxis axis, float direction) => axis switch
    {
        GamepadAxis.LeftTrigger => "Pad LT",
        GamepadAxis.RightTrigger => "Pad RT",
        GamepadAxis.LeftStickX => direction > 0 ? "Left stick right" : "Left stick left",
        GamepadAxis.LeftStickY => direction > 0 ? "Left stick up" : "Left stick down",
        GamepadAxis.RightStickX => direction > 0 ? "Right stick right" : "Right stick left",
        GamepadAxis.RightStickY => direction > 0 ? "Right stick up" : "Right stick down",
        _ => axis.ToString(),
    };
}
