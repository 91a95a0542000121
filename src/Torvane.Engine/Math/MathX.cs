using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// World conventions in one place: degrees at every API, y up, +z forward, a positive heading turns +z
/// towards +x. Euler angles rotate about z, then x, then y, and read back in 0..360.
/// </summary>
public static class MathX
{
    public const float DEG2RAD = MathF.PI / 180f;
    public const float RAD2DEG = 180f / MathF.PI;

    /// <summary>Below this cosine of the x angle the y and z axes line up and only their sum is defined.</summary>
    private const double GIMBAL_COS = 1e-7;

    // ---- Rotations --------------------------------------------------------------------------------

    /// <summary>Rotation about z, then x, then y, each in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DEG2RAD);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DEG2RAD);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DEG2RAD);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles of a rotation, each in 0..360 degrees.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Double precision: near gimbal lock the angles come from small differences of products.
        double len = Math.Sqrt((q.X * (double)q.X) + (q.Y * (double)q.Y) + (q.Z * (double)q.Z) + (q.W * (double)q.W));
        if (len < 1e-12)
        {
            return Vector3.Zero;
        }

        double x = q.X / len, y = q.Y / len, z = q.Z / len, w = q.W / len;
        double r00 = 1 - (2 * ((y * y) + (z * z)));
        double r02 = 2 * ((x * z) + (w * y));
        double r10 = 2 * ((x * y) + (w * z));
        double r11 = 1 - (2 * ((x * x) + (z * z)));
        double r12 = 2 * ((y * z) - (w * x));
        double r20 = 2 * ((x * z) - (w * y));
        double r22 = 1 - (2 * ((x * x) + (y * y)));

        // Taking x from atan2 rather than asin keeps it exact close to ±90°, where asin loses half its digits.
        double cosX = Math.Sqrt((r10 * r10) + (r11 * r11));
        double ax = Math.Atan2(-r12, cosX);
        double ay, az;
        if (cosX < GIMBAL_COS)
        {
            // Gimbal lock: only y + z (or y - z) is defined, so put it all into y.
            ay = Math.Atan2(-r20, r00);
            az = 0;
        }
        else
        {
            ay = Math.Atan2(r02, r22);
            az = Math.Atan2(r10, r11);
        }

        const double TO_DEG = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(ax * TO_DEG)), Wrap360((float)(ay * TO_DEG)), Wrap360((float)(az * TO_DEG)));
    }

    /// <summary>Rotation by an angle in degrees about an axis (normalised here; a zero axis gives no rotation).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DEG2RAD);
    }

    /// <summary>A rotation whose +z points along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right-hand axis that is not.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);

        // Rows are the images of the basis vectors under System.Numerics' row-vector convention.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite directions: any axis at right angles to both will do.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    /// <summary>Normalised linear blend of two rotations along the shorter way round; t is clamped to 0..1.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        if (Quaternion.Dot(a, b) < 0)
        {
            b = Quaternion.Negate(b);
        }

        var q = new Quaternion(
            a.X + ((b.X - a.X) * t),
            a.Y + ((b.Y - a.Y) * t),
            a.Z + ((b.Z - a.Z) * t),
            a.W + ((b.W - a.W) * t));
        return Quaternion.Normalize(q);
    }

    /// <summary>Spherical blend of two rotations along the shorter way round; t is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, Clamp01(t)));

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most maxDegrees, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-6f)
        {
            return to;
        }

        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The angle in degrees (0..180) between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the half-angle's sine and cosine keeps small angles exact, unlike acos of the dot.
        var d = Quaternion.Normalize(Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b));
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * RAD2DEG;
    }

    // ---- Angles and directions --------------------------------------------------------------------

    /// <summary>An angle in degrees brought into 0..360 (360 itself reads as 0).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0)
        {
            a += 360f;
        }

        // Values a hair below 360 come from float noise on 0.
        return a >= 359.9999f ? 0f : a;
    }

    /// <summary>The angle in degrees (0..180) between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-15f || to.LengthSquared() < 1e-15f)
        {
            return 0f;
        }

        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * RAD2DEG;
    }

    /// <summary>
    /// The angle in degrees (-180..180) from one direction to another, positive when it turns the
    /// right-handed way about <paramref name="axis"/> (about +y: +z towards +x).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -angle : angle;
    }

    /// <summary>The heading of a direction in 0..360 degrees: +z is 0, +x is 90. Straight up or down reads 0.</summary>
    public static float Heading(Vector3 direction)
    {
        if ((direction.X * direction.X) + (direction.Z * direction.Z) < 1e-15f)
        {
            return 0f;
        }

        return Wrap360(MathF.Atan2(direction.X, direction.Z) * RAD2DEG);
    }

    /// <summary>The shortest signed difference in degrees (-180..180] from current to target.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Moves an angle towards target by at most maxDelta degrees along the shorter way. The result is not
    /// wrapped (350 towards 10 by 5 gives 355, then 360, ...), but once within reach the target itself comes back.
    /// </summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }

        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>The part of a vector that lies in the plane with the given normal; the vector itself for a zero normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float nn = planeNormal.LengthSquared();
        if (nn < 1e-15f)
        {
            return vector;
        }

        return vector - (planeNormal * (Vector3.Dot(vector, planeNormal) / nn));
    }

    /// <summary>The part of a vector along a direction; zero for a zero direction.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float nn = onNormal.LengthSquared();
        return nn < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(vector, onNormal) / nn);
    }

    // ---- Rounding ---------------------------------------------------------------------------------

    /// <summary>Nearest integer value, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float RoundHalfEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public static Vector3 RoundHalfEven(Vector3 v) => new(RoundHalfEven(v.X), RoundHalfEven(v.Y), RoundHalfEven(v.Z));

    /// <summary>Nearest integer, halves to the even neighbour, as an int.</summary>
    public static int RoundHalfEvenToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Nearest integer value, halves away from zero (2.5 → 3, -2.5 → -3).</summary>
    public static float RoundAwayFromZero(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);

    public static Vector3 RoundAwayFromZero(Vector3 v) => new(RoundAwayFromZero(v.X), RoundAwayFromZero(v.Y), RoundAwayFromZero(v.Z));

    // ---- Scalars ----------------------------------------------------------------------------------

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Whether two floats are equal up to a relative error of 1e-6 (absolute 1e-6 near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Blend from a to b; t is clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    /// <summary>Where value lies between a and b as 0..1 (clamped); 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Where value lies along the segment a→b as 0..1 (clamped); 0 when a equals b.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-15f ? 0f : Clamp01(Vector3.Dot(value - a, ab) / len2);
    }

    /// <summary>Blend from a to b with a smooth start and end (3t² − 2t³); t is clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - (2f * t));
        return from + ((to - from) * t);
    }

    public static Vector3 SmoothStep(Vector3 from, Vector3 to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - (2f * t));
        return from + ((to - from) * t);
    }

    /// <summary>Moves current towards target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }

        return current + (MathF.Sign(target - current) * maxDelta);
    }

    /// <summary>Moves current towards target by a distance of at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float dist = d.Length();
        if (dist <= maxDistanceDelta || dist < 1e-12f)
        {
            return target;
        }

        return current + (d / dist * maxDistanceDelta);
    }

    /// <summary>t wrapped into 0..length (length > 0), also for negative t.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }

        return Math.Clamp(t - (MathF.Floor(t / length) * length), 0f, length);
    }

    /// <summary>t bounced back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// Follows a target like a critically damped spring reaching it in about smoothTime seconds, with
    /// the speed capped at maxSpeed. Uses this frame's game time as the step.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Math.Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);

        // Do not overshoot: a spring this stiff would otherwise cross the target in one large step.
        if ((originalTarget - current > 0f) == (output > originalTarget))
        {
            output = originalTarget;
            velocity = (output - originalTarget) / deltaTime;
        }

        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var originalTarget = target;

        // The speed cap limits the distance as a whole, so the path stays straight.
        var change = current - target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        if (len > maxChange)
        {
            change = change / len * maxChange;
        }

        target = current - change;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }

        return output;
    }
}
