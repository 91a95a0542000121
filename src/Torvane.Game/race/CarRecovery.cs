using System.Numerics;
using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// Puts a stranded car back on its wheels where it lies: one that has rested off its wheels (on its roof,
/// its side, or propped on a barrier) for <see cref="STRANDED_SECONDS"/> is lifted a little and set upright,
/// facing the way it faced. A car standing on all its wheels is never touched, and the player keeps the R
/// and Backspace restarts for the rest.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    public const float STRANDED_SECONDS = 2.5f;

    /// <summary>
    /// Below this (about 30 degrees) a car that is also off its wheels is stranded too: propped on a barrier
    /// or a gate post, its wheels spin in the air and throttle does nothing.
    /// </summary>
    public const float PROPPED_DOT = 0.85f;

    /// <summary>Above this speed in km/h the car is still tumbling or sliding and may land on its wheels by itself.</summary>
    public const float STILL_KMH = 5f;

    public const float LIFT = 1.5f;

    public RaceManager? manager;

    [NonSerialized]
    private float _stranded;

    /// <summary>Whether a car with this up vector and speed, not standing on all its wheels, cannot drive away by itself.</summary>
    public static bool IsStranded(Vector3 carUp, float speedKmh) =>
        Vector3.Dot(carUp, Vector3.UnitY) < PROPPED_DOT && MathF.Abs(speedKmh) < STILL_KMH;

    protected override void FixedUpdate()
    {
        var car = manager?.PlayerCar;
        if (car == null || car.Body is not { } body || RaceManager.state != RaceSceneState.Racing || car.IsGrounded ||
            !IsStranded(car.transform.Up, car.Speed))
        {
            _stranded = 0;
            return;
        }

        _stranded += Time.FixedDeltaTime;
        if (_stranded < STRANDED_SECONDS)
        {
            return;
        }

        _stranded = 0;
        var forward = car.transform.Forward with { Y = 0 };
        if (forward.LengthSquared() < 1e-4f)
        {
            // Nose straight up or down: the roof's direction is the heading it had.
            forward = -car.transform.Up with { Y = 0 };
        }

        var rotation = forward.LengthSquared() < 1e-4f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(forward));
        body.Position = car.transform.Position + new Vector3(0, LIFT, 0);
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Log.Info("Car set back on its wheels");
    }
}
