using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Plays one <see cref="AnimationClip"/> on its object and the object's children: each frame it advances
/// the playback time by game time (or real time when <see cref="useRealTime"/> is set) times
/// <see cref="speed"/> and writes the clip's curves into the targets' local poses and opacities. A
/// looping clip wraps round; any other clip stops at its end (or, played backwards, at its start) and
/// holds the pose there. Properties without a curve keep whatever value the object has.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private AnimationClip? _clip;
    private float _speed = 1f;
    private bool _playAutomatically = true;
    private bool _useRealTime;

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private bool _playing;

    [NonSerialized]
    private bool _autoPlayed;

    [NonSerialized]
    private Target[] _targets = [];

    [NonSerialized]
    private AnimationClip? _targetsFor;

    // Rotation curves replace single Euler angles; the others come from the pose before the first play,
    // since reading Euler angles back from an animated rotation may give a different but equal triple.
    [NonSerialized]
    private readonly Dictionary<Transform, Vector3> _restEuler = [];

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.

    /// <summary>The clip this player plays; set in the scene or by <see cref="Play(AnimationClip)"/>.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                _clip = value;
                _time = 0;
                _playing = false;
                _targets = [];
                _targetsFor = null;
                TryAutoPlay();
            }
        }
    }

    /// <summary>Start playing <see cref="clip"/> once, as soon as the object is active and has a clip (default on).</summary>
    public bool playAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>Advance by real time, ignoring the time scale (for menus shown while the game is paused).</summary>
    public bool useRealTime
    {
        get => _useRealTime;
        set => _useRealTime = value;
    }

    /// <summary>Playback rate: 1 is normal, 2 twice as fast, negative plays backwards.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The speed is a finite number.");
    }

    /// <summary>
    /// Playback position in seconds, 0..length. Setting it moves the pose there at once; a looping clip
    /// wraps the value round, any other clip clamps it.
    /// </summary>
    public float time
    {
        get => _time;
        set
        {
            _time = Normalise(float.IsFinite(value) ? value : 0f);
            Sample();
        }
    }

    /// <summary>Playback position as a fraction of the clip's length, 0..1.</summary>
    public float normalizedTime
    {
        get => length > 0 ? _time / length : 0f;
        set => time = value * length;
    }

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public float length => _clip?.Length ?? 0f;

    public bool isPlaying => _playing;

#pragma warning restore IDE1006

    /// <summary>Plays <see cref="clip"/> from its start (from its end when the speed is negative).</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Error($"AnimationPlayer on '{Name}' has no clip to play.");
            return;
        }

        _autoPlayed = true;
        _time = _speed < 0 ? length : 0f;
        _playing = true;
        Sample();
    }

    /// <summary>Makes <paramref name="newClip"/> the clip and plays it from its start.</summary>
    public void Play(AnimationClip newClip)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        clip = newClip;
        Play();
    }

    /// <summary>Stops advancing; the pose and the time stay where they are.</summary>
    public void Stop() => _playing = false;

    /// <summary>Looks the clip's child paths up again at the next sample (after children were added or renamed).</summary>
    public void Rebind() => _targetsFor = null;

    /// <summary>Writes the clip's values at the current time into the targets.</summary>
    public void Sample()
    {
        if (_clip is null)
        {
            return;
        }

        if (!ReferenceEquals(_targetsFor, _clip))
        {
            Bind(_clip);
        }

        foreach (var target in _targets)
        {
            target.Apply(_time, _restEuler);
        }
    }

    protected override void OnEnable() => TryAutoPlay();

    private void TryAutoPlay()
    {
        if (_playAutomatically && !_autoPlayed && _clip is not null && IsLive)
        {
            // Keeps a time set before the first frame (a random start offset, for instance).
            _autoPlayed = true;
            _playing = true;
            Sample();
        }
    }

    protected internal override void Update()
    {
        if (!_playing || _clip is null)
        {
            return;
        }

        float dt = (_useRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
        float len = _clip.Length;
        float next = _time + dt;
        if (_clip.Looping)
        {
            _time = Normalise(next);
        }
        else if (next >= len && dt >= 0)
        {
            _time = len;
            _playing = false;
        }
        else if (next <= 0 && dt < 0)
        {
            _time = 0;
            _playing = false;
        }
        else
        {
            _time = next;
        }

        Sample();
    }

    private float Normalise(float t)
    {
        float len = length;
        if (len <= 0)
        {
            return 0f;
        }

        if (_clip is { Looping: true })
        {
            float wrapped = MathX.Repeat(t, len);
            return wrapped >= len ? 0f : wrapped;
        }

        return Math.Clamp(t, 0f, len);
    }

    private void Bind(AnimationClip c)
    {
        var byPath = new Dictionary<string, Target>();
        var order = new List<Target>();
        foreach (var binding in c.Bindings)
        {
            if (!byPath.TryGetValue(binding.Path, out var target))
            {
                var t = binding.Path.Length == 0 ? transform : transform.Find(binding.Path);
                if (t is null)
                {
                    Log.Error($"Animation '{c.Name}' on '{Name}': no child at '{binding.Path}'.");
                    continue;
                }

                target = new Target(t);
                byPath[binding.Path] = target;
                order.Add(target);
            }

            target.Curves[(int)binding.Property] = binding.Curve;
        }

        foreach (var target in order)
        {
            if (target.HasRotation && !_restEuler.ContainsKey(target.Transform))
            {
                _restEuler[target.Transform] = target.Transform.LocalEulerAngles;
            }

            if (target.Curves[(int)AnimatedProperty.Opacity] is not null)
            {
                target.Opacity = target.Transform.gameObject.GetComponent<IOpacityTarget>();
                if (target.Opacity is null)
                {
                    Log.Error($"Animation '{c.Name}' on '{Name}': '{target.Transform.Name}' has nothing whose opacity can be set.");
                }
            }
        }

        _targets = [.. order];
        _targetsFor = c;
    }

    private sealed class Target(Transform transform)
    {
        public Transform Transform { get; } = transform;

        public AnimationCurve?[] Curves { get; } = new AnimationCurve?[(int)AnimatedProperty.Opacity + 1];

        public IOpacityTarget? Opacity { get; set; }

        public bool HasRotation =>
            Curves[(int)AnimatedProperty.RotationX] is not null || Curves[(int)AnimatedProperty.RotationY] is not null || Curves[(int)AnimatedProperty.RotationZ] is not null;

        public void Apply(float t, Dictionary<Transform, Vector3> restEuler)
        {
            if (Transform.IsDestroyed)
            {
                return;
            }

            if (Any(AnimatedProperty.PositionX))
            {
                Transform.LocalPosition = Replace(Transform.LocalPosition, AnimatedProperty.PositionX, t);
            }

            if (HasRotation)
            {
                var rest = restEuler.TryGetValue(Transform, out var r) ? r : Vector3.Zero;
                Transform.LocalRotation = MathX.Euler(Replace(rest, AnimatedProperty.RotationX, t));
            }

            if (Any(AnimatedProperty.ScaleX))
            {
                Transform.LocalScale = Replace(Transform.LocalScale, AnimatedProperty.ScaleX, t);
            }

            if (Opacity is not null && Curves[(int)AnimatedProperty.Opacity] is { } o)
            {
                Opacity.Opacity = o.Evaluate(t);
            }
        }

        private bool Any(AnimatedProperty first) =>
            Curves[(int)first] is not null || Curves[(int)first + 1] is not null || Curves[(int)first + 2] is not null;

        private Vector3 Replace(Vector3 v, AnimatedProperty first, float t)
        {
            int i = (int)first;
            return new Vector3(
                Curves[i]?.Evaluate(t) ?? v.X,
                Curves[i + 1]?.Evaluate(t) ?? v.Y,
                Curves[i + 2]?.Evaluate(t) ?? v.Z);
        }
    }
}
