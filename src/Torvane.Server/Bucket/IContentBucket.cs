namespace Torvane.Server.Bucket;

/// <summary>Content written ahead of the row that will point at it; not yet under any key. <see cref="Packed"/> is its journal form, when it has one.</summary>
public sealed record StagedFile(string TemporaryPath, byte[]? Packed = null);

/// <summary>
/// The content bucket: track files, ghost files and thumbnails under keys such as "ghost/ID.json".
/// The local folder is the one implementation so far; an S3-compatible store would implement the same interface.
/// </summary>
public interface IContentBucket
{
    /// <summary>Replaces the file at <paramref name="key"/> atomically: readers see the old or the new content, never a mix.</summary>
    Task PutAsync(string key, ReadOnlyMemory<byte> content);

    /// <summary>Writes content outside every lock, to be bound to a row later; durably unless <paramref name="flush"/> is false.</summary>
    Task<StagedFile> StageAsync(ReadOnlyMemory<byte> content, bool flush = true);

    /// <summary>Names staged content after the version of the row it belongs to; returns the pending file.</summary>
    string Bind(StagedFile staged, string key, long version);

    /// <summary>
    /// Replaces the file at <paramref name="key"/> atomically without waiting for the disk: for content whose committed
    /// journal row keeps it until <see cref="Flush"/> has made the file durable.
    /// </summary>
    void Place(string key, ReadOnlySpan<byte> content);

    /// <summary>Makes the files at <paramref name="keys"/> (those still there) and their names durable.</summary>
    void Flush(IReadOnlyCollection<string> keys);

    /// <summary>Puts a pending file under its key, once the row it belongs to is committed.</summary>
    void Commit(string pendingPath, string key);

    /// <summary>Removes a staged or pending file whose transaction did not commit.</summary>
    void Discard(string path);

    Task DeleteAsync(string key);

    /// <summary>The content stored at <paramref name="key"/>, or null when there is none.</summary>
    Task<byte[]?> ReadAsync(string key);

    /// <summary>The local path of a stored file, or null when there is none; throws for a key that is not a bucket name.</summary>
    string? Locate(string key);

    /// <summary>Every key that has a file, in no particular order (files being written or waiting for their row are not keys).</summary>
    IEnumerable<string> Keys();

    /// <summary>
    /// After a crash: every pending file whose row committed its version is put under its key, every other pending or
    /// staged file is removed.
    /// </summary>
    Task<(int Kept, int Dropped)> RepairAsync(Func<string, Task<long?>> committedVersion);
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
