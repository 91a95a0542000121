/*
 * Lets a deliberately clumsy driver race each sample track and requires a finish within the time
 * limit. RoughDriver samples the built road into a list of points once, then on each Drive call
 * finds its place on that list, aims at a point ahead and queues a left, right or straight
 * decision that takes effect later. The test feeds it to the car's input and counts recoveries for
 * the log. Build the driver after the track is loaded, as its constructor reads the placed pieces.
 */
using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.Race;
using Torvane.RoadGen;
using Torvane.Tracks;
using Xunit.Abstractions;

namespace Torvane.Game.Tests.Race;

/// <summary>
/// A rough human at the wheel: throttle held all the way, steering by the sign towards the road's centre
/// line a little ahead, seen a quarter of a second late and judged a few degrees wrong. It brakes for
/// nothing, so it takes the kerbs, the grass and the odd fall; the world has to bring it home.
/// </summary>
internal sealed class RoughDriver : ICarDriver
{
    private const float SPACING = 1.5f;
    /// <summary>
    /// Counted in Drive calls, not in time: at 50 calls a second, 12 of them make 0.24 s.
    /// </summary>
    private const int REACTION_FRAMES = 12;
    private const float DEAD_ZONE = 3f;
    /// <summary>
    /// In degrees and no larger than DEAD_ZONE, so misjudgement alone never turns the wheel: 0 + 3
    /// is not above 3.
    /// </summary>
    private const float ERROR = 3f;

    private readonly List<Vector3> _path = [];
    private readonly bool _loop;
    /// <summary>
    /// Asked again on each Drive call, so a car that is missing or has been replaced is noticed.
    /// </summary>
    private readonly Func<PlayerCarControl?> _car;
    private readonly Rng _rng;
    private readonly Queue<float> _decisions = new();
    private int _index;
    private float _error;

    public RoughDriver(RaceManager manager, int seed)
    {
        _car = () => manager.PlayerCar;
        _loop = RaceManager.track is { lapsCount: > 0 };
        _rng = new Rng(seed);
        foreach (var piece in manager.BuiltPieces)
        {
            if (piece?.GetComponent<Spline>() is not { } spline || !piece.CompareTag(Torvane.Services.Globals.TRACK_PIECE_TAG))
            {
                continue;
            }

            // The end of the spline is left out, so a joint is not stored twice when the next
            // piece begins there with its own sample at 0.
            for (float d = 0; d < spline.Length; d += SPACING)
            {
                _path.Add(piece.transform.TransformPoint(spline.GetSampleAtDistance(d).Location));
            }
        }
    }

    public void Drive(CarInputManager input)
    {
        input.verticalAxis = 1f;
        var car = _car();
        if (car == null || _path.Count < 2)
        {
            input.horizontalAxis = 0;
            return;
        }

        var t = car.transform;
        Follow(t.Position);
        float speed = MathF.Max(0f, car.Speed / 3.6f);
        // The aim moves out with speed: at 72 km/h (20 m/s) it is 5 + 6 = 11 m, which truncates to
        // 7 samples.
        var target = _path[Ahead((int)((5f + (0.3f * speed)) / SPACING))];
        var flat = target - t.Position;
        // Removing the part along the car's up axis measures the angle in the car's own plane,
        // even on a slope.
        flat -= t.Up * Vector3.Dot(flat, t.Up);

        // The misjudgement wanders slowly, as a driver's does.
        _error = Math.Clamp(_error + ((_rng.Value - 0.5f) * 1f), -ERROR, ERROR);
        // A target within a centimetre gives no usable direction, so it counts as straight ahead.
        float angle = flat.LengthSquared() > 1e-4f ? MathX.SignedAngle(t.Forward, Vector3.Normalize(flat), t.Up) + _error : 0f;
        _decisions.Enqueue(angle > DEAD_ZONE ? 1f : angle < -DEAD_ZONE ? -1f : 0f);
        // The first 12 calls steer straight while the queue fills; after that each call takes the
        // decision made 12 calls before.
        input.horizontalAxis = _decisions.Count > REACTION_FRAMES ? _decisions.Dequeue() : 0f;
    }

    /// <summary>
    /// Looks from 3 samples behind to 30 ahead first, so a nearby stretch of road from another part
    /// of the track does not capture the car.
    /// </summary>
    private void Follow(Vector3 p)
    {
        int best = _index;
        float bestDistance = Vector3.DistanceSquared(_path[_index], p);
        for (int k = -3; k <= 30; k++)
        {
            int i = Wrap(_index + k);
            float d = Vector3.DistanceSquared(_path[i], p);
            if (d < bestDistance)
            {
                (best, bestDistance) = (i, d);
            }
        }

        // Put back at a checkpoint or the start: find the road again from scratch.
        if (bestDistance > 15f * 15f)
        {
            for (int i = 0; i < _path.Count; i++)
            {
                float d = Vector3.DistanceSquared(_path[i], p);
                if (d < bestDistance)
                {
                    (best, bestDistance) = (i, d);
                }
            }
        }

        _index = best;
    }

    private int Ahead(int steps) => Wrap(_index + steps);

    /// <summary>
    /// The second modulo handles negative indices on a loop: with 100 points, -2 becomes 98. An
    /// open track stops at its ends instead.
    /// </summary>
    private int Wrap(int i) => _loop ? ((i % _path.Count) + _path.Count) % _path.Count : Math.Clamp(i, 0, _path.Count - 1);
}

public sealed class RoughDriverTests(ITestOutputHelper output)
{
    public static TheoryData<string> Names => [.. SampleTracks.All(RaceHarness.Catalogue).Select(t => t._id)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_rough_human_with_the_throttle_held_finishes_every_sample_track(string id)
    {
        using var h = new RaceHarness();
        var track = SampleTracks.All(RaceHarness.Catalogue).Single(t => t._id == id);
        var m = h.Load(track);
        // The seed depends only on the id, so a track gets the same sequence of misjudgements on
        // each run.
        m.carInputManager!.driver = new RoughDriver(m, seed: id.Length);
        int recoveries = 0;
        bool wasRecovering = false;
        var recovery = m.GetComponent<CarRecovery>()!;
        float seconds = h.RunUntil(() =>
        {
            // Counts only the change into recovery, so one that lasts many frames adds one.
            recoveries += recovery.Recovering && !wasRecovering ? 1 : 0;
            wasRecovering = recovery.Recovering;
            return RaceManager.state == RaceSceneState.Finished;
        }, 240f);
        output.WriteLine($"{id}: {RaceManager.state} after {seconds:F1} s, race time {(m.timer!.HasFinished ? m.timer.RaceEndTime : -1):F2}, " +
            $"{recoveries} recoveries, car at {h.Car.transform.Position}");
        Assert.Equal(RaceSceneState.Finished, RaceManager.state);
    }
}
