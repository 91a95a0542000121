/*
 * Runs track loading against a local HTTP server whose answers come from a route table. The
 * constructor points the global online settings at that server and fills the table with one track
 * that loads completely. A test then removes, replaces or delays routes, starts a load through the
 * loading screen or the random-track button, and pumps the host until the expected state appears.
 * Outcomes are read from the screen, the static race state, the log and the requests the server
 * received.
 */
using System.Text;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Game.Tests.Race;
using Torvane.Game.Tests.Services;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;
using Image = Torvane.Engine.Image;

namespace Torvane.Game.Tests.Ghosts;

/// <summary>
/// The track loading screen and the race menu's random-track button against a scripted backend on loopback:
/// the large thumbnail, the record and its track file from the bucket, the ghosts, "addPlay", entering the race.
/// </summary>
public sealed class TrackLoadingTests : IDisposable
{
    private const string TRACK_ID = "trk1";

    private readonly RaceHarness _h = new();
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings from before
    /// Globals.Configure is called there.
    /// </summary>
    private readonly OnlineSettings _before = Globals.Online;
    private readonly Track _sprint = SampleTracks.Sprint(RaceHarness.Catalogue);
    /// <summary>
    /// Keys are the method, a space and the path without its query, compared by exact case.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests, in the same key form, that are answered only after a 300 ms delay.
    /// </summary>
    private readonly HashSet<string> _slow = new(StringComparer.Ordinal);

    public TrackLoadingTests()
    {
        Globals.Configure(new OnlineSettings { apiUrl = _server.Url, bucketUrl = _server.Url + "/bucket", websiteUrl = _server.Url + "/" });
        _server.Answer = r =>
        {
            // The query is cut off, so "/track/random?lean=true" is answered by the route "GET
            // /track/random".
            string request = r.Method + " " + r.Path.Split('?')[0];
            if (_slow.Contains(request))
            {
                Thread.Sleep(300);
            }

            // A request without a route gets a 404, so removing a route is enough to make a
            // resource missing.
            return _routes.TryGetValue(request, out var answer) ? answer : (404, "not found"u8.ToArray());
        };

        // The record says its pieces live in the bucket; the file there is the sprint.
        Route("GET /track/" + TRACK_ID, 200, Record(TRACK_ID, authorId: "author", ("e1", "Ann", 11f), ("e2", "Bob", 12f)));
        Route("GET /bucket/track/" + TRACK_ID + ".json", 200, _sprint.ToJson());
        Route("GET /bucket/track-thumbnail/lg/" + TRACK_ID + ".jpg", 200, ImageCodec.EncodeJpeg(new Image(64, 36)));
        Route("GET /bucket/ghost/e1.json", 200, Ghost(11f));
        Route("GET /bucket/ghost/e2.json", 200, Ghost(12f));
        Route("PUT /track/analytics/" + TRACK_ID + "/addPlay", 200, "{}");
    }

    public void Dispose()
    {
        // The settings go back first, so that Globals no longer points at the server when it
        // stops.
        Globals.Configure(_before);
        _server.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void The_screen_shows_the_thumbnail_fetches_the_file_and_the_ghosts_counts_a_play_and_enters_the_race()
    {
        var screen = LoadingScreenScene();

        screen.LoadTrack(new Track { _id = TRACK_ID }, () => Assert.Fail("the load failed"), false);
        // The mode alone is not enough: the race scene counts as entered once its player car
        // exists too.
        PumpUntil(() => RaceManager.mode == RaceSceneMode.Race && RaceScene.Current?.PlayerCar != null);

        Assert.NotNull(screen.rawImage!.Texture);
        Assert.Equal((64, 36), (screen.rawImage.Texture!.Width, screen.rawImage.Texture.Height));
        Assert.False(screen.errorLoadingImage!.activeSelf);
        Assert.Equal(TRACK_ID, RaceManager.track!._id);
        // Record adds no pieces to the track, so a matching count shows that they came from the
        // bucket file.
        Assert.Equal(_sprint.trackPieces.Count, RaceManager.track.trackPieces.Count);
        Assert.Equal(TRACK_ID, RaceManager.lastPlayedTrackId);
        // Sorted by name, so the check does not depend on the order in which the ghosts were
        // loaded.
        Assert.Equal(["Ann", "Bob"], GhostReplayer.ghosts!.Select(g => g.username).Order());
        Assert.Single(Requests("PUT /track/analytics/" + TRACK_ID + "/addPlay"));
    }

    /// <summary>
    /// After the label, each case gives two switches, then the expected number of ghosts and of
    /// counted plays. In "own track" both ghosts load, but the signed-in player is the author, so 0
    /// plays are expected.
    /// </summary>
    [Theory]
    [InlineData("thumbnail missing", true, false, 2, 1)]
    [InlineData("ghosts broken", false, true, 0, 1)]
    [InlineData("own track", false, false, 2, 0)]
    public void A_missing_thumbnail_or_ghost_still_enters_the_race_once_and_the_author_counts_no_play(string name, bool noThumbnail, bool brokenGhost, int ghosts, int plays)
    {
        // The name only labels the case in the test results.
        _ = name;
        if (noThumbnail)
        {
            _routes.Remove("GET /bucket/track-thumbnail/lg/" + TRACK_ID + ".jpg");

            // The record comes late, so the screen can be seen before the race scene replaces it.
            _slow.Add("GET /track/" + TRACK_ID);
        }

        if (brokenGhost)
        {
            // Each failed download reports on its own; only the first report may enter the race.
            Route("GET /bucket/ghost/e1.json", 500, "oops");
            Route("GET /bucket/ghost/e2.json", 500, "oops");
        }

        if (plays == 0)
        {
            // The id equals the authorId in the record that the constructor routes, which makes
            // this the player's own track.
            TestAccount.SignIn(id: "author", username: "Author");
        }

        var screen = LoadingScreenScene();
        screen.LoadTrack(new Track { _id = TRACK_ID }, () => Assert.Fail("the load failed"), false);
        if (noThumbnail)
        {
            PumpUntil(() => screen.IsVisible);
            Assert.True(screen.errorLoadingImage!.activeSelf);
            Assert.False(screen.rawImage!.gameObject.activeSelf);
        }

        PumpUntil(() => RaceScene.Current?.PlayerCar != null && RaceManager.mode == RaceSceneMode.Race);
        // Keeps the game running a little longer, so that a second entry or a second "addPlay"
        // would have time to appear before the counts are checked.
        PumpFor(0.5f);

        // When both ghosts fail, the array is empty rather than null.
        Assert.Equal(ghosts, GhostReplayer.ghosts!.Length);
        Assert.Equal(plays, Requests("PUT /track/analytics/" + TRACK_ID + "/addPlay").Count);
        // This line is logged once per entry into the race, so a single match shows the race was
        // not entered twice.
        Assert.Single(_h.LogSink.Lines, l => l.Line.StartsWith("Load track for race, id: " + TRACK_ID, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null author leaves the track without a user, while an empty one gives it a user with an
    /// empty name; both must hide the author line.
    /// </summary>
    [Theory]
    [InlineData("Hill climb", "Ann", "by Ann")]
    [InlineData("Hill climb", "", null)]
    [InlineData("Hill climb", null, null)]
    public void The_screen_names_the_track_and_its_author_while_it_loads(string name, string? author, string? byLine)
    {
        // Without the record the load fails, so the race scene never replaces the screen, and the
        // texts checked below come from the track passed to LoadTrack.
        _routes.Remove("GET /track/" + TRACK_ID);
        var screen = LoadingScreenScene();
        var track = new Track { _id = TRACK_ID, name = name, user = author is null ? null : new User { _id = "u1", username = author } };
        bool failed = false;

        screen.LoadTrack(track, () => failed = true, false);
        PumpUntil(() => failed);

        Assert.True(screen.IsVisible);
        Assert.Equal(name, screen.trackNameText!.Content);
        Assert.Equal(byLine is not null, screen.authorText!.gameObject.activeSelf);
        if (byLine is not null)
        {
            Assert.Equal(byLine, screen.authorText.Content);
        }
    }

    [Fact]
    public void A_track_that_cannot_be_fetched_calls_the_failure_and_hides_the_screen_three_seconds_later()
    {
        _routes.Remove("GET /track/" + TRACK_ID);
        var screen = LoadingScreenScene();
        int failures = 0;

        screen.LoadTrack(new Track { _id = TRACK_ID }, () => failures++, false);
        PumpUntil(() => failures > 0);

        Assert.True(screen.IsVisible);
        // The two runs bracket the three seconds: the screen is still there after 2.8 s and gone
        // after 3.2 s.
        _h.Host.RunFor(2.8f);
        Assert.True(screen.IsVisible);
        _h.Host.RunFor(0.4f);
        Assert.False(screen.IsVisible);
        Assert.Equal(1, failures);
        Assert.Null(RaceManager.track);
        Assert.Empty(Requests("PUT /track/analytics/" + TRACK_ID + "/addPlay"));

        // Tried again before the first failure's screen went: that hide must not cut the new attempt short.
        screen.LoadTrack(new Track { _id = TRACK_ID }, () => failures++, false);
        PumpUntil(() => failures > 1);
        // Time of the earlier of the two failures compared here, not of the very first one in this
        // test.
        double firstFailure = Time.RealtimeSinceStartup;
        // One second is well inside the three-second wait, so the next attempt starts while the
        // earlier hide is still due.
        _h.Host.RunFor(1f);
        screen.LoadTrack(new Track { _id = TRACK_ID }, () => failures++, false);
        PumpUntil(() => failures > 2);
        double secondFailure = Time.RealtimeSinceStartup;
        // Runs until 3.2 s after the earlier failure. With failures at 10.0 and 11.1, this stops
        // at 13.2: the earlier hide, due at 13.0, must have had no effect, and the later one is
        // not due until 14.1.
        _h.Host.RunFor((float)(firstFailure + 3.2 - secondFailure));
        Assert.True(screen.IsVisible);
        // Continues to 3.2 s after the later failure, 14.3 in the same example, when that
        // failure's own hide must have happened.
        _h.Host.RunFor((float)(secondFailure + 3.2 - Time.RealtimeSinceStartup));
        Assert.False(screen.IsVisible);
    }

    [Fact]
    public void The_random_track_button_waits_for_its_request_and_a_failed_load_gives_the_button_back()
    {
        // Racing the sprint in Race mode, finished, with the random track's record unavailable.
        Route("GET /track/random", 200, Record("rnd", authorId: "someone"));
        var sprint = SampleTracks.Sprint(RaceHarness.Catalogue);
        // An id different from "rnd" tells the current track apart from the random one.
        sprint._id = "current";
        var manager = _h.Load(sprint, RaceSceneMode.Race);
        var menu = manager.menuManager!;
        var button = menu.finishGUI!.transform.Find("Actions/RandomTrack")!.gameObject.GetComponent<Button>()!;

        // Both clicks come before any frame is run; the second must be ignored while the request
        // is open, which the single recorded request below confirms.
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.True(menu.randomTrackLoadingIndicator!.activeSelf);
        Assert.False(menu.randomTrackButtonIcon!.activeSelf);
        // Waiting for the record request as well shows that the random answer was used and that it
        // was the load after it that failed.
        PumpUntil(() => Requests("GET /track/rnd").Count > 0 && !menu.randomTrackLoadingIndicator.activeSelf);

        Assert.Single(Requests("GET /track/random"));
        // The recorded path still has its query, which Requests ignores when matching.
        Assert.EndsWith("?lean=true", Requests("GET /track/random")[0].Path, StringComparison.Ordinal);
        Assert.True(menu.randomTrackButtonIcon.activeSelf);
        Assert.Contains(PopupTexts(), t => t == MenuManager.RANDOM_TRACK_FAILED);
        // The same object must still be current: a failed load may not replace the track being
        // raced.
        Assert.Same(sprint, RaceManager.track);

        // The button works again, and this time the track opens in a fresh race scene.
        Route("GET /track/rnd", 200, Record("rnd", authorId: "someone", ("e1", "Ann", 11f), ("e2", "Bob", 12f)));
        Route("GET /bucket/track/rnd.json", 200, _sprint.ToJson());
        button.OnClick.Invoke();
        // The old scene can satisfy the player car check as well, so the wait also requires that
        // the current scene is no longer the old one.
        PumpUntil(() => RaceManager.track?._id == "rnd" && !ReferenceEquals(RaceScene.Current, manager) && RaceScene.Current?.PlayerCar != null);

        Assert.Equal(2, Requests("GET /track/random").Count);
        Assert.Equal(RaceSceneMode.Race, RaceManager.mode);
        Assert.Equal(["Ann", "Bob"], GhostReplayer.ghosts!.Select(g => g.username).Order());
    }

    [Fact]
    public void Of_two_quick_opens_only_the_latest_enters_a_race_even_when_the_first_answers_last()
    {
        const string second = "trk2";
        Route("GET /track/" + second, 200, Record(second, authorId: "author"));
        Route("GET /bucket/track/" + second + ".json", 200, _sprint.ToJson());
        // Holds back the first record so that the second track's answers can overtake it.
        _slow.Add("GET /track/" + TRACK_ID);
        var screen = LoadingScreenScene();

        screen.LoadTrack(new Track { _id = TRACK_ID }, null, false);
        // Lets the first load show its screen before the second one starts.
        PumpUntil(() => screen.IsVisible);
        screen.LoadTrack(new Track { _id = second }, null, false);
        PumpUntil(() => RaceManager.track?._id == second && RaceScene.Current?.PlayerCar != null);
        // Longer than the 300 ms delay, so the late first answer arrives while the test is still
        // running the game.
        PumpFor(0.6f);

        // Proves that the first track was really requested; otherwise the missing log line below
        // would show nothing.
        Assert.Single(Requests("GET /track/" + TRACK_ID));
        Assert.Equal(second, RaceManager.track!._id);
        Assert.DoesNotContain(_h.LogSink.Lines, l => l.Line.StartsWith("Load track for race, id: " + TRACK_ID, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_random_track_request_shows_its_error_and_gives_the_button_back()
    {
        // The response body is the text the popup is expected to show.
        Route("GET /track/random", 500, "random_failed");
        var sprint = SampleTracks.Sprint(RaceHarness.Catalogue);
        sprint._id = "current";
        var menu = _h.Load(sprint, RaceSceneMode.Race).menuManager!;
        var button = menu.finishGUI!.transform.Find("Actions/RandomTrack")!.gameObject.GetComponent<Button>()!;

        button.OnClick.Invoke();
        PumpUntil(() => !menu.randomTrackLoadingIndicator!.activeSelf);

        Assert.True(menu.randomTrackButtonIcon!.activeSelf);
        Assert.Contains(PopupTexts(), t => t == "random_failed");
        button.OnClick.Invoke();
        // A second request is the proof that the button reacts again, beyond merely looking ready.
        PumpUntil(() => Requests("GET /track/random").Count == 2);
    }

    /// <summary>
    /// Registers and loads a scene that holds just a canvas and the loading screen. The local
    /// variable is filled by the scene's builder, so it is null until the scene has loaded.
    /// Asserting that the screen starts hidden means a later visible screen is the result of
    /// LoadTrack.
    /// </summary>
    private TrackLoadingScreen LoadingScreenScene()
    {
        TrackLoadingScreen? screen = null;
        Torvane.Engine.SceneManager.Register("Loading", _ =>
        {
            var canvas = new GameObject("Canvas") { Tag = Globals.MAIN_CANVAS_TAG };
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            screen = TrackLoadingScreen.Build(canvas);
        });
        _h.Host.LoadScene("Loading");
        _h.Host.RunFrame(Time.FIXED_DELTA_TIME);
        Assert.False(screen!.IsVisible);
        return screen;
    }

    private void Route(string request, int status, string body) => Route(request, status, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Replaces an existing route, so a test can override what the constructor set up, even between
    /// two loads.
    /// </summary>
    private void Route(string request, int status, byte[] body) => _routes[request] = (status, body);

    private List<LoopbackServer.Received> Requests(string request) =>
        [.. _server.Requests.Where(r => r.Method + " " + r.Path.Split('?')[0] == request)];

    /// <summary>
    /// Looks only at direct children of the main canvas with "Popup" in their name, and gives an
    /// empty string for one without a "Text" child.
    /// </summary>
    private IEnumerable<string> PopupTexts() =>
        GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!.transform.Children
            .Where(c => c.gameObject.Name.Contains("Popup", StringComparison.Ordinal))
            .Select(c => c.Find("Text")?.gameObject.GetComponent<Text>()?.Content ?? "");

    private void PumpUntil(Func<bool> done) => Pump.Until(_h.Host, done, "the race scene");

    private void PumpFor(float seconds) => Pump.For(_h.Host, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Builds the track's record as JSON, marked as having its pieces in the bucket. Each
    /// leaderboard entry's id doubles as the name of its ghost file: entry "e1" leads to
    /// "/bucket/ghost/e1.json".
    /// </summary>
    private static string Record(string id, string authorId, params (string Entry, string Name, float Time)[] entries)
    {
        var track = new Track { _id = id, name = "Online", bucketJson = true, user = new User { _id = authorId, username = "Author" } };
        foreach (var (entry, name, time) in entries)
        {
            track.leaderboard.Add(new LeaderboardEntry { _id = entry, time = time, user = new User { _id = "u-" + name, username = name } });
        }

        return track.ToJson();
    }

    /// <summary>
    /// Builds a short straight drive: five snapshots 0.1 s apart, in line with the frequency of 10,
    /// with the third coordinate going from 0 to 8 in steps of 2. The finish time is set separately
    /// and is not derived from the last snapshot at 0.4 s.
    /// </summary>
    private static string Ghost(float finishTime)
    {
        var ghost = new GhostData { finishTime = finishTime, frequency = 10f };
        for (int i = 0; i < 5; i++)
        {
            ghost.snapshots.Add(new GhostSnapshot { p = [0, 0.5f, i * 2f], r = [0, 0, 0, 1], t = i * 0.1f });
        }

        return Json.Serialize(ghost);
    }
}
