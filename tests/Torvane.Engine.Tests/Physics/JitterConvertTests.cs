/*
 * Checks that vectors, quaternions and matrices converted between System.Numerics and Jitter keep
 * their meaning. Each test computes a point with System.Numerics as the reference, repeats it
 * through the converted values, and compares the two with AssertClose.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Torvane.Engine;

namespace Torvane.Engine.Tests.PhysicsTests;

public class JitterConvertTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(1, 2, 3) },
        { new Vector3(0, 90, 0), new Vector3(5, 0, 0), new Vector3(0, 0, 1) },
        { new Vector3(90, 0, 0), Vector3.Zero, new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 90), new Vector3(0, -2, 7), new Vector3(1, 0, 0) },
        { new Vector3(30, -45, 170), new Vector3(-3, 4, 0.5f), new Vector3(0.3f, -1.2f, 2.5f) },
        { new Vector3(359, 181, 0.5f), new Vector3(1000, -50, 1e-3f), new Vector3(-7, 0, 7) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_moves_a_point_to_the_same_place_in_both_libraries(Vector3 euler, Vector3 translation, Vector3 point)
    {
        var q = MathX.Euler(euler);
        var expected = Vector3.Transform(point, q) + translation;

        var jq = q.ToJitter();
        var byQuaternion = (JVector.Transform(point.ToJitter(), jq) + translation.ToJitter()).ToNumerics();
        var jm = q.ToJitterMatrix();
        var byMatrix = (JVector.Transform(point.ToJitter(), jm) + translation.ToJitter()).ToNumerics();
        // System.Numerics multiplies the point as a row vector, so a conversion that swapped rows
        // and columns would turn it the opposite way.
        var backToRowMatrix = Vector3.Transform(point, jm.ToNumerics()) + translation;

        AssertClose(expected, byQuaternion);
        AssertClose(expected, byMatrix);
        AssertClose(expected, backToRowMatrix);
        var round = jq.ToNumerics();
        // q and -q are the same rotation, so the sign of the dot product does not matter.
        Assert.True(MathF.Abs(Quaternion.Dot(round, q)) > 0.99999f);
    }

    [Fact]
    public void Composition_order_matches_so_local_rotations_chain_the_same_way()
    {
        var parent = MathX.Euler(10, 70, -20);
        var local = MathX.Euler(-35, 15, 80);
        var p = new Vector3(0.4f, -1f, 2f);

        // In this product local is applied first and parent second; Jitter's product must keep
        // that order.
        var expected = Vector3.Transform(p, parent * local);
        var jitter = JVector.Transform(p.ToJitter(), parent.ToJitter() * local.ToJitter()).ToNumerics();

        AssertClose(expected, jitter);
    }

    /// <summary>
    /// The tolerance grows with the size of the expected value, as float error does: 1e-4 up to
    /// length 1, about 0.1 at length 1000.
    /// </summary>
    private static void AssertClose(Vector3 a, Vector3 b) =>
        Assert.True(Vector3.Distance(a, b) < 1e-4f * MathF.Max(1f, a.Length()), $"{a} vs {b}");
}
