using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// A car's body first touching the road (a scrape on a crest, a kerb) runs Jitter's contact code for the
/// first time: the narrow phase, the contact manifold, the triangle edge filter, arbiters and islands.
/// Compiled at that moment it holds up the frame by tens of milliseconds (a fifth of a short headless
/// race; a visible hitch in a window). <see cref="Start"/> drops a box and a capsule onto a triangle slab
/// in a world of its own on the thread pool while the program starts, so that code is compiled before
/// any scene needs it. A <see cref="PhysicsWorld"/> waits for it before it makes its world: Jitter numbers
/// bodies and shapes from one counter for the whole process, so the scenes' worlds always take the same
/// numbers, after those of the warm-up, whatever the timing.
/// </summary>
public static class PhysicsWarmUp
{
    private static readonly object _gate = new();
    private static Task? _run;

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start()
    {
        lock (_gate)
        {
            _run ??= Task.Run(Run);
        }
    }

    /// <summary>Returns once a started warm-up has finished (at once when none was started).</summary>
    internal static void WaitForIt()
    {
        Task? run;
        lock (_gate)
        {
            run = _run;
        }

        run?.Wait();
    }

    private static void Run()
    {
        try
        {
            var world = new World { SubstepCount = 1, SolveMode = SolveMode.Deterministic };
            try
            {
                Simulate(world);
            }
            finally
            {
                world.Dispose();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ArithmeticException)
        {
            // Only time is at stake: the scene compiles the same code when it first needs it.
            Log.Info("Physics warm-up stopped: " + e.Message);
        }
    }

    private static void Simulate(World world)
    {
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        JVector[] corners = [new(-10, 0, -10), new(-10, 0, 10), new(10, 0, 10), new(10, 0, -10)];
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(corners, [0, 1, 2, 0, 2, 3], true)), MassInertiaUpdateMode.Preserve);

        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1.6f, 0.5f, 3.8f));
        box.Position = new JVector(-3, 0.4f, 0);
        var capsule = world.CreateRigidBody();
        capsule.AddShape(new TransformedShape(new CapsuleShape(0.25f, 3.8f), JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)));
        capsule.Position = new JVector(3, 0.4f, 0);

        // Landing, sliding, then lifted clear: contacts are made, kept and dropped.
        for (int i = 0; i < 40; i++)
        {
            box.Velocity = new JVector(2, box.Velocity.Y, 0);
            world.Step(0.01f, false);
        }

        box.Position = new JVector(-3, 5, 0);
        capsule.Position = new JVector(3, 5, 0);
        world.Step(0.01f, false);
        world.Step(0.01f, false);

        // A wheel's ray, and the sphere it falls back to.
        world.DynamicTree.RayCast(new JVector(0, 2, 0.01f), -JVector.UnitY, 3f, null, null, out _, out _, out _);
        world.DynamicTree.SweepCastSphere(0.05f, new JVector(0, 2, 0.01f), -JVector.UnitY, 3f, null, null, out _, out _, out _, out _, out _);
    }
}
