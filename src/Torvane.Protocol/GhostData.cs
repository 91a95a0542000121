using System.Numerics;
using System.Text.Json.Serialization;

namespace Torvane.Protocol;

/// <summary>One sample of a recorded run: position, rotation and race time.</summary>
public class GhostSnapshot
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

    /// <summary>World position x, y, z.</summary>
    public float[] p = new float[3];

    /// <summary>World rotation as a unit quaternion x, y, z, w.</summary>
    public float[] r = new float[4];

    /// <summary>Race timer time of the sample, in seconds.</summary>
    public float t;
}

/// <summary>A recorded run with its finish time, car and driver.</summary>
public class GhostData : IJsonOnDeserialized
{
    public List<GhostSnapshot> snapshots = [];
    public float finishTime;

    /// <summary>Samples per second used when recording.</summary>
    public float frequency;
    public int carId;
    public int carSkinId;
    public string finishTimeString = "";

    /// <summary>Request digest of the upload.</summary>
    public string i = "";
    public string username = "";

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
