/*
 * Holds response shapes that carry data and no logic; the handlers fill them and the serialiser
 * writes them out. NotificationRecord nests a ContestRecord, and GameDataRecord is the root of the
 * tree built from the game options. Where JsonPropertyName is given it fixes the JSON name;
 * elsewhere the name follows the parameter, so renaming one changes what the client receives.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvane.Server.Api;

// The JSON the game reads beyond the shared wire records. Member order is declaration order; absent (null) members are left out.

public sealed record SignInResponse(string Username, string Token);

public sealed record ContestRecord(
    [property: JsonPropertyName("_id")] string Id,
    DateTime StartDate,
    DateTime EndDate,
    long DurationHours,
    Track? Track,
    IReadOnlyList<LeaderboardEntry>? Leaderboard);

public sealed record ChallengeRecord([property: JsonPropertyName("_id")] string Id, Track? Track, User? User);

public sealed record ProfileRecord(
    [property: JsonPropertyName("_id")] string Id, string Username, long Xp, long TotalPlays, long TotalLikes, long TotalTracks);

public sealed record NotificationRecord(
    [property: JsonPropertyName("_id")] string Id,
    Track? Track,
    LeaderboardEntry? LeaderboardEntry,
    ContestRecord? Contest,
    long FinishPlace,
    long Xp,
    long Money,
    double AgeMs);

/// <summary>
/// Used for two answers: the sums still waiting in the overview, and after a collect the sums just
/// credited, doubling included.
/// </summary>
public sealed record PendingRewardsRecord(long Xp, long Money);

public sealed record OverviewRecord(string LastNotificationId, PendingRewardsRecord PendingRewards);

public sealed record RewardsData(long Xp);

public sealed record ContestRewardsData(long BaseXpReward);

/// <summary>
/// Position in the list is the place, counted from zero, so the order must be kept.
/// </summary>
public sealed record MultiplayerRewards([property: JsonPropertyName("_3ffa")] IReadOnlyList<RewardsData> ThreeFfa);

public sealed record ContestRewards(
    [property: JsonPropertyName("_3h")] ContestRewardsData ThreeHours,
    [property: JsonPropertyName("_6h")] ContestRewardsData SixHours,
    [property: JsonPropertyName("_12h")] ContestRewardsData TwelveHours);

public sealed record RewardsRecord(MultiplayerRewards Multiplayer, ContestRewards Contests);

public sealed record LevelingRecord(long LinearIncrement);

public sealed record GameDataRecord(RewardsRecord Rewards, LevelingRecord Leveling);
