namespace Torvane.Server.Bucket;

/// <summary>
/// The bucket changes of one write transaction: files named after their row's new version while it runs, moved under
/// their keys (and deletions done) only once it has committed, and thrown away when it rolls back.
/// </summary>
public sealed class BucketWrites(IContentBucket bucket)
{
    // Commit and file moves of transactions touching the same key run one after another, so a later version is never
    // overwritten by an earlier one that committed first but moved its file last. Unrelated keys that share a stripe wait
    // for each other too, so there are many: concurrent finishes of different players would otherwise queue here.
    private const int STRIPES = 1024;

    private static readonly SemaphoreSlim[] _stripes = [.. Enumerable.Range(0, STRIPES).Select(_ => new SemaphoreSlim(1, 1))];

    // After a batch commit the moves are queued per stripe in commit order and done off the single writer: replacing a
    // file costs the file system far more than the writer's own work.
    private static readonly Task[] _moveTails = [.. Enumerable.Range(0, STRIPES).Select(_ => Task.CompletedTask)];

    private readonly List<(string Pending, string Key)> _puts = [];
    private readonly List<JournaledFile> _journaled = [];
    private readonly List<string> _deletes = [];
    private readonly List<StagedFile> _staged = [];
    private bool _committed;

    public IContentBucket Bucket => bucket;

    public bool IsEmpty => _puts.Count == 0 && _journaled.Count == 0 && _deletes.Count == 0;

    /// <summary>Content that goes into the database with the transaction, so its one commit makes row and content durable together.</summary>
    public IReadOnlyList<JournaledFile> Journaled => _journaled;

    /// <summary>
    /// Writes content outside the transaction, flushed to disk unless <paramref name="journaled"/> (then its journal row
    /// keeps it until the file is flushed); a full disk fails here, before any row changes. It is dropped unless a Put binds it.
    /// </summary>
    public async Task<StagedFile> StageAsync(ReadOnlyMemory<byte> content, bool journaled = false)
    {
        var staged = await bucket.StageAsync(content, flush: !journaled);
        // Packed here, on the request's own thread, so the single writer only copies the smaller journal row.
        if (journaled) staged = staged with { Packed = JournaledFile.Pack(content.Span) };
        lock (_staged) _staged.Add(staged);
        return staged;
    }

    public void Put(StagedFile staged, string key, long version)
    {
        _puts.Add((bucket.Bind(staged, key, version), key));
        lock (_staged) _staged.Remove(staged);
    }

    /// <summary>
    /// Content kept in the bucket journal of the transaction and written under its key after the commit, unflushed: the
    /// journal row is what survives a crash until the file is on disk. For content written during the transaction.
    /// </summary>
    public void Put(string key, long version, byte[] content) =>
        _journaled.Add(new JournaledFile(Guid.NewGuid().ToString("N"), key, version, content, JournaledFile.Pack(content), null));

    /// <summary>As <see cref="Put(string, long, byte[])"/>, for content staged unflushed as <paramref name="staged"/>, which is renamed under the key.</summary>
    public void Put(StagedFile staged, string key, long version, byte[] content)
    {
        _journaled.Add(new JournaledFile(Guid.NewGuid().ToString("N"), key, version, content, staged.Packed ?? JournaledFile.Pack(content), staged.TemporaryPath));
        lock (_staged) _staged.Remove(staged);
    }

    public void Delete(string key) => _deletes.Add(key);

    /// <summary>Runs <paramref name="commit"/> and then moves the files, holding the keys' turns throughout.</summary>
    public async Task CommitAsync(Func<Task> commit)
    {
        var stripes = Keys().Select(Stripe).Distinct().Order().ToList();
        foreach (var s in stripes) await _stripes[s].WaitAsync();
        try
        {
            await commit();
            Apply();
        }
        finally
        {
            foreach (var s in stripes) _stripes[s].Release();
        }
    }

    /// <summary>
    /// The transaction has committed: queues the moves and deletions behind those of earlier commits on the same keys and
    /// completes when they are done. Call it in commit order.
    /// </summary>
    public Task ApplyInOrderAsync()
    {
        _committed = true;
        var steps = new List<Task>(_puts.Count + _journaled.Count + _deletes.Count);
        foreach (var (pending, key) in _puts) steps.Add(Queue(key, () => bucket.Commit(pending, key)));
        foreach (var file in _journaled) steps.Add(Queue(file.Key, () => Place(file)));
        foreach (var key in _deletes) steps.Add(Queue(key, () => bucket.DeleteAsync(key).GetAwaiter().GetResult()));
        return Task.WhenAll(steps).ContinueWith(done =>
        {
            DiscardStaged();
            done.GetAwaiter().GetResult();
        }, TaskScheduler.Default);
    }

    private static Task Queue(string key, Action move)
    {
        var stripe = Stripe(key);
        lock (_moveTails)
        {
            var next = _moveTails[stripe].ContinueWith(_ => move(), TaskScheduler.Default);
            _moveTails[stripe] = next;
            return next;
        }
    }

    /// <summary>The transaction has committed: the files go under their keys, and the deletions are made.</summary>
    public void Apply()
    {
        _committed = true;
        foreach (var (pending, key) in _puts) bucket.Commit(pending, key);
        foreach (var file in _journaled) Place(file);
        foreach (var key in _deletes) bucket.DeleteAsync(key).GetAwaiter().GetResult();
        DiscardStaged();
    }

    /// <summary>The transaction did not commit: nothing it wrote may stay.</summary>
    public void Abandon()
    {
        // After the commit a failed move leaves its pending file or journal row for the repair at the next start.
        if (_committed) return;
        foreach (var (pending, _) in _puts) bucket.Discard(pending);
        foreach (var file in _journaled.Where(f => f.StagedPath is not null)) bucket.Discard(file.StagedPath!);
        _puts.Clear();
        _journaled.Clear();
        _deletes.Clear();
        DiscardStaged();
    }

    private void Place(JournaledFile file)
    {
        if (file.StagedPath is { } staged) bucket.Commit(staged, file.Key);
        else bucket.Place(file.Key, file.Content);
    }

    private IEnumerable<string> Keys() => _puts.Select(p => p.Key).Concat(_journaled.Select(j => j.Key)).Concat(_deletes);

    private void DiscardStaged()
    {
        lock (_staged)
        {
            foreach (var staged in _staged) bucket.Discard(staged.TemporaryPath);
            _staged.Clear();
        }
    }

    private static int Stripe(string key) => (int)((uint)StringComparer.Ordinal.GetHashCode(key) % (uint)_stripes.Length);
}

/// <summary>
/// Content whose durability rides on its journal row, until the file under its key has been flushed; written ahead at
/// <see cref="StagedPath"/> when not null. The row keeps it <see cref="Packed"/>: ghosts and track files shrink several times.
/// </summary>
public sealed record JournaledFile(string JournalId, string Key, long Version, byte[] Content, byte[] Packed, string? StagedPath)
{
    public static byte[] Pack(ReadOnlySpan<byte> content)
    {
        using var packed = new MemoryStream(content.Length / 4);
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest)) zlib.Write(content);
        return packed.ToArray();
    }

    public static byte[] Unpack(byte[] packed)
    {
        using var zlib = new System.IO.Compression.ZLibStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        using var content = new MemoryStream(packed.Length * 4);
        zlib.CopyTo(content);
        return content.ToArray();
    }
}
