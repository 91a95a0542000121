namespace Torvane.Menu;

/// <summary>
/// The one place that knows whether the game runs inside the web portal. The desktop build never does, so
/// the portal events below are no-ops here; they stay so that every caller reads as on the other builds.
/// </summary>
public static class SdkProxy
{
    /// <summary>True only in the web build on the portal's host; always false on the desktop.</summary>
    public static bool IsOnOstrel { get; private set; }

    /// <summary>Tells the portal that a race, multiplayer race or free drive started.</summary>
    public static void GameplayStart()
    {
        if (!IsOnOstrel)
        {
            return;
        }
    }

    /// <summary>Called on every scene change by the scene entries; the banners need no refresh on any build.</summary>
    public static void RefreshWebBanners()
    {
    }
}
