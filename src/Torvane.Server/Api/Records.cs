using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvane.Server.Api;

// The JSON the game reads. Member order is declaration order; absent (null) members are left out.

public sealed record UserRecord([property: JsonPropertyName("_id")] string Id, string Username, long Xp);

public sealed record MyUserRecord(
    [property: JsonPropertyName("_id")] string Id, string Username, long Xp, string Email, string Role, bool HasLinkedEmail, string OstrelId);

public sealed record SignInResponse(string Username, string Token);

public sealed record LeaderboardEntryRecord([property: JsonPropertyName("_id")] string Id, UserRecord User, float Time, long Version);

public sealed record TrackRecord
{
    [JsonPropertyName("_id")] public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public long Plays { get; init; }
    public long Wins { get; init; }
    public int MyVote { get; init; }
    public long UpvotesCount { get; init; }
    public long DownvotesCount { get; init; }
    public bool IsPublic { get; init; }
    public bool Verified { get; init; }
    public bool AutoVerify { get; init; }
    public long Version { get; init; }
    public long EditorVersion { get; init; }
    public long MyBestPlace { get; init; } = -1;
    public long LapsCount { get; init; }
    public UserRecord? User { get; init; }
    public JsonElement? CameraPos { get; init; }
    public IReadOnlyList<LeaderboardEntryRecord>? Leaderboard { get; init; }
    public long? LeaderboardTotalCount { get; init; }
    public bool BucketJson { get; init; } = true;
    public JsonElement? ScreenshotCamPos { get; init; }
    public ChallengeRecord? WithChallenge { get; init; }
    public ContestRecord? WithContest { get; init; }
}

public sealed record ContestRecord(
    [property: JsonPropertyName("_id")] string Id,
    DateTime StartDate,
    DateTime EndDate,
    long DurationHours,
    TrackRecord? Track,
    IReadOnlyList<LeaderboardEntryRecord>? Leaderboard);

public sealed record ChallengeRecord([property: JsonPropertyName("_id")] string Id, TrackRecord? Track, UserRecord? User);

public sealed record ProfileRecord(
    [property: JsonPropertyName("_id")] string Id, string Username, long Xp, long TotalPlays, long TotalLikes, long TotalTracks);

public sealed record NotificationRecord(
    [property: JsonPropertyName("_id")] string Id,
    TrackRecord? Track,
    LeaderboardEntryRecord? LeaderboardEntry,
    ContestRecord? Contest,
    long FinishPlace,
    long Xp,
    long Money,
    double AgeMs);

public sealed record PendingRewardsRecord(long Xp, long Money);

public sealed record OverviewRecord(string LastNotificationId, PendingRewardsRecord PendingRewards);

public sealed record RewardsData(long Xp);

public sealed record ContestRewardsData(long BaseXpReward);

public sealed record MultiplayerRewards([property: JsonPropertyName("_3ffa")] IReadOnlyList<RewardsData> ThreeFfa);

public sealed record ContestRewards(
    [property: JsonPropertyName("_3h")] ContestRewardsData ThreeHours,
    [property: JsonPropertyName("_6h")] ContestRewardsData SixHours,
    [property: JsonPropertyName("_12h")] ContestRewardsData TwelveHours);

public sealed record RewardsRecord(MultiplayerRewards Multiplayer, ContestRewards Contests);

public sealed record LevelingRecord(long LinearIncrement);

public sealed record GameDataRecord(RewardsRecord Rewards, LevelingRecord Leveling);
