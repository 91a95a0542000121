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

    /// <summary>
    /// Races a published track against the given ghosts (none when null). <paramref name="returnTo"/> is
    /// where the exit goes, as with every entry here: by default the main menu, or the way back of the race
    /// being replaced.
    /// </summary>
    public static void LoadRaceMode(Track? trackToRace, GhostData[]? ghosts, SceneRequest? returnTo = null)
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
        Enter(new RaceSetup(RaceSceneMode.Race, trackToRace) { Ghosts = ghosts ?? [] }, returnTo);
    }

    /// <summary>Races a track in a live room; the last played track stays as it was.</summary>
    public static void LoadMultiplayerMode(Track? trackToRace, SceneRequest? returnTo = null)
    {
        if (trackToRace is null)
        {
            Log.Error("Race scene was loaded for multiplayer race with an empty track!");
            return;
        }

        DebugLog.Debug("Load track for multiplayer race, id: " + trackToRace._id);
        SdkProxy.GameplayStart();
        Enter(new RaceSetup(RaceSceneMode.Multiplayer, trackToRace), returnTo);
    }

    /// <summary>
    /// Drives the editor's own track (not a copy, so a finish marks it completable). The stored snapshot is
    /// kept, so the author can go back to the editor and return to it; the editor names itself with this
    /// track as <paramref name="returnTo"/>.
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
        Enter(kept with { Mode = RaceSceneMode.PlayTest, Track = trackToPlayTest }, returnTo);
    }

    /// <summary>Free driving in the practice environment; the stored track is left as it was.</summary>
    public static void LoadDriveMode(SceneRequest? returnTo = null)
    {
        DebugLog.Debug("Load drive mode");
        SdkProxy.GameplayStart();
        Enter(RaceSession.Current.Setup with { Mode = RaceSceneMode.Drive }, returnTo);
    }

    /// <summary>Loads the scene again with the setup the race statics show.</summary>
    public static void Common() => Enter(RaceSession.Current.Setup, RaceSession.Current.Setup.ReturnTo);

    /// <summary>
    /// The step every entry ends with: the setup, with where it returns, becomes the session's at once (so
    /// the statics read true before the load). A race entered from a race replaces it and, unless told
    /// otherwise, returns where that one would have, so the way back stays where it was.
    /// </summary>
    private static void Enter(RaceSetup setup, SceneRequest? returnTo)
    {
        bool fromRace = Engine.SceneManager.ActiveScene?.Name is SceneNames.RACE or SceneNames.DRIVE;
        setup = setup with { ReturnTo = returnTo ?? (fromRace ? RaceSession.Current.Setup.ReturnTo : Navigation.Home) };
        RaceSession.Current.Setup = setup;
        var navigation = Navigation.Current;
        if (fromRace)
        {
            navigation.Replace(SCENE_NAME, setup);
        }
        else
        {
            navigation.GoTo(SCENE_NAME, setup);
        }
    }
}
