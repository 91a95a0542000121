using System.Numerics;
using Torvane.Car;
using Torvane.Engine;

namespace Torvane.Race;

/// <summary>
/// Puts a stranded car back on its wheels where it lies: one that has rested on its roof or side for
/// <see cref="STRANDED_SECONDS"/> is lifted a little and set upright, facing the way it faced. A car that
/// can still drive off is never touched, and the player keeps the R and Backspace restarts for the rest.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    public const float STRANDED_SECONDS = 2.5f;

    /// <summary>Below this, the car's up points too far from the sky to drive away (about 70 degrees of roll or pitch).</summary>
    public const float UPRIGHT_DOT = 0.35f;

    /// <summary>Above this speed in km/h the car is still tumbling or sliding and may land on its wheels by itself.</summary>
    public const float STILL_KMH = 5f;

    public const float LIFT = 1.5f;

    public RaceManager? manager;

    [NonSerialized]
    private float _stranded;

    /// <summary>Whether a car with this up vector and speed cannot drive away by itself.</summary>
    public static bool IsStranded(Vector3 carUp, float speedKmh) =>
        Vector3.Dot(carUp, Vector3.UnitY) < UPRIGHT_DOT && MathF.Abs(speedKmh) < STILL_KMH;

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
