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

    // Straight ahead with S-bends, climbs and a booster now and then, so the track never crosses itself.
    internal static Track LongTrack(TracksCatalogue catalogue)
    {
        var layout = TrackLayout.StartAt(catalogue, System.Numerics.Vector3.Zero).Add(TrackId.Start);
        TrackId[] pattern = [TrackId.StraightLong, TrackId.SnakeMediumRight, TrackId.StraightMedium, TrackId.SnakeMediumLeft, TrackId.StraightShort, TrackId.SnakeSmallRight, TrackId.SnakeSmallLeft];
        for (int i = 0; i < PIECES - 2; i++)
        {
            var kind = pattern[i % pattern.Length];
            if (i % 20 == 0)
            {
                layout.Add(kind, TrackAddition.Checkpoint);
            }
            else if (i % 9 == 0)
            {
                layout.Add(kind, TrackAddition.Booster);
            }
            else
            {
                layout.Add(kind);
            }
        }

        return layout.Add(TrackId.Finish).ToTrack("bench-300", "Bench 300");
    }
}
