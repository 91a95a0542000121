using Torvane.Engine;
using Torvane.Menu;
using Torvane.Tracks;
using EngineScenes = Torvane.Engine.SceneManager;

namespace Torvane.Race;

/// <summary>
/// The race scene's entry: each operation stores what the scene needs in the static fields of the race
/// components and then loads "Race", where those components read them as they are created.
/// </summary>
public static class SceneManager
{
    public const string SCENE_NAME = "Race";

    /// <summary>When set, each entry writes one information line.</summary>
    public static bool debug = true;

    /// <summary>Races a published track against the given ghosts (none when null).</summary>
    public static void LoadRaceMode(Track? trackToRace, GhostData[]? ghosts)
    {
        if (trackToRace is null)
        {
            Log.Error("Race scene was loaded for race with an empty track!");
            return;
        }

        Utils.ConditionalDebug(debug, "Load track for race, id: " + trackToRace._id +
            " contestId: " + (trackToRace.withContest?._id ?? "no contest") +
            " challengeId: " + (trackToRace.withChallenge?._id ?? "no challenge"));
        SdkProxy.GameplayStart();
        RaceManager.track = trackToRace;
        RaceManager.lastPlayedTrackId = trackToRace._id;
        GhostReplayer.ghosts = ghosts ?? [];
        RaceManager.mode = RaceSceneMode.Race;
        PlayTestAdditions.checkpoint = null;
        Common();
    }

    /// <summary>Races a track in a live room; the last played track stays as it was.</summary>
    public static void LoadMultiplayerMode(Track? trackToRace)
    {
        if (trackToRace is null)
        {
            Log.Error("Race scene was loaded for multiplayer race with an empty track!");
            return;
        }

        Utils.ConditionalDebug(debug, "Load track for multiplayer race, id: " + trackToRace._id);
        SdkProxy.GameplayStart();
        RaceManager.track = trackToRace;
        GhostReplayer.ghosts = [];
        RaceManager.mode = RaceSceneMode.Multiplayer;
        PlayTestAdditions.checkpoint = null;
        Common();
    }

    /// <summary>
    /// Drives the editor's own track (not a copy, so a finish marks it completable). The stored snapshot is
    /// kept, so the author can go back to the editor and return to it.
    /// </summary>
    public static void LoadPlayTestMode(Track? trackToPlayTest)
    {
        if (trackToPlayTest is null)
        {
            Log.Error("Race scene was loaded for play test with an empty track!");
            return;
        }

        Utils.ConditionalDebug(debug, "Load track for play test, id: " + trackToPlayTest._id);
        RaceManager.track = trackToPlayTest;
        RaceManager.mode = RaceSceneMode.PlayTest;
        Common();
    }

    /// <summary>Free driving in the practice environment; the stored track is left as it was.</summary>
    public static void LoadDriveMode()
    {
        Utils.ConditionalDebug(debug, "Load drive mode");
        SdkProxy.GameplayStart();
        RaceManager.mode = RaceSceneMode.Drive;
        Common();
    }

    /// <summary>The steps every entry ends with.</summary>
    public static void Common()
    {
        SdkProxy.RefreshWebBanners();

        // A pause left over from the previous scene must not freeze the new one.
        Time.TimeScale = 1f;
        EngineScenes.LoadScene(SCENE_NAME);
    }
}
