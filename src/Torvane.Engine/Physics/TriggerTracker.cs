namespace Torvane.Engine;

/// <summary>
/// Turns the trigger overlaps seen during a tick into enter and exit reports. Reports are per
/// (trigger, other object): a second collider of the same object entering the same trigger is counted
/// but not reported, and the exit comes when the last of them leaves. Steady state allocates nothing.
/// </summary>
internal sealed class TriggerTracker
{
    private HashSet<ColliderPair> _current = [];
    private HashSet<ColliderPair> _previous = [];
    private readonly Dictionary<OwnerPair, int> _counts = [];
    private readonly List<Report> _reports = [];
    private readonly List<(ColliderPair Pair, int Delta)> _changes = [];

    /// <summary>Records that a trigger and another collider overlap in this tick.</summary>
    public void Record(Collider a, Collider b) => _current.Add(Pair(a, b));

    /// <summary>Whether the two already overlapped in this tick: another pair of their shapes then changes nothing.</summary>
    public bool Recorded(Collider a, Collider b) => _current.Contains(Pair(a, b));

    private static ColliderPair Pair(Collider a, Collider b)
    {
        // With two triggers, the one with the smaller id is "the trigger" so each pair counts once.
        bool aIsTrigger = a.IsTrigger && (!b.IsTrigger || a.Id < b.Id);
        return aIsTrigger ? new ColliderPair(a, b) : new ColliderPair(b, a);
    }

    /// <summary>Diffs this tick's overlaps against the last tick's and sends the reports.</summary>
    public void Finish()
    {
        foreach (var p in _previous)
        {
            if (!_current.Contains(p))
            {
                _changes.Add((p, -1));
            }
        }

        foreach (var p in _current)
        {
            if (!_previous.Contains(p))
            {
                _changes.Add((p, +1));
            }
        }

        // The sets hold pairs in the order the broad phase met them, which follows a hash seeded per process:
        // reports of one tick go out exits first, then by collider, so every run hears them in the same order.
        SortChanges();
        for (int i = 0; i < _changes.Count; i++)
        {
            Change(_changes[i].Pair, _changes[i].Delta);
        }

        _changes.Clear();

        (_previous, _current) = (_current, _previous);
        _current.Clear();

        // Reports go out after the bookkeeping, so a handler may destroy or move anything.
        for (int i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (r.Target is not null && !r.Target.IsDestroyed)
            {
                r.Target.SendTrigger(r.Enter, r.Other);
            }
        }

        _reports.Clear();
    }

    private void SortChanges()
    {
        // Insertion sort: a tick changes a handful of pairs, and sorting must not allocate.
        for (int i = 1; i < _changes.Count; i++)
        {
            var c = _changes[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _changes[j]))
            {
                _changes[j + 1] = _changes[j];
                j--;
            }

            _changes[j + 1] = c;
        }
    }

    private static bool Before((ColliderPair Pair, int Delta) a, (ColliderPair Pair, int Delta) b) =>
        a.Delta != b.Delta ? a.Delta < b.Delta
        : a.Pair.Trigger.Id != b.Pair.Trigger.Id ? a.Pair.Trigger.Id < b.Pair.Trigger.Id
        : a.Pair.Other.Id < b.Pair.Other.Id;

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        _counts.Clear();
        _reports.Clear();
        _changes.Clear();
    }

    private void Change(ColliderPair p, int delta)
    {
        var triggerOwner = p.TriggerOwner;
        var otherOwner = p.OtherOwner;
        var key = new OwnerPair(p.Trigger, otherOwner);
        _counts.TryGetValue(key, out int count);
        int next = count + delta;
        if (next <= 0)
        {
            _counts.Remove(key);
        }
        else
        {
            _counts[key] = next;
        }

        bool enter = count == 0 && next == 1;
        bool exit = count >= 1 && next <= 0;
        if (enter || exit)
        {
            _reports.Add(new Report(triggerOwner, enter, p.Other));
            if (!ReferenceEquals(otherOwner, triggerOwner))
            {
                _reports.Add(new Report(otherOwner, enter, p.Trigger));
            }
        }
    }

    private readonly struct ColliderPair(Collider trigger, Collider other) : IEquatable<ColliderPair>
    {
        public Collider Trigger { get; } = trigger;

        public Collider Other { get; } = other;

        // The owners at the time of overlap, for reports after a collider has left its body.
        public GameObject? TriggerOwner { get; } = trigger.Body?.Owner;

        public GameObject? OtherOwner { get; } = other.Body?.Owner;

        public bool Equals(ColliderPair o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);

        public override bool Equals(object? obj) => obj is ColliderPair o && Equals(o);

        // HashCode.Combine is seeded per process; the sets are iterated to send reports, so the order must repeat.
        public override int GetHashCode() => unchecked((Trigger.Id * 397) ^ Other.Id);
    }

    private readonly struct OwnerPair(Collider trigger, GameObject? otherOwner) : IEquatable<OwnerPair>
    {
        private readonly Collider _trigger = trigger;
        private readonly GameObject? _otherOwner = otherOwner;

        // Reference identity: engine objects compare equal to null once destroyed.
        public bool Equals(OwnerPair o) => ReferenceEquals(_trigger, o._trigger) && ReferenceEquals(_otherOwner, o._otherOwner);

        public override bool Equals(object? obj) => obj is OwnerPair o && Equals(o);

        public override int GetHashCode() => unchecked((_trigger.Id * 397) ^ (_otherOwner is null ? 0 : _otherOwner.InstanceId));
    }

    private readonly record struct Report(GameObject? Target, bool Enter, Collider Other);
}
