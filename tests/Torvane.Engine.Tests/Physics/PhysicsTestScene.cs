/*
 * Supplies the physics tests with a headless engine and ready-made objects: flat roads, loops,
 * boxes and a four-wheeled car. A test calls NewHost first, because the objects and World belong
 * to the active scene, then builds what it needs and runs frames on the host. FlatRoad and Loop
 * only compute vertices and triangles and leave the object to Mesh. TestCar and TriggerRecorder
 * let tests read the outcome.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.PhysicsTests;

/// <summary>Builds small physics scenes in code on a fresh headless engine.</summary>
internal static class PhysicsTestScene
{
    public const float WHEEL_RADIUS = 0.35f;
    public const float SUSPENSION = 0.3f;
    public const float WHEEL_Y = -0.1f;

    /// <summary>A fresh engine with an empty scene loaded; objects created afterwards go live at once.</summary>
    public static EngineHost NewHost()
    {
        var host = EngineHost.Create(headless: true);
        SceneManager.Register("Physics", _ => { });
        host.LoadScene("Physics");
        return host;
    }

    /// <summary>
    /// Needs a loaded scene, so NewHost has to come first.
    /// </summary>
    public static PhysicsWorld World => SceneManager.ActiveScene!.GetSystem<PhysicsWorld>();

    /// <summary>A flat road in the y = <paramref name="y"/> plane from a grid of square cells, faces up.</summary>
    public static GameObject FlatRoad(float x0, float x1, float z0, float z1, float cell, float y = 0f)
    {
        // The cell size is rounded to fit a whole number of cells, at least one, and the road
        // keeps its exact extent: 10 m with 3 m cells gives three cells of 3.33 m.
        int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / cell));
        int nz = Math.Max(1, (int)MathF.Round((z1 - z0) / cell));
        var verts = new List<Vector3>();
        for (int iz = 0; iz <= nz; iz++)
        {
            for (int ix = 0; ix <= nx; ix++)
            {
                verts.Add(new Vector3(x0 + ((x1 - x0) * ix / nx), y, z0 + ((z1 - z0) * iz / nz)));
            }
        }

        var idx = new List<int>();
        for (int iz = 0; iz < nz; iz++)
        {
            for (int ix = 0; ix < nx; ix++)
            {
                // Each row holds nx + 1 vertices, so b lies one row further along z. With nx = 2
                // the first cell has a = 0 and b = 3, giving triangles 0, 3, 1 and 3, 4, 1, both
                // wound to face up.
                int a = (iz * (nx + 1)) + ix;
                int b = a + nx + 1;
                idx.AddRange([a, b, a + 1, b, b + 1, a + 1]);
            }
        }

        return Mesh("Road", verts, idx);
    }

    /// <summary>A loop of radius <paramref name="radius"/> rising from the origin along +z, faces towards its centre, up to <paramref name="endDegrees"/>.</summary>
    public static GameObject Loop(float radius, float width, float endDegrees, int segments)
    {
        var verts = new List<Vector3>();
        for (int i = 0; i <= segments; i++)
        {
            // The angle along the loop from its lowest point: at 90 degrees y and z both equal the
            // radius, at 180 the track is at twice the radius. It divides by segments, which must
            // be at least 1.
            float t = endDegrees * MathX.DEG2RAD * i / segments;
            float y = radius - (radius * MathF.Cos(t));
            float z = radius * MathF.Sin(t);
            verts.Add(new Vector3(-width / 2, y, z));
            verts.Add(new Vector3(width / 2, y, z));
        }

        var idx = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            // Each step adds two vertices, one per side, so the next pair starts at a + 2. The
            // winding is that of FlatRoad: up at the bottom, and so towards the centre all the way
            // round.
            int a = 2 * i;
            int b = a + 2;
            idx.AddRange([a, b, a + 1, b, b + 1, a + 1]);
        }

        return Mesh("Loop", verts, idx);
    }

    public static GameObject Mesh(string name, List<Vector3> verts, List<int> idx)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
        return go;
    }

    /// <summary>
    /// Size is the full edge length, so a box 1 high at y = -0.5 has its top at 0. It stays static
    /// until the caller adds a RigidBody.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A 1200 kg car: a chassis box and four wheels, centre of mass at the root's origin.</summary>
    public static TestCar Car(Vector3 position, float heading = 0f)
    {
        var root = new GameObject("Car");
        root.transform.SetPositionAndRotation(position, MathX.Euler(0, heading, 0));
        var chassis = new GameObject("Chassis");
        chassis.transform.SetParent(root.transform, false);
        // With a height of 0.5 the chassis box spans 0.05 to 0.55 above the root's origin.
        chassis.transform.LocalPosition = new Vector3(0, 0.3f, 0);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 3.6f);

        var wheels = new WheelCollider[4];
        // The pair at positive z comes first; TestCar.Front and Rear rely on this order.
        var places = new[] { new Vector3(-0.8f, WHEEL_Y, 1.3f), new Vector3(0.8f, WHEEL_Y, 1.3f), new Vector3(-0.8f, WHEEL_Y, -1.3f), new Vector3(0.8f, WHEEL_Y, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.transform.SetParent(root.transform, false);
            w.transform.LocalPosition = places[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WHEEL_RADIUS;
            wc.SuspensionDistance = SUSPENSION;
            wheels[i] = wc;
        }

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1200f;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.05f;
        // Set explicitly, because the centre of mass would otherwise follow from the colliders,
        // and the chassis box sits 0.3 above the root.
        rb.CenterOfMass = Vector3.Zero;
        return new TestCar(root, rb, wheels);
    }
}

internal sealed record TestCar(GameObject Root, RigidBody Body, WheelCollider[] Wheels)
{
    public WheelCollider[] Front => [Wheels[0], Wheels[1]];

    public WheelCollider[] Rear => [Wheels[2], Wheels[3]];

    public bool AllGrounded => Wheels.All(w => w.IsGrounded);

    /// <summary>
    /// The car's own up direction in world space: Y is 1 when upright and -1 when on its roof.
    /// </summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Root.transform.Rotation);

    /// <summary>
    /// Includes vertical motion, so a falling car has speed too.
    /// </summary>
    public float Speed => Body.Velocity.Length();
}

/// <summary>Counts trigger reports on its object.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    /// <summary>
    /// Kept in order of arrival. The counts are worked out from this list, so clearing it resets
    /// them as well.
    /// </summary>
    public List<(bool Enter, Collider Other)> Reports { get; } = [];

    public int Enters => Reports.Count(r => r.Enter);

    public int Exits => Reports.Count(r => !r.Enter);

    public override void OnTriggerEnter(Collider other) => Reports.Add((true, other));

    public override void OnTriggerExit(Collider other) => Reports.Add((false, other));
}
