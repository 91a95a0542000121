using System.Numerics;
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>The autopilot on tracks drawn at random from the catalogue, with turns laid both ways.</summary>
public sealed class AutopilotTracksTests
{
    private static readonly TrackId[] s_straights = [TrackId.StraightShort, TrackId.StraightMedium, TrackId.StraightLong];
    private static readonly TrackId[] s_turns = [TrackId.TurnMedium, TrackId.TurnBig, TrackId.TurnLarge];

    /// <summary>
    /// A point-to-point track of random straights and turns. A turn laid backwards sits with its end where the
    /// track has got to, so it is driven from its end to its origin: a right turn laid so turns left.
    /// </summary>
    public static (Track Track, int Backwards) RandomTrack(int seed, int pieces)
    {
        var rng = new Random(seed);
        var catalogue = RaceHarness.Catalogue;
        var entities = new List<Entity> { new(TrackId.Start, Vector3.Zero, 0, null) };
        var start = catalogue.GetTrackPieceById(TrackId.Start)!.GetComponent<TrackPiece>()!;
        var at = start.endPoint;
        int heading = 0, backwards = 0, net = 0;
        for (int i = 0; i < pieces; i++)
        {
            bool turn = i % 2 == 1;
            var id = turn ? s_turns[rng.Next(s_turns.Length)] : s_straights[rng.Next(s_straights.Length)];
            var piece = catalogue.GetTrackPieceById(id)!.GetComponent<TrackPiece>()!;
            // Keep the track from curling into itself: turn back towards the way it set out.
            bool laidBackwards = turn && (net > 0 || (net == 0 && rng.Next(2) == 0));
            if (!laidBackwards)
            {
                entities.Add(new Entity(id, at, heading, null));
                at = MathX.RoundHalfEven(at + Vector3.Transform(piece.endPoint, MathX.Euler(0, heading, 0)));
                heading += piece.rotationDegrees;
                net += Math.Sign(piece.rotationDegrees);
            }
            else
            {
                int yaw = heading + 180 - piece.rotationDegrees;
                var origin = MathX.RoundHalfEven(at - Vector3.Transform(piece.endPoint, MathX.Euler(0, yaw, 0)));
                entities.Add(new Entity(id, origin, (int)MathX.Wrap360(yaw), null));
                at = origin;
                heading = yaw + 180;
                net -= Math.Sign(piece.rotationDegrees);
                backwards++;
            }

            heading = (int)MathX.Wrap360(heading);
        }

        entities.Add(new Entity(TrackId.Finish, at, heading, null));
        return (new Track { _id = "random" + seed, name = "Random " + seed, trackPieces = entities }, backwards);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_autopilot_finishes_random_tracks_with_turns_laid_both_ways(int seed)
    {
        var (track, backwards) = RandomTrack(seed, 8);
        Assert.InRange(backwards, 1, 8);
        using var h = new RaceHarness();
        h.Load(track);
        h.UseAutopilot();
        // The route runs on from piece to piece: a piece laid backwards is driven from its end, not jumped across.
        var route = h.Autopilot!.Route.ToList();
        float largestStep = route.Zip(route.Skip(1), Vector3.Distance).Max();
        Assert.True(largestStep < 3f, $"the route jumps {largestStep:F1} m");
        h.RunCountdown();
        var ground = GameObject.FindWithTag("Ground")!.GetComponent<Collider>();
        int grassFrames = 0;
        h.RunUntil(() =>
        {
            // Cutting a turn across the lawn is not driving it.
            if (h.Car.GetComponentsInChildren<WheelCollider>().Any(w => w.GetGroundHit(out var hit) && hit.Collider == ground))
            {
                grassFrames++;
            }

            return RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted;
        }, 120);
        Assert.True(RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted,
            $"stuck at piece {h.Autopilot!.CurrentPiece} of {track.trackPieces.Count} after {h.Autopilot.Restarts} restarts");
        Assert.Equal(0, grassFrames);
    }

    /// <summary>
    /// Raised road has no lawn beside it to run wide onto: a car that reaches a turn too fast straight off a
    /// booster goes over the kerb and falls. The autopilot must shed the boost before the bend.
    /// </summary>
    [Theory]
    [InlineData(TrackId.TurnSmall, 1)]
    [InlineData(TrackId.TurnSmall, 5)]
    [InlineData(TrackId.TurnMedium, 5)]
    public void The_autopilot_brakes_off_a_booster_before_a_raised_turn(TrackId turn, int boosters)
    {
        var layout = RaceHarness.Layout(new Vector3(0, 12, 0)).Add(TrackId.Start, TrackAddition.Pilons);
        for (int i = 0; i < boosters; i++)
        {
            layout.Add(TrackId.StraightLong, TrackAddition.Pilons, TrackAddition.Booster);
        }

        layout.Add(TrackId.StraightShort, TrackAddition.Pilons).Add(turn, TrackAddition.Pilons).Add(turn, TrackAddition.Pilons)
            .Add(TrackId.StraightMedium, TrackAddition.Pilons).Add(TrackId.Finish, TrackAddition.Pilons);
        using var h = new RaceHarness();
        h.Load(layout.ToTrack("raised", "Raised"));
        h.UseAutopilot();
        h.RunCountdown();
        float lowest = float.MaxValue, wide = 0;
        var route = h.Autopilot!.Route.ToList();
        h.RunUntil(() =>
        {
            var at = h.Car.transform.Position;
            lowest = MathF.Min(lowest, at.Y);
            wide = MathF.Max(wide, route.Min(p => Vector3.Distance(p, at)));
            return RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted;
        }, 60);
        Assert.True(RaceManager.state is RaceSceneState.Finished or RaceSceneState.GhostSubmitted,
            $"stuck at piece {h.Autopilot!.CurrentPiece} after {h.Autopilot.Restarts} restarts");
        Assert.Equal(0, h.Autopilot!.Restarts);
        Assert.True(lowest > 10f, $"the car fell to {lowest:F1} m");
        // The road is 9 m wide: a car centre further out than this has a wheel on the kerb or beyond it.
        Assert.True(wide < 3.5f, $"the car ran {wide:F2} m wide of the centre line");
    }
}
