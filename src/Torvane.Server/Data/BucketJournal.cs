using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Torvane.Server.Bucket;

namespace Torvane.Server.Data;

/// <summary>
/// Content of bucket files written by a transaction, kept in the database with the rows that point at it: one commit
/// makes both durable, however many writes share it, where flushing each file before its commit would cost a disk flush
/// apiece. The files are written after the commit without waiting for the disk; a row is dropped once its file has been
/// flushed (a few at a time, off every request), and the rows still there at start-up are written out again.
/// </summary>
public sealed class BucketJournal(Database db)
{
    private const int RETIRE_BATCH = 1024;
    private static readonly TimeSpan RETIRE_PAUSE = TimeSpan.FromMilliseconds(100);

    private readonly Channel<(IContentBucket Bucket, JournaledFile File)> _written =
        Channel.CreateUnbounded<(IContentBucket, JournaledFile)>(new() { SingleReader = true });

    private readonly object _retirerLock = new();
    private Task? _retirer;

    /// <summary>Adds the transaction's journaled files to it; runs inside the transaction, after its work.</summary>
    public static async Task RecordAsync(DbConnection connection, DbTransaction transaction, BucketWrites files)
    {
        foreach (var file in files.Journaled)
        {
            await connection.ExecuteAsync(
                "INSERT INTO bucket_journal (id, bucket_key, version, content) VALUES (@id, @key, @version, @content)",
                new { id = file.JournalId, key = file.Key, version = file.Version, content = file.Packed }, transaction);
        }
    }

    /// <summary>The transaction committed and its files are under their keys: their journal rows go once the files are flushed.</summary>
    public void Written(BucketWrites files)
    {
        if (files.Journaled.Count == 0) return;
        foreach (var file in files.Journaled)
        {
            // Refused only while closing: the row then stays, and the next start writes the file out again.
            if (!_written.Writer.TryWrite((files.Bucket, file))) return;
        }
        lock (_retirerLock)
        {
            _retirer ??= Task.Run(RetireAsync);
        }
    }

    private async Task RetireAsync()
    {
        var reader = _written.Reader;
        var batch = new List<(IContentBucket Bucket, JournaledFile File)>(RETIRE_BATCH);
        while (await reader.WaitToReadAsync())
        {
            // A short wait gathers more rows into one delete, and a file written again meanwhile is flushed once.
            await Task.Delay(RETIRE_PAUSE);
            while (batch.Count < RETIRE_BATCH && reader.TryRead(out var next)) batch.Add(next);
            try
            {
                foreach (var group in batch.GroupBy(w => w.Bucket)) group.Key.Flush([.. group.Select(w => w.File.Key).Distinct(StringComparer.Ordinal)]);
                await DropAsync(db, [.. batch.Select(w => w.File.JournalId)]);
            }
            catch (Exception e) when (e is IOException or DbException or ObjectDisposedException)
            {
                // Rows not dropped cost only space: the next start writes their files out again and drops them then.
            }
            batch.Clear();
        }
    }

    /// <summary>Flushes the files still waiting and drops their rows; later ones are refused and left to the next start.</summary>
    public async Task CloseAsync()
    {
        _written.Writer.TryComplete();
        Task? retirer;
        lock (_retirerLock) retirer = _retirer;
        if (retirer is not null) await retirer;
    }

    /// <summary>
    /// At start-up, before serving: the file of every journal row whose row committed that version is written out again
    /// and flushed (a crash may have come before it was on disk), then every journal row is dropped.
    /// </summary>
    public static async Task<int> ReplayAsync(Database db, IContentBucket bucket)
    {
        List<(string Id, string BucketKey, long Version)> rows;
        await using (var connection = await db.OpenAsync())
        {
            rows = (await connection.QueryAsync<(string, string, long)>("SELECT id, bucket_key, version FROM bucket_journal")).ToList();
        }
        if (rows.Count == 0) return 0;
        var replayed = new List<string>();
        foreach (var (id, key, version) in rows)
        {
            if (!BucketKeys.IsValid(key) || await BucketRepair.CommittedVersionAsync(db, key) != version) continue;
            await using var connection = await db.OpenAsync();
            var packed = await connection.ExecuteScalarAsync<byte[]>("SELECT content FROM bucket_journal WHERE id = @id", new { id });
            if (packed is null) continue;
            bucket.Place(key, JournaledFile.Unpack(packed));
            replayed.Add(key);
        }
        bucket.Flush(replayed);
        foreach (var chunk in rows.Select(r => r.Id).Chunk(RETIRE_BATCH)) await DropAsync(db, chunk);
        return replayed.Count;
    }

    private static Task<int> DropAsync(Database db, string[] ids) =>
        db.WriteEntriesAsync(null, (connection, transaction) =>
            connection.ExecuteAsync("DELETE FROM bucket_journal WHERE " + db.Dialect.IsAnyOf("id", "ids"), new { ids }, transaction), null);
}
