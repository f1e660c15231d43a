using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of candidate pairs small. The solver walks every slot of that
/// table each step, and the library never lets it shrink below 16,384 slots (~28 µs a step here)
/// although our scenes rarely hold more than a handful of pairs. The pairs themselves stay the
/// same; only empty slots go, and the solver in deterministic mode does not depend on the order
/// the table hands them out in (that order already changes from process to process).
/// </summary>
internal static class PairTableCompactor
{
    /// <summary>Slots in a compacted table: grows back to the library's size past half of this.</summary>
    internal const int CompactSlots = 256;

    /// <summary>A grown table is compacted again once it holds at most this many pairs.</summary>
    internal const int ShrinkAtPairs = CompactSlots / 8;

    private const string PairSetType = "Jitter2.Collision.PairHashSet, Jitter2";

    /// <summary>Compacts the table when it is larger than needed; returns whether it did.</summary>
    public static bool Compact(DynamicTree tree)
    {
        var (slots, pairs) = tree.HashSetInfo;
        if (slots <= CompactSlots || pairs > ShrinkAtPairs)
        {
            return false;
        }
        Resize(PotentialPairs(tree), CompactSlots);
        return true;
    }

    // The field's type is internal to the library, which an accessor cannot return.
    private static readonly FieldInfo PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(DynamicTree), "potentialPairs");

    private static object PotentialPairs(DynamicTree tree) =>
        PairsField.GetValue(tree) ?? throw new InvalidOperationException("The broad phase has no pair table.");

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType(PairSetType)] object set, int size);
}
