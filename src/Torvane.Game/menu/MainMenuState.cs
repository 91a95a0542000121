namespace Torvane.Menu;

/// <summary>The menu window to reopen when the menu scene starts again.</summary>
public enum MainMenuWindow
{
    None = 0,
    RaceWindow = 1,
    RaceWindowAndUserWindow = 2,
    MyTracksWindowAndUserWindow = 3,
    MyTracksWindow = 4,
    NoneAndUserWindow = 5,
}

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
