using System.Text;

namespace Torvane.Engine;

/// <summary>How a request ended: an HTTP answer (of any status) or a failure before one arrived.</summary>
public enum WebRequestOutcome
{
    /// <summary>The server answered; <see cref="WebResponse.StatusCode"/> says how.</summary>
    HttpResponse,

    /// <summary>No answer: refused, host not found, connection dropped, bad address, body cut short.</summary>
    ConnectionError,

    /// <summary>No complete answer within the request's timeout.</summary>
    Timeout,

    /// <summary>The caller cancelled the request.</summary>
    Cancelled,
}

/// <summary>The result of one <see cref="WebRequest"/>: the status and body of the answer, or why there was none.</summary>
public sealed class WebResponse
{
    private static readonly IReadOnlyDictionary<string, string> _noHeaders = new Dictionary<string, string>();

    private string? _text;

    internal WebResponse(WebRequestOutcome outcome, int statusCode, byte[] bytes, IReadOnlyDictionary<string, string>? headers, string error)
    {
        Outcome = outcome;
        StatusCode = statusCode;
        Bytes = bytes;
        Headers = headers ?? _noHeaders;
        Error = error;
    }

    public WebRequestOutcome Outcome { get; }

    /// <summary>True when no HTTP answer arrived (connection failure, timeout, cancellation).</summary>
    public bool IsConnectionError => Outcome != WebRequestOutcome.HttpResponse;

    /// <summary>True only for an answer with status exactly 200; other 2xx codes are not success for the game.</summary>
    public bool IsOk => Outcome == WebRequestOutcome.HttpResponse && StatusCode == 200;

    /// <summary>The HTTP status code; 0 when there was no answer.</summary>
    public int StatusCode { get; }

    /// <summary>The whole response body; empty when there was no answer.</summary>
    public byte[] Bytes { get; }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    /// <summary>Response and content headers by case-insensitive name; repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Why there was no answer, for logs; empty for an HTTP answer.</summary>
    public string Error { get; }

    public override string ToString() => IsConnectionError ? $"{Outcome}: {Error}" : $"HTTP {StatusCode}";

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
