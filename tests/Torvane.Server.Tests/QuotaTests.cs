using System.Diagnostics;
using System.Net;

namespace Torvane.Server.Tests;

/// <summary>Quotas per account, turns for large uploads, a full disk, and plays counted once an hour.</summary>
public abstract class QuotaTests(ServerFixture fixture) : ServerTests(fixture)
{
    [SkippableFact]
    public async Task Plays_and_wins_count_once_per_player_per_track_per_hour()
    {
        var author = await Api.CreateAccountAsync();
        var players = new[] { await Api.CreateAccountAsync(), await Api.CreateAccountAsync() };
        var id = await Api.NewTrackAsync(author);
        async Task<(int, int)> Counts()
        {
            var t = (await Api.GetAsync("/track/" + id)).Ok().Json;
            return (t.GetProperty("plays").GetInt32(), t.GetProperty("wins").GetInt32());
        }

        foreach (var _ in Enumerable.Range(0, 3))
        {
            (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", players[0].Token)).Ok();
            (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addWin", players[0].Token)).Ok();
        }
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", players[1].Token)).Ok();
        Assert.Equal((2, 1), await Counts());

        Fixture.Clock.Advance(TimeSpan.FromMinutes(59));
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", players[0].Token)).Ok();
        Assert.Equal((2, 1), await Counts());
        Fixture.Clock.Advance(TimeSpan.FromMinutes(1));
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", players[0].Token)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addWin", players[0].Token)).Ok();
        Assert.Equal((3, 2), await Counts());
    }

    [SkippableFact]
    public async Task An_account_creates_a_limited_number_of_tracks_a_day_and_uploads_a_limited_number_of_bytes_an_hour()
    {
        var image = TestApi.Jpeg();
        var perSave = TestApi.TrackJson().ToJsonString().Length + image.Length;
        await using var server = new FixtureLifetime(await ServerFixture.StartLikeAsync(Fixture, o =>
        {
            o.Limits.NewTracksPerAccountPerDay = 2;
            o.Limits.UploadBytesPerAccountPerHour = (4 * perSave) + 100;
        }));
        var api = server.Fixture.Api!;
        var author = await api.CreateAccountAsync();
        var first = (await api.SaveAsync(author, TestApi.TrackJson(), image)).Ok().Body;
        (await api.SaveAsync(author, TestApi.TrackJson(), image)).Ok();
        Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests"), Of(await api.SaveAsync(author, TestApi.TrackJson(), image)));
        // Another account has its own quota.
        (await api.SaveAsync(await api.CreateAccountAsync(), TestApi.TrackJson(), image)).Ok();

        // Updates count towards the bytes: two saves so far, two more fit in the hour.
        (await api.SaveAsync(author, TestApi.TrackJson(first), image, first)).Ok();
        (await api.SaveAsync(author, TestApi.TrackJson(first), image, first)).Ok();
        Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests"), Of(await api.SaveAsync(author, TestApi.TrackJson(first), image, first)));

        server.Fixture.Clock.Advance(TimeSpan.FromHours(1));
        (await api.SaveAsync(author, TestApi.TrackJson(first), image, first)).Ok();
        server.Fixture.Clock.Advance(TimeSpan.FromDays(1));
        (await api.SaveAsync(author, TestApi.TrackJson(), image)).Ok();
    }

    [SkippableFact]
    public async Task Saves_past_the_ones_being_decoded_wait_their_turn_and_are_answered_busy_while_small_writes_go_on()
    {
        await using var server = new FixtureLifetime(await ServerFixture.StartLikeAsync(Fixture, o =>
        {
            o.Limits.MaxConcurrentSaves = 1;
            o.Limits.SaveQueueTimeout = TimeSpan.Zero;
            // The probing saves below may be many on a loaded machine.
            o.Limits.NewTracksPerAccountPerDay = int.MaxValue;
        }));
        var api = server.Fixture.Api!;
        var author = await api.CreateAccountAsync();
        var racer = await api.CreateAccountAsync();
        var trackId = await api.NewTrackAsync(author);

        var image = TestApi.Jpeg(1024, 768);
        var form = TestApi.SaveBody(TestApi.TrackJson().ToJsonString(), TestApi.SaveDigest("", author.Id, image, 0, 3), image);
        var release = new TaskCompletionSource();
        var held = new HeldBody(await form.ReadAsByteArrayAsync(), release.Task);
        held.Headers.ContentType = form.Headers.ContentType;
        var slow = api.SendAsync(HttpMethod.Post, "/track", author.Token, held);
        await held.FirstHalfSent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The held save has its turn once its first half arrived; wait until the server holds its one turn, however
        // slowly a loaded machine gets there.
        var slots = server.Fixture.Host!.Backend.SaveSlots;
        var waited = Stopwatch.StartNew();
        while (slots.CurrentCount > 0 && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(10);
        }

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "server busy"), Of(await api.SaveAsync(author, TestApi.TrackJson())));

        (await api.PutEmptyJsonAsync($"/track/vote/{trackId}/1", racer.Token)).Ok();
        (await api.FinishAsync(racer, trackId, 20f)).Ok();
        release.SetResult();
        (await slow).Ok();
        (await api.SaveAsync(author, TestApi.TrackJson())).Ok();
    }

    private static (HttpStatusCode, string) Of(Reply r) => (r.Status, r.Body);
}

public sealed class QuotaTestsSqlite(SqliteServer server) : QuotaTests(server), IClassFixture<SqliteServer>;

public sealed class QuotaTestsPostgres(PostgresServer server) : QuotaTests(server), IClassFixture<PostgresServer>;
