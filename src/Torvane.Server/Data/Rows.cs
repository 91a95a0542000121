/*
 * Holds query results on their way from SQL to the API. TrackStore reads TrackRow and EntryRow
 * through Dapper and turns them into records, narrowing BIGINT values to int with checked casts,
 * so a value too large for int throws instead of wrapping. A column that a query leaves out keeps
 * its property's initial value without an error, so each query must select what its reader uses.
 * CallerFields is not read by Dapper; TrackStore fills it per track from votes and entries.
 */
namespace Torvane.Server.Data;

// Rows as Dapper reads them (snake_case columns matched to these names); flags and times are BIGINT in both dialects.

public sealed class UserRow
{
    public string Id { get; set; } = "";
    public string Username { get; set; } = "";
    public string? Email { get; set; }
    public string Role { get; set; } = "player";
    public long Xp { get; set; }
    public long Money { get; set; }
    public string? OstrelId { get; set; }

    /// <summary>
    /// An exact, case-sensitive match on one role: an admin is not also a moderator, and the system
    /// account is neither.
    /// </summary>
    public bool IsAdmin => Role == "admin";
    public bool IsModerator => Role == "moderator";
}

public sealed class TrackRow
{
    public string Id { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>
    /// When 0, TrackStore.FindVisibleAsync answers "not found" to everyone but the author.
    /// </summary>
    public long IsPublic { get; set; }
    public long Verified { get; set; }
    public long AutoVerify { get; set; }
    public long Version { get; set; }
    public long EditorVersion { get; set; }
    public long LapsCount { get; set; }
    public long PieceCount { get; set; }
    public long Plays { get; set; }
    public long Wins { get; set; }
    public long Upvotes { get; set; }
    public long Downvotes { get; set; }
    /// <summary>
    /// Worked out by the database from TrackStore.HOT and stored, so it is only as fresh as the
    /// last write that recomputed it.
    /// </summary>
    public double Hot { get; set; }
    public string? CameraPos { get; set; }
    public string? ScreenshotCamPos { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
    public long PublishedAt { get; set; }
    public long VerifiedAt { get; set; }
    public long Deleted { get; set; }
    /// <summary>
    /// Not a column of tracks: it comes from the join in TrackStore.SELECT_TRACK, as does AuthorXp.
    /// </summary>
    public string AuthorName { get; set; } = "";
    public long AuthorXp { get; set; }
}

public sealed class EntryRow
{
    public string Id { get; set; } = "";
    public string TrackId { get; set; } = "";
    public string ContestId { get; set; } = "";
    public string UserId { get; set; } = "";
    /// <summary>
    /// Kept and ordered as a double; ToEntry narrows it to float only for the record.
    /// </summary>
    public double Time { get; set; }
    public long AchievedAt { get; set; }
    public long Version { get; set; }
    public string Username { get; set; } = "";
    public long Xp { get; set; }
}

public sealed class ContestRow
{
    public string Id { get; set; } = "";
    public string TrackId { get; set; } = "";
    public long DurationHours { get; set; }
    public long StartAt { get; set; }
    public long EndAt { get; set; }
    public long Closed { get; set; }
}

public sealed class EmailCodeRow
{
    public string Id { get; set; } = "";
    public string Email { get; set; } = "";
    public string EmailLower { get; set; } = "";
    public string? UserId { get; set; }
    public string CodeHash { get; set; } = "";
    public long ExpiresAt { get; set; }
    public long FailedAttempts { get; set; }
    public long Used { get; set; }
}

/// <summary>What a track record says of the caller: their vote (1, -1, 0 none), best place from 0 (-1 none) and best time.</summary>
public readonly record struct CallerFields(int Vote, int Place, float? Time)
{
    /// <summary>
    /// The starting value for each track in CallerFieldsAsync. Place must be set to -1 here,
    /// because the struct's default of 0 would mean first place.
    /// </summary>
    public static readonly CallerFields None = new(0, -1, null);
}
