using System.Numerics;
using Torvane.Engine;

namespace Torvane.RoadGen;

/// <summary>
/// Draws many copies of one small object with instanced drawing instead of a renderer each. Objects are
/// registered under a key; <see cref="StartBatchRendering"/> freezes their world matrices into batches
/// of at most <see cref="Batch.MAX_COPIES"/> and switches their own renderers off. Objects that move
/// afterwards are not followed.
/// </summary>
public sealed class BatchRenderer : Behaviour
{
    public int minObjectsToBatch = 10;
    public Dictionary<string, List<GameObject>> objectsToBatch = [];
    public List<Batch> batches = [];

    public void AddObject(string key, GameObject sceneObject)
    {
        if (!objectsToBatch.TryGetValue(key, out var list))
        {
            list = [];
            objectsToBatch[key] = list;
        }

        list.Add(sceneObject);
    }

    public void StartBatchRendering()
    {
        foreach (var (key, list) in objectsToBatch)
        {
            if (list.Count < minObjectsToBatch)
            {
                continue;
            }

            foreach (var go in list)
            {
                if (go == null || go.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } renderer)
                {
                    continue;
                }

                var batch = batches.FirstOrDefault(b => b.meshId == key && b.MeshCount < Batch.MAX_COPIES);
                if (batch is null)
                {
                    var source = renderer.SharedMaterial ?? new Material();
                    batch = new Batch(key, new Material(source) { EnableInstancing = true }, mesh);
                    batches.Add(batch);
                }

                batch.AddObject(go.transform);
                renderer.enabled = false;
            }
        }

        foreach (var b in batches)
        {
            b.FinalizeBatches();
            Log.Info("Batch " + b.meshId);
        }

        enabled = true;
    }

    protected override void Update()
    {
        foreach (var b in batches)
        {
            b.Render();
        }
    }
}

/// <summary>Copies of one mesh with one material, drawn in one instanced call.</summary>
public sealed class Batch
{
    public const int MAX_COPIES = 1000;

    public Batch(string meshId, Material material, Mesh mesh)
    {
        this.meshId = meshId;
        this.material = material;
        this.mesh = mesh;
    }

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public string meshId { get; }

    public Material material { get; }

    public Mesh mesh { get; }

    public List<Matrix4x4> matricesList { get; } = [];

    public Matrix4x4[] matricesArray { get; private set; } = [];

    public int matricesCount { get; private set; }
#pragma warning restore IDE1006

    public int MeshCount => matricesList.Count;

    /// <summary>Adds a copy at the object's world position, rotation and scale.</summary>
    public void AddObject(Transform t) =>
        matricesList.Add(Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position));

    public void FinalizeBatches()
    {
        matricesArray = [.. matricesList];
        matricesCount = matricesArray.Length;
    }

    public void Render() => Graphics.DrawMeshInstanced(mesh, material, matricesArray, matricesCount);
}
