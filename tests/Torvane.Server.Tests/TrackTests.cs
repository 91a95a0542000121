/*
 * Checks the server's track features over HTTP: saving, listing, voting, racing, verification,
 * challenges, stored files and multiplayer rewards. The tests sit in an abstract class, and two
 * small subclasses at the end run the same set against SQLite and PostgreSQL. A typical test
 * creates its own accounts and tracks through Api, changes something, and reads the result back
 * through another request. The server is shared by the tests of a subclass, so assertions on
 * public lists look for the test's own ids. A few tests reach past HTTP to Host.Backend, for
 * roles, the bucket and the page writer, and some move the fixture's clock.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using StbImageSharp;
using Torvane.Server.Api;
using Torvane.Server.Bucket;
using Torvane.Server.Data;

namespace Torvane.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class, so a test added here runs once per subclass and has to
/// hold for both databases.
/// </summary>
public abstract class TrackTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Follows one save through its different outputs: the full record, the track file, both
    /// thumbnails and the lean record. Two laps and five pieces are chosen to differ from the
    /// builder's defaults, so a value that got lost would show.
    /// </summary>
    [SkippableFact]
    public async Task A_saved_track_is_served_as_record_track_file_and_two_thumbnails()
    {
        var author = await Api.CreateAccountAsync();
        var image = TestApi.Jpeg(640, 360);
        var track = TestApi.TrackJson(name: "Loop de loop", laps: 2, pieces: 5);
        var id = (await Api.SaveAsync(author, track, image)).Ok().Body;
        Assert.Matches("^[0-9a-f]{24}$", id);

        var record = (await Api.GetAsync($"/track/{id}?supportsLaps1=true", author.Token)).Ok().Json;
        Assert.Equal(id, record.GetProperty("_id").GetString());
        Assert.Equal("Loop de loop", record.GetProperty("name").GetString());
        Assert.Equal(2, record.GetProperty("lapsCount").GetInt32());
        Assert.True(record.GetProperty("bucketJson").GetBoolean());
        Assert.Equal(author.Id, record.GetProperty("user").GetProperty("_id").GetString());
        Assert.Equal(90, record.GetProperty("cameraPos").GetProperty("rotationY").GetInt32());
        Assert.Equal(0, record.GetProperty("leaderboard").GetArrayLength());
        // Places count from 0, so -1 stands for a caller without a finish on this track.
        Assert.Equal(-1, record.GetProperty("myBestPlace").GetInt32());
        var version = record.GetProperty("version").GetInt32();

        var file = JsonDocument.Parse((await Api.GetBytesAsync($"/bucket/track/{id}.json?v={version}"))!).RootElement;
        // Compares the JSON text, so number formats must survive as well. Spaces are stripped
        // because the file may be laid out differently, which is harmless as the pieces contain no
        // strings.
        Assert.Equal(track["trackPieces"]!.ToJsonString(), file.GetProperty("trackPieces").GetRawText().Replace(" ", "", StringComparison.Ordinal));
        // The large thumbnail has to be the uploaded image byte for byte, not a re-encoded copy.
        Assert.Equal(image, await Api.GetBytesAsync($"/bucket/track-thumbnail/lg/{id}.jpg?v={version}"));
        var small = ImageResult.FromMemory((await Api.GetBytesAsync($"/bucket/track-thumbnail/{id}.jpg?v={version}"))!);
        Assert.Equal(Thumbnails.SMALL_WIDTH, small.Width);
        // The upload is 640 by 360, so a height of 108 goes with a width of 192 when the
        // proportions are kept.
        Assert.Equal(108, small.Height);

        // A lean record leaves these fields out altogether instead of sending them empty, hence
        // the test for absence.
        var lean = (await Api.GetAsync($"/track/{id}?lean=true&supportsLaps1=true", author.Token)).Ok().Json;
        Assert.False(lean.TryGetProperty("leaderboard", out _));
        Assert.False(lean.TryGetProperty("cameraPos", out _));
    }

    /// <summary>
    /// Covers ownership first and the effect of permitted changes afterwards. The order matters:
    /// the refused calls must leave the version alone for the later before + 1 to hold.
    /// </summary>
    [SkippableFact]
    public async Task Only_the_author_updates_or_deletes_and_every_update_raises_the_version()
    {
        var author = await Api.CreateAccountAsync();
        var other = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);
        var before = (await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("version").GetInt32();

        // The other player signs the save with their own id, so the digest is valid and the 403
        // comes from ownership.
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.SaveAsync(other, TestApi.TrackJson(id), existingId: id)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Api.SendAsync(HttpMethod.Delete, "/track/" + id, other.Token)).Status);
        // A missing login is told apart from a wrong one: 401 here, 403 for the signed-in stranger
        // above.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.SendAsync(HttpMethod.Delete, "/track/" + id, "")).Status);

        Assert.Equal(id, (await Api.SaveAsync(author, TestApi.TrackJson(id, name: "Renamed", pieces: 7), existingId: id)).Ok().Body);
        var after = (await Api.GetAsync("/track/" + id)).Ok().Json;
        Assert.Equal(before + 1, after.GetProperty("version").GetInt32());
        Assert.Equal("Renamed", after.GetProperty("name").GetString());
        // The first save had three pieces, so finding seven proves that the stored file was
        // replaced along with the row.
        Assert.Equal(7, JsonDocument.Parse((await Api.GetBytesAsync($"/bucket/track/{id}.json"))!).RootElement.GetProperty("trackPieces").GetArrayLength());

        (await Api.SendAsync(HttpMethod.Delete, "/track/" + id, author.Token)).Ok();
        Assert.Equal(HttpStatusCode.NotFound, (await Api.GetAsync("/track/" + id)).Status);
        // Deleting has to remove the stored files too; otherwise they could still be fetched by
        // anyone who knows the id.
        Assert.Null(await Api.GetBytesAsync($"/bucket/track/{id}.json"));
        Assert.Null(await Api.GetBytesAsync($"/bucket/track-thumbnail/{id}.jpg"));
    }

    /// <summary>
    /// Each case signs one input wrongly while the body itself stays valid, so a digest check that
    /// forgot that input would accept the save and fail the case.
    /// </summary>
    [SkippableTheory]
    [InlineData("user")]
    [InlineData("length")]
    [InlineData("tail")]
    [InlineData("laps")]
    [InlineData("pieces")]
    [InlineData("id of a new track")]
    public async Task A_save_whose_digest_does_not_match_is_refused(string wrongInput)
    {
        var author = await Api.CreateAccountAsync();
        var image = TestApi.Jpeg();
        var tampered = (byte[])image.Clone();
        // The fifth byte from the end lies within the last twenty, which are the ones the digest
        // covers. The length stays the same, so nothing but the tail differs.
        tampered[^5] ^= 0x40;
        // The true values are no id, the author, the untouched image, 0 laps and 3 pieces. The
        // extra byte in the length case also shifts the last twenty bytes. The final arm signs an
        // id although the request creates a new track.
        var digest = wrongInput switch
        {
            "user" => TestApi.SaveDigest("", "0123456789abcdef01234567", image, 0, 3),
            "length" => TestApi.SaveDigest("", author.Id, [.. image, 0xD9], 0, 3),
            "tail" => TestApi.SaveDigest("", author.Id, tampered, 0, 3),
            "laps" => TestApi.SaveDigest("", author.Id, image, 1, 3),
            "pieces" => TestApi.SaveDigest("", author.Id, image, 0, 4),
            _ => TestApi.SaveDigest("0123456789abcdef01234567", author.Id, image, 0, 3),
        };
        var reply = await Api.SendAsync(HttpMethod.Post, "/track", author.Token, TestApi.SaveBody(TestApi.TrackJson().ToJsonString(), digest, image));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // The exact text is checked because a 400 alone could just as well come from a malformed
        // track or image.
        Assert.Equal("wrong digest", reply.Body);
    }

    /// <summary>
    /// Pairs a label with the status it must produce: 413 for size, 415 for the wrong content type,
    /// 400 for the rest. The labels are matched as text in the test below, so both places must
    /// change together.
    /// </summary>
    public static TheoryData<string, int> BadBodies => new()
    {
        { "track part is not JSON", 400 },
        { "track part is an array", 400 },
        { "piece without position", 400 },
        { "piece kind is text", 400 },
        { "too many pieces", 400 },
        { "image is not a JPEG", 400 },
        { "image missing", 400 },
        { "image is a cut-off JPEG", 400 },
        { "image is a JPEG header over noise", 400 },
        { "image too large", 413 },
        { "body is JSON, not multipart", 415 },
        { "ghost is not JSON", 400 },
        { "ghost without snapshots", 400 },
        { "ghost time disagrees with its text", 400 },
        { "ghost finish time is text", 400 },
        { "ghost snapshot time is text", 400 },
        { "ghost too large", 413 },
        { "form too large", 413 },
        { "challenge body is not JSON", 400 },
        { "vote value out of range", 400 },
        { "page size out of range", 400 },
        { "unknown sort", 400 },
    };

    /// <summary>
    /// Sends one broken request per label. An account and a valid public track exist beforehand, so
    /// the ghost and vote cases fail because of their content and not for want of a track.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_and_oversized_requests_get_a_4xx_never_a_500(string body, int status)
    {
        var author = await Api.CreateAccountAsync();
        var trackId = await Api.NewTrackAsync(author);
        var image = TestApi.Jpeg();
        // Signs exactly the image and piece count being sent, so that the digest is not the reason
        // for a refusal. The count is passed in because the JSON may be unreadable; it has to
        // agree with the track, as in the case of 5001 pieces.
        Task<Reply> Save(string json, byte[]? img, int pieces = 3)
        {
            var form = TestApi.SaveBody(json, TestApi.SaveDigest("", author.Id, img ?? image, 0, pieces), img ?? image);
            // Without an image the form is built anew with two parts. Its digest is a dummy, as
            // there are no image bytes to sign.
            if (img is null) form = new MultipartFormDataContent { { new StringContent(json), "track" }, { new StringContent("x"), "i" } };
            return Api.SendAsync(HttpMethod.Post, "/track", author.Token, form);
        }
        Task<Reply> Ghost(string json) =>
            Api.SendAsync(HttpMethod.Post, $"/track/{trackId}/finish", author.Token, new StringContent(json, Encoding.UTF8, "application/json"));
        // These two tracks keep their three pieces and damage just the first, so the piece count
        // in the digest stays right.
        var noPosition = TestApi.TrackJson();
        noPosition["trackPieces"]![0]!.AsObject().Remove("p");
        var textKind = TestApi.TrackJson();
        textKind["trackPieces"]![0]!["id"] = "3";
        // Begins like a JPEG but holds random bytes after that, so a check of the first bytes
        // alone would let it through. The fixed seed gives the same noise on every run.
        var noise = new byte[4000];
        new Random(7).NextBytes(noise);
        noise[0] = 0xFF;
        noise[1] = 0xD8;
        noise[2] = 0xFF;

        // The ghost cases edit the serialised text, and Replace changes nothing when its pattern
        // is missing, so a change in GhostJson's output would quietly send a valid ghost. The
        // pattern "t":0} hits the first sample alone, since later ones read 0.1 and up. The last
        // arm serves "unknown sort" and would also catch a mistyped label.
        var reply = body switch
        {
            "track part is not JSON" => await Save("{\"name\": ", image),
            "track part is an array" => await Save("[1, 2]", image),
            "piece without position" => await Save(noPosition.ToJsonString(), image),
            "piece kind is text" => await Save(textKind.ToJsonString(), image),
            "too many pieces" => await Save(TestApi.TrackJson(pieces: 5001).ToJsonString(), image, 5001),
            "image is not a JPEG" => await Save(TestApi.TrackJson().ToJsonString(), [.. Enumerable.Repeat((byte)7, 400)]),
            "image missing" => await Save(TestApi.TrackJson().ToJsonString(), null),
            "image is a cut-off JPEG" => await Save(TestApi.TrackJson().ToJsonString(), image[..(image.Length / 2)]),
            "image is a JPEG header over noise" => await Save(TestApi.TrackJson().ToJsonString(), noise),
            "image too large" => await Save(TestApi.TrackJson().ToJsonString(), [0xFF, 0xD8, 0xFF, .. new byte[1024 * 1024 + 10]]),
            "body is JSON, not multipart" => await Api.SendAsync(HttpMethod.Post, "/track", author.Token, new StringContent("{}", Encoding.UTF8, "application/json")),
            "ghost is not JSON" => await Ghost("{\"snapshots\": [ {\"p\": [1,"),
            "ghost without snapshots" => await Ghost("{\"finishTime\": 3, \"finishTimeString\": \"3\", \"i\": \"\"}"),
            "ghost time disagrees with its text" => await Ghost(TestApi.GhostJson(trackId, author.Id, 30f).Replace("\"finishTimeString\":\"30\"", "\"finishTimeString\":\"20\"", StringComparison.Ordinal)),
            "ghost finish time is text" => await Ghost(TestApi.GhostJson(trackId, author.Id, 30f).Replace("\"finishTime\":30", "\"finishTime\":\"30\"", StringComparison.Ordinal)),
            "ghost snapshot time is text" => await Ghost(TestApi.GhostJson(trackId, author.Id, 30f).Replace("\"t\":0}", "\"t\":\"0\"}", StringComparison.Ordinal)),
            "ghost too large" => await Ghost(new string(' ', (4 * 1024 * 1024) + 1)),
            "form too large" => await Api.PostFormAsync("/auth/updateUsername", author.Token, ("username", new string('a', 20000))),
            "challenge body is not JSON" => await Api.SendAsync(HttpMethod.Post, "/challenge", author.Token, new StringContent("{\"trackId\": \"ab\"cd\"}", Encoding.UTF8, "application/json")),
            "vote value out of range" => await Api.PutEmptyJsonAsync($"/track/vote/{trackId}/2", author.Token),
            "page size out of range" => await Api.GetAsync("/track/verified/0/0"),
            _ => await Api.GetAsync("/track/global/0/12?sort=9"),
        };
        Assert.Equal(status, (int)reply.Status);
        // A refusal must say something: an empty or blank body fails even when the status is
        // right.
        Assert.False(string.IsNullOrWhiteSpace(reply.Body));
    }

    /// <summary>
    /// Compares what the author, another player and an anonymous caller see of one public and one
    /// private track.
    /// </summary>
    [SkippableFact]
    public async Task Lists_show_public_tracks_to_everybody_and_private_ones_to_their_author_only()
    {
        var author = await Api.CreateAccountAsync();
        var other = await Api.CreateAccountAsync();
        // Makes this test's tracks newer than those left by earlier tests on the shared server, so
        // that the public one can be expected at the very top of the newest list.
        Fixture.Clock.Advance(TimeSpan.FromSeconds(1));
        var shown = await Api.NewTrackAsync(author, isPublic: true, name: "Shown");
        var hidden = await Api.NewTrackAsync(author, isPublic: false, name: "Hidden");

        static List<string> Ids(Reply r) => r.Ok().Json.EnumerateArray().Select(t => t.GetProperty("_id").GetString()!).ToList();
        // Both sides are sorted because the two tracks are created at nearly the same moment and
        // their order is not the point here.
        Assert.Equal(new[] { hidden, shown }.Order(), Ids(await Api.GetAsync("/track/user/self?intent=1", author.Token)).Order());
        // With intent=0 even the author gets just the public track; the private one needs both
        // intent=1 and the author's own token, as the next check shows.
        Assert.Equal([shown], Ids(await Api.GetAsync("/track/user/self?intent=0", author.Token)));
        Assert.Equal([shown], Ids(await Api.GetAsync($"/track/user/{author.Id}?intent=1", other.Token)));
        // A private track answers a stranger with 404 and not 403, so the reply does not reveal
        // that it exists.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.GetAsync("/track/" + hidden, other.Token)).Status);
        (await Api.GetAsync("/track/" + hidden, author.Token)).Ok();

        var newest = Ids(await Api.GetAsync("/track/global/0/12?sort=2"));
        Assert.Equal(shown, newest[0]);
        Assert.DoesNotContain(hidden, newest);
        // Sorts 1 to 6 are the valid ones and must all include the track; sort 9 is refused in the
        // malformed-request test.
        for (var sort = 1; sort <= 6; sort++) Assert.Contains(shown, Ids(await Api.GetAsync($"/track/global/0/50?sort={sort}")));
        var random = (await Api.GetAsync("/track/random?lean=true")).Ok().Json;
        Assert.Matches("^[0-9a-f]{24}$", random.GetProperty("_id").GetString());
        // Here the page size is what is tested: asking for two gives exactly two.
        Assert.Equal(2, Ids(await Api.GetAsync("/track/global/0/2?sort=2")).Count);
    }

    /// <summary>
    /// Walks one track through repeating, changing and withdrawing a vote. The counts must follow
    /// the players' latest choices and not the number of requests.
    /// </summary>
    [SkippableFact]
    public async Task Each_player_has_one_vote_per_track()
    {
        var author = await Api.CreateAccountAsync();
        var voter = await Api.CreateAccountAsync();
        var second = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);
        // Reads the totals together with the caller's own vote, so one comparison covers both.
        async Task<(int Up, int Down, int Mine)> Counts(Account who)
        {
            var t = (await Api.GetAsync($"/track/{id}?lean=true", who.Token)).Ok().Json;
            return (t.GetProperty("upvotesCount").GetInt32(), t.GetProperty("downvotesCount").GetInt32(), t.GetProperty("myVote").GetInt32());
        }
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/1", voter.Token)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/1", voter.Token)).Ok();
        // The same vote was sent twice and still counts once.
        Assert.Equal((1, 0, 1), await Counts(voter));
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/-1", second.Token)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/-1", voter.Token)).Ok();
        // The voter moves from up to down, which has to take one from the up count as well as add
        // one to the down count: (1, 1) becomes (0, 2).
        Assert.Equal((0, 2, -1), await Counts(voter));
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/0", voter.Token)).Ok();
        // A vote of 0 withdraws: the voter's down vote goes and the second player's stays.
        Assert.Equal((0, 1, 0), await Counts(voter));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PutEmptyJsonAsync($"/track/vote/{id}/1", "")).Status);

        // A refused vote leaves no row behind that a later recount would find.
        var hidden = await Api.NewTrackAsync(author, isPublic: false);
        // A private track and an id that does not exist get the same answer.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.PutEmptyJsonAsync($"/track/vote/{hidden}/1", voter.Token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Api.PutEmptyJsonAsync("/track/vote/0123456789abcdef01234567/1", voter.Token)).Status);
        (await Api.SaveAsync(author, TestApi.TrackJson(id: hidden), existingId: hidden)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/vote/{hidden}/-1", second.Token)).Ok();
        // The track has since been published and the second player has voted, so its totals were
        // updated. Had the voter's refused up vote been stored, this would read (1, 1, 1).
        var published = (await Api.GetAsync($"/track/{hidden}?lean=true", voter.Token)).Ok().Json;
        Assert.Equal((0, 1, 0), (published.GetProperty("upvotesCount").GetInt32(), published.GetProperty("downvotesCount").GetInt32(), published.GetProperty("myVote").GetInt32()));
    }

    /// <summary>
    /// Checks the order of sort=1 twice, first among tracks of nearly equal age, then between an
    /// older liked track and a newer one without votes.
    /// </summary>
    [SkippableFact]
    public async Task Hot_ranks_by_the_log_of_the_score_and_by_publication_time()
    {
        var author = await Api.CreateAccountAsync();
        var voters = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Api.CreateAccountAsync()));
        var liked = await Api.NewTrackAsync(author);
        var plain = await Api.NewTrackAsync(author);
        var disliked = await Api.NewTrackAsync(author);
        // Gives liked a score of 2 and disliked a score of -2; the third voter is saved for later.
        foreach (var voter in voters[..2])
        {
            (await Api.PutEmptyJsonAsync($"/track/vote/{liked}/1", voter.Token)).Ok();
            (await Api.PutEmptyJsonAsync($"/track/vote/{disliked}/-1", voter.Token)).Ok();
        }
        // Plays and wins count too: ten plays are half a vote, so the plain track stays within one vote of nothing.
        (await Api.PutEmptyJsonAsync($"/track/analytics/{plain}/addWin", voters[0].Token)).Ok();
        // Keeps the server's order but drops tracks of other tests, so the expected lists can name
        // just the ids of interest. They must still be among the first fifty.
        async Task<List<string>> Hot(params string[] ids) =>
            (await Api.GetAsync("/track/global/0/50?sort=1")).Ok().Json.EnumerateArray().Select(t => t.GetProperty("_id").GetString()!).Where(ids.Contains).ToList();
        Assert.Equal([liked, plain, disliked], await Hot(liked, plain, disliked));

        // 13 hours newer outweighs a score of 2 (log 0.3); ten times the score makes up for 12.5 hours.
        Fixture.Clock.Advance(TimeSpan.FromHours(13));
        var newer = await Api.NewTrackAsync(author);
        // A score of 2 is worth about 0.30 * 12.5 = 3.8 hours, less than the 13 hours between the
        // two.
        Assert.Equal([newer, liked], await Hot(liked, newer));
        (await Api.PutEmptyJsonAsync($"/track/vote/{liked}/1", voters[2].Token)).Ok();
        // New accounts are needed because a player has one vote per track. With the third voter
        // the score becomes 2 + 1 + 9 = 12, worth about 1.08 * 12.5 = 13.5 hours, just enough to
        // beat 13.
        for (var i = 0; i < 9; i++) (await Api.PutEmptyJsonAsync($"/track/vote/{liked}/1", (await Api.CreateAccountAsync()).Token)).Ok();
        Assert.Equal([liked, newer], await Hot(liked, newer));
    }

    /// <summary>
    /// Sends votes in parallel, where a total that is read, changed and written back without
    /// protection would lose some of them.
    /// </summary>
    [SkippableFact]
    public async Task Votes_cast_at_once_are_all_counted()
    {
        var author = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);
        var voters = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Api.CreateAccountAsync()));
        // Every fourth voter, that is 0, 4, 8 and 12, votes down: 4 down and 12 up.
        var replies = await Task.WhenAll(voters.Select((v, i) => Api.PutEmptyJsonAsync($"/track/vote/{id}/{(i % 4 == 0 ? -1 : 1)}", v.Token)));
        Assert.All(replies, r => r.Ok());
        Assert.Equal((12, 4), await Counts());

        // Changes, withdrawals and new votes at once, beside votes on a private track, which are refused and leave nothing.
        var hidden = await Api.NewTrackAsync(author, isPublic: false);
        var newcomers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Api.CreateAccountAsync()));
        // Voters 0, 4, 8 and 12 turn to up, the other six below 8 withdraw, and the six from 9 on
        // repeat their up vote. That leaves 4 + 6 = 10 up, and the newcomers bring the 3 down.
        var changes = voters.Select((v, i) => (v, Vote: i % 4 == 0 ? 1 : i < 8 ? 0 : 1)).Concat(newcomers.Select(v => (v, Vote: -1))).ToList();
        var mixed = changes.Select(c => Api.PutEmptyJsonAsync($"/track/vote/{id}/{c.Vote}", c.v.Token))
            .Concat(newcomers.Select(v => Api.PutEmptyJsonAsync($"/track/vote/{hidden}/1", v.Token))).ToList();
        var answers = await Task.WhenAll(mixed);
        // WhenAll returns replies in the order of the tasks and not of completion, so the first
        // part lines up with the changes and the remainder with the refused votes.
        Assert.All(answers[..changes.Count].Zip(changes), x => Assert.Equal(x.Second.Vote, x.First.Ok().Json.GetProperty("myVote").GetInt32()));
        Assert.All(answers[changes.Count..], r => Assert.Equal(HttpStatusCode.NotFound, r.Status));
        Assert.Equal((10, 3), await Counts());
        // Voter 5 is one of the six who withdrew.
        Assert.Equal(0, (await Api.GetAsync($"/track/{id}?lean=true", voters[5].Token)).Ok().Json.GetProperty("myVote").GetInt32());
        (await Api.SaveAsync(author, TestApi.TrackJson(id: hidden), existingId: hidden)).Ok();
        // Publishing first is necessary, as Counts reads without a token and would get 404 for a
        // private track. Any count above zero would come from a refused vote.
        Assert.Equal((0, 0), await Counts(hidden));

        async Task<(int Up, int Down)> Counts(string? trackId = null)
        {
            var track = (await Api.GetAsync($"/track/{trackId ?? id}?lean=true")).Ok().Json;
            return (track.GetProperty("upvotesCount").GetInt32(), track.GetProperty("downvotesCount").GetInt32());
        }
    }

    /// <summary>
    /// The author's own play is answered with 200 but left out of the count, so a client need not
    /// treat the author specially.
    /// </summary>
    [SkippableFact]
    public async Task Plays_and_wins_count_other_players_only()
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var rival = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", racer.Token)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", rival.Token)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addWin", racer.Token)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", author.Token)).Ok();
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addLoss", racer.Token)).Status);
        var t = (await Api.GetAsync($"/track/{id}")).Ok().Json;
        // Three plays were reported, two of them by others, and one win.
        Assert.Equal((2, 1), (t.GetProperty("plays").GetInt32(), t.GetProperty("wins").GetInt32()));
        var profile = (await Api.GetAsync("/user/profile/self", author.Token)).Ok().Json;
        // The profile total must agree with the track's count, again without the author's own
        // play.
        Assert.Equal(2, profile.GetProperty("totalPlays").GetInt32());
        Assert.Equal(1, profile.GetProperty("totalTracks").GetInt32());
        Assert.Equal(author.Username, (await Api.GetAsync("/user/profile/" + author.Id)).Ok().Json.GetProperty("username").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await Api.GetAsync("/user/profile/0123456789abcdef01234567")).Status);
    }

    /// <summary>
    /// Follows one racer's leaderboard entry through a first, a slower and a faster finish, with a
    /// rival in between so that places can be checked.
    /// </summary>
    [SkippableFact]
    public async Task A_finish_keeps_the_best_time_and_its_ghost_under_a_key_that_follows_the_version()
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var rival = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);

        (await Api.FinishAsync(racer, id, 42.5f)).Ok();
        (await Api.FinishAsync(rival, id, 40.25f)).Ok();
        var first = Entry(await Board(racer));
        Assert.Equal(0, first.Version);
        (await Api.FinishAsync(racer, id, 45f)).Ok();
        // Tuples compare by value, so the slower run must leave id, version and time untouched.
        Assert.Equal(first, Entry(await Board(racer)));
        (await Api.FinishAsync(racer, id, 39.125f)).Ok();
        var better = Entry(await Board(racer));
        // A better run updates the entry in place: the id stays the same and the version goes from
        // 0 to 1.
        Assert.Equal((first.Id, 1, 39.125f), (better.Id, better.Version, better.Time));

        // The ghost is stored under the entry's id; the number in the query is one above the
        // entry's version.
        var ghost = JsonDocument.Parse((await Api.GetBytesAsync($"/bucket/ghost/{better.Id}.json?v={better.Version + 1}"))!).RootElement;
        Assert.Equal("39.125", ghost.GetProperty("finishTimeString").GetString());
        var record = (await Api.GetAsync("/track/" + id, racer.Token)).Ok().Json;
        Assert.Equal(0, record.GetProperty("myBestPlace").GetInt32());
        var listed = (await Api.GetAsync($"/track/user/{author.Id}?intent=1", racer.Token)).Ok().Json.EnumerateArray().Single(t => t.GetProperty("_id").GetString() == id);
        Assert.Equal(39.125f, listed.GetProperty("myBestTime").GetSingle());
        // Without a finish the field is missing rather than zero, which could be mistaken for a
        // time.
        var unraced = (await Api.GetAsync($"/track/user/{author.Id}?intent=1", author.Token)).Ok().Json.EnumerateArray().Single(t => t.GetProperty("_id").GetString() == id);
        Assert.False(unraced.TryGetProperty("myBestTime", out _));
        Assert.Equal(2, record.GetProperty("leaderboardTotalCount").GetInt32());
        // The racer's 39.125 beats the rival's 40.25, so the rival moves to place 1, counted from
        // 0.
        Assert.Equal(1, (await Api.GetAsync("/track/" + id, rival.Token)).Ok().Json.GetProperty("myBestPlace").GetInt32());

        // Signs four samples and a time of 11, while the body holds a run of 10 seconds with far
        // more samples. The time would be a new best if it were accepted, so the unchanged entry
        // checked below proves the refusal had no effect.
        var wrong = await Api.FinishAsync(racer, id, 10f, digest: TestApi.Digest(id + racer.Id + "4" + "11"));
        Assert.Equal((HttpStatusCode.BadRequest, "wrong digest"), (wrong.Status, wrong.Body));
        Assert.Equal(better, Entry(await Board(racer)));

        async Task<JsonElement> Board(Account who) => (await Api.GetAsync("/track/" + id, who.Token)).Ok().Json.GetProperty("leaderboard");
        (string Id, int Version, float Time) Entry(JsonElement board)
        {
            // Single also asserts that repeated finishes leave the racer with one entry and not
            // several.
            var e = board.EnumerateArray().Single(x => x.GetProperty("user").GetProperty("_id").GetString() == racer.Id);
            return (e.GetProperty("_id").GetString()!, e.GetProperty("version").GetInt32(), e.GetProperty("time").GetSingle());
        }
    }

    /// <summary>
    /// Results of the old layout must not stand against the new one, so an update wipes them even
    /// when the track's content is the same as before.
    /// </summary>
    [SkippableFact]
    public async Task Saving_a_public_track_again_clears_its_stats_leaderboard_and_ghosts()
    {
        var author = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);
        (await Api.FinishAsync(racer, id, 33f)).Ok();
        (await Api.PutEmptyJsonAsync($"/track/analytics/{id}/addPlay", racer.Token)).Ok();
        // The entry id has to be noted before the save, because the leaderboard that lists it is
        // emptied afterwards.
        var entry = (await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("leaderboard")[0].GetProperty("_id").GetString();
        // Shows that the ghost was there to begin with; otherwise its absence at the end would
        // prove nothing.
        Assert.NotNull(await Api.GetBytesAsync($"/bucket/ghost/{entry}.json"));

        (await Api.SaveAsync(author, TestApi.TrackJson(id), existingId: id)).Ok();
        var t = (await Api.GetAsync("/track/" + id)).Ok().Json;
        Assert.Equal((0, 0, 0), (t.GetProperty("plays").GetInt32(), t.GetProperty("leaderboard").GetArrayLength(), t.GetProperty("leaderboardTotalCount").GetInt32()));
        Assert.Null(await Api.GetBytesAsync($"/bucket/ghost/{entry}.json"));
    }

    /// <summary>
    /// Sends 25 racers with 4 runs apiece in parallel. Two finishes of one racer may overlap, and
    /// the slower must not overwrite the faster, in either the entry or its ghost.
    /// </summary>
    [SkippableFact]
    public async Task A_hundred_concurrent_finishes_on_one_track_lose_no_best_time()
    {
        var author = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author);
        var racers = await Task.WhenAll(Enumerable.Range(0, 25).Select(_ => Api.CreateAccountAsync()));
        var random = new Random(7);
        // Times lie between 30 and 129.999 seconds. ToList is essential: a lazy query would draw
        // new random times on each pass, and the expected bests would not match what was sent.
        var runs = racers.SelectMany(r => Enumerable.Range(0, 4).Select(_ => (Racer: r, Time: 30 + (random.Next(0, 100000) / 1000f)))).ToList();
        // Mixes the racers, so that one racer's runs are not sent in a block. The seeded generator
        // is used up before the requests start, so no two threads share it.
        var shuffled = runs.OrderBy(_ => random.Next()).ToList();

        var replies = await Task.WhenAll(shuffled.Select(run => Api.FinishAsync(run.Racer, id, run.Time)));
        Assert.All(replies, r => r.Ok());

        var board = (await Api.GetAsync("/track/" + id)).Ok().Json;
        Assert.Equal(25, board.GetProperty("leaderboardTotalCount").GetInt32());
        // The leaderboard must list all 25 racers, as the lookups in the loop throw for one that
        // is missing.
        var kept = board.GetProperty("leaderboard").EnumerateArray().ToDictionary(e => e.GetProperty("user").GetProperty("_id").GetString()!, e => e);
        foreach (var racer in racers)
        {
            // The time that counts is the one of the finish text, four decimals at most.
            var best = float.Parse(TestApi.FinishTimeString(runs.Where(r => r.Racer == racer).Min(r => r.Time)), System.Globalization.CultureInfo.InvariantCulture);
            var entry = kept[racer.Id];
            Assert.Equal(best, entry.GetProperty("time").GetSingle());
            // The entry and the ghost file are stored separately, so both are checked: a race
            // could leave the right time beside the ghost of another run.
            var ghost = JsonDocument.Parse((await Api.GetBytesAsync($"/bucket/ghost/{entry.GetProperty("_id").GetString()}.json"))!).RootElement;
            Assert.Equal(TestApi.FinishTimeString(best), ghost.GetProperty("finishTimeString").GetString());
        }
        var times = board.GetProperty("leaderboard").EnumerateArray().Select(e => e.GetProperty("time").GetSingle()).ToList();
        // Finally the order: fastest first.
        Assert.Equal(times.Order().ToList(), times);
    }

    /// <summary>
    /// Twelve overlapping updates differ in name and piece count, which later shows whose data
    /// ended up in the row and whose in the file.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_saves_of_one_track_each_raise_the_version_and_the_file_is_the_last_one()
    {
        var author = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(author, isPublic: false);
        // Save n has n pieces and the name "Save n", so the piece count in the file identifies the
        // save it came from.
        var replies = await Task.WhenAll(Enumerable.Range(1, 12).Select(n =>
            Api.SaveAsync(author, TestApi.TrackJson(id, name: "Save " + n, isPublic: false, pieces: n), existingId: id)));
        Assert.All(replies, r => r.Ok());

        var record = (await Api.GetAsync("/track/" + id, author.Token)).Ok().Json;
        // A new track starts at version 0, so twelve updates without a lost increment end at 12.
        Assert.Equal(12, record.GetProperty("version").GetInt32());
        // The file of the last save that committed is the one served, with the name that save gave the row.
        var pieces = JsonDocument.Parse((await Api.GetBytesAsync($"/bucket/track/{id}.json"))!).RootElement.GetProperty("trackPieces").GetArrayLength();
        // It does not matter which save won, just that the row and the file come from the same
        // one.
        Assert.Equal("Save " + pieces, record.GetProperty("name").GetString());
    }

    /// <summary>
    /// Tries each right from below before using it: a player fails to verify, a moderator fails to
    /// set automatic verification, and then the permitted calls follow.
    /// </summary>
    [SkippableFact]
    public async Task Only_moderators_and_administrators_moderate_and_only_administrators_set_automatic_verification()
    {
        var author = await Api.CreateAccountAsync();
        var moderator = await Api.CreateAccountAsync();
        var admin = await Api.CreateAccountAsync();
        // Roles are written straight to the database. The tokens issued before that gain the new
        // rights without another login.
        Assert.True(await Seeder.SetRoleAsync(Host.Backend.Db, moderator.Username, "moderator"));
        Assert.True(await Seeder.SetRoleAsync(Host.Backend.Db, admin.Username, "admin"));
        var id = await Api.NewTrackAsync(author);
        Task<Reply> Post(Account who, string path) => Api.SendAsync(HttpMethod.Post, path, who.Token, new StringContent("", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.Forbidden, (await Post(author, $"/admin/track/verified/{id}/True")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(moderator, $"/admin/track/autoVerify/{id}/True")).Status);
        // The moderator is entitled to this action, so the 400 is about the value: "yes" is not
        // accepted where True and False are.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(moderator, $"/admin/track/verified/{id}/yes")).Status);
        (await Post(moderator, $"/admin/track/verified/{id}/True")).Ok();
        var verified = (await Api.GetAsync("/track/verified/0/50")).Ok().Json.EnumerateArray().Select(t => t.GetProperty("_id").GetString()).ToList();
        Assert.Contains(id, verified);

        // A changed track loses its mark unless it is verified automatically.
        (await Api.SaveAsync(author, TestApi.TrackJson(id), existingId: id)).Ok();
        // The save came from the author, whose change has to be looked at again before the track
        // counts as verified.
        Assert.False((await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("verified").GetBoolean());
        (await Post(admin, $"/admin/track/autoVerify/{id}/True")).Ok();
        (await Api.SaveAsync(author, TestApi.TrackJson(id), existingId: id)).Ok();
        var t = (await Api.GetAsync("/track/" + id)).Ok().Json;
        Assert.True(t.GetProperty("verified").GetBoolean());
        Assert.True(t.GetProperty("autoVerify").GetBoolean());
        (await Post(admin, $"/admin/track/verified/{id}/False")).Ok();
        // Automatic verification does not stand in the way of removing the mark by hand.
        Assert.False((await Api.GetAsync("/track/" + id)).Ok().Json.GetProperty("verified").GetBoolean());
    }

    /// <summary>
    /// Guards against stale data on the verified page: the caller's vote, place and time must be
    /// right in the very next read after a change, whether the change was made by the caller or by
    /// a rival.
    /// </summary>
    [SkippableFact]
    public async Task The_signed_in_verified_page_shows_the_callers_own_vote_and_finish_at_once()
    {
        var author = await Api.CreateAccountAsync();
        var moderator = await Api.CreateAccountAsync();
        var racer = await Api.CreateAccountAsync();
        var rival = await Api.CreateAccountAsync();
        Assert.True(await Seeder.SetRoleAsync(Host.Backend.Db, moderator.Username, "moderator"));
        async Task Verify(string id) =>
            (await Api.SendAsync(HttpMethod.Post, $"/admin/track/verified/{id}/True", moderator.Token, new StringContent("", Encoding.UTF8, "application/json"))).Ok();
        var id = await Api.NewTrackAsync(author);
        await Verify(id);
        // Reads the racer's view of one track from the page itself, not from the track's own
        // record. A missing time becomes null, so that no finish and a finish of zero stay
        // distinct.
        async Task<(int Vote, int Place, float? Time)> Mine(string trackId)
        {
            var t = (await Api.GetAsync("/track/verified/0/50", racer.Token)).Ok().Json.EnumerateArray().Single(t => t.GetProperty("_id").GetString() == trackId);
            return (t.GetProperty("myVote").GetInt32(), t.GetProperty("myBestPlace").GetInt32(), t.TryGetProperty("myBestTime", out var time) ? time.GetSingle() : null);
        }

        // Each read comes right after the write it must show, with the page and the caller's fields already kept.
        Assert.Equal((0, -1, null), await Mine(id));
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/1", racer.Token)).Ok();
        Assert.Equal((1, -1, null), await Mine(id));
        (await Api.FinishAsync(racer, id, 42.5f)).Ok();
        Assert.Equal((1, 0, 42.5f), await Mine(id));
        (await Api.FinishAsync(rival, id, 40.25f)).Ok();
        // The rival's finish alone pushes the racer from place 0 to 1, so the racer's fields have
        // to be refreshed by other players' writes too.
        Assert.Equal((1, 1, 42.5f), await Mine(id));
        (await Api.FinishAsync(racer, id, 39.125f)).Ok();
        Assert.Equal((1, 0, 39.125f), await Mine(id));

        // A newly verified track goes first and moves the others along: the fields stay with their tracks.
        var newer = await Api.NewTrackAsync(author);
        await Verify(newer);
        // Had the fields been kept by position, the new first track would now show the vote and
        // time of the older one.
        Assert.Equal((0, -1, null), await Mine(newer));
        Assert.Equal((1, 0, 39.125f), await Mine(id));
        (await Api.PutEmptyJsonAsync($"/track/vote/{id}/0", racer.Token)).Ok();
        Assert.Equal((0, 0, 39.125f), await Mine(id));
        // The anonymous page must carry neutral values even though the racer's version of it has
        // just been served.
        var anonymous = (await Api.GetAsync("/track/verified/0/50")).Ok().Json.EnumerateArray().Single(t => t.GetProperty("_id").GetString() == id);
        Assert.Equal((0, -1), (anonymous.GetProperty("myVote").GetInt32(), anonymous.GetProperty("myBestPlace").GetInt32()));
        Assert.False(anonymous.TryGetProperty("myBestTime", out _));
    }

    /// <summary>
    /// Compares a TrackPage, which is built once and filled in per caller, with plain serialisation
    /// of the same records. The two must agree to the last character, whatever the names contain
    /// and however long the numbers are.
    /// </summary>
    [SkippableFact]
    public void A_page_written_once_gives_each_caller_exactly_what_serialising_their_records_gives()
    {
        // The value is dropped; the property is read for its getter alone, ahead of the use of
        // Host.
        _ = Api;
        var json = Host.Backend.Json;
        // Names holding the very texts the page looks for, escaped quotes and all, and a name beyond ASCII.
        var rows = new[] { "\"myVote\":0,\"myBestPlace\":-1", "Plain", "Čierna \u2028 \"hora\"" }.Select((name, i) => new TrackRow
        {
            Id = $"{i:x24}", UserId = "0123456789abcdef01234567", Name = name, IsPublic = 1, Verified = 1, Upvotes = i, Downvotes = 3, AuthorName = "Author " + i, AuthorXp = 7,
        }).ToList();
        // One page serves all the cases below, so a call that altered the shared page would spoil
        // the next comparison.
        var page = new TrackPage(rows, json);
        // One row of fields per caller, one entry per track. They mix absent values with numbers
        // of very different length, from -1 to 2147483647, and with floats at the extremes, which
        // JSON may write with an exponent.
        var cases = new CallerFields[][]
        {
            [CallerFields.None, CallerFields.None, CallerFields.None],
            [new(1, 0, 39.125f), CallerFields.None, new(-1, 123456, 86399.99f)],
            [new(-1, -1, null), new(0, 4, 0.1f), new(1, 2, 1e-7f)],
            [new(0, 2147483647, 1234.5677f), new(1, 0, 30f), new(0, 0, 3.4028235e38f)],
        };
        foreach (var fields in cases)
        {
            var expected = JsonSerializer.SerializeToUtf8Bytes(rows.Select((r, i) => TrackStore.ToRecord(r, fields[i])).ToList(), json);
            // Compared as text rather than bytes, so a failure shows the spot where the two
            // differ.
            Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(page.For(fields).Span));
        }
        // A page without tracks must still be a valid JSON array.
        Assert.Equal("[]", Encoding.UTF8.GetString(new TrackPage([], json).For([]).Span));
    }

    /// <summary>
    /// A challenge is created by a signed-in player and can then be read by its id without a token,
    /// together with its track and sender.
    /// </summary>
    [SkippableFact]
    public async Task Challenges_name_a_public_track_and_their_sender()
    {
        var sender = await Api.CreateAccountAsync();
        var id = await Api.NewTrackAsync(sender);
        var hidden = await Api.NewTrackAsync(sender, isPublic: false);
        Reply Create(string body, string token) => Api.SendAsync(HttpMethod.Post, "/challenge", token, new StringContent(body, Encoding.UTF8, "application/json")).Result;

        var challenge = Create("{\"trackId\": \"" + id + "\"}", sender.Token).Ok().Json;
        var fetched = (await Api.GetAsync("/challenge/" + challenge.GetProperty("_id").GetString())).Ok().Json;
        Assert.Equal(id, fetched.GetProperty("track").GetProperty("_id").GetString());
        Assert.Equal(sender.Username, fetched.GetProperty("user").GetProperty("username").GetString());
        // The sender is the track's own author and is still refused: a challenge is for others,
        // who could not open a private track.
        Assert.Equal(HttpStatusCode.NotFound, Create("{\"trackId\": \"" + hidden + "\"}", sender.Token).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, Create("{\"trackId\": \"" + id + "\"}", "").Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Api.GetAsync("/challenge/0123456789abcdef01234567")).Status);
    }

    /// <summary>
    /// Tries to climb out of the bucket with slashes, dots and backslashes in encoded form. An
    /// encoded slash keeps the dots within one path segment, so the client's Uri does not resolve
    /// them before sending; the plain /bucket/.. is already shortened on the client.
    /// </summary>
    [SkippableTheory]
    [InlineData("/bucket/..%2F..%2Ftorvane.db")]
    [InlineData("/bucket/track/..%2F..%2F..%2Ftorvane.db")]
    [InlineData("/bucket/%2e%2e/torvane.db")]
    [InlineData("/bucket/track/%2E%2E%5C..%5Ctorvane.db")]
    [InlineData("/bucket/..")]
    public async Task A_bucket_name_that_leaves_its_folder_is_refused(string path)
    {
        var reply = await Api.GetAsync(path);
        // Accepts any 4xx, as routing and the bucket may each be the one to turn the path down.
        Assert.True((int)reply.Status is >= 400 and < 500, $"{path} answered {(int)reply.Status}");
        // A SQLite database file starts with the word SQLite, so finding it in the body would mean
        // that the database had been served.
        Assert.DoesNotContain("SQLite", reply.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls the bucket directly, without a URL parser in front that could tidy the key. The last
    /// two keys would not even leave the folder once resolved, so the rule concerns the form of the
    /// key and not just where it ends up.
    /// </summary>
    [SkippableTheory]
    [InlineData("../escape.json")]
    [InlineData("track/../../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("track\\..\\escape.json")]
    [InlineData("track//x.json")]
    public async Task The_bucket_refuses_to_write_outside_its_folder(string key)
    {
        _ = Api;
        // ThrowsAsync wants exactly this exception type, so an ordinary file system error would
        // not pass for a refusal.
        await Assert.ThrowsAsync<InvalidBucketKeyException>(() => Host.Backend.Bucket.PutAsync(key, new byte[] { 1 }));
        Assert.False(File.Exists(Path.Combine(Fixture.DataDir, "escape.json")));
    }

    /// <summary>
    /// Checks the shape of the data and that rewards are positive, not the amounts, so that these
    /// can be tuned without touching the test.
    /// </summary>
    [SkippableFact]
    public async Task Game_data_serves_the_reward_tables_and_leveling_rule()
    {
        var data = (await Api.GetAsync("/gameData")).Ok().Json;
        Assert.True(data.GetProperty("leveling").GetProperty("linearIncrement").GetInt32() > 0);
        // One reward for each of the places 0 to 3; the multiplayer test below sees place 4
        // refused.
        Assert.Equal(4, data.GetProperty("rewards").GetProperty("multiplayer").GetProperty("_3ffa").GetArrayLength());
        foreach (var key in new[] { "_3h", "_6h", "_12h" })
        {
            Assert.True(data.GetProperty("rewards").GetProperty("contests").GetProperty(key).GetProperty("baseXpReward").GetInt32() > 0);
        }
    }

    /// <summary>
    /// Place 1 brings the new account to 100 xp. A second claim straight afterwards is refused even
    /// though it names a better place.
    /// </summary>
    [SkippableFact]
    public async Task Multiplayer_rewards_are_granted_by_place_at_most_once_per_race()
    {
        var player = await Api.CreateAccountAsync();
        (await Api.PostFormAsync("/multiplayer/end", player.Token, ("mode", "3ffa"), ("place", "1"), ("doubleRewards", "False"))).Ok();
        Assert.Equal(100, (await Api.GetAsync("/auth/account", player.Token)).Ok().Json.GetProperty("xp").GetInt32());
        var again = await Api.PostFormAsync("/multiplayer/end", player.Token, ("mode", "3ffa"), ("place", "0"), ("doubleRewards", "False"));
        Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests"), (again.Status, again.Body));
        // These two calls still fall within the waiting time and yet get 400 rather than 429, so
        // the place and the mode are checked before the limit.
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.PostFormAsync("/multiplayer/end", player.Token, ("mode", "3ffa"), ("place", "4"), ("doubleRewards", "False"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.PostFormAsync("/multiplayer/end", player.Token, ("mode", "2v2"), ("place", "0"), ("doubleRewards", "False"))).Status);
        // A minute on the fixture's clock is enough to end the waiting time without a real delay.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(1));
        (await Api.PostFormAsync("/multiplayer/end", player.Token, ("mode", "3ffa"), ("place", "3"), ("doubleRewards", "True"))).Ok();
        // The last claim, place 3 with double rewards, adds 30 to the 100 from before, so the
        // three refused claims added nothing.
        Assert.Equal(130, (await Api.GetAsync("/auth/account", player.Token)).Ok().Json.GetProperty("xp").GetInt32());
    }
}

/// <summary>
/// The class fixture gives this run one server of its own, started once and shared by the inherited
/// tests.
/// </summary>
public sealed class TrackTestsSqlite(SqliteServer server) : TrackTests(server), IClassFixture<SqliteServer>;

/// <summary>
/// Runs the same tests against PostgreSQL, where parallel votes, finishes and saves meet a
/// different locking model than in SQLite.
/// </summary>
public sealed class TrackTestsPostgres(PostgresServer server) : TrackTests(server), IClassFixture<PostgresServer>;
