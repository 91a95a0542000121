/*
 * Creates challenges, each tying a public track to the user who shares it, and reads them back.
 * Create needs a signed-in caller, checks the track and inserts the row inside one write, then
 * answers through the same LoadAsync that Get uses, so both return the same shape. Get asks for no
 * caller.
 */
using System.Text.Json;
using Dapper;
using Torvane.Server.Data;
using Torvane.Server.Security;

namespace Torvane.Server.Api;

public static class ChallengeApi
{
    public static void MapChallengeApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/challenge", Create);
        app.MapGet("/challenge/{id}", Get);
    }

    private static async Task<IResult> Create(HttpContext context, Backend b)
    {
        var caller = await b.RequireCallerAsync(context);
        using var body = await Http.ReadJsonAsync(context.Request, b.Limits.MaxJsonBytes);
        // trackId must be a JSON string on an object root; an array root, a missing member or a
        // number such as 5 ends in the 400. The root's kind is tested first because TryGetProperty
        // throws on anything but an object.
        var trackId = body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("trackId", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()! : throw Http.BadRequest("trackId missing");
        var id = b.NewId();
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // An ill-formed id skips the query and gets the same 404 as an unknown track.
            var track = Secrets.IsId(trackId) ? await TrackStore.FindAsync(connection, trackId, transaction) : null;
            // Only a published track can be shared: others could not open it.
            if (track is null || track.IsPublic == 0) throw Http.NotFound("track not found");
            return await connection.ExecuteAsync(
                "INSERT INTO challenges (id, track_id, user_id, created_at) VALUES (@id, @trackId, @userId, @now)",
                new { id, trackId, userId = caller.Id, now = b.NowMs }, transaction);
        });
        return TypedResults.Ok(await LoadAsync(b, id));
    }

    private static async Task<IResult> Get(Backend b, string id)
    {
        if (!Secrets.IsId(id)) throw Http.NotFound("challenge not found");
        return TypedResults.Ok(await LoadAsync(b, id));
    }

    private sealed class ChallengeRow
    {
        public string Id { get; set; } = "";
        public string TrackId { get; set; } = "";
        public string UserId { get; set; } = "";
        public string Username { get; set; } = "";
        public long Xp { get; set; }
    }

    private static async Task<ChallengeRecord> LoadAsync(Backend b, string id)
    {
        await using var connection = await b.Db.OpenAsync();
        var row = await connection.QuerySingleOrDefaultAsync<ChallengeRow>(
            "SELECT c.*, u.username, u.xp FROM challenges c JOIN users u ON u.id = c.user_id WHERE c.id = @id", new { id })
                  ?? throw Http.NotFound("challenge not found");
        var track = await TrackStore.FindAsync(connection, row.TrackId);
        // Checked on each load, since the track may be gone or no longer public after the
        // challenge was made; the text matches that of an unknown challenge.
        if (track is null || track.IsPublic == 0) throw Http.NotFound("challenge not found");
        return new ChallengeRecord(row.Id, TrackStore.ToRecord(track), TrackStore.ToUser(row.UserId, row.Username, row.Xp));
    }
}
