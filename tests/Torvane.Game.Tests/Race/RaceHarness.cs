using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>A headless engine with the real race scene, content catalogues and an optional autopilot.</summary>
internal sealed class RaceHarness : IDisposable
{
    private static TracksCatalogue? _catalogue;
    private static CarDataCatalogue? _cars;

    public RaceHarness()
    {
        Host = EngineHost.Create(headless: true);
        // Never the player's own preferences file: a race writes the car id and the settings.
        KeyValueStore.Default = KeyValueStore.InMemory();
        Log.AddSink(LogSink);

        // The catalogues take a while to build; one copy serves every test.
        _catalogue ??= new Torvane.RoadGen.PieceTemplateBuilder(Torvane.RoadGen.PieceTemplateBuilder.LoadDefinition(Torvane.RoadGen.PieceTemplateBuilder.FindCatalogueFile()!)).BuildCatalogue();
        _cars ??= CarTemplateBuilder.BuildCatalogue(CarTemplateBuilder.LoadDefinition(CarTemplateBuilder.FindCatalogueFile()!));
        Resources.Register(TracksCatalogue.RESOURCE_PATH, _catalogue);
        Resources.Register(CarDataCatalogue.RESOURCE_PATH, _cars);
        Torvane.Engine.SceneManager.Register("Race", RaceScene.Build);
    }

    public EngineHost Host { get; }

    public CaptureLogSink LogSink { get; } = new();

    public static TracksCatalogue Catalogue => _catalogue ??= new Torvane.RoadGen.PieceTemplateBuilder(Torvane.RoadGen.PieceTemplateBuilder.LoadDefinition(Torvane.RoadGen.PieceTemplateBuilder.FindCatalogueFile()!)).BuildCatalogue();

    public RaceManager Manager => RaceScene.Current!;

    public PlayerCarControl Car => Manager.PlayerCar!;

    public Autopilot? Autopilot { get; private set; }

    public static TrackLayout Layout(Vector3? at = null) => TrackLayout.StartAt(Catalogue, at ?? Vector3.Zero);

    /// <summary>Loads the race scene for the track in the mode and runs its first frame.</summary>
    public RaceManager Load(Track? track, RaceSceneMode mode = RaceSceneMode.PlayTest, int carId = 0)
    {
        KeyValueStore.Default.SetInt(Globals.CAR_ID_KEY, carId);
        RaceManager.track = track;
        RaceManager.mode = mode;
        Host.LoadScene("Race");
        Host.RunFrame(Time.FIXED_DELTA_TIME);
        return Manager;
    }

    public void UseAutopilot()
    {
        Autopilot = Autopilot.For(Manager);
        Manager.carInputManager!.driver = Autopilot;
    }

    /// <summary>Runs until the countdown has released the car.</summary>
    public void RunCountdown()
    {
        for (int i = 0; i < 400 && RaceManager.state == RaceSceneState.Countdown; i++)
        {
            Host.RunFrame(Time.FIXED_DELTA_TIME);
        }
    }

    /// <summary>Runs frames of one physics step each until the condition holds or the time runs out; returns the seconds run.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Time.FIXED_DELTA_TIME);
        for (int i = 0; i < frames; i++)
        {
            if (done())
            {
                return i * Time.FIXED_DELTA_TIME;
            }

            Host.RunFrame(Time.FIXED_DELTA_TIME);
        }

        return maxSeconds;
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Host.Shutdown();
    }
}

/// <summary>Holds the two axes fixed, like a player pressing keys.</summary>
internal sealed class FixedDriver(float vertical, float horizontal) : ICarDriver
{
    public float Vertical { get; set; } = vertical;

    public float Horizontal { get; set; } = horizontal;

    public void Drive(CarInputManager input)
    {
        input.verticalAxis = Vertical;
        input.horizontalAxis = Horizontal;
    }
}
