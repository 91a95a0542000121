namespace Torvane.Engine;

/// <summary>
/// A part of a game object. Engine components (colliders, renderers, UI) override the protected
/// internal hooks to join and leave their scene's systems; game code derives from <see cref="Behaviour"/>.
/// Runtime state that must not be copied by Instantiate is marked [NonSerialized].
/// </summary>
public abstract class Component : EngineObject
{
    [NonSerialized]
    private GameObject _gameObject = null!;

    [NonSerialized]
    private bool _awoken;

    [NonSerialized]
    private bool _live;

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public GameObject gameObject => _gameObject;

    public Transform transform => _gameObject.transform;
#pragma warning restore IDE1006

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => _gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => _gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => _gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => _gameObject.GetComponentInParent<T>();

    /// <summary>Whether the component counts as switched on, apart from its object's activity.</summary>
    public virtual bool IsEnabledSelf => true;

    /// <summary>Active in a live scene and enabled: the state in which it takes part in the frame.</summary>
    public bool IsLive => _live;

    internal void Attach(GameObject go) => _gameObject = go;

    internal bool Awoken => _awoken;

    /// <summary>Runs once, the first time the object is active in a live scene.</summary>
    internal void RunAwake()
    {
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        OnAwakeInternal();
    }

    /// <summary>Brings the component's live state in line with its object and enabled flag.</summary>
    internal void RefreshLive()
    {
        bool shouldBeLive = !IsDestroyed && !DestroyPendingOrDead && _gameObject.IsInLiveScene && _gameObject.activeInHierarchy && IsEnabledSelf;
        if (shouldBeLive == _live)
        {
            return;
        }

        _live = shouldBeLive;
        if (shouldBeLive)
        {
            OnBecameLive();
        }
        else
        {
            OnStoppedBeingLive();
        }
    }

    private bool DestroyPendingOrDead => _gameObject is null;

    /// <summary>Leaves the scene systems without lifecycle calls, so that the component can join another scene's.</summary>
    internal void SuspendLive()
    {
        if (_live)
        {
            _live = false;
            OnStoppedBeingLive();
        }
    }

    internal void RunDestroy()
    {
        if (_live)
        {
            _live = false;
            OnStoppedBeingLive();
        }

        if (_awoken)
        {
            OnDestroyedInternal();
        }

        MarkDestroyed();
    }

    /// <summary>Engine hook: Awake (behaviours) or first-time setup of an engine component.</summary>
    protected internal virtual void OnAwakeInternal()
    {
    }

    /// <summary>Engine hook: the component starts taking part in its scene (register with systems).</summary>
    protected internal virtual void OnBecameLive()
    {
    }

    /// <summary>Engine hook: the component stops taking part in its scene (unregister from systems).</summary>
    protected internal virtual void OnStoppedBeingLive()
    {
    }

    /// <summary>Engine hook: the component is destroyed, after it stopped being live.</summary>
    protected internal virtual void OnDestroyedInternal()
    {
    }

    /// <summary>Engine hook: the object was re-parented or its scene changed; most components ignore it.</summary>
    protected internal virtual void OnHierarchyChanged()
    {
    }
}
