using System.Reflection;
using Jitter2.Collision;

namespace Clearfield.Platform.Physics;

/// <summary>
/// Keeps the engine's table of candidate contact pairs near the size its pairs need. Jitter2 holds
/// them in an open-addressed table that never goes below 16,384 slots and walks every slot each step
/// to find the pairs to test; a world like ours holds about a hundred pairs, so that walk was the
/// largest single cost of an idle step. The table's own growth and trimming are left as they are: it
/// grows back to its floor on its own when pairs pile up, and the next step brings it down again.
/// Which slot a pair sits in already differs between processes (the engine hashes pairs with the
/// per-process seed) and no result depends on it, so the size changes nothing the game sees.
/// Without the members this reaches for (another engine version), it does nothing.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>The smallest table kept: the engine re-tests 1/128 of the slots each step, so at least 128.</summary>
    internal const int MinimumSlots = 512;

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    public PairTableTrim(DynamicTree tree)
    {
        _tree = tree;
        _resize = FindResize(tree);
    }

    /// <summary>Whether this engine's table can be resized from here.</summary>
    public bool Works => _resize != null;

    /// <summary>Shrinks the table when it holds fewer than one pair in sixteen slots, to four slots a pair.</summary>
    public void Trim()
    {
        if (_resize == null) return;
        var (slots, count) = _tree.HashSetInfo;
        if (slots <= MinimumSlots || count * 16 > slots) return;
        int target = MinimumSlots;
        while (target < count * 4) target *= 2;
        if (target < slots) _resize(target);
    }

    private static Action<int>? FindResize(DynamicTree tree)
    {
        try
        {
            var field = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = field?.GetValue(tree);
            var resize = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
            if (set == null || resize == null || resize.ReturnType != typeof(void)) return null;
            return resize.CreateDelegate<Action<int>>(set);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or TargetException)
        {
            return null;
        }
    }
}
