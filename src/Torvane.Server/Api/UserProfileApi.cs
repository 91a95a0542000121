/*
 * Answers GET /user/profile/{userId} with an account's name, XP and track totals, from one query
 * on users and one on tracks over the same connection.
 */
using Dapper;
using Torvane.Server.Data;
using Torvane.Server.Security;

namespace Torvane.Server.Api;

public static class UserProfileApi
{
    public static void MapUserProfileApi(this IEndpointRouteBuilder app) =>
        app.MapGet("/user/profile/{userId}", Profile);

    private static async Task<IResult> Profile(HttpContext context, Backend b, string userId)
    {
        // Only "self" needs a token, and fails as unauthorized without a known one; profiles by id
        // are open to callers without one.
        if (userId == "self") userId = (await b.RequireCallerAsync(context)).Id;
        if (!Secrets.IsId(userId)) throw Http.NotFound("user not found");
        await using var connection = await b.Db.OpenAsync();
        // Looked up first, because the totals query gives one row of zeros even for an unknown id.
        var user = await connection.QuerySingleOrDefaultAsync<UserRow>("SELECT * FROM users WHERE id = @userId", new { userId })
                   ?? throw Http.NotFound("user not found");
        // Totals count the published tracks only, the ones other players can see.
        var totals = await connection.QuerySingleAsync<(long, long, long)>(
            """
            SELECT CAST(COALESCE(SUM(plays), 0) AS BIGINT), CAST(COALESCE(SUM(upvotes), 0) AS BIGINT), COUNT(*)
            FROM tracks WHERE user_id = @userId AND is_public = 1 AND deleted = 0
            """, new { userId });
        return TypedResults.Ok(new ProfileRecord(user.Id, user.Username, user.Xp, totals.Item1, totals.Item2, totals.Item3));
    }
}
