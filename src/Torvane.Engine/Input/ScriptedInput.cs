using System.Numerics;
using System.Text;

namespace Torvane.Engine;

/// <summary>
/// Input played from a script, for tests and replays: the same devices as the window, driven by calls.
/// Changes take effect at the next poll (the start of the next frame); a press and a release made between
/// two polls both show in that one frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    // Enum.GetValues makes a new array at every call: once per pad and frame, 320 bytes of garbage a headless frame.
    private static readonly GamepadButton[] _buttons = Enum.GetValues<GamepadButton>();

    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _pressed = [];
    private readonly HashSet<KeyCode> _released = [];
    private readonly HashSet<KeyCode> _releaseAfterPoll = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly StringBuilder _typed = new();
    private readonly Dictionary<int, Touch> _touches = [];
    private readonly List<int> _touchOrder = [];
    private readonly HashSet<int> _endAfterPoll = [];
    private readonly GamepadState[] _pads = [new(), new(), new(), new()];
    private readonly HashSet<(int Pad, GamepadButton Button)> _padPressed = [];
    private readonly HashSet<(int Pad, GamepadButton Button)> _padReleased = [];
    private Vector2 _mouse;
    private Vector2 _scroll;

    /// <summary>Creates a scripted input and makes it the engine's input for <paramref name="host"/>.</summary>
    public static ScriptedInput Install(EngineHost host)
    {
        var input = new ScriptedInput();
        Input.Install(host, input);
        return input;
    }

    public Vector2 MousePosition => _mouse;

    public void Press(KeyCode key)
    {
        if (_held.Add(key))
        {
            _pressed.Add(key);
        }
    }

    public void Release(KeyCode key)
    {
        if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>Presses and releases a key before the next frame: down and up in the same frame.</summary>
    public void Tap(KeyCode key)
    {
        Press(key);
        Release(key);
    }

    /// <summary>
    /// Holds the modifiers and taps the key in the next frame, then lets the modifiers go in the frame
    /// after (e.g. Control+V), the way fingers do it.
    /// </summary>
    public void Chord(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var m in modifiers)
        {
            Press(m);
            _releaseAfterPoll.Add(m);
        }

        Tap(key);
    }

    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray())
        {
            Release(k);
        }

        for (int b = 0; b < 3; b++)
        {
            ReleaseMouse(b);
        }
    }

    /// <summary>Types text into whatever reads <see cref="Input.InputString"/> next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Puts the pointer at window pixels from the top-left.</summary>
    public void MoveMouse(Vector2 position) => _mouse = position;

    public void MoveMouse(float x, float y) => _mouse = new Vector2(x, y);

    public void PressMouse(int button = 0)
    {
        if (!_mouseHeld[button])
        {
            _mouseHeld[button] = true;
            _mousePressed[button] = true;
        }
    }

    public void ReleaseMouse(int button = 0)
    {
        if (_mouseHeld[button])
        {
            _mouseHeld[button] = false;
            _mouseReleased[button] = true;
        }
    }

    /// <summary>Moves the pointer there and presses and releases the button within the next frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        PressMouse(button);
        ReleaseMouse(button);
    }

    public void Click(float x, float y, int button = 0) => Click(new Vector2(x, y), button);

    /// <summary>Adds wheel movement for the next frame; positive y scrolls up.</summary>
    public void Scroll(float y, float x = 0) => _scroll += new Vector2(x, y);

    public void BeginTouch(int fingerId, Vector2 position)
    {
        if (!_touches.ContainsKey(fingerId))
        {
            _touchOrder.Add(fingerId);
        }

        _endAfterPoll.Remove(fingerId);
        _touches[fingerId] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        if (_touches.TryGetValue(fingerId, out var t))
        {
            // Several moves before one poll add up; a touch that has not been polled yet stays Began.
            var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
            _touches[fingerId] = t with { DeltaPosition = t.DeltaPosition + (position - t.Position), Position = position, Phase = phase };
        }
    }

    public void EndTouch(int fingerId)
    {
        if (!_touches.TryGetValue(fingerId, out var t))
        {
            return;
        }

        // One phase per frame: a touch lifted before it was ever seen begins in the next frame and ends
        // in the one after, as a quick tap on a screen does, instead of ending unseen.
        if (t.Phase == TouchPhase.Began)
        {
            _endAfterPoll.Add(fingerId);
        }
        else
        {
            _touches[fingerId] = t with { Phase = TouchPhase.Ended };
        }
    }

    /// <summary>The gamepad the script drives; set Connected, axes and buttons on it.</summary>
    public GamepadState Gamepad(int index = 0) => _pads[index];

    public void SetGamepadAxis(int index, GamepadAxis axis, float value)
    {
        _pads[index].Connected = true;
        _pads[index].SetAxis(axis, value);
    }

    public void PressGamepadButton(int index, GamepadButton button)
    {
        _pads[index].Connected = true;
        if (!_pads[index].GetButton(button))
        {
            _pads[index].SetButton(button, true, false, false);
            _padPressed.Add((index, button));
        }
    }

    public void ReleaseGamepadButton(int index, GamepadButton button)
    {
        if (_pads[index].GetButton(button))
        {
            _pads[index].SetButton(button, false, false, false);
            _padReleased.Add((index, button));
        }
    }

    void IInputBackend.Poll(InputFrame frame)
    {
        frame.KeysHeld.UnionWith(_held);
        frame.KeysPressed.UnionWith(_pressed);
        frame.KeysReleased.UnionWith(_released);
        frame.KeysRepeated.UnionWith(_pressed);
        _pressed.Clear();
        _released.Clear();
        foreach (var k in _releaseAfterPoll)
        {
            Release(k);
        }

        _releaseAfterPoll.Clear();

        frame.MousePosition = _mouse;
        frame.Scroll = _scroll;
        _scroll = Vector2.Zero;
        for (int b = 0; b < 3; b++)
        {
            frame.MouseHeld[b] = _mouseHeld[b];
            frame.MousePressed[b] = _mousePressed[b];
            frame.MouseReleased[b] = _mouseReleased[b];
            _mousePressed[b] = false;
            _mouseReleased[b] = false;
        }

        frame.Typed.Append(_typed);
        _typed.Clear();

        foreach (var id in _touchOrder.ToArray())
        {
            var t = _touches[id];
            frame.Touches.Add(t);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.Remove(id);
                _touchOrder.Remove(id);
            }
            else
            {
                _touches[id] = t with { Phase = _endAfterPoll.Remove(id) ? TouchPhase.Ended : TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }

        for (int i = 0; i < _pads.Length; i++)
        {
            frame.Gamepads[i].CopyFrom(_pads[i]);
            foreach (var b in _buttons)
            {
                bool pressed = _padPressed.Contains((i, b));
                bool released = _padReleased.Contains((i, b));
                if (pressed || released)
                {
                    frame.Gamepads[i].SetButton(b, _pads[i].GetButton(b), pressed, released);
                }
            }
        }

        _padPressed.Clear();
        _padReleased.Clear();
    }
}
