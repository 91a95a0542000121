using Dapper;

namespace Torvane.Server.Data;

/// <summary>
/// Votes on one track take turns on its row, and each holds the row until its commit is on disk, so on a track many
/// vote on at once the flushes, not the work, set the pace. Votes that arrive while one of the track's commands runs
/// wait together and go as its next command: one lock, one recount, one commit for all of them. A recount reads every
/// vote of the track, so sharing it also keeps a popular track's votes cheap where one writer does them all (SQLite).
/// </summary>
public sealed class VoteQueue(Database db)
{
    // Enough to share a flush among every vote one instance gets on a track at a time; the command stays small.
    private const int MAX_BATCH = 64;

    private sealed record Pending(string UserId, int Vote, long Now)
    {
        public TaskCompletionSource<TrackRow?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // A track is here while a command of its votes runs, with the votes that arrived since.
    private readonly Dictionary<string, List<Pending>> _waiting = new(StringComparer.Ordinal);

    /// <summary>
    /// Records the player's vote (1 up, -1 down, 0 withdrawn) and answers the track row as committed with it, or null
    /// when the track is not public (then nothing changed).
    /// </summary>
    public Task<TrackRow?> CastAsync(string trackId, string userId, int vote, long now)
    {
        var pending = new Pending(userId, vote, now);
        lock (_waiting)
        {
            if (_waiting.TryGetValue(trackId, out var queued))
            {
                queued.Add(pending);
                return pending.Done.Task;
            }
            _waiting[trackId] = [];
        }
        _ = DrainAsync(trackId, [pending]);
        return pending.Done.Task;
    }

    private async Task DrainAsync(string trackId, List<Pending> batch)
    {
        while (true)
        {
            try
            {
                var row = await WriteAsync(trackId, batch);
                foreach (var p in batch) p.Done.TrySetResult(row);
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
            lock (_waiting)
            {
                var queued = _waiting[trackId];
                if (queued.Count == 0)
                {
                    _waiting.Remove(trackId);
                    return;
                }
                batch = queued[..Math.Min(queued.Count, MAX_BATCH)];
                queued.RemoveRange(0, batch.Count);
            }
        }
    }

    // The lock comes first, so the recount after it sees every vote committed before (PostgreSQL runs the statements
    // of one command as one transaction, each seeing what committed before it started). Each step does nothing
    // unless the track is public. The votes go in the order they came, so a player's later vote wins.
    private Task<TrackRow?> WriteAsync(string trackId, List<Pending> batch)
    {
        var parameters = new DynamicParameters(new { id = trackId });
        var sql = new System.Text.StringBuilder("UPDATE tracks SET version = version WHERE id = @id;\n");
        for (var i = 0; i < batch.Count; i++)
        {
            parameters.Add($"u{i}", batch[i].UserId);
            parameters.Add($"v{i}", batch[i].Vote);
            parameters.Add($"t{i}", batch[i].Now);
            // One row per player and track: a new vote replaces the old one, 0 withdraws it.
            sql.Append(batch[i].Vote == 0
                ? $"DELETE FROM votes WHERE track_id = @id AND user_id = @u{i} AND EXISTS (SELECT 1 FROM tracks WHERE id = @id AND is_public = 1 AND deleted = 0);\n"
                : $"""
                   INSERT INTO votes (track_id, user_id, value, voted_at)
                   SELECT id, @u{i}, @v{i}, @t{i} FROM tracks WHERE id = @id AND is_public = 1 AND deleted = 0
                   ON CONFLICT (track_id, user_id) DO UPDATE SET value = excluded.value, voted_at = excluded.voted_at;

                   """);
        }
        sql.Append($"""
            UPDATE tracks SET upvotes = (SELECT COUNT(*) FROM votes WHERE track_id = @id AND value = 1),
                downvotes = (SELECT COUNT(*) FROM votes WHERE track_id = @id AND value = -1) WHERE id = @id AND is_public = 1 AND deleted = 0;
            UPDATE tracks SET hot = {TrackStore.HOT} WHERE id = @id AND is_public = 1 AND deleted = 0;
            SELECT * FROM tracks WHERE id = @id AND deleted = 0 AND is_public = 1
            """);
        return db.WriteCommandAsync((connection, transaction) => connection.QuerySingleOrDefaultAsync<TrackRow>(sql.ToString(), parameters, transaction), changesAccounts: false);
    }
}
