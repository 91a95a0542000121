using Torvane.Services;

namespace Torvane.Menu;

/// <summary>Which window the player was in, kept across scene changes for the session.</summary>
public sealed class MainMenuState
{
    public MainMenuWindow window;

    /// <summary>The profile shown on top of the window, or null.</summary>
    public string? userWindowUserId;
}

/// <summary>The track browser's page, tab and sort, kept across scene changes for the session.</summary>
public sealed class TrackBrowserState
{
    public int page;
    public TrackTabEnum tab = TrackTabEnum.Verified;
    public TrackSortOptions sort = RaceWindow.DefaultSort;
}
