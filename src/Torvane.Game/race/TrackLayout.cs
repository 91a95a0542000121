using System.Numerics;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>Lays pieces end to end the way the editor does: each one starts at the previous one's exit, with its heading.</summary>
public sealed class TrackLayout(TracksCatalogue catalogue)
{
    private readonly List<Entity> _pieces = [];
    private Vector3 _at;
    private int _heading;

    public IReadOnlyList<Entity> Pieces => _pieces;

    public Vector3 Position => _at;

    public int Heading => _heading;

    public static TrackLayout StartAt(TracksCatalogue catalogue, Vector3 at, int heading = 0)
    {
        var layout = new TrackLayout(catalogue) { _at = at, _heading = heading };
        return layout;
    }

    /// <summary>Appends a piece at the current exit and moves the exit on.</summary>
    public TrackLayout Add(TrackId id, params TrackAddition[] additions)
    {
        var template = catalogue.GetTrackPieceById(id) ?? throw new ArgumentException("No template for " + id, nameof(id));
        var piece = template.GetComponent<TrackPiece>()!;
        _pieces.Add(new Entity(id, _at, _heading, additions));
        var end = Vector3.Transform(piece.endPoint, MathX.Euler(0, _heading, 0));
        _at = MathX.RoundHalfEven(_at + end);
        _heading = (int)MathX.Wrap360(_heading + piece.rotationDegrees);
        return this;
    }

    /// <summary>
    /// Appends a piece that keeps its heading turned round, so that it is driven from its end to its start:
    /// how a track leaves a banked stretch (the opposite bank-in piece driven backwards) or comes down a
    /// climb. The piece's origin goes where its far end would have been, with the rise taken downwards.
    /// </summary>
    public TrackLayout AddReversed(TrackId id, params TrackAddition[] additions)
    {
        var template = catalogue.GetTrackPieceById(id) ?? throw new ArgumentException("No template for " + id, nameof(id));
        var piece = template.GetComponent<TrackPiece>()!;
        if (piece.rotationDegrees != 0)
        {
            throw new ArgumentException(id + " turns; only pieces that keep their heading can be laid backwards.", nameof(id));
        }

        var end = piece.endPoint with { Y = -piece.endPoint.Y };
        var start = MathX.RoundHalfEven(_at + Vector3.Transform(end, MathX.Euler(0, _heading, 0)));
        _pieces.Add(new Entity(id, start, (int)MathX.Wrap360(_heading + 180), additions));
        _at = start;
        return this;
    }

    /// <summary>Leaves a gap of road before the next piece (a jump's landing is further on).</summary>
    public TrackLayout Skip(float metres)
    {
        _at = MathX.RoundHalfEven(_at + Vector3.Transform(new Vector3(0, 0, metres), MathX.Euler(0, _heading, 0)));
        return this;
    }

    /// <summary>Places a piece at an explicit pose without moving the exit (scenery, water).</summary>
    public TrackLayout Place(TrackId id, Vector3 at, int heading, params TrackAddition[] additions)
    {
        _pieces.Add(new Entity(id, at, heading, additions));
        return this;
    }

    public Track ToTrack(string id, string name, int laps = 0) => new()
    {
        _id = id,
        name = name,
        lapsCount = laps,
        verified = true,
        trackPieces = [.. _pieces],
    };
}
