using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// Off the road the going is heavy: each wheel standing on the lawn (the object tagged "Ground") drags
/// its share of the car, more the faster it rolls, so cutting across the grass never pays. Does nothing
/// to a car without wheels or body (a ghost, a display model) or one that is frozen.
/// </summary>
public sealed class SurfaceDrag : Behaviour
{
    /// <summary>m/s² of drag at standstill on grass, all wheels on it.</summary>
    public const float GRASS_ROLLING = 0.6f;

    /// <summary>1/s: further drag per m/s of speed on grass, all wheels on it.</summary>
    public const float GRASS_PER_SPEED = 0.3f;

    public const string GROUND_TAG = "Ground";

    [NonSerialized]
    private RigidBody? _rb;

    [NonSerialized]
    private WheelCollider[] _wheels = [];

    /// <summary>The share of the wheels on grass in the last physics step, 0..1.</summary>
    public float OnGrass { get; private set; }

    /// <summary>The drag on grass in m/s² at a speed in m/s, all wheels on it.</summary>
    public static float GrassDeceleration(float speed) => GRASS_ROLLING + (GRASS_PER_SPEED * speed);

    protected override void FixedUpdate()
    {
        if (_rb == null)
        {
            _rb = gameObject.GetComponent<RigidBody>();
        }

        if (_wheels.Length == 0)
        {
            _wheels = gameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        }

        OnGrass = 0f;
        if (_rb is not { IsKinematic: false } rb || _wheels.Length == 0)
        {
            return;
        }

        int onGrass = 0;
        var normal = Vector3.Zero;
        foreach (var wheel in _wheels)
        {
            if (wheel != null && wheel.GetGroundHit(out var hit) && hit.Collider is { } c && c.gameObject.CompareTag(GROUND_TAG))
            {
                onGrass++;
                normal += hit.Normal;
            }
        }

        if (onGrass == 0)
        {
            return;
        }

        OnGrass = onGrass / (float)_wheels.Length;
        normal = Vector3.Normalize(normal);
        var v = rb.Velocity;
        var along = v - (normal * Vector3.Dot(v, normal));
        float speed = along.Length();
        if (speed < 1e-3f)
        {
            return;
        }

        // Never more than stops the car within the step, so a car at rest stays at rest.
        float decel = MathF.Min(OnGrass * GrassDeceleration(speed), speed / Time.FixedDeltaTime);
        rb.AddForce(-along / speed * decel, ForceMode.Acceleration);
    }
}
