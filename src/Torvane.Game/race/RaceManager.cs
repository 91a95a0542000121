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

    /// <summary>
    /// The car of this run when a command picked one; null drives the garage's stored choice. Kept out of the
    /// store so that a one-off choice never replaces the player's.
    /// </summary>
    public static int? carIdOverride;

    /// <summary>The car the player drives (and whose id goes into the ghost).</summary>
    public static int ChosenCarId => carIdOverride ?? KeyValueStore.Default.GetInt(Services.Globals.CAR_ID_KEY, 0);
}
