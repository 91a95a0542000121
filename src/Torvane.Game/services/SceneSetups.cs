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
}
