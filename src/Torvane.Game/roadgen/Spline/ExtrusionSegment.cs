using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>
/// Sweeps its own copy of a profile along one curve of a spline and puts the result into the object's
/// mesh renderer and, when there is one, its mesh collider.
/// </summary>
public sealed class ExtrusionSegment : Component
{
    public Spline? spline;
    public int curveIndex;
    public List<ProfileVertex> profile = [];
    public float textureScale = 1f;
    public float textureOffset;
    public float sampleSpacing = 1f;
    public bool closeEnds = true;
    public float intervalStart;

    /// <summary>End of the swept part of the curve; null for the whole curve.</summary>
    public float? intervalEnd;

    /// <summary>Sweeps and installs the mesh; returns it, or null without a curve.</summary>
    public Mesh? Compute()
    {
        if (spline == null || curveIndex < 0 || curveIndex >= spline.Curves.Count)
        {
            return null;
        }

        var data = Extrusion.Sweep(spline.Curves[curveIndex], profile, new ExtrusionSettings(sampleSpacing, textureScale, textureOffset, closeEnds, intervalStart, intervalEnd));
        var mesh = MeshTools.ToMesh(data, gameObject.Name);
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = mesh;
        }

        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.SetMesh(mesh.Vertices, mesh.Triangles);
        }

        return mesh;
    }
}
