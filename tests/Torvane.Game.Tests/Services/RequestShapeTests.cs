using System.Text;
using System.Text.Json;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Services;

/// <summary>A headless engine pointed at a recording server: what each service puts on the wire, and how answers come back.</summary>
public abstract class RecordingTest : IDisposable
{
    private readonly OnlineSettings _before = Globals.Online;

    protected RecordingTest()
    {
        Host = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        AuthService.userAccount = null;
        Server = new LoopbackServer();
        Globals.Configure(new OnlineSettings { apiUrl = Server.Url, bucketUrl = Server.Url + "/bucket", websiteUrl = Server.Url + "/" });
    }

    internal LoopbackServer Server { get; }

    internal EngineHost Host { get; }

    public void Dispose()
    {
        ServiceHelper.BackendReady = null;
        Globals.Configure(_before);
        Server.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs <paramref name="send"/> and waits for the one request it makes.</summary>
    internal LoopbackServer.Received Capture(Action send)
    {
        int before = Server.Requests.Count;
        send();
        Pump.Until(Host, () => Server.Requests.Count > before, "request");
        return Server.Requests.ToArray()[before];
    }
}

public class ServiceHelperTests : RecordingTest
{
    [Theory]
    [InlineData(200, "hello", "completed:hello")]
    [InlineData(201, "made", "error:made")]
    [InlineData(204, "", "error:")]
    [InlineData(404, "track not found", "error:track not found")]
    [InlineData(500, "too_many_requests", "error:too_many_requests")]
    public void Only_status_200_is_success_and_always_follows_either_outcome(int status, string body, string expected)
    {
        Server.AnswerWith(status, body);
        var calls = new List<string>();

        ServiceHelper.SendRequest(WebRequest.Get(Server.Url + "/x"), b => calls.Add("completed:" + b), e => calls.Add("error:" + e), () => calls.Add("always"));
        Pump.Until(Host, () => calls.Contains("always"));

        Assert.Equal([expected, "always"], calls);
    }

    [Fact]
    public void A_refused_connection_gives_the_network_message_and_a_missing_always_is_skipped()
    {
        var errors = new List<string>();
        ServiceHelper.SendRequest(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"), _ => errors.Add("completed"), errors.Add);
        Pump.Until(Host, () => errors.Count > 0);

        Assert.Equal([Globals.NETWORK_ERROR_MESSAGE], errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc.def-token")]
    public void The_stored_token_goes_out_as_it_is_with_no_scheme_word(string token)
    {
        KeyValueStore.Default.SetString(AuthService.TOKEN_KEY, token);

        var request = Capture(() => ServiceHelper.SendRequest(WebRequest.Get(Server.Url + "/x"), _ => { }, _ => { }));

        Assert.Equal(token, request.Headers.TryGetValue("Authorization", out var sent) ? sent : null);
        Assert.Equal(token.Length > 0, AuthService.isAuthenticated);
    }

    [Fact]
    public void A_stored_token_that_cannot_be_a_header_goes_out_empty_instead_of_throwing()
    {
        KeyValueStore.Default.SetString(AuthService.TOKEN_KEY, "bad\r\ntoken");
        string? error = null;
        Server.AnswerWith(401, "unauthorized");

        var request = Capture(() => ServiceHelper.SendRequest(WebRequest.Get(Server.Url + "/x"), _ => { }, e => error = e));
        Pump.Until(Host, () => error is not null);

        Assert.Equal("", request.Headers["Authorization"]);
        Assert.Equal("unauthorized", error);
    }

    [Fact]
    public void A_success_body_of_the_wrong_shape_goes_to_onError_and_leaves_the_account_alone()
    {
        var mine = new MyUser { _id = "keep" };
        AuthService.userAccount = mine;
        Server.AnswerWith(200, "[1, 2");
        var calls = new List<string>();

        AuthService.LoadMyAccount(() => calls.Add("loaded"), e => calls.Add("error:" + e), () => calls.Add("always"));
        Pump.Until(Host, () => calls.Contains("always"));

        Assert.Equal(["error:" + ServiceHelper.UNEXPECTED_ANSWER, "always"], calls);
        Assert.Same(mine, AuthService.userAccount);
    }

    [Theory]
    [InlineData("{\"username\": \"x\"}")]
    [InlineData("{\"username\": \"x\", \"token\": \"t\\r\\nX-Role: admin\"}")]
    [InlineData("{\"username\": \"x\", \"token\": \"t\\u0000\"}")]
    public void A_sign_in_answer_without_a_usable_token_keeps_the_stored_one(string answer)
    {
        KeyValueStore.Default.SetString(AuthService.TOKEN_KEY, "old");
        Server.AnswerWith(200, answer);
        string? error = null;

        AuthService.SignIn("a@b.cd", "123456", () => error = "signed in", e => error = e);
        Pump.Until(Host, () => error is not null);

        Assert.Equal(ServiceHelper.UNEXPECTED_ANSWER, error);
        Assert.Equal("old", AuthService.token);
    }

    [Fact]
    public void Requests_made_while_the_backend_starts_wait_for_it_and_then_go_out()
    {
        var starting = new TaskCompletionSource();
        ServiceHelper.BackendReady = starting.Task;
        string? body = null;
        Server.AnswerWith(200, "late");

        ServiceHelper.SendRequest(WebRequest.Get(Server.Url + "/x"), b => body = b, e => body = "error:" + e);
        Pump.For(Host, TimeSpan.FromMilliseconds(150));
        Assert.Empty(Server.Requests);

        starting.SetResult();
        Pump.Until(Host, () => body is not null);
        Assert.Equal("late", body);
    }

    [Theory]
    [InlineData("username_in_use", "Username is already in use")]
    [InlineData("too_many_requests", "Too many requests!")]
    [InlineData("code_expired", "The code expired")]
    [InlineData("no_such_code", "no_such_code")]
    [InlineData(Globals.NETWORK_ERROR_MESSAGE, Globals.NETWORK_ERROR_MESSAGE)]
    [InlineData("", "")]
    public void Translations_give_the_message_of_a_known_code_and_pass_anything_else_through(string key, string expected)
    {
        Assert.Equal(expected, Translations.t(key));
        Assert.Equal(9, Translations.texts.Count);
    }
}

public class RequestShapeTests : RecordingTest
{
    private const string ID = "65f1c0de0123456789abcdef";

    public static TheoryData<string, string, string, string> Requests => new()
    {
        // name, method, target, body
        { "collect-double", "POST", "/notification/collectRewards", "doubleRewards=True" },
        { "collect-single", "POST", "/notification/collectRewards", "doubleRewards=False" },
        { "race-end", "POST", "/multiplayer/end", "mode=3ffa&place=2&doubleRewards=True" },
        { "verify", "POST", $"/admin/track/verified/{ID}/True", "" },
        { "unverify", "POST", $"/admin/track/verified/{ID}/False", "" },
        { "auto-verify", "POST", $"/admin/track/autoVerify/{ID}/True", "" },
        { "code-link", "POST", "/auth/sendEmailCode?intent=linkEmail", "email=a%40b.cd" },
        { "code-sign-in", "POST", "/auth/sendEmailCode?intent=signIn", "email=a%40b.cd" },
        { "code-other", "POST", "/auth/sendEmailCode?intent=", "email=a%40b.cd" },
        { "create-anonymous", "POST", "/auth/createAccount", "" },
        { "create-portal", "POST", "/auth/createAccount", "ostrelToken=p.t" },
        { "sign-in", "POST", "/auth/signIn", "email=a%40b.cd&code=012345" },
        { "analytics", "PUT", $"/track/analytics/{ID}/addPlay", "{}" },
        { "delete", "DELETE", $"/track/{ID}", "" },
        { "profile-self", "GET", "/user/profile/self", "" },
        { "profile-escaped", "GET", "/user/profile/..%2F..%2Fadmin%3Fx%3D1%23", "" },
        { "challenge-get", "GET", $"/challenge/{ID}", "" },
        { "user-tracks", "GET", $"/track/user/{ID}?intent=1", "" },
        { "global", "GET", "/track/global/3/12?sort=2", "" },
        { "track-plain", "GET", $"/track/{ID}?supportsLaps1=true", "" },
        { "track-lean", "GET", $"/track/{ID}?lean=true&supportsLaps1=true", "" },
        { "track-both", "GET", $"/track/{ID}?contestId=c%201&supportsLaps1=true", "" },
        { "track-challenge", "GET", $"/track/{ID}?challengeId=h1&lean=true&supportsLaps1=true", "" },
        { "track-escaped", "GET", "/track/a%2Fb%3Fc?supportsLaps1=true", "" },
        { "random", "GET", "/track/random", "" },
        { "random-lean", "GET", "/track/random?lean=true", "" },
        { "username", "POST", "/auth/updateUsername", "username=New+Name" },
        { "link-email", "POST", "/auth/linkEmail", "code=012345" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_service_sends_its_method_address_and_body(string name, string method, string target, string body)
    {
        var request = Capture(() => Send(name));

        Assert.Equal(method, request.Method);
        Assert.Equal(target, request.Path);
        Assert.Equal(body, request.Text);
        if (name.Contains("verify", StringComparison.Ordinal))
        {
            Assert.StartsWith("application/json", request.ContentType, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_challenge_body_has_its_exact_form_and_an_id_with_quotes_stays_inside_the_value()
    {
        var plain = Capture(() => ChallengeService.CreateChallenge(new Track { _id = "abc" }, _ => { }, _ => { }));
        Assert.Equal("{\"trackId\": \"abc\"}", plain.Text);
        Assert.Equal(18, plain.Text.Length);
        Assert.StartsWith("application/json", plain.ContentType, StringComparison.Ordinal);

        const string hostile = "x\", \"admin\": true, \"y\": \"\\";
        var tricky = Capture(() => ChallengeService.CreateChallenge(new Track { _id = hostile }, _ => { }, _ => { }));
        using var doc = JsonDocument.Parse(tricky.Text);
        Assert.Equal(hostile, doc.RootElement.GetProperty("trackId").GetString());
        Assert.Single(doc.RootElement.EnumerateObject());
    }

    [Fact]
    public void Voting_up_twice_sends_1_and_then_0_and_keeps_the_counts()
    {
        var track = new Track { _id = ID, upvotesCount = 4 };

        var first = Capture(() => track.Vote(1));
        Assert.Equal(1, track.myVote);
        var second = Capture(() => track.Vote(1));

        Assert.Equal($"/track/vote/{ID}/1", first.Path);
        Assert.Equal($"/track/vote/{ID}/0", second.Path);
        Assert.Equal(("PUT", "{}"), (second.Method, second.Text));
        Assert.Equal((0, 4), (track.myVote, track.upvotesCount));
    }

    [Fact]
    public void A_failed_vote_keeps_the_local_vote()
    {
        Server.AnswerWith(500, "nope");
        var track = new Track { _id = ID, myVote = 1 };

        Capture(() => track.Vote(-1));
        Pump.For(Host, TimeSpan.FromMilliseconds(100));

        Assert.Equal(-1, track.myVote);
    }

    [Fact]
    public void The_verified_page_is_answered_from_memory_when_asked_again_and_always_still_runs()
    {
        Server.AnswerWith(200, "[{\"_id\": \"t1\", \"name\": \"One\"}]");
        var answers = new List<Track[]>();
        int always = 0;

        TrackService.GetVerifiedTracks(907, 12, answers.Add, _ => { }, () => always++);
        Pump.Until(Host, () => always == 1);
        TrackService.GetVerifiedTracks(907, 12, answers.Add, _ => { }, () => always++);

        Assert.Equal(2, always);
        Assert.Single(Server.Requests);
        Assert.Equal("/track/verified/907/12", Server.Requests.Single().Path);
        Assert.All(answers, a => Assert.Equal("t1", Assert.Single(a)._id));

        // The first caller holds its own copy: changing it does not change what the cache answers.
        answers[0][0].name = "changed";
        TrackService.GetVerifiedTracks(907, 12, answers.Add, _ => { }, () => always++);
        Assert.Equal("One", answers[2][0].name);
    }

    [Fact]
    public void A_submitted_finish_makes_the_verified_page_asked_for_again()
    {
        Server.AnswerWith(200, "[{\"_id\": \"t1\"}]");
        int always = 0;
        TrackService.GetVerifiedTracks(0, 12, _ => { }, _ => { }, () => always++);
        Pump.Until(Host, () => always == 1);

        var service = new GameObject("Services").AddComponent<TrackService>();
        service.FinishTrack(new GhostData { finishTime = 10f }, new Track { _id = "t1" }, _ => { });
        Pump.Until(Host, () => GameSession.Current.verifiedPage is null);
        TrackService.GetVerifiedTracks(0, 12, _ => { }, _ => { }, () => always++);
        Pump.Until(Host, () => always == 2);

        Assert.Equal(["/track/verified/0/12", "/track/t1/finish", "/track/verified/0/12"], Server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void The_verified_page_of_another_backend_is_asked_for_again()
    {
        Server.AnswerWith(200, "[{\"_id\": \"t1\"}]");
        using var other = new LoopbackServer();
        other.AnswerWith(200, "[{\"_id\": \"t2\"}]");
        Track[]? first = null, second = null;

        TrackService.GetVerifiedTracks(0, 12, t => first = t, _ => { });
        Pump.Until(Host, () => first is not null);
        var before = Globals.Online;
        Globals.Configure(new OnlineSettings { apiUrl = other.Url, bucketUrl = other.Url + "/bucket", websiteUrl = other.Url + "/" });
        try
        {
            TrackService.GetVerifiedTracks(0, 12, t => second = t, _ => { });
            Pump.Until(Host, () => second is not null);
        }
        finally
        {
            Globals.Configure(before);
        }

        Assert.Equal(("t1", "t2"), (Assert.Single(first!)._id, Assert.Single(second!)._id));
    }

    [Fact]
    public void Lists_read_the_contest_and_challenge_a_record_carries()
    {
        Server.AnswerWith(200, "[{\"_id\": \"t1\", \"withContest\": {\"_id\": \"c1\", \"durationHours\": 6}, \"withChallenge\": {\"_id\": \"h1\"}}, {\"_id\": \"t2\"}]");
        Track[]? tracks = null;

        TrackService.GetGlobalTracks(0, 1, 12, t => tracks = t, _ => { });
        Pump.Until(Host, () => tracks is not null);

        Assert.Equal(("c1", 6, "h1"), (tracks![0].withContest!._id, tracks[0].withContest!.durationHours, tracks[0].withChallenge!._id));
        Assert.Null(tracks[1].withContest);
    }

    [Fact]
    public void A_single_track_takes_its_contest_from_the_request_never_from_the_body_and_is_sorted()
    {
        Server.AnswerWith(200, "{\"_id\": \"t1\", \"withContest\": {\"_id\": \"fake\"}, \"leaderboard\": [{\"_id\": \"b\", \"time\": 9}, {\"_id\": \"a\", \"time\": 3}]}");
        var contest = new Contest { _id = "real" };
        Track? track = null;

        TrackService.GetTrack("t1", contest, null, false, t => track = t, _ => { });
        Pump.Until(Host, () => track is not null);

        Assert.Same(contest, track!.withContest);
        Assert.Equal(["a", "b"], track!.leaderboard.Select(e => e._id));
    }

    [Fact]
    public void Ghosts_of_the_five_fastest_entries_are_fetched_with_the_version_plus_one_key()
    {
        Server.Answer = r => (200, System.Text.Encoding.UTF8.GetBytes("{\"finishTime\": 1, \"snapshots\": [{\"p\": [0,0,0], \"r\": [0,0,0,1], \"t\": 0}]}"));
        var track = new Track
        {
            leaderboard = [.. Enumerable.Range(0, 7).Select(i => new LeaderboardEntry
            {
                _id = "e" + i,
                time = 30 - i,
                version = i,
                user = new User { username = "u" + i },
            })],
        };
        GhostData[]? ghosts = null;

        TrackService.GetGhosts(track, g => ghosts = g, _ => { });
        Pump.Until(Host, () => ghosts is not null);

        var targets = Server.Requests.Select(r => r.Path).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["/bucket/ghost/e2.json?v=3", "/bucket/ghost/e3.json?v=4", "/bucket/ghost/e4.json?v=5", "/bucket/ghost/e5.json?v=6", "/bucket/ghost/e6.json?v=7"], targets);
        Assert.All(Server.Requests, r => Assert.False(r.Headers.ContainsKey("Authorization")));
        Assert.Equal(["u2", "u3", "u4", "u5", "u6"], ghosts!.Select(g => g.username).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void No_leaderboard_means_no_ghost_requests_and_an_empty_answer_at_once()
    {
        GhostData[]? ghosts = null;
        TrackService.GetGhosts(new Track(), g => ghosts = g, _ => { });

        Assert.Empty(Assert.IsType<GhostData[]>(ghosts));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_missing_ghost_file_reports_the_ghost_error_once_per_failure()
    {
        Server.AnswerWith(404, "not found");
        var errors = new List<string>();
        var track = new Track { leaderboard = [new LeaderboardEntry { _id = "a", time = 1 }, new LeaderboardEntry { _id = "b", time = 2 }] };

        TrackService.GetGhosts(track, _ => errors.Add("complete"), errors.Add);
        Pump.Until(Host, () => errors.Count == 2);

        Assert.Equal([TrackService.GHOSTS_ERROR, TrackService.GHOSTS_ERROR], errors);
    }

    private static void Send(string name)
    {
        switch (name)
        {
            case "collect-double": NotificationService.CollectRewards(true, () => { }, _ => { }); break;
            case "collect-single": NotificationService.CollectRewards(false, () => { }, _ => { }); break;
            case "race-end": MultiplayerService.RaceEnd("3ffa", 2, true, () => { }, _ => { }); break;
            case "verify": AdminService.SetTrackIsVerified(ID, true, () => { }, _ => { }); break;
            case "unverify": AdminService.SetTrackIsVerified(ID, false, () => { }, _ => { }); break;
            case "auto-verify": AdminService.SetTrackAutoVerify(ID, true, () => { }, _ => { }); break;
            case "code-link": AuthService.SendEmailCode(EmailCodeIntent.LinkEmail, "a@b.cd", () => { }, _ => { }); break;
            case "code-sign-in": AuthService.SendEmailCode(EmailCodeIntent.SignIn, "a@b.cd", () => { }, _ => { }); break;
            case "code-other": AuthService.SendEmailCode((EmailCodeIntent)5, "a@b.cd", () => { }, _ => { }); break;
            case "create-anonymous": AuthService.CreateNewAccountInternal("", () => { }, _ => { }); break;
            case "create-portal": AuthService.CreateNewAccountInternal("p.t", () => { }, _ => { }); break;
            case "sign-in": AuthService.SignIn("a@b.cd", "012345", () => { }, _ => { }); break;
            case "analytics": TrackService.UpdateAnalytics(ID, Globals.ANALYTICS_EVENT_PLAY); break;
            case "delete": TrackService.DeleteTrack(new Track { _id = ID }, () => { }, _ => { }); break;
            case "profile-self": UserService.GetProfileData("self", _ => { }, _ => { }); break;
            case "profile-escaped": UserService.GetProfileData("../../admin?x=1#", _ => { }, _ => { }); break;
            case "challenge-get": ChallengeService.GetChallenge(ID, _ => { }, _ => { }); break;
            case "user-tracks": TrackService.GetUserTracks(ID, LoadUserTracksIntent.MyTracksWindow, _ => { }, _ => { }); break;
            case "global": TrackService.GetGlobalTracks(3, 2, Globals.TRACKS_PER_PAGE, _ => { }, _ => { }); break;
            case "track-plain": TrackService.GetTrack(ID, null, null, false, _ => { }, _ => { }); break;
            case "track-lean": TrackService.GetTrack(ID, null, null, true, _ => { }, _ => { }); break;
            case "track-both": TrackService.GetTrack(ID, new Contest { _id = "c 1" }, new Challenge { _id = "h1" }, false, _ => { }, _ => { }); break;
            case "track-challenge": TrackService.GetTrack(ID, null, new Challenge { _id = "h1" }, true, _ => { }, _ => { }); break;
            case "random": TrackService.GetRandomTrack(false, _ => { }); break;
            case "random-lean": TrackService.GetRandomTrack(true, _ => { }); break;
            case "username": AuthService.UpdateUsername("New Name", () => { }, _ => { }); break;
            case "link-email": AuthService.LinkEmail("012345", () => { }, _ => { }); break;
            case "track-escaped": TrackService.GetTrack("a/b?c", null, null, false, _ => { }, _ => { }); break;
            default: throw new ArgumentException(name);
        }
    }
}

/// <summary>The portal flows with a portal that hands out a token: what is posted and in which order the callbacks come.</summary>
public sealed class PortalAccountTests : RecordingTest
{
    public PortalAccountTests() => Platform.Portal = new TokenPortal();

    [Theory]
    [InlineData(200, "ok,always")]
    [InlineData(500, "error:nope")]
    public void Linking_reloads_the_account_before_the_callers_callbacks_and_a_failed_link_skips_always(int linkStatus, string expected)
    {
        Server.Answer = r => r.Path == "/auth/account"
            ? (200, Encoding.UTF8.GetBytes("{\"_id\": \"u1\", \"ostrelId\": \"o1\"}"))
            : (linkStatus, Encoding.UTF8.GetBytes(linkStatus == 200 ? "" : "nope"));
        var calls = new List<string>();

        AuthService.LinkOstrelAccount(() => calls.Add("ok"), e => calls.Add("error:" + e), () => calls.Add("always"));
        Pump.Until(Host, () => calls.Count > 0 && (calls[0] != "ok" || calls.Count > 1));
        Pump.For(Host, TimeSpan.FromMilliseconds(50));

        Assert.Equal(expected, string.Join(",", calls));
        var sent = Server.Requests.ToArray();
        Assert.Equal(("/auth/linkOstrelAccount", "ostrelToken=portal.token"), (sent[0].Path, sent[0].Text));
        Assert.Equal(linkStatus == 200 ? "o1" : null, AuthService.userAccount?.ostrelId);
        Assert.Equal(linkStatus == 200 ? 2 : 1, sent.Length);
    }

    [Fact]
    public void Signing_in_with_the_portal_token_stores_the_new_token_and_forgets_the_loaded_account()
    {
        AuthService.userAccount = new MyUser { _id = "before" };
        Server.AnswerWith(200, "{\"username\": \"n\", \"token\": \"fresh\"}");
        var calls = new List<string>();

        var request = Capture(() => AuthService.SignInWithOstrelToken(() => calls.Add("ok"), calls.Add, () => calls.Add("always")));
        Pump.Until(Host, () => calls.Contains("always"));

        Assert.Equal(("/auth/signInOstrel", "ostrelToken=portal.token"), (request.Path, request.Text));
        Assert.Equal(["ok", "always"], calls);
        Assert.Equal("fresh", AuthService.token);
        Assert.Null(AuthService.userAccount);
    }

    private sealed class TokenPortal : IPortalSdk
    {
        public bool IsAvailable => true;

        public void IsUserAccountAvailable(Action<bool> answer) => answer(true);

        public void GetUserToken(Action<string, string> answer) => answer("", "portal.token");

        public void GetUser(Action<PortalUser?> answer) => answer(null);

        public void ShowAccountLinkPrompt(Action<string, bool> answer) => answer("", true);

        public void ShowSignInPrompt(Action<string, PortalUser?> answer) => answer("", null);

        public void GameplayStart()
        {
        }

        public void GameplayStop()
        {
        }

        public void HappyTime()
        {
        }

        public void RequestMidgameAd(Action? completed, Action<string>? failed)
        {
        }
    }
}
