/*
 * Grants XP for a multiplayer race. End takes the mode, the place and an optional doubling flag
 * from the form, looks the amount up in the configured table and adds it with one conditional
 * UPDATE that also keeps a minimum interval between a user's rewards.
 */
using Dapper;

namespace Torvane.Server.Api;

public static class MultiplayerApi
{
    public static void MapMultiplayerApi(this IEndpointRouteBuilder app) => app.MapPost("/multiplayer/end", End);

    private static async Task<IResult> End(HttpContext context, Backend b)
    {
        var caller = await b.RequireCallerAsync(context);
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        if (form.GetValueOrDefault("mode") != "3ffa") throw Http.BadRequest("unknown mode");
        var table = b.Options.GameData.MultiplayerXp;
        // Places count from zero: a table of three entries accepts 0 to 2, which keeps the lookup
        // below in range.
        var place = Http.ParseInt(form.GetValueOrDefault("place"), "place", 0, table.Length - 1);
        var doubled = form.TryGetValue("doubleRewards", out var d) && Http.ParseBool(d, "doubleRewards");
        var xp = table[place] * (doubled && b.Options.GameData.HonourDoubleRewards ? 2 : 1);
        var now = b.NowMs;
        // The place is the client's word, so claims are spaced at least one race apart; the update checks and stamps in one step.
        var cutoff = now - (long)b.Options.RateLimits.MultiplayerRewardInterval.TotalMilliseconds;
        var granted = await b.Db.WriteAsync((connection, transaction) => connection.ExecuteAsync(
            "UPDATE users SET xp = xp + @xp, last_multiplayer_reward_at = @now WHERE id = @id AND last_multiplayer_reward_at <= @cutoff",
            new { xp, now, id = caller.Id, cutoff }, transaction));
        // No updated row means no XP was added. A last reward stamped exactly at the cutoff still
        // passes.
        if (granted == 0) throw Http.TooMany();
        return TypedResults.Ok(new { xp });
    }
}
