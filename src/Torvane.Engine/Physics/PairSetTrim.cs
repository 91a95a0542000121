using System.Reflection;
using Jitter2.Collision;

namespace Torvane.Engine;

/// <summary>
/// Keeps the broad phase's set of potential pairs small. Jitter walks every slot of that hash set in each
/// step, and the set never has fewer than 16,384 slots (128 KB): on a race track, which holds a few dozen
/// pairs (at most about 240 on the samples), that walk was two thirds of a whole physics step. The set is
/// cut to <see cref="SMALL_SLOTS"/> slots, and cut back once a crowd of pairs has made Jitter grow it and
/// left again. Which slot a pair lands in was never part of the simulation: the hash is seeded per
/// process, and the deterministic solver sorts what it finds.
/// </summary>
internal sealed class PairSetTrim
{
    /// <summary>Slots of the trimmed set: room for 512 pairs before Jitter grows it to its own minimum.</summary>
    internal const int SMALL_SLOTS = 1024;

    // Cut back only well below the size Jitter grew from, so a count near the limit cannot make it resize each step.
    private const int CUT_BACK_PAIRS = SMALL_SLOTS / 8;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    private PairSetTrim(DynamicTree tree, Action<int>? resize)
    {
        _tree = tree;
        _resize = resize;
    }

    /// <summary>False when this Jitter version keeps its pair set elsewhere: the world then runs untrimmed, only slower.</summary>
    public bool Works => _resize is not null;

    /// <summary>Takes hold of the tree's pair set and trims it; call before any proxy is in the tree.</summary>
    public static PairSetTrim Attach(DynamicTree tree)
    {
        var setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var set = setField?.GetValue(tree);
        var resize = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        var trim = new PairSetTrim(tree, set is null || resize is null ? null : resize.CreateDelegate<Action<int>>(set));
        trim._resize?.Invoke(SMALL_SLOTS);
        return trim;
    }

    /// <summary>After a step: shrinks the set again once the pairs that made it grow are gone. Allocates only then.</summary>
    public void AfterStep()
    {
        if (_resize is null)
        {
            return;
        }

        var (size, count) = _tree.HashSetInfo;
        if (size > SMALL_SLOTS && count <= CUT_BACK_PAIRS)
        {
            _resize(SMALL_SLOTS);
        }
    }
}
