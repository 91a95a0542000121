/*
 * Times single edits and whole frames on a generated track by stepping the engine host by hand.
 * Run opens the editor scene, passes each edit as a delegate to Measure, then loads the race scene
 * in the same host so FrameMs can time both. The edits share one open editor and run in order,
 * each on the track the last one left, so reordering them changes what is measured. The limits are
 * only printed beside the figures, not enforced.
 */
using System.Diagnostics;
using System.Numerics;
using Torvane.Build;
using Torvane.Engine;
using Torvane.Race;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Bench;

/// <summary>
/// `editor [--window] [--edits N]`: opens the editor on a 1000-piece track and prints the time of single edits
/// (add, move, turn, delete, each with the frame that writes the draft) against a limit of 2 ms, and the
/// editor's frame against the race frame on the same track (limit 1.3x), both measured in this run.
/// </summary>
internal static class EditorBench
{
    private const int PIECES = 1000;
    private static int _edits = 200;

    public static void Run(string[] args)
    {
        bool window = args.Contains("--window");
        // A missing flag gives index -1, and a flag in last place has no value after it; both keep
        // the default of 200.
        if (Array.IndexOf(args, "--edits") is int e and >= 0 && e + 1 < args.Length)
        {
            _edits = int.Parse(args[e + 1], System.Globalization.CultureInfo.InvariantCulture);
        }

        var host = EngineHost.Create(headless: !window);
        if (window)
        {
            GameWindow.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false, Msaa = false });
        }

        // Set before a scene loads, so that stored values stay in memory and user files go to a
        // temporary folder.
        KeyValueStore.Default = KeyValueStore.InMemory();
        UserPaths.SetOverride(Path.Combine(Path.GetTempPath(), "torvane-editor-bench"));
        PieceTemplateBuilder.Register();
        Car.CarTemplateBuilder.Register();
        Torvane.Engine.SceneManager.Register(SceneNames.BUILD, BuildScene.Build);
        Torvane.Engine.SceneManager.Register(SceneNames.RACE, RaceScene.Build);
        var track = BigTrack();

        // The JSON round trip gives the editor its own copy; the edits leave `track` as built for
        // the race below.
        Torvane.Build.SceneManager.LoadWithTrack(Track.FromJson(track.ToJson()));
        // The clock starts once LoadWithTrack has returned, so the figure covers the two frames
        // after it.
        long open = Stopwatch.GetTimestamp();
        Frames(host, 2);
        Console.WriteLine($"// opening: {Stopwatch.GetElapsedTime(open).TotalMilliseconds:0} ms");
        open = Stopwatch.GetTimestamp();
        Frames(host, 3);
        Console.WriteLine($"// three idle frames: {Stopwatch.GetElapsedTime(open).TotalMilliseconds:0} ms");
        var editor = BuildScene.Current!;
        var pieces = editor.pieceController!;
        var manager = editor.trackManager!;
        Console.WriteLine($"// editor open on {manager.trackPieces.Count} pieces");
        var catalogue = manager.tracksCatalogue!;

        Measure(host, "add", () => pieces.AddPiece(catalogue.GetTrackPieceById(TrackId.StraightMedium)!, null, null));
        // Move and turn both act on this one piece from the middle of the list, index 500.
        pieces.Select(manager.trackPieces[PIECES / 2]);
        Measure(host, "move", () => pieces.Move(InputManager.StringToVector3("1,0,0")));
        Measure(host, "turn", () => pieces.Rotate(90));
        // Each round selects the current last piece again, so the time per delete includes that
        // selection.
        Measure(host, "delete", () =>
        {
            pieces.Select(manager.trackPieces[^1]);
            pieces.Delete();
        });
        // Comes after the other edits, which give it steps to take back.
        Measure(host, "undo", manager.Undo);

        double editorFrame = FrameMs(host, 300);
        RaceManager.track = Track.FromJson(track.ToJson());
        RaceManager.mode = RaceSceneMode.PlayTest;
        host.LoadScene(SceneNames.RACE);
        Frames(host, 10);
        double raceFrame = FrameMs(host, 300);
        Console.WriteLine($"editor frame {editorFrame:0.000} ms, race frame {raceFrame:0.000} ms, ratio {editorFrame / raceFrame:0.00} (limit 1.30){(window ? "" : ", headless: CPU only")}");
        host.Shutdown();
    }

    // A serpentine of straights and turns over the ground, like a long player-built track.
    private static Track BigTrack()
    {
        var catalogue = TracksCatalogue.Load()!;
        var layout = TrackLayout.StartAt(catalogue, Vector3.Zero).Add(TrackId.Start);
        // Starts at 1 because the start piece is already laid: 1 + 999 = 1000. Columns 0 to 22 are
        // straights and 23 a turn, so the first turn falls at i = 24.
        for (int i = 1; i < PIECES; i++)
        {
            int column = (i - 1) % 24;
            layout.Add(column == 23 ? TrackId.TurnMedium : TrackId.StraightShort);
        }

        return layout.ToTrack("", "big");
    }

    /// <summary>
    /// Both times count from the same t0, so the second includes the edit as well as its frame; the
    /// worst case is of the edit alone.
    /// </summary>
    private static void Measure(EngineHost host, string what, Action edit)
    {
        double worstMs = 0, totalMs = 0, frameTotal = 0;
        for (int i = 0; i < _edits; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            edit();
            double editMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.RunFrame(Time.FIXED_DELTA_TIME);
            double withFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            totalMs += editMs;
            frameTotal += withFrame;
            worstMs = Math.Max(worstMs, editMs);
        }

        Console.Out.Flush();
        Console.WriteLine($"{what,-7} per edit {totalMs / _edits:0.000} ms (worst {worstMs:0.000}), with its frame and draft {frameTotal / _edits:0.000} ms, limit 2 ms");
    }

    /// <summary>
    /// Thirty untimed frames run first, to keep the cost of a scene just loaded or edited out of
    /// the mean.
    /// </summary>
    private static double FrameMs(EngineHost host, int frames)
    {
        Frames(host, 30);
        long t0 = Stopwatch.GetTimestamp();
        Frames(host, frames);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
    }

    private static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.RunFrame(Time.FIXED_DELTA_TIME);
        }
    }
}
