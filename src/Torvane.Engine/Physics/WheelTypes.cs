using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// A tyre's grip as a function of slip: rising to (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>),
/// easing to (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>) and flat beyond, all times
/// <see cref="Stiffness"/>. Values are friction coefficients: grip force = value × suspension force.
/// Forward slip is a ratio; sideways slip is an angle in radians.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    /// <summary>The usual forward curve: peak grip 1 at slip 0.4, 0.5 from slip 0.8.</summary>
    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };

    /// <summary>The usual sideways curve: peak grip 1 at 0.2 rad, 0.75 from 0.5 rad.</summary>
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The grip coefficient at a slip (its sign is ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-6f);
        float value;
        if (s <= es)
        {
            // Zero slope at the extremum, so the grip peaks smoothly.
            float t = s / es;
            value = ExtremumValue * t * (2f - t);
        }
        else if (s < AsymptoteSlip)
        {
            float u = (s - es) / (AsymptoteSlip - es);
            float smooth = u * u * (3f - (2f * u));
            value = ExtremumValue + ((AsymptoteValue - ExtremumValue) * smooth);
        }
        else
        {
            value = AsymptoteValue;
        }

        return value * Stiffness;
    }
}

/// <summary>A suspension spring: <see cref="Spring"/> in N/m, <see cref="Damper"/> in N·s/m, and <see cref="TargetPosition"/> 0 (fully extended) .. 1 (fully compressed) where the car rests.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

/// <summary>Where a wheel touches the ground, the suspension force in newtons and the two slips.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>The tyre's rolling direction along the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>The tyre's sideways direction along the ground (to the right).</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force in newtons.</summary>
    public float Force;

    /// <summary>(ground speed − tyre surface speed) / max(|ground speed|, 1 m/s): negative when spinning up, positive when braking.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians; positive when the tyre slides to its right.</summary>
    public float SidewaysSlip;

    public Collider? Collider;
}
