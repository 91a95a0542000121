namespace Torvane.Engine;

/// <summary>Where the game runs. This build is always Desktop; the game's rules also speak of the others.</summary>
public enum PlatformKind
{
    Desktop,
    WebGL,
    Android,
    IPhone,
}

/// <summary>
/// The access point of the platform services. Each is a small interface with a desktop implementation;
/// the executable (or a test) may swap any of them. <see cref="Reset"/> puts the desktop defaults back.
/// </summary>
public static class Platform
{
    public static PlatformKind Kind { get; set; } = PlatformKind.Desktop;

    public static bool IsPhone => Kind is PlatformKind.Android or PlatformKind.IPhone;

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static IShareService Share { get; set; } = new ClipboardShareService();

    public static IBrowserOpener Browser { get; set; } = new SystemBrowserOpener();

    public static IAnalytics Analytics { get; set; } = new LogAnalytics();

    public static IPortalSdk Portal { get; set; } = new AbsentPortalSdk();

    public static IAdsService Ads { get; set; } = new AbsentAdsService();

    /// <summary>The link the game was started with ("--link URL"), or empty.</summary>
    public static string LaunchLink { get; set; } = "";

    /// <summary>Raised on the main thread for each link handed to the running game.</summary>
    public static event Action<string>? DeepLinkReceived;

    /// <summary>Hands a link to the game from any thread; listeners hear it at the start of the next frame.</summary>
    public static void ReceiveDeepLink(string link) => MainThread.Post(() => DeepLinkReceived?.Invoke(link));

    public static void Reset()
    {
        Kind = PlatformKind.Desktop;
        Clipboard = new MemoryClipboard();
        Share = new ClipboardShareService();
        Browser = new SystemBrowserOpener();
        Analytics = new LogAnalytics();
        Portal = new AbsentPortalSdk();
        Ads = new AbsentAdsService();
        LaunchLink = "";
        DeepLinkReceived = null;
    }
}
