/*
 * Builds the country flags as pictures 1.5 times as wide as high, except the square Swiss one, in
 * coordinates that run from 0 to 1 on both axes. Flag gives an empty picture, and the caller
 * paints a field first and emblems after it, since later shapes cover earlier ones. Horizontal,
 * Vertical, NordicCross and Diagonals hold the layouts that several flags share. Because the unit
 * square is stretched, equal numbers in x and y are not equal lengths, and the crosses and
 * diagonals allow for that. Reordering All would make saved choices show another country.
 */
using System.Numerics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes.Pictures;

/// <summary>The flags a player can fly on the profile card: real countries in stripes and simple emblems.</summary>
public static class Flags
{
    /// <summary>
    /// Width divided by height. It both shapes the picture and enters the diagonal band formula, so
    /// the two stay in step when it changes.
    /// </summary>
    private const float Aspect = 1.5f;

    private static readonly Rgba White = Rgba.Hex(0xffffff);
    private static readonly Rgba Red = Rgba.Hex(0xd52b1e);
    private static readonly Rgba Navy = Rgba.Hex(0x012169);
    private static readonly Rgba Gold = Rgba.Hex(0xffce00);
    private static readonly Rgba Green = Rgba.Hex(0x009246);

    /// <summary>Every flag in the order of the profile panel's buttons (the stored "UserFlag" indexes this list).</summary>
    public static List<Picture> All() =>
    [
        Japan(), UnitedKingdom(), UnitedStates(), Germany(), France(), Italy(),
        Spain(), Portugal(), Netherlands(), Ireland(), Sweden(), Norway(),
        Finland(), Denmark(), Switzerland(), Poland(), Ukraine(), Brazil(),
        India(), Turkey(), Vietnam(), Bangladesh(), CzechRepublic(), Jamaica(),
    ];

    public static Picture Japan() => Flag("jp", "Japan").Rect(0, 0, 1, 1, White).Circle(0.5f, 0.5f, 0.3f, Rgba.Hex(0xbc002d));

    public static Picture UnitedKingdom()
    {
        var f = Flag("gb", "United Kingdom").Rect(0, 0, 1, 1, Navy);
        // Painted from back to front: wide white diagonals, narrow red ones, then the white cross
        // and the red cross. The upright cross has to come last to cover the point where the
        // diagonals meet.
        Diagonals(f, 0.12f, White);
        Diagonals(f, 0.045f, Rgba.Hex(0xc8102e));
        f.Rect(0, 0.36f, 1, 0.28f, White).Rect(0.42f, 0, 0.16f, 1, White);
        return f.Rect(0, 0.41f, 1, 0.18f, Rgba.Hex(0xc8102e)).Rect(0.45f, 0, 0.10f, 1, Rgba.Hex(0xc8102e));
    }

    public static Picture UnitedStates()
    {
        var f = Flag("us", "United States");
        for (var i = 0; i < 13; i++)
        {
            // Each stripe is 0.002 taller than 1/13 so no gap shows through at the joins; the next
            // stripe covers the excess. Even indexes are red, so stripes 0 and 12, the top and
            // bottom ones, both are.
            f.Rect(0, i / 13f, 1, 1 / 13f + 0.002f, i % 2 == 0 ? Rgba.Hex(0xb22234) : White);
        }
        // A height of 7/13 ends exactly on a stripe boundary, covering the left part of the first
        // seven stripes.
        f.Rect(0, 0, 0.4f, 7 / 13f, Rgba.Hex(0x3c3b6e));
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                // Odd rows shift by 0.039, half the column spacing, so the stars are staggered:
                // row 0 starts at x 0.045 and row 1 at 0.084. The field is simplified to 20 stars.
                f.Star(0.045f + col * 0.078f + (row % 2) * 0.039f, 0.07f + row * 0.13f, 0.045f, White);
            }
        }
        return f;
    }

    public static Picture Germany() => Horizontal(Flag("de", "Germany"), Rgba.Hex(0x000000), Rgba.Hex(0xdd0000), Gold);

    public static Picture France() => Vertical(Flag("fr", "France"), Rgba.Hex(0x0055a4), White, Rgba.Hex(0xef4135));

    public static Picture Italy() => Vertical(Flag("it", "Italy"), Green, White, Rgba.Hex(0xce2b37));

    public static Picture Spain() => Flag("es", "Spain")
        .Rect(0, 0, 1, 1, Rgba.Hex(0xaa151b)).Rect(0, 0.25f, 1, 0.5f, Rgba.Hex(0xf1bf00))
        .Rect(0.24f, 0.36f, 0.1f, 0.26f, Rgba.Hex(0xaa151b)).Rect(0.25f, 0.32f, 0.08f, 0.05f, Rgba.Hex(0xaa151b));

    /// <summary>
    /// Both discs and the shield are centred on x 0.4, the edge between green and red.
    /// </summary>
    public static Picture Portugal() => Flag("pt", "Portugal")
        .Rect(0, 0, 1, 1, Rgba.Hex(0xff0000)).Rect(0, 0, 0.4f, 1, Rgba.Hex(0x006600))
        .Circle(0.4f, 0.5f, 0.2f, Rgba.Hex(0xffe900)).Circle(0.4f, 0.5f, 0.13f, Rgba.Hex(0xff0000))
        .Rect(0.35f, 0.4f, 0.1f, 0.2f, White);

    public static Picture Netherlands() => Horizontal(Flag("nl", "Netherlands"), Rgba.Hex(0xae1c28), White, Rgba.Hex(0x21468b));

    public static Picture Ireland() => Vertical(Flag("ie", "Ireland"), Rgba.Hex(0x169b62), White, Rgba.Hex(0xff883e));

    public static Picture Sweden() => NordicCross(Flag("se", "Sweden"), Rgba.Hex(0x006aa7), Rgba.Hex(0xfecc00), null);

    public static Picture Norway() => NordicCross(Flag("no", "Norway"), Rgba.Hex(0xba0c2f), White, Rgba.Hex(0x00205b));

    public static Picture Finland() => NordicCross(Flag("fi", "Finland"), White, Rgba.Hex(0x002f6c), null);

    public static Picture Denmark() => NordicCross(Flag("dk", "Denmark"), Rgba.Hex(0xc8102e), White, null);

    /// <summary>
    /// The ratio of 1 keeps both arms the same length, 0.62 by 0.2; at the common ratio the
    /// horizontal arm would be stretched.
    /// </summary>
    public static Picture Switzerland() => new Picture("ch", "Switzerland", 1f)
        .Rect(0, 0, 1, 1, Rgba.Hex(0xda291c)).Rect(0.4f, 0.19f, 0.2f, 0.62f, White).Rect(0.19f, 0.4f, 0.62f, 0.2f, White);

    public static Picture Poland() => Flag("pl", "Poland").Rect(0, 0, 1, 0.5f, White).Rect(0, 0.5f, 1, 0.5f, Rgba.Hex(0xdc143c));

    public static Picture Ukraine() => Flag("ua", "Ukraine").Rect(0, 0, 1, 0.5f, Rgba.Hex(0x0057b7)).Rect(0, 0.5f, 1, 0.5f, Rgba.Hex(0xffd700));

    /// <summary>
    /// The two triangles share the edge from (0.08, 0.5) to (0.92, 0.5) and together form the
    /// yellow diamond.
    /// </summary>
    public static Picture Brazil() => Flag("br", "Brazil")
        .Rect(0, 0, 1, 1, Rgba.Hex(0x009c3b))
        .Triangle(new Vector2(0.08f, 0.5f), new Vector2(0.5f, 0.1f), new Vector2(0.92f, 0.5f), Rgba.Hex(0xffdf00))
        .Triangle(new Vector2(0.08f, 0.5f), new Vector2(0.5f, 0.9f), new Vector2(0.92f, 0.5f), Rgba.Hex(0xffdf00))
        .Circle(0.5f, 0.5f, 0.25f, Rgba.Hex(0x002776))
        .Rect(0.34f, 0.47f, 0.32f, 0.05f, White);

    /// <summary>
    /// The wheel's ring is a blue disc with a white one on top, so that white must match the middle
    /// band.
    /// </summary>
    public static Picture India() => Horizontal(Flag("in", "India"), Rgba.Hex(0xff9933), White, Rgba.Hex(0x138808))
        .Circle(0.5f, 0.5f, 0.13f, Rgba.Hex(0x000080)).Circle(0.5f, 0.5f, 0.105f, White).Circle(0.5f, 0.5f, 0.03f, Rgba.Hex(0x000080));

    /// <summary>
    /// The crescent is a white disc partly covered by a smaller one in the field's red, set 0.04
    /// further right; the two reds must stay equal.
    /// </summary>
    public static Picture Turkey() => Flag("tr", "Turkey")
        .Rect(0, 0, 1, 1, Rgba.Hex(0xe30a17))
        .Circle(0.36f, 0.5f, 0.25f, White).Circle(0.4f, 0.5f, 0.2f, Rgba.Hex(0xe30a17))
        .Star(0.56f, 0.5f, 0.1f, White);

    public static Picture Vietnam() => Flag("vn", "Vietnam").Rect(0, 0, 1, 1, Rgba.Hex(0xda251d)).Star(0.5f, 0.52f, 0.3f, Rgba.Hex(0xffff00));

    public static Picture Bangladesh() => Flag("bd", "Bangladesh").Rect(0, 0, 1, 1, Rgba.Hex(0x006a4e)).Circle(0.45f, 0.5f, 0.3f, Rgba.Hex(0xf42a41));

    public static Picture CzechRepublic() => Flag("cz", "Czech Republic")
        .Rect(0, 0, 1, 0.5f, White).Rect(0, 0.5f, 1, 0.5f, Rgba.Hex(0xd7141a))
        .Triangle(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 1), Rgba.Hex(0x11457e));

    public static Picture Jamaica()
    {
        const float half = 0.1f;
        var f = Flag("jm", "Jamaica").Rect(0, 0, 1, 1, Rgba.Hex(0x009b3a));
        Diagonals(f, half, Rgba.Hex(0xfed100));
        // The same formula as in Diagonal, giving about 0.12 here, so the black triangles touch
        // the gold bands exactly. Their tips at 0.5 - c and 0.5 + c lie where the band edges
        // cross; changing one formula alone would open gaps or overlaps.
        var c = half * MathF.Sqrt(1 + 1 / (Aspect * Aspect));
        var black = Rgba.Hex(0x000000);
        return f.Triangle(new Vector2(0, c), new Vector2(0.5f - c, 0.5f), new Vector2(0, 1 - c), black)
            .Triangle(new Vector2(1, c), new Vector2(0.5f + c, 0.5f), new Vector2(1, 1 - c), black);
    }

    private static Picture Flag(string code, string country) => new("flag-" + code, country, Aspect);

    /// <summary>
    /// Bands start at thirds but are 0.34 high, so each runs about 0.007 under the next and no seam
    /// shows; the last ends at exactly 1.
    /// </summary>
    private static Picture Horizontal(Picture f, Rgba top, Rgba middle, Rgba bottom) =>
        f.Rect(0, 0, 1, 0.34f, top).Rect(0, 0.333f, 1, 0.34f, middle).Rect(0, 0.666f, 1, 0.334f, bottom);

    /// <summary>
    /// Uses the same overlap as Horizontal, turned to run from left to right.
    /// </summary>
    private static Picture Vertical(Picture f, Rgba left, Rgba middle, Rgba right) =>
        f.Rect(0, 0, 0.34f, 1, left).Rect(0.333f, 0, 0.34f, 1, middle).Rect(0.666f, 0, 0.334f, 1, right);

    /// <summary>A cross set towards the hoist; <paramref name="inner"/> draws the narrower cross of Norway.</summary>
    private static Picture NordicCross(Picture f, Rgba field, Rgba cross, Rgba? inner)
    {
        // The upright bar is 0.14 of the width, which at 1.5 is 0.21 of the height, close to the
        // 0.22 of the level bar, so both look equally thick.
        f.Rect(0, 0, 1, 1, field).Rect(0.28f, 0, 0.14f, 1, cross).Rect(0, 0.39f, 1, 0.22f, cross);
        // Null means a plain cross. The inner cross goes on top of the outer one and leaves a
        // border of it on each side.
        if (inner is { } i)
        {
            f.Rect(0.31f, 0, 0.08f, 1, i).Rect(0, 0.445f, 1, 0.11f, i);
        }
        return f;
    }

    /// <summary>Both corner-to-corner bands, <paramref name="half"/> picture heights either side of the diagonal.</summary>
    private static void Diagonals(Picture f, float half, Rgba color)
    {
        Diagonal(f, half, color, flip: false);
        Diagonal(f, half, color, flip: true);
    }

    /// <summary>One diagonal band clipped to the flag: a hexagon drawn as a fan of four triangles.</summary>
    private static void Diagonal(Picture f, float half, Rgba color, bool flip)
    {
        // The band is |y - x| <= c in flag units; c keeps its thickness even on the stretched flag.
        var c = half * MathF.Sqrt(1 + 1 / (Aspect * Aspect));
        // Mirroring y turns the falling diagonal into the rising one, so the corner points below
        // are written only once.
        Vector2 P(float x, float y) => new(x, flip ? 1 - y : y);
        // The fan works because the band is convex and this corner belongs to it. The other points
        // are where its edges meet the border: with half 0.1, c is about 0.12, so the first edge
        // runs from (0.12, 0) to (1, 0.88).
        var corner = P(0, 0);
        f.Triangle(corner, P(c, 0), P(1, 1 - c), color)
            .Triangle(corner, P(1, 1 - c), P(1, 1), color)
            .Triangle(corner, P(1, 1), P(1 - c, 1), color)
            .Triangle(corner, P(1 - c, 1), P(0, c), color);
    }
}
