/*
 * Lists running and finished contests, each with its track and the top of its leaderboard. Both
 * routes share List, which lets the scheduler tick before it reads the contests, so the query sees
 * what the tick has written. ToRecord also serves the notifications, which pass no leaderboard.
 */
using Dapper;
using Torvane.Server.Contests;
using Torvane.Server.Data;

namespace Torvane.Server.Api;

public static class ContestApi
{
    private const int CONTEST_LEADERBOARD_SIZE = 10;

    public static void MapContestApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/contest");
        group.MapGet("/active", (HttpContext c, Backend b, ContestScheduler s) => List(c, b, s, active: true));
        group.MapGet("/previous", (HttpContext c, Backend b, ContestScheduler s) => List(c, b, s, active: false));
    }

    public static ContestRecord ToRecord(ContestRow c, Track? track, IReadOnlyList<LeaderboardEntry>? leaderboard) => new(
        c.Id,
        DateTimeOffset.FromUnixTimeMilliseconds(c.StartAt).UtcDateTime,
        DateTimeOffset.FromUnixTimeMilliseconds(c.EndAt).UtcDateTime,
        c.DurationHours,
        track,
        leaderboard);

    private static async Task<IResult> List(HttpContext context, Backend b, ContestScheduler scheduler, bool active)
    {
        await scheduler.TickAsync();
        var caller = await b.GetCallerAsync(context);
        var now = b.NowMs;
        await using var connection = await b.Db.OpenAsync();
        // A contest runs from start_at inclusive to end_at exclusive: with end_at 1000 it is
        // active at now = 999 and previous at 1000. One that starts later is in neither list.
        var rows = (await connection.QueryAsync<ContestRow>(
            active
                ? "SELECT * FROM contests WHERE start_at <= @now AND end_at > @now ORDER BY end_at, id"
                : "SELECT * FROM contests WHERE end_at <= @now ORDER BY end_at DESC, id DESC LIMIT 10",
            new { now })).ToList();
        var result = new List<ContestRecord>();
        foreach (var contest in rows)
        {
            var track = await connection.QuerySingleOrDefaultAsync<TrackRow>(TrackStore.SELECT_TRACK + " WHERE t.id = @id", new { id = contest.TrackId });
            // A contest without a track row is left out, so the answer can be shorter than the
            // rows read.
            if (track is null) continue;
            var record = (await TrackStore.ToListRecordsAsync(connection, [track], caller))[0];
            var (entries, _) = await TrackStore.LeaderboardAsync(connection, contest.TrackId, contest.Id, CONTEST_LEADERBOARD_SIZE);
            result.Add(ToRecord(contest, record, entries));
        }
        return TypedResults.Ok(result);
    }
}
