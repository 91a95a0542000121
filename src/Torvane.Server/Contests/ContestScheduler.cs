/*
 * Keeps contests running in step with the clock, holding all its state in the database rather than
 * in memory. ContestTimer calls TickAsync at each interval; a tick first hands every contest past
 * its end to CloseAsync, then has EnsureSlotAsync fill the current slot of each duration. Both go
 * through Database.WriteAsync, so a failure rolls back that one step and a later tick finds the
 * same work still to do.
 */
using Dapper;
using Torvane.Server.Data;

namespace Torvane.Server.Contests;

/// <summary>
/// Contest schedule: for each duration (3, 6, 12 hours) the day is cut into fixed slots counted from the Unix epoch,
/// and each slot holds one contest on a verified track. The slot name is unique, so any number of instances may
/// tick at once and still create one contest per slot. An ended contest is closed once (a guarded update), and in
/// the same transaction its players get a notification and a pending reward each.
/// </summary>
public sealed class ContestScheduler(Backend b, ILogger<ContestScheduler> logger)
{
    /// <summary>
    /// The order matters when slots of several durations open together: the shorter contest is
    /// inserted first, and its track is then left out of the candidates for the longer ones.
    /// </summary>
    public static readonly int[] Durations = [3, 6, 12];

    public async Task TickAsync()
    {
        var now = b.NowMs;
        await using (var connection = await b.Db.OpenAsync())
        {
            // Read to the end before any close starts; another instance may hold the same ids,
            // which CloseAsync sorts out.
            var ended = (await connection.QueryAsync<string>("SELECT id FROM contests WHERE closed = 0 AND end_at <= @now", new { now })).ToList();
            foreach (var id in ended) await CloseAsync(id);
        }
        foreach (var hours in Durations) await EnsureSlotAsync(hours, now);
    }

    private async Task EnsureSlotAsync(int hours, long now)
    {
        var length = (long)TimeSpan.FromHours(hours).TotalMilliseconds;
        // Integer division drops the part of the slot already gone: for 3 hours the length is
        // 10800000, so now = 25000000 gives 2 and a start of 21600000.
        var start = now / length * length;
        var slot = $"{hours}h:{start}";
        await using (var reader = await b.Db.OpenAsync())
        {
            // Looked up outside a write first, because even a write that inserts nothing raises
            // the database's generations and so retires cached track lists.
            if (await reader.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM contests WHERE slot = @slot", new { slot }) > 0) return;
        }
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM contests WHERE slot = @slot", new { slot }, transaction) > 0) return 0;
            var candidates = (await connection.QueryAsync<string>(
                """
                SELECT id FROM tracks WHERE verified = 1 AND is_public = 1 AND deleted = 0
                AND id NOT IN (SELECT track_id FROM contests WHERE closed = 0 AND end_at > @now) ORDER BY id
                """, new { now }, transaction)).ToList();
            if (candidates.Count == 0)
            {
                // With every eligible track already in a running contest, one is used twice rather
                // than leaving the slot empty.
                candidates = (await connection.QueryAsync<string>(
                    "SELECT id FROM tracks WHERE verified = 1 AND is_public = 1 AND deleted = 0 ORDER BY id", transaction: transaction)).ToList();
            }
            if (candidates.Count == 0) return 0;
            // The remainder is taken unsigned, so the index cannot be negative: hash 10 with 4
            // candidates picks index 2.
            var trackId = candidates[(int)(StableHash(slot) % (uint)candidates.Count)];
            var inserted = await connection.ExecuteAsync(
                """
                INSERT INTO contests (id, slot, track_id, duration_hours, start_at, end_at, closed)
                VALUES (@id, @slot, @trackId, @hours, @start, @end, 0) ON CONFLICT (slot) DO NOTHING
                """, new { id = b.NewId(), slot, trackId, hours, start, end = start + length }, transaction);
            if (inserted > 0) logger.LogInformation("Contest of {Hours} h scheduled on track {TrackId}", hours, trackId);
            return inserted;
        });
    }

    /// <summary>
    /// string.GetHashCode is seeded per process in .NET; this gives the same value in each instance
    /// and after a restart. It relies on the multiplication wrapping at 32 bits.
    /// </summary>
    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return hash;
    }

    /// <summary>
    /// Does not check end_at, so the caller must pass only contests that have ended.
    /// </summary>
    public async Task CloseAsync(string contestId)
    {
        var rewards = b.Options.GameData;
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            if (await connection.ExecuteAsync("UPDATE contests SET closed = 1 WHERE id = @contestId AND closed = 0", new { contestId }, transaction) == 0) return 0;
            var contest = await connection.QuerySingleAsync<ContestRow>("SELECT * FROM contests WHERE id = @contestId", new { contestId }, transaction);
            // The sort order decides the places: index 0 is first.
            var entries = (await connection.QueryAsync<EntryRow>(
                $"SELECT e.* FROM entries e WHERE e.track_id = @trackId AND e.contest_id = @contestId ORDER BY {TrackStore.ENTRY_ORDER}",
                new { trackId = contest.TrackId, contestId }, transaction)).ToList();
            var baseXp = rewards.ContestBaseXp((int)contest.DurationHours);
            var now = b.NowMs;
            for (var i = 0; i < entries.Count; i++)
            {
                var multiplier = i < rewards.ContestPlaceMultipliers.Length ? rewards.ContestPlaceMultipliers[i] : 1;
                // Halves go up: 50 XP times 1.25 is 62.5 and gives 63, where default rounding
                // gives 62.
                var xp = (long)Math.Round(baseXp * multiplier, MidpointRounding.AwayFromZero);
                // Checked against its own length, since the money and multiplier tables may differ
                // in size.
                var money = i < rewards.ContestPlaceMoney.Length ? rewards.ContestPlaceMoney[i] : rewards.ContestParticipationMoney;
                var userId = entries[i].UserId;
                // Both rows are unique per contest and player, so closing twice can never grant twice.
                await connection.ExecuteAsync(
                    """
                    INSERT INTO notifications (id, user_id, contest_id, entry_id, finish_place, xp, money, created_at)
                    VALUES (@id, @userId, @contestId, @entryId, @place, @xp, @money, @now) ON CONFLICT (contest_id, user_id) DO NOTHING
                    """, new { id = b.NewId(), userId, contestId, entryId = entries[i].Id, place = i + 1, xp, money, now }, transaction);
                await connection.ExecuteAsync(
                    """
                    INSERT INTO rewards (id, user_id, source, xp, money, created_at, collected_at)
                    VALUES (@id, @userId, @source, @xp, @money, @now, NULL) ON CONFLICT (source, user_id) DO NOTHING
                    """, new { id = b.NewId(), userId, source = "contest:" + contestId, xp, money, now }, transaction);
            }
            logger.LogInformation("Contest {ContestId} closed with {Count} players", contestId, entries.Count);
            return entries.Count;
        });
    }
}

/// <summary>Looks at the schedule now and then; the contest endpoints also look on every request.</summary>
public sealed class ContestTimer(ContestScheduler scheduler, ServerOptions options, ILogger<ContestTimer> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.ContestCheckInterval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // An exception leaving the loop would end the checks for good, so failures are logged
            // and the next interval tries again.
            try
            {
                await scheduler.TickAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogError(e, "Contest schedule check failed");
            }
        }
    }
}
