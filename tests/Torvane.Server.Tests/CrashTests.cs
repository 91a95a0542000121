/*
 * Runs the server as a separate process, kills it with SIGKILL, starts it again on the same data
 * folder and storage, and compares what it serves with what it had acknowledged. The cases cover a
 * burst of saves and finishes, a burst of deletes, and files that never reached the disk.
 * StorageArgumentsAsync prepares the storage once per case, and its result must be passed to both
 * starts. Requests cut off by the kill come back from Try as null, which ends the loop that sent
 * them. DisposeAsync then removes the folders and any Postgres database made for the case.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Npgsql;

namespace Torvane.Server.Tests;

/// <summary>A server killed outright in the middle of saves and finishes keeps every write it acknowledged, with files that match their rows.</summary>
public sealed class CrashTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every case gets a folder of its own.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "torvane-server-crash", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set only once a case is about to create a Postgres database; null tells DisposeAsync that
    /// there is none to drop.
    /// </summary>
    private string? _database;

    private static string? Postgres => Environment.GetEnvironmentVariable("TORVANE_TEST_POSTGRES");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_database is not null)
        {
            // Pooled connections of this process would keep the database in use. FORCE in the
            // statement below ends sessions that others still hold on it.
            NpgsqlConnection.ClearAllPools();
            // Connects with the unchanged connection string, because Postgres does not drop the
            // database a session is connected to.
            await using var c = new NpgsqlConnection(Postgres);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        // Only the delete case creates the "-seed" folder. Deleting a missing folder throws
        // DirectoryNotFoundException, which is an IOException and is swallowed below.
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

    /// <summary>
    /// Returns the extra command-line arguments that select the storage. Call it once per case: a
    /// second call would create another, empty database and make DisposeAsync forget the first.
    /// </summary>
    private async Task<string[]> StorageArgumentsAsync(string storage)
    {
        if (storage == "sqlite") return [];
        Skip.If(string.IsNullOrEmpty(Postgres), "TORVANE_TEST_POSTGRES is not set");
        // A database name cannot be sent as a parameter, so it goes into the SQL text. Lower-case
        // letters, digits and underscores need no quoting there.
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
        // Written only after an OK reply. A racer without an entry had no finish acknowledged and
        // is left out of the check after the restart.
        var lastFinish = new ConcurrentDictionary<string, float>();
        using (var server = await ServerProcess.StartAsync(_dataDir, storageArgs))
        using (var api = new TestApi(server.Url))
        {
            for (var i = 0; i < 4; i++)
            {
                var author = await api.CreateAccountAsync();
                // The number in the name and the shade of the picture always belong to the same
                // save, so the row, the track file and the thumbnail can later be checked against
                // each other.
                savedTracks.Add((author, (await api.SaveAsync(author, TestApi.TrackJson(name: "Save 0", isPublic: false), TestApi.Jpeg(shade: 0))).Ok().Body));
                racers.Add(await api.CreateAccountAsync());
            }
            raced = await api.NewTrackAsync(await api.CreateAccountAsync());

            var acknowledged = 0;
            // Without this option, the loop that sets the result could run the rest of the test,
            // kill included, inside its own call.
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var stop = new CancellationTokenSource();
            // Sends save k only after save k-1 was answered, so the last k recorded is also the
            // highest one acknowledged. The first failed or missing reply ends the loop.
            async Task SaveLoop(Account author, string id)
            {
                for (var k = 1; !stop.IsCancellationRequested; k++)
                {
                    var reply = await Try(() => api.SaveAsync(author, TestApi.TrackJson(id, name: "Save " + k, isPublic: false), TestApi.Jpeg(shade: (byte)k), existingId: id));
                    if (reply?.Status != System.Net.HttpStatusCode.OK) return;
                    lastSave[id] = k;
                    // Interlocked.Increment hands each count to one caller only, so exactly one of
                    // the eight loops sees 40 and releases the kill.
                    if (Interlocked.Increment(ref acknowledged) == 40) enough.TrySetResult();
                }
            }
            async Task FinishLoop(Account racer)
            {
                for (var k = 0; !stop.IsCancellationRequested; k++)
                {
                    // Each run is one second faster than the one before (200, 199, 198), so the
                    // last acknowledged finish is also the racer's best.
                    var time = 200f - k;
                    var reply = await Try(() => api.FinishAsync(racer, raced, time));
                    if (reply?.Status != System.Net.HttpStatusCode.OK) return;
                    lastFinish[racer.Id] = time;
                    if (Interlocked.Increment(ref acknowledged) == 40) enough.TrySetResult();
                }
            }
            // ToList starts all eight loops at once; a lazy sequence would not start them until
            // WhenAll, and the wait below would time out.
            var loops = savedTracks.Select(t => SaveLoop(t.Author, t.Id)).Concat(racers.Select(FinishLoop)).ToList();
            await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // SIGKILL cannot be handled, so the server gets no chance to finish or tidy up. The
            // loops are stopped only afterwards, so that requests are still under way when it
            // dies.
            server.Signal(ServerProcess.SIGKILL);
            stop.Cancel();
            // After this no loop is left to change lastSave or lastFinish.
            await Task.WhenAll(loops);
        }

        using var restarted = await ServerProcess.StartAsync(_dataDir, storageArgs);
        using var check = new TestApi(restarted.Url);
        foreach (var (author, id) in savedTracks)
        {
            var record = (await check.GetAsync("/track/" + id, author.Token)).Ok().Json;
            var name = record.GetProperty("name").GetString()!;
            var saved = int.Parse(name["Save ".Length..], CultureInfo.InvariantCulture);
            // The row may be ahead of the last acknowledged save, because a save can be committed
            // and its reply lost. With save 17 acknowledged, a row at 17 or 18 passes and one at
            // 16 is a lost write.
            Assert.True(saved >= lastSave.GetValueOrDefault(id), $"{id}: row at {name}, save {lastSave[id]} was acknowledged");
            var file = JsonDocument.Parse((await check.GetBytesAsync($"/bucket/track/{id}.json"))!).RootElement;
            Assert.Equal((name, record.GetProperty("version").GetInt64()), (file.GetProperty("name").GetString()!, file.GetProperty("version").GetInt64()));
            // The cast wraps at 256 here just as in SaveLoop, so save 257 is compared with shade
            // 1.
            Assert.Equal(TestApi.Jpeg(shade: (byte)saved), await check.GetBytesAsync($"/bucket/track-thumbnail/lg/{id}.jpg"));
        }
        var board = (await check.GetAsync("/track/" + raced)).Ok().Json.GetProperty("leaderboard").EnumerateArray().ToList();
        foreach (var racer in racers.Where(r => lastFinish.ContainsKey(r.Id)))
        {
            var entry = board.Single(e => e.GetProperty("user").GetProperty("_id").GetString() == racer.Id);
            var time = entry.GetProperty("time").GetSingle();
            // Lower is better: with 170 acknowledged, a row at 169 comes from a finish whose reply
            // was lost, while 171 means that an acknowledged one is gone.
            Assert.True(time <= lastFinish[racer.Id], $"{racer.Id}: {time} s kept, {lastFinish[racer.Id]} s acknowledged");
            var ghost = JsonDocument.Parse((await check.GetBytesAsync($"/bucket/ghost/{entry.GetProperty("_id").GetString()}.json"))!).RootElement;
            // The ghost file is found by the entry's id and must describe the very run that the
            // row keeps.
            Assert.Equal(TestApi.FinishTimeString(time), ghost.GetProperty("finishTimeString").GetString());
        }
        // Whatever the kill interrupted, the restarted server must leave no file with these
        // endings in the bucket.
        Assert.DoesNotContain(Directory.EnumerateFiles(bucket, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".pending", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Killed_during_deletes_the_files_of_deleted_tracks_are_swept_at_start_and_live_ones_kept(string storage)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        var storageArgs = await StorageArgumentsAsync(storage);
        var bucket = Path.Combine(_dataDir, "bucket");
        // Lies beside the data folder and not in it, so the copies are out of reach of the
        // server's sweep.
        var aside = Path.Combine(_dataDir + "-seed", "aside");
        var tracks = new List<string>();
        var ghosts = new Dictionary<string, string>();
        Account author;
        var deleted = new ConcurrentBag<string>();
        // Lists the four files of a track as paths relative to the bucket. The track's ghost id
        // must already be in the dictionary, or the lookup throws.
        string[] FilesOf(string track) => [$"track/{track}.json", $"track-thumbnail/{track}.jpg", $"track-thumbnail/lg/{track}.jpg", $"ghost/{ghosts[track]}.json"];
        using (var server = await ServerProcess.StartAsync(_dataDir, storageArgs))
        using (var api = new TestApi(server.Url))
        {
            author = await api.CreateAccountAsync();
            var racer = await api.CreateAccountAsync();
            for (var i = 0; i < 8; i++)
            {
                var track = await api.NewTrackAsync(author);
                tracks.Add(track);
                ghosts[track] = (await api.FinishAsync(racer, track, 30f)).Ok().Json.GetProperty("entries")[0].GetProperty("_id").GetString()!;
                foreach (var key in FilesOf(track))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(aside, key))!);
                    File.Copy(Path.Combine(bucket, key), Path.Combine(aside, key));
                }
            }
            File.WriteAllText(Path.Combine(bucket, "notes.txt"), "not a row's file");

            var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The first two tracks are never deleted, so there are live files that the sweep must
            // leave alone. The other six are deleted at the same time.
            var deletes = tracks.Skip(2).Select(async track =>
            {
                if ((await Try(() => api.SendAsync(HttpMethod.Delete, "/track/" + track, author.Token)))?.Status != System.Net.HttpStatusCode.OK) return;
                deleted.Add(track);
                first.TrySetResult();
            }).ToList();
            // The kill follows the first acknowledged delete, when the other five may be at any
            // stage.
            await first.Task.WaitAsync(TimeSpan.FromSeconds(30));
            server.Signal(ServerProcess.SIGKILL);
            await Task.WhenAll(deletes);
        }
        // What a crash after a delete's commit and before its file removals leaves: every file of the deleted tracks.
        foreach (var key in deleted.SelectMany(FilesOf))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(bucket, key))!);
            // Overwrites because the kill may have come before some of these files were removed.
            File.Copy(Path.Combine(aside, key), Path.Combine(bucket, key), overwrite: true);
        }

        using var restarted = await ServerProcess.StartAsync(_dataDir, storageArgs);
        using var check = new TestApi(restarted.Url);
        foreach (var track in tracks)
        {
            // Asks the server which tracks exist. A delete whose reply was lost may have been
            // committed or not, and both outcomes are accepted as long as the files agree.
            var live = (await check.GetAsync("/track/" + track, author.Token)).Status == System.Net.HttpStatusCode.OK;
            Assert.False(deleted.Contains(track) && live, $"{track} was deleted and is back");
            foreach (var key in FilesOf(track))
            {
                // Checks both directions: a live track has all four files, a deleted one has none.
                Assert.True(File.Exists(Path.Combine(bucket, key)) == live, $"{key}: {(live ? "missing for a live track" : "left of a deleted track")}");
            }
        }
        Assert.True(File.Exists(Path.Combine(bucket, "notes.txt")), "a file of no row is not the sweep's to remove");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Files_not_yet_on_disk_when_the_server_died_are_written_again_from_the_journal(string storage)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        // No file is flushed before the kill, so none of them is known to be on the disk.
        string[] storageArgs = [.. await StorageArgumentsAsync(storage), "--bucket-flush-delay", "600000"];
        var bucket = Path.Combine(_dataDir, "bucket");
        Account author;
        string track;
        string ghost;
        using (var server = await ServerProcess.StartAsync(_dataDir, storageArgs))
        using (var api = new TestApi(server.Url))
        {
            author = await api.CreateAccountAsync();
            track = await api.NewTrackAsync(author);
            var racer = await api.CreateAccountAsync();
            (await api.SaveAsync(author, TestApi.TrackJson(track, name: "Saved again"), existingId: track)).Ok();
            ghost = (await api.FinishAsync(racer, track, 30f)).Ok().Json.GetProperty("entries")[0].GetProperty("_id").GetString()!;
            // Both the save and the finish were answered before the kill, so neither may be lost.
            server.Signal(ServerProcess.SIGKILL);
        }
        // What a power cut leaves of files that were never flushed.
        foreach (var key in new[] { $"ghost/{ghost}.json", $"track/{track}.json" }) File.WriteAllBytes(Path.Combine(bucket, key), []);

        using var restarted = await ServerProcess.StartAsync(_dataDir, storageArgs);
        using var check = new TestApi(restarted.Url);
        var file = JsonDocument.Parse((await check.GetBytesAsync($"/bucket/track/{track}.json"))!).RootElement;
        // The name tells the second save from the first: the file must come back in its latest
        // acknowledged state.
        Assert.Equal(("Saved again", 1L), (file.GetProperty("name").GetString(), file.GetProperty("version").GetInt64()));
        var run = JsonDocument.Parse((await check.GetBytesAsync($"/bucket/ghost/{ghost}.json"))!).RootElement;
        Assert.Equal("30", run.GetProperty("finishTimeString").GetString());
    }

    /// <summary>
    /// Turns a broken connection into null, as expected when the server dies in mid-request. Any
    /// HTTP answer is returned as it is, so callers still check the status; other exceptions pass
    /// through.
    /// </summary>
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
