/*
 * Runs the real editor without a window so that tests can press keys, step frames and read the
 * track back. The constructor builds on a RaceHarness, whose host it shares, then installs the
 * input, redirects user data and registers the scenes. Open has to follow before Editor, or
 * anything reached through it, is used. The current track and the data folder are static state, so
 * two harnesses must not overlap, and Dispose puts the former folder back.
 */
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Game.Tests.Race;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Build;

/// <summary>A headless engine with the real editor scene (and the race scene for play-tests), driven by scripted input.</summary>
internal sealed class EditorHarness : IDisposable
{
    private readonly RaceHarness _race;
    private readonly string _previousData;

    public EditorHarness(string? dataFolder = null)
    {
        _race = new RaceHarness();
        Input = ScriptedInput.Install(Host);
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "torvane-editor-" + Guid.NewGuid().ToString("N"));
        _previousData = UserPaths.DataFolder;
        UserPaths.SetOverride(DataFolder);
        Torvane.Engine.SceneManager.Register(SceneNames.BUILD, BuildScene.Build);
        Torvane.Engine.SceneManager.Register(SceneNames.MENU, _ => { });
    }

    public EngineHost Host => _race.Host;

    public ScriptedInput Input { get; }

    public string DataFolder { get; }

    public CaptureLogSink LogSink => _race.LogSink;

    public BuildEditor Editor => BuildScene.Current!;

    public TrackManager Manager => Editor.trackManager!;

    public PieceController Pieces => Editor.pieceController!;

    public InputManager InputManager => Editor.inputManager!;

    public Track Track => TrackManager.track;

    public static TracksCatalogue Catalogue => RaceHarness.Catalogue;

    /// <summary>Opens the editor (on a track, or a new one) and runs its first frames.</summary>
    public BuildEditor Open(Track? track = null)
    {
        Torvane.Build.SceneManager.LoadWithTrack(track);
        Frames(2);
        return Editor;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.RunFrame(Time.FIXED_DELTA_TIME);
        }
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so the editor sees both the press and the
    /// release before the following tap.
    /// </summary>
    public void Tap(KeyCode key)
    {
        Input.Press(key);
        Frames();
        Input.Release(key);
        Frames();
    }

    public static GameObject Template(TrackId id) => Catalogue.GetTrackPieceById(id)!;

    public TrackPiece Add(TrackId id) => Pieces.AddPiece(Template(id), null, null)!.GetComponent<TrackPiece>()!;

    public static bool PopupShows(string message) =>
        GameObject.FindWithTag("MainCanvas")!.GetComponentsInChildren<Text>(includeInactive: true).Any(t => t.Content == message);

    /// <summary>The track as entities, as a save would write it.</summary>
    public List<(TrackId Id, Vector3 P, int R, string A)> Entities()
    {
        // The scene's pieces are copied into the track model first, or the list below would be
        // that of the last copy. Additions are joined into one string so that the tuples compare
        // by value.
        Manager.LoadTrackPiecesIntoTrackModel();
        return [.. Track.trackPieces.Select(e => (e.id, e.Position, e.r, string.Join(",", e.additions)))];
    }

    public void Dispose()
    {
        UserPaths.SetOverride(_previousData);
        _race.Dispose();
        // The constructor only names the folder, so it may not exist if nothing was written to it.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
