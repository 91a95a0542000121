/*
 * Runs the real menu against a small loopback server whose answers the test writes itself. The
 * constructor points the online settings at that server, stores a token and sets the four routes a
 * menu start reads. A test then changes or adds routes, calls Ready to open the menu and wait for
 * its start-up, and checks windows, popups and request counts. Routes are looked up when a request
 * arrives, so an answer may be changed while the menu is open. Dispose restores the online
 * settings and the system clock, which are global.
 */
using System.Text;
using Torvane.Engine;
using Torvane.Game.Tests.Services;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Menu;

/// <summary>
/// The menu's rewards, notification dot, contest rows, e-mail error texts and the random-track button against
/// a scripted backend on loopback, where the answers (and their timing) are chosen by the test.
/// </summary>
public sealed class MenuScriptedTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly LoopbackServer _server = new();
    private readonly OnlineSettings _before = Globals.Online;
    /// <summary>
    /// Keys are the method and the path without its query, such as "GET /track/random". Requests
    /// with no entry get a 404.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> _routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests with the same form of key whose answers are held back, so that a test can act while
    /// they are out.
    /// </summary>
    private readonly HashSet<string> _slow = new(StringComparer.Ordinal);

    public MenuScriptedTests()
    {
        // A store in memory starts empty for each test and keeps tokens and notification ids away
        // from the saved ones.
        KeyValueStore.Default = KeyValueStore.InMemory();
        Globals.Configure(new OnlineSettings { apiUrl = _server.Url, bucketUrl = _server.Url + "/bucket", websiteUrl = _server.Url + "/" });
        _server.Answer = r =>
        {
            string request = r.Method + " " + r.Path.Split('?')[0];
            if (_slow.Contains(request))
            {
                // A quarter of a second leaves room for a second press and for the loading
                // indicators to be seen before the answer lands.
                Thread.Sleep(250);
            }

            return _routes.TryGetValue(request, out var a) ? (a.Status, Encoding.UTF8.GetBytes(a.Body)) : (404, "not_found"u8.ToArray());
        };
        KeyValueStore.Default.SetString(AuthService.TokenKey, "token");
        Route("GET /gameData", 200, """{"rewards":{"contests":{"_3h":{"baseXpReward":30},"_6h":{"baseXpReward":60},"_12h":{"baseXpReward":120}}},"leveling":{"linearIncrement":100}}""");
        Route("GET /auth/account", 200, """{"_id":"me","username":"<b>Me</b>","xp":250,"role":"moderator"}""");
        // Five units of money are pending by default, so a menu start opens the rewards window
        // unless the test changes this route.
        Route("GET /notification/overview", 200, """{"lastNotificationId":"n2","pendingRewards":{"xp":0,"money":5}}""");
        Route("GET /notification/all", 200, "[]");
    }

    public void Dispose()
    {
        Globals.Configure(_before);
        Clock.UseSystemClock();
        _server.Dispose();
        _host.Shutdown();
    }

    private void Route(string request, int status, string body) => _routes[request] = (status, body);

    /// <summary>
    /// Builds the same key as the routes do, so a request can be counted by the text it was routed
    /// with.
    /// </summary>
    private int Count(string request) => _server.Requests.Count(r => r.Method + " " + r.Path.Split('?')[0] == request);

    private MainMenuManager Ready()
    {
        var menu = MenuHarness.Open(_host);
        Pump.Until(_host, () => menu.Phase == MenuStartupPhase.Ready, "the menu");
        return menu;
    }

    [Fact]
    public void The_header_shows_the_name_as_typed_the_role_in_capitals_and_the_level_bar_from_the_game_data()
    {
        var menu = Ready();

        Assert.Equal("<b>Me</b>", menu.usernameText!.Content);
        Assert.False(menu.usernameText.RichText);
        Assert.Equal("MODERATOR", menu.roleText!.Content);
        var bar = menu.levelBar!;
        // With an increment of 100, level 1 takes 100 xp and level 2 takes 200. Of 250 xp, 150
        // remain in level 2, and 150 / 200 fills the bar to 0.75.
        Assert.Equal(("2", "3", 0.75f), (bar.currentLevelText!.Content, bar.nextLevelText!.Content, bar.fillImage!.FillAmount));
        Assert.Equal(Utils.FormatXp(150) + "/" + Utils.FormatXp(200), bar.xpText!.Content);
    }

    [Fact]
    public void Pending_rewards_are_collected_once_for_two_quick_presses_and_a_failed_collect_gives_the_button_back()
    {
        Route("POST /notification/collectRewards", 500, "collect_failed");
        // The delay keeps the first request open during the second press, which is what the single
        // count below depends on.
        _slow.Add("POST /notification/collectRewards");
        var menu = Ready();
        var rewards = menu.rewardChecker!;
        Pump.Until(_host, () => rewards.rewardsWindow!.activeSelf, "the rewards window");
        // The xp part is 0 and still shown: the pending money alone is enough to open the window.
        Assert.Equal("+" + Utils.FormatXp(0), rewards.xpText!.Content);

        rewards.collectButton!.OnClick.Invoke();
        // The second press comes in the same frame, before any answer, and must not send another
        // request.
        rewards.collectButton.OnClick.Invoke();
        Assert.False(rewards.collectButton.gameObject.activeSelf);
        Assert.True(rewards.collectLoadingIndicator!.activeSelf);
        Pump.Until(_host, () => !rewards.isCollecting, "the failed collect");
        Assert.Equal(1, Count("POST /notification/collectRewards"));
        Assert.Contains("collect_failed", MenuHarness.PopupTexts());
        Assert.True(rewards.collectButton.gameObject.activeSelf);
        Assert.False(rewards.collectLoadingIndicator.activeSelf);
        // The window stays open after a failure, so the player can try again.
        Assert.True(rewards.rewardsWindow!.activeSelf);

        Route("POST /notification/collectRewards", 200, "{}");
        // The xp in the header comes from reading the account again after the collect, so the new
        // total is set here before the press.
        Route("GET /auth/account", 200, """{"_id":"me","username":"Me","xp":300}""");
        rewards.collectButton.OnClick.Invoke();
        rewards.collectButton.OnClick.Invoke();
        Pump.Until(_host, () => !rewards.rewardsWindow.activeSelf, "the rewards window to close");
        // One failed request and one that worked. The two presses of each round add one between
        // them.
        Assert.Equal(2, Count("POST /notification/collectRewards"));
        // 300 xp are the 100 of level 1 plus the 200 of level 2, which is exactly the start of
        // level 3.
        Assert.Equal("3", menu.levelBar!.currentLevelText!.Content);
    }

    [Fact]
    public void The_dot_shows_once_for_a_new_notification_and_opening_the_list_records_it()
    {
        // The server's newest notification is n2, so a stored n1 means that there is something the
        // player has not seen.
        KeyValueStore.Default.SetString(Globals.LAST_NOTIFICATION_ID_KEY, "n1");
        var menu = Ready();
        var dot = menu.rewardChecker!.notificationDot!;
        Pump.Until(_host, () => dot.activeSelf, "the dot");
        // The id is stored as soon as the dot lights, without waiting for the list to be opened.
        Assert.Equal("n2", KeyValueStore.Default.GetString(Globals.LAST_NOTIFICATION_ID_KEY, ""));

        // The next menu start has nothing new to show.
        menu = MenuHarness.Open(_host);
        // The pending money opens the rewards window in the same answer that would light the dot.
        Pump.Until(_host, () => menu.rewardChecker!.rewardsWindow!.activeSelf, "the second overview");
        Assert.False(menu.rewardChecker!.notificationDot!.activeSelf);

        // A newer one, then the list opened: the dot goes and the newest id is stored without showing it again.
        Route("GET /notification/overview", 200, """{"lastNotificationId":"n3","pendingRewards":{"xp":0,"money":0}}""");
        // The window is fetched from the current canvas, which belongs to the second menu.
        var notifications = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!.transform.Find("NotificationWindow")!.gameObject.GetComponent<NotificationsWindow>()!;
        notifications.ShowNotificationWindow();
        Assert.True(notifications.loadingIndicator!.activeSelf);
        Pump.Until(_host, () => !notifications.loadingIndicator.activeSelf, "the list");
        // The list itself comes back empty, so n3 can come just from the overview, which is read
        // again when the list opens.
        Pump.Until(_host, () => KeyValueStore.Default.GetString(Globals.LAST_NOTIFICATION_ID_KEY, "") == "n3");
        Assert.False(menu.rewardChecker.notificationDot.activeSelf);
        Assert.True(notifications.nothingToDisplay!.activeSelf);
    }

    [Fact]
    public void Contest_rows_update_their_time_texts_every_half_second_and_show_the_base_xp_of_their_duration()
    {
        // A fixed clock makes the remaining times exact, and they change when the test moves it.
        Clock.SetFixed(new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc));
        Route("GET /contest/active", 200, """
            [{"_id":"c1","endDate":"2026-12-26T14:05:30Z","durationHours":12,"track":{"_id":"t1","name":"Long"},"leaderboard":[]},
             {"_id":"c2","endDate":"2026-12-26T12:45:00Z","durationHours":5,"track":{"_id":"t2","name":"Odd"},
              "leaderboard":[{"_id":"e1","time":41.5,"user":{"_id":"u1","username":"<i>Ann</i>"}}]}]
            """);
        // Collects log lines, because the contest without a reward reports itself through the log.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Ready();
            var contests = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!.transform.Find("ContestWindow")!.gameObject.GetComponent<ActiveContestWindow>()!;
            contests.OpenWindow();
            Assert.True(contests.loadingIndicator!.activeSelf);
            Pump.Until(_host, () => !contests.loadingIndicator.activeSelf, "the contests");
            var rows = contests.contestContainer!.GetComponentsInChildren<ContestItem>().ToList();

            // 12:00 to 14:05:30 leaves 2 hours, 5 minutes and 30 seconds, and the seconds are
            // dropped. A contest with less than an hour left shows minutes alone.
            Assert.Equal(["2h05m left", "45m left"], rows.Select(r => r.timeText!.Content));
            Assert.Equal(("12H", "base " + Utils.FormatXp(120)), (rows[0].durationText!.Content, rows[0].baseXpText!.Content));
            // The game data has rewards for 3, 6 and 12 hours. A contest of 5 hours finds none, so
            // its xp line is hidden and an error is logged.
            Assert.False(rows[1].baseXpText!.gameObject.activeInHierarchy);
            Assert.Contains((LogLevel.Error, ContestItem.NO_REWARD_LOG), log.Lines);
            // An empty leaderboard still puts one object in its container.
            Assert.Single(rows[0].leaderboardContainer!.transform.Children);
            Assert.Equal("<i>Ann</i>", rows[1].leaderboardContainer!.transform.Find("Entry/Username/Text")!.gameObject.GetComponent<Engine.Gui.Text>()!.Content);

            Clock.Advance(TimeSpan.FromMinutes(40));
            _host.RunFor(0.3f);
            // The clock has moved 40 minutes, but 0.3 seconds of frames are less than the half
            // second between updates, so the old text stands.
            Assert.Equal("2h05m left", rows[0].timeText!.Content);
            _host.RunFor(0.3f);
            // At 0.6 seconds the update has run. From 12:40 there are 1 hour 25 minutes to the
            // first end and 5 minutes to the second.
            Assert.Equal(["1h25m left", "5m left"], rows.Select(r => r.timeText!.Content));
        }
        finally
        {
            // The log is shared, so the sink is taken out even when an assertion fails.
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// The status is 429 in all three cases, so the text must be chosen by the code in the body.
    /// The last code is one the menu has no words for, and it is shown as it came.
    /// </summary>
    [Theory]
    [InlineData("too_many_requests", "Too many requests!")]
    [InlineData("email_not_valid", "Email is not valid")]
    [InlineData("something_new", "something_new")]
    public void E_mail_code_errors_are_shown_in_the_player_s_words_and_the_button_comes_back(string code, string shown)
    {
        Route("POST /auth/sendEmailCode", 429, code);
        var menu = Ready();
        menu.accountSettings!.ShowSettingsWindow();
        var codes = menu.emailCodeVerifier!;
        codes.ShowEmailCodeVerifierLinkEmail();
        codes.emailField!.Text = "me@example.org";
        codes.SendCode();
        // Waits for both signs, since the popup is needed for the text and the hidden indicator
        // for the button.
        Pump.Until(_host, () => !codes.sendCodeLoadingIndicator!.activeSelf && MenuHarness.PopupTexts().Count > 0, "the refusal");

        Assert.Equal([shown], MenuHarness.PopupTexts());
        Assert.True(codes.sendCodeButton!.gameObject.activeSelf);
        // After a refusal the address can be edited again, so that a mistyped one can be
        // corrected.
        Assert.False(codes.emailField.ReadOnly);
    }

    [Fact]
    public void A_failed_random_track_request_gives_the_browser_s_button_back()
    {
        Route("GET /track/verified/0/12", 200, "[]");
        Route("GET /track/random", 500, "no_tracks");
        _slow.Add("GET /track/verified/0/12");
        var menu = Ready();
        var browser = menu.raceWindow!;
        browser.ShowRaceWindow();
        browser.LoadRandomTrack();
        // A second call while the first is out is ignored. The count of random requests at the end
        // proves it.
        browser.LoadRandomTrack();
        Assert.True(browser.randomButtonLoadingIndicator!.activeSelf);
        // The error is read in the frame the failure lands: it fades after a few seconds of frames, and the slow
        // page of tracks (a second request in flight) keeps the frames running.
        Pump.Until(_host, () => !browser.IsLoadingRandomTrack, "the failure");
        Assert.Contains("no_tracks", MenuHarness.PopupTexts());
        // The button's picture comes back in place of the indicator, so the button can be used
        // again.
        Assert.True(browser.randomButtonImage!.activeSelf);
        Assert.False(browser.randomButtonLoadingIndicator.activeSelf);

        Pump.Until(_host, () => !browser.loadingIndicator!.activeSelf, "the page");
        // Counted after the slow page has landed, when a second random request would have had time
        // to reach the server.
        Assert.Equal(1, Count("GET /track/random"));
        Assert.True(browser.nothingToDisplay!.activeSelf);
    }

    [Fact]
    public void Escape_closes_the_window_on_top_first_and_then_the_one_under_it()
    {
        Route("GET /track/verified/0/12", 200, "[]");
        Route("GET /user/profile/someone", 200, """{"_id":"someone","username":"Someone"}""");
        Route("GET /track/user/someone", 200, "[]");
        var menu = Ready();
        menu.raceWindow!.ShowRaceWindow();
        menu.userWindow!.OpenWindow("someone", MainMenuWindow.RaceWindow);
        bool answered = false;
        // Both answers set the same flag, so it stays false just when neither of them was run.
        Popup.ShowConfirmation("Delete it?", () => answered = true, "Delete", () => answered = true, "Keep");

        // A question goes first, answered neither way.
        Assert.True(menu.CloseTopWindow());
        // The question was closed without an answer, and the profile under it is untouched by this
        // first call.
        Assert.False(Popup.AskingQuestion || answered);
        Assert.True(menu.userWindow.IsOpen);
        Assert.True(menu.CloseTopWindow());
        Assert.False(menu.userWindow.IsOpen);
        // The profile was opened over the browser, so closing it uncovers the browser and does not
        // lead straight to the main buttons.
        Assert.True(menu.raceWindow.raceGUI!.activeSelf);
        Assert.True(menu.CloseTopWindow());
        Assert.False(menu.raceWindow.raceGUI.activeSelf);
        Assert.True(menu.mainButtons!.activeInHierarchy);
        // False tells the caller that nothing was left to close.
        Assert.False(menu.CloseTopWindow());
        Assert.Equal(MainMenuWindow.None, MainMenuManager.State.window);
    }

    [Theory]
    [InlineData("browser")]
    [InlineData("profile")]
    [InlineData("contest")]
    public void A_race_returns_to_the_menu_window_it_was_entered_from(string from)
    {
        // The lists and the single-track request share this text, so the track has the same id
        // wherever the race is started from.
        const string TRACK = """{"_id":"t1","name":"Long","trackPieces":[],"leaderboard":[]}""";
        Route("GET /track/verified/0/12", 200, "[" + TRACK + "]");
        Route("GET /track/user/someone", 200, "[" + TRACK + "]");
        Route("GET /user/profile/someone", 200, """{"_id":"someone","username":"Someone"}""");
        Route("GET /contest/active", 200, """[{"_id":"c1","endDate":"2026-12-26T14:05:30Z","durationHours":12,"track":""" + TRACK + ""","leaderboard":[]}]""");
        Route("GET /track/t1", 200, TRACK);
        var menu = Ready();
        var canvas = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!;
        // Holds the way into the race for the case at hand, so that the steps after it are the
        // same for all three.
        Action race;
        if (from == "contest")
        {
            menu.contestWindow!.OpenWindow();
            Pump.Until(_host, () => canvas.GetComponentsInChildren<ContestItem>().Any(), "the contests");
            race = canvas.GetComponentsInChildren<ContestItem>().Single().Race;
        }
        else
        {
            menu.raceWindow!.ShowRaceWindow();
            Pump.Until(_host, () => menu.raceWindow.Items.Count > 0, "the browser");
            race = menu.raceWindow.Items[0].button!.OnClick.Invoke;
            if (from == "profile")
            {
                // The profile is opened on top of the browser, so this case has two windows to
                // bring back.
                menu.userWindow!.OpenWindow("someone", MainMenuWindow.RaceWindow);
                Pump.Until(_host, () => menu.userWindow.GetComponentsInChildren<UserTrackListItem>().Any(), "the profile");
                race = menu.userWindow.GetComponentsInChildren<UserTrackListItem>().Single().button!.OnClick.Invoke;
            }
        }

        var opened = new List<RaceSetup>();
        // A recorder in place of the race scene. It checks the type of the arguments and keeps one
        // entry per opening.
        Engine.SceneManager.Register(SceneNames.RACE, scene => opened.Add(Assert.IsType<RaceSetup>(scene.Arguments)));
        race();
        Pump.Until(_host, () => opened.Count > 0, "the race");
        // One press must open one race, with the track that was fetched by its id.
        Assert.Equal("t1", Assert.Single(opened).Track!._id);

        // The window the player left is closed on the way back: the return alone reopens it.
        MainMenuManager.State.window = MainMenuWindow.None;
        MainMenuManager.State.userWindowUserId = null;
        // The way back is held by the race mode, which was set when the race was entered.
        RaceManager.Mode.Exit(Navigation.Current);
        _host.RunFrames(2);
        menu = MenuHarness.Current;
        Assert.Equal(from == "contest", menu.contestWindow!.contestWindow!.activeSelf);
        Assert.Equal(from != "contest", menu.raceWindow!.raceGUI!.activeSelf);
        // For the browser and the contest no profile may be open. For the profile the window must
        // be back with the same user, although the remembered id was cleared above.
        Assert.Equal(from == "profile" ? "someone" : null, menu.userWindow!.IsOpen ? menu.userWindow.ShownUserId : null);
    }

    [Fact]
    public void The_remembered_window_reopens_and_the_missing_piece_window_shows_for_the_track_it_was_given()
    {
        // The first menu start loads the account and game data, so the later starts in this test
        // have them in memory.
        Ready();
        // Static state that the next menu reads when it opens, here my tracks with a profile on
        // top.
        MainMenuManager.State.window = MainMenuWindow.MyTracksWindowAndUserWindow;
        MainMenuManager.State.userWindowUserId = "someone";
        Route("GET /track/user/self", 200, "[]");
        Route("GET /track/user/someone", 200, "[]");
        Route("GET /user/profile/someone", 200, """{"_id":"someone","username":"Someone"}""");

        Navigation.Current.LoadSceneWithMissingTrackPieceWindow(new Track { _id = "t-missing" });
        // Two frames are enough for the scene change. The windows open before their lists arrive,
        // so no answer has to be awaited.
        _host.RunFrames(2);
        var menu = MenuHarness.Current;

        Assert.True(menu.myTracksWindow!.buildTrackGUI!.activeSelf);
        Assert.True(menu.userWindow!.IsOpen);
        Assert.Equal("someone", menu.userWindow.ShownUserId);
        // The notice opens as well as the two remembered windows and does not take their place.
        Assert.True(menu.missingTrackPieceWindow!.IsOpen);
        Assert.Equal("Track ID: t-missing", menu.missingTrackPieceWindow.trackIdText!.Content);

        // Only once: the next menu start opens without it.
        Navigation.Current.LoadScene(false, false);
        _host.RunFrames(2);
        Assert.False(MenuHarness.Current.missingTrackPieceWindow!.IsOpen);
    }
}
