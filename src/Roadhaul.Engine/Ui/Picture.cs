using System.Numerics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// A picture drawn from simple shapes in a unit square (0,0 top left to 1,1 bottom right), so the
/// game's art needs no image files and scales to any size.
/// </summary>
public sealed class Picture
{
    public Picture(string id, string label, float aspect = 1f)
    {
        Id = id;
        Label = label;
        Aspect = aspect;
    }

    public string Id { get; }
    public string Label { get; }

    /// <summary>Width over height.</summary>
    public float Aspect { get; }

    public List<PictureShape> Shapes { get; } = [];

    public Picture Rect(float x, float y, float w, float h, Rgba color)
    {
        Shapes.Add(new PictureShape(PictureShapeKind.Rect, new Vector2(x, y), new Vector2(w, h), color));
        return this;
    }

    public Picture Circle(float cx, float cy, float radius, Rgba color)
    {
        Shapes.Add(new PictureShape(PictureShapeKind.Circle, new Vector2(cx, cy), new Vector2(radius, radius), color));
        return this;
    }

    /// <summary>A five-pointed star centred at (cx, cy).</summary>
    public Picture Star(float cx, float cy, float radius, Rgba color)
    {
        Shapes.Add(new PictureShape(PictureShapeKind.Star, new Vector2(cx, cy), new Vector2(radius, radius), color));
        return this;
    }

    public Picture Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        Shapes.Add(new PictureShape(PictureShapeKind.Triangle, a, b, color, c));
        return this;
    }

    public override string ToString() => Id;
}

public enum PictureShapeKind
{
    Rect,
    Circle,
    Star,
    Triangle,
}

/// <summary>One shape: a rect (A = top left, B = size), a circle or star (A = centre, B.X = radius), or a triangle (A, B, C).</summary>
public readonly record struct PictureShape(PictureShapeKind Kind, Vector2 A, Vector2 B, Rgba Color, Vector2 C = default);
