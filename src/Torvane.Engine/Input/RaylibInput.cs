/*
 * Fills an InputFrame from raylib's keyboard, mouse and gamepad state, once per Poll call. Static
 * tables translate between the engine's key and button names and raylib's, and Poll walks them,
 * then drains raylib's queues of key presses and typed characters. Mouse buttons come from the
 * GlfwMouseHook queue when there is one, otherwise from raylib's own state. Poll only adds keys,
 * characters and connected pads, so it counts on the caller, Input.Poll, having cleared the frame
 * first.
 */
using System.Numerics;
using Raylib_cs;
using RlButton = Raylib_cs.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;

namespace Torvane.Engine;

/// <summary>Reads keyboard, mouse and gamepads from the raylib window. Use only once a window is open.</summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Must stay above _keyByCode: static initializers run in textual order, and that one reads
    /// this array.
    /// </summary>
    private static readonly (KeyCode Key, int Raylib)[] _keys = BuildKeyTable();

    /// <summary>
    /// Reverse lookup for the codes in raylib's press queue. ToDictionary throws on a repeated key,
    /// so each raylib code may occur only once in the table.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> _keyByCode = _keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>
    /// raylib calls the shoulder buttons LeftTrigger1 and RightTrigger1; the analogue triggers are
    /// read as axes in PollGamepad.
    /// </summary>
    private static readonly (GamepadButton Ours, RlButton Theirs)[] _buttons =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Select, RlButton.MiddleLeft),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.DpadUp, RlButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
    ];

    public void Poll(InputFrame frame)
    {
        foreach (var (key, code) in _keys)
        {
            var k = (KeyboardKey)code;
            if (Raylib.IsKeyDown(k))
            {
                frame.KeysHeld.Add(key);
            }

            if (Raylib.IsKeyPressed(k))
            {
                frame.KeysPressed.Add(key);
            }

            if (Raylib.IsKeyReleased(k))
            {
                frame.KeysReleased.Add(key);
            }

            if (Raylib.IsKeyPressedRepeat(k))
            {
                // Input.GetKeyRepeat also looks in KeysPressed, so the first press need not be
                // added here.
                frame.KeysRepeated.Add(key);
            }
        }

        // A key tapped faster than one frame is down and up again before the states are compared, so the
        // comparison never sees it; raylib's queue of presses since the last poll still holds it. It counts
        // as pressed and released in the same frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // The order of the tests matters. Add returns false for a press the loop above already
            // recorded, and a key still held must not get a release. A quick tap of A arrives as
            // 65, is new to KeysPressed and not held, so it is released too.
            if (_keyByCode.TryGetValue(code, out var tapped) && frame.KeysPressed.Add(tapped) && !frame.KeysHeld.Contains(tapped))
            {
                frame.KeysReleased.Add(tapped);
            }
        }

        frame.MousePosition = Raylib.GetMousePosition();
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.Scroll = new Vector2(wheel.X, wheel.Y);
        // Fill hands out one change per button per frame, so a click that falls between two polls
        // is pressed in this frame and released in the next.
        if (GlfwMouseHook.Ensure() && GlfwMouseHook.Queue is { } clicks)
        {
            clicks.Fill(frame.MouseHeld, frame.MousePressed, frame.MouseReleased);
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                // The loop index serves both numberings: 0 left, 1 right, 2 middle.
                var mb = (Raylib_cs.MouseButton)b;
                frame.MouseHeld[b] = Raylib.IsMouseButtonDown(mb);
                frame.MousePressed[b] = Raylib.IsMouseButtonPressed(mb);
                frame.MouseReleased[b] = Raylib.IsMouseButtonReleased(mb);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Skips control codes below 32, and the surrogates and out-of-range values for which
            // ConvertFromUtf32 would throw. A code above 0xFFFF is appended as two chars.
            if (c >= 32 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF))
            {
                frame.Typed.Append(char.ConvertFromUtf32(c));
            }
        }

        // The desktop reports no touches: raylib would mirror the mouse as touch 0, which would count it twice.
        for (int i = 0; i < InputFrame.MAX_GAMEPADS; i++)
        {
            PollGamepad(i, frame.Gamepads[i]);
        }
    }

    private static void PollGamepad(int index, GamepadState pad)
    {
        // An absent pad keeps its cleared state: not connected, sticks and triggers at 0, no
        // buttons.
        if (!Raylib.IsGamepadAvailable(index))
        {
            return;
        }

        pad.Connected = true;
        pad.SetAxis(Engine.GamepadAxis.LeftStickX, Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.LeftX));
        // raylib's stick y grows downwards and the engine's upwards, so a raw -1 (fully up)
        // becomes 1.
        pad.SetAxis(Engine.GamepadAxis.LeftStickY, -Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.LeftY));
        pad.SetAxis(Engine.GamepadAxis.RightStickX, Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.RightX));
        pad.SetAxis(Engine.GamepadAxis.RightStickY, -Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.RightY));

        // raylib reports triggers as -1 (released) .. 1 (pulled); the engine's range is 0..1.
        pad.SetAxis(Engine.GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.LeftTrigger) + 1) * 0.5f);
        // A half-pulled trigger reads 0 and gives (0 + 1) * 0.5 = 0.5.
        pad.SetAxis(Engine.GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.RightTrigger) + 1) * 0.5f);
        foreach (var (ours, theirs) in _buttons)
        {
            pad.SetButton(ours, Raylib.IsGamepadButtonDown(index, theirs), Raylib.IsGamepadButtonPressed(index, theirs), Raylib.IsGamepadButtonReleased(index, theirs));
        }
    }

    // GLFW key numbers, which raylib uses as its key codes.
    private static (KeyCode, int)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, int)>();
        for (int i = 0; i < 26; i++)
        {
            // Relies on A to Z being consecutive in KeyCode: i = 2 pairs C with 67. The digit,
            // keypad and function key loops need the same, so reordering the enum would silently
            // remap keys.
            list.Add((KeyCode.A + i, 65 + i));
        }

        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, 48 + i));
            // Keypad digits take 320 to 329, apart from the top row's 48 to 57.
            list.Add((KeyCode.Keypad0 + i, 320 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyCode.F1 + i, 290 + i));
        }

        // Listed pair by pair because the enum's order differs from the code order here:
        // RightArrow is the last arrow in KeyCode but has the lowest code, 262. A key without an
        // entry is never reported.
        list.AddRange(
        [
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335),
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45),
            (KeyCode.Period, 46), (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61),
            (KeyCode.LeftBracket, 91), (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.CapsLock, 280), (KeyCode.Print, 283),
            (KeyCode.Pause, 284), (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.LeftCommand, 343), (KeyCode.RightShift, 344), (KeyCode.RightControl, 345),
            (KeyCode.RightAlt, 346), (KeyCode.RightCommand, 347),
        ]);
        return [.. list];
    }
}
