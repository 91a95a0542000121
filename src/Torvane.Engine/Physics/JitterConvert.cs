using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// Every conversion between System.Numerics and Jitter2 lives here. Both libraries use Hamilton
/// quaternions with the same component order and rotate column vectors the same way, so a rotation
/// maps component for component; Jitter's JMatrix rotates column vectors (M·v), the transpose of
/// System.Numerics' row-vector matrices.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix of a quaternion, for shapes placed inside a body.</summary>
    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(Quaternion.Normalize(q).ToJitter());

    /// <summary>The rotation of a Jitter matrix, as System.Numerics' row-vector matrix.</summary>
    public static Matrix4x4 ToNumerics(this in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    /// <summary>Rotates a world vector by a Jitter orientation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector Rotate(in JQuaternion q, in JVector v) => JVector.Transform(v, q);
}
