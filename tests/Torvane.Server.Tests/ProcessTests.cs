using System.Diagnostics;
using System.Net;
using System.Text;

namespace Torvane.Server.Tests;

/// <summary>The dedicated executable under an operator's signals.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "torvane-server-process", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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

    [SkippableFact]
    public async Task SIGTERM_lets_the_request_in_flight_finish_closes_the_database_and_exits_0()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        using var server = await ServerProcess.StartAsync(_dataDir);
        using var api = new TestApi(server.Url);
        var author = await api.CreateAccountAsync();
        var racer = await api.CreateAccountAsync();
        var trackId = await api.NewTrackAsync(author);

        var release = new TaskCompletionSource();
        var body = new HeldBody(Encoding.UTF8.GetBytes(TestApi.GhostJson(trackId, racer.Id, 21.5f)), release.Task);
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var finish = api.SendAsync(HttpMethod.Post, $"/track/{trackId}/finish", racer.Token, body);
        await body.FirstHalfSent.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var stopping = Stopwatch.StartNew();
        server.Signal(ServerProcess.SIGTERM);
        // The stop has begun (new connections are refused) while the finish is still being sent.
        await server.WaitForLineAsync("Application is shutting down");
        release.SetResult();
        (await finish).Ok();

        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"stopped after {stopping.Elapsed}");
        // The database was closed: the last connection folded the write-ahead log back into the file.
        Assert.False(File.Exists(Path.Combine(_dataDir, "torvane.db-wal")));

        using var again = await ServerProcess.StartAsync(_dataDir);
        using var api2 = new TestApi(again.Url);
        var board = (await api2.GetAsync("/track/" + trackId)).Ok().Json;
        Assert.Equal(21.5f, board.GetProperty("leaderboard")[0].GetProperty("time").GetSingle());
    }

    [Theory]
    [InlineData("on", 2)]
    [InlineData("off", 5)]
    public async Task Rate_limits_are_command_line_settings_and_off_turns_them_off(string setting, int served)
    {
        var options = Program.ParseOptions(["--urls", "http://127.0.0.1:0", "--data", _dataDir, "--seed", _dataDir + "-seed", "--rate-limits", setting, "--requests-per-minute-per-token", "2"], 0);
        await using var host = await ServerHost.StartAsync(options);
        using var api = new TestApi(host.Url);
        var token = (await api.PostFormAsync("/auth/createAccount", null)).Ok().Json.GetProperty("token").GetString()!;
        var replies = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) replies.Add((await api.GetAsync("/auth/account", token)).Status);
        Assert.Equal(served, replies.Count(r => r == HttpStatusCode.OK));
        Assert.Throws<ArgumentException>(() => Program.ParseOptions(["--rate-limits", "sometimes"], 0));
    }
}
