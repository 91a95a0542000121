/*
 * Turns a change of activity into lifecycle calls in two passes over a subtree: the active flags
 * of all its objects are recomputed first, then components run, each object's own before those of
 * its children. A static count of open suspensions decides whether a request runs at once or puts
 * its object in a shared queue. Disposing the last open token drains that queue.
 */
namespace Torvane.Engine;

/// <summary>
/// Runs Awake, OnEnable and OnDisable when objects change activity. While suspended (a scene builder
/// running, a tree being copied) the calls wait, so that every reference is wired before Awake sees it.
/// </summary>
internal static class Activation
{
    /// <summary>
    /// Nesting depth: two nested suspensions make it 2, the first Dispose lowers it to 1, and only
    /// the second releases the queue.
    /// </summary>
    private static int _suspended;
    private static readonly List<GameObject> _deferred = [];

    public static IDisposable Suspend()
    {
        _suspended++;
        return new Resumer();
    }

    public static void Refresh(GameObject go)
    {
        if (_suspended > 0)
        {
            // Flags are brought up to date even now, so activeInHierarchy can be read during the
            // suspension; only the lifecycle calls wait.
            UpdateFlags(go);
            _deferred.Add(go);
            return;
        }

        UpdateFlags(go);
        RunLifecycle(go);
    }

    public static void ActivateComponent(Component c)
    {
        if (_suspended > 0)
        {
            _deferred.Add(c.gameObject);
            return;
        }

        RunComponent(c);
    }

    private static void UpdateFlags(GameObject go)
    {
        go.SetActiveInHierarchyFlag(go.ComputeActiveInHierarchy());
        foreach (var child in go.transform.Children)
        {
            UpdateFlags(child.gameObject);
        }
    }

    private static void RunLifecycle(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Lifecycle calls may add or remove components and children: walk a snapshot, in a pooled buffer
        // (a copy per object was most of what instantiating a track allocated).
        var components = go.Components;
        int n = components.Count;
        // The rented array may be longer than n, so both loops stop at n, not at its length.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                comps[i] = components[i];
            }

            for (int i = 0; i < n; i++)
            {
                RunComponent(comps[i]);
            }
        }
        finally
        {
            // Clearing keeps the shared pool from holding on to components after the walk.
            System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }

        // Read only after the components have run, so children they just added are walked too.
        var children = go.transform.Children;
        int m = children.Count;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        try
        {
            for (int i = 0; i < m; i++)
            {
                kids[i] = children[i];
            }

            for (int i = 0; i < m; i++)
            {
                RunLifecycle(kids[i].gameObject);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    private static void RunComponent(Component c)
    {
        // An earlier component in the same snapshot may have destroyed this one.
        if (c.IsDestroyed)
        {
            return;
        }

        var go = c.gameObject;
        if (go.IsInLiveScene && go.activeInHierarchy && !c.Awoken)
        {
            try
            {
                c.RunAwake();
            }
            catch (Exception e)
            {
                // Logged, not rethrown, so one failing component does not stop the rest of the
                // walk.
                Log.Error($"{c.GetType().Name} on '{go.Name}' failed in Awake: {e}");
            }
        }

        try
        {
            c.RefreshLive();
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{go.Name}' failed while switching on or off: {e}");
        }
    }

    private static void Resume()
    {
        if (--_suspended > 0)
        {
            return;
        }

        while (_deferred.Count > 0)
        {
            // Copied and cleared first because lifecycle calls may queue more objects, which the
            // outer loop then picks up.
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var go in batch)
            {
                if (!go.IsDestroyed)
                {
                    UpdateFlags(go);
                    RunLifecycle(go);
                }
            }
        }
    }

    internal static void Reset()
    {
        _suspended = 0;
        _deferred.Clear();
    }

    private sealed class Resumer : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose harmless; it would otherwise end someone else's suspension.
        /// </summary>
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                Resume();
            }
        }
    }
}
