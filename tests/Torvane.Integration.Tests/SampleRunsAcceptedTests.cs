/*
 * Drives the game's own engine headless, steered by its autopilot, against a seeded backend and
 * checks that the server takes the runs. xUnit calls InitializeAsync before a test and
 * DisposeAsync after it, so each test has a backend of its own. A test reads track ids from that
 * backend, opens a race through Open, which signs in under a given user folder, and lets Drive run
 * the race to a result. Finished and Submitted are asserted separately, which tells a run that
 * never ended from one that was refused.
 */
using System.Numerics;
using System.Text.Json;
using Torvane.App;
using Torvane.Race;
using Xunit.Abstractions;

namespace Torvane.Integration.Tests;

/// <summary>
/// The backend checks every submitted run before its time counts; the game's own runs, driven by the real engine
/// headless, must pass that check on every sample track, also after a restart from a checkpoint.
/// </summary>
public sealed class SampleRunsAcceptedTests(ITestOutputHelper output) : IAsyncLifetime
{
    private SeededBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await SeededBackend.StartAsync("torvane-sample-runs-");

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task The_autopilots_run_on_every_sample_track_is_accepted_and_reaches_the_board()
    {
        var tracks = await _backend.VerifiedTracksAsync();
        // Pins the size of the seed, since both loops below would pass without testing anything on
        // an empty list.
        Assert.Equal(10, tracks.Count);
        foreach (var (name, id) in tracks)
        {
            using var race = Open(id, "user");
            race.UseAutopilot();
            var result = race.Drive(300f);
            var ghost = race.Manager!.FinishedGhost!;
            output.WriteLine($"{name}: {result.Time:F2} s, {ghost.snapshots.Count} samples, top {TopSpeed(ghost):F1} m/s");
            Assert.True(result.Finished, name + " was not finished");
            Assert.True(result.Submitted, name + " was refused");
        }

        using var http = new HttpClient();
        foreach (var (name, id) in tracks)
        {
            var record = JsonDocument.Parse(await http.GetStringAsync($"{_backend.Url}/track/{id}")).RootElement;
            // One player drove each track once, so a total of one shows that the accepted run was
            // stored, and stored on the right board.
            Assert.True(record.GetProperty("leaderboardTotalCount").GetInt32() == 1, name + " has no entry");
        }
    }

    [Fact]
    public async Task A_run_restarted_from_a_checkpoint_is_accepted()
    {
        var (_, id) = (await _backend.VerifiedTracksAsync()).Single(t => t.Name == "Sprint");
        using var race = Open(id, "restarter");
        race.UseAutopilot();
        var manager = race.Manager!;
        // Starts at -1 so that the first call that sees a checkpoint counts as 0; the restart
        // falls on 75, which is 1.5 s at 50 calls a second.
        int afterCheckpoint = -1;
        bool restarted = false;
        var result = race.Drive(300f, () =>
        {
            if (restarted || RaceManager.state != RaceSceneState.Racing || manager.lastCheckpointData is null)
            {
                return;
            }

            // A second and a half past the checkpoint, the player goes back to it.
            if (++afterCheckpoint == 75)
            {
                manager.menuManager!.Restart(false);
                race.UseAutopilot();
                restarted = true;
            }
        });
        // Without this the test would also pass on a run that never reached the restart.
        Assert.True(restarted);
        Assert.True(result.Finished);
        Assert.True(result.Submitted, "the restarted run was refused");
    }

    private OnlineRace Open(string trackId, string user)
    {
        var race = OnlineRace.Start(new OnlineRaceOptions { UserData = Path.Combine(_backend.Root, user), TrackId = trackId, Server = _backend.Url, Headless = true })!;
        Assert.Null(race.SignIn());
        Assert.Null(race.Open(trackId));
        return race;
    }

    private static float TopSpeed(GhostData ghost)
    {
        float top = 0;
        for (int i = 1; i < ghost.snapshots.Count; i++)
        {
            var (a, b) = (ghost.snapshots[i - 1], ghost.snapshots[i]);
            float dt = b.t - a.t;
            // Skips pairs with equal times, which would divide by zero; 1.2 m in 0.02 s gives 60
            // m/s.
            if (dt > 0)
            {
                top = MathF.Max(top, Vector3.Distance(new Vector3(a.p[0], a.p[1], a.p[2]), new Vector3(b.p[0], b.p[1], b.p[2])) / dt);
            }
        }

        return top;
    }
}
