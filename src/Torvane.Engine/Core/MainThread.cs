using System.Collections.Concurrent;

namespace Torvane.Engine;

/// <summary>
/// Work handed to the main thread from other threads (HTTP completions, network callbacks). It runs at
/// the start of the next frame, after input is polled; work whose owner was destroyed is dropped.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(EngineObject? Owner, bool HasOwner, Action Work)> _queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action work) => _queue.Enqueue((null, false, work));

    /// <summary>Queues work that is dropped if <paramref name="owner"/> is destroyed before it runs.</summary>
    public static void Post(EngineObject? owner, Action work) => _queue.Enqueue((owner, owner is not null, work));

    public static int Pending => _queue.Count;

    internal static void RunPending()
    {
        // Only what was queued before this point runs now; work queued while running waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if (item.HasOwner && item.Owner == null)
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
        _queue.Clear();
    }
}
