using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Npgsql;

namespace Torvane.Server.Tests;

/// <summary>A server killed outright in the middle of saves and finishes keeps every write it acknowledged, with files that match their rows.</summary>
public sealed class CrashTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "torvane-server-crash", Guid.NewGuid().ToString("N"));
    private string? _database;

    private static string? Postgres => Environment.GetEnvironmentVariable("TORVANE_TEST_POSTGRES");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(Postgres);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        foreach (var folder in new[] { _dataDir, _dataDir + "-seed" })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private async Task<string[]> StorageArgumentsAsync(string storage)
    {
        if (storage == "sqlite") return [];
        Skip.If(string.IsNullOrEmpty(Postgres), "TORVANE_TEST_POSTGRES is not set");
        _database = "torvane_crash_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(Postgres))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {_database}", c);
            await create.ExecuteNonQueryAsync();
        }
        return ["--postgres", new NpgsqlConnectionStringBuilder(Postgres) { Database = _database }.ToString()];
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Killed_during_a_burst_of_saves_and_finishes_every_acknowledged_write_is_there_and_files_match_rows(string storage)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        var storageArgs = await StorageArgumentsAsync(storage);
        var bucket = Path.Combine(_dataDir, "bucket");
        var savedTracks = new List<(Account Author, string Id)>();
        var racers = new List<Account>();
        string raced;

        // Each track is saved by one loop and each racer races in one loop, so "the last acknowledged" is well defined.
        var lastSave = new ConcurrentDictionary<string, int>();
        var lastFinish = new ConcurrentDictionary<string, float>();
        using (var server = await ServerProcess.StartAsync(_dataDir, storageArgs))
        using (var api = new TestApi(server.Url))
        {
            for (var i = 0; i < 4; i++)
            {
                var author = await api.CreateAccountAsync();
                savedTracks.Add((author, (await api.SaveAsync(author, TestApi.TrackJson(name: "Save 0", isPublic: false), TestApi.Jpeg(shade: 0))).Ok().Body));
                racers.Add(await api.CreateAccountAsync());
            }
            raced = await api.NewTrackAsync(await api.CreateAccountAsync());

            var acknowledged = 0;
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var stop = new CancellationTokenSource();
            async Task SaveLoop(Account author, string id)
            {
                for (var k = 1; !stop.IsCancellationRequested; k++)
                {
                    var reply = await Try(() => api.SaveAsync(author, TestApi.TrackJson(id, name: "Save " + k, isPublic: false), TestApi.Jpeg(shade: (byte)k), existingId: id));
                    if (reply?.Status != System.Net.HttpStatusCode.OK) return;
                    lastSave[id] = k;
                    if (Interlocked.Increment(ref acknowledged) == 40) enough.TrySetResult();
                }
            }
            async Task FinishLoop(Account racer)
            {
                for (var k = 0; !stop.IsCancellationRequested; k++)
                {
                    var time = 200f - k;
                    var reply = await Try(() => api.FinishAsync(racer, raced, time));
                    if (reply?.Status != System.Net.HttpStatusCode.OK) return;
                    lastFinish[racer.Id] = time;
                    if (Interlocked.Increment(ref acknowledged) == 40) enough.TrySetResult();
                }
            }
            var loops = savedTracks.Select(t => SaveLoop(t.Author, t.Id)).Concat(racers.Select(FinishLoop)).ToList();
            await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
            server.Signal(ServerProcess.SIGKILL);
            stop.Cancel();
            await Task.WhenAll(loops);
        }

        using var restarted = await ServerProcess.StartAsync(_dataDir, storageArgs);
        using var check = new TestApi(restarted.Url);
        foreach (var (author, id) in savedTracks)
        {
            var record = (await check.GetAsync("/track/" + id, author.Token)).Ok().Json;
            var name = record.GetProperty("name").GetString()!;
            var saved = int.Parse(name["Save ".Length..], CultureInfo.InvariantCulture);
            Assert.True(saved >= lastSave.GetValueOrDefault(id), $"{id}: row at {name}, save {lastSave[id]} was acknowledged");
            var file = JsonDocument.Parse((await check.GetBytesAsync($"/bucket/track/{id}.json"))!).RootElement;
            Assert.Equal((name, record.GetProperty("version").GetInt64()), (file.GetProperty("name").GetString()!, file.GetProperty("version").GetInt64()));
            Assert.Equal(TestApi.Jpeg(shade: (byte)saved), await check.GetBytesAsync($"/bucket/track-thumbnail/lg/{id}.jpg"));
        }
        var board = (await check.GetAsync("/track/" + raced)).Ok().Json.GetProperty("leaderboard").EnumerateArray().ToList();
        foreach (var racer in racers.Where(r => lastFinish.ContainsKey(r.Id)))
        {
            var entry = board.Single(e => e.GetProperty("user").GetProperty("_id").GetString() == racer.Id);
            var time = entry.GetProperty("time").GetSingle();
            Assert.True(time <= lastFinish[racer.Id], $"{racer.Id}: {time} s kept, {lastFinish[racer.Id]} s acknowledged");
            var ghost = JsonDocument.Parse((await check.GetBytesAsync($"/bucket/ghost/{entry.GetProperty("_id").GetString()}.json"))!).RootElement;
            Assert.Equal(TestApi.FinishTimeString(time), ghost.GetProperty("finishTimeString").GetString());
        }
        Assert.DoesNotContain(Directory.EnumerateFiles(bucket, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".pending", StringComparison.Ordinal));
    }

    private static async Task<Reply?> Try(Func<Task<Reply>> request)
    {
        try
        {
            return await request();
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }
}
