using System.Text.RegularExpressions;
using Dapper;

namespace Torvane.Server.Data;

/// <summary>Which version of a bucket key's row is committed: what the start-up repair of the bucket keeps pending files by.</summary>
public static partial class BucketRepair
{
    [GeneratedRegex("^(?:track/(?<track>[0-9a-f]{24})\\.json|track-thumbnail/(?:lg/)?(?<track>[0-9a-f]{24})\\.jpg|ghost/(?<entry>[0-9a-f]{24})\\.json)$")]
    private static partial Regex RowKey();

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
