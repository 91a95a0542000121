using System.Numerics;
using BenchmarkDotNet.Attributes;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>One 0.02 s physics step of a driving four-wheel car on a 10,000-triangle road; must allocate nothing.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private const int CELLS_X = 10;

    private EngineHost _host = null!;
    private PhysicsWorld _world = null!;
    private RigidBody _car = null!;

    /// <summary>Road length in 4 m cells; 500 gives the 10,000-triangle road, 10 shows what the road size costs.</summary>
    [Params(10, 500)]
    public int CellsZ { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create(headless: true);
        SceneManager.Register("Bench", _ => { });
        _host.LoadScene("Bench");
        _world = SceneManager.ActiveScene!.GetSystem<PhysicsWorld>();
        BuildRoad();
        _car = BuildCar();
        _host.RunFor(1f);
        for (int i = 0; i < 50; i++)
        {
            _world.FixedStep(Time.FIXED_DELTA_TIME);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark]
    public void Step()
    {
        // Keep the car on the strip: 10 m before its far end (z = 4·CellsZ − 20) put it back at the start, moving.
        // The short strip so still drives a second between resets instead of timing a teleport at every step.
        if (_car.transform.Position.Z > (4 * CellsZ) - 30 || MathF.Abs(_car.transform.Position.X) > 8)
        {
            _car.transform.SetPositionAndRotation(new Vector3(0, 0.6f, 0), Quaternion.Identity);
            _car.Velocity = new Vector3(0, 0, 10);
            _car.AngularVelocity = Vector3.Zero;
        }

        _world.FixedStep(Time.FIXED_DELTA_TIME);
    }

    private void BuildRoad()
    {
        // 10 × 500 cells of 2 m × 4 m, two triangles each: 10,000 triangles, 20 m × 2 km.
        var verts = new Vector3[(CELLS_X + 1) * (CellsZ + 1)];
        for (int iz = 0; iz <= CellsZ; iz++)
        {
            for (int ix = 0; ix <= CELLS_X; ix++)
            {
                verts[(iz * (CELLS_X + 1)) + ix] = new Vector3(-10 + (2 * ix), 0, -20 + (4 * iz));
            }
        }

        var idx = new List<int>(CELLS_X * CellsZ * 6);
        for (int iz = 0; iz < CellsZ; iz++)
        {
            for (int ix = 0; ix < CELLS_X; ix++)
            {
                int a = (iz * (CELLS_X + 1)) + ix;
                int b = a + CELLS_X + 1;
                idx.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        }

        new GameObject("Road").AddComponent<MeshCollider>().SetMesh(verts, idx.ToArray());
    }

    private static RigidBody BuildCar()
    {
        var root = new GameObject("Car");
        root.transform.Position = new Vector3(0, 0.6f, 0);
        var chassis = new GameObject("Chassis");
        chassis.transform.SetParent(root.transform, false);
        chassis.transform.LocalPosition = new Vector3(0, 0.3f, 0);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 3.6f);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject("Wheel");
            w.transform.SetParent(root.transform, false);
            w.transform.LocalPosition = new Vector3(x, -0.1f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wc.MotorTorque = z < 0 ? 300f : 0f;
            wc.SteerAngle = z > 0 ? 2f : 0f;
        }

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1200f;
        rb.Drag = 0.05f;
        rb.CenterOfMass = Vector3.Zero;
        return rb;
    }
}
