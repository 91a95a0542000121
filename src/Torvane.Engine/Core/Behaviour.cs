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

    [NonSerialized]
    private UpdateKinds _kinds;

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public bool isActiveAndEnabled => IsLive;
#pragma warning restore IDE1006

    internal bool Started => _started;

    /// <summary>The per-frame calls this behaviour takes part in, fixed when it goes live (a lookup per call cost a lock and a dictionary).</summary>
    internal UpdateKinds Kinds => _kinds;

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
        _kinds = KindCache.Get(GetType(), EngineHost.Current is { SimulationOnly: true });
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
        private static readonly Dictionary<Type, (UpdateKinds Kinds, bool VisualOnly)> _cache = [];

        public static UpdateKinds Get(Type t, bool simulationOnly)
        {
            lock (_cache)
            {
                if (!_cache.TryGetValue(t, out var entry))
                {
                    entry = (Find(t), t.IsDefined(typeof(VisualOnlyAttribute), inherit: true));
                    _cache[t] = entry;
                }

                return simulationOnly && entry.VisualOnly ? UpdateKinds.None : entry.Kinds;
            }
        }

        private static UpdateKinds Find(Type t)
        {
            var k = UpdateKinds.None;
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

            return k;
        }

        private static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}

/// <summary>
/// Marks a behaviour whose per-frame work only shows (effects, sounds, visible models following the
/// physics): a <see cref="EngineHost.SimulationOnly"/> run gives it no FixedUpdate, Update or LateUpdate.
/// Nothing that is simulated may read what such a behaviour does.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class VisualOnlyAttribute : Attribute
{
}

[Flags]
internal enum UpdateKinds
{
    None = 0,
    Fixed = 1,
    Update = 2,
    Late = 4,
}
