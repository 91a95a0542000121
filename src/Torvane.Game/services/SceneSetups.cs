using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>A scene to open and what it is asked to show.</summary>
public sealed record SceneRequest(string Scene, object? Arguments = null);

/// <summary>What the editor opens on: a track to rebuild, or none for a new track.</summary>
public sealed record BuildSetup(Track? Track);

/// <summary>What the main menu is asked to do as it opens.</summary>
public sealed record MenuSetup
{
    /// <summary>Show the missing-piece window for this track (a race or the editor met an unknown piece kind).</summary>
    public Track? trackWithMissingTrackPiece { get; init; }

    public bool showMissingTrackPieceGUI => trackWithMissingTrackPiece is not null;

    /// <summary>After the account loads, offer to link the portal user.</summary>
    public bool tryLinkOstrel { get; init; }

    /// <summary>The window to reopen, as the player left it for another scene; null reopens what the session's menu state says.</summary>
    public MainMenuWindow? window { get; init; }

    /// <summary>With <see cref="window"/>, the profile shown on top of it, or null.</summary>
    public string? userWindowUserId { get; init; }
}

/// <summary>The menu window to reopen when the menu scene starts again.</summary>
public enum MainMenuWindow
{
    None = 0,
    RaceWindow = 1,
    RaceWindowAndUserWindow = 2,
    MyTracksWindowAndUserWindow = 3,
    MyTracksWindow = 4,
    NoneAndUserWindow = 5,

    /// <summary>The running contests.</summary>
    ContestWindow = 6,
}
