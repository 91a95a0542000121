using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// Runs the race scene. The static members are views onto the session's race setup: the entry sets them
/// before loading "Race", and they keep their values after the scene ends, so restarts and the track
/// browser can read them.
/// </summary>
public partial class RaceManager : Behaviour
{
    public static RaceSceneMode mode
    {
        get => RaceSession.Current.Setup.Mode;
        set => RaceSession.Current.Setup = RaceSession.Current.Setup with { Mode = value };
    }

    /// <summary>The track to build; the Drive entry leaves it as it was.</summary>
    public static Track? track
    {
        get => RaceSession.Current.Setup.Track;
        set => RaceSession.Current.Setup = RaceSession.Current.Setup with { Track = value };
    }

    /// <summary>Id of the last track entered in Race mode.</summary>
    public static string lastPlayedTrackId
    {
        get => GameSession.Current.lastPlayedTrackId;
        set => GameSession.Current.lastPlayedTrackId = value;
    }

    public static RaceSceneState state
    {
        get => RaceSession.Current.State;
        set => RaceSession.Current.State = value;
    }

    /// <summary>The car of this run when a command picked one (not stored); null drives the garage's choice.</summary>
    public static int? carIdOverride
    {
        get => RaceSession.Current.CarIdOverride;
        set => RaceSession.Current.CarIdOverride = value;
    }

    /// <summary>The car the player drives (and whose id goes into the ghost).</summary>
    public static int ChosenCarId => carIdOverride ?? KeyValueStore.Default.GetInt(Globals.CAR_ID_KEY, 0);
}
