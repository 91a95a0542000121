using System.Numerics;
using System.Text.Json.Serialization;

namespace Torvane.Protocol;

/// <summary>One placed piece of a track: its kind, grid position, heading in degrees and enabled additions.</summary>
public sealed class Entity
{
    public TrackId id;

    /// <summary>World position of the piece's origin as whole units, x, y, z.</summary>
    public int[] p = new int[3];

    /// <summary>Heading about the up axis, in degrees.</summary>
    public int r;

    /// <summary>Enabled additions, in the order they were enabled.</summary>
    public List<TrackAddition> additions = [];

    public Entity()
    {
    }

    /// <summary>Snaps each coordinate to the nearest integer, halves to the even neighbour.</summary>
    public Entity(TrackId trackPieceId, Vector3 position, int rotationY, IEnumerable<TrackAddition>? additionEnum)
    {
        id = trackPieceId;
        p = [RoundHalfEven(position.X), RoundHalfEven(position.Y), RoundHalfEven(position.Z)];
        r = rotationY;
        additions = additionEnum is null ? [] : [.. additionEnum];
    }

    /// <summary>The stored position as a vector; components a malformed file left out read as 0.</summary>
    [JsonIgnore]
    public Vector3 Position => new(Component(0), Component(1), Component(2));

    private int Component(int index) => p is not null && index < p.Length ? p[index] : 0;

    private static int RoundHalfEven(float v) => (int)Math.Round((double)v, MidpointRounding.ToEven);
}
