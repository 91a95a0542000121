using System.Reflection;
using Jitter2.Collision;

namespace Torvane.Engine;

/// <summary>
/// Keeps the broad phase's set of potential pairs sized to the pairs it holds. Jitter walks every slot of
/// that hash set in each step, and never gives it fewer than 16,384 slots (128 KB): on a race track, which
/// holds a few dozen pairs (at most about 240 on the samples), that walk was two thirds of a physics step.
/// After each step the set is resized to eight to sixteen slots per pair, well before Jitter would grow it
/// (at two), so only a crowd doubling within one step sends it to Jitter's own size, and the next step
/// brings it back. Which slot a pair lands in was never part of the simulation: the hash is seeded per
/// process, and the deterministic solver sorts what it finds.
/// </summary>
internal sealed class PairSetTrim
{
    /// <summary>Fewest slots: Jitter prunes stale pairs from 1/128 of the slots a step, so fewer would stop it.</summary>
    internal const int MIN_SLOTS = 128;

    // Jitter's own floor; above it Jitter shrinks the set itself.
    private const int JITTER_SLOTS = 16384;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    private PairSetTrim(DynamicTree tree, Action<int>? resize)
    {
        _tree = tree;
        _resize = resize;
    }

    /// <summary>
    /// Takes hold of the tree's pair set and trims it; call before any proxy is in the tree. A Jitter version
    /// that keeps its pairs elsewhere leaves the world untrimmed, only slower (a test notices).
    /// </summary>
    public static PairSetTrim Attach(DynamicTree tree)
    {
        var setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var set = setField?.GetValue(tree);
        var resize = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        var trim = new PairSetTrim(tree, set is null || resize is null ? null : resize.CreateDelegate<Action<int>>(set));
        trim._resize?.Invoke(MIN_SLOTS);
        return trim;
    }

    /// <summary>Slots for <paramref name="pairs"/> pairs: the power of two at or above eight per pair.</summary>
    public static int SlotsFor(int pairs)
    {
        int slots = MIN_SLOTS;
        while (slots < 8 * pairs && slots < JITTER_SLOTS)
        {
            slots *= 2;
        }

        return slots;
    }

    /// <summary>After a step: resizes the set once its pairs have doubled or halved. Allocates only then.</summary>
    public void AfterStep()
    {
        if (_resize is null)
        {
            return;
        }

        // Grown past a quarter, or fallen below a thirty-second: both leave room to double or halve before the next resize.
        var (size, count) = _tree.HashSetInfo;
        if ((count > size / 4 && size < JITTER_SLOTS) || (count < size / 32 && size > MIN_SLOTS))
        {
            _resize(SlotsFor(count));
        }
    }
}
