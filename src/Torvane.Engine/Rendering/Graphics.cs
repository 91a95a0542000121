using System.Numerics;

namespace Torvane.Engine;

/// <summary>Immediate drawing requests that last for the current frame, such as instanced copies of a mesh.</summary>
public static class Graphics
{
    /// <summary>Most copies one instanced draw call takes; longer lists are split.</summary>
    public const int MAX_INSTANCES_PER_BATCH = 1000;

    private static readonly List<InstancedRequest> _requests = [];
    private static int _frame = -1;
    private static EngineHost? _host;

    /// <summary>
    /// Draws copies of sub-mesh 0 of <paramref name="mesh"/> with one world matrix each, in every camera
    /// that renders this frame (call it every frame, from Update or LateUpdate). The list is read when
    /// the frame is drawn, so it must not change until then. Copies are drawn in batches of at most 1000.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, Material material, IReadOnlyList<Matrix4x4> matrices, int count = -1, int layer = 0, bool castShadows = false)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        int n = count < 0 ? matrices.Count : Math.Min(count, matrices.Count);
        if (n == 0)
        {
            return;
        }

        var list = Requests;
        list.Add(new InstancedRequest(mesh, material, matrices, n, layer, castShadows));
    }

    /// <summary>The instanced requests made so far this frame; requests of earlier frames are dropped.</summary>
    internal static List<InstancedRequest> Requests
    {
        get
        {
            if (_frame != Time.FrameCount || !ReferenceEquals(_host, EngineHost.Current))
            {
                _requests.Clear();
                _frame = Time.FrameCount;
                _host = EngineHost.Current;
            }

            return _requests;
        }
    }

    /// <summary>How many draw calls a request of <paramref name="copies"/> copies takes.</summary>
    public static int BatchCount(int copies) => (copies + MAX_INSTANCES_PER_BATCH - 1) / MAX_INSTANCES_PER_BATCH;
}

internal readonly record struct InstancedRequest(Mesh Mesh, Material Material, IReadOnlyList<Matrix4x4> Matrices, int Count, int Layer, bool CastShadows);
