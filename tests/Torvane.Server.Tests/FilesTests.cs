/*
 * Checks the permissions of what the server writes to its data folder, and that the bucket serves
 * nothing reached through a link leading outside it. Both cases first make the server write real
 * files through the API and then look at the folder directly. They are skipped on Windows and run
 * on both storages.
 */
using System.Net;

namespace Torvane.Server.Tests;

/// <summary>What the server leaves on disk: owner-only folders and files, and a bucket that stays inside its folder.</summary>
public abstract class FilesTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// The owner needs the execute bit to enter a folder. The modes are compared for equality, so
    /// any right for group or others fails the check.
    /// </summary>
    private const UnixFileMode FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_database_outbox_and_bucket_are_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX file modes");
        var who = await Api.CreateAccountAsync();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", who.Token, ("email", "owner.only@example.com"))).Ok();
        // The code request and this track make the server write to the outbox and the bucket.
        // Assert.All passes on an empty list, so the checks below mean something only after these
        // calls.
        var id = await Api.NewTrackAsync(who);

        var data = Fixture.DataDir;
        Assert.Equal(FOLDER, File.GetUnixFileMode(data));
        Assert.Equal(FOLDER, File.GetUnixFileMode(Path.Combine(data, "outbox")));
        Assert.All(Directory.GetFiles(Path.Combine(data, "outbox")), f => Assert.Equal(FILE, File.GetUnixFileMode(f)));
        Assert.Equal(FOLDER, File.GetUnixFileMode(Path.Combine(data, "bucket")));
        Assert.Equal(FILE, File.GetUnixFileMode(Path.Combine(data, "bucket", "track", id + ".json")));
        // Only SQLite keeps its database in the data folder. The pattern also takes in the side
        // files that SQLite puts next to it.
        if (Fixture is SqliteServer)
        {
            Assert.All(Directory.GetFiles(data, "torvane.db*"), f => Assert.Equal(FILE, File.GetUnixFileMode(f)));
        }
    }

    [SkippableFact]
    public async Task The_bucket_does_not_follow_links_out_of_its_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        var who = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(who);
        var bucket = Path.Combine(Fixture.DataDir, "bucket");
        var outside = Directory.CreateTempSubdirectory("torvane-outside-").FullName;
        try
        {
            // The target exists and can be read, so a refusal below is due to the link and not to
            // a missing file.
            await File.WriteAllTextAsync(Path.Combine(outside, "secret.json"), "{\"secret\": true}");
            File.CreateSymbolicLink(Path.Combine(bucket, "track", "secret.json"), Path.Combine(outside, "secret.json"));
            // Here the link is a folder in the middle of the path, so looking at the last part of
            // the path alone would not find it.
            Directory.CreateSymbolicLink(Path.Combine(bucket, "track", "elsewhere"), outside);
            // A link that stays inside the folder is only another name for a bucket file.
            File.CreateSymbolicLink(Path.Combine(bucket, "track", "alias.json"), Path.Combine(bucket, "track", id + ".json"));

            Assert.Null(await Api.GetBytesAsync("/bucket/track/secret.json"));
            Assert.Null(await Api.GetBytesAsync("/bucket/track/elsewhere/secret.json"));
            // Shows that links are judged by where they lead and not refused as such.
            Assert.NotNull(await Api.GetBytesAsync("/bucket/track/alias.json"));
            Assert.Equal(HttpStatusCode.BadRequest, (await Api.GetAsync("/bucket/track/secret.json")).Status);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}

public sealed class FilesTestsSqlite(SqliteServer server) : FilesTests(server), IClassFixture<SqliteServer>;

public sealed class FilesTestsPostgres(PostgresServer server) : FilesTests(server), IClassFixture<PostgresServer>;
