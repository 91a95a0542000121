using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// The race scene's entry: each operation makes the scene's <see cref="RaceSetup"/> (which the race
/// statics then show) and loads "Race" with it through the navigation.
/// </summary>
public static class SceneManager
{
    public const string SCENE_NAME = SceneNames.RACE;

    /// <summary>This subsystem's tracing lines, written while its level is debug (here debug by default).</summary>
    public static readonly LogChannel DebugLog = new("Race entry", LogLevel.Debug);

    /// <summary>Whether the tracing lines are written: a view of <see cref="DebugLog"/>'s level.</summary>
    public static bool debug
    {
        get => DebugLog.IsDebugEnabled;
        set => DebugLog.Level = value ? LogLevel.Debug : LogLevel.Info;
    }

    /// <summary>Races a published track against the given ghosts (none when null).</summary>
    public static void LoadRaceMode(Track? trackToRace, GhostData[]? ghosts)
    {
        if (trackToRace is null)
        {
            Log.Error("Race scene was loaded for race with an empty track!");
            return;
        }

        DebugLog.Debug("Load track for race, id: " + trackToRace._id +
            " contestId: " + (trackToRace.withContest?._id ?? "no contest") +
            " challengeId: " + (trackToRace.withChallenge?._id ?? "no challenge"));
        SdkProxy.GameplayStart();
        RaceManager.lastPlayedTrackId = trackToRace._id;
        Enter(new RaceSetup(RaceSceneMode.Race, trackToRace) { Ghosts = ghosts ?? [] });
    }

    /// <summary>Races a track in a live room; the last played track stays as it was.</summary>
    public static void LoadMultiplayerMode(Track? trackToRace)
    {
        if (trackToRace is null)
        {
            Log.Error("Race scene was loaded for multiplayer race with an empty track!");
            return;
        }

        DebugLog.Debug("Load track for multiplayer race, id: " + trackToRace._id);
        SdkProxy.GameplayStart();
        Enter(new RaceSetup(RaceSceneMode.Multiplayer, trackToRace));
    }

    /// <summary>
    /// Drives the editor's own track (not a copy, so a finish marks it completable). The stored snapshot is
    /// kept, so the author can go back to the editor and return to it. <paramref name="returnTo"/> is where
    /// the race menu's exit goes (the editor with this track), or null to go back the way the race came.
    /// </summary>
    public static void LoadPlayTestMode(Track? trackToPlayTest, SceneRequest? returnTo = null)
    {
        if (trackToPlayTest is null)
        {
            Log.Error("Race scene was loaded for play test with an empty track!");
            return;
        }

        DebugLog.Debug("Load track for play test, id: " + trackToPlayTest._id);
        var kept = RaceSession.Current.Setup;
        Enter(kept with { Mode = RaceSceneMode.PlayTest, Track = trackToPlayTest, ReturnTo = returnTo });
    }

    /// <summary>Free driving in the practice environment; the stored track is left as it was.</summary>
    public static void LoadDriveMode()
    {
        DebugLog.Debug("Load drive mode");
        SdkProxy.GameplayStart();
        Enter(RaceSession.Current.Setup with { Mode = RaceSceneMode.Drive, ReturnTo = null });
    }

    /// <summary>Loads the scene again with the setup the race statics show.</summary>
    public static void Common() => Enter(RaceSession.Current.Setup);

    /// <summary>
    /// The step every entry ends with: the setup becomes the session's at once (so the statics read true
    /// before the load), and a race entered from a race replaces it, so the way back stays where it was.
    /// </summary>
    private static void Enter(RaceSetup setup)
    {
        RaceSession.Current.Setup = setup;
        var navigation = Navigation.Current;
        if (Engine.SceneManager.ActiveScene?.Name is SceneNames.RACE or SceneNames.DRIVE)
        {
            navigation.Replace(SCENE_NAME, setup);
        }
        else
        {
            navigation.GoTo(SCENE_NAME, setup);
        }
    }
}
