/*
 * Sends bodies that are broken as text, or labelled with the wrong type, to the finish, challenge
 * and track endpoints and expects a clear refusal instead of a server error. Each case is a name
 * that the theory's switch turns into a request: Broken splices raw bytes into valid JSON, Body
 * sets the content type, and the local functions send the result. A second test holds the other
 * side, that unusual but valid escapes are still accepted. Both run once against SQLite and once
 * against PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Torvane.Server.Tests;

/// <summary>Text that is not text, and bodies of the wrong type, in every kind of JSON the server reads.</summary>
public abstract class BadTextTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// The first value picks the request in the switch of the theory below and must match an arm
    /// there letter for letter. A name without an arm falls to the last one, which sends a
    /// challenge with no content type.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "ghost name with a byte that is not UTF-8", 400, "malformed JSON" },
        { "ghost name with a lone surrogate", 400, "malformed JSON" },
        { "ghost name with a low surrogate first", 400, "malformed JSON" },
        { "track name with a byte that is not UTF-8", 400, "malformed JSON" },
        { "piece key with a lone surrogate", 400, "malformed JSON" },
        { "challenge id with a byte that is not UTF-8", 400, "malformed JSON" },
        { "finish sent as text/plain", 415, "expected JSON" },
        { "challenge sent as text/plain", 415, "expected JSON" },
        { "challenge without a content type", 415, "expected JSON" },
    };

    private static ByteArrayContent Body(byte[] bytes, string? type)
    {
        var content = new ByteArrayContent(bytes);
        // ByteArrayContent sets no content type of its own, so null really sends the request
        // without the header.
        if (type is not null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        return content;
    }

    // The text with its marker replaced by raw bytes, so the body is exactly as broken as a client could send it.
    private static byte[] Broken(string text, string marker, byte[] raw)
    {
        // Only the first occurrence is replaced, and the marker must be present: a result of -1
        // would make the slice on the next line throw.
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return [.. Encoding.UTF8.GetBytes(text[..at]), .. raw, .. Encoding.UTF8.GetBytes(text[(at + marker.Length)..])];
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Bad_text_is_400_malformed_JSON_and_a_wrong_content_type_415(string body, int status, string text)
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var trackId = await Api.NewTrackAsync(author);
        // Puts a marker in the empty username, so each case can swap in its own bad text while the
        // rest of the ghost stays valid.
        var ghost = TestApi.GhostJson(trackId, racer.Id, 20f).Replace("\"username\":\"\"", "\"username\":\"NAME\"", StringComparison.Ordinal);
        Task<Reply> Finish(byte[] bytes, string type = "application/json") => Api.SendAsync(HttpMethod.Post, $"/track/{trackId}/finish", racer.Token, Body(bytes, type));
        Task<Reply> Challenge(byte[] bytes, string? type = "application/json") => Api.SendAsync(HttpMethod.Post, "/challenge", racer.Token, Body(bytes, type));
        // The track travels as raw bytes inside a multipart form, because a string would be
        // encoded anew and could not carry invalid UTF-8. The other parts are well formed, so only
        // the track can cause the refusal.
        Task<Reply> Save(byte[] trackJson)
        {
            var image = TestApi.Jpeg();
            var form = new MultipartFormDataContent
            {
                { new ByteArrayContent(trackJson), "track" },
                { new StringContent(TestApi.SaveDigest("", author.Id, image, 0, 3)), "i" },
                { new ByteArrayContent(image), "image", "image.jpg" },
            };
            return Api.SendAsync(HttpMethod.Post, "/track", author.Token, form);
        }
        var track = TestApi.TrackJson(name: "NAME").ToJsonString();

        // The bytes fail in different ways: C3 opens a two-byte sequence that 28 cannot continue,
        // FF and FE never occur in UTF-8, and E2 82 is a three-byte sequence cut short. The
        // surrogate cases are plain ASCII on the wire and break only once the escapes are decoded.
        var reply = body switch
        {
            "ghost name with a byte that is not UTF-8" => await Finish(Broken(ghost, "NAME", [0x41, 0xC3, 0x28])),
            "ghost name with a lone surrogate" => await Finish(Encoding.UTF8.GetBytes(ghost.Replace("NAME", "a\\ud800b", StringComparison.Ordinal))),
            "ghost name with a low surrogate first" => await Finish(Encoding.UTF8.GetBytes(ghost.Replace("NAME", "\\udc00\\ud800", StringComparison.Ordinal))),
            "track name with a byte that is not UTF-8" => await Save(Broken(track, "NAME", [0xFF, 0xFE])),
            "piece key with a lone surrogate" => await Save(Encoding.UTF8.GetBytes(track.Replace("\"r\":0", "\"r\":0,\"\\udfff\":1", StringComparison.Ordinal))),
            "challenge id with a byte that is not UTF-8" => await Challenge(Broken($"{{\"trackId\": \"{trackId}X\"}}", "X", [0xE2, 0x82])),
            "finish sent as text/plain" => await Finish(Encoding.UTF8.GetBytes(ghost), "text/plain"),
            "challenge sent as text/plain" => await Challenge(Encoding.UTF8.GetBytes($"{{\"trackId\": \"{trackId}\"}}"), "text/plain"),
            _ => await Challenge(Encoding.UTF8.GetBytes($"{{\"trackId\": \"{trackId}\"}}"), null),
        };
        // Compares status and body as one pair, so a failure shows both at once.
        Assert.Equal(((HttpStatusCode)status, text), (reply.Status, reply.Body));
    }

    [SkippableFact]
    public async Task Escaped_text_that_is_text_is_still_read()
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var trackId = await Api.NewTrackAsync(author);
        // A surrogate pair, an escaped backslash before a "u", and a charset on the type are all fine.
        var ghost = TestApi.GhostJson(trackId, racer.Id, 20f).Replace("\"username\":\"\"", "\"username\":\"\\ud83c\\udfc1 \\\\ud800\"", StringComparison.Ordinal);
        (await Api.SendAsync(HttpMethod.Post, $"/track/{trackId}/finish", racer.Token, Body(Encoding.UTF8.GetBytes(ghost), "application/json; charset=utf-8"))).Ok();
        var name = TestApi.TrackJson(name: "Ünïcödé \\u00e9 \\ud83c\\udfc1").ToJsonString().Replace("\\\\u", "\\u", StringComparison.Ordinal);
        var id = (await Api.SaveAsync(author, System.Text.Json.Nodes.JsonNode.Parse(name)!.AsObject())).Ok().Body;
        // Reading the track back shows that the name was stored as decoded text, with the
        // surrogate pair joined into one flag.
        Assert.Equal("Ünïcödé é 🏁", (await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("name").GetString());
    }
}

public sealed class BadTextTestsSqlite(SqliteServer server) : BadTextTests(server), IClassFixture<SqliteServer>;

public sealed class BadTextTestsPostgres(PostgresServer server) : BadTextTests(server), IClassFixture<PostgresServer>;
