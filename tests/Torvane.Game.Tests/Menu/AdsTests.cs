/*
 * Tests when an interstitial ad may be shown, how often a failed load is retried, and what an ad
 * does to volume and time scale. Create builds the ads object over FakeAds, which records calls as
 * text, and over a clock read from _now, so minutes pass by adding to a field. The tests play the
 * ad network's part by calling the load, failure and completion callbacks themselves. Platform
 * kind, volume and time scale are global, so Dispose puts them back for the next test.
 */
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Game.Tests.Menu;

public sealed class AdsTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly FakeAds _ads = new();
    private double _now = 1000;

    public AdsTests() => Platform.Kind = PlatformKind.Android;

    public void Dispose()
    {
        Platform.Reset();
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        _host.Shutdown();
    }

    private InterstitialAds Create() => InterstitialAds.Create(true, _ads, () => _now, "game")!;

    [Fact]
    public void No_ad_in_the_first_two_minutes_then_one_every_four_and_never_without_a_loaded_one()
    {
        var ads = Create();
        Assert.Equal(["init game", "load Interstitial_Android"], _ads.Calls);
        ads.OnAdLoaded(InterstitialAds.androidInterstitial);

        _now += 119;
        ads.ShowAds();
        Assert.DoesNotContain("show Interstitial_Android", _ads.Calls);

        // 119 + 2 = 121 seconds after creation, just past the first two minutes, with the ad still
        // loaded from before.
        _now += 2;
        ads.ShowAds();
        Assert.Single(_ads.Calls, c => c == "show Interstitial_Android");
        ads.OnShowComplete(InterstitialAds.androidInterstitial);
        Assert.False(ads.InterstitialLoaded);

        // Nothing loaded: the request does not move the next allowed time.
        _now += 241;
        // More than four minutes have passed since the last show, so the missing ad is the one
        // thing that can hold this request back.
        double next = ads.MobileNextMidroll;
        ads.ShowAds();
        Assert.Equal(next, ads.MobileNextMidroll);
        ads.OnAdLoaded(InterstitialAds.androidInterstitial);
        _now += 1;
        ads.ShowAds();
        Assert.Equal(2, _ads.Calls.Count(c => c == "show Interstitial_Android"));
    }

    [Fact]
    public void Five_reloads_after_load_failures_at_most_and_only_one_ads_object_with_consent()
    {
        Assert.Null(InterstitialAds.Create(false, _ads, () => _now));
        var ads = Create();
        Assert.Null(InterstitialAds.Create(true, _ads, () => _now));
        // Drops the initialisation and first load, so that the count below holds reloads alone.
        _ads.Calls.Clear();

        for (int i = 0; i < 8; i++)
        {
            ads.OnAdFailedToLoad(InterstitialAds.androidInterstitial, "NO_FILL", "none");
        }

        ads.OnAdFailedToLoad("Banner_Android", "NO_FILL", "none");
        Assert.Equal(InterstitialAds.MAX_RELOADS, _ads.Calls.Count);
    }

    [Fact]
    public void A_phone_s_ad_break_goes_to_the_ads_object_and_nothing_happens_without_one()
    {
        SdkProxy.ShowMidrollVideo(null, null);
        Assert.Empty(_ads.Calls);
        var ads = Create();
        ads.OnAdLoaded(InterstitialAds.androidInterstitial);
        _now += InterstitialAds.FIRST_AD_AFTER_SECONDS + 1;

        SdkProxy.ShowMidrollVideo(null, null);

        Assert.Contains("show Interstitial_Android", _ads.Calls);
    }

    [Fact]
    public void A_second_ad_start_before_the_end_keeps_the_volume_and_time_scale_to_restore()
    {
        var sdk = new AdSolveSDK();
        AudioListener.Volume = 0.7f;
        Time.TimeScale = 1f;

        sdk.AdStarted();
        // The volume is already 0 here. Saving it again would make AdFinished restore silence and
        // a stopped clock.
        sdk.AdStarted();
        Assert.Equal((0f, 0f), (AudioListener.Volume, Time.TimeScale));

        sdk.AdFinished();
        Assert.Equal((0.7f, 1f), (AudioListener.Volume, Time.TimeScale));

        // An error after the end restores nothing a second time.
        AudioListener.Volume = 0.3f;
        sdk.AdError();
        Assert.Equal(0.3f, AudioListener.Volume);
    }

    private sealed class FakeAds : IAdsService
    {
        public List<string> Calls { get; } = [];

        public bool IsSupported => true;

        public bool IsInitialized { get; private set; }

        public void Initialize(string gameId, bool testMode, IAdsListener listener)
        {
            Calls.Add("init " + gameId);
            IsInitialized = true;
            // Answers inside the call, so the first load is already recorded when Create returns.
            listener.OnInitializationComplete();
        }

        public void Load(string adUnitId, IAdsListener listener) => Calls.Add("load " + adUnitId);

        public void Show(string adUnitId, IAdsListener listener) => Calls.Add("show " + adUnitId);
    }
}
