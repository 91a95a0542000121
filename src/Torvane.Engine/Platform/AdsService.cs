namespace Torvane.Engine;

/// <summary>What the phone ads service reports back about initialisation and ad units.</summary>
public interface IAdsListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string error, string message);

    void OnAdLoaded(string adUnitId);

    void OnAdFailedToLoad(string adUnitId, string error, string message);

    void OnShowFailure(string adUnitId, string error, string message);

    void OnShowStart(string adUnitId);

    void OnShowClick(string adUnitId);

    void OnShowComplete(string adUnitId);
}

/// <summary>The phone ads service for interstitial ads.</summary>
public interface IAdsService
{
    /// <summary>True where the service exists (phones).</summary>
    bool IsSupported { get; }

    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdsListener listener);

    void Load(string adUnitId, IAdsListener listener);

    void Show(string adUnitId, IAdsListener listener);
}

/// <summary>The desktop has no ads service: initialising reports the failure, loading and showing do nothing.</summary>
public sealed class AbsentAdsService : IAdsService
{
    public bool IsSupported => false;

    public bool IsInitialized => false;

    public void Initialize(string gameId, bool testMode, IAdsListener listener) =>
        listener.OnInitializationFailed("NOT_SUPPORTED", "There is no ads service on this platform");

    public void Load(string adUnitId, IAdsListener listener)
    {
    }

    public void Show(string adUnitId, IAdsListener listener)
    {
    }
}
