using System.Data.Common;
using System.Text.Json;
using Dapper;
using Torvane.Server.Api;

namespace Torvane.Server.Data;

/// <summary>Track rows and the records built from them, shared by every area that shows a track.</summary>
public static class TrackStore
{
    public const string SELECT_TRACK =
        "SELECT t.*, u.username AS author_name, u.xp AS author_xp FROM tracks t JOIN users u ON u.id = t.user_id";

    /// <summary>Leaderboard order: time, then who got there first, then the entry id, so ties never flip between reads.</summary>
    public const string ENTRY_ORDER = "e.time, e.achieved_at, e.id";

    public static Task<TrackRow?> FindAsync(DbConnection connection, string id, DbTransaction? transaction = null) =>
        connection.QuerySingleOrDefaultAsync<TrackRow>(SELECT_TRACK + " WHERE t.id = @id AND t.deleted = 0", new { id }, transaction);

    /// <summary>
    /// Takes the track row's write lock for the rest of the transaction, so what is read next is the latest committed row
    /// and a concurrent change waits. SQLite has one writer anyway; PostgreSQL's plain reads would not wait.
    /// </summary>
    public static Task LockAsync(DbConnection connection, DbTransaction transaction, string id) =>
        connection.ExecuteAsync("UPDATE tracks SET version = version WHERE id = @id", new { id }, transaction);

    /// <summary>A track that the caller may see: public ones for everybody, private ones for their author.</summary>
    public static async Task<TrackRow> FindVisibleAsync(DbConnection connection, string id, UserRow? caller)
    {
        if (!Security.Secrets.IsId(id)) throw Http.NotFound("track not found");
        var track = await FindAsync(connection, id);
        if (track is null || (track.IsPublic == 0 && track.UserId != caller?.Id)) throw Http.NotFound("track not found");
        return track;
    }

    /// <summary>
    /// The list form of a track: everything but its leaderboard and camera poses (a lean record). The pieces are never
    /// in an API record; they live in the track file of the bucket.
    /// </summary>
    public static Track ToRecord(TrackRow t) => ToRecord(t, CallerFields.None);

    public static Track ToRecord(TrackRow t, CallerFields mine) => new()
    {
        _id = t.Id,
        name = t.Name,
        plays = checked((int)t.Plays),
        wins = checked((int)t.Wins),
        myVote = mine.Vote,
        upvotesCount = checked((int)t.Upvotes),
        downvotesCount = checked((int)t.Downvotes),
        isPublic = t.IsPublic != 0,
        verified = t.Verified != 0,
        autoVerify = t.AutoVerify != 0,
        version = checked((int)t.Version),
        editorVersion = checked((int)t.EditorVersion),
        myBestPlace = mine.Place,
        myBestTime = mine.Time,
        lapsCount = checked((int)t.LapsCount),
        user = ToUser(t.UserId, t.AuthorName, t.AuthorXp),
        // The list form carries no leaderboard, and so no count of it either.
        leaderboard = null!,
        trackPieces = null!,
        bucketJson = true,
    };

    /// <summary>Adds the leaderboard and the camera poses the author saved to a list record.</summary>
    public static Track WithDetails(Track record, TrackRow t, IReadOnlyList<LeaderboardEntry> leaderboard, long total)
    {
        record.cameraPos = StoredPose<BuildCameraPos>(t.CameraPos);
        record.screenshotCamPos = StoredPose<ScreenshotCameraPos>(t.ScreenshotCamPos);
        record.leaderboard = [.. leaderboard];
        record.leaderboardTotalCount = checked((int)total);
        return record;
    }

    public static User ToUser(string id, string username, long xp) => new() { _id = id, username = username, xp = checked((int)xp) };

    // Poses are stored as the author's client sent them; one the game cannot read is left out rather than failing the track.
    private static T? StoredPose<T>(string? json)
        where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return WireJson.Deserialize<T>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>List records with the caller's vote, best place and best time filled in, keeping the order of <paramref name="rows"/>.</summary>
    public static async Task<List<Track>> ToListRecordsAsync(DbConnection connection, IReadOnlyList<TrackRow> rows, UserRow? caller)
    {
        var fields = await CallerFieldsAsync(connection, rows, caller);
        return rows.Select((r, i) => ToRecord(r, fields[i])).ToList();
    }

    /// <summary>The caller's vote, best place and best time on each of <paramref name="rows"/>, in their order, read in one query.</summary>
    public static async Task<CallerFields[]> CallerFieldsAsync(DbConnection connection, IReadOnlyList<TrackRow> rows, UserRow? caller)
    {
        var fields = new CallerFields[rows.Count];
        Array.Fill(fields, CallerFields.None);
        if (caller is null || rows.Count == 0) return fields;
        // An explicit parameter per id: Dapper expands "IN @list" for SQLite but hands PostgreSQL an array.
        var parameters = new DynamicParameters(new { me = caller.Id });
        var names = new List<string>(rows.Count);
        var index = new Dictionary<string, int>(rows.Count, StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            parameters.Add("id" + i, rows[i].Id);
            names.Add("@id" + i);
            index[rows[i].Id] = i;
        }
        var list = "(" + string.Join(", ", names) + ")";
        // Votes and best times in one round trip: a vote row carries no time, a best-time row no vote.
        var found = await connection.QueryAsync<(string TrackId, long Vote, long Place, double? Time)>(
            $"""
            SELECT v.track_id, v.value, -1, CAST(NULL AS DOUBLE PRECISION) FROM votes v WHERE v.user_id = @me AND v.track_id IN {list}
            UNION ALL
            SELECT e.track_id, 0, ({PLACE_SUBQUERY}), e.time FROM entries e WHERE e.user_id = @me AND e.contest_id = '' AND e.track_id IN {list}
            """, parameters);
        foreach (var (trackId, vote, place, time) in found)
        {
            var i = index[trackId];
            fields[i] = time is { } best ? fields[i] with { Place = checked((int)place), Time = (float)best } : fields[i] with { Vote = (int)vote };
        }
        return fields;
    }

    /// <summary>How many entries of the same board are ahead of entry e: its place counted from 0.</summary>
    public const string PLACE_SUBQUERY =
        "SELECT COUNT(*) FROM entries o WHERE o.track_id = e.track_id AND o.contest_id = e.contest_id AND " +
        "(o.time < e.time OR (o.time = e.time AND (o.achieved_at < e.achieved_at OR (o.achieved_at = e.achieved_at AND o.id < e.id))))";

    public static async Task<(List<LeaderboardEntry> Entries, long Total)> LeaderboardAsync(DbConnection connection, string trackId, string contestId, int limit)
    {
        var rows = await connection.QueryAsync<EntryRow>(
            $"""
            SELECT e.*, u.username, u.xp FROM entries e JOIN users u ON u.id = e.user_id
            WHERE e.track_id = @trackId AND e.contest_id = @contestId ORDER BY {ENTRY_ORDER} LIMIT @limit
            """,
            new { trackId, contestId, limit });
        var total = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM entries WHERE track_id = @trackId AND contest_id = @contestId", new { trackId, contestId });
        return (rows.Select(ToEntry).ToList(), total);
    }

    public static LeaderboardEntry ToEntry(EntryRow e) => new() { _id = e.Id, user = ToUser(e.UserId, e.Username, e.Xp), time = (float)e.Time, version = checked((int)e.Version) };

    // Up votes minus down votes, a quarter per win and a twentieth per play, in double precision on both databases.
    private const string SCORE =
        "(CAST(upvotes - downvotes AS DOUBLE PRECISION) + 0.25 * CAST(wins AS DOUBLE PRECISION) + 0.05 * CAST(plays AS DOUBLE PRECISION))";

    /// <summary>
    /// "Hot" of the row being written: the log of the track's score, with its sign, plus its publication time in units
    /// of 12.5 hours, so a track ten times better stays level with one published 12.5 hours later. Stored at write time,
    /// so the list is an index scan; worked out by the database, so a change and its new score go in one command.
    /// </summary>
    public const string HOT =
        $"(CASE WHEN {SCORE} > 1 THEN log10({SCORE}) WHEN {SCORE} < -1 THEN -log10(-{SCORE}) ELSE 0 END + CAST(published_at AS DOUBLE PRECISION) / 1000.0 / 45000.0)";

    public static Task RefreshHotAsync(DbConnection connection, DbTransaction transaction, string trackId) =>
        connection.ExecuteAsync($"UPDATE tracks SET hot = {HOT} WHERE id = @trackId", new { trackId }, transaction);
}
