/*
 * Drives a contest through its whole life against a running server, and checks settings that each
 * need a server of their own. The contest case is written once in an abstract class, and two
 * sealed classes run it on SQLite and on Postgres. Its steps depend on each other: the track is
 * verified, the racers finish, the fixture's clock is moved to the end date, and only then do
 * notifications and rewards exist. The settings cases start hosts themselves, talk to them over
 * HTTP through TestApi, and delete the data folder once the host is disposed.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Torvane.Server.Bucket;
using Torvane.Server.Data;

namespace Torvane.Server.Tests;

/// <summary>Contests pick among all verified tracks, so this class owns its server and runs the whole life of a contest in one case.</summary>
public abstract class ContestTests(ServerFixture fixture) : ServerTests(fixture)
{
    [SkippableFact]
    public async Task A_contest_runs_on_a_verified_track_and_its_end_brings_notifications_and_rewards_granted_once()
    {
        var author = await Api.CreateAccountAsync();
        var moderator = await Api.CreateAccountAsync();
        Assert.True(await Seeder.SetRoleAsync(Host.Backend.Db, moderator.Username, "moderator"));
        var trackId = await Api.NewTrackAsync(author);
        // Has to run before the verification below: with no verified track to pick from, no
        // contest can be active.
        Assert.Empty((await Api.GetAsync("/contest/active")).Ok().Json.EnumerateArray());
        (await Api.SendAsync(HttpMethod.Post, $"/admin/track/verified/{trackId}/True", moderator.Token, new StringContent("", Encoding.UTF8, "application/json"))).Ok();

        var active = (await Api.GetAsync("/contest/active")).Ok().Json.EnumerateArray().ToList();
        // Three contests run side by side, one per duration. The durations are sorted because the
        // order of the reply is not part of the check.
        Assert.Equal([3, 6, 12], active.Select(c => c.GetProperty("durationHours").GetInt32()).Order());
        Assert.All(active, c => Assert.Equal(trackId, c.GetProperty("track").GetProperty("_id").GetString()));
        var contest = active.Single(c => c.GetProperty("durationHours").GetInt32() == 3);
        var contestId = contest.GetProperty("_id").GetString()!;
        var end = contest.GetProperty("endDate").GetDateTime();
        // The end date is compared with the fixture's clock, since that is the clock this case
        // later moves to end the contest.
        Assert.True(end > Fixture.Clock.GetUtcNow().UtcDateTime);

        var racers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Api.CreateAccountAsync()));
        (await Api.FinishAsync(racers[0], trackId, 50f, contestId)).Ok();
        (await Api.FinishAsync(racers[1], trackId, 40f, contestId)).Ok();
        (await Api.FinishAsync(racers[2], trackId, 45f)).Ok();
        var other = await Api.NewTrackAsync(author);
        // The contest belongs to one track, so a finish on another track under its id is answered
        // with 404.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.FinishAsync(racers[2], other, 45f, contestId)).Status);
        // A time of 30 would beat every other run. If this finish were accepted in spite of its
        // digest, racers[2] would lead the contest board checked next.
        var wrong = await Api.FinishAsync(racers[2], trackId, 30f, contestId, digest: TestApi.Digest(trackId + racers[2].Id + "4" + "30"));
        Assert.Equal("wrong digest", wrong.Body);

        var board = (await Api.GetAsync($"/track/{trackId}?contestId={contestId}&supportsLaps1=true")).Ok().Json.GetProperty("leaderboard");
        // The contest board lists only finishes sent with the contest's id, fastest first:
        // racers[1] with 40, then racers[0] with 50. The 45 of racers[2] was sent without the id
        // and must not appear.
        Assert.Equal([racers[1].Id, racers[0].Id], board.EnumerateArray().Select(e => e.GetProperty("user").GetProperty("_id").GetString()));
        // The track's own board counts all three racers, so a contest finish enters both boards.
        Assert.Equal(3, (await Api.GetAsync($"/track/{trackId}")).Ok().Json.GetProperty("leaderboardTotalCount").GetInt32());
        // By now the track is verified, raced on and part of a running contest; its author's
        // attempt to save over it must end in a conflict.
        Assert.Equal(HttpStatusCode.Conflict, (await Api.SaveAsync(author, TestApi.TrackJson(trackId), existingId: trackId)).Status);

        // Moves the clock by exactly the time left, so it stands on the end date itself. The
        // contest must already count as over at that instant.
        Fixture.Clock.Advance(end - Fixture.Clock.GetUtcNow().UtcDateTime);
        var previous = (await Api.GetAsync("/contest/previous")).Ok().Json.EnumerateArray().ToList();
        Assert.Contains(contestId, previous.Select(c => c.GetProperty("_id").GetString()));

        var notifications = (await Api.GetAsync("/notification/all", racers[1].Token)).Ok().Json.EnumerateArray().ToList();
        // racers[1] entered one contest only, so its end must bring one notification and no more,
        // even though three contests were running.
        var won = Assert.Single(notifications);
        Assert.Equal(1, won.GetProperty("finishPlace").GetInt32());
        Assert.Equal(contestId, won.GetProperty("contest").GetProperty("_id").GetString());
        Assert.Equal(40f, won.GetProperty("leaderboardEntry").GetProperty("time").GetSingle());
        var firstXp = won.GetProperty("xp").GetInt32();
        // First place is worth 300 xp here; second place gets 200, which the last check reads from
        // racers[0].
        Assert.Equal(300, firstXp);
        // racers[2] finished on the track but never in the contest, so nothing is sent to that
        // account.
        Assert.Empty((await Api.GetAsync("/notification/all", racers[2].Token)).Ok().Json.EnumerateArray());

        var overview = (await Api.GetAsync("/notification/overview", racers[1].Token)).Ok().Json;
        Assert.Equal(won.GetProperty("_id").GetString(), overview.GetProperty("lastNotificationId").GetString());
        Assert.Equal(firstXp, overview.GetProperty("pendingRewards").GetProperty("xp").GetInt32());
        Assert.Equal("", (await Api.GetAsync("/notification/overview", racers[2].Token)).Ok().Json.GetProperty("lastNotificationId").GetString());

        // Ten collects at once: the reward is granted exactly once.
        var collects = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            Api.PostFormAsync("/notification/collectRewards", racers[1].Token, ("doubleRewards", "False"))));
        // Every call succeeds, including those that find nothing left to collect, so the status
        // alone cannot show a double grant. The sum can: one reply with 300 and nine with 0 make
        // 300, while a second grant would make 600.
        Assert.All(collects, c => c.Ok());
        Assert.Equal(firstXp, collects.Sum(c => c.Json.GetProperty("xp").GetInt32()));
        // The account total must match the replies. It equals the reward exactly, so the race
        // itself has added no xp.
        Assert.Equal(firstXp, (await Api.GetAsync("/auth/account", racers[1].Token)).Ok().Json.GetProperty("xp").GetInt32());
        Assert.Equal(0, (await Api.GetAsync("/notification/overview", racers[1].Token)).Ok().Json.GetProperty("pendingRewards").GetProperty("xp").GetInt32());
        // racers[0] has not collected, so the 200 for second place must still be pending after the
        // other racer's ten calls.
        Assert.Equal(200, (await Api.GetAsync("/notification/overview", racers[0].Token)).Ok().Json.GetProperty("pendingRewards").GetProperty("xp").GetInt32());
    }
}

/// <summary>
/// xUnit creates one SqliteServer for this class and passes it to the constructor, so the inherited
/// case does not share its verified tracks with other test classes.
/// </summary>
public sealed class ContestTestsSqlite(SqliteServer server) : ContestTests(server), IClassFixture<SqliteServer>;

public sealed class ContestTestsPostgres(PostgresServer server) : ContestTests(server), IClassFixture<PostgresServer>;

/// <summary>Settings that need a server of their own; SQLite is enough for these.</summary>
public sealed class ServerSettingsTests
{
    /// <summary>
    /// Starts a host on adjusted options, using SqliteServer only to build them. The caller owns
    /// all that is returned: it disposes the host first and deletes the folder afterwards.
    /// </summary>
    private static async Task<(ServerHost Host, TestApi Api, string Dir)> StartAsync(Action<ServerOptions> adjust)
    {
        var fixture = new SqliteServer();
        var options = fixture.Options(adjust);
        var host = await ServerHost.StartAsync(options);
        return (host, new TestApi(host.Url), options.DataDir);
    }

    [Fact]
    public async Task Account_creation_beyond_the_limit_answers_too_many_requests()
    {
        var (host, api, dir) = await StartAsync(o => o.RateLimits.AccountActionsPerHourPerAddress = 3);
        await using (host)
        {
            for (var i = 0; i < 3; i++) (await api.PostFormAsync("/auth/createAccount", null)).Ok();
            var limited = await api.PostFormAsync("/auth/createAccount", null);
            // With a limit of 3 the fourth creation is refused. The /gameData request that follows
            // must still succeed, which shows that the limit covers account actions and not all
            // requests from the address.
            Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests"), (limited.Status, limited.Body));
            (await api.GetAsync("/gameData")).Ok();
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Without_a_portal_key_the_portal_endpoints_refuse_and_accounts_are_created_unlinked()
    {
        var (host, api, dir) = await StartAsync(o => o.PortalTokenKey = null);
        await using (host)
        {
            // Signed with the fixture's key and dated ten years ahead, so the refusals below come
            // from the server having no key and not from the token.
            var token = Security.PortalTokens.Sign(ServerFixture.PORTAL_KEY, "ostrel-1", DateTimeOffset.UtcNow.AddYears(10));
            Assert.Equal(HttpStatusCode.BadRequest, (await api.PostFormAsync("/auth/signInOstrel", "", ("ostrelToken", token))).Status);
            // Account creation does not fail on a token it cannot check; it goes ahead and leaves
            // the account unlinked.
            var created = (await api.PostFormAsync("/auth/createAccount", null, ("ostrelToken", token))).Ok().Json.GetProperty("token").GetString();
            Assert.Equal("", (await api.GetAsync("/auth/account", created)).Ok().Json.GetProperty("ostrelId").GetString());
            Assert.Equal(HttpStatusCode.BadRequest, (await api.PostFormAsync("/auth/linkOstrelAccount", created, ("ostrelToken", token))).Status);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Sample_tracks_are_published_and_verified_once_and_a_bad_file_is_skipped()
    {
        var seeds = Path.Combine(Path.GetTempPath(), "torvane-seeds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(seeds);
        await File.WriteAllTextAsync(Path.Combine(seeds, "a.json"), TestApi.TrackJson(name: "Sample A", pieces: 4).ToJsonString());
        // The broken file sorts between two good ones, so the check on both names also shows that
        // loading goes on after it.
        await File.WriteAllTextAsync(Path.Combine(seeds, "b.json"), "{ not json");
        await File.WriteAllTextAsync(Path.Combine(seeds, "c.json"), TestApi.TrackJson(name: "Sample C", pieces: 2).ToJsonString());
        // Builds an image of 640 by 360 pixels with three bytes each. The shade shifts the
        // pattern, so pictures from different runs can be told apart.
        byte[] Picture(int shade) => Thumbnails.Encode(Enumerable.Range(0, 640 * 360 * 3).Select(i => (byte)((i + shade) % 251)).ToArray(), 640, 360);
        var picture = Picture(0);
        await File.WriteAllBytesAsync(Path.Combine(seeds, "c.jpg"), [0xFF, 0xD8, 1, 2, 3]);
        var fixture = new SqliteServer();
        // The options are built once and used for all three starts, so the second and third run
        // find the data folder of the first.
        var options = fixture.Options(o => o.SeedFolder = seeds);
        var placeholder = Thumbnails.Placeholder(512, 288);
        for (var run = 0; run < 3; run++)
        {
            await using var host = await ServerHost.StartAsync(options);
            using var api = new TestApi(host.Url);
            // ToDictionary throws on a repeated key, so a sample published a second time on a
            // later start would fail here.
            var verified = (await api.GetAsync("/track/verified/0/12")).Ok().Json.EnumerateArray()
                .ToDictionary(t => t.GetProperty("name").GetString()!, t => t.GetProperty("_id").GetString()!);
            Assert.Equal(["Sample A", "Sample C"], verified.Keys.Order());
            var id = verified["Sample A"];
            Assert.Equal(4, JsonDocument.Parse((await api.GetBytesAsync($"/bucket/track/{id}.json"))!).RootElement.GetProperty("trackPieces").GetArrayLength());

            // Seeded without a picture, a sample shows the placeholder; once its picture lies beside the
            // file, the next start puts it in (the small one made from it), and a later picture does not
            // replace one already there. A damaged picture keeps the placeholder.
            var large = await api.GetBytesAsync($"/bucket/track-thumbnail/lg/{id}.jpg");
            // Run 0 starts without a.jpg and shows the placeholder. It then writes Picture(0),
            // which run 1 takes in. Run 1 writes Picture(1), yet run 2 must still serve
            // Picture(0).
            Assert.Equal(run == 0 ? placeholder : picture, large);
            Assert.True(Thumbnails.TryDecode((await api.GetBytesAsync($"/bucket/track-thumbnail/{id}.jpg"))!, 4096, out var small));
            Assert.Equal(Thumbnails.SMALL_WIDTH, small!.Width);
            Assert.Equal(placeholder, await api.GetBytesAsync($"/bucket/track-thumbnail/lg/{verified["Sample C"]}.jpg"));
            await File.WriteAllBytesAsync(Path.Combine(seeds, "a.jpg"), run == 0 ? picture : Picture(run));
        }
        Directory.Delete(seeds, true);
        Directory.Delete(options.DataDir, true);
    }

    [Fact]
    public async Task Set_role_from_the_command_line_reaches_the_account()
    {
        var (host, api, dir) = await StartAsync(_ => { });
        string username;
        string token;
        await using (host)
        {
            var created = (await api.PostFormAsync("/auth/createAccount", null)).Ok().Json;
            (username, token) = (created.GetProperty("username").GetString()!, created.GetProperty("token").GetString()!);
        }
        // The command runs in this process on the folder of a host already stopped. Its exit code
        // tells the outcomes apart: 0 for a role set, 1 for an unknown account, 2 for an unknown
        // role.
        Assert.Equal(0, await Program.Main(["users", "set-role", username, "moderator", "--data", dir]));
        Assert.Equal(1, await Program.Main(["users", "set-role", "NoSuchRacer", "admin", "--data", dir]));
        Assert.Equal(2, await Program.Main(["users", "set-role", username, "emperor", "--data", dir]));
        // A new host on the same folder must accept the token issued before and report the role
        // written in between.
        await using (var again = await ServerHost.StartAsync(new SqliteServer().Options(o => o.DataDir = dir)))
        {
            using var api2 = new TestApi(again.Url);
            Assert.Equal("moderator", (await api2.GetAsync("/auth/account", token)).Ok().Json.GetProperty("role").GetString());
        }
        Directory.Delete(dir, true);
    }
}
