/*
 * Plays the menu without a window, as a player would: buttons are clicked through scripted input
 * while a real backend answers over the network. The constructor starts the engine; a test then
 * starts a backend, calls Open to load the menu scene and uses Pump to run frames until a
 * condition holds. Account, link, input and scene state are static, so the set-up and Dispose both
 * clear the account, and the order of these calls matters. A second class checks the desktop entry
 * that registers the game's links.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json;
using Torvane.App;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Menu;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Integration.Tests;

/// <summary>
/// The menu as the game's first scene against the real embedded backend: a new player's account, the
/// browser with the sample tracks, a row opening its race and the way back, free drive, an unreachable
/// backend with Retry, and shared links for a track, a challenge and a profile.
/// </summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// Real time for one Pump call, not game time, since the backend's answers do not follow the
    /// frame clock.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-menu-").FullName;
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();

    public MenuTests()
    {
        // The account is static and outlives a test; one left behind would let the menu skip
        // creating a new player.
        ResetMenu();
        _host = Launcher.StartEngine(_dir, headless: true);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The engine stops before the static state is cleared and the folder deleted, so no frame
        // can run on half-removed state.
        Launcher.StopEngine(_host);
        ResetMenu();
        Platform.Reset();
        UserPaths.SetOverride(null);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // The backend's database may still be closing; the temp folder is cleaned up later anyway.
        }
    }

    [Fact]
    public void A_new_player_gets_an_account_browses_the_samples_races_one_and_comes_back_to_the_browser()
    {
        using var backend = EmbeddedBackend.Start(null);
        var menu = Open();
        // Open runs a single frame, so the menu is still seen in its first phase, before the
        // backend has answered.
        Assert.Equal(MenuStartupPhase.CreatingAccount, menu.Phase);
        Assert.True(menu.loadingAccount!.activeSelf);
        Assert.Equal(MainMenuManager.CREATING_TEXT, menu.loadingAccountText!.Content);
        Assert.True(Pump(() => menu.Phase == MenuStartupPhase.Ready), "the menu did not load: " + LogTail());

        Assert.False(menu.loadingAccount.activeSelf);
        Assert.True(menu.mainButtons!.activeSelf);
        Assert.Equal(AuthService.userAccount!.username, menu.usernameText!.Content);

        Click(Find<Button>("Canvas/Main/Buttons/Race"));
        var browser = menu.raceWindow!;
        Assert.True(browser.loadingIndicator!.activeSelf);
        // Both conditions are needed: rows must be there and the indicator gone, or the list could
        // be compared while still filling.
        Assert.True(Pump(() => browser.Items.Count > 0 && !browser.loadingIndicator.activeSelf), "the browser did not fill");
        // Both sides are sorted, so the test asks for the same set of names and leaves the
        // browser's own order free.
        Assert.Equal(SampleTrackNames().Order(), browser.Items.Select(i => i.track!.name).Order());
        Assert.Equal(MainMenuWindow.RaceWindow, MainMenuManager.State.window);

        var picked = browser.Items[1];
        Click(picked.button!);
        Assert.True(picked.loading);
        Assert.True(Pump(() => RaceScene.Current is { } m && m != null && Engine.SceneManager.ActiveScene?.Name == "Race"), "the race did not open: " + LogTail());
        Assert.Equal(picked.track!._id, RaceManager.track?._id);

        // Kept to compare by reference below: coming back must reuse the loaded account object,
        // not fetch or create another.
        var account = AuthService.userAccount;
        RaceScene.Current!.menuManager!.Exit();
        _host.RunFrames(2);
        var again = FindMenu();
        Assert.Equal(MenuStartupPhase.Ready, again.Phase);
        Assert.Same(account, AuthService.userAccount);
        Assert.True(again.raceWindow!.raceGUI!.activeSelf, "the browser was not reopened");
        Assert.True(Pump(() => again.raceWindow.Items.Count > 0));
        // The row is found by id because the browser is filled again with new items after the
        // return.
        Assert.True(again.raceWindow.Items.Single(i => i.track!._id == picked.track._id).lastPlayedBanner!.activeSelf);
    }

    [Fact]
    public void The_drive_button_opens_the_practice_area_and_the_race_menu_exit_comes_back_to_the_menu()
    {
        using var backend = EmbeddedBackend.Start(null);
        var menu = Open();
        Assert.True(Pump(() => menu.Phase == MenuStartupPhase.Ready), "the menu did not load: " + LogTail());

        Click(Find<Button>("Canvas/Main/Buttons/Drive"));
        _host.RunFrames(2);
        Assert.Equal("Race", Engine.SceneManager.ActiveScene!.Name);
        // Drive and Race share one scene, so the scene's name alone would not tell the practice
        // area from a race.
        Assert.Equal(RaceSceneMode.Drive, RaceManager.mode);

        RaceScene.Current!.menuManager!.Exit();
        _host.RunFrames(1);
        Assert.Equal(SceneNames.MENU, Engine.SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void An_unreachable_backend_keeps_the_overlay_with_Retry_which_loads_the_menu_once_the_backend_runs()
    {
        // Start returns null for a given address and only points the game there; the port was just
        // released, so connections are refused.
        Assert.Null(EmbeddedBackend.Start("http://127.0.0.1:" + ClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var menu = Open();
        Assert.True(Pump(() => menu.Phase == MenuStartupPhase.Failed), "the failure was not reported");

        Assert.Contains("cannot be reached", menu.ShownError, StringComparison.Ordinal);
        Assert.True(menu.retryButton!.gameObject.activeSelf);
        Assert.False(menu.mainButtons!.activeSelf);

        // Starting the embedded backend also replaces the dead address, so Retry reaches a live
        // server.
        using var backend = EmbeddedBackend.Start(null);
        Click(menu.retryButton);
        // The old error must vanish at once on the click, before the new attempt has an outcome.
        Assert.Null(menu.ShownError);
        Assert.True(Pump(() => menu.Phase == MenuStartupPhase.Ready), "Retry did not load the menu: " + LogTail());
        Assert.NotNull(AuthService.userAccount);
    }

    [Theory]
    [InlineData("track")]
    [InlineData("challenge")]
    [InlineData("profile")]
    public void A_link_the_game_was_started_with_opens_once_the_account_has_loaded(string kind)
    {
        using var backend = EmbeddedBackend.Start(null);

        // A first start makes the account and finds something to link to.
        var menu = Open();
        Assert.True(Pump(() => menu.Phase == MenuStartupPhase.Ready), "the menu did not load: " + LogTail());
        Track? track = null;
        // The answer arrives through a callback while Pump runs frames. A failure ends the test
        // through Assert.Fail.
        TrackService.GetVerifiedTracks(0, 12, t => track = t[0], e => Assert.Fail(e));
        Assert.True(Pump(() => track is not null));
        // The letter before the equals sign picks the target: t for a track, c for a challenge, u
        // for a user. The challenge has to be created first, since the samples bring none to link
        // to.
        string id = kind switch
        {
            "track" => "t=" + track!._id,
            "challenge" => "c=" + CreateChallenge(track!),
            _ => "u=" + AuthService.userAccount!._id,
        };

        // The next start of the process: nothing loaded, the link waits for the account.
        AuthService.userAccount = null;
        Platform.LaunchLink = "torvane://open?" + id + "&from=test";
        menu = Open();
        // Opening the menu moves the link from Platform to CheckSharedLink, which holds it until
        // the account is there. Emptying both in turn keeps the link from opening a second time.
        Assert.Empty(Platform.LaunchLink);
        Assert.NotEmpty(CheckSharedLink.PendingLink);
        Assert.True(Pump(() => menu.Phase == MenuStartupPhase.Ready), "the menu did not load: " + LogTail());
        Assert.Empty(CheckSharedLink.PendingLink);

        // A profile opens as a window within the menu, so there is no race to wait for or return
        // from.
        if (kind == "profile")
        {
            Assert.True(menu.userWindow!.IsOpen);
            Assert.Equal(AuthService.userAccount!._id, menu.userWindow.ShownUserId);
            Assert.True(Pump(() => menu.userWindow.Profile is not null));
            Assert.Equal(AuthService.userAccount.username, menu.userWindow.usernameText!.Content);
            return;
        }

        Assert.True(Pump(() => Engine.SceneManager.ActiveScene?.Name == "Race" && RaceScene.Current is { } m && m != null), "the linked race did not open: " + LogTail());
        Assert.Equal(track!._id, RaceManager.track!._id);
        // Track and challenge links open the same track; only the challenge link may attach a
        // challenge to it.
        Assert.Equal(kind == "challenge", RaceManager.track.withChallenge is not null);

        // Back to the menu the link was opened in.
        RaceScene.Current!.menuManager!.Exit();
        _host.RunFrames(2);
        Assert.Equal(MenuStartupPhase.Ready, FindMenu().Phase);
        Assert.True(FindMenu().mainButtons!.activeInHierarchy);
    }

    [Fact]
    public void A_second_start_hands_its_link_to_the_running_game()
    {
        var received = new List<string>();
        Platform.DeepLinkReceived += received.Add;
        // The block limits the listener's life, so the second hand-over below meets no running
        // game.
        using (var listener = LinkHandOff.Listen(_dir))
        {
            Assert.NotNull(listener);
            Assert.True(LinkHandOff.TryHandToRunningGame(_dir, "torvane://open?t=0123456789abcdef01234567"));
            // The hand-over can succeed before the event is raised, so frames run until the link
            // arrives.
            Assert.True(Pump(() => received.Count > 0));
        }

        // Comparing the whole list also proves that the link was delivered once and unaltered.
        Assert.Equal(["torvane://open?t=0123456789abcdef01234567"], received);

        // Nobody listens any more: a later start runs as the game itself.
        Assert.False(LinkHandOff.TryHandToRunningGame(_dir, "torvane://open?t=0123456789abcdef01234567"));
    }

    private string CreateChallenge(Track track)
    {
        string? id = null;
        ChallengeService.CreateChallenge(track, c => id = c._id, e => Assert.Fail(e));
        Assert.True(Pump(() => id is not null));
        return id!;
    }

    /// <summary>
    /// Installs the runtime, loads the default scene and runs one frame, so callers get a menu that
    /// has started but not finished loading. It can be called again to imitate another start.
    /// </summary>
    private MainMenuManager Open()
    {
        Launcher.InstallRuntime(_host);
        _host.LoadScene(Launcher.DEFAULT_SCENE);
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        return FindMenu();
    }

    private static MainMenuManager FindMenu() =>
        GameObject.Find("Canvas")?.GetComponent<MainMenuManager>() ?? throw new InvalidOperationException("The menu is missing.");

    /// <summary>
    /// Looks up the first part of the path as a root object and the rest below its transform:
    /// "Canvas/Main/Buttons/Race" becomes "Canvas" and then "Main/Buttons/Race".
    /// </summary>
    private static T Find<T>(string path)
        where T : Component =>
        GameObject.Find(path.Split('/')[0])!.transform.Find(string.Join('/', path.Split('/').Skip(1)))!.gameObject.GetComponent<T>()
            ?? throw new InvalidOperationException(path + " is missing.");

    /// <summary>A real press and release over the middle of the control, as the player's pointer would do it.</summary>
    private void Click(Button button)
    {
        // The rectangle is read right after, so the layout must be current or the click could land
        // beside the button.
        UI.UpdateLayout();
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        ((ScriptedInput)Input.Backend!).Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        // Input is handled within frames, so the click takes effect only once these have run.
        _host.RunFrames(2);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. Returns
    /// false when the limit passes, which lets the caller fail with its own message.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > _limit)
            {
                return false;
            }

            _host.RunFrame(Time.FIXED_DELTA_TIME);
            // Gives the backend's threads time to work; without the pause the loop would spin
            // through frames while it waits.
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Added to failure messages, since the last 15 log lines usually tell why a phase was not
    /// reached.
    /// </summary>
    private string LogTail() => string.Join("\n", _log.Lines.TakeLast(15).Select(l => l.Line));

    private static void ResetMenu()
    {
        AuthService.userAccount = null;
    }

    /// <summary>
    /// Reads the names from the seed files themselves, so a new sample track needs no change here.
    /// </summary>
    private static List<string> SampleTrackNames()
    {
        var folder = Server.Program.FindSeedFolder() ?? throw new InvalidOperationException("No sample tracks next to the test.");
        return Directory.GetFiles(folder, "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("name").GetString()!)
            .ToList();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; after the listener stops, nothing
    /// answers on that number.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>
/// Writes the desktop entry into a temporary folder in place of the user's own and checks its
/// lines, above all the quoting of the Exec command.
/// </summary>
public sealed class RegisterLinksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-apps-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_desktop_entry_hands_torvane_links_to_this_build_with_its_paths_quoted()
    {
        Assert.Equal(0, RegisterLinks.Run(_dir));

        var lines = File.ReadAllLines(Path.Combine(_dir, RegisterLinks.DESKTOP_FILE));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("MimeType=x-scheme-handler/torvane;", lines);
        // Single also fails when the entry holds two Exec lines.
        var exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.EndsWith(" --link %u", exec, StringComparison.Ordinal);
        // The program's path is quoted so that spaces do not split it, while the %u the desktop
        // replaces with the link stays outside the quotes.
        Assert.StartsWith("Exec=\"" + RegisterLinks.LaunchCommand()[0] + "\"", exec, StringComparison.Ordinal);

        // A path with the characters the format escapes stays one argument.
        Assert.Contains("Exec=\"/opt/My \\$Games/torvane\" --link %u", RegisterLinks.DesktopEntry(["/opt/My $Games/torvane"]), StringComparison.Ordinal);
    }
}
