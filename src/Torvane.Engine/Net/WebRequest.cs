using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Torvane.Engine;

/// <summary>
/// One HTTP request, built by the static constructors and sent on the shared HttpClient from the thread
/// pool. <see cref="Send"/> delivers the <see cref="WebResponse"/> on the main thread at the start of a
/// frame, and drops it when the owner object was destroyed meanwhile. Header values and bodies are never
/// logged: the "Authorization" header carries the account token.
/// </summary>
public sealed class WebRequest
{
    public const string JSON_CONTENT_TYPE = "application/json";
    public const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";

    private static readonly Lazy<HttpClient> _client = new(CreateClient);
    private static int _inFlight;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private Func<HttpContent>? _body;
    private string? _contentType;

    private WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>Timeout of requests that set none: 30 s from sending to the last byte of the answer.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>When set, each finished request logs its method, address without query, status and duration.</summary>
    public static bool LogTraffic { get; set; }

    /// <summary>Requests sent and not yet handed to the main thread.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Most bytes of a response body kept in memory; a longer answer fails as a connection error.</summary>
    public static long MaxResponseBytes => 256L * 1024 * 1024;

    public string Method { get; }

    public string Url { get; }

    /// <summary>Time allowed from sending to the last byte of the answer; null uses <see cref="DefaultTimeout"/>.</summary>
    public TimeSpan? Timeout { get; set; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Delete(string url) => new("DELETE", url);

    /// <summary>A POST with no body (set a "Content-Type" header if the server wants one).</summary>
    public static WebRequest Post(string url) => new("POST", url);

    /// <summary>A POST whose body is the URL-encoded form of the fields (UTF-8), in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToArray();
        return new WebRequest("POST", url).SetBody(() => new FormUrlEncodedContent(list), FORM_CONTENT_TYPE);
    }

    /// <summary>A POST whose body is the UTF-8 bytes of <paramref name="json"/>, content type "application/json".</summary>
    public static WebRequest PostJson(string url, string json) => Post(url, Encoding.UTF8.GetBytes(json), JSON_CONTENT_TYPE);

    public static WebRequest Post(string url, byte[] body, string contentType) => new WebRequest("POST", url).SetBytes(body, contentType);

    public static WebRequest PostMultipart(string url, MultipartForm form) => new WebRequest("POST", url).SetBody(() => BuildMultipart(form), null);

    /// <summary>A PUT whose body is the UTF-8 bytes of <paramref name="body"/>.</summary>
    public static WebRequest Put(string url, string body, string contentType = JSON_CONTENT_TYPE) => Put(url, Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Put(string url, byte[] body, string contentType) => new WebRequest("PUT", url).SetBytes(body, contentType);

    /// <summary>A request with any method; give it a body with <see cref="SetBytes"/>.</summary>
    public static WebRequest Create(string method, string url) => new(method.ToUpperInvariant(), url);

    public WebRequest SetBytes(byte[] body, string contentType)
    {
        var copy = body.ToArray();
        return SetBody(() => new ByteArrayContent(copy), contentType);
    }

    /// <summary>
    /// Sets a request header, replacing an earlier value of the same name. "Content-Type" sets the body's
    /// type (and sends an empty body when there is none); values are sent exactly as given, unparsed.
    /// </summary>
    public WebRequest SetHeader(string name, string value)
    {
        if (name.Contains(':') || name.Any(char.IsWhiteSpace) || value.Contains('\r') || value.Contains('\n'))
        {
            throw new ArgumentException($"'{name}' is not a valid header name or its value spans lines.", nameof(name));
        }

        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            _contentType = value;
            return this;
        }

        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>
    /// Sends the request and calls <paramref name="completed"/> on the main thread with the result, exactly
    /// once, unless <paramref name="owner"/> was destroyed by then. Returns at once; never throws for
    /// network trouble.
    /// </summary>
    public void Send(EngineObject? owner, Action<WebResponse> completed)
    {
        // The completion belongs to the host that sent the request, even if it arrives after a new one started.
        int generation = MainThread.Generation;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            WebResponse response;
            try
            {
                response = await SendAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                response = new WebResponse(WebRequestOutcome.ConnectionError, 0, [], null, e.Message);
            }

            MainThread.Post(owner, () => completed(response), generation);
            Interlocked.Decrement(ref _inFlight);
        });
    }

    /// <summary>Sends the request on the calling context; for engine services and tools off the main thread.</summary>
    public async Task<WebResponse> SendAsync(CancellationToken cancellation = default)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new WebResponse(WebRequestOutcome.ConnectionError, 0, [], null, "The address is not an absolute http or https URL.");
        }

        var timeout = Timeout ?? DefaultTimeout;
        using var timeoutSource = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutSource.Token, cancellation);
        long started = Stopwatch.GetTimestamp();
        WebResponse result;
        try
        {
            using var message = BuildMessage(uri);
            using var answer = await _client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var headers = CollectHeaders(answer);
            byte[] bytes = await ReadBody(answer.Content, linked.Token).ConfigureAwait(false);
            result = new WebResponse(WebRequestOutcome.HttpResponse, (int)answer.StatusCode, bytes, headers, "");
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            result = new WebResponse(WebRequestOutcome.Cancelled, 0, [], null, "The request was cancelled.");
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            result = new WebResponse(WebRequestOutcome.Timeout, 0, [], null, $"No answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            result = new WebResponse(WebRequestOutcome.ConnectionError, 0, [], null, Describe(e));
        }

        if (LogTraffic)
        {
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Log.Info($"HTTP {Method} {uri.GetLeftPart(UriPartial.Path)} -> {result} ({ms:0} ms)");
        }

        return result;
    }

    private WebRequest SetBody(Func<HttpContent> body, string? contentType)
    {
        _body = body;
        _contentType = contentType;
        return this;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        HttpContent? content = _body?.Invoke();
        if (content is null && _contentType is not null)
        {
            content = new ByteArrayContent([]);
        }

        if (content is not null && _contentType is not null)
        {
            content.Headers.Remove("Content-Type");
            content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }

        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // Content headers (Content-Language, Content-Disposition...) belong to the body.
                content ??= new ByteArrayContent([]);
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        message.Content = content;
        return message;
    }

    private static async Task<byte[]> ReadBody(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxResponseBytes)
        {
            throw new HttpRequestException($"The answer is {declared} bytes, more than the {MaxResponseBytes} allowed.");
        }

        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
            {
                throw new HttpRequestException($"The answer is longer than the {MaxResponseBytes} bytes allowed.");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static MultipartFormDataContent BuildMultipart(MultipartForm form)
    {
        var content = new MultipartFormDataContent();
        foreach (var section in form.Sections)
        {
            if (section.Data is { } data)
            {
                var part = new ByteArrayContent(data);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.ContentType);
                content.Add(part, section.Name, section.FileName ?? section.Name);
            }
            else
            {
                content.Add(new StringContent(section.Value ?? "", Encoding.UTF8), section.Name);
            }
        }

        return content;
    }

    private static string Describe(Exception e)
    {
        // The socket error says "refused" or "host not found" better than the wrapper's text.
        var inner = e;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Connections are recycled so that a changed DNS answer is picked up by a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            UseCookies = false,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Torvane/1.0");
        return client;
    }
}
