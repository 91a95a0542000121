/*
 * Checks and makes the portal's signed user tokens with one shared key. Verify splits the token at
 * its dot, compares the signature computed over the still-encoded payload text, and parses the
 * JSON only after that matches. Sign builds the same layout from the other end, so both must
 * encode and hash alike. Without a key, Verify answers null for every token.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Torvane.Server.Security;

/// <summary>
/// Checks the portal's signed user tokens: base64url(payload) "." base64url(HMAC-SHA256(key, first part)),
/// where the payload is JSON with "sub" (the portal user id) and "exp" (Unix seconds).
/// </summary>
public sealed class PortalTokens(string? key, TimeProvider clock)
{
    private readonly byte[]? _key = string.IsNullOrEmpty(key) ? null : Encoding.UTF8.GetBytes(key);

    public bool IsConfigured => _key is not null;

    /// <summary>The portal user id of a valid, unexpired token; null for anything else.</summary>
    public string? Verify(string? token)
    {
        if (_key is null || string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var dot = token.IndexOf('.');
        // A missing dot gives -1 and an empty payload gives 0; "a.b.c" fails because its first dot
        // is at 1 and its last at 3.
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var payloadPart = token[..dot];
        var signature = FromBase64Url(token[(dot + 1)..]);
        var payload = FromBase64Url(payloadPart);
        if (signature is null || payload is null) return null;
        var expected = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(payloadPart));
        // Arrays of different lengths compare as false, so a shortened signature is refused too.
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String) return null;
            // TryGetInt64 turns away a fraction such as 1.5 or a number beyond 64 bits without
            // throwing.
            if (!root.TryGetProperty("exp", out var exp) || exp.ValueKind != JsonValueKind.Number || !exp.TryGetInt64(out var expSeconds)) return null;
            // The expiry second itself is too late: with exp 1000, a token passes at 999 and fails
            // at 1000.
            if (clock.GetUtcNow().ToUnixTimeSeconds() >= expSeconds) return null;
            var id = sub.GetString();
            return string.IsNullOrWhiteSpace(id) || id.Length > 128 ? null : id;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Makes a token as the portal would; used by tests and local tools.</summary>
    public static string Sign(string key, string portalUserId, DateTimeOffset expires)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["sub"] = portalUserId, ["exp"] = expires.ToUnixTimeSeconds() });
        var payloadPart = ToBase64Url(payload);
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(payloadPart));
        return payloadPart + "." + ToBase64Url(signature);
    }

    private static string ToBase64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that ToBase64Url trims: 43 characters get one "=", while 44 get
        // none thanks to the outer remainder.
        s = s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
