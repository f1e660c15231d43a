using System.Numerics;
using Raylib_cs;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>Screen-space drawing helpers over Raylib: rounded boxes, pictures and text in window pixels.</summary>
public sealed class Draw2D
{
    private readonly FontSet _fonts;

    public Draw2D(FontSet fonts) => _fonts = fonts;

    public FontSet Fonts => _fonts;

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Color ToColor(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    public static Rgba Lighten(Rgba c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);

    public static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Rgba Greyed(Rgba c)
    {
        var grey = (byte)(0.3f * c.R + 0.59f * c.G + 0.11f * c.B);
        return new Rgba((byte)((c.R + grey * 2) / 3), (byte)((c.G + grey * 2) / 3), (byte)((c.B + grey * 2) / 3), c.A);
    }

    public static float Luminance(Rgba c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    public static void Box(Rectangle r, float radius, Color color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortest <= 1)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        var roundness = Math.Clamp(2 * radius / shortest, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, Segments(radius), color);
    }

    public static void Outline(Rectangle r, float radius, float thickness, Color color)
    {
        var shortest = MathF.Min(r.Width, r.Height);
        if (shortest <= 1)
        {
            return;
        }
        var roundness = Math.Clamp(2 * radius / shortest, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius), thickness, color);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 4, 16);

    /// <summary>Draws a picture's shapes into the rectangle, keeping its aspect, centred, tinted.</summary>
    public static void Picture(Picture picture, Rectangle r, Rgba tint)
    {
        var aspect = picture.Aspect <= 0 ? 1 : picture.Aspect;
        float w = r.Width, h = r.Height;
        if (w / MathF.Max(h, 1e-3f) > aspect)
        {
            w = h * aspect;
        }
        else
        {
            h = w / aspect;
        }
        var x0 = r.X + (r.Width - w) / 2;
        var y0 = r.Y + (r.Height - h) / 2;
        var shapes = picture.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var color = ToColor(Multiply(s.Color, tint));
            switch (s.Kind)
            {
                case PictureShapeKind.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(x0 + s.A.X * w, y0 + s.A.Y * h, s.B.X * w, s.B.Y * h), color);
                    break;
                case PictureShapeKind.Circle:
                    Raylib.DrawCircleV(new Vector2(x0 + s.A.X * w, y0 + s.A.Y * h), s.B.X * MathF.Min(w, h), color);
                    break;
                case PictureShapeKind.Star:
                    Star(new Vector2(x0 + s.A.X * w, y0 + s.A.Y * h), s.B.X * MathF.Min(w, h), color);
                    break;
                case PictureShapeKind.Triangle:
                    Triangle(
                        new Vector2(x0 + s.A.X * w, y0 + s.A.Y * h),
                        new Vector2(x0 + s.B.X * w, y0 + s.B.Y * h),
                        new Vector2(x0 + s.C.X * w, y0 + s.C.Y * h), color);
                    break;
            }
        }
    }

    /// <summary>A triangle in either winding (Raylib culls one of them).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    /// <summary>
    /// A filled circle cut into as few sectors as keep its edge within <see cref="DotEdgeError"/> of
    /// a true circle, and never more than the window library's own 36: a map's dots are a few
    /// pixels across, and the software renderer pays for every sliver of a triangle.
    /// </summary>
    public static void Dot(Vector2 center, float radius, Color color) =>
        Raylib.DrawCircleSector(center, radius, 0, 360, DotSegments(radius), color);

    /// <summary>How far, in pixels, a dot's edge may fall inside the true circle.</summary>
    public const float DotEdgeError = 0.05f;

    /// <summary>The sectors a dot of <paramref name="radius"/> pixels is drawn in: 8 to 36.</summary>
    public static int DotSegments(float radius)
    {
        if (radius <= DotEdgeError)
        {
            return 8;
        }
        var segments = MathF.Ceiling(MathF.PI / MathF.Acos(1 - DotEdgeError / radius));
        return (int)Math.Clamp(segments, 8, 36);
    }

    public static void Star(Vector2 center, float radius, Color color)
    {
        var inner = radius * 0.42f;
        for (var i = 0; i < 10; i++)
        {
            var a0 = -MathF.PI / 2 + i * MathF.PI / 5;
            var a1 = a0 + MathF.PI / 5;
            var r0 = i % 2 == 0 ? radius : inner;
            var r1 = i % 2 == 0 ? inner : radius;
            Triangle(center,
                center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0,
                center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, color);
        }
    }

    /// <summary>Width in pixels of a text on one line.</summary>
    public float Measure(string text, float pixelSize, bool bold)
    {
        var font = _fonts.Pick(pixelSize, bold);
        return _fonts.Shape(text).Width(font) * pixelSize;
    }

    /// <summary>
    /// Draws text inside a rectangle: aligned, centred vertically, wrapped at spaces when the box has
    /// room for more lines, else shrunk to fit. Returns where the last line ends (for a caret).
    /// </summary>
    public Vector2 Text(string text, Rectangle r, float pixelSize, TextAlign align, Color color, bool bold)
    {
        if (pixelSize < 1)
        {
            return new Vector2(r.X, r.Y);
        }
        var shaped = _fonts.Shape(text);
        var font = _fonts.Pick(pixelSize, bold);
        var width = shaped.Width(font) * pixelSize;
        var lineHeight = pixelSize * 1.18f;
        IReadOnlyList<(int Start, int Count, float Width)>? lines = null;
        if (width > r.Width && r.Width > 0)
        {
            // Wrap at spaces when the box has room for more lines; a word never breaks, the text
            // shrinks instead (to a point).
            var longest = shaped.LongestWord(font) * pixelSize;
            if (r.Height >= lineHeight * 1.9f && longest < width)
            {
                if (longest > r.Width)
                {
                    pixelSize *= MathF.Max(0.55f, r.Width / longest);
                    lineHeight = pixelSize * 1.18f;
                    font = _fonts.Pick(pixelSize, bold);
                }
                lines = shaped.Wrap(font, r.Width / pixelSize);
                var fits = Math.Max(1, (int)(r.Height / lineHeight));
                if (lines.Count > fits)
                {
                    pixelSize *= MathF.Max(0.6f, MathF.Sqrt((float)fits / lines.Count));
                    lineHeight = pixelSize * 1.18f;
                    font = _fonts.Pick(pixelSize, bold);
                    lines = shaped.Wrap(font, r.Width / pixelSize);
                }
            }
            else
            {
                pixelSize = MathF.Max(pixelSize * 0.55f, pixelSize * r.Width / width);
                lineHeight = pixelSize * 1.18f;
                font = _fonts.Pick(pixelSize, bold);
            }
        }
        lines ??= shaped.Wrap(font, float.MaxValue);
        var top = r.Y + (r.Height - lines.Count * lineHeight) / 2 + (lineHeight - pixelSize) / 2;
        var end = new Vector2(r.X, top);
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, count, units) = lines[i];
            var lineWidth = units * pixelSize;
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - lineWidth,
                _ => r.X + (r.Width - lineWidth) / 2,
            };
            var y = top + i * lineHeight;
            DrawRun(font, shaped.CodePoints, start, count, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
            end = new Vector2(x + lineWidth, y);
        }
        return end;
    }

    private static unsafe void DrawRun(GameFont font, int[] codePoints, int start, int count, Vector2 position, float size, Color color)
    {
        if (count <= 0)
        {
            return;
        }
        fixed (int* cps = codePoints)
        {
            Raylib.DrawTextCodepoints(font.Font, cps + start, count, position, size, 0, color);
        }
    }
}
