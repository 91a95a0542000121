using System.Numerics;
using BenchmarkDotNet.Attributes;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Bench;

/// <summary>
/// A headless race on a 300-piece track with the autopilot driving: ten simulated seconds of whole frames
/// (input, car controller, physics, triggers, camera, interface). Simulated seconds per wall second is
/// 10 s divided by the mean; the baseline is the same scene with the car parked, which is the floor the
/// driving car is measured against.
/// </summary>
[MemoryDiagnoser]
public class RaceBenchmark
{
    private const float SIMULATED_SECONDS = 10f;
    private const int PIECES = 300;

    private EngineHost _host = null!;
    private Autopilot _autopilot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        RaceScene.EnsureContent();
        Engine.SceneManager.Register(Race.SceneManager.SCENE_NAME, RaceScene.Build);
        RaceManager.track = LongTrack(TracksCatalogue.Load()!);
        RaceManager.mode = RaceSceneMode.PlayTest;
        _host.LoadScene(Race.SceneManager.SCENE_NAME);
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        _autopilot = Autopilot.For(RaceScene.Current!);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();

    [Benchmark(Description = "10 s of racing, autopilot on a 300-piece track")]
    public void Drive() => Run(_autopilot);

    [Benchmark(Baseline = true, Description = "10 s of the same scene, car parked")]
    public void Parked() => Run(null);

    private void Run(Autopilot? driver)
    {
        var manager = RaceScene.Current!;
        manager.carInputManager!.driver = driver;
        manager.carInputManager.verticalAxis = 0;
        manager.carInputManager.horizontalAxis = 0;

        // Every run starts a fresh attempt, so each measures the same stretch of road.
        if (RaceManager.state != RaceSceneState.Countdown)
        {
            manager.Restart(true);
        }

        int frames = (int)(SIMULATED_SECONDS / Time.FIXED_DELTA_TIME);
        for (int i = 0; i < frames; i++)
        {
            _host.RunFrame(Time.FIXED_DELTA_TIME);
        }
    }

    // A square spiral inwards, turning right at the end of each side, with S-bends, and a booster now and
    // then along the sides: like a long track a player builds, it stays on the building area (a track
    // running straight on for 300 pieces leaves the lawn, and the car is taken back from there) and never
    // crosses itself, since each side is shorter than the one parallel to it before by more than a side
    // can fall short of its length.
    internal static Track LongTrack(TracksCatalogue catalogue)
    {
        const float EDGE = 450f, LANE = 120f;

        // Each run of pieces ends back on the side's line, where the next turn may come.
        TrackId[][] runs = [[TrackId.StraightLong], [TrackId.SnakeMediumRight, TrackId.StraightMedium, TrackId.SnakeMediumLeft], [TrackId.StraightShort], [TrackId.SnakeSmallRight, TrackId.SnakeSmallLeft]];
        var layout = TrackLayout.StartAt(catalogue, new Vector3(-EDGE, 0, -EDGE)).Add(TrackId.Start);
        float side = 2 * EDGE;
        int sides = 0, placed = 0;
        var sideStart = layout.Position;
        for (int r = 0; placed < PIECES - 2; r++)
        {
            var run = runs[r % runs.Length];
            float length = run.Sum(id => catalogue.GetTrackPieceById(id)!.GetComponent<TrackPiece>()!.endPoint.Z);
            var ahead = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, layout.Heading, 0));
            if (Vector3.Dot(layout.Position - sideStart, ahead) + length > side)
            {
                layout.Add(TrackId.TurnBig);
                placed++;
                sideStart = layout.Position;
                side -= ++sides % 2 == 0 ? LANE : 0f;
            }

            foreach (var kind in run.Take(PIECES - 2 - placed))
            {
                layout.Add(kind, placed % 20 == 0 ? [TrackAddition.Checkpoint] : placed % 9 == 0 ? [TrackAddition.Booster] : []);
                placed++;
            }
        }

        return layout.Add(TrackId.Finish).ToTrack("bench-300", "Bench 300");
    }
}
