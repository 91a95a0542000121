/*
 * Walks one engine host with an open window through the main menu and takes a named picture each
 * time a menu window has been put into a chosen state. Pump runs frames until a backend answer has
 * arrived, and Capture fetches the picture. The pictures gather in one list that is checked after
 * the last window is closed. All windows live in the same scene, so the order of opening and
 * closing decides what a picture contains. Long rows are placed into the lists directly, which
 * spares the test from publishing such tracks first.
 */
using System.Diagnostics;
using Torvane.App;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Menu;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Integration.Tests;

/// <summary>
/// Every menu window in a real window against the embedded backend, at two sizes, with the longest names a
/// player can type and with empty lists. Each picture must show the window (many colours, not the bare
/// backdrop); with TORVANE_SHOTS set they are kept in that folder to be looked at.
/// </summary>
public sealed class MenuWindowShotsTests : IDisposable
{
    /// <summary>
    /// W is among the widest letters of proportional fonts, so this text needs far more room than
    /// its length suggests.
    /// </summary>
    private const string LONG_NAME = "WWWWWWWWWWWWWWWW";
    private const string LONG_TRACK = "The very longest track name anyone could type into the editor WWWWWWWW";

    /// <summary>
    /// xUnit builds a new instance for each data row, so each window size starts with its own empty
    /// user folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-shots-").FullName;
    private readonly string? _keep = Environment.GetEnvironmentVariable("TORVANE_SHOTS");

    public void Dispose()
    {
        // The override is static and outlives this instance; left in place, it would point later
        // tests at a deleted folder.
        UserPaths.SetOverride(null);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // The backend's database may still be closing.
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_menu_window_draws_with_long_names_and_with_empty_lists(int width, int height)
    {
        var host = Launcher.StartEngine(_dir, headless: false);
        // Declared outside the try, so it is disposed after the finally block: the engine stops
        // while the backend is still running.
        using var backend = EmbeddedBackend.Start(null);
        try
        {
            Assert.True(GameWindow.TryOpen(host, new WindowOptions { Width = width, Height = height, Resizable = false }, out _, out var reason), reason);
            Launcher.InstallRuntime(host);
            host.LoadScene(SceneNames.MENU);
            // The menu lookup below needs the canvas and its manager, so the loaded scene gets a
            // frame first.
            host.RunFrame(1f / 60f);
            var menu = Menu();
            Pump(host, () => menu.Phase == MenuStartupPhase.Ready);
            // The rename reports through a callback, so frames run until the flag flips; only then
            // is the account display refreshed, which puts the long name into the first picture.
            bool renamed = false;
            AuthService.UpdateUsername(LONG_NAME, () => renamed = true, e => Assert.Fail(e));
            Pump(host, () => renamed);
            menu.DisplayAccountData();
            var canvas = GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!;
            var shots = new List<(string Name, Engine.Image Picture)>();
            void Shot(string name) => shots.Add((name, Capture(host)));

            Shot("menu");
            menu.raceWindow!.ShowRaceWindow();
            // Waits for rows as well as for the indicator to go off, so this picture depends on
            // the backend offering at least one verified track.
            Pump(host, () => menu.raceWindow.Items.Count > 0 && !menu.raceWindow.loadingIndicator!.activeSelf);
            host.RunFrame(0.25f);
            Shot("browser-verified");
            menu.raceWindow.OnTabClick(1);
            // The tab's own load is waited out first, so that a late answer does not replace the
            // rows set by hand on the next line.
            Pump(host, () => !menu.raceWindow.loadingIndicator!.activeSelf);
            menu.raceWindow.DisplayTracks([.. Enumerable.Range(0, 12).Select(i => LongTrack(i))], TrackTabEnum.Global);
            menu.raceWindow.OpenSortPopup();
            Shot("browser-global-long-names");
            menu.raceWindow.CloseSortPopup();
            menu.raceWindow.DisplayTracks([], TrackTabEnum.Global);
            Shot("browser-empty");

            menu.userWindow!.OpenWindow("self", MainMenuWindow.RaceWindow);
            Pump(host, () => menu.userWindow.Profile is not null && !menu.userWindow.tracksLoadingIndicator!.activeSelf);
            Shot("profile-long-name-empty");
            foreach (var i in Enumerable.Range(0, 3))
            {
                UserTrackListItem.Create(menu.userWindow.trackListContainer!, LongTrack(i), menu.userWindow.rowWidth, null);
            }

            Shot("profile-tracks");
            // The profile was opened with the race window as its origin, so it closes first and
            // the race window after it.
            menu.userWindow.CloseWindow();
            menu.raceWindow.CloseRaceWindow();

            menu.myTracksWindow!.ShowMyTracksWindow();
            Pump(host, () => menu.myTracksWindow.TracksLoaded);
            Shot("my-tracks-empty");
            foreach (var i in Enumerable.Range(0, 4))
            {
                var track = LongTrack(i);
                // Rows 0 and 2 are public, 1 and 3 are not, so both kinds appear in one picture.
                track.isPublic = i % 2 == 0;
                MyTrackListItem.Create(menu.myTracksWindow.trackListContainer!, track, menu.myTracksWindow.rowWidth, () => { });
            }

            // The rows went straight into the container without the window's own loading, so the
            // empty-list notice has to be hidden by hand.
            menu.myTracksWindow.nothingToDisplay!.SetActive(false);
            Shot("my-tracks-long-names");
            menu.myTracksWindow.CloseRaceWindow();

            menu.accountSettings!.ShowSettingsWindow();
            Shot("account-settings");
            menu.emailCodeVerifier!.ShowEmailCodeVerifierSignIn();
            menu.emailCodeVerifier.emailField!.Text = "a.very.long.address.of.someone@example.org";
            // Switches the controls to the code entry step directly, so no mail has to be
            // requested to picture it.
            menu.emailCodeVerifier.codeField!.gameObject.SetActive(true);
            menu.emailCodeVerifier.verifyCodeButton!.gameObject.SetActive(true);
            menu.emailCodeVerifier.sendCodeButton!.gameObject.SetActive(false);
            Shot("email-code");
            menu.emailCodeVerifier.CloseEmailCodeVerifierWindow();
            menu.accountSettings.CloseSettingsWindow();

            var contests = canvas.transform.Find("ContestWindow")!.gameObject.GetComponent<ActiveContestWindow>()!;
            contests.OpenWindow();
            Pump(host, () => !contests.loadingIndicator!.activeSelf);
            host.RunFrame(0.25f);
            Shot("contests");
            contests.previousContests!.OpenWindow();
            Pump(host, () => !contests.previousContests.loadingIndicator!.activeSelf);
            Shot("previous-contests-empty");
            contests.previousContests.CloseWindow();
            contests.CloseWindow();

            var notifications = canvas.transform.Find("NotificationWindow")!.gameObject.GetComponent<NotificationsWindow>()!;
            notifications.ShowNotificationWindow();
            Pump(host, () => !notifications.loadingIndicator!.activeSelf);
            Shot("notifications-empty");
            foreach (var i in Enumerable.Range(0, 3))
            {
                // The values vary by row: i = 0 gives place 1, 120 xp, an age of one hour and
                // 41.37 s; i = 2 gives place 3, 60 xp, three hours and 43.37 s.
                ContestNotificationItem.Create(notifications.notificationsContainer!, new Notification
                {
                    _id = "n" + i, track = LongTrack(i), finishPlace = i + 1, xp = 120 - (i * 30), ageMs = 3_600_000 * (i + 1),
                    contest = new Contest { durationHours = 3 * (i + 1) }, leaderboardEntry = new LeaderboardEntry { time = 41.37f + i },
                }, notifications.rowWidth);
            }

            notifications.nothingToDisplay!.SetActive(false);
            var rewards = menu.rewardChecker!;
            // Activated directly, so the picture does not need a reward waiting on the backend.
            rewards.rewardsWindow!.SetActive(true);
            rewards.xpText!.Content = "+" + Utils.FormatXp(240);
            Shot("notifications-with-reward");
            rewards.rewardsWindow.SetActive(false);
            notifications.CloseNotificationWindow();

            canvas.transform.Find("Settings")!.gameObject.SetActive(true);
            Shot("settings");
            canvas.transform.Find("Settings")!.gameObject.SetActive(false);
            menu.missingTrackPieceWindow!.ShowWindow(LongTrack(0));
            host.RunFrame(0.25f);
            Shot("missing-piece");
            menu.missingTrackPieceWindow.CloseWindow();

            var backdrop = shots[0].Picture;
            foreach (var (name, picture) in shots)
            {
                Assert.Equal((width, height), (picture.Width, picture.Height));
                Assert.True(picture.CountDistinctColors() > 100, name + ": " + picture.CountDistinctColors() + " colours");
                // A picture is written only after its own checks pass, and a failed check ends the
                // loop, so the pictures after it are not written either.
                if (_keep is { Length: > 0 } folder)
                {
                    Directory.CreateDirectory(folder);
                    File.WriteAllBytes(Path.Combine(folder, $"{name}-{width}x{height}.png"), ImageCodec.EncodePng(picture));
                }
            }

            // The centre pixel must differ between the bare menu and the empty browser, which
            // shows that the browser really covers the middle of the screen.
            Assert.NotEqual(Sample(backdrop), Sample(shots.Single(s => s.Name == "browser-empty").Picture));
        }
        finally
        {
            Launcher.StopEngine(host);
        }
    }

    /// <summary>
    /// The id is two hex digits plus 22 fixed characters, 24 in all: i = 11 starts with "0b". Odd
    /// rows are verified with a best place of -1, even rows are unverified with place i, and the
    /// laps cycle through 0, 1 and 2.
    /// </summary>
    private static Track LongTrack(int i) => new()
    {
        _id = (i.ToString("x2", System.Globalization.CultureInfo.InvariantCulture) + "0123456789abcdef012345")[..24],
        name = LONG_TRACK,
        user = new User { _id = "u" + i, username = LONG_NAME },
        upvotesCount = 120 + i,
        downvotesCount = 3,
        plays = 1_234_567,
        wins = 98_765,
        lapsCount = i % 3,
        myBestPlace = i % 2 == 0 ? i : -1,
        verified = i % 2 == 1,
    };

    private static MainMenuManager Menu() => GameObject.FindWithTag(Globals.MAIN_CANVAS_TAG)!.GetComponent<MainMenuManager>()!;

    private static Color32 Sample(Engine.Image picture) => picture.GetPixel(picture.Width / 2, picture.Height / 2);

    /// <summary>
    /// The first frame draws changes made just before the call; the capture is then requested, and
    /// its callback must have run by the end of the second frame, or the method throws.
    /// </summary>
    private static Engine.Image Capture(EngineHost host)
    {
        host.RunFrame(1f / 60f);
        Engine.Image? shot = null;
        Renderer.CaptureScreen(img => shot = img);
        host.RunFrame(1f / 60f);
        return shot ?? throw new InvalidOperationException("No picture.");
    }

    /// <summary>
    /// The condition is tested before any frame runs, so one that already holds costs nothing. The
    /// limit is 60 s of real time, while the scene advances by a sixtieth of a second per frame.
    /// </summary>
    private static void Pump(EngineHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "timed out");
            host.RunFrame(1f / 60f);
        }
    }
}
