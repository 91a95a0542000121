using System.Numerics;
using System.Text.Json.Serialization;
using Torvane.Engine;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

// The JSON form of a sample: the same text is uploaded with a finish and served as a ghost file.
public partial class GhostSnapshot
{
    /// <summary>A sample of a world pose at a race time.</summary>
    public static GhostSnapshot From(Vector3 position, Quaternion rotation, float time) => new()
    {
        p = [position.X, position.Y, position.Z],
        r = [rotation.X, rotation.Y, rotation.Z, rotation.W],
        t = time,
    };

    public Vector3 Position() => new(p[0], p[1], p[2]);

    public Quaternion Rotation() => new(r[0], r[1], r[2], r[3]);

    /// <summary>True when the sample can be replayed: three finite coordinates and a non-zero quaternion.</summary>
    internal bool IsWellFormed()
    {
        if (p is not { Length: 3 } || r is not { Length: 4 } || !float.IsFinite(t))
        {
            return false;
        }

        foreach (var v in p)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }

        float lengthSquared = 0f;
        foreach (var v in r)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }

            lengthSquared += v * v;
        }

        return lengthSquared > 1e-8f;
    }
}

// The ghost JSON: members are the fields, in declaration order, named as the fields.
public partial class GhostData : IJsonOnDeserialized
{
    /// <summary>Formats a finish time as it travels in "finishTimeString": invariant point, at most four decimals.</summary>
    public static string FormatFinishTime(float finishTime) => TrackService.FinishTimeText(finishTime);

    /// <summary>Fills <see cref="finishTimeString"/> from <see cref="finishTime"/>.</summary>
    public void FillFinishTimeString() => finishTimeString = FormatFinishTime(finishTime);

    public string ToJson() => Json.Serialize(this);

    /// <summary>Parses a ghost; throws <see cref="System.Text.Json.JsonException"/> for text that is not one.</summary>
    public static GhostData FromJson(string json) =>
        Json.Deserialize<GhostData>(json) ?? throw new System.Text.Json.JsonException("A ghost cannot be the JSON literal null.");

    void IJsonOnDeserialized.OnDeserialized()
    {
        // A ghost file comes from other players' uploads: a sample that cannot be replayed is dropped
        // here rather than crashing the replay (short arrays, NaN, a zero quaternion).
        snapshots ??= [];
        snapshots.RemoveAll(s => s is null || !s.IsWellFormed());
        finishTimeString ??= "";
        i ??= "";
        username ??= "";
    }
}
