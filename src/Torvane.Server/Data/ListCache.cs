using System.Collections.Concurrent;

namespace Torvane.Server.Data;

/// <summary>
/// Serialized answers kept until the database's next list-changing write in this process, and at most a second, so a
/// write made by another instance on the same database shows within that second.
/// </summary>
public sealed class ListCache(TimeProvider clock)
{
    private static readonly TimeSpan _lifetime = TimeSpan.FromSeconds(1);
    private const int MAX_ENTRIES = 1024;

    private readonly ConcurrentDictionary<string, (long Generation, long Stamp, byte[] Body)> _entries = new(StringComparer.Ordinal);

    public bool TryGet(string key, long generation, out byte[] body)
    {
        if (_entries.TryGetValue(key, out var entry) && entry.Generation == generation && clock.GetElapsedTime(entry.Stamp) < _lifetime)
        {
            body = entry.Body;
            return true;
        }
        body = [];
        return false;
    }

    /// <summary>Keeps <paramref name="body"/>, read while the database was at <paramref name="generation"/>.</summary>
    public void Put(string key, long generation, byte[] body)
    {
        if (_entries.Count >= MAX_ENTRIES) _entries.Clear();
        _entries[key] = (generation, clock.GetTimestamp(), body);
    }
}
