/*
 * Checks that game events reach the portal only when a web build runs on a host belonging to the
 * configured domains. Each test sets the platform kind, calls DetectPortal with a host name and
 * then uses the static SdkProxy, whose calls end up in a recording portal. Platform and SdkProxy
 * hold static state, so the constructor sets it up and Dispose puts it back for the next test.
 */
using Torvane.Engine;
using Torvane.Menu;
using Torvane.Services;

namespace Torvane.Game.Tests.Menu;

public sealed class SdkProxyTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly RecordingPortal _portal = new();

    public SdkProxyTests()
    {
        _host = EngineHost.Create(headless: true);
        Platform.Portal = _portal;
        SdkProxy.portalDomain = "ostrel.example";
        SdkProxy.portalDevDomain = "dev.ostrel.example";
    }

    public void Dispose()
    {
        Platform.Reset();
        SdkProxy.DetectPortal("");
        SdkProxy.portalDomain = "";
        SdkProxy.portalDevDomain = "";
        _host.Shutdown();
    }

    /// <summary>
    /// The order matters, since the theory compares the recorded calls as a sequence. The null
    /// callbacks also show that an ad can be requested without listeners.
    /// </summary>
    private static void SendEverything()
    {
        SdkProxy.GameplayStart();
        SdkProxy.GameplayStop();
        SdkProxy.HappyTime();
        SdkProxy.ShowMidrollVideo(null, null);
    }

    /// <summary>
    /// A host matches when it is the domain itself, in any letter case, or a subdomain of it.
    /// "notostrel.example" ends with the same letters but has no dot before them, and two other
    /// hosts merely begin with the domain, so all three are refused. The desktop and Android rows
    /// use a matching host to show that the platform kind alone rules them out.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.WebGL, "games.ostrel.example", true)]
    [InlineData(PlatformKind.WebGL, "preview.dev.ostrel.example", true)]
    [InlineData(PlatformKind.WebGL, "another-site.example", false)]
    [InlineData(PlatformKind.WebGL, "OSTREL.example", true)]
    [InlineData(PlatformKind.WebGL, "ostrel.example.evil.test", false)]
    [InlineData(PlatformKind.WebGL, "notostrel.example", false)]
    [InlineData(PlatformKind.WebGL, "ostrel.example-games.test", false)]
    [InlineData(PlatformKind.Desktop, "games.ostrel.example", false)]
    [InlineData(PlatformKind.Android, "games.ostrel.example", false)]
    public void Portal_events_reach_the_portal_only_in_a_web_build_on_its_host(PlatformKind kind, string host, bool onPortal)
    {
        Platform.Kind = kind;
        SdkProxy.DetectPortal(host);

        SendEverything();

        Assert.Equal(onPortal, SdkProxy.IsOnOstrel);
        string[] expected = onPortal ? ["start", "stop", "happy", "ad"] : [];
        Assert.Equal(expected, _portal.Calls);
    }

    /// <summary>
    /// Unsets just the development domain; the main one keeps its constructor value, and the host
    /// lies outside it.
    /// </summary>
    [Fact]
    public void An_unset_portal_domain_matches_no_host_and_the_web_build_logs_its_host()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Platform.Kind = PlatformKind.WebGL;
            SdkProxy.portalDevDomain = "";
            SdkProxy.DetectPortal("elsewhere.example");

            Assert.False(SdkProxy.IsOnOstrel);
            Assert.Contains((LogLevel.Info, "Game running on elsewhere.example"), log.Lines);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void The_portal_ad_break_gets_both_callbacks()
    {
        Platform.Kind = PlatformKind.WebGL;
        SdkProxy.DetectPortal("ostrel.example");
        int completed = 0;
        string failure = "";

        // The recording portal stores the callbacks without running them, so the test fires both
        // by hand. The count and the error text prove that each one arrived in its own position
        // and was not swallowed on the way.
        SdkProxy.ShowMidrollVideo(() => completed++, e => failure = e);
        _portal.LastCompleted?.Invoke();
        _portal.LastFailed?.Invoke("no fill");

        Assert.Equal(1, completed);
        Assert.Equal("no fill", failure);
    }

    /// <summary>
    /// Account queries answer at once with fixed "no user" results and are not recorded, so Calls
    /// holds just gameplay events and ad requests.
    /// </summary>
    private sealed class RecordingPortal : IPortalSdk
    {
        public List<string> Calls { get; } = [];

        public Action? LastCompleted { get; private set; }

        public Action<string>? LastFailed { get; private set; }

        public bool IsAvailable => true;

        public void IsUserAccountAvailable(Action<bool> answer) => answer(false);

        public void GetUserToken(Action<string, string> answer) => answer("none", "");

        public void GetUser(Action<PortalUser?> answer) => answer(null);

        public void ShowAccountLinkPrompt(Action<string, bool> answer) => answer("none", false);

        public void ShowSignInPrompt(Action<string, PortalUser?> answer) => answer("none", null);

        public void GameplayStart() => Calls.Add("start");

        public void GameplayStop() => Calls.Add("stop");

        public void HappyTime() => Calls.Add("happy");

        public void RequestMidgameAd(Action? completed, Action<string>? failed)
        {
            Calls.Add("ad");
            LastCompleted = completed;
            LastFailed = failed;
        }
    }
}
