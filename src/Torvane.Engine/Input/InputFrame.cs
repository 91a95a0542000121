using System.Numerics;
using System.Text;

namespace Torvane.Engine;

/// <summary>Where input comes from: the window's devices or a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with the devices' state for this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>A gamepad's state for one frame. Sticks are -1..1 (y up is positive), triggers 0..1.</summary>
public sealed class GamepadState
{
    private static readonly int _buttonCount = Enum.GetValues<GamepadButton>().Length;

    internal readonly float[] Axes = new float[Enum.GetValues<GamepadAxis>().Length];
    internal readonly bool[] Held = new bool[_buttonCount];
    internal readonly bool[] Pressed = new bool[_buttonCount];
    internal readonly bool[] Released = new bool[_buttonCount];

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    public Vector2 LeftStick => new(Axes[(int)GamepadAxis.LeftStickX], Axes[(int)GamepadAxis.LeftStickY]);

    public Vector2 RightStick => new(Axes[(int)GamepadAxis.RightStickX], Axes[(int)GamepadAxis.RightStickY]);

    public float LeftTrigger => Axes[(int)GamepadAxis.LeftTrigger];

    public float RightTrigger => Axes[(int)GamepadAxis.RightTrigger];

    public float GetAxis(GamepadAxis axis) => Axes[(int)axis];

    public void SetAxis(GamepadAxis axis, float value) => Axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public bool GetButton(GamepadButton button) => Held[(int)button];

    public bool GetButtonDown(GamepadButton button) => Pressed[(int)button];

    public bool GetButtonUp(GamepadButton button) => Released[(int)button];

    public void SetButton(GamepadButton button, bool held, bool pressed, bool released)
    {
        Held[(int)button] = held;
        Pressed[(int)button] = pressed;
        Released[(int)button] = released;
    }

    internal void CopyFrom(GamepadState other)
    {
        Connected = other.Connected;
        Name = other.Name;
        Array.Copy(other.Axes, Axes, Axes.Length);
        Array.Copy(other.Held, Held, Held.Length);
        Array.Copy(other.Pressed, Pressed, Pressed.Length);
        Array.Copy(other.Released, Released, Released.Length);
    }

    internal void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Axes);
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
    }
}

/// <summary>
/// Everything the devices reported for one frame. Key and button presses are events as well as states,
/// so a key pressed and released between two polls still shows as down and up in that frame.
/// </summary>
public sealed class InputFrame
{
    /// <summary>How many gamepads the engine tracks.</summary>
    public const int MAX_GAMEPADS = 4;

    public HashSet<KeyCode> KeysHeld { get; } = [];

    public HashSet<KeyCode> KeysPressed { get; } = [];

    public HashSet<KeyCode> KeysReleased { get; } = [];

    /// <summary>Keys pressed this frame or auto-repeated while held (text editing).</summary>
    public HashSet<KeyCode> KeysRepeated { get; } = [];

    /// <summary>Window pixels from the top-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame: y is the usual wheel, positive away from the user.</summary>
    public Vector2 Scroll { get; set; }

    public bool[] MouseHeld { get; } = new bool[3];

    public bool[] MousePressed { get; } = new bool[3];

    public bool[] MouseReleased { get; } = new bool[3];

    /// <summary>Characters typed this frame, in order, for text fields.</summary>
    public StringBuilder Typed { get; } = new();

    public List<Touch> Touches { get; } = [];

    public GamepadState[] Gamepads { get; } = [new(), new(), new(), new()];

    internal void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        KeysRepeated.Clear();
        Scroll = Vector2.Zero;
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        Typed.Clear();
        Touches.Clear();
        foreach (var g in Gamepads)
        {
            g.Clear();
        }
    }
}
