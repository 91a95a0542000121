namespace Torvane.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. A destroyed object
/// compares equal to null, so game code can test references the way it tests missing ones.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    // Hash codes come from creation order, not from the runtime's per-process values, so that sets and
    // dictionaries of objects iterate in the same order on every run and the simulation repeats exactly.
    [NonSerialized]
    private readonly int _instanceId = Interlocked.Increment(ref _nextInstanceId);

    [NonSerialized]
    private bool _destroyed;

    [NonSerialized]
    private bool _destroyPending;

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed; such an object also compares equal to null.</summary>
    public bool IsDestroyed => _destroyed;

    internal bool DestroyPending
    {
        get => _destroyPending;
        set => _destroyPending = value;
    }

    internal void MarkDestroyed() => _destroyed = true;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && _destroyed;

    /// <summary>A number unique among the objects made since the engine host was created, in creation order.</summary>
    public int InstanceId => _instanceId;

    public override int GetHashCode() => _instanceId;

    /// <summary>Numbers objects from the start again, so that a fresh host repeats an earlier run exactly.</summary>
    internal static void ResetInstanceIds() => Interlocked.Exchange(ref _nextInstanceId, 0);

    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>Copies a game object tree (or a component's object) at a pose; see <see cref="Instantiator"/>.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => Instantiator.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : EngineObject => Instantiator.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Instantiator.Instantiate(original, parent, position, rotation);

    /// <summary>Destroys the object at the end of the current frame (after rendering).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyPending)
        {
            return;
        }

        obj._destroyPending = true;
        Destruction.Enqueue(obj);
    }

    /// <summary>Destroys the object now, calling OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }

        Destruction.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => SceneManager.MoveToPersistent(go);
}

internal static class Destruction
{
    private static readonly List<EngineObject> _pending = [];

    public static void Enqueue(EngineObject obj) => _pending.Add(obj);

    public static void Flush()
    {
        // Destroying can queue further destroys (OnDestroy calling Destroy); run until quiet.
        int guard = 0;
        while (_pending.Count > 0 && guard++ < 16)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var obj in batch)
            {
                if (!obj.IsDestroyed)
                {
                    DestroyNow(obj);
                }
            }
        }
    }

    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                go.DestroyTree();
                break;
            case Transform t:
                throw new InvalidOperationException($"A Transform cannot be destroyed on its own; destroy '{t.gameObject.Name}' instead.");
            case Component c:
                c.gameObject.RemoveComponentInternal(c);
                break;
        }
    }

    internal static void Clear() => _pending.Clear();
}
