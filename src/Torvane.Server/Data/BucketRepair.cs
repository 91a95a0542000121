using System.Text.RegularExpressions;
using Dapper;
using Torvane.Server.Bucket;

namespace Torvane.Server.Data;

/// <summary>What the start-up repair of the bucket goes by: which version of a bucket key's row is committed, and whether it has a row at all.</summary>
public static partial class BucketRepair
{
    [GeneratedRegex("^(?:track/(?<track>[0-9a-f]{24})\\.json|track-thumbnail/(?:lg/)?(?<track>[0-9a-f]{24})\\.jpg|ghost/(?<entry>[0-9a-f]{24})\\.json)$")]
    private static partial Regex RowKey();

    /// <summary>
    /// Removes the files of tracks and entries that are gone: a crash between a delete's commit and the removal of its
    /// files leaves them, and nothing else would ever remove them. A file is listed before its row is looked for, and
    /// files are moved under their keys only after their row commits, so a file of a live row is never taken.
    /// </summary>
    public static async Task<int> SweepAsync(Database db, IContentBucket bucket)
    {
        var byTrack = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var byEntry = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var key in bucket.Keys())
        {
            var match = RowKey().Match(key);
            if (!match.Success) continue;
            var (owners, id) = match.Groups["track"].Success ? (byTrack, match.Groups["track"].Value) : (byEntry, match.Groups["entry"].Value);
            if (!owners.TryGetValue(id, out var keys)) owners[id] = keys = [];
            keys.Add(key);
        }
        var swept = 0;
        await using var connection = await db.OpenAsync();
        foreach (var (owners, query) in new[] { (byTrack, "SELECT id FROM tracks WHERE deleted = 0 AND "), (byEntry, "SELECT id FROM entries WHERE ") })
        {
            foreach (var ids in owners.Keys.Chunk(500))
            {
                var live = (await connection.QueryAsync<string>(query + db.Dialect.IsAnyOf("id", "ids"), new { ids })).ToHashSet(StringComparer.Ordinal);
                foreach (var gone in ids.Where(id => !live.Contains(id)))
                {
                    foreach (var key in owners[gone])
                    {
                        await bucket.DeleteAsync(key);
                        swept++;
                    }
                }
            }
        }
        return swept;
    }

    public static async Task<long?> CommittedVersionAsync(Database db, string key)
    {
        var match = RowKey().Match(key);
        if (!match.Success) return null;
        await using var connection = await db.OpenAsync();
        return match.Groups["track"].Success
            ? await connection.ExecuteScalarAsync<long?>("SELECT version FROM tracks WHERE id = @id AND deleted = 0", new { id = match.Groups["track"].Value })
            : await connection.ExecuteScalarAsync<long?>("SELECT version FROM entries WHERE id = @id", new { id = match.Groups["entry"].Value });
    }
}
