/*
 * Plays the start screen through a headless engine and simulated pointer clicks. The constructor
 * starts the engine, a test then sets up its embedded backend, and only after that does Open
 * install the runtime and load the default scene. The tests advance the game themselves: Pump and
 * Click run the frames in which loading, sign-in and scene changes happen, so a state can be
 * asserted right after an action and again after pumping. The signed-in account and the data
 * folder override are static, so Dispose clears them for whatever test runs next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Torvane.App;
using Torvane.Engine;
using Torvane.Menu;
using Torvane.Engine.Gui;
using Torvane.Race;
using Torvane.Services;

namespace Torvane.Integration.Tests;

/// <summary>
/// The start screen against the real embedded backend: a new player's account, the verified sample tracks,
/// a row opening its race, the way back, and an unreachable backend with its Retry.
/// </summary>
public sealed class StartScreenTests : IDisposable
{
    /// <summary>
    /// Real time, not game time: the backend answers at its own pace, so Pump gives up by the clock
    /// rather than after a number of frames.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-start-").FullName;
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();

    public StartScreenTests()
    {
        // Cleared before the engine starts, so an account left by an earlier test cannot make this
        // player look signed in.
        AuthService.userAccount = null;
        _host = Launcher.StartEngine(_dir, headless: true);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Launcher.StopEngine(_host);
        AuthService.userAccount = null;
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
    public void A_new_player_gets_an_account_sees_the_sample_tracks_and_a_row_opens_its_race_in_race_mode()
    {
        using var backend = EmbeddedBackend.Start(null);
        var screen = Open();

        // The list waits for the account, and says so.
        Assert.True(screen.IsLoadingList);
        Assert.True(screen.loadingIndicator!.activeInHierarchy);
        Assert.Equal(StartScreen.SIGNING_IN_TEXT, screen.loadingText!.Content);
        Assert.True(Pump(() => !screen.IsLoadingList), "the list did not load");

        Assert.Null(screen.ShownError);
        Assert.False(screen.loadingIndicator.activeInHierarchy);
        Assert.True(AuthService.isAuthenticated);
        Assert.NotNull(AuthService.userAccount);
        // Both sides are sorted because only the set of names is checked, not the order of the
        // rows.
        Assert.Equal(SampleTrackNames().Order(), screen.Rows.Select(r => r.Name).Order());

        // A second row pressed while the first opens is ignored: the race is the first one's.
        var picked = screen.Rows[1];
        // The row at index 1 is picked rather than the first, so a screen that opened whichever
        // track is listed first would fail the id check below.
        Click(picked.button);
        Assert.True(picked.IsOpening);
        Click(screen.Rows[2].button);
        Assert.False(screen.Rows[2].IsOpening);
        Assert.True(Pump(() => RaceScene.Current is { } m && m != null && Engine.SceneManager.ActiveScene?.Name == "Race"), "the race did not open: " + LogTail());
        _host.RunFrames(2);

        Assert.Equal(RaceSceneMode.Race, RaceManager.mode);
        Assert.Equal(picked.track._id, RaceManager.track?._id);
        Assert.NotNull(RaceScene.Current!.PlayerCar);

        // The race menu's exit comes back to a filled list without signing in again.
        var account = AuthService.userAccount;
        RaceScene.Current!.menuManager!.Exit();
        _host.RunFrames(2);
        var again = FindScreen();
        Assert.True(Pump(() => !again.IsLoadingList), "the list did not come back");
        Assert.Same(account, AuthService.userAccount);
        Assert.Equal(screen.Rows.Count, again.Rows.Count);
    }

    [Fact]
    public void An_unreachable_backend_shows_the_error_line_and_Retry_fills_the_list_once_the_backend_runs()
    {
        // Given this address, Start must return no backend, which leaves the screen calling a port
        // where nothing listens.
        Assert.Null(EmbeddedBackend.Start("http://127.0.0.1:" + ClosedPort().ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var screen = Open();
        Assert.True(Pump(() => !screen.IsLoadingList), "the failure was not reported");

        Assert.Contains("cannot be reached", screen.ShownError, StringComparison.Ordinal);
        Assert.Empty(screen.Rows);
        Assert.False(screen.loadingIndicator!.activeInHierarchy);
        Assert.False(AuthService.isAuthenticated);

        using var backend = EmbeddedBackend.Start(null);
        Click(screen.retryButton!);
        // Checked before any further pumping: the two frames run by the click must already have
        // dropped the error and begun loading.
        Assert.Null(screen.ShownError);
        Assert.True(screen.IsLoadingList);
        Assert.True(Pump(() => !screen.IsLoadingList), "the list did not load after Retry");

        Assert.Null(screen.ShownError);
        Assert.Equal(SampleTrackNames().Count, screen.Rows.Count);
        Assert.NotNull(AuthService.userAccount);
    }

    private StartScreen Open()
    {
        Launcher.InstallRuntime(_host);
        _host.LoadScene(Launcher.DEFAULT_SCENE);
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        return FindScreen();
    }

    private static StartScreen FindScreen() =>
        GameObject.Find("Canvas")?.GetComponent<StartScreen>() ?? throw new InvalidOperationException("The start screen is missing.");

    /// <summary>A real press and release over the middle of the control, as the player's pointer would do it.</summary>
    private void Click(Button button)
    {
        // The layout must be current before the rectangle is read, or the click could land where
        // the button used to be.
        UI.UpdateLayout();
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        ((ScriptedInput)Input.Backend!).Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        _host.RunFrames(2);
    }

    /// <summary>
    /// Runs frames until the condition holds and returns false on timeout instead of throwing, so
    /// callers can assert with their own message. The condition is tested before the first frame,
    /// so one that already holds costs none.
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
            Thread.Sleep(1);
        }

        return true;
    }

    private string LogTail() => string.Join("\n", _log.Lines.TakeLast(15).Select(l => l.Line));

    private static List<string> SampleTrackNames()
    {
        var folder = Server.Program.FindSeedFolder() ?? throw new InvalidOperationException("No sample tracks next to the test.");
        return Directory.GetFiles(folder, "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("name").GetString()!)
            .ToList();
    }

    /// <summary>
    /// Binds port 0 so that the system picks a free port, reads its number and releases it, which
    /// gives an address that refuses connections.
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
