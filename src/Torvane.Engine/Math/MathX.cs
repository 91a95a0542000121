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
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r00 = 1 - (2 * ((y * y) + (z * z)));
        float r02 = 2 * ((x * z) + (w * y));
        float r10 = 2 * ((x * y) + (w * z));
        float r11 = 1 - (2 * ((x * x) + (z * z)));
        float r12 = 2 * ((y * z) - (w * x));
        float r20 = 2 * ((x * z) - (w * y));
        float r22 = 1 - (2 * ((x * x) + (y * y)));

        float sx = Math.Clamp(-r12, -1f, 1f);
        float ax = MathF.Asin(sx);
        float ay, az;
        if (MathF.Abs(sx) > 0.99999f)
        {
            // Gimbal lock: only y + z (or y - z) is defined, so put it all into y.
            ay = MathF.Atan2(-r20, r00);
            az = 0;
        }
        else
        {
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }

        return new Vector3(Wrap360(ax * RAD2DEG), Wrap360(ay * RAD2DEG), Wrap360(az * RAD2DEG));
    }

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
}
