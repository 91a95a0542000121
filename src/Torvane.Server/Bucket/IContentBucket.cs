namespace Torvane.Server.Bucket;

/// <summary>
/// The content bucket: track files, ghost files and thumbnails under keys such as "ghost/ID.json".
/// The local folder is the one implementation so far; an S3-compatible store would implement the same interface.
/// </summary>
public interface IContentBucket
{
    /// <summary>Replaces the file at <paramref name="key"/> atomically: readers see the old or the new content, never a mix.</summary>
    Task PutAsync(string key, ReadOnlyMemory<byte> content);

    Task DeleteAsync(string key);

    /// <summary>The content stored at <paramref name="key"/>, or null when there is none.</summary>
    Task<byte[]?> ReadAsync(string key);

    /// <summary>The local path of a stored file, or null when there is none; throws for a key that is not a bucket name.</summary>
    string? Locate(string key);
}

public static class BucketKeys
{
    public static string TrackFile(string trackId) => $"track/{trackId}.json";
    public static string GhostFile(string entryId) => $"ghost/{entryId}.json";
    public static string SmallThumbnail(string trackId) => $"track-thumbnail/{trackId}.jpg";
    public static string LargeThumbnail(string trackId) => $"track-thumbnail/lg/{trackId}.jpg";

    /// <summary>Bucket names are slash-separated segments of letters, digits, '-', '_' and '.', with no segment made of dots only.</summary>
    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 256) return false;
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment.Trim('.').Length == 0) return false;
            foreach (var c in segment)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.')) return false;
            }
        }
        return true;
    }
}

public sealed class InvalidBucketKeyException(string message) : Exception(message);
