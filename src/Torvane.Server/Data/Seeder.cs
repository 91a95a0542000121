/*
 * Fills a new database with sample tracks and keeps their pictures up to date on later starts.
 * SeedAsync needs the migrated tables and looks for a user with the role 'system'. Without one, it
 * inserts that account and a track per readable sample file in a single write, together with the
 * track files and thumbnails for the bucket. With one, it only replaces placeholder thumbnails, so
 * sample files added after the first start are not published. SetRoleAsync stands apart from
 * seeding and changes the role of an ordinary account.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Dapper;
using Torvane.Server.Bucket;

namespace Torvane.Server.Data;

/// <summary>
/// On first start, publishes and verifies the sample tracks under the system account, each with the
/// picture beside its file or a plain placeholder.
/// </summary>
public static class Seeder
{
    /// <summary>
    /// Used only when the account is created; later starts find it by role, so changing this does
    /// not rename the account in an existing database.
    /// </summary>
    public const string SYSTEM_USERNAME = "Torvane";

    public static async Task SeedAsync(Backend b, ILogger logger)
    {
        // No folder gives an empty list, and the system account is still created. Ordinal sorting
        // makes the processing order the same on every machine.
        var files = b.Options.SeedFolder is { } folder && Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToList()
            : [];
        // The block returns this connection before the write below begins.
        await using (var connection = await b.Db.OpenAsync())
        {
            // The account doubles as the mark that seeding is done. It is inserted in the same
            // transaction as the tracks, so it is not committed without them.
            if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE role = 'system'") > 0)
            {
                await RefreshPlaceholderThumbnailsAsync(b, connection, files, logger);
                return;
            }
        }
        var now = b.NowMs;
        var systemId = b.NewId();
        // Made once and shared by the samples without a picture. The large size must match the one
        // in RefreshPlaceholderThumbnailsAsync, which recognises a placeholder by comparing bytes.
        var placeholderLarge = Thumbnails.Placeholder(512, 288);
        var placeholderSmall = Thumbnails.Placeholder(Thumbnails.SMALL_WIDTH, 108);
        // Collects the files during the delegate and is handed to WriteAsync with it, so rows and
        // bucket files belong to one write.
        var bucketFiles = new BucketWrites(b.Bucket);
        await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // Must come before the tracks, whose user_id references this row.
            await connection.ExecuteAsync(
                """
                INSERT INTO users (id, username, username_lower, email, email_lower, role, xp, money, ostrel_id, created_at, last_multiplayer_reward_at)
                VALUES (@systemId, @name, @lower, NULL, NULL, 'system', 0, 0, NULL, @now, 0)
                """, new { systemId, name = SYSTEM_USERNAME, lower = SYSTEM_USERNAME.ToLowerInvariant(), now }, transaction);
            foreach (var file in files)
            {
                // A null result does not match the pattern, so an unreadable sample is skipped and
                // the rest still go in.
                if (await ReadSampleAsync(file, logger) is not var (name, laps, pieces, count)) continue;
                var id = b.NewId();
                // Version 0 here has to agree with the version in the track file and in the bucket
                // puts below.
                await connection.ExecuteAsync(
                    """
                    INSERT INTO tracks (id, user_id, name, is_public, verified, auto_verify, version, editor_version, laps_count, piece_count,
                        plays, wins, upvotes, downvotes, hot, camera_pos, screenshot_cam_pos, created_at, updated_at, published_at, verified_at, deleted)
                    VALUES (@id, @systemId, @name, 1, 1, 1, 0, 1, @laps, @count, 0, 0, 0, 0, 0, NULL, NULL, @now, @now, @now, @now, 0)
                    """, new { id, systemId, name, laps, count, now }, transaction);
                // Replaces the 0 just inserted. With no votes, wins or plays the score part is 0,
                // leaving only the publication time: 1,800,000,000,000 ms / 1000 / 45000 = 40000.
                await TrackStore.RefreshHotAsync(connection, transaction, id);
                // The id and name are serialized so that quotes and backslashes are escaped;
                // pieces is already JSON text and goes in as it is.
                var json = $"{{\"_id\":{JsonSerializer.Serialize(id)},\"name\":{JsonSerializer.Serialize(name)},\"version\":0,\"lapsCount\":{laps},\"trackPieces\":{pieces}}}";
                bucketFiles.Put(BucketKeys.TrackFile(id), 0, Encoding.UTF8.GetBytes(json));
                // Both sizes come from the picture or both from the placeholder, never one of
                // each.
                var (large, small) = await SampleThumbnailsAsync(b, file, logger) ?? (placeholderLarge, placeholderSmall);
                bucketFiles.Put(BucketKeys.LargeThumbnail(id), 0, large);
                bucketFiles.Put(BucketKeys.SmallThumbnail(id), 0, small);
                logger.LogInformation("Sample track {Name} published as {Id}", name, id);
            }
            return 0;
        }, bucketFiles);
    }

    /// <summary>
    /// Returns null only for bad JSON or a bad lapsCount; a file that cannot be read throws to the
    /// caller.
    /// </summary>
    private static async Task<(string Name, int Laps, string Pieces, int Count)?> ReadSampleAsync(string file, ILogger logger)
    {
        try
        {
            using var doc = JsonDocument.Parse(await File.ReadAllBytesAsync(file));
            var root = doc.RootElement;
            // TryGetProperty on a non-object throws InvalidOperationException, which the catch
            // below would not take.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a track file is one JSON object");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(file);
            // Missing gives 0 and whole numbers are clamped, so 9 becomes 5 and -1 becomes 0; 2.5
            // or "3" rejects the whole file.
            var laps = !root.TryGetProperty("lapsCount", out var l) ? 0
                : l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out var li) ? Math.Clamp(li, 0, 5)
                : throw new JsonException("lapsCount is not a whole number");
            // The default element has the kind Undefined, so missing or non-array pieces end up as
            // "[]" with a count of 0.
            var array = root.TryGetProperty("trackPieces", out var p) && p.ValueKind == JsonValueKind.Array ? p : default;
            return (name,
                laps,
                array.ValueKind == JsonValueKind.Array ? array.GetRawText() : "[]",
                array.ValueKind == JsonValueKind.Array ? array.GetArrayLength() : 0);
        }
        catch (JsonException e)
        {
            logger.LogError("Sample track {File} skipped: {Message}", Path.GetFileName(file), e.Message);
            return null;
        }
    }

    // Data folders seeded before the samples had pictures still show the plain placeholder. A sample
    // thumbnail that is exactly the placeholder is replaced by the picture now beside its file; any other
    // picture is left alone.
    private static async Task RefreshPlaceholderThumbnailsAsync(Backend b, DbConnection connection, List<string> files, ILogger logger)
    {
        // The test relies on Placeholder giving the same bytes for the same size as when the track
        // was seeded.
        var placeholder = Thumbnails.Placeholder(512, 288);
        foreach (var file in files)
        {
            // Looking for the picture first avoids parsing samples that have none.
            if (!File.Exists(Path.ChangeExtension(file, ".jpg")) || await ReadSampleAsync(file, logger) is not var (name, _, _, _)) continue;
            // Nothing stored links a track to its sample file, so the name is the key; two samples
            // with one name both match.
            var ids = await connection.QueryAsync<string>(
                "SELECT t.id FROM tracks t JOIN users u ON u.id = t.user_id WHERE u.role = 'system' AND t.name = @name AND t.deleted = 0",
                new { name });
            foreach (var id in ids)
            {
                // A thumbnail missing from the bucket gives null and is filled in like a
                // placeholder.
                var stored = b.Bucket.Locate(BucketKeys.LargeThumbnail(id)) is { } path ? await File.ReadAllBytesAsync(path) : null;
                if (stored is not null && !stored.AsSpan().SequenceEqual(placeholder)) continue;
                // The picture belongs to the file, not the track, so if it is unusable the other
                // ids would fail too. Loading it here means it is decoded only when a track needs
                // it.
                if (await SampleThumbnailsAsync(b, file, logger) is not var (large, small)) break;
                // Once this is stored, the comparison above no longer matches, so the next start
                // leaves the track alone.
                await b.Bucket.PutAsync(BucketKeys.LargeThumbnail(id), large);
                await b.Bucket.PutAsync(BucketKeys.SmallThumbnail(id), small);
                logger.LogInformation("Sample track {Name} ({Id}) now has its picture", name, id);
            }
        }
    }

    // A sample may come with its picture as a JPEG of the same name; it is checked like an upload.
    private static async Task<(byte[] Large, byte[] Small)?> SampleThumbnailsAsync(Backend b, string trackFile, ILogger logger)
    {
        // Null means no picture or an unusable one: SeedAsync then takes the placeholders, and the
        // refresh leaves the file's tracks as they are.
        var picture = Path.ChangeExtension(trackFile, ".jpg");
        if (!File.Exists(picture)) return null;
        var jpeg = await File.ReadAllBytesAsync(picture);
        // The length is checked first, so an oversized file is never decoded.
        if (jpeg.Length > b.Limits.MaxImageBytes || !Thumbnails.TryDecode(jpeg, b.Limits.MaxImageEdge, out var decoded))
        {
            logger.LogError("Sample thumbnail {File} is not a usable JPEG; the placeholder is used", Path.GetFileName(picture));
            return null;
        }
        // The large picture is the file's own bytes, neither resized nor encoded again; only the
        // small one is made from the decoded image.
        return (jpeg, Thumbnails.MakeSmall(decoded!));
    }

    /// <summary>Sets an account's role; false when no account has that name.</summary>
    public static async Task<bool> SetRoleAsync(Database db, string username, string role)
    {
        // A write like any other, so a running server's kept callers see the new role at once.
        return await db.WriteAsync((connection, transaction) => connection.ExecuteAsync(
            "UPDATE users SET role = @role WHERE username_lower = @lower AND role <> 'system'",
            new { role, lower = username.ToLowerInvariant() }, transaction)) > 0;
    }
}
