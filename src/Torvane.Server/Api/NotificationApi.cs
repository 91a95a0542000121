/*
 * Shows signed-in users their contest notifications and pays out the rewards waiting for them. All
 * and Overview tick the contest scheduler before reading, so they see what the tick has written;
 * Collect does not tick and takes the rewards already stored. Overview only sums uncollected
 * rewards, while Collect marks them and credits the user in one transaction. Notifications and
 * rewards are separate tables, so collecting leaves the notifications as they are.
 */
using Dapper;
using Torvane.Server.Data;

namespace Torvane.Server.Api;

public static class NotificationApi
{
    public static void MapNotificationApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/notification");
        group.MapGet("/all", All);
        group.MapGet("/overview", Overview);
        group.MapPost("/collectRewards", Collect);
    }

    private sealed class NotificationRow
    {
        public string Id { get; set; } = "";
        public string ContestId { get; set; } = "";
        public string EntryId { get; set; } = "";
        public long FinishPlace { get; set; }
        public long Xp { get; set; }
        public long Money { get; set; }
        public long CreatedAt { get; set; }
    }

    private static async Task<IResult> All(HttpContext context, Backend b, Contests.ContestScheduler scheduler)
    {
        var caller = await b.RequireCallerAsync(context);
        await scheduler.TickAsync();
        await using var connection = await b.Db.OpenAsync();
        var rows = (await connection.QueryAsync<NotificationRow>(
            "SELECT * FROM notifications WHERE user_id = @me ORDER BY created_at DESC, id DESC LIMIT 50", new { me = caller.Id })).ToList();
        var now = b.NowMs;
        var result = new List<NotificationRecord>();
        foreach (var n in rows)
        {
            // The contest row has to exist, because QuerySingleAsync throws when there is none and
            // the whole list would fail. A missing track or entry only becomes null in the record.
            var contest = await connection.QuerySingleAsync<ContestRow>("SELECT * FROM contests WHERE id = @id", new { id = n.ContestId });
            var track = await connection.QuerySingleOrDefaultAsync<TrackRow>(TrackStore.SELECT_TRACK + " WHERE t.id = @id", new { id = contest.TrackId });
            var entry = await connection.QuerySingleOrDefaultAsync<EntryRow>(
                "SELECT e.*, u.username, u.xp FROM entries e JOIN users u ON u.id = e.user_id WHERE e.id = @id", new { id = n.EntryId });
            var trackRecord = track is null ? null : TrackStore.ToRecord(track);
            // The age is measured on the server's clock and held at zero if created_at lies after
            // now. The same track record is used for the notification and its contest.
            result.Add(new NotificationRecord(
                n.Id, trackRecord, entry is null ? null : TrackStore.ToEntry(entry), ContestApi.ToRecord(contest, trackRecord, null),
                n.FinishPlace, n.Xp, n.Money, Math.Max(0, now - n.CreatedAt)));
        }
        return TypedResults.Ok(result);
    }

    private static async Task<IResult> Overview(HttpContext context, Backend b, Contests.ContestScheduler scheduler)
    {
        var caller = await b.RequireCallerAsync(context);
        await scheduler.TickAsync();
        await using var connection = await b.Db.OpenAsync();
        // Same order as in All, with id breaking ties, so this is the id All would list first. A
        // user without notifications gets an empty string.
        var last = await connection.QuerySingleOrDefaultAsync<string>(
            "SELECT id FROM notifications WHERE user_id = @me ORDER BY created_at DESC, id DESC LIMIT 1", new { me = caller.Id });
        // SUM over no rows is NULL, which COALESCE turns into 0, so a user with nothing pending
        // still gets a row to read.
        var pending = await connection.QuerySingleAsync<(long, long)>(
            "SELECT CAST(COALESCE(SUM(xp), 0) AS BIGINT), CAST(COALESCE(SUM(money), 0) AS BIGINT) FROM rewards WHERE user_id = @me AND collected_at IS NULL",
            new { me = caller.Id });
        return TypedResults.Ok(new OverviewRecord(last ?? "", new PendingRewardsRecord(pending.Item1, pending.Item2)));
    }

    private sealed class RewardRow
    {
        public long Xp { get; set; }
        public long Money { get; set; }
    }

    private static async Task<IResult> Collect(HttpContext context, Backend b)
    {
        var caller = await b.RequireCallerAsync(context);
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        var doubled = form.TryGetValue("doubleRewards", out var d) && Http.ParseBool(d, "doubleRewards");
        // Doubling needs both the form's flag and the server option. An absent flag counts as
        // false, but a value other than true or false is refused with a 400.
        var factor = doubled && b.Options.GameData.HonourDoubleRewards ? 2 : 1;
        var now = b.NowMs;
        var granted = await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // Marking and adding in one transaction: a second collect finds nothing left to mark.
            var rows = (await connection.QueryAsync<RewardRow>(
                "UPDATE rewards SET collected_at = @now WHERE user_id = @me AND collected_at IS NULL RETURNING xp, money",
                new { now, me = caller.Id }, transaction)).ToList();
            // Rewards of 100 and 50 XP with factor 2 add up to 300. With no rows both sums are 0,
            // the user is not updated and the answer is zeros, not an error.
            var xp = rows.Sum(r => r.Xp) * factor;
            var money = rows.Sum(r => r.Money) * factor;
            if (rows.Count > 0)
            {
                await connection.ExecuteAsync("UPDATE users SET xp = xp + @xp, money = money + @money WHERE id = @me", new { xp, money, me = caller.Id }, transaction);
            }
            return new PendingRewardsRecord(xp, money);
        });
        return TypedResults.Ok(granted);
    }
}
