using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// Runs the race scene. The static fields carry the scene's parameters across the load: the entry writes
/// them before loading "Race" and they keep their values after the scene ends, so restarts and the track
/// browser can read them.
/// </summary>
public partial class RaceManager : Behaviour
{
    public static RaceSceneMode mode;

    /// <summary>The track to build; the Drive entry leaves it as it was.</summary>
    public static Track? track;

    /// <summary>Id of the last track entered in Race mode.</summary>
    public static string lastPlayedTrackId = "";

    public static RaceSceneState state;
}
