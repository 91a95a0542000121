using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// The static shapes around one wheel's suspension ray, gathered from the broad phase once and reused
/// while the ray stays inside the gathered box and no static shape has changed. A wheel's ray is short
/// and moves a little each sub-step, yet every cast walked Jitter's whole tree down from its root (about
/// ten thousand road triangles in the benchmark): most of the wheels' time.
/// </summary>
internal sealed class NearbyStatics
{
    private readonly List<RigidBodyShape> _shapes = new(64);
    private JBoundingBox _box;
    private int _version = -1;

    public List<RigidBodyShape> Shapes => _shapes;

    /// <summary>Whether the shapes cover <paramref name="needed"/> as the static geometry of <paramref name="version"/> stands.</summary>
    public bool Covers(in JBoundingBox needed, int version) =>
        version == _version && JBoundingBox.Contains(_box, needed);

    /// <summary>Gathers every static shape whose bounds touch <paramref name="box"/>; allocates nothing once the list has grown.</summary>
    public void Refill(DynamicTree tree, in JBoundingBox box, int version)
    {
        _shapes.Clear();
        var sink = new StaticSink(_shapes);
        tree.Query(ref sink, box);
        _box = box;
        _version = version;
    }

    private readonly struct StaticSink(List<RigidBodyShape> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            // Moving bodies are tested where they are at each cast, never from here.
            if (item is RigidBodyShape { RigidBody.MotionType: MotionType.Static } shape)
            {
                into.Add(shape);
            }
        }
    }
}
