/*
 * The tests run TrackService against the loopback server that RecordingTest supplies and check
 * both sides of the exchange: the request that arrives and the callback that follows. Uploads go
 * through Capture, which hands back the received request, and MultipartParts cuts a form body into
 * parts for the save test. Downloads set the server's answer first, start the call and then pump
 * the host until a callback has fired. UseBucket moves only the bucket address to a port without a
 * server, so the API still answers while the file request fails.
 */
using System.Text;
using System.Text.Json;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Services;

/// <summary>The two digest-carrying uploads as they go on the wire, and the texts of failed bucket downloads.</summary>
public class TrackRequestTests : RecordingTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so this component exists before the
    /// body of RecordingTest's constructor starts.
    /// </summary>
    private readonly TrackService _service = new GameObject("Services").AddComponent<TrackService>();

    [Theory]
    [InlineData("", "/track")]
    [InlineData("abc", "/track/update/abc")]
    public void A_save_posts_the_track_the_digest_and_the_jpeg_in_this_order(string id, string path)
    {
        TestAccount.SignIn(id: "u9");
        var track = new Track { _id = id, lapsCount = 2, lowResThumbnail = new Texture2D(16, 16), trackPieces = [new Entity(), new Entity()] };

        var request = Capture(() => _service.SaveTrack(track, _ => { }, _ => { }));
        var parts = MultipartParts(request);

        Assert.Equal(("POST", path, 1), (request.Method, request.Path, track.editorVersion));
        Assert.Equal(["track", "i", "image"], parts.Select(p => p.Name));
        Assert.Equal(id, JsonDocument.Parse(parts[0].Body).RootElement.GetProperty("_id").GetString());
        byte[] jpeg = Encoding.Latin1.GetBytes(parts[2].Body);
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        // The digest is recomputed from the bytes that arrived, so it must cover the very JPEG
        // that was sent and not a second encoding of the thumbnail.
        Assert.Equal(Hashing.TrackUpdateOrCreateHash(track, jpeg), parts[1].Body);
        Assert.Contains("filename=image.jpg", parts[2].Headers, StringComparison.Ordinal);
        Assert.Contains("Content-Type: image/jpeg", parts[2].Headers, StringComparison.Ordinal);
    }

    [Fact]
    public void A_contest_finish_carries_the_contest_in_the_query_and_in_the_digest()
    {
        TestAccount.SignIn(id: "u9");
        var track = new Track { _id = "t1", withContest = new Contest { _id = "c7" } };
        var ghost = new GhostData { finishTime = 61.5f, snapshots = [new(), new()] };

        var request = Capture(() => _service.FinishTrack(ghost, track, _ => { }));
        var sent = JsonDocument.Parse(request.Text).RootElement;

        Assert.Equal(("POST", "/track/t1/finish?contestId=c7"), (request.Method, request.Path));
        Assert.StartsWith("application/json", request.ContentType, StringComparison.Ordinal);
        Assert.Equal("61.5", sent.GetProperty("finishTimeString").GetString());
        // The digest text joins track id t1, account id u9, contest id c7, 2 (the ghost has two
        // snapshots) and the time text 61.5.
        Assert.Equal(Hashing.H("t1u9c7261.5"), sent.GetProperty("i").GetString());
    }

    [Theory]
    [InlineData(404, TrackService.TRACK_FILE_HTTP_ERROR)]
    [InlineData(0, TrackService.TRACK_FILE_NETWORK_ERROR)]
    [InlineData(200, "pieces:1")]
    public void A_track_whose_pieces_live_in_the_bucket_takes_them_from_its_file(int fileStatus, string expected)
    {
        // The record lists two pieces and the bucket file one, so "pieces:1" can only come from
        // the file; "pieces:2" would mean the inline list was used.
        Server.Answer = r => r.Path.StartsWith("/bucket/", StringComparison.Ordinal)
            ? (fileStatus, Encoding.UTF8.GetBytes("{\"trackPieces\": [{\"id\": 3, \"p\": [10, 0, -5], \"r\": 90, \"additions\": [0, 2]}]}"))
            : (200, Encoding.UTF8.GetBytes("{\"_id\": \"t1\", \"version\": 4, \"bucketJson\": true, \"trackPieces\": [{\"id\": 1}, {\"id\": 2}]}"));
        if (fileStatus == 0)
        {
            UseBucket($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        }

        string? outcome = null;
        TrackService.GetTrack("t1", null, null, false, t => outcome = "pieces:" + t.trackPieces.Count, e => outcome = e);
        Pump.Until(Host, () => outcome is not null);

        Assert.Equal(expected, outcome);
        if (fileStatus == 200)
        {
            Assert.Equal("/bucket/track/t1.json?v=4", Server.Requests.Last().Path);
            Assert.False(Server.Requests.Last().Headers.ContainsKey("Authorization"));
        }
    }

    [Theory]
    [InlineData(404, TrackService.IMAGE_SERVER_ERROR + "404")]
    [InlineData(0, TrackService.IMAGE_NETWORK_ERROR)]
    public void A_large_thumbnail_that_fails_says_why_and_then_runs_always(int status, string expected)
    {
        Server.AnswerWith(status, "");
        if (status == 0)
        {
            UseBucket($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        }

        var calls = new List<string>();
        TrackService.LoadHighResThumbnail("t1", 3, _ => calls.Add("complete"), calls.Add, () => calls.Add("always"));
        Pump.Until(Host, () => calls.Contains("always"));

        // The exact list also fixes the order and rules out "complete": the error text comes
        // first, then always, once.
        Assert.Equal([expected, "always"], calls);
        if (status != 0)
        {
            Assert.Equal("/bucket/track-thumbnail/lg/t1.jpg?v=3", Server.Requests.Single().Path);
        }
    }

    [Fact]
    public void A_large_thumbnail_whose_screen_callback_throws_still_runs_always()
    {
        // The picture must be decodable, so that the download gets as far as the callback that
        // throws.
        byte[] jpeg = ImageCodec.EncodeJpeg(new Texture2D(8, 8).Image);
        Server.Answer = _ => (200, jpeg);
        bool always = false;

        TrackService.LoadHighResThumbnail("t1", 0, _ => throw new InvalidOperationException("screen fault"), _ => { }, () => always = true);
        Pump.Until(Host, () => always, "always");
    }

    private void UseBucket(string bucketUrl) =>
        Globals.Configure(new OnlineSettings { apiUrl = Server.Url, bucketUrl = bucketUrl, websiteUrl = Server.Url + "/" });

    // Latin-1 keeps every byte of the picture as one character, so the JPEG comes back unchanged.
    private static List<(string Name, string Headers, string Body)> MultipartParts(LoopbackServer.Received request)
    {
        string boundary = "--" + request.ContentType.Split("boundary=")[1].Trim('"');
        var parts = new List<(string, string, string)>();
        // Splitting on the boundary leaves the text before the first one and the closing "--"
        // after the last, which [1..^1] drops.
        foreach (string section in Encoding.Latin1.GetString(request.Body).Split(boundary)[1..^1])
        {
            int split = section.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            string headers = section[..split];
            string name = System.Text.RegularExpressions.Regex.Match(headers, "name=\"?([^\";\r]+)").Groups[1].Value;
            // A section reads headers, blank line, body, CRLF: +4 skips the two CRLFs that end the
            // headers, and ^2 drops the CRLF that belongs to the next boundary.
            parts.Add((name, headers, section[(split + 4)..^2]));
        }

        return parts;
    }
}
