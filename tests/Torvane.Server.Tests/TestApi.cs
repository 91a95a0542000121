/*
 * Lets the tests speak to the server as a client does, and builds the inputs they send. The save
 * and finish helpers assemble a body, sign it with a SHA-256 digest over values joined in a fixed
 * order, and pass it to SendAsync, which hands back status and text as a Reply to check or parse.
 * An account has to be created first, because its id goes into the digest and its token into the
 * header. Track and run builders share one geometry, so a driven run ends inside the finish volume
 * of a track with as many pieces. HeldBody stands apart: it is a request body that pauses halfway.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using StbImageWriteSharp;

namespace Torvane.Server.Tests;

public sealed record Account(string Id, string Username, string Token);

public sealed record Reply(HttpStatusCode Status, string Body)
{
    /// <summary>
    /// Parses the body again on each read and throws when it is not JSON, so plain-text replies
    /// such as a track id are read from Body instead.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>
    /// Passes on exactly 200, not on other success codes, and returns the reply itself so that a
    /// call can go straight on to Json or Body.
    /// </summary>
    public Reply Ok()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected 200, got {(int)Status}: {Body}");
        return this;
    }
}

/// <summary>Speaks the game's wire format to the server: raw token header, forms, multipart saves, ghost JSON and the digests.</summary>
public sealed class TestApi(string url) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri(url) };

    public string Url { get; } = url;

    public void Dispose() => _http.Dispose();

    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token = null, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        // The token is sent bare, without a scheme such as Bearer, so the header skips the
        // client's format validation.
        request.Headers.TryAddWithoutValidation("Authorization", token ?? "");
        using var response = await _http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Reply> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token);

    /// <summary>
    /// Turns a non-success status into null, which lets a test assert with one call that a stored
    /// file is gone. No Authorization header is sent.
    /// </summary>
    public async Task<byte[]?> GetBytesAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync() : null;
    }

    public Task<Reply> PostFormAsync(string path, string? token, params (string Key, string Value)[] fields) =>
        SendAsync(HttpMethod.Post, path, token, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    public Task<Reply> PutEmptyJsonAsync(string path, string token) =>
        SendAsync(HttpMethod.Put, path, token, new StringContent("{}", Encoding.UTF8, "application/json"));

    /// <summary>
    /// Takes two requests: creation yields the token and the username, and the id has to be fetched
    /// with that token.
    /// </summary>
    public async Task<Account> CreateAccountAsync()
    {
        var created = (await PostFormAsync("/auth/createAccount", null)).Ok().Json;
        var token = created.GetProperty("token").GetString()!;
        var me = (await GetAsync("/auth/account", token)).Ok().Json;
        return new Account(me.GetProperty("_id").GetString()!, created.GetProperty("username").GetString()!, token);
    }

    /// <summary>
    /// Gives 64 uppercase hex digits, the form in which the digests travel.
    /// </summary>
    public static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Joins the values without separators, so their order matters. The image enters as its length
    /// and its last twenty bytes, and must therefore hold at least twenty.
    /// </summary>
    public static string SaveDigest(string trackId, string userId, byte[] image, int laps, int pieces)
    {
        var text = new StringBuilder(trackId + userId + image.Length);
        // Walks backwards from the last byte and writes decimal numbers: an image ending in FF D9
        // adds "217" and then "255".
        for (var i = 0; i < 20; i++) text.Append(image[image.Length - 1 - i].ToString(CultureInfo.InvariantCulture));
        return Digest(text.Append(laps).Append(pieces).ToString());
    }

    public static byte[] Jpeg(int width = 320, int height = 180, byte shade = 90)
    {
        var rgb = new byte[width * height * 3];
        // The small repeating ripple keeps the picture from being one flat colour; a shade above
        // 249 would wrap past 255.
        for (var i = 0; i < rgb.Length; i++) rgb[i] = (byte)(shade + (i % 7));
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    public const int START = 1;
    public const int FINISH = 2;
    public const int STRAIGHT = 3;

    /// <summary>A straight point-to-point track along +z: a start piece, straights, and a finish piece last, 10 metres apart.</summary>
    public static JsonObject TrackJson(string id = "", string name = "Test track", bool isPublic = true, int laps = 0, int pieces = 3)
    {
        var list = new JsonArray();
        for (var i = 0; i < pieces; i++)
        {
            // The start test comes first, so a single piece is a start. With 3 pieces the kinds
            // are 1, 3, 2; with laps above 0 they are 1, 3, 3, as a lapped track gets no finish
            // piece.
            var kind = i == 0 ? START : i == pieces - 1 && laps == 0 ? FINISH : STRAIGHT;
            list.Add(new JsonObject { ["id"] = kind, ["p"] = new JsonArray(0, 0, i * 10), ["r"] = 0, ["additions"] = new JsonArray(0) });
        }
        return new JsonObject
        {
            ["_id"] = id, ["name"] = name, ["isPublic"] = isPublic, ["editorVersion"] = 1, ["lapsCount"] = laps,
            ["cameraPos"] = new JsonObject { ["position"] = new JsonObject { ["x"] = 1.5, ["y"] = 20, ["z"] = -3 }, ["rotationY"] = 90, ["zoom"] = 0.5 },
            ["trackPieces"] = list,
        };
    }

    /// <summary>Where the car is placed on <see cref="TrackJson"/>'s tracks, and the middle of the finish volume of one with <paramref name="pieces"/> pieces.</summary>
    public static readonly Vector3 Spawn = new(0, 0.35f, 5.5f);

    /// <summary>
    /// The last piece begins at (pieces - 1) * 10 and its middle lies 5 further on: three pieces
    /// give z = 25.
    /// </summary>
    public static Vector3 FinishOf(int pieces) => new(0, 2.5f, ((pieces - 1) * 10) + 5);

    /// <summary>Samples every 0.1 s of a car driving evenly from the start of a <see cref="TrackJson"/> track to its finish volume in <paramref name="time"/> seconds.</summary>
    public static List<(Vector3 P, float T)> DrivenRun(float time, int pieces = 3)
    {
        var samples = new List<(Vector3, float)>();
        // Stays at the car's spawn height and stops 2 metres before the middle of the volume: z =
        // 23 for three pieces.
        var end = FinishOf(pieces) with { Y = 0.35f, Z = FinishOf(pieces).Z - 2 };
        // Time is computed from the index, so rounding errors do not add up. A run of 39.125 s has
        // its last sample at 39.1 s. The time must be above zero, since it is also the divisor
        // below.
        for (var i = 0; i * 0.1f <= time; i++)
        {
            var t = i * 0.1f;
            samples.Add((Vector3.Lerp(Spawn, end, t / time), t));
        }
        return samples;
    }

    public static MultipartFormDataContent SaveBody(string trackJson, string digest, byte[] image)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(trackJson), "track" },
            { new StringContent(digest), "i" },
        };
        var file = new ByteArrayContent(image);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "image", "image.jpg");
        return form;
    }

    /// <summary>Saves a track as the editor does; returns the reply whose body is the id.</summary>
    public Task<Reply> SaveAsync(Account who, JsonObject track, byte[]? image = null, string? existingId = null)
    {
        image ??= Jpeg();
        var laps = track["lapsCount"]?.GetValue<int>() ?? 0;
        var pieces = (track["trackPieces"] as JsonArray)?.Count ?? 0;
        // The counts are read from the very JSON being sent, so the digest matches whatever track
        // the caller passes. A new track is signed without an id.
        var digest = SaveDigest(existingId ?? "", who.Id, image, laps, pieces);
        return SendAsync(HttpMethod.Post, existingId is null ? "/track" : "/track/update/" + existingId, who.Token, SaveBody(track.ToJsonString(), digest, image));
    }

    public async Task<string> NewTrackAsync(Account who, bool isPublic = true, string name = "Test track")
    {
        var id = (await SaveAsync(who, TrackJson(name: name, isPublic: isPublic))).Ok().Body;
        Assert.Matches("^[0-9a-f]{24}$", id);
        return id;
    }

    /// <summary>
    /// Drops trailing zeros and keeps at most four decimals: 30 becomes "30" and 39.125 stays
    /// "39.125". The digest signs this text, not the float.
    /// </summary>
    public static string FinishTimeString(float time) => time.ToString("#.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// The track and contest ids are signed but not written into the JSON, so a ghost posted to
    /// another track no longer matches its digest. Passing a digest replaces the computed one.
    /// </summary>
    public static string GhostJson(string trackId, string userId, float time, string contestId = "", string? digest = null, IReadOnlyList<(Vector3 P, float T)>? samples = null)
    {
        samples ??= DrivenRun(time);
        var list = new JsonArray();
        foreach (var (p, t) in samples)
        {
            list.Add(new JsonObject { ["p"] = new JsonArray(p.X, p.Y, p.Z), ["r"] = new JsonArray(0, 0, 0, 1), ["t"] = t });
        }
        var text = FinishTimeString(time);
        return new JsonObject
        {
            ["snapshots"] = list, ["finishTime"] = time, ["frequency"] = 10, ["carId"] = 1, ["carSkinId"] = 2, ["finishTimeString"] = text,
            ["i"] = digest ?? Digest(trackId + userId + contestId + samples.Count + text), ["username"] = "",
        }.ToJsonString();
    }

    public Task<Reply> FinishAsync(Account who, string trackId, float time, string contestId = "", string? digest = null, IReadOnlyList<(Vector3 P, float T)>? samples = null)
    {
        var path = $"/track/{trackId}/finish" + (contestId.Length > 0 ? "?contestId=" + contestId : "");
        return SendAsync(HttpMethod.Post, path, who.Token,
            new StringContent(GhostJson(trackId, who.Id, time, contestId, digest, samples), Encoding.UTF8, "application/json"));
    }

    /// <summary>The six-digit code of the newest outbox message addressed to <paramref name="email"/>.</summary>
    public static string ReadCode(string dataDir, string email)
    {
        var folder = Path.Combine(dataDir, "outbox");
        // File names sorted in descending ordinal order stand for age here, so the first message
        // to the address counts as the newest.
        foreach (var file in Directory.GetFiles(folder, "*.eml").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            var message = MimeKit.MimeMessage.Load(file);
            if (message.To.Mailboxes.Any(m => string.Equals(m.Address, email, StringComparison.OrdinalIgnoreCase)))
            {
                // Yields an empty text when that message has no six-digit number; older messages
                // are not tried.
                return Regex.Match(message.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
            }
        }
        throw new InvalidOperationException("no mail to " + email);
    }
}

/// <summary>A body sent in two halves, the second only once the test lets it go.</summary>
public sealed class HeldBody(byte[] body, Task release) : HttpContent
{
    /// <summary>
    /// Continuations run asynchronously so that a test waiting here does not resume inside the
    /// sending code and hold it up.
    /// </summary>
    public TaskCompletionSource FirstHalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
        // Without the flush the first half could sit in a buffer while the test already believes
        // it was sent.
        await stream.FlushAsync();
        FirstHalfSent.TrySetResult();
        await release;
        await stream.WriteAsync(body.AsMemory(body.Length / 2));
    }

    /// <summary>
    /// Announcing the full length up front tells the server how much is still to come while the
    /// second half is held back.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
