/*
 * Drives a headless engine host with scripted input and checks what the static Engine.Input
 * reports frame by frame. The tests queue events on _input and then step _host, because an event
 * shows up in Engine.Input only once a frame has run. xUnit builds a new instance of the class for
 * each test, so every test starts with its own host and its own installed input, and Dispose shuts
 * that host down afterwards.
 */
using System.Numerics;

namespace Torvane.Engine.Tests.Input;

public sealed class ScriptedInputTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly ScriptedInput _input;

    /// <summary>
    /// Field initialisers run before the constructor body, so _host already exists when the
    /// scripted input is installed on it.
    /// </summary>
    public ScriptedInputTests() => _input = ScriptedInput.Install(_host);

    public void Dispose() => _host.Shutdown();

    private (bool Held, bool Down, bool Up) Space() =>
        (Engine.Input.GetKey(KeyCode.Space), Engine.Input.GetKeyDown(KeyCode.Space), Engine.Input.GetKeyUp(KeyCode.Space));

    [Fact]
    public void A_key_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        // The five samples are idle, pressed, still held, released and idle again. Held is already
        // false in the frame that reports up, so the release gives (false, false, true).
        var frames = new List<(bool, bool, bool)>();
        _host.RunFrame(0.02f);
        frames.Add(Space());
        _input.Press(KeyCode.Space);
        _host.RunFrame(0.02f);
        frames.Add(Space());
        _host.RunFrame(0.02f);
        frames.Add(Space());
        _input.Release(KeyCode.Space);
        _host.RunFrame(0.02f);
        frames.Add(Space());
        _host.RunFrame(0.02f);
        frames.Add(Space());

        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false)], frames);
    }

    [Fact]
    public void A_tap_between_two_frames_shows_down_and_up_in_one_frame_without_being_held()
    {
        // Press and release both arrive before a frame runs, so the next frame reports both edges,
        // while the key itself is already back up.
        _input.Tap(KeyCode.Return);
        _host.RunFrame(0.02f);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Return));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Return));
        Assert.False(Engine.Input.GetKey(KeyCode.Return));

        _host.RunFrame(0.02f);
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void A_behaviour_sees_the_frame_state_in_update()
    {
        // LoadScene finds the scene by name, so the name has to be registered first.
        SceneManager.Register("Keys", _ => new GameObject("Reader").AddComponent<KeyReader>());
        _host.LoadScene("Keys");
        _input.Press(KeyCode.UpArrow);
        // The three frames after the press record "down", "held", "held". Of the two after the
        // release, the first records "up" and the second nothing.
        _host.RunFrames(3);
        _input.Release(KeyCode.UpArrow);
        _host.RunFrames(2);

        Assert.Equal(["down", "held", "held", "up"], KeyReader.Seen);
    }

    private sealed class KeyReader : Behaviour
    {
        /// <summary>
        /// Static because the scene callback creates the component and the test holds no reference
        /// to it.
        /// </summary>
        public static readonly List<string> Seen = [];

        /// <summary>
        /// The list outlives a host, so each new reader empties it before recording.
        /// </summary>
        protected override void Awake() => Seen.Clear();

        protected internal override void Update()
        {
            if (Engine.Input.GetKeyDown(KeyCode.UpArrow))
            {
                Seen.Add("down");
            }

            if (Engine.Input.GetKeyUp(KeyCode.UpArrow))
            {
                Seen.Add("up");
            }

            // GetKey is also true in the frame of the press. Leaving that frame out here keeps it
            // to the single entry "down".
            if (Engine.Input.GetKey(KeyCode.UpArrow) && !Engine.Input.GetKeyDown(KeyCode.UpArrow))
            {
                Seen.Add("held");
            }
        }
    }

    [Fact]
    public void Mouse_position_delta_buttons_wheel_and_typed_text_last_one_frame()
    {
        // This move and its frame set the starting point, so the next delta is (130 - 100, 90 -
        // 100) = (30, -10).
        _input.MoveMouse(100, 100);
        _host.RunFrame(0.02f);
        _input.MoveMouse(130, 90);
        _input.PressMouse(1);
        _input.Scroll(-1.5f);
        _input.Type("hé!");
        _host.RunFrame(0.02f);

        Assert.Equal(new Vector2(130, 90), Engine.Input.MousePosition);
        Assert.Equal(new Vector2(30, -10), Engine.Input.MouseDelta);
        Assert.True(Engine.Input.GetMouseButtonDown(MouseButton.Right));
        Assert.True(Engine.Input.GetMouseButton(1));
        Assert.Equal(-1.5f, Engine.Input.MouseScrollDelta.Y);
        Assert.Equal("hé!", Engine.Input.InputString);

        // A frame without new events clears the per-frame values, but button 1 stays held because
        // nothing released it.
        _host.RunFrame(0.02f);
        Assert.Equal(Vector2.Zero, Engine.Input.MouseDelta);
        Assert.False(Engine.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.GetMouseButton(1));
        Assert.Equal(Vector2.Zero, Engine.Input.MouseScrollDelta);
        Assert.Equal("", Engine.Input.InputString);
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_and_ended_then_disappear()
    {
        var phases = new List<TouchPhase>();
        // The 7 is an id chosen by the caller, while GetTouch takes an index, so this only touch
        // is read at 0.
        _input.BeginTouch(7, new Vector2(10, 10));
        _host.RunFrame(0.02f);
        phases.Add(Engine.Input.GetTouch(0).Phase);
        _input.MoveTouch(7, new Vector2(15, 30));
        _host.RunFrame(0.02f);
        phases.Add(Engine.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 20), Engine.Input.GetTouch(0).DeltaPosition);
        _host.RunFrame(0.02f);
        phases.Add(Engine.Input.GetTouch(0).Phase);
        _input.EndTouch(7);
        _host.RunFrame(0.02f);
        phases.Add(Engine.Input.GetTouch(0).Phase);
        // An ended touch is still listed in the frame that reports Ended, and it takes one more
        // frame to drop it.
        _host.RunFrame(0.02f);

        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void A_touch_lifted_before_any_frame_saw_it_begins_then_ends_in_the_next_two_frames()
    {
        var phases = new List<TouchPhase>();
        _input.BeginTouch(3, new Vector2(40, 40));
        _input.EndTouch(3);
        // The third frame must add nothing: the loop collects the phases of all touches, so one
        // that lingered would show up as a third entry.
        for (int i = 0; i < 3; i++)
        {
            _host.RunFrame(0.02f);
            phases.AddRange(Engine.Input.Touches.Select(t => t.Phase));
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
    }

    [Fact]
    public void Gamepad_sticks_triggers_and_buttons_and_the_raw_axes()
    {
        _input.SetGamepadAxis(0, GamepadAxis.LeftStickX, -0.8f);
        // 2 lies outside the trigger's range and is expected back as 1.
        _input.SetGamepadAxis(0, GamepadAxis.RightTrigger, 2f);
        _input.PressGamepadButton(0, GamepadButton.South);
        _host.RunFrame(0.02f);

        var pad = Engine.Input.GetGamepad(0);
        Assert.True(pad.Connected);
        Assert.Equal(-0.8f, pad.LeftStick.X);
        Assert.Equal(1f, pad.RightTrigger);
        Assert.True(pad.GetButtonDown(GamepadButton.South));
        Assert.False(Engine.Input.GetGamepad(1).Connected);
        Assert.Equal(-0.8f, Engine.Input.GetAxisRaw("Horizontal"));

        // Keys win over the stick.
        _input.Press(KeyCode.D);
        // The stick still stands at -0.8, so a result of 1 shows that the key replaces it; adding
        // the two would give 0.2.
        _host.RunFrame(0.02f);
        Assert.Equal(1f, Engine.Input.GetAxisRaw("Horizontal"));
        Assert.True(Engine.Input.GetGamepad(0).GetButton(GamepadButton.South));
        Assert.False(Engine.Input.GetGamepad(0).GetButtonDown(GamepadButton.South));
    }

    [Fact]
    public void A_new_host_starts_with_idle_input()
    {
        _input.Press(KeyCode.W);
        _host.RunFrame(0.02f);
        Assert.True(Engine.Input.GetKey(KeyCode.W));

        // The second host is created while _host is still running with W held. No input is
        // installed on it, hence the null backend.
        using var _ = new HostScope();
        Assert.False(Engine.Input.GetKey(KeyCode.W));
        Assert.Null(Engine.Input.Backend);
    }

    /// <summary>
    /// Lets a using declaration shut the second host down even when an assertion throws.
    /// </summary>
    private sealed class HostScope : IDisposable
    {
        private readonly EngineHost _other = EngineHost.Create(headless: true);

        public void Dispose() => _other.Shutdown();
    }
}
