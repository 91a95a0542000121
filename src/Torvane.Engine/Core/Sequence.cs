using System.Collections;

namespace Torvane.Engine;

internal enum WaitKind
{
    Frame,
    Physics,
    EndOfFrame,
}

/// <summary>What a sequence can wait on: yield one of these (or null for the next frame, or a nested iterator).</summary>
public abstract class Wait
{
    /// <summary>Waits in game time, which stops while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Waits in real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    public static Wait EndOfFrame { get; } = new WaitEndOfFrame();

    public static Wait NextPhysicsStep { get; } = new WaitPhysics();

    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, expected: true);

    public static Wait While(Func<bool> condition) => new WaitCondition(condition, expected: false);

    internal abstract IWaitState Begin();
}

internal interface IWaitState
{
    WaitKind Kind { get; }

    bool Ready();
}

internal sealed class WaitSeconds(float seconds, bool realTime) : Wait
{
    internal override IWaitState Begin() => new State(realTime, (realTime ? Time.RealtimeSinceStartup : Time.GameTime) + seconds);

    private sealed class State(bool realTime, double until) : IWaitState
    {
        public WaitKind Kind => WaitKind.Frame;

        // Frame deltas are floats summed into doubles; the tolerance keeps 5 x 0.02 s equal to 0.1 s.
        public bool Ready() => (realTime ? Time.RealtimeSinceStartup : Time.GameTime) >= until - 1e-5;
    }
}

internal sealed class WaitEndOfFrame : Wait
{
    internal override IWaitState Begin() => new State();

    private sealed class State : IWaitState
    {
        public WaitKind Kind => WaitKind.EndOfFrame;

        public bool Ready() => true;
    }
}

internal sealed class WaitPhysics : Wait
{
    internal override IWaitState Begin() => new State(Time.PhysicsStepCount);

    private sealed class State(long step) : IWaitState
    {
        public WaitKind Kind => WaitKind.Physics;

        public bool Ready() => Time.PhysicsStepCount > step;
    }
}

internal sealed class WaitCondition(Func<bool> condition, bool expected) : Wait
{
    internal override IWaitState Begin() => new State(condition, expected);

    private sealed class State(Func<bool> condition, bool expected) : IWaitState
    {
        public WaitKind Kind => WaitKind.Frame;

        public bool Ready() => condition() == expected;
    }
}

/// <summary>
/// "yield return null": resumes at the next per-frame point after the yield. Yielded from Start or Update it
/// waits for the next frame; from a callback or a physics step, this frame's point is still ahead and counts.
/// </summary>
internal sealed class NextFrameState() : IWaitState
{
    // From Start or Update this frame's pass is still ahead, but it belongs to the frame that yielded.
    private readonly long _pass = SequenceScheduler.FramePasses + (SequenceScheduler.InFrameCalls ? 1 : 0);

    public WaitKind Kind => WaitKind.Frame;

    public bool Ready() => SequenceScheduler.FramePasses > _pass;
}

internal sealed class SequenceDoneState(Sequence other) : IWaitState
{
    public WaitKind Kind => WaitKind.Frame;

    public bool Ready() => other.IsDone;
}

/// <summary>A running sequence: an iterator resumed by the engine at the waits it yields.</summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Behaviour _owner;
    private IWaitState? _wait;

    internal Sequence(Behaviour owner, IEnumerator routine, string? name)
    {
        _owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public string? Name { get; }

    public bool IsDone { get; private set; }

    internal WaitKind? PendingKind => _wait?.Kind;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _stack.Clear();
        _wait = null;
        _owner.SequenceFinished(this);
    }

    internal bool ReadyAt(WaitKind stage) => !IsDone && _wait is not null && _wait.Kind == stage && _wait.Ready();

    /// <summary>Runs the iterator until it yields a wait that is not yet over, or ends.</summary>
    internal void Advance(WaitKind stage)
    {
        _wait = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Sequence '{Name ?? "unnamed"}' on '{_owner.gameObject?.Name}' failed: {e}");
                Stop();
                return;
            }

            if (IsDone)
            {
                // The iterator stopped its own sequence.
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    _wait = new NextFrameState();
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Sequence other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    _wait = new SequenceDoneState(other);
                    return;
                case Wait w:
                    _wait = w.Begin();
                    if (_wait.Kind == stage && _wait.Kind != WaitKind.Frame && _wait.Ready())
                    {
                        // An end-of-frame wait yielded during the end-of-frame stage resumes next frame.
                        _wait = w is WaitEndOfFrame ? new NextFrameThenEnd(Time.FrameCount) : _wait;
                    }

                    return;
                default:
                    _wait = new NextFrameState();
                    return;
            }
        }
    }

    private sealed class NextFrameThenEnd(int frame) : IWaitState
    {
        public WaitKind Kind => WaitKind.EndOfFrame;

        public bool Ready() => Time.FrameCount > frame;
    }
}

/// <summary>Resumes sequences at the points of the frame their waits name.</summary>
internal static class SequenceScheduler
{
    private static readonly List<Sequence> _running = [];

    public static void Add(Sequence s) => _running.Add(s);

    /// <summary>How many times the per-frame resume point has begun.</summary>
    public static long FramePasses { get; private set; }

    /// <summary>True while Start and Update run: a "next frame" wait yielded now skips this frame's resume point.</summary>
    public static bool InFrameCalls { get; set; }

    public static void Resume(WaitKind stage)
    {
        if (stage == WaitKind.Frame)
        {
            FramePasses++;
        }

        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.ReadyAt(stage))
            {
                s.Advance(stage);
            }
        }

        _running.RemoveAll(s => s.IsDone);
    }

    public static int Count => _running.Count;

    public static void Purge() => _running.RemoveAll(s => s.IsDone);

    public static void Reset()
    {
        _running.Clear();
        FramePasses = 0;
        InFrameCalls = false;
    }
}
