using System.Collections.Concurrent;

namespace Torvane.Server.Data;

/// <summary>
/// Answers and rows kept until the database's next list-changing write in this process, and at most a second, so a
/// write made by another instance on the same database shows within that second.
/// </summary>
public sealed class ListCache(TimeProvider clock, int capacity = 1024)
{
    private static readonly TimeSpan _lifetime = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, (long Generation, long Stamp, object Value)> _entries = new(StringComparer.Ordinal);

    public bool TryGet<T>(string key, long generation, out T value) where T : class
    {
        if (_entries.TryGetValue(key, out var entry) && entry.Generation == generation && clock.GetElapsedTime(entry.Stamp) < _lifetime && entry.Value is T kept)
        {
            value = kept;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>Keeps <paramref name="value"/> (never changed afterwards), read while the database was at <paramref name="generation"/>.</summary>
    public void Put(string key, long generation, object value)
    {
        if (_entries.Count >= capacity) _entries.Clear();
        _entries[key] = (generation, clock.GetTimestamp(), value);
    }
}
