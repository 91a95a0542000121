using System.Numerics;
using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>
/// Keeps a generated mesh as plain arrays on its object and rebuilds the mesh from them when the object
/// is enabled, so a mesh can travel with a template saved to data.
/// </summary>
public sealed class MeshSerializer : Behaviour
{
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public bool meshGenerated;

    /// <summary>Copies the object's current mesh into the arrays.</summary>
    public void Serialize()
    {
        if (GetComponent<MeshRenderer>()?.Mesh is not { } mesh)
        {
            return;
        }

        vertices = [.. mesh.Vertices];
        triangles = [.. mesh.Triangles];
        normals = [.. mesh.Normals];
        uv = [.. mesh.Uv];
    }

    /// <summary>Builds a new mesh from the arrays and installs it in the renderer and mesh collider.</summary>
    public void RegenerateMesh()
    {
        if (vertices is not { Length: > 0 })
        {
            return;
        }

        var mesh = new Mesh(vertices, triangles, normals.Length == vertices.Length ? normals : null, uv.Length == vertices.Length ? uv : null);
        mesh.RecalculateBounds();
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = mesh;
        }

        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.SetMesh(mesh.Vertices, mesh.Triangles);
        }

        meshGenerated = true;
    }

    protected override void OnEnable()
    {
        if (!meshGenerated)
        {
            RegenerateMesh();
        }
    }
}
