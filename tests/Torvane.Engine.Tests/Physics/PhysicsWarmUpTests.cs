using System.Numerics;
using static Torvane.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Torvane.Engine.Tests.PhysicsTests;

public class PhysicsWarmUpTests
{
    // The warm-up's world takes body and shape numbers from Jitter's one counter for the process, so every
    // world after it numbers its bodies differently; a simulation must not depend on that.
    [Fact]
    public void A_crate_tumbling_on_a_road_ends_exactly_as_it_did_before_the_warm_up_ran()
    {
        var before = Tumble();
        PhysicsWarmUp.Start();
        var after = Tumble();

        Assert.Equal(before, after);
    }

    private static (Vector3 Position, Quaternion Rotation) Tumble()
    {
        var host = NewHost();
        try
        {
            FlatRoad(-20, 20, -20, 20, 2.5f);
            var crate = Box("Crate", new Vector3(0.3f, 1.5f, 0), new Vector3(1.6f, 0.5f, 3.8f));
            crate.transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
            var rb = crate.AddComponent<RigidBody>();
            rb.Mass = 1200;
            rb.Velocity = new Vector3(6, 0, 2);
            rb.AngularVelocity = new Vector3(0, 2, 1);
            host.RunFor(3f);
            return (crate.transform.Position, crate.transform.Rotation);
        }
        finally
        {
            host.Shutdown();
        }
    }
}
