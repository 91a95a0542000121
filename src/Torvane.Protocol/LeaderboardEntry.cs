using System.Text.Json.Serialization;

namespace Torvane.Protocol;

/// <summary>One row of a track's leaderboard; its id also names the row's ghost file in the content bucket.</summary>
public sealed class LeaderboardEntry
{
    public string _id = "";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public User? user;

    /// <summary>Finish time in seconds.</summary>
    public float time;

    /// <summary>Revision of the ghost file; the ghost is fetched with the cache key version + 1.</summary>
    public int version;
}
