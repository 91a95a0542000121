/*
 * Checks three race scene panels, the leaderboard, the moderation buttons and the settings, as
 * separate objects on a headless host without the race scene. A test fills static state such as
 * the account, the track or the settings first, then builds or refreshes the panel and reads back
 * its texts and active objects. The in-memory store created for each test keeps saved values and
 * sign-in tokens from leaking between them.
 */
using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Ghosts;

public sealed class PanelTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly GameObject _canvas;

    public PanelTests()
    {
        _host = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        Engine.SceneManager.Register("T", _ => { });
        _host.LoadScene("T");
        _host.RunFrame(0.02f);
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// Entries without a given time get 10 + i seconds, which keeps the list ascending. The total
    /// is passed separately because a track can report more entries than it carries.
    /// </summary>
    private static Track Board(int entries, int total = 0, params float[] times)
    {
        var t = new Track { _id = "t", leaderboardTotalCount = total };
        for (int i = 0; i < entries; i++)
        {
            float time = i < times.Length ? times[i] : 10 + i;
            t.leaderboard.Add(new LeaderboardEntry { _id = "e" + i, time = time, user = new User { _id = "u" + i, username = "P" + i } });
        }

        return t;
    }

    [Theory]
    [InlineData(0, 0, 0, null, true)]
    [InlineData(8, 8, 8, null, false)]
    [InlineData(9, 250, 7, "+ 243 more", false)]
    public void Rows_and_the_count_line(int entries, int total, int rows, string? more, bool empty)
    {
        // Up to eight entries are shown in full. Beyond that one row gives way to the count line,
        // which counts from the total and not from the list: 250 - 7 = 243, although just nine
        // entries are present.
        var board = Leaderboard.Build(_canvas);
        board.LoadLeaderboard(Board(entries, total));
        board.Refresh();

        Assert.Equal(rows, board.Rows.Count);
        Assert.Equal(more is not null, board.andXMore!.gameObject.activeInHierarchy);
        if (more is not null)
        {
            Assert.Equal(more, board.andXMore.Content);
        }

        Assert.Equal(empty, board.emptyText!.activeSelf);
        if (rows > 0)
        {
            Assert.Equal("1. P0", board.Rows[0].Find("Name/Text")!.gameObject.GetComponent<Text>()!.Content);
            // Ten seconds reads 00:10:00, with the seconds in the middle group.
            Assert.Equal("00:10:00", board.Rows[0].Find("Time/Text")!.gameObject.GetComponent<Text>()!.Content);
        }
    }

    [Theory]
    [InlineData(40f, 2)]
    [InlineData(30f, 1)]
    [InlineData(50f, 4)]
    [InlineData(35f, 1)]
    public void Time_to_place_counts_strictly_faster_entries(float time, int place)
    {
        var board = Leaderboard.Build(_canvas);
        // One plus the number of faster entries: 40 s has just 35 before it and is second, 35 s
        // ties with the leader and is first, and 50 s comes after all three.
        board.LoadLeaderboard(Board(3, 3, 35, 40, 42));
        Assert.Equal(place, board.TimeToPlace(time));
    }

    [Theory]
    [InlineData(100, "100th")]
    [InlineData(101, "100th+")]
    [InlineData(3, "3rd")]
    public void Place_text_stops_counting_past_100(int place, string text) => Assert.Equal(text, Leaderboard.PlaceText(place));

    [Fact]
    public void Only_a_signed_in_player_gets_a_coloured_row_and_a_best_time()
    {
        var board = Leaderboard.Build(_canvas);
        var track = Board(3, 3, 35, 40, 42);
        // The account matches the second entry, but its token is deleted next. That is not a
        // signed-in player, so the row keeps its normal colour and asking for a place throws.
        AuthService.userAccount = new MyUser { _id = "u1", username = "P1" };
        KeyValueStore.Default.DeleteKey(AuthService.TOKEN_KEY);
        board.LoadLeaderboard(track);
        Assert.NotEqual(board.myScoreColor, board.Rows[1].Find("Name/Text")!.gameObject.GetComponent<Text>()!.Color);
        Assert.Throws<InvalidOperationException>(() => board.GetMyPlace());

        TestAccount.SignIn(id: "u1", username: "P1");
        // A refresh is enough after signing in; the track does not have to be loaded again.
        board.Refresh();
        Assert.Equal(board.myScoreColor, board.Rows[1].Find("Name/Text")!.gameObject.GetComponent<Text>()!.Color);
        Assert.Equal("Best: 00:40:00 (2nd)", board.GetBestTimeFormatted());
    }

    [Fact]
    public void Moderation_buttons_follow_the_role_and_only_confirmed_changes()
    {
        string? failWith = null;
        var calls = new List<(string, bool)>();
        // Stands in for the backend and answers at once. It reads failWith at the time of the
        // call, so setting that variable later makes the following calls fail.
        Admin.setVerified = (id, v, ok, err) => { calls.Add((id, v)); if (failWith is null) { ok(); } else { err(failWith); } };
        Admin.setAutoVerify = Admin.setVerified;
        try
        {
            RaceManager.track = new Track { _id = "t9" };
            TestAccount.SignIn().role = "moderator";
            var window = new GameObject("Admin");
            // Inactive while the component is added, so that the four buttons are assigned before
            // the panel becomes active and reads them.
            window.SetActive(false);
            var admin = window.AddComponent<Admin>();
            admin.verifyButton = new GameObject("V");
            admin.unverifyButton = new GameObject("U");
            admin.autoVerify = new GameObject("A");
            admin.cancelAutoVerify = new GameObject("C");
            GameObject[] all = [admin.verifyButton, admin.unverifyButton, admin.autoVerify, admin.cancelAutoVerify];
            // Joins the letters of the visible buttons in the fixed order V, U, A, C, so one
            // comparison also proves which ones are hidden.
            string Shown() => string.Concat(all.Where(b => b.activeSelf).Select(b => b.Name));

            window.SetActive(true);
            Assert.Equal("V", Shown());
            admin.VerifyTrack();
            Assert.True(RaceManager.track.verified);
            Assert.Equal("U", Shown());

            // The request now fails, so the track must stay verified and the button unchanged: the
            // panel changes the track on confirmation, not on the click.
            failWith = "nope";
            admin.UnverifyTrack();
            Assert.True(RaceManager.track.verified);
            Assert.Equal("U", Shown());

            AuthService.userAccount!.role = "admin";
            // Set directly on the track, so no call is recorded for it. An admin also sees the
            // button for automatic verification, here the one that cancels it.
            RaceManager.track.autoVerify = true;
            admin.UpdateUI();
            Assert.Equal("UC", Shown());
            Assert.Equal([("t9", true), ("t9", false)], calls);
        }
        finally
        {
            // The delegates are static and would reach later tests, so they are restored even when
            // an assertion fails.
            Admin.setVerified = AdminService.SetTrackIsVerified;
            Admin.setAutoVerify = AdminService.SetTrackAutoVerify;
        }
    }

    [Fact]
    public void Settings_toggles_show_the_stored_values_and_save_each_change()
    {
        Settings.instance.showGhosts = false;
        var panel = new GameObject("Settings");
        var settings = panel.AddComponent<RaceSettings>();
        settings.showGhosts = new GameObject("G").AddComponent<Toggle>();
        settings.reloadButton = new GameObject("Reload");
        // The toggle takes over the stored value during this frame.
        _host.RunFrame(0.02f);
        Assert.False(settings.showGhosts.IsOn);
        Assert.True(settings.reloadButton.activeSelf);
        // Showing the value must not count as a change, so nothing has been written yet.
        Assert.DoesNotContain("showGhosts", KeyValueStore.Default.GetString(Settings.StoreKey, ""));

        // Each change is stored at once: on, then off again.
        settings.showGhosts.IsOn = true;
        Assert.Contains("\"showGhosts\":true", KeyValueStore.Default.GetString(Settings.StoreKey, ""));
        settings.showGhosts.IsOn = false;
        Assert.False(Settings.instance.showGhosts);
        Assert.Contains("\"showGhosts\":false", KeyValueStore.Default.GetString(Settings.StoreKey, ""));

        // In a multiplayer room a hint replaces the reload button. The mode is set before the
        // second panel is created, as it reads the mode when it starts.
        RaceManager.mode = RaceSceneMode.Multiplayer;
        var room = new GameObject("InRoom").AddComponent<RaceSettings>();
        room.reloadButton = new GameObject("Reload2");
        room.reloadTextInfo = new GameObject("Hint").AddComponent<Text>();
        _host.RunFrame(0.02f);
        Assert.False(room.reloadButton.activeSelf);
        Assert.Equal(RaceSettings.NEXT_RACE_HINT, room.reloadTextInfo.Content);
    }
}
