using System.Globalization;

namespace Torvane.Server.Bucket;

/// <summary>
/// A bucket in a local folder; every key is checked to stay inside it. Content that belongs to a database row is first
/// staged, then named after the row's version while the row's transaction runs, and put under its key only after the
/// commit: a crash leaves at most a pending file, which <see cref="RepairAsync"/> keeps or drops by the committed row.
/// </summary>
public sealed class LocalBucket : IContentBucket
{
    private const string STAGING_FOLDER = ".staging";
    private const string PENDING = ".pending";
    private const string TEMPORARY = ".tmp";

    // Flushes of separate files at once let the file system share one journal commit among them.
    private const int FLUSHES_AT_ONCE = 8;

    private readonly string _root;

    // Where the folder really is, when the operator made it a link; files must resolve inside it.
    private readonly string _realRoot;

    public LocalBucket(string folder)
    {
        _root = Path.GetFullPath(folder);
        Security.OwnerOnly.CreateFolder(_root);
        _realRoot = new DirectoryInfo(_root).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? _root;
    }

    public string Root => _root;

    public async Task PutAsync(string key, ReadOnlyMemory<byte> content)
    {
        var staged = await StageAsync(content);
        Commit(staged.TemporaryPath, key);
    }

    public async Task<StagedFile> StageAsync(ReadOnlyMemory<byte> content, bool flush = true)
    {
        var folder = Path.Combine(_root, STAGING_FOLDER);
        Security.OwnerOnly.CreateFolder(folder);
        var temporary = Path.Combine(folder, Guid.NewGuid().ToString("N") + TEMPORARY);
        try
        {
            var create = Security.OwnerOnly.NewFile();
            create.Options = FileOptions.Asynchronous;
            // Written in one piece: a buffer would only be a copy.
            create.BufferSize = 0;
            await using var stream = new FileStream(temporary, create);
            await stream.WriteAsync(content);
            await stream.FlushAsync();
            // On disk before any row can point at it; done here, outside every lock.
            if (flush) stream.Flush(flushToDisk: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
        return new StagedFile(temporary);
    }

    public string Bind(StagedFile staged, string key, long version)
    {
        var pending = PendingPath(key, version);
        Security.OwnerOnly.CreateFolder(Path.GetDirectoryName(pending)!);
        File.Move(staged.TemporaryPath, pending, overwrite: true);
        return pending;
    }

    public void Place(string key, ReadOnlySpan<byte> content)
    {
        var folder = Path.Combine(_root, STAGING_FOLDER);
        Security.OwnerOnly.CreateFolder(folder);
        var temporary = Path.Combine(folder, Guid.NewGuid().ToString("N") + TEMPORARY);
        try
        {
            var create = Security.OwnerOnly.NewFile();
            create.BufferSize = 0;
            using (var stream = new FileStream(temporary, create))
            {
                stream.Write(content);
            }
            Commit(temporary, key);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    public void Flush(IReadOnlyCollection<string> keys)
    {
        var paths = keys.Select(Resolve).ToList();
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = FLUSHES_AT_ONCE }, DiskFlush.File);
        // A rename is durable once its folder is.
        foreach (var folder in paths.Select(p => Path.GetDirectoryName(p)!).Distinct(StringComparer.Ordinal)) DiskFlush.Folder(folder);
    }

    public void Commit(string pendingPath, string key)
    {
        var path = Resolve(key);
        Security.OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
        // Renamed over the old file, so a reader sees the old or the new content, never a mix.
        File.Move(pendingPath, path, overwrite: true);
    }

    public void Discard(string path)
    {
        if (File.Exists(path)) File.Delete(path);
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

    public IEnumerable<string> Keys()
    {
        foreach (var file in Directory.EnumerateFiles(_root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            var key = Path.GetRelativePath(_root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (key.StartsWith(STAGING_FOLDER + "/", StringComparison.Ordinal) || key.EndsWith(TEMPORARY, StringComparison.Ordinal) ||
                key.EndsWith(PENDING, StringComparison.Ordinal) || !BucketKeys.IsValid(key))
            {
                continue;
            }
            yield return key;
        }
    }

    public async Task<(int Kept, int Dropped)> RepairAsync(Func<string, Task<long?>> committedVersion)
    {
        var (kept, dropped) = (0, 0);
        foreach (var file in Directory.EnumerateFiles(_root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            if (file.EndsWith(TEMPORARY, StringComparison.Ordinal))
            {
                // Staged but never named after a row: its transaction never ran or never committed.
                File.Delete(file);
                dropped++;
            }
            else if (file.EndsWith(PENDING, StringComparison.Ordinal) && ParsePending(file) is var (key, version))
            {
                if (BucketKeys.IsValid(key) && await committedVersion(key) == version)
                {
                    Commit(file, key);
                    kept++;
                }
                else
                {
                    File.Delete(file);
                    dropped++;
                }
            }
        }
        return (kept, dropped);
    }

    private string PendingPath(string key, long version) => Resolve(key) + ".v" + version.ToString(CultureInfo.InvariantCulture) + PENDING;

    private (string Key, long Version)? ParsePending(string file)
    {
        var name = file[..^PENDING.Length];
        var dot = name.LastIndexOf(".v", StringComparison.Ordinal);
        if (dot < 0 || !long.TryParse(name.AsSpan(dot + 2), NumberStyles.None, CultureInfo.InvariantCulture, out var version)) return null;
        var key = Path.GetRelativePath(_root, name[..dot]).Replace(Path.DirectorySeparatorChar, '/');
        return (key, version);
    }

    private string Resolve(string key)
    {
        if (!BucketKeys.IsValid(key)) throw new InvalidBucketKeyException("bad bucket name");
        var path = Path.GetFullPath(Path.Combine(_root, key));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new InvalidBucketKeyException("bad bucket name");
        if (path.EndsWith(TEMPORARY, StringComparison.Ordinal) || path.EndsWith(PENDING, StringComparison.Ordinal) ||
            key.StartsWith(STAGING_FOLDER + "/", StringComparison.Ordinal))
        {
            throw new InvalidBucketKeyException("bad bucket name");
        }
        if (LeadsOutside(path)) throw new InvalidBucketKeyException("bad bucket name");
        return path;
    }

    /// <summary>Whether a symbolic link on the way from the folder to <paramref name="path"/> points outside the folder.</summary>
    private bool LeadsOutside(string path)
    {
        for (var at = path; at.Length > _root.Length; at = Path.GetDirectoryName(at)!)
        {
            FileSystemInfo entry = Directory.Exists(at) ? new DirectoryInfo(at) : new FileInfo(at);
            if (entry.LinkTarget is null) continue;
            var target = entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            if (target is null || !(target + Path.DirectorySeparatorChar).StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
