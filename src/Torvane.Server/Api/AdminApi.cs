/*
 * Lets staff change the verification flags of public tracks. Each handler resolves the caller,
 * checks the role, parses the value from the route and then finds and updates the track inside one
 * write transaction. `FindPublicAsync` is the shared gate: it throws for an unknown or private
 * track, which ends the request before the update runs.
 */
using Dapper;
using Torvane.Server.Data;
using Torvane.Server.Security;

namespace Torvane.Server.Api;

public static class AdminApi
{
    public static void MapAdminApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/admin/track");
        group.MapPost("/verified/{id}/{value}", SetVerified);
        group.MapPost("/autoVerify/{id}/{value}", SetAutoVerify);
    }

    private static async Task<IResult> SetVerified(HttpContext context, Backend b, string id, string value)
    {
        var caller = await b.RequireCallerAsync(context);
        // Either role suffices here, whereas `SetAutoVerify` admits administrators alone.
        if (!caller.IsAdmin && !caller.IsModerator) throw Http.Forbidden("only moderators and administrators may verify tracks");
        var verified = Http.ParseBool(value, "verified");
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            var track = await FindPublicAsync(connection, transaction, id);
            // verified_at keeps the time of the first verification while the flag stays set.
            // Verified at 1000 and again at 5000, it remains 1000; clearing the flag resets it to
            // 0, and the next verification takes the current time.
            await connection.ExecuteAsync("UPDATE tracks SET verified = @v, verified_at = @at WHERE id = @id",
                new { v = verified ? 1 : 0, at = verified ? (track.Verified != 0 ? track.VerifiedAt : b.NowMs) : 0, id }, transaction);
            return 0;
        });
        return TypedResults.Ok(new { verified });
    }

    private static async Task<IResult> SetAutoVerify(HttpContext context, Backend b, string id, string value)
    {
        var caller = await b.RequireCallerAsync(context);
        if (!caller.IsAdmin) throw Http.Forbidden("only administrators may set automatic verification");
        var autoVerify = Http.ParseBool(value, "autoVerify");
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            await FindPublicAsync(connection, transaction, id);
            await connection.ExecuteAsync("UPDATE tracks SET auto_verify = @v WHERE id = @id", new { v = autoVerify ? 1 : 0, id }, transaction);
            return 0;
        });
        return TypedResults.Ok(new { autoVerify });
    }

    private static async Task<TrackRow> FindPublicAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string id)
    {
        // An id that fails the format check becomes "not found" without a database query.
        var track = Secrets.IsId(id) ? await TrackStore.FindAsync(connection, id, transaction) : null;
        if (track is null) throw Http.NotFound("track not found");
        if (track.IsPublic == 0) throw Http.BadRequest("the track is not public");
        return track;
    }
}
