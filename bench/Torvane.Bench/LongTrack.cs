using System.Numerics;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Bench;

/// <summary>
/// A long drivable track for measuring a race on many pieces: road laid as a square spiral turning right,
/// the sides growing so the rings never meet, with checkpoints and boosters along the way and scenery
/// (stands, trees, water) beside every tenth piece.
/// </summary>
internal static class LongTrack
{
    private static readonly TrackId[] _road =
        [TrackId.StraightLong, TrackId.SnakeMediumRight, TrackId.SnakeMediumLeft, TrackId.StraightMedium, TrackId.RampSmall, TrackId.Curb1, TrackId.StraightShort];

    private static readonly TrackId[] _scenery =
        [TrackId.SpectatorBoothMiddle, TrackId.Trees, TrackId.SpectatorBoothSide, TrackId.WaterSide, TrackId.HillSide];

    public static Track Spiral(TracksCatalogue catalogue, int pieces)
    {
        var layout = TrackLayout.StartAt(catalogue, Vector3.Zero).Add(TrackId.Start);
        var scenery = new List<Entity>();
        int side = 4, sides = 0;

        // One place is kept for the finish.
        bool Room() => layout.Pieces.Count + scenery.Count < pieces - 1;
        while (Room())
        {
            for (int k = 0; k < side && Room(); k++)
            {
                int n = layout.Pieces.Count;
                var kind = _road[n % _road.Length];
                TrackAddition[] additions = n % 9 == 0 ? [TrackAddition.Checkpoint] : n % 5 == 0 && kind != TrackId.RampSmall ? [TrackAddition.Booster] : [];
                if (n % 10 == 0 && Room())
                {
                    // Outside the ring, to the left of the road, facing it.
                    var left = Vector3.Transform(new Vector3(-14, 0, 0), Torvane.Engine.MathX.Euler(0, layout.Heading, 0));
                    scenery.Add(new Entity(_scenery[n / 10 % _scenery.Length], layout.Position + left, (layout.Heading + 90) % 360, null));
                }

                if (Room())
                {
                    layout.Add(kind, additions);
                }
            }

            if (Room())
            {
                layout.Add(TrackId.TurnMedium);
            }

            side += ++sides % 2 == 0 ? 2 : 0;
        }

        var track = layout.Add(TrackId.Finish).ToTrack("", "long", 0);
        track.trackPieces.AddRange(scenery);
        return track;
    }
}
