using Torvane.Engine;

namespace Torvane.Services;

/// <summary>
/// Interstitial ads on phones: none in the first two minutes, then at most one every four, in real time
/// since start-up. On the desktop the ads service is absent, so the object logs its failed start and
/// every request finds no ad ready.
/// </summary>
public sealed class InterstitialAds : IAdsListener
{
    public const string iosInterstitial = "Interstitial_iOS";
    public const string androidInterstitial = "Interstitial_Android";
    public const float FIRST_AD_AFTER_SECONDS = 120f;
    public const float SECONDS_BETWEEN_ADS = 240f;
    public const int MAX_RELOADS = 5;

    private readonly IAdsService _ads;
    private readonly Func<double> _now;

    /// <summary>The ads object of this session, or null before the first menu after consent.</summary>
    public static InterstitialAds? Instance
    {
        get => GameSession.Current.Part<Slot>().ads;
        private set => GameSession.Current.Part<Slot>().ads = value;
    }

    /// <summary>Real time (seconds since start-up) before which no ad is shown.</summary>
    public double MobileNextMidroll { get; private set; }

    public bool InterstitialLoaded { get; private set; }

    /// <summary>Reloads after load failures in the life of the object.</summary>
    public int Fails { get; private set; }

    private InterstitialAds(IAdsService ads, Func<double> now)
    {
        _ads = ads;
        _now = now;
    }

    /// <summary>
    /// Creates the one ads object, unless consent is missing or one exists already (then null). The clock
    /// is real time since start-up; tests pass their own.
    /// </summary>
    public static InterstitialAds? Create(bool consentGiven, IAdsService? ads = null, Func<double>? now = null, string gameId = "")
    {
        if (!consentGiven || Instance is not null)
        {
            return null;
        }

        var created = new InterstitialAds(ads ?? Platform.Ads, now ?? (static () => Time.RealtimeSinceStartup));
        created.MobileNextMidroll = created._now() + FIRST_AD_AFTER_SECONDS;
        Instance = created;
        if (Platform.IsPhone)
        {
            created._ads.Initialize(gameId, false, created);
        }

        return created;
    }

    /// <summary>Holds the session's ads object.</summary>
    public sealed class Slot
    {
        public InterstitialAds? ads;
    }

    private static string Unit => Platform.Kind == PlatformKind.IPhone ? iosInterstitial : androidInterstitial;

    public void ShowAds()
    {
        if (_now() < MobileNextMidroll)
        {
            return;
        }

        if (!_ads.IsInitialized)
        {
            Log.Info("Ads service is not initialised, cannot show an ad.");
            return;
        }

        if (!InterstitialLoaded)
        {
            Log.Info("Interstitial is not loaded yet, cannot show it.");
            return;
        }

        MobileNextMidroll = _now() + SECONDS_BETWEEN_ADS;
        _ads.Show(Unit, this);
    }

    public void LoadAds() => _ads.Load(Unit, this);

    public void OnInitializationComplete()
    {
        Log.Info("Ads initialisation complete.");
        LoadAds();
    }

    public void OnInitializationFailed(string error, string message) => Log.Info("Ads initialisation failed: " + error + " - " + message);

    public void OnAdLoaded(string adUnitId)
    {
        if (IsOurs(adUnitId))
        {
            Log.Info("Interstitial loaded!");
            InterstitialLoaded = true;
        }
    }

    public void OnAdFailedToLoad(string adUnitId, string error, string message)
    {
        Log.Info("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message + ", loading again");
        if (IsOurs(adUnitId) && Fails < MAX_RELOADS)
        {
            Fails++;
            LoadAds();
        }
    }

    public void OnShowFailure(string adUnitId, string error, string message)
    {
        Log.Info("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message + ", loading ads again");
        if (IsOurs(adUnitId))
        {
            InterstitialLoaded = false;
            LoadAds();
        }
    }

    public void OnShowStart(string adUnitId)
    {
    }

    public void OnShowClick(string adUnitId)
    {
    }

    public void OnShowComplete(string adUnitId)
    {
        if (IsOurs(adUnitId))
        {
            InterstitialLoaded = false;
            LoadAds();
        }
    }

    private static bool IsOurs(string adUnitId) => adUnitId is iosInterstitial or androidInterstitial;
}

/// <summary>
/// Pauses and mutes the game while the web page shows an ad; the page's ad script calls these by name.
/// Only the first start of an ad saves what to restore: a second start before the end would otherwise
/// save the zeros and leave the game frozen and silent after the ad.
/// </summary>
public sealed class AdSolveSDK
{
    private float _origTimeScale = 1f;
    private float _origAudioVolume = 1f;
    private bool _adPlaying;

    public bool AdPlaying => _adPlaying;

    public void AdStarted()
    {
        if (!_adPlaying)
        {
            _origAudioVolume = AudioListener.Volume;
            _origTimeScale = Time.TimeScale;
            _adPlaying = true;
        }

        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
    }

    public void AdFinished() => Restore();

    public void AdError() => Restore();

    private void Restore()
    {
        if (!_adPlaying)
        {
            return;
        }

        _adPlaying = false;
        AudioListener.Volume = _origAudioVolume;
        Time.TimeScale = _origTimeScale;
    }
}
