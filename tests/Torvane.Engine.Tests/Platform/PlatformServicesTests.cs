/*
 * Checks the desktop platform services: opening a browser, sharing, analytics, the portal and ads
 * fallbacks, deep links and the clock. Platform, Log and Clock hold static state, so the
 * constructor resets the platform and adds a capturing log sink, and Dispose undoes this and shuts
 * down the headless host. xUnit creates a new instance for each test case, so that pair runs
 * around every one. Services that would reach outside the process are observed through injected
 * delegates or through the log lines they write.
 */
using System.Diagnostics;

namespace Torvane.Engine.Tests.PlatformServices;

public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// platform is reset.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly CaptureLogSink _log = new();

    public PlatformServicesTests()
    {
        Platform.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Platform.Reset();
        // Needed even though one test alone fixes the clock: if that test fails halfway, later
        // tests would otherwise see a frozen time.
        Clock.UseSystemClock();
        _host.Shutdown();
    }

    /// <summary>
    /// The second case shows the rules together: outer blanks are trimmed, inner blanks and quotes
    /// are percent-encoded, and ; and &amp; stay as they are, within a single argument. The third
    /// shows that scheme and host are lowercased while the path keeps its case.
    /// </summary>
    [Theory]
    [InlineData("https://torvane.example/?t=abc123", "https://torvane.example/?t=abc123")]
    [InlineData("  http://example.org/a b?q=\"x\"&y=1;rm -rf ~  ", "http://example.org/a%20b?q=%22x%22&y=1;rm%20-rf%20~")]
    [InlineData("HTTPS://Example.org/Path", "https://example.org/Path")]
    public void The_browser_gets_the_checked_address_as_one_argument_without_a_shell(string url, string expected)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate takes the place of the process start: it records the request and reports
        // success, so no browser opens.
        var opener = new SystemBrowserOpener(info =>
        {
            started.Add(info);
            return true;
        }) { OpenWhenHeadless = true };

        Assert.True(opener.Open(url));

        var info = Assert.Single(started);
        // On Windows the address itself is the file to start; elsewhere a launcher command gets it
        // as the only entry of ArgumentList, with the raw Arguments string left empty.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(expected, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal([expected], info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    /// <summary>
    /// Covers other schemes, text that a launcher would read as an option, an address without a
    /// scheme, an empty string and a scheme without a host.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    [InlineData("http://")]
    public void Anything_but_an_http_address_is_refused_and_nothing_starts(string url)
    {
        bool startedAny = false;
        // The assignment is also the delegate's return value, so a start would both set the flag
        // and count as successful.
        var opener = new SystemBrowserOpener(_ => startedAny = true) { OpenWhenHeadless = true };

        Assert.False(opener.Open(url));
        Assert.False(startedAny);
        Assert.True(_log.Contains("Refused to open"));
    }

    [Fact]
    public void A_headless_run_logs_the_address_instead_of_starting_a_browser()
    {
        bool startedAny = false;
        // OpenWhenHeadless is left unset here, and the host was created headless, so the opener
        // takes the logging path and still returns true.
        var opener = new SystemBrowserOpener(_ => startedAny = true);

        Assert.True(opener.Open("https://example.org/privacy"));
        Assert.False(startedAny);
        Assert.True(_log.Contains("Browser: https://example.org/privacy"));
    }

    [Fact]
    public void Sharing_on_desktop_copies_the_text_and_reports_it()
    {
        // Starts as null so that a callback that never ran differs from one that reported false;
        // Assert.True fails on both.
        bool? shared = null;

        Platform.Share.ShareText("https://torvane.example/?c=42", ok => shared = ok);

        Assert.True(shared);
        Assert.Equal("https://torvane.example/?c=42", Platform.Clipboard.GetText());
        Assert.False(Platform.Share.CanShareFiles);
    }

    [Fact]
    public void Analytics_events_become_log_lines_with_invariant_numbers()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German formatting would write 12.5 as 12,5, so the expected line below holds only if the
        // number is formatted independently of the culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Platform.Analytics.Event("share_my_profile");
            Platform.Analytics.Event("addPlay", new Dictionary<string, object?> { ["id"] = "abc", ["time"] = 12.5f });
        }
        finally
        {
            // The test thread can go on to run other tests, so its culture is put back even when a
            // call throws.
            Thread.CurrentThread.CurrentCulture = previous;
        }

        Assert.Contains((LogLevel.Info, "Analytics: share_my_profile"), _log.Lines);
        Assert.Contains((LogLevel.Info, "Analytics: addPlay id=abc time=12.5"), _log.Lines);
    }

    [Fact]
    public void The_absent_portal_and_ads_services_answer_unavailable_at_once()
    {
        var answers = new List<string>();
        var portal = Platform.Portal;

        portal.IsUserAccountAvailable(a => answers.Add($"account {a}"));
        portal.GetUserToken((error, token) => answers.Add($"token '{token}' {error != ""}"));
        portal.GetUser(u => answers.Add($"user {u is null}"));
        portal.ShowAccountLinkPrompt((error, canLink) => answers.Add($"link {canLink} {error != ""}"));
        portal.ShowSignInPrompt((error, u) => answers.Add($"sign-in {u is null} {error != ""}"));
        portal.GameplayStart();
        portal.RequestMidgameAd(() => answers.Add("ad done"), e => answers.Add("ad failed"));

        Assert.False(portal.IsAvailable);
        // The order and the count both matter: the five answers must have arrived before their
        // calls returned, and neither ad callback may have added a line by now.
        Assert.Equal(["account False", "token '' True", "user True", "link False True", "sign-in True True"], answers);
        Assert.False(Platform.Ads.IsSupported);
    }

    [Fact]
    public void A_deep_link_from_another_thread_is_heard_on_the_main_thread_next_frame()
    {
        var heard = new List<(string Link, int Thread)>();
        Platform.DeepLinkReceived += link => heard.Add((link, Environment.CurrentManagedThreadId));

        var sender = new Thread(() => Platform.ReceiveDeepLink("https://torvane.example/?u=abc"));
        sender.Start();
        // Join makes sure the link was delivered before the check, so an empty list means it is
        // waiting for a frame and not that the sender was slow.
        sender.Join();
        Assert.Empty(heard);
        _host.RunFrame(Time.FIXED_DELTA_TIME);

        // The captured thread id must be that of the thread running the frame, not the sender's.
        Assert.Equal([("https://torvane.example/?u=abc", Environment.CurrentManagedThreadId)], heard);
    }

    [Fact]
    public void A_fixed_clock_stays_put_until_moved_and_the_system_clock_comes_back()
    {
        Clock.SetFixed(new DateTime(2024, 2, 29, 23, 59, 30, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 30), Clock.UtcNow);
        Clock.Advance(TimeSpan.FromSeconds(45));

        // 23:59:30 plus 45 s crosses midnight on a leap day, so the date moves from 29 February to
        // 1 March.
        Assert.Equal(new DateTime(2024, 3, 1, 0, 0, 15), Clock.UtcNow);
        // DateTime equality ignores Kind, so the comparison above would also pass for a local
        // time.
        Assert.Equal(DateTimeKind.Utc, Clock.UtcNow.Kind);
        Assert.Equal(1709251215000, Clock.UnixTimeMilliseconds);

        Clock.UseSystemClock();
        Assert.InRange(Clock.UtcNow, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }
}
