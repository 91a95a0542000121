namespace Torvane.Engine;

/// <summary>The scene's drawable things: live renderers, cameras and lights, kept in flat lists for the frame.</summary>
public sealed class RenderWorld : SceneSystem
{
    internal readonly List<MeshRenderer> _renderers = [];
    internal readonly List<Camera> _cameras = [];
    internal readonly List<Light> _lights = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    internal void Add(MeshRenderer r)
    {
        if (r._worldIndex >= 0)
        {
            return;
        }

        r._worldIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r._worldIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r)
        {
            return;
        }

        // Swap with the last one: removal stays O(1) for scenes of thousands of renderers.
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i]._worldIndex = i;
        _renderers.RemoveAt(last);
        r._worldIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l))
        {
            _lights.Add(l);
        }
    }

    internal void Remove(Light l) => _lights.Remove(l);

    protected internal override void Unload()
    {
        foreach (var r in _renderers)
        {
            r._worldIndex = -1;
        }

        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();

        // The scene's meshes and textures leave the GPU once the next scene has drawn without them.
        Gpu.GpuBackend.Current?.RequestSweep();
    }
}
