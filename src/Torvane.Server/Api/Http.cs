using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Torvane.Server.Api;

/// <summary>A rejected request: the status and the whole body text (an error code of the game or a short message).</summary>
public sealed class ApiException(int status, string text) : Exception(text)
{
    public int Status { get; } = status;
}

/// <summary>The error codes the game translates for the player.</summary>
public static class ErrorCodes
{
    public const string USERNAME_LENGTH = "username_length_out_of_bounds";
    public const string USERNAME_CHARACTERS = "username_contains_invalid_characters";
    public const string USERNAME_IN_USE = "username_in_use";
    public const string EMAIL_NOT_VALID = "email_not_valid";
    public const string EMAIL_IN_USE = "email_in_use";
    public const string EMAIL_NOT_FOUND = "user_with_this_email_not_found";
    public const string CODE_EXPIRED = "code_expired";
    public const string WRONG_CODE = "wrong_code";
    public const string TOO_MANY_REQUESTS = "too_many_requests";
}

public static class Http
{
    public static ApiException BadRequest(string text) => new(StatusCodes.Status400BadRequest, text);
    public static ApiException Unauthorized() => new(StatusCodes.Status401Unauthorized, "not signed in");
    public static ApiException Forbidden(string text) => new(StatusCodes.Status403Forbidden, text);
    public static ApiException NotFound(string text) => new(StatusCodes.Status404NotFound, text);
    public static ApiException Conflict(string text) => new(StatusCodes.Status409Conflict, text);
    public static ApiException TooMany() => new(StatusCodes.Status429TooManyRequests, ErrorCodes.TOO_MANY_REQUESTS);
    public static ApiException TooLarge() => new(StatusCodes.Status413PayloadTooLarge, "request too large");
    public static ApiException Busy() => new(StatusCodes.Status503ServiceUnavailable, "server busy");

    /// <summary>The body text of a rejection, as plain text.</summary>
    public static IResult Error(int status, string text) => Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, status);

    /// <summary>Reads at most <paramref name="limit"/> bytes of body; a longer body is refused with 413 before it is buffered.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) throw TooLarge();
        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit + 1L;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw TooLarge();
            }
            if (read == 0) break;
            if (buffer.Length + read > limit) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>A URL-encoded form (first value of each field); any other content type is refused.</summary>
    public static async Task<Dictionary<string, string>> ReadFormAsync(HttpRequest request, int limit)
    {
        var body = await ReadBodyAsync(request, limit);
        if (body.Length > 0 && request.ContentType is { } type && !type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "expected a form");
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body)))
        {
            fields[key] = value.Count > 0 ? value[0] ?? "" : "";
        }
        return fields;
    }

    public static async Task<JsonDocument> ReadJsonAsync(HttpRequest request, int limit) => ParseJson(await ReadJsonBodyAsync(request, limit));

    /// <summary>The bytes of a body sent as "application/json" (any other type is 415); parse them with <see cref="ParseJson"/>.</summary>
    public static async Task<byte[]> ReadJsonBodyAsync(HttpRequest request, int limit)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type) ||
            !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "expected JSON");
        }
        return await ReadBodyAsync(request, limit);
    }

    /// <summary>
    /// Parses JSON that is text throughout: bytes that are not UTF-8, or an escaped surrogate without its partner, are
    /// refused here like any other malformed JSON, instead of failing later where a string is read.
    /// </summary>
    public static JsonDocument ParseJson(ReadOnlyMemory<byte> body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body.Span) || HasLoneSurrogate(body.Span)) throw BadRequest("malformed JSON");
        try
        {
            return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            throw BadRequest("malformed JSON");
        }
    }

    /// <summary>Whether a "\uXXXX" escape names half of a surrogate pair without the other half right beside it.</summary>
    public static bool HasLoneSurrogate(ReadOnlySpan<byte> json)
    {
        var expectLow = false;
        for (var i = json.IndexOf((byte)'\\'); i >= 0 && i < json.Length; )
        {
            // A backslash escapes the next character, so "\\u" is a backslash and a letter u, not an escape.
            var unit = -1;
            var isUnicode = i + 5 < json.Length && json[i + 1] == 'u' && TryHex(json.Slice(i + 2, 4), out unit);
            if (isUnicode && unit is >= 0xDC00 and <= 0xDFFF)
            {
                if (!expectLow) return true;
                expectLow = false;
            }
            else if (expectLow)
            {
                return true;
            }
            else if (isUnicode && unit is >= 0xD800 and <= 0xDBFF)
            {
                // The low half must follow at once.
                if (i + 6 >= json.Length || json[i + 6] != '\\') return true;
                expectLow = true;
            }
            var skip = isUnicode ? 6 : 2;
            if (expectLow)
            {
                i += skip;
                continue;
            }
            var next = i + skip < json.Length ? json[(i + skip)..].IndexOf((byte)'\\') : -1;
            i = next < 0 ? -1 : i + skip + next;
        }
        return expectLow;
    }

    private static bool TryHex(ReadOnlySpan<byte> digits, out int value)
    {
        value = 0;
        foreach (var d in digits)
        {
            var v = d switch
            {
                >= (byte)'0' and <= (byte)'9' => d - '0',
                >= (byte)'a' and <= (byte)'f' => d - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => d - 'A' + 10,
                _ => -1,
            };
            if (v < 0) return false;
            value = (value * 16) + v;
        }
        return true;
    }

    /// <summary>"True"/"False" as the game writes booleans (any letter case accepted).</summary>
    public static bool ParseBool(string? text, string what) => text?.ToLowerInvariant() switch
    {
        "true" => true,
        "false" => false,
        _ => throw BadRequest($"{what} must be True or False"),
    };

    public static bool QueryFlag(HttpRequest request, string name) =>
        request.Query.TryGetValue(name, out var v) && string.Equals(v.ToString(), "true", StringComparison.OrdinalIgnoreCase);

    public static int ParseInt(string? text, string what, int min, int max)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw BadRequest($"{what} must be a whole number from {min} to {max}");
        }
        return value;
    }
}
