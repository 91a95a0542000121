using System.Collections.Concurrent;

namespace Torvane.Engine;

/// <summary>
/// Work handed to the main thread from other threads (HTTP completions, network callbacks). It runs at
/// the start of the next frame, after input is polled; work whose owner was destroyed is dropped.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(EngineObject? Owner, bool HasOwner, int Generation, Action Work)> _queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    // Each engine host is a generation: work posted for an earlier host (a request that was still in flight
    // when a new host started) is dropped instead of running in the new host's scenes.
    private static int _generation;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action work) => _queue.Enqueue((null, false, Volatile.Read(ref _generation), work));

    /// <summary>Queues work that is dropped if <paramref name="owner"/> is destroyed before it runs.</summary>
    public static void Post(EngineObject? owner, Action work) => Post(owner, work, Generation);

    /// <summary>The current engine host's generation; work started now posts its completion with it.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    /// <summary>Queues work on behalf of the host of <paramref name="generation"/>; it is dropped if another host has started since.</summary>
    public static void Post(EngineObject? owner, Action work, int generation) => _queue.Enqueue((owner, owner is not null, generation, work));

    public static int Pending => _queue.Count;

    internal static void RunPending()
    {
        // Only what was queued before this point runs now; work queued while running waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if ((item.HasOwner && item.Owner == null) || item.Generation != _generation)
            {
                continue;
            }

            try
            {
                item.Work();
            }
            catch (Exception e)
            {
                Log.Error($"A main-thread callback failed: {e}");
            }
        }
    }

    internal static void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Interlocked.Increment(ref _generation);
        _queue.Clear();
    }
}
