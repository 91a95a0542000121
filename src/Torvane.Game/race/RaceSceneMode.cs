namespace Torvane.Race;

/// <summary>How the race scene is entered.</summary>
public enum RaceSceneMode
{
    /// <summary>A published track against ghosts, with leaderboard and finish submission.</summary>
    Race = 0,

    /// <summary>The editor's current track; nothing is sent to the backend.</summary>
    PlayTest = 1,

    /// <summary>Free driving in the practice environment; no track is built.</summary>
    Drive = 2,

    /// <summary>A live race in a room with other players.</summary>
    Multiplayer = 3,
}

/// <summary>The phase of the current attempt in the race scene.</summary>
public enum RaceSceneState
{
    Countdown = 0,
    Racing = 1,
    Finished = 2,
    GhostSubmitted = 3,
}
