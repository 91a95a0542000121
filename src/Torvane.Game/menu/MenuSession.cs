namespace Torvane.Menu;

/// <summary>The menu's run-long state in one place, so a new engine host (or a test) starts from a clean menu.</summary>
public static class MenuSession
{
    public static void Reset()
    {
        MainMenuManager.ResetState();
        RaceWindow.ResetState();
        MenuEntry.Reset();
        CheckSharedLink.Reset();
        InterstitialAds.Reset();
        ImageCache.CacheItems.Clear();
    }
}
