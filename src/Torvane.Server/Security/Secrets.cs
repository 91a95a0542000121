using System.Security.Cryptography;
using System.Text;

namespace Torvane.Server.Security;

/// <summary>Identifiers, account tokens, one-time codes and the digests the game sends.</summary>
public static class Secrets
{
    public const int ID_LENGTH = 24;

    /// <summary>24 lower-case hex characters: 4 bytes of seconds (so ids sort by creation) and 8 random bytes.</summary>
    public static string NewId(DateTimeOffset now)
    {
        Span<byte> bytes = stackalloc byte[12];
        var seconds = (uint)Math.Clamp(now.ToUnixTimeSeconds(), 0, uint.MaxValue);
        bytes[0] = (byte)(seconds >> 24);
        bytes[1] = (byte)(seconds >> 16);
        bytes[2] = (byte)(seconds >> 8);
        bytes[3] = (byte)seconds;
        RandomNumberGenerator.Fill(bytes[4..]);
        return Convert.ToHexStringLower(bytes);
    }

    public static bool IsId(string? text)
    {
        if (text is null || text.Length != ID_LENGTH) return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        }
        return true;
    }

    /// <summary>A 256-bit random account token, URL-safe base64 (43 characters).</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Six decimal digits, uniformly drawn.</summary>
    public static string NewEmailCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");

    /// <summary>Lower-case hex SHA-256 of the UTF-8 text: the only form in which tokens and codes are stored.</summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The game's request digest: upper-case hex SHA-256 of the UTF-8 text.</summary>
    public static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The token of an "Authorization" header: the raw token, with a "Bearer " scheme and spaces tolerated.</summary>
    public static string NormalizeToken(string header)
    {
        var token = header.Trim();
        if (token.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = token[7..].Trim();
        return token;
    }

    /// <summary>Lower-case hex HMAC-SHA256 of the UTF-8 text under the server's key: for values short enough to guess, such as e-mail codes.</summary>
    public static string KeyedHash(byte[] key, string text) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The server's own key: given by the operator (base64, at least 32 bytes, the same for every instance), or else made
    /// once and kept owner-only in the data folder.
    /// </summary>
    public static byte[] LoadOrCreateServerKey(string? configured, string dataDir)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            var given = Convert.FromBase64String(configured.Trim());
            return given.Length >= 32 ? given : throw new ArgumentException("the server key must be at least 32 bytes of base64");
        }
        var path = Path.Combine(dataDir, "server.key");
        if (File.Exists(path)) return Convert.FromBase64String(File.ReadAllText(path).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
            writer.Write(Convert.ToBase64String(key));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance on the same folder made it first.
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        return key;
    }

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>Digest input of a track save: track id, user id, image length, its last 20 bytes backwards, laps, piece count.</summary>
    public static string TrackSaveDigest(string trackId, string userId, ReadOnlySpan<byte> image, int lapsCount, int pieceCount)
    {
        var text = new StringBuilder();
        text.Append(trackId).Append(userId).Append(image.Length);
        for (var i = image.Length - 1; i >= Math.Max(0, image.Length - 20); i--) text.Append(image[i]);
        text.Append(lapsCount).Append(pieceCount);
        return Digest(text.ToString());
    }

    /// <summary>Digest input of a finish: track id, user id, contest id (or nothing), snapshot count, finish time text.</summary>
    public static string FinishDigest(string trackId, string userId, string contestId, int snapshotCount, string finishTimeString) =>
        Digest(trackId + userId + contestId + snapshotCount + finishTimeString);
}
