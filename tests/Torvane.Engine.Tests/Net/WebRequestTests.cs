/*
 * Sends real requests through WebRequest to a LoopbackServer and checks both what the caller gets
 * back and what went over the wire. Most checks run through SendAndPump, which sends a request and
 * runs engine frames until the completion arrives, since completions are delivered inside a frame.
 * Answer decides the server's reply from the path, and Single then fetches the recorded request by
 * the same path. The tests on owners and on a replaced host call Send themselves, because there
 * the point is when, or whether, the completion runs.
 */
using System.Diagnostics;
using System.Text;

namespace Torvane.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly LoopbackServer _server = new(Answer);
    /// <summary>
    /// xUnit builds a new instance for each case, so this is the thread that also created the host
    /// and will run its frames.
    /// </summary>
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public void Dispose()
    {
        _server.Dispose();
        _host.Shutdown();
    }

    [Theory]
    [InlineData("/status/200", 200, true)]
    [InlineData("/status/201", 201, false)]
    [InlineData("/status/204", 204, false)]
    [InlineData("/status/404", 404, false)]
    [InlineData("/status/500", 500, false)]
    public void An_http_answer_carries_its_status_and_body_and_arrives_on_the_main_thread_in_a_frame(string path, int status, bool ok)
    {
        var (response, threadId) = SendAndPump(WebRequest.Get(_server.Url + path));

        Assert.Equal(WebRequestOutcome.HttpResponse, response.Outcome);
        Assert.False(response.IsConnectionError);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(ok, response.IsOk);
        // The é shows that the body is decoded as UTF-8. A 204 may not carry a body, so Answer
        // sends none and the text is empty.
        Assert.Equal(status == 204 ? "" : $"body of {status} é", response.Text);
        // The server sets X-Echo-Path; reading it in lower case shows that response header lookup
        // ignores case.
        Assert.Equal(path, response.Headers["x-echo-path"]);
        Assert.Equal(_mainThreadId, threadId);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_not_a_status()
    {
        // FreePort has already stopped its probe, so nothing accepts the connection.
        var (response, threadId) = SendAndPump(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"));

        Assert.Equal(WebRequestOutcome.ConnectionError, response.Outcome);
        Assert.True(response.IsConnectionError);
        Assert.False(response.IsOk);
        Assert.Equal(0, response.StatusCode);
        Assert.Empty(response.Bytes);
        Assert.NotEmpty(response.Error);
        Assert.Equal(_mainThreadId, threadId);
    }

    [Fact]
    public void An_answer_for_an_earlier_engine_host_is_dropped_not_delivered_into_the_next_one()
    {
        bool delivered = false;
        // There is no owner here, so a dropped answer can only be due to the change of host. The
        // server holds /slow for 1.5 s, which leaves time to create the next host first.
        WebRequest.Get(_server.Url + "/slow").Send(null, _ => delivered = true);

        var next = EngineHost.Create(headless: true);
        var waited = Stopwatch.StartNew();
        while (WebRequest.InFlight > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            next.RunFrame(0.02f);
            Thread.Sleep(5);
        }

        // A few more frames give an answer that was still queued when InFlight reached zero its
        // chance to be delivered wrongly.
        next.RunFrames(3);
        Assert.False(delivered);
    }

    [Fact]
    public void An_answer_slower_than_the_timeout_is_a_timeout()
    {
        var request = WebRequest.Get(_server.Url + "/slow");
        // 200 ms runs out well before the 1500 ms that Answer sleeps on /slow.
        request.Timeout = TimeSpan.FromMilliseconds(200);

        var (response, _) = SendAndPump(request);

        Assert.Equal(WebRequestOutcome.Timeout, response.Outcome);
        Assert.True(response.IsConnectionError);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    public void An_address_that_is_not_http_fails_without_throwing(string url)
    {
        // The failure has to come through the completion like any other result: an exception from
        // Get or Send, or no callback at all, would fail the test.
        var (response, _) = SendAndPump(WebRequest.Get(url));

        Assert.Equal(WebRequestOutcome.ConnectionError, response.Outcome);
    }

    [Fact]
    public void The_completion_waits_for_a_frame_and_is_dropped_when_its_owner_was_destroyed()
    {
        var gone = GameObject.CreateTemplate("gone");
        var alive = GameObject.CreateTemplate("alive");
        WebResponse? goneResult = null;
        WebResponse? aliveResult = null;
        WebRequest.Get(_server.Url + "/status/200").Send(gone, r => goneResult = r);
        WebRequest.Get(_server.Url + "/status/200").Send(alive, r => aliveResult = r);
        // Destroyed after both requests were sent, so the two differ only in whether their owner
        // is still there at delivery.
        EngineObject.DestroyImmediate(gone);

        var clock = Stopwatch.StartNew();
        // Only sleeps and runs no frame. Both requests finish on the network side, yet aliveResult
        // must still be null until RunFrames below.
        while (WebRequest.InFlight > 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
        }

        Assert.Null(aliveResult);
        _host.RunFrames(3);

        Assert.NotNull(aliveResult);
        Assert.Null(goneResult);
    }

    [Fact]
    public void A_form_body_is_url_encoded_utf8_in_the_given_order()
    {
        var request = WebRequest.PostForm(_server.Url + "/form", [new("username", "a b&c=d"), new("flag", "True"), new("name", "é+ü")]);

        SendAndPump(request);

        var got = Single("/form");
        Assert.Equal("POST", got.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", got.ContentType);
        // Worked through: the space becomes +, & becomes %26, = becomes %3D and a literal +
        // becomes %2B, while é and ü become their two UTF-8 bytes each.
        Assert.Equal("username=a+b%26c%3Dd&flag=True&name=%C3%A9%2B%C3%BC", got.Text);
    }

    [Fact]
    public void A_json_body_arrives_as_sent_with_its_content_type()
    {
        const string JSON = """{"_id":"x","name":"Zürich \"1\"","p":[1,2,3]}""";

        SendAndPump(WebRequest.PostJson(_server.Url + "/json", JSON));

        var got = Single("/json");
        Assert.Equal("application/json", got.ContentType);
        // Compares bytes, so re-escaping the quotes or changing the encoding of ü would show.
        Assert.Equal(Encoding.UTF8.GetBytes(JSON), got.Body);
    }

    [Fact]
    public void Multipart_fields_and_files_arrive_as_sent()
    {
        // The zero byte and the values above 0x7F would not survive a trip through UTF-8 text, so
        // the file part must be written as raw bytes.
        byte[] jpeg = [0xFF, 0xD8, 0x00, 0x0D, 0x0A, 0x2D, 0x2D, 0xFF, 0xD9];
        var form = new MultipartForm()
            .AddField("track", """{"name":"é"}""")
            .AddField("digest", "ab12")
            .AddFile("image", jpeg, "thumb.jpg", "image/jpeg");

        SendAndPump(WebRequest.PostMultipart(_server.Url + "/upload", form));

        var got = Single("/upload");
        var parts = ParseMultipart(got);
        Assert.Equal(["track", "digest", "image"], parts.Select(p => p.Name));
        Assert.Equal("""{"name":"é"}""", Encoding.UTF8.GetString(parts[0].Data));
        Assert.Equal("ab12", Encoding.UTF8.GetString(parts[1].Data));
        Assert.Equal(jpeg, parts[2].Data);
        Assert.Contains("filename=thumb.jpg", parts[2].Headers, StringComparison.Ordinal);
        Assert.Contains("image/jpeg", parts[2].Headers, StringComparison.Ordinal);
    }

    [Fact]
    public void Raw_put_delete_and_empty_post_carry_their_method_type_and_body()
    {
        byte[] raw = [0, 1, 2, 255];
        SendAndPump(WebRequest.Post(_server.Url + "/raw", raw, "application/octet-stream"));
        SendAndPump(WebRequest.Put(_server.Url + "/put", "{}"));
        SendAndPump(WebRequest.Delete(_server.Url + "/delete"));
        // Even with an empty body, the content type set by the caller must go out.
        SendAndPump(WebRequest.Post(_server.Url + "/empty").SetHeader("Content-Type", "application/json"));

        Assert.Equal(raw, Single("/raw").Body);
        Assert.Equal("application/octet-stream", Single("/raw").ContentType);
        Assert.Equal(("PUT", "{}", "application/json"), (Single("/put").Method, Single("/put").Text, Single("/put").ContentType));
        Assert.Equal(("DELETE", 0), (Single("/delete").Method, Single("/delete").Body.Length));
        Assert.Equal(("POST", 0, "application/json"), (Single("/empty").Method, Single("/empty").Body.Length, Single("/empty").ContentType));
    }

    [Theory]
    [InlineData("eyJhbGciOi.J9==")]
    [InlineData("")]
    public void The_authorization_header_goes_out_exactly_as_given_even_when_empty(string token)
    {
        SendAndPump(WebRequest.Get(_server.Url + "/auth").SetHeader("Authorization", token).SetHeader("X-Other", "1"));

        var got = Single("/auth");
        // TryGetValue tells a header sent with an empty value from one that was never sent.
        Assert.True(got.Headers.TryGetValue("Authorization", out var sent));
        Assert.Equal(token, sent);
        Assert.Equal("1", got.Headers["X-Other"]);
    }

    [Fact]
    public void A_header_value_that_spans_lines_is_refused()
    {
        // SetHeader itself throws, before anything is sent; a line break in the value would
        // otherwise end this header and begin another.
        Assert.Throws<ArgumentException>(() => WebRequest.Get(_server.Url).SetHeader("Authorization", "a\r\nX-Injected: 1"));
    }

    /// <summary>
    /// Runs on the server's pool threads, possibly for several requests at once, and touches no
    /// shared state. Paths other than /status/N get 200 with an empty JSON object; /slow gets it
    /// late.
    /// </summary>
    private static (int, byte[], string?) Answer(LoopbackServer.Received request)
    {
        if (request.Path.StartsWith("/status/", StringComparison.Ordinal))
        {
            int status = int.Parse(request.Path["/status/".Length..]);
            return (status, status == 204 ? [] : Encoding.UTF8.GetBytes($"body of {status} é"), "text/plain; charset=utf-8");
        }

        if (request.Path == "/slow")
        {
            // Longer than the 200 ms timeout under test, yet well inside the 10 s that the waiting
            // loops allow.
            Thread.Sleep(1500);
        }

        return (200, "{}"u8.ToArray(), "application/json");
    }

    /// <summary>
    /// Fails when the path was requested twice as well as when it was not requested at all, so an
    /// unwanted resend would show.
    /// </summary>
    private LoopbackServer.Received Single(string path) => Assert.Single(_server.Requests, r => r.Path == path);

    /// <summary>
    /// Must be called on the thread that runs the host's frames. The callback stores the response
    /// and the thread it ran on; if none comes within 10 s, the null check fails the test instead
    /// of hanging it.
    /// </summary>
    private (WebResponse Response, int ThreadId) SendAndPump(WebRequest request)
    {
        WebResponse? result = null;
        int threadId = -1;
        request.Send(null, r =>
        {
            result = r;
            threadId = Environment.CurrentManagedThreadId;
        });

        var clock = Stopwatch.StartNew();
        while (result is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.RunFrame(Time.FIXED_DELTA_TIME);
            // Gives the network threads a moment between frames.
            Thread.Sleep(1);
        }

        Assert.NotNull(result);
        return (result, threadId);
    }

    private static List<(string Name, string Headers, byte[] Data)> ParseMultipart(LoopbackServer.Received request)
    {
        string boundary = request.ContentType.Split("boundary=")[1].Trim('"');
        var latin1 = Encoding.Latin1;
        // Latin-1 maps each byte to one character and back, so the binary file data survives being
        // split as a string.
        string body = latin1.GetString(request.Body);
        var parts = new List<(string, string, byte[])>();
        foreach (var chunk in body.Split("--" + boundary).Skip(1))
        {
            // The closing boundary is followed by two dashes, which marks the end of the parts.
            if (chunk.StartsWith("--", StringComparison.Ordinal))
            {
                break;
            }

            int split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            string headers = chunk[..split];
            // Starts after the four characters of the blank line and leaves out the line break
            // before the next boundary: "…\r\n\r\nab12\r\n" gives "ab12".
            string data = chunk[(split + 4)..^2];
            // For "name=image; filename=thumb.jpg" the split leaves "image; file" at index 1, and
            // cutting at the semicolon gives "image". Quotes round the name are optional.
            string name = headers.Split("name=")[1].Split(';', '\r')[0].Trim('"');
            parts.Add((name, headers, latin1.GetBytes(data)));
        }

        return parts;
    }
}
