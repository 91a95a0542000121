namespace Torvane.Server.Bucket;

/// <summary>
/// The bucket changes of one write transaction: files named after their row's new version while it runs, moved under
/// their keys (and deletions done) only once it has committed, and thrown away when it rolls back.
/// </summary>
public sealed class BucketWrites(IContentBucket bucket)
{
    // Commit and file moves of transactions touching the same key run one after another, so a later version is never
    // overwritten by an earlier one that committed first but moved its file last.
    private static readonly SemaphoreSlim[] _stripes = [.. Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1))];

    // After a batch commit the moves are queued per stripe in commit order and done off the single writer: replacing a
    // file costs the file system far more than the writer's own work.
    private static readonly Task[] _moveTails = [.. Enumerable.Range(0, 64).Select(_ => Task.CompletedTask)];

    private readonly List<(string Pending, string Key)> _puts = [];
    private readonly List<string> _deletes = [];
    private readonly List<StagedFile> _staged = [];
    private bool _committed;

    public bool IsEmpty => _puts.Count == 0 && _deletes.Count == 0;

    /// <summary>Writes content outside the transaction; it is dropped unless <see cref="Put(StagedFile, string, long)"/> binds it.</summary>
    public async Task<StagedFile> StageAsync(ReadOnlyMemory<byte> content)
    {
        var staged = await bucket.StageAsync(content);
        lock (_staged) _staged.Add(staged);
        return staged;
    }

    public void Put(StagedFile staged, string key, long version)
    {
        _puts.Add((bucket.Bind(staged, key, version), key));
        lock (_staged) _staged.Remove(staged);
    }

    public void Put(string key, long version, ReadOnlySpan<byte> content) => _puts.Add((bucket.WritePending(key, version, content), key));

    public void Delete(string key) => _deletes.Add(key);

    /// <summary>Runs <paramref name="commit"/> and then moves the files, holding the keys' turns throughout.</summary>
    public async Task CommitAsync(Func<Task> commit)
    {
        var stripes = _puts.Select(p => p.Key).Concat(_deletes).Select(Stripe).Distinct().Order().ToList();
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
        var steps = new List<Task>(_puts.Count + _deletes.Count);
        foreach (var (pending, key) in _puts) steps.Add(Queue(key, () => bucket.Commit(pending, key)));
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
        foreach (var key in _deletes) bucket.DeleteAsync(key).GetAwaiter().GetResult();
        DiscardStaged();
    }

    /// <summary>The transaction did not commit: nothing it wrote may stay.</summary>
    public void Abandon()
    {
        // After the commit a failed move leaves its pending file for the repair at the next start.
        if (_committed) return;
        foreach (var (pending, _) in _puts) bucket.Discard(pending);
        _puts.Clear();
        _deletes.Clear();
        DiscardStaged();
    }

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
