namespace Torvane.Engine;

/// <summary>Something whose opacity an animation can drive, such as an interface element (0 clear .. 1 opaque).</summary>
public interface IOpacityTarget
{
    float Opacity { get; set; }
}

/// <summary>The property of a target object that one curve of a clip drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position along x, in metres (likewise Y and Z).</summary>
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local Euler angle about x, in degrees (likewise Y and Z; applied z, then x, then y).</summary>
    RotationX,
    RotationY,
    RotationZ,

    /// <summary>Local scale along x (likewise Y and Z).</summary>
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>The opacity of the first <see cref="IOpacityTarget"/> component on the target object.</summary>
    Opacity,
}

/// <summary>
/// One curve of a clip: the object at <see cref="Path"/> below the animated object ("" for the object
/// itself, "Arrow/Head" for a grandchild) and the property the curve drives.
/// </summary>
public sealed record AnimationBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A set of curves played together over <see cref="Length"/> seconds, once or looping. A clip is an
/// asset: copies of an object share it, and it holds no playback state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationBinding> _bindings = [];
    private float? _length;

    public AnimationClip(string name = "Clip")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Whether playback wraps round at the end instead of stopping there.</summary>
    public bool Looping { get; set; }

    /// <summary>Seconds; unless set, the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l)
            {
                return l;
            }

            float end = 0f;
            foreach (var b in _bindings)
            {
                end = MathF.Max(end, b.Curve.TimeRange.End);
            }

            return end;
        }

        set => _length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A clip's length is a finite number of seconds, 0 or more.");
    }

    public IReadOnlyList<AnimationBinding> Bindings => _bindings;

    /// <summary>Adds (or replaces) the curve that drives a property of the object at a path.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path = (path ?? "").Trim('/');
        _bindings.RemoveAll(b => b.Path == path && b.Property == property);
        _bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    public AnimationClip SetCurve(AnimatedProperty property, AnimationCurve curve) => SetCurve("", property, curve);
}
