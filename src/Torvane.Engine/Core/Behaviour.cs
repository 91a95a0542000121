using System.Collections;
using System.Reflection;

namespace Torvane.Engine;

/// <summary>
/// Game code attached to an object. The engine calls, in a frame: FixedUpdate per physics step, Start
/// once before the first Update, Update, LateUpdate; Awake and OnEnable when the object becomes active
/// in a scene, OnDisable and OnDestroy on the way out. Only overridden per-frame methods cost anything.
/// </summary>
public abstract class Behaviour : SwitchableComponent
{
    [NonSerialized]
    private bool _started;

    [NonSerialized]
    internal readonly List<Sequence> _sequences = [];

    [NonSerialized]
    private Scene? _registeredScene;

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public bool isActiveAndEnabled => IsLive;
#pragma warning restore IDE1006

    internal bool Started => _started;

    internal UpdateKinds Kinds => KindCache.Get(GetType());

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a sequence; it runs at once up to its first wait. A name lets StopSequences stop it.</summary>
    public Sequence StartSequence(IEnumerator routine, string? name = null)
    {
        var seq = new Sequence(this, routine, name);
        if (!gameObject.activeInHierarchy || !gameObject.IsInLiveScene)
        {
            Log.Error($"Sequence '{name ?? "unnamed"}' could not start: '{gameObject.Name}' is not active.");
            seq.Stop();
            return seq;
        }

        _sequences.Add(seq);
        seq.Advance(WaitKind.Frame);
        if (!seq.IsDone)
        {
            SequenceScheduler.Add(seq);
        }

        return seq;
    }

    /// <summary>Stops every pending sequence started on this behaviour under the name.</summary>
    public void StopSequences(string name)
    {
        foreach (var s in _sequences.ToArray())
        {
            if (s.Name == name)
            {
                s.Stop();
            }
        }
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        foreach (var s in _sequences.ToArray())
        {
            s.Stop();
        }
    }

    internal void RunStart()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Start();
    }

    protected internal sealed override void OnAwakeInternal() => Awake();

    protected internal sealed override void OnBecameLive()
    {
        _registeredScene = gameObject.Scene;
        _registeredScene?.RegisterBehaviour(this);
        OnEnable();
    }

    protected internal sealed override void OnStoppedBeingLive()
    {
        _registeredScene?.UnregisterBehaviour(this);
        _registeredScene = null;
        if (!gameObject.activeInHierarchy || IsDestroyed || gameObject.IsDestroyed)
        {
            // Sequences end with their object's activity, not with the behaviour's enabled flag.
            StopAllSequences();
        }

        OnDisable();
    }

    protected internal sealed override void OnDestroyedInternal()
    {
        StopAllSequences();
        OnDestroy();
    }

    internal void SequenceFinished(Sequence s) => _sequences.Remove(s);

    internal void RefreshLiveAfterSceneMove()
    {
        _registeredScene?.UnregisterBehaviour(this);
        _registeredScene = gameObject.Scene;
        _registeredScene?.RegisterBehaviour(this);
    }

    private static class KindCache
    {
        private static readonly Dictionary<Type, UpdateKinds> _cache = [];

        public static UpdateKinds Get(Type t)
        {
            lock (_cache)
            {
                if (_cache.TryGetValue(t, out var k))
                {
                    return k;
                }

                k = UpdateKinds.None;
                if (Overrides(t, nameof(FixedUpdate)))
                {
                    k |= UpdateKinds.Fixed;
                }

                if (Overrides(t, nameof(Update)))
                {
                    k |= UpdateKinds.Update;
                }

                if (Overrides(t, nameof(LateUpdate)))
                {
                    k |= UpdateKinds.Late;
                }

                _cache[t] = k;
                return k;
            }
        }

        private static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}

[Flags]
internal enum UpdateKinds
{
    None = 0,
    Fixed = 1,
    Update = 2,
    Late = 4,
}
