using System.Numerics;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in reference pixels (1280×720 for the
/// screen). The anchor is a point of the parent (0,0 top left, 1,1 bottom right); the pivot is the
/// matching point of the element; <see cref="Offset"/> moves the pivot from the anchor. With
/// <see cref="Stretch"/> the element fills its parent, inset by <see cref="Offset"/> on every side.
/// </summary>
public readonly record struct UiRect(Vector2 Anchor, Vector2 Pivot, Vector2 Offset, Vector2 Size, bool Stretch = false)
{
    public static UiRect Fill => new(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, true);

    public static UiRect Centered(float x, float y, float width, float height) =>
        new(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height));

    public static UiRect At(Vector2 anchor, float x, float y, float width, float height) =>
        new(anchor, anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Resolves to absolute (x, y, width, height) inside a parent rectangle.</summary>
    public (float X, float Y, float W, float H) Resolve(float px, float py, float pw, float ph)
    {
        if (Stretch)
        {
            return (px + Offset.X, py + Offset.Y, pw - 2 * Offset.X, ph - 2 * Offset.Y);
        }
        var ax = px + Anchor.X * pw + Offset.X;
        var ay = py + Anchor.Y * ph + Offset.Y;
        return (ax - Pivot.X * Size.X, ay - Pivot.Y * Size.Y, Size.X, Size.Y);
    }
}
