using System.Numerics;

namespace Roadhaul.Desktop.Rendering;

/// <summary>
/// Flat pieces laid over one another on the ground (grass, plots, asphalt, markings, boards) are
/// drawn after everything else, the topmost first, with a strict depth test: every layer beneath
/// is then rejected by the depth test before it is shaded, instead of shaded and painted over.
/// The strict test keeps ties as they were: with the usual less-or-equal test drawn bottom first,
/// the upper of two surfaces at the same depth won, and drawn top first with a strict test it still does.
/// </summary>
public static class UnderlayOrder
{
    /// <summary>The tallest a piece may stand and still count as a layer of the ground.</summary>
    public const float FlatHeight = 0.1f;

    /// <summary>
    /// Whether a unit shape under <paramref name="world"/> (row-vector convention, the shape's own
    /// offset included) is flat enough to be drawn with the ground layers; <paramref name="top"/> is its upper face's height.
    /// </summary>
    public static bool IsUnderlay(in Matrix4x4 world, out float top)
    {
        var halfHeight = 0.5f * (MathF.Abs(world.M12) + MathF.Abs(world.M22) + MathF.Abs(world.M32));
        top = world.M42 + halfHeight;
        return 2 * halfHeight <= FlatHeight;
    }

    /// <summary>
    /// Within a batch: the highest first; at the same height, the one baked later first (it is the
    /// one that showed at ties).
    /// </summary>
    public static readonly Comparison<(float Top, int Order, int Slot)> Pieces = static (a, b) =>
    {
        var byTop = b.Top.CompareTo(a.Top);
        return byTop != 0 ? byTop : b.Order.CompareTo(a.Order);
    };

    /// <summary>Across batches: by the lowest layer a page holds, highest first, then nearest first.</summary>
    public static readonly Comparison<BatchPage> Pages = static (a, b) =>
    {
        var byLayer = b.Layer.CompareTo(a.Layer);
        return byLayer != 0 ? byLayer : a.Distance.CompareTo(b.Distance);
    };
}
