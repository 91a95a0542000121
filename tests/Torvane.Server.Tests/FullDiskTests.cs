using System.Diagnostics;
using System.Net;

namespace Torvane.Server.Tests;

/// <summary>
/// A data folder on a small file system of its own (a tmpfs, which needs the right to mount; skipped without it):
/// when it fills up, writes are answered 507 and the server serves again once there is room.
/// </summary>
public abstract class FullDiskTests(ServerFixture fixture) : ServerTests(fixture), IDisposable
{
    private readonly string _mount = Directory.CreateTempSubdirectory("torvane-full-disk-").FullName;
    private bool _mounted;

    public void Dispose()
    {
        if (_mounted) Run("umount", "-l", _mount);
        Directory.Delete(_mount, recursive: true);
    }

    private static int Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [SkippableFact]
    public async Task A_full_disk_answers_writes_with_507_and_never_500()
    {
        Skip.If(Fixture.SkipReason is not null, Fixture.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=6m", "tmpfs", _mount) == 0, "cannot mount a small file system here");
        _mounted = true;
        var data = Path.Combine(_mount, "data");
        await using var server = new FixtureLifetime(await ServerFixture.StartLikeAsync(Fixture, o =>
        {
            o.DataDir = data;
            o.Bucket.LocalFolder = Path.Combine(data, "bucket");
        }));
        var api = server.Fixture.Api!;
        var author = await api.CreateAccountAsync();
        var racer = await api.CreateAccountAsync();
        var trackId = await api.NewTrackAsync(author);

        var filler = Path.Combine(_mount, "filler");
        await using (var fill = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[64 * 1024];
            try
            {
                while (true) fill.Write(block);
            }
            catch (IOException)
            {
                // The file system is full.
            }
        }

        var save = await api.SaveAsync(author, TestApi.TrackJson(), TestApi.Jpeg(640, 360));
        var finish = await api.FinishAsync(racer, trackId, 25f);
        Assert.Equal((HttpStatusCode.InsufficientStorage, "insufficient storage"), (save.Status, save.Body));
        Assert.Equal((HttpStatusCode.InsufficientStorage, "insufficient storage"), (finish.Status, finish.Body));
        Assert.Equal(0, (await api.GetAsync("/track/" + trackId)).Ok().Json.GetProperty("leaderboardTotalCount").GetInt32());

        File.Delete(filler);
        (await api.FinishAsync(racer, trackId, 25f)).Ok();
        (await api.SaveAsync(author, TestApi.TrackJson())).Ok();
    }
}

/// <summary>Stops a server of a test's own at the end of the test.</summary>
public sealed class FixtureLifetime(ServerFixture fixture) : IAsyncDisposable
{
    public ServerFixture Fixture { get; } = fixture;

    public async ValueTask DisposeAsync() => await Fixture.DisposeAsync();
}

public sealed class FullDiskTestsSqlite(SqliteServer server) : FullDiskTests(server), IClassFixture<SqliteServer>;

public sealed class FullDiskTestsPostgres(PostgresServer server) : FullDiskTests(server), IClassFixture<PostgresServer>;
