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
public sealed class BucketJournal(Database db, TimeSpan flushDelay)
{
    private const int RETIRE_BATCH = 1024;

    // Four parameters a row, well inside what either database takes in one statement.
    private const int RECORD_CHUNK = 256;

    // Only the names: the content is on its way to disk and need not stay in memory.
    private readonly Channel<(IContentBucket Bucket, string JournalId, string Key)> _written =
        Channel.CreateUnbounded<(IContentBucket, string, string)>(new() { SingleReader = true });

    private readonly object _retirerLock = new();
    private Task? _retirer;

    /// <summary>Adds the journaled files of the writes to the transaction, after their work; one statement for many rows.</summary>
    public static async Task RecordAsync(DbConnection connection, DbTransaction transaction, IEnumerable<BucketWrites> writes)
    {
        foreach (var chunk in writes.SelectMany(w => w.Journaled).Chunk(RECORD_CHUNK))
        {
            var sql = new System.Text.StringBuilder("INSERT INTO bucket_journal (id, bucket_key, version, content) VALUES ");
            var parameters = new DynamicParameters();
            for (var i = 0; i < chunk.Length; i++)
            {
                var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(i == 0 ? "" : ", ").Append("(@i").Append(n).Append(", @k").Append(n).Append(", @v").Append(n).Append(", @c").Append(n).Append(')');
                parameters.Add("i" + n, chunk[i].JournalId);
                parameters.Add("k" + n, chunk[i].Key);
                parameters.Add("v" + n, chunk[i].Version);
                parameters.Add("c" + n, chunk[i].Packed);
            }
            await connection.ExecuteAsync(sql.ToString(), parameters, transaction);
        }
    }

    /// <summary>The transaction committed and its files are under their keys: their journal rows go once the files are flushed.</summary>
    public void Written(BucketWrites files)
    {
        if (files.Journaled.Count == 0) return;
        foreach (var file in files.Journaled)
        {
            // Refused only while closing: the row then stays, and the next start writes the file out again.
            if (!_written.Writer.TryWrite((files.Bucket, file.JournalId, file.Key))) return;
        }
        lock (_retirerLock)
        {
            _retirer ??= Task.Run(RetireAsync);
        }
    }

    private async Task RetireAsync()
    {
        var reader = _written.Reader;
        var batch = new List<(IContentBucket Bucket, string JournalId, string Key)>(RETIRE_BATCH);
        while (await reader.WaitToReadAsync())
        {
            // A short wait gathers more rows into one delete, and a file written again meanwhile is flushed once.
            await Task.Delay(flushDelay);
            while (batch.Count < RETIRE_BATCH && reader.TryRead(out var next)) batch.Add(next);
            try
            {
                foreach (var group in batch.GroupBy(w => w.Bucket)) group.Key.Flush([.. group.Select(w => w.Key).Distinct(StringComparer.Ordinal)]);
                await DropAsync(db, [.. batch.Select(w => w.JournalId)]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidBucketKeyException or DbException or ObjectDisposedException)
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
