using System.Text.Json.Serialization;

namespace Torvane.Engine;

/// <summary>
/// One point of a curve: at <paramref name="Time"/> the curve passes through <paramref name="Value"/>
/// with the slopes (value per unit of time) <paramref name="InTangent"/> on the left and
/// <paramref name="OutTangent"/> on the right. An infinite tangent makes the segment on that side a step.
/// </summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value as a function of time (or of any other input, such as speed in km/h): cubic Hermite segments
/// between keys sorted by time, flat before the first key and after the last. A curve is an asset that
/// copies of an object share; evaluating it never allocates.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve()
    {
        _keys = [];
    }

    /// <summary>A curve through the keys, given in any order.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    /// <summary>The keys in time order, as a copy; setting it sorts the given keys.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? []);
    }

    [JsonIgnore]
    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>The same value over timeStart..timeEnd (and, since the ends are flat, everywhere).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd), flat outside it.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>An S-curve from (timeStart, valueStart) to (timeEnd, valueEnd) with zero slope at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>Time of the first and of the last key; (0, 0) for an empty curve.</summary>
    [JsonIgnore]
    public (float Start, float End) TimeRange => _keys.Length == 0 ? (0f, 0f) : (_keys[0].Time, _keys[^1].Time);

    /// <summary>The curve's value at time t; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }

        if (float.IsNaN(t) || t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (t >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        // The last key at or before t; the one after it lies beyond t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return EvaluateSegment(keys[lo], keys[hi], t);
    }

    /// <summary>Adds a key in time order and returns its index; -1, changing nothing, if a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = 0;
        while (index < _keys.Length && _keys[index].Time < key.Time)
        {
            index++;
        }

        if (float.IsNaN(key.Time) || (index < _keys.Length && _keys[index].Time == key.Time))
        {
            return -1;
        }

        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, index);
        next[index] = key;
        Array.Copy(_keys, index, next, index + 1, _keys.Length - index);
        _keys = next;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = [.. list];
    }

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float t)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        float s = (t - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        foreach (var k in keys)
        {
            if (float.IsNaN(k.Time))
            {
                throw new ArgumentException("A key's time must be a number.", nameof(keys));
            }
        }

        // OrderBy is stable: keys that share a time keep their given order and make a clean jump.
        return [.. keys.OrderBy(k => k.Time)];
    }
}
