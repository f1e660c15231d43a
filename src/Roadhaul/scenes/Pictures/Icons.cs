/*
 * Holds the menu's pictures, drawn from simple shapes on a unit square with y growing downwards.
 * Nearly all are static fields built once when the type is initialised, so their users share one
 * instance, and a further shape call on it would alter the picture everywhere. Padlock is a method
 * because its shackle hole takes the colour of the surface behind it. Other holes are discs in a
 * fixed colour and look open only on a matching background. Shapes are listed from back to front,
 * and GearPicture and WheelPicture serve the icons that need statements.
 */
using System.Numerics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes.Pictures;

/// <summary>The menu's small pictures: button icons, the coin, the padlock and the badge.</summary>
public static class Icons
{
    /// <summary>
    /// Must stay above the pictures: static initialisers run in textual order, and those below,
    /// GearPicture included, read this field. Declared later, it would still hold its default value
    /// when they are drawn.
    /// </summary>
    private static readonly Rgba W = Rgba.White;

    /// <summary>
    /// The dark disc and the lighter face both have their top at y 0.02, but the face ends at 0.92
    /// and the dark disc at 0.98, so the edge shows only at the bottom, as thickness.
    /// </summary>
    public static readonly Picture Coin = new Picture("coin", "Coin")
        .Circle(0.5f, 0.5f, 0.48f, Rgba.Hex(0xb8860b)).Circle(0.5f, 0.47f, 0.45f, Rgba.Hex(0xffc531))
        .Circle(0.5f, 0.47f, 0.34f, Rgba.Hex(0xf0a800)).Star(0.5f, 0.48f, 0.24f, Rgba.Hex(0xfff1b8));

    /// <summary>A padlock whose shackle hole shows <paramref name="behind"/>.</summary>
    public static Picture Padlock(Rgba behind) => new Picture("padlock", "Locked")
        .Circle(0.5f, 0.38f, 0.26f, Rgba.Hex(0xc9d2de)).Circle(0.5f, 0.38f, 0.16f, behind)
        .Rect(0.34f, 0.38f, 0.32f, 0.1f, behind)
        .Rect(0.18f, 0.44f, 0.64f, 0.5f, Rgba.Hex(0xffc531)).Rect(0.18f, 0.86f, 0.64f, 0.08f, Rgba.Hex(0xd9a420))
        .Circle(0.5f, 0.63f, 0.07f, Rgba.Hex(0x5a4200)).Rect(0.47f, 0.64f, 0.06f, 0.16f, Rgba.Hex(0x5a4200));

    public static readonly Picture Play = new Picture("play", "Play")
        .Triangle(new Vector2(0.22f, 0.12f), new Vector2(0.86f, 0.5f), new Vector2(0.22f, 0.88f), Rgba.Hex(0x1d2633));

    public static readonly Picture Gear = GearPicture();

    /// <summary>
    /// The rectangle squares off the lower half of the shoulder circle, which begins at y 0.46 and
    /// so overlaps the head by 0.02.
    /// </summary>
    public static readonly Picture Person = new Picture("person", "Profile")
        .Circle(0.5f, 0.28f, 0.2f, W).Circle(0.5f, 0.72f, 0.26f, W).Rect(0.24f, 0.72f, 0.52f, 0.24f, W);

    public static readonly Picture Star = new Picture("star", "Rate us").Star(0.5f, 0.54f, 0.48f, Rgba.Hex(0xffc531));

    /// <summary>
    /// Margins and the gap between the squares are all 0.08; for example, the first square ends at
    /// 0.46 and the next starts at 0.54.
    /// </summary>
    public static readonly Picture Grid = new Picture("grid", "More games")
        .Rect(0.08f, 0.08f, 0.38f, 0.38f, W).Rect(0.54f, 0.08f, 0.38f, 0.38f, W)
        .Rect(0.08f, 0.54f, 0.38f, 0.38f, W).Rect(0.54f, 0.54f, 0.38f, 0.38f, Rgba.Hex(0xffc531));

    /// <summary>
    /// The upper block ends at y 0.54 and the point starts at 0.53, an overlap that keeps a seam
    /// from showing between them.
    /// </summary>
    public static readonly Picture Shield = new Picture("shield", "Privacy")
        .Rect(0.15f, 0.08f, 0.7f, 0.46f, W)
        .Triangle(new Vector2(0.15f, 0.53f), new Vector2(0.85f, 0.53f), new Vector2(0.5f, 0.95f), W)
        .Rect(0.44f, 0.22f, 0.12f, 0.4f, Rgba.Hex(0x2f80ed)).Rect(0.3f, 0.36f, 0.4f, 0.12f, Rgba.Hex(0x2f80ed));

    /// <summary>
    /// A white disc with a red one inside makes a ring 0.11 thick. The red rectangle then cuts its
    /// top open, and the white bar goes in last, with 0.08 of red on either side. Both reds must
    /// match each other and the surface behind the icon.
    /// </summary>
    public static readonly Picture Power = new Picture("power", "Exit")
        .Circle(0.5f, 0.56f, 0.4f, W).Circle(0.5f, 0.56f, 0.29f, Rgba.Hex(0xc0392b))
        .Rect(0.36f, 0.04f, 0.28f, 0.4f, Rgba.Hex(0xc0392b)).Rect(0.44f, 0.04f, 0.12f, 0.5f, W);

    /// <summary>
    /// The cone has four corners, so it is split into two triangles along the line from (0.2, 0.36)
    /// to (0.52, 0.9); moving a shared corner means editing both. It starts inside the box, which
    /// ends at 0.28, and the sound bars are centred on y 0.5.
    /// </summary>
    public static readonly Picture Speaker = new Picture("speaker", "Sound")
        .Rect(0.08f, 0.36f, 0.2f, 0.28f, W)
        .Triangle(new Vector2(0.2f, 0.36f), new Vector2(0.52f, 0.1f), new Vector2(0.52f, 0.9f), W)
        .Triangle(new Vector2(0.2f, 0.64f), new Vector2(0.2f, 0.36f), new Vector2(0.52f, 0.9f), W)
        .Rect(0.62f, 0.4f, 0.07f, 0.2f, W).Rect(0.76f, 0.3f, 0.07f, 0.4f, W);

    /// <summary>
    /// Each stem's right edge lines up with the right edge of its note head: 0.3 + 0.16 gives 0.46,
    /// and 0.74 + 0.16 gives 0.9. The last two triangles form the slanted beam, which joins the
    /// outer sides of the stems.
    /// </summary>
    public static readonly Picture Note = new Picture("note", "Music")
        .Circle(0.3f, 0.76f, 0.16f, W).Circle(0.74f, 0.66f, 0.16f, W)
        .Rect(0.38f, 0.14f, 0.08f, 0.62f, W).Rect(0.82f, 0.06f, 0.08f, 0.6f, W)
        .Triangle(new Vector2(0.38f, 0.14f), new Vector2(0.9f, 0.04f), new Vector2(0.9f, 0.18f), W)
        .Triangle(new Vector2(0.38f, 0.14f), new Vector2(0.9f, 0.18f), new Vector2(0.38f, 0.28f), W);

    public static readonly Picture Wheel = WheelPicture();

    /// <summary>
    /// The right arrow mirrors the left one about x 0.5, so a change to one needs its counterpart,
    /// 1 - x, in the other.
    /// </summary>
    public static readonly Picture Arrows = new Picture("arrows", "Arrow buttons")
        .Triangle(new Vector2(0.04f, 0.5f), new Vector2(0.36f, 0.22f), new Vector2(0.36f, 0.78f), W)
        .Triangle(new Vector2(0.96f, 0.5f), new Vector2(0.64f, 0.22f), new Vector2(0.64f, 0.78f), W)
        .Rect(0.44f, 0.3f, 0.12f, 0.4f, Rgba.Hex(0xffc531));

    /// <summary>
    /// Each corner is two bars that overlap in a square of 0.1, and the four corners mirror each
    /// other within a margin of 0.06.
    /// </summary>
    public static readonly Picture Fullscreen = new Picture("fullscreen", "Fullscreen")
        .Rect(0.06f, 0.06f, 0.32f, 0.1f, W).Rect(0.06f, 0.06f, 0.1f, 0.32f, W)
        .Rect(0.62f, 0.06f, 0.32f, 0.1f, W).Rect(0.84f, 0.06f, 0.1f, 0.32f, W)
        .Rect(0.06f, 0.84f, 0.32f, 0.1f, W).Rect(0.06f, 0.62f, 0.1f, 0.32f, W)
        .Rect(0.62f, 0.84f, 0.32f, 0.1f, W).Rect(0.84f, 0.62f, 0.1f, 0.32f, W);

    /// <summary>
    /// All bars stand on y 0.94, so top and height must change together; the first is 0.66 + 0.28
    /// and the last 0.06 + 0.88.
    /// </summary>
    public static readonly Picture Quality = new Picture("quality", "Graphics quality")
        .Rect(0.06f, 0.66f, 0.16f, 0.28f, W).Rect(0.3f, 0.48f, 0.16f, 0.46f, W)
        .Rect(0.54f, 0.28f, 0.16f, 0.66f, W).Rect(0.78f, 0.06f, 0.16f, 0.88f, Rgba.Hex(0xffc531));

    /// <summary>
    /// Built like Speaker, with a narrower cone to make room for a third bar. Each bar is centred
    /// on y 0.5, as in 0.2 + 0.6 / 2.
    /// </summary>
    public static readonly Picture Volume = new Picture("volume", "Master volume")
        .Rect(0.04f, 0.36f, 0.18f, 0.28f, W)
        .Triangle(new Vector2(0.16f, 0.36f), new Vector2(0.46f, 0.1f), new Vector2(0.46f, 0.9f), W)
        .Triangle(new Vector2(0.16f, 0.64f), new Vector2(0.16f, 0.36f), new Vector2(0.46f, 0.9f), W)
        .Rect(0.56f, 0.42f, 0.08f, 0.16f, W).Rect(0.7f, 0.32f, 0.08f, 0.36f, W).Rect(0.84f, 0.2f, 0.08f, 0.6f, W);

    /// <summary>
    /// The shaft starts at x 0.4, inside the arrowhead that ends at 0.46, so the two join without a
    /// gap.
    /// </summary>
    public static readonly Picture Back = new Picture("back", "Back")
        .Triangle(new Vector2(0.06f, 0.5f), new Vector2(0.46f, 0.14f), new Vector2(0.46f, 0.86f), W)
        .Rect(0.4f, 0.38f, 0.52f, 0.24f, W);

    /// <summary>
    /// Two red quarters of 0.32 by 0.22 lie on opposite corners of a gold panel twice that size,
    /// which makes a two by two check.
    /// </summary>
    public static readonly Picture FlagIcon = new Picture("flag-icon", "Flag")
        .Rect(0.14f, 0.06f, 0.08f, 0.9f, W)
        .Rect(0.22f, 0.1f, 0.64f, 0.44f, Rgba.Hex(0xffc531)).Rect(0.22f, 0.1f, 0.32f, 0.22f, Rgba.Hex(0xd63a2f))
        .Rect(0.54f, 0.32f, 0.32f, 0.22f, Rgba.Hex(0xd63a2f));

    public static readonly Picture Bulb = new Picture("bulb", "Tip")
        .Circle(0.5f, 0.4f, 0.32f, Rgba.Hex(0xffd23f)).Rect(0.36f, 0.62f, 0.28f, 0.14f, Rgba.Hex(0xffd23f))
        .Rect(0.36f, 0.78f, 0.28f, 0.06f, Rgba.Hex(0xc9d2de)).Rect(0.4f, 0.86f, 0.2f, 0.08f, Rgba.Hex(0xc9d2de))
        .Rect(0.46f, 0.3f, 0.08f, 0.3f, Rgba.Hex(0xfff5cc));

    /// <summary>
    /// The horn is a four-cornered shape split into two triangles, as in Speaker, and the final
    /// rectangle is the handle below it.
    /// </summary>
    public static readonly Picture Megaphone = new Picture("megaphone", "What's new")
        .Rect(0.08f, 0.38f, 0.16f, 0.24f, W)
        .Triangle(new Vector2(0.22f, 0.38f), new Vector2(0.84f, 0.08f), new Vector2(0.84f, 0.92f), W)
        .Triangle(new Vector2(0.22f, 0.62f), new Vector2(0.22f, 0.38f), new Vector2(0.84f, 0.92f), W)
        .Rect(0.28f, 0.6f, 0.12f, 0.3f, W);

    /// <summary>
    /// The base is drawn last and starts at y 0.84, covering the foot of the cone, which ends at
    /// 0.86.
    /// </summary>
    public static readonly Picture Cone = new Picture("cone", "Training Ground")
        .Triangle(new Vector2(0.5f, 0.04f), new Vector2(0.82f, 0.86f), new Vector2(0.18f, 0.86f), Rgba.Hex(0xff7a1a))
        .Rect(0.3f, 0.38f, 0.4f, 0.1f, W).Rect(0.24f, 0.6f, 0.52f, 0.1f, W)
        .Rect(0.08f, 0.84f, 0.84f, 0.1f, Rgba.Hex(0xd9621a));

    /// <summary>
    /// The first triangle is the short stroke; the other two form the long one, split from (0.46,
    /// 0.7) to (0.74, 0.26). All three meet at (0.46, 0.7), so that point has to move in each of
    /// them.
    /// </summary>
    public static readonly Picture Check = new Picture("check", "Saved")
        .Circle(0.5f, 0.5f, 0.48f, Rgba.Hex(0x3fb37f))
        .Triangle(new Vector2(0.22f, 0.5f), new Vector2(0.32f, 0.4f), new Vector2(0.46f, 0.7f), W)
        .Triangle(new Vector2(0.46f, 0.7f), new Vector2(0.38f, 0.6f), new Vector2(0.74f, 0.26f), W)
        .Triangle(new Vector2(0.46f, 0.7f), new Vector2(0.74f, 0.26f), new Vector2(0.82f, 0.36f), W);

    /// <summary>The best run's ghost: a pale sheet with a wavy hem and two eyes.</summary>
    public static readonly Picture Ghost = new Picture("ghost", "Ghost")
        .Circle(0.5f, 0.4f, 0.34f, Rgba.Hex(0x9fe8ff)).Rect(0.16f, 0.4f, 0.68f, 0.42f, Rgba.Hex(0x9fe8ff))
        .Triangle(new Vector2(0.16f, 0.8f), new Vector2(0.38f, 0.8f), new Vector2(0.16f, 0.96f), Rgba.Hex(0x9fe8ff))
        .Triangle(new Vector2(0.38f, 0.8f), new Vector2(0.62f, 0.8f), new Vector2(0.5f, 0.96f), Rgba.Hex(0x9fe8ff))
        .Triangle(new Vector2(0.62f, 0.8f), new Vector2(0.84f, 0.8f), new Vector2(0.84f, 0.96f), Rgba.Hex(0x9fe8ff))
        .Circle(0.38f, 0.42f, 0.07f, Rgba.Hex(0x1d2633)).Circle(0.62f, 0.42f, 0.07f, Rgba.Hex(0x1d2633));

    /// <summary>An eye: watch a run.</summary>
    public static readonly Picture Watch = new Picture("watch", "Watch")
        .Triangle(new Vector2(0.02f, 0.5f), new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.84f), W)
        .Triangle(new Vector2(0.98f, 0.5f), new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.84f), W)
        .Circle(0.5f, 0.5f, 0.25f, Rgba.Hex(0x2f80ed)).Circle(0.5f, 0.5f, 0.11f, Rgba.Hex(0x1d2633))
        .Circle(0.44f, 0.43f, 0.05f, W);

    /// <summary>The gold badge for finishing the story.</summary>
    public static readonly Picture Trophy = new Picture("trophy", "Gold Haul")
        .Circle(0.5f, 0.45f, 0.44f, Rgba.Hex(0x2e4a7a))
        .Circle(0.28f, 0.32f, 0.1f, Rgba.Hex(0xffc531)).Circle(0.28f, 0.32f, 0.05f, Rgba.Hex(0x2e4a7a))
        .Circle(0.72f, 0.32f, 0.1f, Rgba.Hex(0xffc531)).Circle(0.72f, 0.32f, 0.05f, Rgba.Hex(0x2e4a7a))
        .Rect(0.3f, 0.18f, 0.4f, 0.2f, Rgba.Hex(0xffc531)).Circle(0.5f, 0.38f, 0.2f, Rgba.Hex(0xffc531))
        .Rect(0.45f, 0.56f, 0.1f, 0.14f, Rgba.Hex(0xe0a800)).Rect(0.32f, 0.7f, 0.36f, 0.1f, Rgba.Hex(0xe0a800))
        .Rect(0.26f, 0.8f, 0.48f, 0.12f, Rgba.Hex(0x8a5a2b)).Star(0.5f, 0.34f, 0.1f, Rgba.Hex(0xfff1b8));

    /// <summary>A grey flag shown before the player has picked one.</summary>
    public static readonly Picture NoFlag = new Picture("flag-none", "No flag yet", 1.5f)
        .Rect(0, 0, 1, 1, Rgba.Hex(0x5d6f8c)).Circle(0.5f, 0.5f, 0.22f, Rgba.Hex(0x8a9bb8));

    private static Picture GearPicture()
    {
        var p = new Picture("gear", "Settings");
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth at steps of 45 degrees, each centred 0.36 from the middle; i = 2 lands
            // at (0.5, 0.86).
            var a = i * MathF.PI / 4;
            p.Circle(0.5f + MathF.Cos(a) * 0.36f, 0.5f + MathF.Sin(a) * 0.36f, 0.1f, W);
        }
        // The body's radius of 0.34 overlaps the teeth, which begin 0.26 from the middle, so they
        // fuse into one shape with 0.12 of each tooth standing out. The hub disc must come last to
        // look like a hole.
        return p.Circle(0.5f, 0.5f, 0.34f, W).Circle(0.5f, 0.5f, 0.14f, Rgba.Hex(0x1f3159));
    }

    private static Picture WheelPicture()
    {
        var rim = Rgba.White;
        var p = new Picture("wheel", "Steering wheel")
            .Circle(0.5f, 0.5f, 0.46f, rim).Circle(0.5f, 0.5f, 0.36f, Rgba.Hex(0x1f3159));
        // The spokes follow the inner disc, which would otherwise hide them. They run 0.02 into
        // the rim, whose inner edge lies at 0.14 and 0.86, so no gap shows at the ends.
        p.Rect(0.12f, 0.46f, 0.76f, 0.1f, rim).Rect(0.45f, 0.5f, 0.1f, 0.38f, rim);
        // The hub sits at y 0.51, the middle of the level spoke that spans 0.46 to 0.56, not at
        // the centre of the rim.
        return p.Circle(0.5f, 0.51f, 0.12f, rim).Circle(0.5f, 0.51f, 0.06f, Rgba.Hex(0xd63a2f));
    }
}
