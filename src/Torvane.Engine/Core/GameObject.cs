namespace Torvane.Engine;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, a transform and components. Created with
/// <c>new GameObject(name)</c> it joins the scene being built or the active scene; created by
/// <see cref="CreateTemplate"/> (or before any scene exists) it is a template kept outside every scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;
    private int _layer;

    public GameObject(string name = "GameObject")
        : this(name, SceneManager.CreationScene)
    {
    }

    private GameObject(string name, Scene? scene, int components = 4)
    {
        _components = new List<Component>(Math.Max(1, components));
        Name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
            SetSceneRecursive(scene);
            RefreshActivation();
        }
    }

    /// <summary>Creates an object outside every scene, to be copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    /// <summary>A template with room for <paramref name="components"/> components (its transform included), for copies whose count is known.</summary>
    internal static GameObject CreateTemplate(string name, int components) => new(name, null, components);

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public Transform transform { get; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and through all its parents (templates report their own flags).</summary>
    public bool activeInHierarchy => _activeInHierarchy;
#pragma warning restore IDE1006

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31, used by ray-cast masks and cameras.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
    }

    public Scene? Scene => _scene;

    /// <summary>True when the object belongs to a loaded scene rather than being a template.</summary>
    public bool IsInLiveScene => _scene is { IsLoaded: true };

    public ListView<Component> Components => new(_components);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);

    private Component AddComponent(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("Every game object already has its Transform.");
        }

        c.Attach(this);
        _components.Add(c);
        if (IsInLiveScene && _activeInHierarchy)
        {
            Activation.ActivateComponent(c);
        }

        return c;
    }

    /// <summary>Adds a component made elsewhere (the instantiator's copies); no lifecycle calls.</summary>
    internal void AddComponentRaw(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in transform.Children)
        {
            child.gameObject.CollectInChildren(list, includeInactive);
        }
    }

    // Templates are searched by their own flags, since nothing in them is ever active in a scene.
    private bool IsActiveForSearch => IsInLiveScene ? _activeInHierarchy : _activeSelf && (transform.parent?.gameObject.IsActiveForSearch ?? true);

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag in the loaded scenes, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllLiveObjects())
        {
            if (go._activeInHierarchy && go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        [.. SceneManager.AllLiveObjects().Where(go => go._activeInHierarchy && go.CompareTag(tag))];

    /// <summary>The first active object with the name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) =>
        SceneManager.AllLiveObjects().FirstOrDefault(go => go._activeInHierarchy && go.Name == name);

    public static T? FindFirstObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var go in SceneManager.AllLiveObjects())
        {
            if (includeInactive || go._activeInHierarchy)
            {
                var c = go.GetComponent<T>();
                if (c is not null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllLiveObjects())
        {
            if (includeInactive || go._activeInHierarchy)
            {
                list.AddRange(go.GetComponents<T>());
            }
        }

        return [.. list];
    }

    /// <summary>Calls OnTriggerEnter or OnTriggerExit on every live behaviour of this object.</summary>
    public void SendTrigger(bool enter, Collider other)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b && b.IsLive)
            {
                try
                {
                    if (enter)
                    {
                        b.OnTriggerEnter(other);
                    }
                    else
                    {
                        b.OnTriggerExit(other);
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"{b.GetType().Name} on '{Name}' failed in a trigger call: {e}");
                }
            }
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in transform.Children)
        {
            child.gameObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes activity of this subtree after a flag, parent or scene change and runs lifecycle calls.</summary>
    internal void RefreshActivation() => Activation.Refresh(this);

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && (transform.parent is null ? IsInLiveScene : transform.parent.gameObject._activeInHierarchy);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void RemoveComponentInternal(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.RunDestroy();
        _components.Remove(c);
    }

    /// <summary>Destroys children first, then this object's components, then detaches it.</summary>
    internal void DestroyTree()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Destroying a child detaches it, so walk a snapshot (pooled: a track build destroys thousands of helpers).
        var children = transform.Children;
        int n = children.Count;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                kids[i] = children[i];
            }

            for (int i = 0; i < n; i++)
            {
                kids[i].gameObject.DestroyTree();
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }

        _activeInHierarchy = false;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (_components[i] is not Transform)
            {
                _components[i].RunDestroy();
            }
        }

        transform.DetachForDestroy();
        _scene?.RemoveRoot(this);
        _scene = null;
        transform.RunDestroy();
        MarkDestroyed();
    }
}
