using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// Drives the car after the finish in place of the player: it coasts through the line for a moment, then
/// brakes in a straight line to a stop and stays there until the next attempt gives the keys back.
/// </summary>
public sealed class FinishRollOut(PlayerCarControl car, ICarDriver? before) : ICarDriver
{
    /// <summary>Seconds of coasting before the brakes come on, so the finish does not feel like a wall.</summary>
    public const float COAST_SECONDS = 0.5f;

    // Below this the car controller's own crawl brake holds the car; braking here would start it reversing.
    private const float STOPPED_KMH = 2f;

    private float _coasted;

    /// <summary>Whoever drove before the finish, given the car back on a restart.</summary>
    public ICarDriver? Before => before;

    public void Drive(CarInputManager input)
    {
        input.horizontalAxis = 0f;
        _coasted += Time.DeltaTime;
        float speed = car != null ? car.Speed : 0f;
        input.verticalAxis = _coasted < COAST_SECONDS ? 0f : speed > STOPPED_KMH ? -1f : speed < -STOPPED_KMH ? 1f : 0f;
    }
}
