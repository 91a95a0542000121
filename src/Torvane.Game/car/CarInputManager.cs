using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Something other than the player that steers the car (the autopilot, a bot).</summary>
public interface ICarDriver
{
    /// <summary>Called once per frame in place of the keyboard poll; writes both axes.</summary>
    void Drive(CarInputManager input);
}

/// <summary>
/// The two driving axes the car controller reads. On desktop the keyboard (and a gamepad) rewrite them
/// every frame; on phones the on-screen controls set them; a <see cref="driver"/> replaces both.
/// </summary>
public sealed class CarInputManager : Behaviour
{
    private const float STICK_DEAD_ZONE = 0.25f;
    private const float TRIGGER_PRESSED = 0.3f;

    /// <summary>Steering: -1 left, +1 right, 0 none.</summary>
    public float horizontalAxis;

    /// <summary>Throttle: +1 forward, -1 brake or reverse, 0 none.</summary>
    public float verticalAxis;

    /// <summary>When set, drives instead of the keyboard and the gamepad.</summary>
    [NonSerialized]
    public ICarDriver? driver;

    public void SetHorizontalAxis(float value) => horizontalAxis = value;

    public void SetVerticalAxis(float value) => verticalAxis = value;

    protected override void Update()
    {
        if (driver is not null)
        {
            driver.Drive(this);
            return;
        }

        if (Platform.IsPhone)
        {
            return;
        }

        verticalAxis = ReadVertical();
        horizontalAxis = ReadHorizontal();
    }

    // Forward wins over braking, as on the keyboard.
    private static float ReadVertical()
    {
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow))
        {
            return 1f;
        }

        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.Space))
        {
            return -1f;
        }

        var pad = Input.GetGamepad(0);
        if (!pad.Connected)
        {
            return 0f;
        }

        if (pad.RightTrigger > TRIGGER_PRESSED || pad.GetButton(GamepadButton.South) || pad.GetButton(GamepadButton.RightShoulder))
        {
            return 1f;
        }

        if (pad.LeftTrigger > TRIGGER_PRESSED || pad.GetButton(GamepadButton.West) || pad.GetButton(GamepadButton.LeftShoulder))
        {
            return -1f;
        }

        return 0f;
    }

    // Right wins over left. A stick's partial deflection is passed on as it is: the controller steers by its sign.
    private static float ReadHorizontal()
    {
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow))
        {
            return 1f;
        }

        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow))
        {
            return -1f;
        }

        var pad = Input.GetGamepad(0);
        if (!pad.Connected)
        {
            return 0f;
        }

        if (pad.GetButton(GamepadButton.DpadRight))
        {
            return 1f;
        }

        if (pad.GetButton(GamepadButton.DpadLeft))
        {
            return -1f;
        }

        float x = pad.LeftStick.X;
        return MathF.Abs(x) > STICK_DEAD_ZONE ? x : 0f;
    }
}
