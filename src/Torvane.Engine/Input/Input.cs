using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Keyboard, mouse, touch and gamepad state for the current frame, polled once at the start of each
/// frame from the installed backend. Positions are window pixels with the origin at the top-left.
/// Without a backend everything reads as idle.
/// </summary>
public static class Input
{
    private static readonly InputFrame _frame = new();
    private static IInputBackend? _backend;
    private static Vector2 _lastMouse;
    private static Vector2 _mouseDelta;
    private static bool _hasPolled;
    private static string _typed = "";

    /// <summary>The backend polled each frame; null until <see cref="Install"/>.</summary>
    public static IInputBackend? Backend => _backend;

    /// <summary>Polls <paramref name="backend"/> at the start of every frame of <paramref name="host"/>.</summary>
    public static void Install(EngineHost host, IInputBackend backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        Reset();
        _backend = backend;
        host.AddHook(FrameStage.Input, Poll);
        host.OnShutdown(() =>
        {
            if (ReferenceEquals(_backend, backend))
            {
                Reset();
            }
        });
    }

    internal static void Reset()
    {
        _backend = null;
        _frame.Clear();
        _frame.MousePosition = Vector2.Zero;
        _lastMouse = Vector2.Zero;
        _mouseDelta = Vector2.Zero;
        _hasPolled = false;
        _typed = "";
    }

    /// <summary>Reads the devices; the engine calls it first thing in a frame.</summary>
    public static void Poll()
    {
        if (_backend is null)
        {
            return;
        }

        _frame.Clear();
        _backend.Poll(_frame);
        var pos = _frame.MousePosition;
        _mouseDelta = _hasPolled ? pos - _lastMouse : Vector2.Zero;
        _lastMouse = pos;
        _hasPolled = true;
        _typed = _frame.Typed.ToString();
    }

    public static bool GetKey(KeyCode key) => _frame.KeysHeld.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => _frame.KeysPressed.Contains(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => _frame.KeysReleased.Contains(key);

    /// <summary>True when the key went down this frame or the system repeated it while held.</summary>
    public static bool GetKeyRepeat(KeyCode key) => _frame.KeysPressed.Contains(key) || _frame.KeysRepeated.Contains(key);

    public static bool AnyKey => _frame.KeysHeld.Count > 0 || _frame.MouseHeld.Any(b => b);

    public static bool AnyKeyDown => _frame.KeysPressed.Count > 0 || _frame.MousePressed.Any(b => b);

    public static bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>Control, or Command on a Mac keyboard: the shortcut modifier.</summary>
    public static bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand);

    public static bool Alt => GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt);

    /// <summary>The mouse pointer in window pixels, origin top-left.</summary>
    public static Vector2 MousePosition => _frame.MousePosition;

    /// <summary>Pointer movement since the previous frame, in pixels (y grows downwards).</summary>
    public static Vector2 MouseDelta => _mouseDelta;

    /// <summary>Wheel movement this frame; y positive scrolls up (away from the user).</summary>
    public static Vector2 MouseScrollDelta => _frame.Scroll;

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && _frame.MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _frame.MousePressed[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _frame.MouseReleased[button];

    public static bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);

    public static bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);

    public static bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string InputString => _typed;

    public static int TouchCount => _frame.Touches.Count;

    public static IReadOnlyList<Touch> Touches => _frame.Touches;

    public static Touch GetTouch(int index) => _frame.Touches[index];

    public static GamepadState GetGamepad(int index) => _frame.Gamepads[Math.Clamp(index, 0, InputFrame.MAX_GAMEPADS - 1)];

    /// <summary>
    /// "Horizontal" (-1 left .. +1 right) or "Vertical" (-1 down/back .. +1 up/forward) from the arrow keys,
    /// WASD and the first connected gamepad's left stick, without smoothing.
    /// </summary>
    public static float GetAxisRaw(string axis)
    {
        float keys;
        float stick = 0;
        var pad = _frame.Gamepads.FirstOrDefault(g => g.Connected);
        switch (axis)
        {
            case "Horizontal":
                keys = (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0);
                stick = pad?.LeftStick.X ?? 0;
                break;
            case "Vertical":
                keys = (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0);
                stick = pad?.LeftStick.Y ?? 0;
                break;
            default:
                throw new ArgumentException($"Unknown input axis '{axis}'.", nameof(axis));
        }

        return keys != 0 ? keys : MathF.Abs(stick) > 0.15f ? stick : 0;
    }
}
