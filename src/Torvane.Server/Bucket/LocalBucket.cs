namespace Torvane.Server.Bucket;

/// <summary>A bucket in a local folder; every key is checked to stay inside it.</summary>
public sealed class LocalBucket : IContentBucket
{
    private readonly string _root;

    public LocalBucket(string folder)
    {
        _root = Path.GetFullPath(folder);
        Directory.CreateDirectory(_root);
    }

    public string Root => _root;

    public async Task PutAsync(string key, ReadOnlyMemory<byte> content)
    {
        var path = Resolve(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside the target and renamed over it, so a reader never sees a half-written file.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                await stream.WriteAsync(content);
                await stream.FlushAsync();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    public Task DeleteAsync(string key)
    {
        var path = Resolve(key);
        if (File.Exists(path)) File.Delete(path);
        return Task.CompletedTask;
    }

    public async Task<byte[]?> ReadAsync(string key)
    {
        try
        {
            return await File.ReadAllBytesAsync(Resolve(key));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public string? Locate(string key)
    {
        var path = Resolve(key);
        return File.Exists(path) ? path : null;
    }

    private string Resolve(string key)
    {
        if (!BucketKeys.IsValid(key)) throw new InvalidBucketKeyException("bad bucket name");
        var path = Path.GetFullPath(Path.Combine(_root, key));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidBucketKeyException("bad bucket name");
        if (path.EndsWith(".tmp", StringComparison.Ordinal)) throw new InvalidBucketKeyException("bad bucket name");
        return path;
    }
}
