using System.Numerics;
using Torvane.Car;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// Drives the car from the track itself: follows the pieces' centre lines in track order (round again on
/// tracks with laps) and keeps a speed that the bends ahead allow. Produces the two axes like a player.
/// </summary>
public sealed class Autopilot : ICarDriver
{
    private const float SAMPLE_SPACING = 1.5f;
    private const float SEARCH_WINDOW = 40f;
    private const string GROUND_TAG = "Ground";

    private readonly List<PathPoint> _path = [];
    private readonly bool _loop;
    private readonly Func<PlayerCarControl?> _car;
    private readonly Action? _restart;
    private int _index;
    private float _steerHold;
    private float _offRoad;
    private bool _relocate;

    /// <param name="pieces">The built pieces in track order.</param>
    /// <param name="loop">True on tracks with laps: the path goes round again.</param>
    /// <param name="car">The current car (a restart creates a new one).</param>
    public Autopilot(IEnumerable<GameObject?> pieces, bool loop, Func<PlayerCarControl?> car, Action? restart = null)
    {
        _loop = loop;
        _car = car;
        _restart = restart;
        int pieceIndex = -1;
        var samples = new List<PathPoint>();
        foreach (var piece in pieces)
        {
            pieceIndex++;
            // A curve without a piece is a guide across open ground (the practice area's plaza).
            if (piece == null || piece.GetComponent<Spline>() is not { } spline || (piece.GetComponent<TrackPiece>() is { } tp && !IsDriven(tp.id)))
            {
                continue;
            }

            var t = piece.transform;
            float length = spline.Length;
            samples.Clear();
            for (float d = 0; d < length; d += SAMPLE_SPACING)
            {
                var s = spline.GetSampleAtDistance(d);
                samples.Add(new PathPoint(
                    t.TransformPoint(s.Location),
                    Vector3.Normalize(t.TransformDirection(s.Tangent)),
                    Vector3.Normalize(t.TransformDirection(s.Right)),
                    Vector3.Normalize(t.TransformDirection(s.Up)),
                    Piece: pieceIndex));
            }

            // A piece laid backwards (a left turn is a right turn laid from its end) is driven from its end.
            if (_path.Count > 0 && samples.Count > 1 &&
                Vector3.DistanceSquared(_path[^1].Position, samples[^1].Position) < Vector3.DistanceSquared(_path[^1].Position, samples[0].Position))
            {
                samples.Reverse();
                for (int i = 0; i < samples.Count; i++)
                {
                    samples[i] = samples[i] with { Tangent = -samples[i].Tangent, Right = -samples[i].Right };
                }
            }

            _path.AddRange(samples);
        }

        ComputeCurvature();
    }

    /// <summary>How far from the road's centre line the car may be before it counts as off the road, metres.</summary>
    public float offRoadDistance = 9f;

    /// <summary>How long the car may be off the road before the autopilot restarts from the last checkpoint, seconds.</summary>
    public float offRoadSeconds = 1.5f;

    /// <summary>The index, among the pieces given, of the piece the car was last on.</summary>
    public int CurrentPiece => _path.Count == 0 ? -1 : _path[_index].Piece;

    /// <summary>Times the autopilot restarted from the last checkpoint after leaving the road.</summary>
    public int Restarts { get; private set; }

    /// <summary>Sideways grip the autopilot plans bends with, m/s².</summary>
    public float lateralGrip = 13f;

    /// <summary>The downward pull (gravity and downforce) it counts on to hold the car to a crest, m/s².</summary>
    public float crestGrip = 16f;

    /// <summary>Braking it plans with, m/s².</summary>
    public float braking = 12f;

    /// <summary>Highest speed it aims for, m/s.</summary>
    public float maxSpeed = 60f;
    public float minSpeed = 9f;

    public int PathLength => _path.Count;

    /// <summary>The points the autopilot follows, in driving order.</summary>
    public IEnumerable<Vector3> Route => _path.Select(p => p.Position);

    /// <summary>The index of the path point the car is nearest to.</summary>
    public int Progress => _index;

    public float TargetSpeed { get; private set; }

    /// <summary>A driver for the race manager's current track and car.</summary>
    public static Autopilot For(RaceManager manager) =>
        !RaceManager.Mode.BuildsTrack && manager.Environment.Live()?.GetComponent<DriveEnvironment>() is { } practice
            ? new(practice.Route(), true, () => manager.PlayerCar)
            : new(manager.BuiltPieces, RaceManager.track is { lapsCount: > 0 }, () => manager.PlayerCar, () => manager.Restart(false));

    public void Drive(CarInputManager input)
    {
        var car = _car();
        if (car == null || _path.Count < 2)
        {
            input.horizontalAxis = 0;
            input.verticalAxis = 0;
            return;
        }

        var position = car.transform.Position;
        var rotation = car.transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var velocity = car.Body.Live()?.Velocity ?? Vector3.Zero;
        float speed = Vector3.Dot(velocity, forward);

        UpdateIndex(position);
        if (LeftTheRoad(position))
        {
            input.horizontalAxis = 0;
            input.verticalAxis = 0;
            return;
        }

        // Aim at a point further ahead the faster the car goes.
        float lookAhead = 4.5f + (0.35f * MathF.Max(0f, speed));
        var target = PointAhead(lookAhead);
        var toTarget = target.Position - position;
        var flat = toTarget - (up * Vector3.Dot(toTarget, up));
        float angle = flat.LengthSquared() > 1e-6f ? MathX.SignedAngle(forward, Vector3.Normalize(flat), up) : 0f;

        // Hold a little hysteresis so that the sign-only steering does not chatter on straights.
        float threshold = _steerHold != 0 ? 0.6f : 1.5f;
        _steerHold = angle > threshold ? 1f : angle < -threshold ? -1f : 0f;
        input.horizontalAxis = _steerHold;

        TargetSpeed = PlannedSpeed(speed);
        if (speed < TargetSpeed - 0.5f)
        {
            input.verticalAxis = 1f;
        }
        else if (speed > TargetSpeed + 1.5f && car.IsGrounded)
        {
            input.verticalAxis = -1f;
        }
        else
        {
            input.verticalAxis = speed < TargetSpeed ? 1f : 0f;
        }
    }

    // Off the road for good (over a kerb and onto the grass below a raised track), a player presses R:
    // so does the autopilot, once the car has been away from the centre line for a while.
    private bool LeftTheRoad(Vector3 position)
    {
        if (_restart is null)
        {
            return false;
        }

        // On the lawn and away from the road: a car riding a wall or flying a jump is still on its way.
        if (Vector3.Distance(_path[_index].Position, position) > offRoadDistance &&
            Physics.Raycast(position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 2.5f) && hit.Collider is { } under && under.CompareTag(GROUND_TAG))
        {
            _offRoad += Time.FixedDeltaTime;
        }
        else
        {
            _offRoad = 0;
        }

        if (_offRoad < offRoadSeconds)
        {
            return false;
        }

        _offRoad = 0;
        Restarts++;
        // The restart point lies behind the car, outside the window the index is normally searched in.
        _relocate = true;
        _restart();
        return true;
    }

    private static bool IsDriven(TrackId id) => id is not (TrackId.WaterSide or TrackId.WaterOblique or TrackId.WaterCorner or TrackId.WaterMiddle
        or TrackId.Trees or TrackId.ArrowDisplayLeft or TrackId.ArrowDisplayRight or TrackId.SpectatorBoothSide or TrackId.SpectatorBoothCorner
        or TrackId.SpectatorBoothMiddle or TrackId.HillMiddle or TrackId.HillSide or TrackId.HillCorner);

    private void UpdateIndex(Vector3 position)
    {
        if (_relocate)
        {
            _relocate = false;
            float nearest = float.MaxValue;
            for (int i = 0; i < _path.Count; i++)
            {
                float d = Vector3.DistanceSquared(_path[i].Position, position);
                if (d < nearest)
                {
                    nearest = d;
                    _index = i;
                }
            }

            return;
        }

        int window = (int)(SEARCH_WINDOW / SAMPLE_SPACING);
        int best = _index;
        float bestDistance = float.MaxValue;
        for (int k = -3; k <= window; k++)
        {
            int i = Wrap(_index + k);
            if (i < 0)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(_path[i].Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        _index = best;
    }

    private PathPoint PointAhead(float distance)
    {
        int steps = Math.Max(1, (int)(distance / SAMPLE_SPACING));
        int i = Wrap(_index + steps);
        return _path[i < 0 ? _path.Count - 1 : i];
    }

    private int Wrap(int i)
    {
        if (_loop)
        {
            return ((i % _path.Count) + _path.Count) % _path.Count;
        }

        return i >= _path.Count ? _path.Count - 1 : i < 0 ? 0 : i;
    }

    // The highest speed from which the bends within braking distance can still be taken.
    private float PlannedSpeed(float speed)
    {
        float horizon = 8f + (MathF.Max(speed, 0f) * MathF.Max(speed, 0f) / (2f * braking));
        int steps = (int)(horizon / SAMPLE_SPACING);
        float allowed = maxSpeed;
        for (int k = 0; k <= steps; k++)
        {
            int i = Wrap(_index + k);
            if (i < 0)
            {
                break;
            }

            float kappa = _path[i].Curvature;
            float bend = kappa > 1e-4f ? MathF.Sqrt(lateralGrip / kappa) : maxSpeed;

            // Over a crest (a hill top, the rise of a banked stretch) the car leaves the road above this speed.
            float crest = _path[i].Crest;
            if (crest > 1e-4f)
            {
                bend = MathF.Min(bend, MathF.Sqrt(crestGrip / crest));
            }

            float distance = k * SAMPLE_SPACING;
            float reachable = MathF.Sqrt((bend * bend) + (2f * braking * distance));
            allowed = MathF.Min(allowed, reachable);
        }

        return MathF.Max(minSpeed, allowed);
    }

    // Only the bending along the road surface counts: loops and climbs bend the path upwards, not sideways.
    private void ComputeCurvature()
    {
        for (int i = 0; i < _path.Count; i++)
        {
            var a = _path[Math.Max(0, i - 1)];
            var b = _path[Math.Min(_path.Count - 1, i + 1)];
            float ds = Vector3.Distance(a.Position, b.Position);
            float kappa = 0f, crest = 0f;
            if (ds > 1e-3f && ds < 4f * SAMPLE_SPACING)
            {
                var dT = (b.Tangent - a.Tangent) / ds;
                kappa = MathF.Abs(Vector3.Dot(dT, _path[i].Right));
                // A kink between pieces (the top of a wall meeting the road beyond it) is not a crest to slow for.
                if (Vector3.Dot(a.Tangent, b.Tangent) > 0.9f)
                {
                    crest = MathF.Max(0f, -Vector3.Dot(dT, _path[i].Up));
                }
            }

            _path[i] = _path[i] with { Curvature = kappa, Crest = crest };
        }
    }

    private readonly record struct PathPoint(Vector3 Position, Vector3 Tangent, Vector3 Right, Vector3 Up, float Curvature = 0f, float Crest = 0f, int Piece = -1);
}
