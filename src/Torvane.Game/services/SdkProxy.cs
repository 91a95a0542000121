using Torvane.Engine;

namespace Torvane.Services;

/// <summary>
/// The one place that knows whether the game runs inside the web portal. The portal events and its ad
/// break go to <see cref="Platform.Portal"/> only there; everywhere else they are dropped here, so every
/// caller reads the same on each build.
/// </summary>
public static class SdkProxy
{
    /// <summary>True only in the web build on one of the portal's hosts; fixed once the game has loaded.</summary>
    public static bool IsOnOstrel { get; private set; }

    /// <summary>The portal's host name part (a deployment setting); empty means the portal is not configured.</summary>
    public static string portalDomain = "";

    /// <summary>The portal's development host name part (a deployment setting); empty when not configured.</summary>
    public static string portalDevDomain = "";

    /// <summary>
    /// Decides once, as the game loads, whether it runs on the portal: only a web build can, and only when
    /// the page's host is one of the portal's domains or a subdomain of one. Other platforms always answer false.
    /// </summary>
    public static void DetectPortal(string pageHost)
    {
        IsOnOstrel = false;
        if (Platform.Kind != PlatformKind.WebGL)
        {
            return;
        }

        string host = pageHost ?? "";
        IsOnOstrel = HostHas(host, portalDomain) || HostHas(host, portalDevDomain);
        Log.Info("Game running on " + host);
    }

    /// <summary>Tells the portal that a race, multiplayer race or free drive started.</summary>
    public static void GameplayStart()
    {
        if (IsOnOstrel)
        {
            Platform.Portal.GameplayStart();
        }
    }

    /// <summary>Tells the portal that play stopped (back to the menu, or a multiplayer race ended).</summary>
    public static void GameplayStop()
    {
        if (IsOnOstrel)
        {
            Platform.Portal.GameplayStop();
        }
    }

    /// <summary>The portal's celebration, sent when the player finishes a race.</summary>
    public static void HappyTime()
    {
        if (IsOnOstrel)
        {
            Platform.Portal.HappyTime();
        }
    }

    /// <summary>
    /// Asks for an ad break: on the portal its mid-game ad with the two callbacks. Phones would ask their
    /// interstitial ads object, which this build does not have; everywhere else nothing happens and
    /// neither callback runs.
    /// </summary>
    public static void ShowMidrollVideo(Action? completedCallback, Action<string>? errorCallback)
    {
        if (Platform.IsPhone)
        {
            InterstitialAds.Instance?.ShowAds();
            return;
        }

        if (IsOnOstrel)
        {
            Platform.Portal.RequestMidgameAd(completedCallback, errorCallback);
        }
    }

    /// <summary>Called on every scene change by the scene entries; the banners need no refresh on any build.</summary>
    public static void RefreshWebBanners()
    {
    }

    /// <summary>
    /// True when <paramref name="host"/> is <paramref name="domain"/> itself or one of its subdomains. A host
    /// that merely contains the domain ("portal.example.evil.test", "notportal.example") is someone else's
    /// page; an unset domain matches nothing.
    /// </summary>
    public static bool HostMatches(string host, string domain)
    {
        host = (host ?? "").Trim().TrimEnd('.');
        domain = (domain ?? "").Trim().Trim('.');
        if (domain.Length == 0 || host.Length == 0)
        {
            return false;
        }

        return host.Equals(domain, StringComparison.OrdinalIgnoreCase)
            || host.EndsWith("." + domain, StringComparison.OrdinalIgnoreCase);
    }

    private static bool HostHas(string host, string domain) => HostMatches(host, domain);
}
