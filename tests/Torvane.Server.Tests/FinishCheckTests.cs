using System.Net;
using System.Numerics;

namespace Torvane.Server.Tests;

/// <summary>Runs that no car could have driven are refused before their time reaches a board.</summary>
public abstract class FinishCheckTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>Samples every 0.1 s of a car going along <paramref name="points"/> at an even speed, from race time 0.</summary>
    private static List<(Vector3 P, float T)> Along(float speed, params Vector3[] points)
    {
        var samples = new List<(Vector3, float)>();
        var legs = points.Zip(points.Skip(1)).ToList();
        var length = legs.Sum(l => Vector3.Distance(l.First, l.Second));
        for (var i = 0; i * 0.1f * speed <= length; i++)
        {
            var along = i * 0.1f * speed;
            foreach (var (from, to) in legs)
            {
                var leg = Vector3.Distance(from, to);
                if (along <= leg)
                {
                    samples.Add((Vector3.Lerp(from, to, along / leg), i * 0.1f));
                    break;
                }
                along -= leg;
            }
        }
        return samples;
    }

    public static TheoryData<string, string> Cheats => new()
    {
        { "an empty ghost", "ghost_too_few_samples" },
        { "a tenth of the samples", "ghost_too_few_samples" },
        { "samples that stop half way", "ghost_does_not_reach_finish_time" },
        { "a teleport", "ghost_too_fast" },
        { "times going backwards", "ghost_times_not_rising" },
        { "a time under the minimum", "finish_time_too_short" },
        { "a start beside the start piece", "ghost_wrong_start" },
        { "an end short of the finish", "ghost_wrong_finish" },
        { "a lap track lapped once too few", "ghost_laps_missing" },
        { "a track without a finish", "track_cannot_be_finished" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cheats))]
    public async Task A_run_no_car_could_drive_is_refused_logged_and_kept_off_the_board(string cheat, string code)
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var track = cheat switch
        {
            "an end short of the finish" => TestApi.TrackJson(pieces: 12),
            "a lap track lapped once too few" => TestApi.TrackJson(laps: 2),
            "a track without a finish" => TestApi.TrackJson(pieces: 1),
            _ => TestApi.TrackJson(),
        };
        var id = (await Api.SaveAsync(author, track)).Ok().Body;
        var run = TestApi.DrivenRun(20f);
        var time = 20f;
        switch (cheat)
        {
            case "an empty ghost":
                run = [];
                time = 0.001f;
                break;
            case "a tenth of the samples":
                run = run.Where((_, i) => i % 10 == 0).ToList();
                break;
            case "samples that stop half way":
                run = run.Take(run.Count / 2).ToList();
                break;
            case "a teleport":
                run[100] = (run[100].P + new Vector3(0, 0, 400), run[100].T);
                break;
            case "times going backwards":
                (run[50], run[51]) = ((run[50].P, run[51].T), (run[51].P, run[50].T));
                break;
            case "a time under the minimum":
                time = 0.5f;
                run = TestApi.DrivenRun(time);
                break;
            case "a start beside the start piece":
                run = run.Select(s => (s.P + new Vector3(40, 0, 0), s.T)).ToList();
                break;
            case "a lap track lapped once too few":
                // Two laps of the three: out along +z, round and back across the line once, then round again to the line.
                Vector3[] lap = [new(0, 0.35f, 60), new(40, 0.35f, 60), new(40, 0.35f, -40), new(0, 0.35f, -40)];
                run = Along(15f, [TestApi.Spawn, .. lap, TestApi.Spawn, .. lap, new(0, 0.35f, 3)]);
                time = run[^1].T + 0.05f;
                break;
        }

        var reply = await Api.FinishAsync(racer, id, time, samples: run);
        Assert.Equal((HttpStatusCode.UnprocessableEntity, code), (reply.Status, reply.Body));
        Assert.Equal(0, (await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("leaderboardTotalCount").GetInt32());
        Assert.Contains(Fixture.Log.Lines, l => l.Contains("Finish refused", StringComparison.Ordinal) && l.Contains(racer.Id, StringComparison.Ordinal) && l.Contains(code, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_lap_track_counts_a_run_that_crosses_the_line_for_every_lap()
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var id = (await Api.SaveAsync(author, TestApi.TrackJson(laps: 1))).Ok().Body;
        Vector3[] lap = [new(0, 0.35f, 60), new(40, 0.35f, 60), new(40, 0.35f, -40), new(0, 0.35f, -40)];
        // The run ends as the car reaches the line the last time: that crossing is after the last sample.
        var run = Along(25f, [TestApi.Spawn, .. lap, TestApi.Spawn, .. lap, new(0, 0.35f, 3)]);
        (await Api.FinishAsync(racer, id, run[^1].T + 0.08f, samples: run)).Ok();
        Assert.Equal(1, (await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("leaderboardTotalCount").GetInt32());
    }

    [SkippableFact]
    public async Task The_authors_runs_on_a_private_track_are_dropped_when_it_is_published()
    {
        var author = await Api.CreateAccountAsync();
        var id = (await Api.SaveAsync(author, TestApi.TrackJson(isPublic: false))).Ok().Body;
        (await Api.FinishAsync(author, id, 12f)).Ok();
        Assert.Equal(1, (await Api.GetAsync("/track/" + id, author.Token)).Ok().Json.GetProperty("leaderboardTotalCount").GetInt32());

        (await Api.SaveAsync(author, TestApi.TrackJson(id, isPublic: true), existingId: id)).Ok();
        var published = (await Api.GetAsync("/track/" + id)).Ok().Json;
        Assert.Equal(0, published.GetProperty("leaderboardTotalCount").GetInt32());
    }
}

public sealed class FinishCheckTestsSqlite(SqliteServer server) : FinishCheckTests(server), IClassFixture<SqliteServer>;

public sealed class FinishCheckTestsPostgres(PostgresServer server) : FinishCheckTests(server), IClassFixture<PostgresServer>;
