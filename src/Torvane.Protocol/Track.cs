using System.Globalization;
using System.Text.Json.Serialization;

namespace Torvane.Protocol;

/// <summary>
/// A race track: its placed pieces and metadata. The same record is the editor's working copy, the JSON
/// uploaded and served by the backend, the track file of the content bucket and what the race scene builds.
/// Members are written in declaration order. What only lives in memory (the thumbnail picture, the challenge
/// or contest it is raced under, the editor's flags) is kept by the game beside the record.
/// </summary>
public sealed class Track : IJsonOnDeserialized
{
    public string _id = "";
    public string name = "";
    public int plays;
    public int wins;

    /// <summary>The signed-in player's vote: 1 up, -1 down, 0 none.</summary>
    public int myVote;
    public int upvotesCount;
    public int downvotesCount;
    public bool isPublic;
    public bool verified;
    public bool autoVerify;

    /// <summary>Backend revision; the "?v=" cache key of the track file and thumbnails.</summary>
    public int version;
    public int editorVersion;

    /// <summary>The player's best place counted from 0; -1 when the player has no time.</summary>
    public int myBestPlace = -1;

    /// <summary>The signed-in player's best time in seconds, sent with the backend's records so a list can show it
    /// without its leaderboard; absent when the player has no time.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? myBestTime;

    /// <summary>0 for a point-to-point track; otherwise the track is driven lapsCount + 1 times.</summary>
    public int lapsCount;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public User? user;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public BuildCameraPos? cameraPos;

    /// <summary>Best times, possibly only the first of them. Never null in a record that was read; a list form the
    /// backend sends without it sets it to null, which leaves it and <see cref="leaderboardTotalCount"/> unwritten.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<LeaderboardEntry> leaderboard = [];

    /// <summary>Entries on the backend; may exceed the length of <see cref="leaderboard"/>.</summary>
    [WrittenWith(nameof(leaderboard))]
    public int leaderboardTotalCount;

    /// <summary>Placed pieces in placement order; the index identifies a piece during a race. Never null in a record
    /// that was read; the backend's records set it to null, their pieces being in the bucket's track file.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<Entity> trackPieces = [];

    /// <summary>True when the pieces live in the content bucket's track file rather than in this record.</summary>
    public bool bucketJson;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ScreenshotCameraPos? screenshotCamPos;

    /// <summary>Orders the leaderboard by time, keeping the earlier of two equal times first.</summary>
    public void SortLeaderboard()
    {
        var sorted = leaderboard.OrderBy(e => e.time).ToList();
        leaderboard.Clear();
        leaderboard.AddRange(sorted);
    }

    /// <summary>The share of up votes, rounded up, as "NN%"; "n/a%" when nobody voted.</summary>
    public string GetLikesPercentageAsString()
    {
        if (upvotesCount == 0 && downvotesCount == 0)
        {
            return "n/a%";
        }

        float share = upvotesCount / (float)((long)upvotesCount + downvotesCount) * 100f;
        return ((long)MathF.Ceiling(share)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        // A record that spells out null for a list must not leave the race or the editor a null to trip on.
        leaderboard ??= [];
        trackPieces ??= [];
        leaderboard.RemoveAll(e => e is null);
        trackPieces.RemoveAll(e => e is null);
        foreach (var piece in trackPieces)
        {
            piece.p ??= new int[3];
            piece.additions ??= [];
        }

        _id ??= "";
        name ??= "";
    }
}
