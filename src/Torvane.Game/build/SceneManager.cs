using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Build;

/// <summary>
/// The editor scene's entry: each way in names the track to open (or none for a new track) and goes to
/// "Build" through the navigation, which also sets game time back to normal speed and refreshes the
/// portal's banners.
/// </summary>
public static class SceneManager
{
    public const string SCENE_NAME = SceneNames.BUILD;

    /// <summary>The track the editor opens on when the scene next starts; null means a new track.</summary>
    public static Track? _track
    {
        get => BuildSession.Current.trackToOpen;
        set => BuildSession.Current.trackToOpen = value;
    }

    /// <summary>Opens the editor on an existing track.</summary>
    public static void LoadWithTrack(Track? trackToEdit) => Open(trackToEdit);

    /// <summary>Opens the editor on a new track.</summary>
    public static void LoadSceneNewTrack() => Open(null);

    /// <summary>Returns from a play-test to the very track instance that was play-tested.</summary>
    public static void LoadSceneAfterPlayTest() => Open(TrackManager.track);

    private static void Open(Track? track)
    {
        _track = track;
        var navigation = Navigation.Current;
        if (Engine.SceneManager.ActiveScene?.Name is SCENE_NAME or SceneNames.RACE)
        {
            // Back from a play-test (or a reload) the way back stays where the editor was entered from.
            navigation.Replace(SCENE_NAME, new BuildSetup(track));
        }
        else
        {
            navigation.GoTo(SCENE_NAME, new BuildSetup(track));
        }
    }
}

/// <summary>The editor's part of the session: the track on its way into the editor and the one under edit.</summary>
public sealed class BuildSession
{
    public Track? trackToOpen;

    /// <summary>The track under edit; it outlives the Build scene so a play-test can hand it back.</summary>
    public Track? track;

    /// <summary>The editor of the Build scene built last.</summary>
    public BuildEditor? editor;

    /// <summary>
    /// Races a track with the autopilot away from the editor's scene and answers on the main thread. The
    /// executable gives it (a headless race of its own); without it the editor says the test is not available.
    /// </summary>
    public Action<Track, Action<AutopilotReport>>? autopilotRunner;

    public static BuildSession Current => GameSession.Current.Part<BuildSession>();

    /// <summary>Takes the track a Build scene was loaded with; a scene loaded by name alone opens a new track.</summary>
    internal static Track? Enter(Scene scene)
    {
        if (scene.Arguments is BuildSetup setup)
        {
            Current.trackToOpen = setup.Track;
        }

        var open = Current.trackToOpen;
        Current.trackToOpen = null;
        return open;
    }
}
