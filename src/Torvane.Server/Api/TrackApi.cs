/*
 * Serves the HTTP endpoints under /track: paged lists, single records, saves, deletes, play and
 * win counts, votes, and finished runs with their ghosts. MapTrackApi binds routes to handlers,
 * which refuse a request by throwing and return a result only on success. Reads fetch rows through
 * the SQL in TrackStore and have it shape them into records. Save, Delete and Finish check the
 * request first, then change rows inside a database write that also receives a BucketWrites, so
 * file changes go along with that commit. The version of a track or an entry ties its row to the
 * file stored for it, so the two have to move together.
 */
using System.Data.Common;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Torvane.Server.Bucket;
using Torvane.Server.Data;
using Torvane.Server.Racing;
using Torvane.Server.Security;

namespace Torvane.Server.Api;

public static class TrackApi
{
    public static void MapTrackApi(this IEndpointRouteBuilder app)
    {
        var track = app.MapGroup("/track");
        track.MapGet("/verified/{page}/{perPage}", Verified);
        track.MapGet("/global/{page}/{perPage}", Global);
        track.MapGet("/user/{userId}", UserTracks);
        // A literal segment outranks the id parameter in ASP.NET Core routing, so /track/random
        // reaches RandomTrack and not GetTrack, whatever the order of these lines.
        track.MapGet("/random", RandomTrack);
        track.MapGet("/{id}", GetTrack);
        // Creating and updating share one handler: a null id means a new track, and the route
        // below passes the id of the track to change.
        track.MapPost("", (HttpContext c, Backend b) => Save(c, b, null));
        track.MapPost("/update/{id}", (HttpContext c, Backend b, string id) => Save(c, b, id));
        track.MapDelete("/{id}", Delete);
        track.MapPut("/analytics/{id}/{analyticsEvent}", Analytics);
        track.MapPut("/vote/{id}/{value}", Vote);
        track.MapPost("/{id}/finish", Finish);
    }

    /// <summary>
    /// Pages count from 0, so page 3 at 20 per page skips 60 rows. The callers multiply the two as
    /// long, because the product of two ints can be larger than an int holds.
    /// </summary>
    private static (int Page, int PerPage) Paging(Backend b, string page, string perPage) =>
        (Http.ParseInt(page, "page", 0, 100_000), Http.ParseInt(perPage, "tracks per page", 1, b.Limits.MaxPageSize));

    /// <summary>
    /// Works with two caches: b.Lists holds the page that all callers share, and b.CallerLists
    /// holds the fields that belong to one signed-in caller. A request without an Authorization
    /// header needs only the first and is answered with bytes that are already serialized.
    /// </summary>
    private static async Task<IResult> Verified(HttpContext context, Backend b, string page, string perPage)
    {
        var (p, n) = Paging(b, page, perPage);
        // The first pages are what every player opens first; they change only with a write, so they are kept until one,
        // written once, and each signed-in caller's own fields are put into a copy.
        var key = $"verified/{p}/{n}";
        // Taken before the query and used for both the lookup and the Put. If a write moves the
        // generation on while the rows are being read, the page is filed under the old number and
        // is not found under the new one.
        var generation = b.Db.Generation;
        // Stays null until a query needs it, so a cached page does not open a connection here. The
        // finally block disposes it on each way out, exceptions included.
        DbConnection? connection = null;
        try
        {
            if (!b.Lists.TryGet<TrackPage>(key, generation, out var cached))
            {
                connection = await b.Db.OpenAsync();
                var rows = (await connection.QueryAsync<TrackRow>(
                    TrackStore.SELECT_TRACK + " WHERE t.verified = 1 AND t.is_public = 1 AND t.deleted = 0 ORDER BY t.verified_at DESC, t.id DESC LIMIT @n OFFSET @offset",
                    new { n, offset = (long)p * n })).ToList();
                cached = new TrackPage(rows, b.Json);
                b.Lists.Put(key, generation, cached);
            }
            var caller = string.IsNullOrWhiteSpace(context.Request.Headers.Authorization) ? null : await b.GetCallerAsync(context, connection);
            if (caller is null) return Results.Bytes(cached.Anonymous, "application/json; charset=utf-8");
            // Read before the fields, so a finish committed while they are read leaves them marked as old.
            var boards = 0L;
            // The sum stands for all the boards of the page in one number. With generations 3, 5
            // and 0 it is 8; when the second board moves to 6 it becomes 9, no longer equals
            // mine.Boards, and the caller's fields are read again.
            foreach (var row in cached.Rows) boards += b.Db.BoardGeneration(row.Id);
            var mineKey = key + "/" + caller.Id;
            // Reuse needs the same generation, the same page and the same board sum. The page is
            // compared because For merges the fields into cached, so they must have been read for
            // the rows of that very page.
            if (!b.CallerLists.TryGet<CallerPage>(mineKey, generation, out var mine) || mine.Page != cached || mine.Boards != boards)
            {
                // Still null when the page itself came from the cache and only the caller's fields
                // are missing.
                connection ??= await b.Db.OpenAsync();
                mine = new CallerPage(cached, boards, await TrackStore.CallerFieldsAsync(connection, cached.Rows, caller));
                b.CallerLists.Put(mineKey, generation, mine);
            }
            return Results.Bytes(cached.For(mine.Fields), "application/json; charset=utf-8");
        }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    /// <summary>A caller's fields of one cached page, read while the page's boards were at <paramref name="Boards"/> (the sum of their generations).</summary>
    private sealed record CallerPage(TrackPage Page, long Boards, CallerFields[] Fields);

    private static async Task<IResult> Global(HttpContext context, Backend b, string page, string perPage)
    {
        var (p, n) = Paging(b, page, perPage);
        var sort = Http.ParseInt(context.Request.Query["sort"].FirstOrDefault() ?? "2", "sort", 1, 6);
        var now = b.NowMs;
        // Pairs the earliest publication time with an order. A since of 0 lets all times through;
        // sort 4 looks back 604,800,000 ms, which is seven days, and ranks by upvotes minus
        // downvotes. The order text is picked from these constants and holds nothing from the
        // request, which is what allows it to be interpolated into the SQL below.
        var (since, order) = sort switch
        {
            1 => (0L, "t.hot DESC"),
            2 => (0L, "t.published_at DESC"),
            3 => (now - (long)TimeSpan.FromDays(1).TotalMilliseconds, "t.upvotes - t.downvotes DESC, t.upvotes DESC, t.published_at DESC"),
            4 => (now - (long)TimeSpan.FromDays(7).TotalMilliseconds, "t.upvotes - t.downvotes DESC, t.upvotes DESC, t.published_at DESC"),
            5 => (now - (long)TimeSpan.FromDays(30).TotalMilliseconds, "t.upvotes - t.downvotes DESC, t.upvotes DESC, t.published_at DESC"),
            _ => (0L, "t.upvotes - t.downvotes DESC, t.upvotes DESC, t.published_at DESC"),
        };
        await using var connection = await b.Db.OpenAsync();
        var caller = await b.GetCallerAsync(context, connection);
        // The closing t.id gives tracks with equal sort values a fixed order. Without it the
        // database could arrange ties differently for each page, and a track could show up twice
        // or not at all while paging.
        var rows = (await connection.QueryAsync<TrackRow>(
            TrackStore.SELECT_TRACK + $" WHERE t.is_public = 1 AND t.deleted = 0 AND t.published_at >= @since ORDER BY {order}, t.id DESC LIMIT @n OFFSET @offset",
            new { since, n, offset = (long)p * n })).ToList();
        return TypedResults.Ok(await TrackStore.ToListRecordsAsync(connection, rows, caller));
    }

    private static async Task<IResult> UserTracks(HttpContext context, Backend b, string userId)
    {
        var caller = await b.GetCallerAsync(context);
        // The word self is swapped for the caller's id before the id check, so the code below sees
        // a real id; with no caller it is refused as unauthorized. Another user's id works with a
        // null caller too, and then only public tracks are listed.
        if (userId == "self") userId = caller?.Id ?? throw Http.Unauthorized();
        if (!Secrets.IsId(userId)) throw Http.NotFound("user not found");
        var intent = Http.ParseInt(context.Request.Query["intent"].FirstOrDefault() ?? "0", "intent", 0, 1);
        // Private tracks are listed only to their author, in the author's own list.
        var includePrivate = intent == 1 && caller?.Id == userId;
        await using var connection = await b.Db.OpenAsync();
        // The flag is passed as 0 or 1 because the SQL compares it with a number. This list has no
        // paging, so the limit of 500 is what bounds its size, and the most recently updated
        // tracks are the ones kept.
        var rows = (await connection.QueryAsync<TrackRow>(
            TrackStore.SELECT_TRACK + " WHERE t.user_id = @userId AND t.deleted = 0 AND (t.is_public = 1 OR @includePrivate = 1) ORDER BY t.updated_at DESC, t.id DESC LIMIT 500",
            new { userId, includePrivate = includePrivate ? 1 : 0 })).ToList();
        return TypedResults.Ok(await TrackStore.ToListRecordsAsync(connection, rows, caller));
    }

    private static async Task<IResult> RandomTrack(HttpContext context, Backend b)
    {
        var caller = await b.GetCallerAsync(context);
        var lean = Http.QueryFlag(context.Request, "lean");
        await using var connection = await b.Db.OpenAsync();
        // Verified tracks are the ones known to be raceable; any public track serves when none is verified yet.
        var filter = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM tracks WHERE verified = 1 AND is_public = 1 AND deleted = 0") > 0
            ? "t.verified = 1 AND t.is_public = 1 AND t.deleted = 0"
            : "t.is_public = 1 AND t.deleted = 0";
        // Counts with the same filter that the pick below uses. The two must stay alike, or the
        // random offset could point past the last matching row.
        var count = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM tracks t WHERE " + filter);
        if (count == 0) throw Http.NotFound("no tracks");
        // NextInt64 excludes its upper bound, so with a count of 3 the offset is 0, 1 or 2.
        // Ordering by id makes each offset name exactly one row, which gives every matching track
        // the same chance.
        var row = await connection.QuerySingleAsync<TrackRow>(
            TrackStore.SELECT_TRACK + " WHERE " + filter + " ORDER BY t.id LIMIT 1 OFFSET @offset", new { offset = Random.Shared.NextInt64(count) });
        return TypedResults.Ok(await FullRecordAsync(b, connection, row, caller, "", lean));
    }

    private static async Task<IResult> GetTrack(HttpContext context, Backend b, string id)
    {
        var lean = Http.QueryFlag(context.Request, "lean");
        var contestId = context.Request.Query["contestId"].FirstOrDefault() ?? "";
        await using var connection = await b.Db.OpenAsync();
        var caller = await b.GetCallerAsync(context, connection);
        var row = await TrackStore.FindVisibleAsync(connection, id, caller);
        // An empty contestId means the track's own leaderboard. Otherwise the contest has to exist
        // and be held on this track; a malformed id, an unknown contest and one on another track
        // all get the same answer, and the malformed one costs no query.
        if (contestId.Length > 0)
        {
            var onTrack = Secrets.IsId(contestId) && await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM contests WHERE id = @contestId AND track_id = @id", new { contestId, id }) > 0;
            if (!onTrack) throw Http.NotFound("contest not found");
        }
        return TypedResults.Ok(await FullRecordAsync(b, connection, row, caller, contestId, lean));
    }

    /// <summary>The record of one track; with a contest, its leaderboard is the contest's. Lean leaves out the leaderboard and camera poses.</summary>
    private static async Task<Track> FullRecordAsync(Backend b, DbConnection connection, TrackRow row, UserRow? caller, string contestId, bool lean)
    {
        // Builds the single record through the list code, with a list of one row, so a track has
        // the same basic fields here as in the lists.
        var record = (await TrackStore.ToListRecordsAsync(connection, [row], caller))[0];
        if (lean) return record;
        // Entries of the track's own board are stored with an empty contest_id, so the empty
        // string that RandomTrack passes selects that board without a special case.
        var (entries, total) = await TrackStore.LeaderboardAsync(connection, row.Id, contestId, b.Limits.LeaderboardSize);
        return TrackStore.WithDetails(record, row, entries, total);
    }

    /// <summary>
    /// What is kept of an uploaded track once it has passed ParseTrack. PiecesJson is the array's
    /// text as it was sent, PieceCount is its number of elements, and the two camera members are
    /// raw JSON objects, or null when the upload had none.
    /// </summary>
    private sealed record ParsedTrack(string Name, bool IsPublic, int LapsCount, int EditorVersion, string PiecesJson, int PieceCount, string? CameraPos, string? ScreenshotCamPos);

    private static async Task<IResult> Save(HttpContext context, Backend b, string? existingId)
    {
        var caller = await b.RequireCallerAsync(context);
        if (existingId is not null && !Secrets.IsId(existingId)) throw Http.NotFound("track not found");
        // The wait stands outside the try because a timeout or an aborted request ends it without
        // a slot, and Release must run only for a slot that was taken. The slot is then held for
        // the whole save, including reading the body and decoding the image, which bounds how many
        // uploads are worked on at once.
        if (!await b.SaveSlots.WaitAsync(b.Limits.SaveQueueTimeout, context.RequestAborted))
        {
            context.Response.Headers.RetryAfter = "5";
            throw Http.Busy();
        }
        try
        {
            return await SaveInTurnAsync(context, b, caller, existingId);
        }
        finally
        {
            b.SaveSlots.Release();
        }
    }

    /// <summary>
    /// The steps run from cheap to costly: sizes, JSON and digest are checked before the image is
    /// decoded, and decoding and staging are done before the database write begins. Keep that
    /// order, so a bad upload is turned away early and the transaction does not wait for image
    /// work.
    /// </summary>
    private static async Task<IResult> SaveInTurnAsync(HttpContext context, Backend b, UserRow caller, string? existingId)
    {
        var parts = await ReadMultipartAsync(context.Request, b.Limits);
        if (!parts.TryGetValue("track", out var trackBytes)) throw Http.BadRequest("missing track");
        if (!parts.TryGetValue("i", out var digestBytes)) throw Http.BadRequest("missing digest");
        if (!parts.TryGetValue("image", out var image)) throw Http.BadRequest("missing image");
        // The limit on the whole body bounds only the sum, so a short track could still come with
        // an image above its own limit. Each part is therefore measured again here.
        if (trackBytes.Length > b.Limits.MaxTrackJsonBytes || image.Length > b.Limits.MaxImageBytes) throw Http.TooLarge();

        var parsed = ParseTrack(trackBytes, b.Limits);
        // The digest ties the upload to the track id (the empty string for a new track), the
        // caller, the image, and the lap and piece counts. The sent text is trimmed and put in
        // upper case first, so surrounding whitespace and letter case make no difference to the
        // comparison.
        var expected = Secrets.TrackSaveDigest(existingId ?? "", caller.Id, image, parsed.LapsCount, parsed.PieceCount);
        if (!Secrets.FixedTimeEquals(expected, Encoding.UTF8.GetString(digestBytes).Trim().ToUpperInvariant())) throw Http.BadRequest("wrong digest");
        if (!Thumbnails.TryDecode(image, b.Limits.MaxImageEdge, out var decoded)) throw Http.BadRequest("image is not a JPEG");
        var small = Thumbnails.MakeSmall(decoded!);

        var now = b.NowMs;
        var files = new BucketWrites(b.Bucket);
        // Staged outside the transaction, as the finished run's files are, so trouble with writing
        // them shows up before a row has changed. The keys are given later, in the Put calls,
        // since a new track has no id yet.
        var stagedLarge = await files.StageAsync(image);
        var stagedSmall = await files.StageAsync(small);
        var id = await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // Runs in the same transaction as the save, so the upload is counted only if the track
            // is committed too. The bytes are those of the track and the image as sent; the small
            // thumbnail made here is not charged.
            await CheckQuotasAsync(b, connection, transaction, caller.Id, existingId is null, trackBytes.Length + image.Length, now);
            string trackId;
            long version;
            if (existingId is null)
            {
                trackId = b.NewId();
                version = 0;
                // A published_at of 0 means the track has never been public. A new private track
                // starts with 0 and gets its time from the first save that publishes it.
                var publishedAt = parsed.IsPublic ? now : 0;
                await connection.ExecuteAsync(
                    """
                    INSERT INTO tracks (id, user_id, name, is_public, verified, auto_verify, version, editor_version, laps_count, piece_count,
                        plays, wins, upvotes, downvotes, hot, camera_pos, screenshot_cam_pos, created_at, updated_at, published_at, verified_at, deleted)
                    VALUES (@trackId, @userId, @name, @isPublic, 0, 0, 0, @editorVersion, @laps, @pieces, 0, 0, 0, 0, 0, @cameraPos, @shotPos, @now, @now, @publishedAt, 0, 0)
                    """,
                    new
                    {
                        trackId, userId = caller.Id, name = parsed.Name, isPublic = parsed.IsPublic ? 1 : 0, editorVersion = parsed.EditorVersion,
                        laps = parsed.LapsCount, pieces = parsed.PieceCount,
                        cameraPos = parsed.CameraPos, shotPos = parsed.ScreenshotCamPos, now, publishedAt,
                    }, transaction);
                await TrackStore.RefreshHotAsync(connection, transaction, trackId);
            }
            else
            {
                trackId = existingId;
                // Locked before reading, so two saves at once get two versions and not the same one.
                await TrackStore.LockAsync(connection, transaction, trackId);
                var old = await TrackStore.FindAsync(connection, trackId, transaction) ?? throw Http.NotFound("track not found");
                if (old.UserId != caller.Id) throw Http.Forbidden("only the author may change this track");
                // Only closed and end_at are tested, so a contest that has yet to start blocks the
                // change as well. Delete applies the same condition; a change to one belongs in
                // the other too.
                var running = await connection.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM contests WHERE track_id = @trackId AND closed = 0 AND end_at > @now", new { trackId, now }, transaction);
                if (running > 0) throw Http.Conflict("the track is in a running contest");
                // Versions start at 0 on creation, so the first update gives 1. The files stored
                // below carry this same number.
                version = old.Version + 1;
                // Taken from the old row because it decides two things. Private to private keeps
                // the entries and the counters; private to public clears the entries but keeps
                // plays and wins; a track that was public loses both, whether it stays public or
                // turns private.
                var wasPublic = old.IsPublic != 0;
                // Runs on a private track are the author's own tests; they do not stay on the board once it is published.
                if (wasPublic || parsed.IsPublic) await ClearResultsAsync(files, connection, transaction, trackId);
                // The first publication time is kept for good: a track published at 1000, made
                // private and published again at 5000 still has 1000. Saving again therefore does
                // not lift it to the top of the list sorted by published_at.
                var publishedAt = old.PublishedAt == 0 && parsed.IsPublic ? now : old.PublishedAt;
                // A changed track needs a new look by a moderator unless it is marked to be verified automatically.
                var verified = parsed.IsPublic && old.AutoVerify != 0 ? 1 : 0;
                await connection.ExecuteAsync(
                    """
                    UPDATE tracks SET name = @name, is_public = @isPublic, verified = @verified, version = @version, editor_version = @editorVersion,
                        laps_count = @laps, piece_count = @pieces, camera_pos = @cameraPos, screenshot_cam_pos = @shotPos, updated_at = @now,
                        published_at = @publishedAt, verified_at = @verifiedAt,
                        plays = CASE WHEN @wasPublic = 1 THEN 0 ELSE plays END, wins = CASE WHEN @wasPublic = 1 THEN 0 ELSE wins END
                    WHERE id = @trackId
                    """,
                    new
                    {
                        name = parsed.Name, isPublic = parsed.IsPublic ? 1 : 0, verified, version, editorVersion = parsed.EditorVersion,
                        laps = parsed.LapsCount, pieces = parsed.PieceCount, cameraPos = parsed.CameraPos, shotPos = parsed.ScreenshotCamPos,
                        now, publishedAt, verifiedAt = verified == 1 ? now : 0, wasPublic = wasPublic ? 1 : 0, trackId,
                    }, transaction);
                // Comes after the update and uses the same transaction, so it sees the plays and
                // wins that the statement above may just have set to zero.
                await TrackStore.RefreshHotAsync(connection, transaction, trackId);
            }
            // Named after the version the row gets, and put under their keys only once it is committed.
            files.Put(BucketKeys.TrackFile(trackId), version, TrackFile(trackId, version, parsed));
            files.Put(stagedLarge, BucketKeys.LargeThumbnail(trackId), version);
            files.Put(stagedSmall, BucketKeys.SmallThumbnail(trackId), version);
            return trackId;
        }, files);
        return Results.Text(id, "text/plain; charset=utf-8");
    }

    /// <summary>New tracks per day and uploaded bytes per hour of one account; the upload is counted when it passes.</summary>
    private static async Task CheckQuotasAsync(Backend b, DbConnection connection, DbTransaction transaction, string userId, bool isNew, long bytes, long now)
    {
        // Saves of one account at once take turns here, so two cannot both slip under a quota.
        await b.Db.Dialect.LockKeyAsync(connection, transaction, "uploads:" + userId);
        var hourAgo = now - (long)TimeSpan.FromHours(1).TotalMilliseconds;
        if (isNew)
        {
            // Deleted tracks keep their row and are not filtered out here, so deleting a track
            // does not give back any of the daily quota. With a limit of 10, the tenth track
            // passes with 9 counted and the eleventh is refused.
            var created = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM tracks WHERE user_id = @userId AND created_at > @since",
                new { userId, since = now - (long)TimeSpan.FromDays(1).TotalMilliseconds }, transaction);
            if (created >= b.Limits.NewTracksPerAccountPerDay) throw Http.TooMany();
        }
        // Removing rows older than an hour first is what makes the sum below cover just the last
        // hour, as that query has no time condition of its own. It also keeps the account's rows
        // in the table few.
        await connection.ExecuteAsync("DELETE FROM uploads WHERE user_id = @userId AND at <= @hourAgo", new { userId, hourAgo }, transaction);
        // SUM over no rows gives NULL, not 0, so it is read as a nullable number and an account
        // without recent uploads counts as 0.
        var uploaded = await connection.ExecuteScalarAsync<long?>("SELECT SUM(bytes) FROM uploads WHERE user_id = @userId", new { userId }, transaction) ?? 0;
        // Reaching the limit exactly is allowed: with a limit of 1000 and 900 used, 100 more bytes
        // pass and 101 are refused.
        if (uploaded + bytes > b.Limits.UploadBytesPerAccountPerHour) throw Http.TooMany();
        await connection.ExecuteAsync("INSERT INTO uploads (user_id, at, bytes) VALUES (@userId, @now, @bytes)", new { userId, now, bytes }, transaction);
    }

    /// <summary>Drops the track's own leaderboard and ghosts (contest boards are history and stay) and resets nothing else.</summary>
    private static async Task ClearResultsAsync(BucketWrites files, DbConnection connection, DbTransaction transaction, string trackId)
    {
        // The ids have to be read before the delete, because the ghost files are named after the
        // entries and nothing would tell which ones to drop once the rows are gone.
        var entryIds = (await connection.QueryAsync<string>(
            "SELECT id FROM entries WHERE track_id = @trackId AND contest_id = ''", new { trackId }, transaction)).ToList();
        await connection.ExecuteAsync("DELETE FROM entries WHERE track_id = @trackId AND contest_id = ''", new { trackId }, transaction);
        foreach (var entryId in entryIds) files.Delete(BucketKeys.GhostFile(entryId));
    }

    private static byte[] TrackFile(string id, long version, ParsedTrack parsed)
    {
        using var buffer = new MemoryStream();
        // The writer has its own inner block because disposing it flushes what it still holds.
        // Calling ToArray before that could return a file that is cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("_id", id);
            writer.WriteString("name", parsed.Name);
            writer.WriteNumber("version", version);
            writer.WriteNumber("lapsCount", parsed.LapsCount);
            writer.WritePropertyName("trackPieces");
            // Written as raw text, so members of a piece that IsPiece does not look at are stored
            // just as they were sent.
            writer.WriteRawValue(parsed.PiecesJson);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static async Task<Dictionary<string, byte[]>> ReadMultipartAsync(HttpRequest request, LimitOptions limits)
    {
        // The extra 64 KiB leave room for what is neither track nor image: the boundaries, the
        // part headers and the digest.
        var limit = limits.MaxTrackJsonBytes + limits.MaxImageBytes + (64 * 1024);
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "expected a multipart form");
        }
        // The boundary parameter may be sent in quotes, which are not part of the delimiter and
        // have to go before the reader searches for it.
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200) throw Http.BadRequest("malformed multipart form");
        var body = await Http.ReadBodyAsync(request, limit);
        var reader = new MultipartReader(boundary, new MemoryStream(body)) { BodyLengthLimit = limit };
        var parts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            while (await reader.ReadNextSectionAsync() is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)) continue;
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
                // Of two parts with the same name the first one counts, and names must match in
                // case, so a part called Track does not serve as track. Parts without a name are
                // passed over.
                if (string.IsNullOrEmpty(name) || parts.ContainsKey(name)) continue;
                using var content = new MemoryStream();
                // The section has to be copied out before the loop moves on, since all sections
                // are read from the one underlying stream.
                await section.Body.CopyToAsync(content);
                parts[name] = content.ToArray();
            }
        }
        catch (IOException)
        {
            // The reader throws an IOException when the form ends before its closing boundary. The
            // stream here is in memory, so this is a fault of the request and not of the disk, and
            // is answered as such.
            throw Http.BadRequest("malformed multipart form");
        }
        return parts;
    }

    private static ParsedTrack ParseTrack(byte[] json, LimitOptions limits)
    {
        // The document is disposed on return, so what leaves this method is copied out as strings
        // and numbers. A JsonElement kept beyond that point could no longer be read.
        using var doc = Http.ParseJson(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Http.BadRequest("track must be a JSON object");
        // A missing name, or one that is not a string, becomes the empty string and is accepted.
        // The length is measured after trimming.
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!.Trim() : "";
        if (name.Length > limits.MaxTrackNameLength) throw Http.BadRequest("track name too long");
        // Only the JSON literal true publishes. The string "true", the number 1 or a missing
        // member all leave the track private.
        var isPublic = root.TryGetProperty("isPublic", out var p) && p.ValueKind == JsonValueKind.True;
        var laps = IntMember(root, "lapsCount", 0);
        if (laps is < 0 or > 5) throw Http.BadRequest("lapsCount must be 0 to 5");
        var editorVersion = IntMember(root, "editorVersion", 0);

        var piecesJson = "[]";
        var count = 0;
        if (root.TryGetProperty("trackPieces", out var pieces) && pieces.ValueKind != JsonValueKind.Null)
        {
            if (pieces.ValueKind != JsonValueKind.Array) throw Http.BadRequest("trackPieces must be an array");
            // The count is checked before the elements are walked, so an oversized array is
            // refused without looking at its pieces. An absent or null trackPieces skips the block
            // and is saved as an empty array with a count of 0.
            count = pieces.GetArrayLength();
            if (count > limits.MaxPieces) throw Http.BadRequest("too many pieces");
            foreach (var piece in pieces.EnumerateArray())
            {
                if (!IsPiece(piece)) throw Http.BadRequest("malformed track piece");
            }
            piecesJson = pieces.GetRawText();
        }
        return new ParsedTrack(name, isPublic, laps, editorVersion, piecesJson, count, SmallObject(root, "cameraPos"), SmallObject(root, "screenshotCamPos"));
    }

    /// <summary>
    /// Missing and null give the fallback, but a value of the wrong kind is refused and not
    /// replaced: 3 is taken, while 3.5, "3" and 3000000000, which does not fit an int, are bad
    /// requests.
    /// </summary>
    private static int IntMember(JsonElement root, string name, int fallback)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Http.BadRequest($"{name} must be a whole number");
        return i;
    }

    /// <summary>
    /// Checks the shape of a piece, not whether it fits the track. Only id, with a value from 0 to
    /// 1023, and p, with three whole numbers, are required, so {"id":5,"p":[0,0,0]} is enough;
    /// members not named here are let through.
    /// </summary>
    private static bool IsPiece(JsonElement piece)
    {
        if (piece.ValueKind != JsonValueKind.Object) return false;
        if (!piece.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var kind) || kind is < 0 or > 1023) return false;
        if (!piece.TryGetProperty("p", out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3) return false;
        foreach (var c in p.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var v) || Math.Abs(v) > 1_000_000) return false;
        }
        // r may be left out, but a null r is refused because its kind is not Number. additions,
        // below, may be either absent or null.
        if (piece.TryGetProperty("r", out var r) && (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out _))) return false;
        if (piece.TryGetProperty("additions", out var additions) && additions.ValueKind != JsonValueKind.Null)
        {
            if (additions.ValueKind != JsonValueKind.Array || additions.GetArrayLength() > 16) return false;
            foreach (var a in additions.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out var value) || value is < 0 or > 31) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the member's raw text for storage, or null when it is absent or null. Its contents
    /// are not looked at beyond being an object, so the length limit, counted in characters of the
    /// text as sent with its whitespace, is what bounds it.
    /// </summary>
    private static string? SmallObject(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Http.BadRequest($"{name} must be an object");
        var raw = v.GetRawText();
        if (raw.Length > 4096) throw Http.BadRequest($"{name} too large");
        return raw;
    }

    private static async Task<IResult> Delete(HttpContext context, Backend b, string id)
    {
        var caller = await b.RequireCallerAsync(context);
        if (!Secrets.IsId(id)) throw Http.NotFound("track not found");
        var now = b.NowMs;
        var files = new BucketWrites(b.Bucket);
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // Locked before the owner and contest checks, so an update or another delete of this
            // track that takes the same lock cannot change the row between those checks and the
            // marking below.
            await TrackStore.LockAsync(connection, transaction, id);
            var track = await TrackStore.FindAsync(connection, id, transaction) ?? throw Http.NotFound("track not found");
            if (track.UserId != caller.Id) throw Http.Forbidden("only the author may delete this track");
            var running = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM contests WHERE track_id = @id AND closed = 0 AND end_at > @now", new { id, now }, transaction);
            if (running > 0) throw Http.Conflict("the track is in a running contest");
            // The row stays (marked deleted) because ended contests and notifications still name it.
            await connection.ExecuteAsync("UPDATE tracks SET deleted = 1, is_public = 0, verified = 0, updated_at = @now WHERE id = @id", new { id, now }, transaction);
            // Entries made in contests are kept, in line with the row itself staying; only the
            // track's own board and its ghost files go.
            await ClearResultsAsync(files, connection, transaction, id);
            await connection.ExecuteAsync("DELETE FROM votes WHERE track_id = @id", new { id }, transaction);
            files.Delete(BucketKeys.TrackFile(id));
            files.Delete(BucketKeys.SmallThumbnail(id));
            files.Delete(BucketKeys.LargeThumbnail(id));
            return 0;
        }, files);
        return TypedResults.Ok(new { deleted = true });
    }

    private static async Task<IResult> Analytics(HttpContext context, Backend b, string id, string analyticsEvent)
    {
        var caller = await b.RequireCallerAsync(context);
        // Doubles as a list of allowed columns: the name goes into the UPDATE text below, and it
        // can only be one of these two constants. The same word is stored as the event in
        // counted_events, so plays and wins have separate intervals.
        var column = analyticsEvent switch
        {
            "addPlay" => "plays",
            "addWin" => "wins",
            _ => throw Http.BadRequest("unknown analytics event"),
        };
        if (!Secrets.IsId(id)) throw Http.NotFound("track not found");
        var now = b.NowMs;
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            var track = await TrackStore.FindAsync(connection, id, transaction);
            if (track is null || track.IsPublic == 0) throw Http.NotFound("track not found");
            // An author driving their own track does not make it more popular.
            if (track.UserId == caller.Id) return 0;
            // A player counts once per track and event in the interval; the upsert keeps the time the count was made.
            var counted = await connection.QueryAsync<long>(
                """
                INSERT INTO counted_events (track_id, user_id, event, at) VALUES (@id, @userId, @column, @now)
                ON CONFLICT (track_id, user_id, event) DO UPDATE SET at = excluded.at WHERE counted_events.at <= @since
                RETURNING at
                """, new { id, userId = caller.Id, column, now, since = now - (long)b.Limits.AnalyticsInterval.TotalMilliseconds }, transaction);
            // RETURNING gives a row only if the upsert inserted or updated one. With an interval
            // of 600,000 ms and a count made at 1,000,000, an event at 1,599,999 returns nothing
            // and stops here, while one at 1,600,000 is counted and starts a new interval.
            if (!counted.Any()) return 0;
            await connection.ExecuteAsync($"UPDATE tracks SET {column} = {column} + 1 WHERE id = @id", new { id }, transaction);
            await TrackStore.RefreshHotAsync(connection, transaction, id);
            return 1;
        });
        // The answer is the same whether the event was counted, came too soon or was the author's
        // own, so a client cannot take it as proof of a count.
        return TypedResults.Ok(new { ok = true });
    }

    private static async Task<IResult> Vote(HttpContext context, Backend b, string id, string value)
    {
        var caller = await b.RequireCallerAsync(context);
        var vote = Http.ParseInt(value, "vote", -1, 1);
        if (!Secrets.IsId(id)) throw Http.NotFound("track not found");
        // The totals in the answer come from the track that CastAsync returns, so no second read
        // is needed; null from it means there is no such track to vote on.
        var track = await b.Votes.CastAsync(id, caller.Id, vote, b.NowMs) ?? throw Http.NotFound("track not found");
        return TypedResults.Ok(new { myVote = vote, upvotesCount = track.Upvotes, downvotesCount = track.Downvotes });
    }

    /// <summary>
    /// Finish asks this only after its upsert returned no row, to tell a time that was no better
    /// from a track that is gone or closed to the caller. The condition repeats the one in that
    /// upsert's SELECT, and the two must stay the same.
    /// </summary>
    private static async Task<bool> OpenToAsync(DbConnection connection, DbTransaction transaction, string id, string userId) =>
        await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM tracks WHERE id = @id AND deleted = 0 AND (is_public = 1 OR user_id = @userId)", new { id, userId }, transaction) > 0;

    /// <summary>
    /// FinishTimeString is kept exactly as sent because the digest is computed over the text, while
    /// Time is its value in seconds. SnapshotCount equals the length of Samples.
    /// </summary>
    private sealed record Ghost(int SnapshotCount, string FinishTimeString, double Time, string Digest, Sample[] Samples);

    private static Ghost ParseGhost(byte[] body, LimitOptions limits)
    {
        using var doc = Http.ParseJson(body);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Http.BadRequest("ghost must be a JSON object");
        if (!root.TryGetProperty("snapshots", out var snapshots) || snapshots.ValueKind != JsonValueKind.Array) throw Http.BadRequest("ghost has no snapshots");
        var count = snapshots.GetArrayLength();
        // Tested before the array is allocated, so the size of the allocation is bounded by the
        // limit and not by the request.
        if (count > limits.MaxSnapshots) throw Http.BadRequest("too many snapshots");
        var samples = new Sample[count];
        var n = 0;
        // The two buffers are allocated once, outside the loop, and overwritten for each snapshot.
        // Stack memory is freed only when the method returns, so a stackalloc inside the loop
        // would use up more with every sample.
        Span<float> p = stackalloc float[3];
        Span<float> r = stackalloc float[4];
        foreach (var s in snapshots.EnumerateArray())
        {
            // Each number is read once: this loop runs for every sample of every finish.
            if (s.ValueKind != JsonValueKind.Object || !Numbers(s, "p", p) || !Numbers(s, "r", r) ||
                !s.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetSingle(out var time) || !float.IsFinite(time))
            {
                throw Http.BadRequest("malformed snapshot");
            }
            // Only position and time are kept. The four numbers of r must be present and finite,
            // but nothing after this point uses them.
            samples[n++] = new Sample(new Vector3(p[0], p[1], p[2]), time);
        }
        if (!root.TryGetProperty("finishTime", out var ft) || ft.ValueKind != JsonValueKind.Number || !ft.TryGetDouble(out var finishTime)) throw Http.BadRequest("ghost has no finishTime");
        var text = root.TryGetProperty("finishTimeString", out var fts) && fts.ValueKind == JsonValueKind.String ? fts.GetString()! : "";
        // Only digits and a decimal point are allowed, read the same way under any server culture:
        // 61.234 passes, while -1, 1e3, 1,5 and text with spaces are refused.
        if (text.Length is 0 or > 16 || !double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed))
        {
            throw Http.BadRequest("ghost has no finishTimeString");
        }
        // The text is what the digest covers, so it is the time that counts; the number must agree with it.
        if (!double.IsFinite(parsed) || parsed <= 0 || parsed > 24 * 3600 || Math.Abs(parsed - finishTime) > 0.001)
        {
            // A text of 61.234 with the number 61.2345 differs by 0.0005 and is accepted; with
            // 61.24 the gap is 0.006 and the run is refused here. So are a time of zero and one
            // above 86,400 seconds.
            throw Http.BadRequest("finish time out of range");
        }
        var digest = root.TryGetProperty("i", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
        // The time is rounded to float once, here, so the run check, the comparison with the
        // stored best and the insert all work with the same value.
        return new Ghost(count, text, (float)parsed, digest, samples);
    }

    /// <summary>Reads the member <paramref name="name"/> as exactly <paramref name="into"/>.Length finite numbers.</summary>
    private static bool Numbers(JsonElement e, string name, Span<float> into)
    {
        // The length has to match exactly, so a position with two or four numbers fails. When a
        // later number is bad the buffer is left partly filled, which does no harm as ParseGhost
        // throws on false and does not read it.
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != into.Length) return false;
        var i = 0;
        foreach (var v in a.EnumerateArray())
        {
            // The value must be finite as a float, not just as JSON: 1e39 is a valid JSON number
            // but lies beyond the range of a float, so it is refused.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            into[i++] = f;
        }
        return true;
    }

    private static async Task<IResult> Finish(HttpContext context, Backend b, ILogger<Backend> logger, string id)
    {
        // A quick refusal before up to MaxGhostBytes of body are read and parsed. The account
        // itself is looked up further down, by RequireCallerAsync.
        if (string.IsNullOrWhiteSpace(context.Request.Headers.Authorization)) throw Http.Unauthorized();
        if (!Secrets.IsId(id)) throw Http.NotFound("track not found");
        var contestId = context.Request.Query["contestId"].FirstOrDefault() ?? "";
        var body = await Http.ReadJsonBodyAsync(context.Request, b.Limits.MaxGhostBytes);
        var ghost = ParseGhost(body, b.Limits);

        // The caller and the track on one connection, before any lock is taken.
        UserRow caller;
        TrackRow? seen;
        double? best;
        // The block closes the connection before the run is checked and its file staged, so
        // neither of those slower steps keeps one in use.
        await using (var connection = await b.Db.OpenAsync())
        {
            caller = await b.RequireCallerAsync(context, connection);
            // One round trip for both.
            await using var read = await connection.QueryMultipleAsync(
                TrackStore.SELECT_TRACK + " WHERE t.id = @id AND t.deleted = 0; SELECT time FROM entries WHERE track_id = @id AND contest_id = '' AND user_id = @userId",
                new { id, userId = caller.Id });
            // The results must be read in the order of the two SELECTs, the track first and then
            // the caller's time, which is null if there is no entry yet.
            seen = await read.ReadSingleOrDefaultAsync<TrackRow>();
            var own = await read.ReadSingleOrDefaultAsync<double?>();
            // With a contest the early exit below must not apply: a run slower than the player's
            // best on the track's own board may still be their best in the contest. Leaving best
            // at null sends such a run on to the write.
            best = contestId.Length > 0 ? null : own;
        }
        var expected = Secrets.FinishDigest(id, caller.Id, contestId, ghost.SnapshotCount, ghost.FinishTimeString);
        if (!Secrets.FixedTimeEquals(expected, ghost.Digest.ToUpperInvariant())) throw Http.BadRequest("wrong digest");
        if (seen is null) throw Http.NotFound("track not found");
        // Someone else's private track gets the same answer as one that does not exist, so the
        // reply does not reveal it.
        if (seen.IsPublic == 0 && seen.UserId != caller.Id) throw Http.NotFound("track not found");
        // Anyone can compute the digest, so the run itself has to show it was driven.
        if (RunCheck.Refusal(ghost.Samples, ghost.Time, await b.Courses.GetAsync(seen), b.Options.Runs) is { } refusal)
        {
            logger.LogWarning("Finish refused for account {UserId} on track {TrackId}: {Reason} ({Time} s, {Samples} samples)",
                caller.Id, id, refusal, ghost.FinishTimeString, ghost.SnapshotCount);
            throw new ApiException(StatusCodes.Status422UnprocessableEntity, refusal);
        }

        // Most runs do not beat the player's best, and a best time only ever gets better (or the board is cleared):
        // such a run changes nothing, so it costs no file and no write.
        if (best is { } kept && ghost.Time >= kept) return TypedResults.Ok(new { improved = false, entries = Array.Empty<object>() });

        var now = b.NowMs;
        var files = new BucketWrites(b.Bucket);
        // One copy per board the run may improve, written ahead so a full disk refuses the run before any row changes.
        var staged = new Queue<StagedFile>();
        for (var n = contestId.Length > 0 ? 2 : 1; n > 0; n--) staged.Enqueue(await files.StageAsync(body, journaled: true));
        var result = await b.Db.WriteEntriesAsync(id, async (connection, transaction) =>
        {
            // The track's own board comes first, so a track that was deleted or closed in the
            // meantime is noticed there, before the contest's board is tried.
            var boards = new List<string> { "" };
            if (contestId.Length > 0)
            {
                var contest = Secrets.IsId(contestId)
                    ? await connection.QuerySingleOrDefaultAsync<ContestRow>("SELECT * FROM contests WHERE id = @contestId", new { contestId }, transaction)
                    : null;
                // A contest that is unknown or held on another track refuses the whole run. One
                // that is merely outside its time only drops out of the boards: with a start of
                // 1000 and an end of 2000, runs received from 1000 to 1999 count.
                if (contest is null || contest.TrackId != id) throw Http.NotFound("contest not found");
                // A run that ends after the contest still counts on the track's own board.
                if (contest.Closed == 0 && now >= contest.StartAt && now < contest.EndAt) boards.Add(contestId);
            }
            var improved = new List<(string EntryId, long Version)>();
            foreach (var board in boards)
            {
                // The upsert keeps the better time only; on PostgreSQL it locks the player's row, on SQLite the write lock is already held,
                // so concurrent finishes queue here and none of them can lose a better time. It writes only while the track
                // is still there and open to the caller (a delete or a change to private may have come in between).
                var row = (await connection.QueryAsync<EntryRow>(
                    """
                    INSERT INTO entries (id, track_id, contest_id, user_id, time, achieved_at, version)
                    SELECT @entryId, id, @board, @userId, @time, @now, 0 FROM tracks WHERE id = @id AND deleted = 0 AND (is_public = 1 OR user_id = @userId)
                    ON CONFLICT (track_id, contest_id, user_id) DO UPDATE
                        SET time = excluded.time, achieved_at = excluded.achieved_at, version = entries.version + 1
                        WHERE excluded.time < entries.time
                    RETURNING id, version
                    """,
                    new { entryId = b.NewId(), id, board, userId = caller.Id, time = ghost.Time, now }, transaction)).FirstOrDefault();
                // No row means that the stored time was as good or better, or that the track is no
                // longer open to the caller. The branch below tells these apart.
                if (row is not null)
                {
                    // On a conflict RETURNING gives the id the entry already had, not the new one
                    // passed in. A player's first run on a board gives version 0, and a better one
                    // gives the same id with version 1, so the new ghost goes under the same key
                    // as the old.
                    improved.Add((row.Id, row.Version));
                    // Committed with the entry's new version, and put under its id only after that.
                    files.Put(staged.Dequeue(), BucketKeys.GhostFile(row.Id), row.Version, body);
                }
                else if (board.Length == 0 && !await OpenToAsync(connection, transaction, id, caller.Id))
                {
                    throw Http.NotFound("track not found");
                }
            }
            return improved;
        }, files);
        // A contest run can list two entries, one for each board it improved. If it improved
        // neither, improved is false and the list is empty, the same answer as from the early exit
        // above.
        return TypedResults.Ok(new { improved = result.Count > 0, entries = result.Select(r => new { _id = r.EntryId, version = r.Version }) });
    }
}
