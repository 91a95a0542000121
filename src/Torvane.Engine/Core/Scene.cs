namespace Torvane.Engine;

/// <summary>
/// A per-scene service such as the physics world or the list of things to draw, created on first use
/// and disposed with its scene.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>One physics step of <paramref name="dt"/> seconds, after every FixedUpdate of the step.</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>The scene is being unloaded; release native resources.</summary>
    protected internal virtual void Unload()
    {
    }
}

/// <summary>A loaded scene: its root objects, the behaviours that take part in the frame, and its systems.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<Behaviour?> _behaviours = [];
    private readonly Dictionary<Behaviour, int> _behaviourIndex = [];
    private readonly List<Behaviour> _toStart = [];
    private readonly Dictionary<Type, SceneSystem> _systems = [];
    private readonly List<SceneSystem> _systemOrder = [];
    private int _holes;

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// What the scene was asked to show (a record the game defines per scene), or null when it was loaded
    /// by name alone. Builders read it instead of statics left behind by the scene before.
    /// </summary>
    public object? Arguments { get; internal set; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>The scene's system of the given type, created on first use.</summary>
    public T GetSystem<T>()
        where T : SceneSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var created = new T { Scene = this };
        _systems[typeof(T)] = created;
        _systemOrder.Add(created);
        return created;
    }

    public T? FindSystem<T>()
        where T : SceneSystem => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var go in Walk(root))
            {
                yield return go;
            }
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var child in go.transform.Children.ToArray())
        {
            foreach (var d in Walk(child.gameObject))
            {
                yield return d;
            }
        }
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        if (_behaviourIndex.ContainsKey(b))
        {
            return;
        }

        _behaviourIndex[b] = _behaviours.Count;
        _behaviours.Add(b);
        if (!b.Started)
        {
            _toStart.Add(b);
        }
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        if (_behaviourIndex.Remove(b, out int i))
        {
            // Leave a hole so that a loop over the list in progress stays valid; compact later.
            _behaviours[i] = null;
            _holes++;
        }
    }

    internal void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            var batch = _toStart.ToArray();
            _toStart.Clear();
            foreach (var b in batch)
            {
                if (b.IsLive && !b.Started)
                {
                    Guard(b, "Start", b.RunStart);
                }
            }
        }
    }

    internal void RunFixedUpdates() => ForEachLive(UpdateKinds.Fixed, "FixedUpdate", static b => b.FixedUpdate());

    internal void RunUpdates() => ForEachLive(UpdateKinds.Update, "Update", static b => b.Update());

    internal void RunLateUpdates() => ForEachLive(UpdateKinds.Late, "LateUpdate", static b => b.LateUpdate());

    internal void StepSystems(float dt)
    {
        // Indexed, not enumerated: a system created during a step must not break the loop, and the step allocates nothing.
        for (int i = 0; i < _systemOrder.Count; i++)
        {
            _systemOrder[i].FixedStep(dt);
        }
    }

    private void ForEachLive(UpdateKinds kind, string what, Action<Behaviour> call)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is not null && b.Started && b.IsLive && (b.Kinds & kind) != 0)
            {
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    // One faulty behaviour must not stop the rest of the frame.
                    Log.Error($"{b.GetType().Name} on '{b.gameObject?.Name}' failed in {what}: {e}");
                }
            }
        }

        Compact();
    }

    private static void Guard(Behaviour b, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One faulty behaviour must not stop the rest of the frame.
            Log.Error($"{b.GetType().Name} on '{b.gameObject?.Name}' failed in {what}: {e}");
        }
    }

    private void Compact()
    {
        if (_holes < 64 && _holes * 4 < _behaviours.Count)
        {
            return;
        }

        _behaviours.RemoveAll(b => b is null);
        _behaviourIndex.Clear();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            _behaviourIndex[_behaviours[i]!] = i;
        }

        _holes = 0;
    }

    internal void Unload()
    {
        foreach (var root in _roots.ToArray())
        {
            root.DestroyTree();
        }

        foreach (var s in _systemOrder)
        {
            try
            {
                s.Unload();
            }
            catch (Exception e)
            {
                Log.Error($"Unloading {s.GetType().Name} of scene '{Name}' failed: {e}");
            }
        }

        _systems.Clear();
        _systemOrder.Clear();
        _behaviours.Clear();
        _behaviourIndex.Clear();
        _toStart.Clear();
        IsLoaded = false;
    }
}
