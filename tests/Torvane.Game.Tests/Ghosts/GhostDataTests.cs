/*
 * Checks ghost data as text and JSON, and the recorder that fills it from a moving car. The
 * recorder tests step a headless host by hand: the timer must be started before recording begins,
 * frames then advance it and add samples, and StopRecording returns the finished run. Frames of
 * 0.02 s against a sampling interval of 0.1 s mean one sample per five frames.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Services;
using RaceTimer = Torvane.Race.Timer;

namespace Torvane.Game.Tests.Ghosts;

public sealed class GhostDataTests
{
    [Theory]
    [InlineData(61.5f, "61.5")]
    [InlineData(42f, "42")]
    [InlineData(0.25f, ".25")]
    [InlineData(3.25f, "3.25")]
    [InlineData(3f, "3")]
    [InlineData(1.234567f, "1.2346")]
    public void Finish_time_text_has_at_most_four_decimals_and_no_trailing_zeros(float time, string expected)
    {
        var ghost = new GhostData { finishTime = time };
        ghost.FillFinishTimeString();
        Assert.Equal(expected, ghost.finishTimeString);
    }

    [Fact]
    public void Json_keeps_member_order_and_round_trips()
    {
        var ghost = new GhostData { finishTime = 12.5f, frequency = 10, carId = 2, carSkinId = 1, finishTimeString = "12.5", i = "AB", username = "Bo" };
        ghost.snapshots.Add(GhostSnapshot.From(new Vector3(1, 2, 3), Quaternion.Identity, 0.1f));

        string json = ghost.ToJson();

        // The expected text runs to the closing brace, so it pins the member names, their order
        // and the array form of position and rotation. Reordering the members of GhostData breaks
        // this test.
        Assert.StartsWith("{\"snapshots\":[{\"p\":[1,2,3],\"r\":[0,0,0,1],\"t\":0.1}],\"finishTime\":12.5,\"frequency\":10,\"carId\":2,\"carSkinId\":1,\"finishTimeString\":\"12.5\",\"i\":\"AB\",\"username\":\"Bo\"}", json);
        var back = GhostData.FromJson(json);
        Assert.Equal(new Vector3(1, 2, 3), back.snapshots[0].Position());
        Assert.Equal("Bo", back.username);
    }

    [Fact]
    public void Samples_that_cannot_be_replayed_are_dropped_when_read()
    {
        // Three of the five samples are unusable: a position with two numbers, a null entry and a
        // rotation of all zeros, which describes no orientation. The unknown member "extra" must
        // be ignored, and a null username must be read as empty text.
        const string json = """
            {"snapshots":[{"p":[1,2,3],"r":[0,0,0,1],"t":0},{"p":[1,2],"r":[0,0,0,1],"t":0.1},null,
             {"p":[1,2,3],"r":[0,0,0,0],"t":0.2},{"p":[4,5,6],"r":[0,0,0,1],"t":0.3}],"extra":true,"username":null}
            """;

        var ghost = GhostData.FromJson(json);

        Assert.Equal([0f, 0.3f], ghost.snapshots.Select(s => s.t));
        Assert.Equal("", ghost.username);
    }
}

/// <summary>
/// The recorder and its timer sit on one object, and the car is a bare object, because recording
/// needs nothing from it but a transform.
/// </summary>
public sealed class GhostRecorderTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly GhostRecorder _recorder;
    private readonly RaceTimer _timer;
    private readonly GameObject _car;

    public GhostRecorderTests()
    {
        _host = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        // The scene needs no content; loading it and running one frame gives the objects below a
        // live scene.
        Engine.SceneManager.Register("T", _ => { });
        _host.LoadScene("T");
        _host.RunFrame(0.02f);
        var go = new GameObject("Recorder");
        _timer = go.AddComponent<RaceTimer>();
        _recorder = go.AddComponent<GhostRecorder>();
        _recorder.timer = _timer;
        _car = new GameObject("Car");
    }

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void A_run_from_the_start_samples_at_once_then_every_tenth_of_a_second()
    {
        _timer.StartTimer();
        _recorder.StartGhostRecording(_car.transform, null);
        // 25 frames of 0.02 s make 0.5 s, which gives samples at 0, 0.1, 0.2, 0.3, 0.4 and 0.5:
        // six, not five, since the first is taken at once.
        for (int i = 0; i < 25; i++)
        {
            _car.transform.Position += new Vector3(0, 0, 1);
            _host.RunFrame(0.02f);
        }

        _timer.EndRace();
        _recorder.OnTrackFinish();
        // Set after the race has ended but before StopRecording, which shows that the car id is
        // read from the store when the run is put together.
        KeyValueStore.Default.SetInt(Globals.CAR_ID_KEY, 3);
        var run = _recorder.StopRecording();

        Assert.Equal(0f, run.snapshots[0].t);
        Assert.Equal(6, run.snapshots.Count);
        Assert.All(run.snapshots.Zip(run.snapshots.Skip(1)), pair => Assert.Equal(0.1f, pair.Second.t - pair.First.t, 3));
        Assert.Equal(_timer.RaceEndTime, run.finishTime);
        Assert.Equal(3, run.carId);
        Assert.Equal(10f, run.frequency);

        // Stopped: no more samples.
        _host.RunFrames(10, 0.02f);
        Assert.Equal(6, _recorder.GhostSnapshots.Count);
    }

    [Fact]
    public void A_restart_from_a_checkpoint_continues_its_samples()
    {
        // 51 samples from 0 to 5.0 s, so index 50 holds the checkpoint's own time.
        var earlier = Enumerable.Range(0, 51).Select(i => GhostSnapshot.From(Vector3.Zero, Quaternion.Identity, i * 0.1f)).ToList();
        // Set before the start so that the timer continues from 5 s, in step with the checkpoint.
        _timer.CurrentTime = 5f;
        _timer.StartTimer();

        _recorder.StartGhostRecording(_car.transform, new CheckpointData { time = 5f, ghostSnapshots = earlier });
        _host.RunFrames(5, 0.02f);
        var run = _recorder.StopRecording();

        Assert.Same(earlier[10], run.snapshots[10]);
        // The first new sample is taken at once, so 5.0 s occurs twice, at index 50 from the
        // checkpoint and at 51 from this run. Code that reads the samples must accept equal
        // neighbouring times.
        Assert.Equal(5f, run.snapshots[51].t, 3);
        Assert.True(run.snapshots[52].t > 5f);
    }

    [Fact]
    public void Cancel_before_any_recording_only_logs()
    {
        // The sink is attached just around the call, so it holds the lines written in between.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        _recorder.CancelRecording();
        Log.RemoveSink(log);
        Assert.Contains((LogLevel.Debug, "Cancel ghost recording"), log.Lines);
        Assert.Empty(_recorder.GhostSnapshots);
    }
}
