/*
 * Lays out ten sample tracks as chains of catalogue pieces, given in driving order. Each chain
 * begins with the start piece that New places at the origin, goes on with pieces that may carry
 * boosters or checkpoints, and ends in ToTrack, which gives the track its id and name. Eight are
 * point-to-point and end with a Finish piece; Circuit and Oval have none and pass a lap count
 * instead.
 */
using System.Numerics;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>The verified sample tracks that ship in content/tracks and seed a new backend, laid out in code.</summary>
public static class SampleTracks
{
    /// <summary>
    /// Lays the tracks out anew on each call, in an order that differs from that of the methods
    /// below. A new sample has to be added here to be included.
    /// </summary>
    public static IReadOnlyList<Track> All(TracksCatalogue c) =>
    [
        Sprint(c), Circuit(c), Hills(c), LoopTheLoop(c), Snake(c), Halfpipe(c), WideOpen(c), Oval(c), Banked(c), Kerbs(c),
    ];

    /// <summary>
    /// The start piece is already placed, so a sample adds only what follows it.
    /// </summary>
    private static TrackLayout New(TracksCatalogue c) => TrackLayout.StartAt(c, Vector3.Zero).Add(TrackId.Start);

    /// <summary>
    /// The id and the display name are separate arguments, so a name can change while the id stays
    /// the same.
    /// </summary>
    public static Track Sprint(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightLong, TrackAddition.Booster).Add(TrackId.StraightMedium).Add(TrackId.TurnLarge)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint).Add(TrackId.TurnBig).Add(TrackId.StraightShort)
        .Add(TrackId.StraightXS, TrackAddition.CheckpointLine).Add(TrackId.StraightLong).Add(TrackId.Finish)
        .ToTrack("sample-sprint", "Sprint");

    /// <summary>
    /// A ring needs opposite sides of equal length. The second and fourth are one long straight
    /// each; the first is the start piece and a long straight, matched by a long and a short on the
    /// third. Lengthening one side alone would leave the ring open.
    /// </summary>
    public static Track Circuit(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightLong).Add(TrackId.TurnMedium).Add(TrackId.StraightLong, TrackAddition.Booster).Add(TrackId.TurnMedium)
        .Add(TrackId.StraightLong, TrackAddition.Checkpoint).Add(TrackId.StraightShort).Add(TrackId.TurnMedium)
        .Add(TrackId.StraightLong).Add(TrackId.TurnMedium)
        .ToTrack("sample-circuit", "Circuit", laps: 2);

    /// <summary>
    /// A straight follows each climb, and the checkpoint comes after the second of the three.
    /// </summary>
    public static Track Hills(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightMedium).Add(TrackId.ClimbShort).Add(TrackId.StraightShort).Add(TrackId.ClimbXS)
        .Add(TrackId.StraightMedium, TrackAddition.Checkpoint).Add(TrackId.ClimbMedium).Add(TrackId.StraightLong).Add(TrackId.Finish)
        .ToTrack("sample-hills", "Hills");

    /// <summary>
    /// Each loop has a booster ahead of it: two pieces before the first, directly before the
    /// second.
    /// </summary>
    public static Track LoopTheLoop(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightLong, TrackAddition.Booster).Add(TrackId.StraightMedium).Add(TrackId.Loop).Add(TrackId.StraightMedium, TrackAddition.Checkpoint)
        .Add(TrackId.StraightMedium, TrackAddition.Booster).Add(TrackId.LoopWithBorders).Add(TrackId.StraightMedium).Add(TrackId.Finish)
        .ToTrack("sample-loops", "Loop the loop");

    /// <summary>
    /// The same ring as Circuit with larger turns, so the same balance of opposite sides applies.
    /// </summary>
    public static Track Oval(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightLong, TrackAddition.Booster).Add(TrackId.TurnBig).Add(TrackId.StraightLong, TrackAddition.CheckpointLine).Add(TrackId.TurnBig)
        .Add(TrackId.StraightLong, TrackAddition.Checkpoint).Add(TrackId.StraightShort).Add(TrackId.TurnBig)
        .Add(TrackId.StraightLong).Add(TrackId.TurnBig)
        .ToTrack("sample-oval", "Oval", laps: 1);

    /// <summary>
    /// The transition piece comes before the inclined turn and leads from the flat road into the
    /// banking.
    /// </summary>
    public static Track Banked(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightMedium).Add(TrackId.InclinedTransitionRight).Add(TrackId.InclinedTurnRight).Add(TrackId.InclinedStraight)
        .Add(TrackId.InclinedStraightXs, TrackAddition.Checkpoint).Add(TrackId.StraightMedium).Add(TrackId.TurnClimbRight).Add(TrackId.StraightLong).Add(TrackId.Finish)
        .ToTrack("sample-banked", "Banked");

    /// <summary>
    /// Right and left bends alternate in pairs of one size, from small to big.
    /// </summary>
    public static Track Snake(TracksCatalogue c) => New(c)
        .Add(TrackId.SnakeSmallRight).Add(TrackId.SnakeSmallLeft).Add(TrackId.SnakeMediumRight, TrackAddition.Checkpoint)
        .Add(TrackId.SnakeMediumLeft).Add(TrackId.SnakeBigRight).Add(TrackId.SnakeBigLeft).Add(TrackId.StraightMedium).Add(TrackId.Finish)
        .ToTrack("sample-snake", "Snake");

    /// <summary>
    /// The pipe pieces must stay between the two junctions, which join them to the ordinary road at
    /// either end.
    /// </summary>
    public static Track Halfpipe(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightMedium).Add(TrackId.PipeJunction1).Add(TrackId.PipeHorizontal).Add(TrackId.PipeHorizontal, TrackAddition.Checkpoint)
        .Add(TrackId.PipeJunction2).Add(TrackId.StraightMedium).Add(TrackId.Finish)
        .ToTrack("sample-halfpipe", "Half-pipe");

    /// <summary>
    /// The pieces with a missing border come first, then the platform, and a bordered straight
    /// leads to the finish.
    /// </summary>
    public static Track WideOpen(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightMedium).Add(TrackId.SingleBorderWithoutBorder).Add(TrackId.SingleBorderBorderLeft).Add(TrackId.SingleBorderBorderRight, TrackAddition.Checkpoint)
        .Add(TrackId.PlatformHorizontal).Add(TrackId.StraightMedium).Add(TrackId.Finish)
        .ToTrack("sample-wide", "Wide open");

    // The way back stays clear of the first straight: a finish laid across it would block the road.
    public static Track Kerbs(TracksCatalogue c) => New(c)
        .Add(TrackId.StraightMedium).Add(TrackId.Curb1).Add(TrackId.StraightMedium, TrackAddition.Checkpoint, TrackAddition.Booster)
        .Add(TrackId.Curb3).Add(TrackId.StraightMedium).Add(TrackId.Curb2).Add(TrackId.StraightMedium).Add(TrackId.TurnSmall)
        .Add(TrackId.StraightMedium).Add(TrackId.Finish)
        .ToTrack("sample-kerbs", "Kerbs");
}
