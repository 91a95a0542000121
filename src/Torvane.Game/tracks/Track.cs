using System.Globalization;
using System.Text.Json.Serialization;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;

namespace Torvane.Tracks;

/// <summary>
/// A race track: its placed pieces and metadata. The same record is the editor's working copy, the JSON
/// uploaded and served by the backend, the track file of the content bucket and what the race scene builds.
/// Members are written in declaration order; the in-memory members at the end are never written or read.
/// </summary>
public sealed partial class Track : IJsonOnDeserialized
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

    /// <summary>0 for a point-to-point track; otherwise the track is driven lapsCount + 1 times.</summary>
    public int lapsCount;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public User? user;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public BuildCameraPos? cameraPos;

    public List<LeaderboardEntry> leaderboard = [];

    /// <summary>Entries on the backend; may exceed the length of <see cref="leaderboard"/>.</summary>
    public int leaderboardTotalCount;

    /// <summary>Placed pieces in placement order; the index identifies a piece during a race.</summary>
    public List<Entity> trackPieces = [];

    /// <summary>True when the pieces live in the content bucket's track file rather than in this record.</summary>
    public bool bucketJson;

    /// <summary>The small thumbnail picture; travels as a separate JPEG, never in the JSON.</summary>
    [JsonIgnore]
    public Texture2D? lowResThumbnail;

    [JsonIgnore]
    public Challenge? withChallenge;

    [JsonIgnore]
    public Contest? withContest;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ScreenshotCameraPos? screenshotCamPos;

    [JsonIgnore]
    public bool hasUnsavedChanges;

    /// <summary>Set by a play test that reached the finish from the start; required for a public save.</summary>
    [JsonIgnore]
    public bool canBeCompleted;

    /// <summary>True when the signed-in player is this track's author.</summary>
    [JsonIgnore]
    public bool IsMine =>
        AuthService.isAuthenticated && AuthService.userAccount is { } me && user is { } author &&
        author._id.Length > 0 && string.Equals(me._id, author._id, StringComparison.Ordinal);

    /// <summary>Parses a track; lists that the text sets to null come back empty.</summary>
    public static Track FromJson(string json) =>
        Json.Deserialize<Track>(json) ?? throw new System.Text.Json.JsonException("A track cannot be the JSON literal null.");

    public string ToJson() => Json.Serialize(this);

    public bool IsLastPlayed() => string.Equals(_id, RaceManager.lastPlayedTrackId, StringComparison.Ordinal);

    /// <summary>Orders the leaderboard by time, keeping the earlier of two equal times first.</summary>
    public void SortLeaderboard()
    {
        var sorted = leaderboard.OrderBy(e => e.time).ToList();
        leaderboard.Clear();
        leaderboard.AddRange(sorted);
    }

    /// <summary>Puts the player's new finish time into the local copy of the leaderboard, if it improves on theirs.</summary>
    public void UpdateOfflineLeaderboardWithMyTime(float finishTime)
    {
        if (!AuthService.isAuthenticated || AuthService.userAccount is not { } me)
        {
            Log.Error("Somehow user is not authenticated, or missing userAccount in AuthService when updating offline leaderboard");
            return;
        }

        var mine = leaderboard.FirstOrDefault(e => e.user is not null && string.Equals(e.user._id, me._id, StringComparison.Ordinal));
        if (mine is not null)
        {
            if (!(mine.time < finishTime))
            {
                mine.time = finishTime;
                SortLeaderboard();
            }

            return;
        }

        // A plain user record: the leaderboard must not carry the account's private fields.
        leaderboard.Add(new LeaderboardEntry
        {
            _id = "",
            user = new User { _id = me._id, username = me.username, xp = me.xp },
            time = finishTime,
            version = 0,
        });
        SortLeaderboard();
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

    /// <summary>The link that opens this track when followed.</summary>
    public string GetShareLink() => Globals.WEBSITE_URL + "?t=" + Uri.EscapeDataString(_id);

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
