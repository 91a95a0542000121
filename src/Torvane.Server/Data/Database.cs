using System.Data.Common;
using Dapper;
using Torvane.Server.Bucket;

namespace Torvane.Server.Data;

/// <summary>Opens connections of the configured dialect and runs the schema migrations.</summary>
public sealed class Database : IAsyncDisposable
{
    // Writes that arrive while one batch commits go into the next; one commit (one flush to disk) then serves them all.
    private const int MAX_BATCH = 128;

    private readonly System.Threading.Channels.Channel<QueuedWrite> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<QueuedWrite>(new() { SingleReader = true });

    private readonly object _writerLock = new();
    private Task? _writer;

    private long _generation;

    // Striped so it never grows; two tracks sharing a stripe only means one's change also retires what was read of the other.
    private readonly long[] _boards = new long[1024];

    private readonly BucketJournal _journal;

    /// <param name="bucketFlushDelay">How long journaled bucket files wait for their flush (<see cref="BucketOptions.FlushDelay"/>).</param>
    public Database(SqlDialect dialect, TimeSpan? bucketFlushDelay = null)
    {
        Dialect = dialect;
        _journal = new BucketJournal(this, bucketFlushDelay ?? new BucketOptions().FlushDelay);
    }

    public SqlDialect Dialect { get; }

    /// <summary>Raised after every committed write that may change what lists of tracks show (every write but a finish).</summary>
    public long Generation => Interlocked.Read(ref _generation);

    private long _accountGeneration;

    /// <summary>
    /// Raised after every committed write that may change an account or its tokens: every write but a finish and those
    /// that say they touch none (a vote), so a caller's account read since then is still right.
    /// </summary>
    public long AccountGeneration => Interlocked.Read(ref _accountGeneration);

    /// <summary>
    /// Raised after every finish on <paramref name="trackId"/> that may have changed its board, so what was read of the
    /// board before (a caller's place and best time) is known to be old. Writes other than finishes move <see cref="Generation"/>.
    /// </summary>
    public long BoardGeneration(string trackId) => Interlocked.Read(ref _boards[BoardStripe(trackId)]);

    private int BoardStripe(string trackId) => (int)((uint)StringComparer.Ordinal.GetHashCode(trackId) % (uint)_boards.Length);

    private void BoardChanged(string? trackId)
    {
        if (trackId is not null) Interlocked.Increment(ref _boards[BoardStripe(trackId)]);
    }

    private sealed class QueuedWrite(Func<DbConnection, DbTransaction, Task<object?>> work, BucketWrites? files, bool changesLists, bool changesAccounts, string? board)
    {
        public bool ChangesLists { get; } = changesLists;
        public bool ChangesAccounts { get; } = changesAccounts;
        public string? Board { get; } = board;
        public Func<DbConnection, DbTransaction, Task<object?>> Work { get; } = work;
        public BucketWrites? Files { get; } = files;
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result { get; set; }
    }

    public async Task<DbConnection> OpenAsync()
    {
        var connection = Dialect.CreateConnection();
        await connection.OpenAsync();
        await Dialect.OnOpenedAsync(connection);
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it; any exception rolls it back.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) => WriteAsync(work, null);

    /// <summary>
    /// A write that changes no track, user or vote row, only the board of <paramref name="trackId"/> (a finish) or none
    /// (the bucket journal), so cached track lists stay good.
    /// </summary>
    public Task<T> WriteEntriesAsync<T>(string? trackId, Func<DbConnection, DbTransaction, Task<T>> work, BucketWrites? files) =>
        WriteAsync(work, files, changesLists: false, changesAccounts: false, board: trackId);

    /// <summary>
    /// A write that is one command, whole by itself: where writers run at once it goes without a transaction of this
    /// process's making (PostgreSQL runs the statements of one command as one transaction), so what it locks is held only
    /// while the database works and never across a round trip. <paramref name="command"/> gets no transaction there.
    /// </summary>
    public async Task<T> WriteCommandAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> command, bool changesAccounts)
    {
        if (Dialect.SingleWriter) return await WriteAsync<T>((c, t) => command(c, t), null, changesLists: true, changesAccounts, board: null);
        await using var connection = await OpenAsync();
        var result = await command(connection, null);
        Committed(changesLists: true, changesAccounts);
        return result;
    }

    private void Committed(bool changesLists, bool changesAccounts)
    {
        if (changesLists) Interlocked.Increment(ref _generation);
        if (changesAccounts) Interlocked.Increment(ref _accountGeneration);
    }

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, Task{T}})"/>, with the bucket changes the work
    /// recorded in <paramref name="files"/> made after the commit, or thrown away when it does not commit.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, BucketWrites? files) => WriteAsync(work, files, changesLists: true, changesAccounts: true, board: null);

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, BucketWrites? files, bool changesLists, bool changesAccounts, string? board)
    {
        if (Dialect.SingleWriter)
        {
            // One writer at a time anyway: the writes are queued and committed in batches by one writer.
            var queued = new QueuedWrite(async (c, t) => await work(c, t), files, changesLists, changesAccounts, board);
            if (!_queue.Writer.TryWrite(queued)) throw new ObjectDisposedException(nameof(Database), "the database is closed");
            EnsureWriter();
            return (T)(await queued.Done.Task)!;
        }
        try
        {
            await using var connection = await OpenAsync();
            await using var transaction = await Dialect.BeginWriteAsync(connection);
            var result = await work(connection, transaction);
            if (files is null)
            {
                await transaction.CommitAsync();
            }
            else
            {
                await BucketJournal.RecordAsync(connection, transaction, [files]);
                await files.CommitAsync(() => transaction.CommitAsync());
                _journal.Written(files);
            }
            Committed(changesLists, changesAccounts);
            return result;
        }
        catch
        {
            files?.Abandon();
            throw;
        }
        finally
        {
            // Also when the answer is a failure: a commit whose acknowledgement was lost may still have changed the board.
            BoardChanged(board);
        }
    }

    private void EnsureWriter()
    {
        lock (_writerLock)
        {
            _writer ??= Task.Run(WriteBatchesAsync);
        }
    }

    private async Task WriteBatchesAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<QueuedWrite>(MAX_BATCH);
        // The writer keeps its own connection: as the only one that writes, its page cache stays valid between batches.
        DbConnection? connection = null;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (batch.Count < MAX_BATCH && reader.TryRead(out var next)) batch.Add(next);
                try
                {
                    connection ??= await OpenAsync();
                }
                catch (Exception e)
                {
                    foreach (var write in batch) write.Done.TrySetException(e);
                    batch.Clear();
                    continue;
                }
                await WriteBatchAsync(connection, batch);
                batch.Clear();
            }
        }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs each write of the batch inside a savepoint of one transaction: a write that throws is rolled back alone and
    /// gets its exception; the others commit together, then their bucket files are moved in the order they ran.
    /// </summary>
    private async Task WriteBatchAsync(DbConnection connection, List<QueuedWrite> batch)
    {
        var done = new List<QueuedWrite>(batch.Count);
        try
        {
            await using var transaction = await Dialect.BeginWriteAsync(connection);
            for (var i = 0; i < batch.Count; i++)
            {
                var write = batch[i];
                var savepoint = "w" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await transaction.SaveAsync(savepoint);
                try
                {
                    write.Result = await write.Work(connection, transaction);
                    await transaction.ReleaseAsync(savepoint);
                    done.Add(write);
                }
                catch (Exception e)
                {
                    await transaction.RollbackAsync(savepoint);
                    await transaction.ReleaseAsync(savepoint);
                    write.Files?.Abandon();
                    write.Done.TrySetException(e);
                }
            }
            // The contents of the writes that stay, in the same commit as their rows.
            await BucketJournal.RecordAsync(connection, transaction, done.Where(w => w.Files is not null).Select(w => w.Files!));
            await transaction.CommitAsync();
            Committed(done.Any(w => w.ChangesLists), done.Any(w => w.ChangesAccounts));
            foreach (var write in done) BoardChanged(write.Board);
        }
        catch (Exception e)
        {
            foreach (var write in done) BoardChanged(write.Board);
            foreach (var write in done)
            {
                write.Files?.Abandon();
                write.Done.TrySetException(e);
            }
            foreach (var write in batch) write.Done.TrySetException(e);
            return;
        }
        foreach (var write in done)
        {
            if (write.Files is not { IsEmpty: false } files)
            {
                write.Files?.Apply();
                write.Done.TrySetResult(write.Result);
                continue;
            }
            // Queued in commit order here; the write is answered once its files are in place.
            _ = files.ApplyInOrderAsync().ContinueWith(moved =>
            {
                if (moved.IsFaulted)
                {
                    write.Done.TrySetException(moved.Exception!.InnerExceptions);
                    return;
                }
                _journal.Written(files);
                write.Done.TrySetResult(write.Result);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Closes the pooled connections; on SQLite the last one to close folds the write-ahead log into the file.</summary>
    public async ValueTask DisposeAsync()
    {
        // The journal's last flushes drop their rows through the write queue, so it closes first.
        await _journal.CloseAsync();
        _queue.Writer.TryComplete();
        if (_writer is not null) await _writer;
        await Dialect.DisposeAsync();
    }

    public async Task MigrateAsync()
    {
        await using var connection = await OpenAsync();
        await Dialect.PrepareAsync(connection);
        await using var transaction = await Dialect.BeginWriteAsync(connection);
        await Dialect.LockForMigrationAsync(connection, transaction);
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: transaction);
        var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
        for (var i = (int)current; i < Schema.Migrations.Length; i++)
        {
            foreach (var statement in Schema.Migrations[i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                await connection.ExecuteAsync(statement, transaction: transaction);
            }
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = i + 1 }, transaction);
        }
        await transaction.CommitAsync();
    }
}
