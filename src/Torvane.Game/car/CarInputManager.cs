using Torvane.Engine;
using Torvane.Services;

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

    // Forward wins over braking and right over left, whichever key, button or trigger gives them.
    private static float ReadVertical()
    {
        var map = GameActions.Map;
        return map.Held(GameAction.Accelerate) ? 1f : map.Held(GameAction.Brake) ? -1f : 0f;
    }

    // A stick's partial deflection is passed on as it is: the controller steers by its sign.
    private static float ReadHorizontal()
    {
        var map = GameActions.Map;
        float right = map.Value(GameAction.SteerRight);
        float left = map.Value(GameAction.SteerLeft);
        return right > 0f ? right : left > 0f ? -left : 0f;
    }
}
