using Torvane.Car;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>What the race scene is asked to race: the arguments it is loaded with.</summary>
public sealed record RaceSetup(RaceSceneMode Mode, Track? Track = null)
{
    /// <summary>Ghosts to replay (Race mode); never null.</summary>
    public GhostData[] Ghosts { get; init; } = [];

    /// <summary>The play-test snapshot to start from, kept across trips to the editor.</summary>
    public CheckpointData? Snapshot { get; init; }

    /// <summary>
    /// Where the race menu's exit goes: the screen the race was entered from (the menu window, the editor
    /// with its track), kept across restarts, reloads and the next random track.
    /// </summary>
    public SceneRequest ReturnTo { get; init; } = Navigation.Home;
}

/// <summary>
/// The race's part of the session: the setup of the race being entered or run, and its phase. The race
/// statics the rules name (<see cref="RaceManager.track"/>, <see cref="RaceManager.mode"/>,
/// <see cref="GhostReplayer.ghosts"/>, <see cref="PlayTestAdditions.checkpoint"/>) read and write it, so
/// they keep their values after the scene ends (for restarts and reloads) and are gone with the host.
/// </summary>
public sealed class RaceSession
{
    public RaceSetup Setup { get; set; } = new(RaceSceneMode.Race);

    public RaceSceneState State { get; set; }

    /// <summary>True while the game is in a multiplayer room (<see cref="RaceSettings.inMultiplayerRoom"/>).</summary>
    public Func<bool> InMultiplayerRoom { get; set; } = static () => RaceManager.mode == RaceSceneMode.Multiplayer;

    /// <summary>Stops the room's callbacks and disconnects, before a room race's way back to the menu.</summary>
    public Action? LeaveRoom { get; set; }

    /// <summary>
    /// The car of this run when a command picked one; null drives the garage's stored choice. Kept out of the
    /// store so that a one-off choice never replaces the player's.
    /// </summary>
    public int? CarIdOverride { get; set; }

    /// <summary>Sends a finish with its ghost (<see cref="RaceManager.finishTrackOverride"/>).</summary>
    public Action<GhostData, Track, Action<string>>? SendFinish { get; set; }

    /// <summary>Sends the play and win counters (<see cref="RaceManager.analyticsOverride"/>).</summary>
    public Action<string, string>? SendAnalytics { get; set; }

    /// <summary>Asks for a random track (<see cref="MenuManager.randomTrackOverride"/>); the third callback hears a failure.</summary>
    public Action<bool, Action<Track>, Action<string>>? RequestRandomTrack { get; set; }

    /// <summary>The moderation requests (<see cref="Admin.setVerified"/>, <see cref="Admin.setAutoVerify"/>).</summary>
    public Action<string, bool, Action, Action<string>> SetVerified { get; set; } = AdminService.SetTrackIsVerified;

    public Action<string, bool, Action, Action<string>> SetAutoVerify { get; set; } = AdminService.SetTrackAutoVerify;

    /// <summary>The race menu of the race scene built last.</summary>
    public MenuManager? Menu { get; set; }

    /// <summary>The race manager of the race scene built last.</summary>
    public RaceManager? Manager { get; set; }

    public static RaceSession Current => GameSession.Current.Part<RaceSession>();

    /// <summary>Takes the setup a race scene was loaded with; a scene loaded by name alone keeps the current one.</summary>
    internal static void Enter(Scene scene)
    {
        if (scene.Arguments is RaceSetup setup)
        {
            Current.Setup = setup;
        }
    }
}
