/*
 * Builds the profile portraits from flat rectangles, circles and triangles placed on a unit square
 * whose y grows downwards. A typical portrait begins with Start, then takes Body, Face, its own
 * hair or headgear, and last Eyes, which adds the mouth too. Later shapes cover earlier ones, so
 * the order of calls decides what lies in front. Shape calls change the Picture they are made on,
 * which is why their results may be dropped. All builds new pictures on each call, and moving an
 * entry in it would make a saved index show another face.
 */
using System.Numerics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes.Pictures;

/// <summary>The drivers a player can pick as the face of the profile.</summary>
public static class Avatars
{
    private static readonly Rgba Light = Rgba.Hex(0xf1c7a0);
    private static readonly Rgba Medium = Rgba.Hex(0xd19a6a);
    private static readonly Rgba Tan = Rgba.Hex(0xa86f45);
    private static readonly Rgba Dark = Rgba.Hex(0x6b4329);
    /// <summary>
    /// Shared by the eyes, both pairs of glasses and the dog's nose, so a new value shows in all of
    /// them.
    /// </summary>
    private static readonly Rgba Ink = Rgba.Hex(0x1d2633);

    /// <summary>Every avatar in the order of the profile panel's buttons (the stored "UserProfile" indexes this list).</summary>
    public static List<Picture> All() =>
        [Sam(), Maya(), Rico(), Ingrid(), Kofi(), Lena(), Hiro(), Grace(), Tom(), Biscuit()];

    /// <summary>The face shown before a profile exists.</summary>
    public static Picture Unknown()
    {
        var p = new Picture("avatar-none", "New driver").Rect(0, 0, 1, 1, Rgba.Hex(0x33476b));
        // Head and shoulders use the same colour, so they read as one silhouette; Face and Eyes
        // are left out on purpose to keep it featureless.
        p.Circle(0.5f, 0.42f, 0.2f, Rgba.Hex(0x8a9bb8));
        return Body(p, Rgba.Hex(0x8a9bb8));
    }

    public static Picture Sam()
    {
        var p = Start("sam", "Sam", Rgba.Hex(0xffc531));
        Body(p, Rgba.Hex(0x2f80ed));
        Face(p, Medium);
        // trucker cap: crown, then the brim pointing forward
        p.Circle(0.5f, 0.36f, 0.2f, Rgba.Hex(0xd63a2f)).Rect(0.28f, 0.34f, 0.44f, 0.07f, Rgba.Hex(0xd63a2f));
        // The brim runs from x 0.26 to 0.78 while the band above spans 0.28 to 0.72, so it juts
        // out 0.02 on the left and 0.06 on the right, which gives the cap its direction.
        p.Rect(0.26f, 0.38f, 0.52f, 0.05f, Rgba.Hex(0xa82a22)).Rect(0.44f, 0.2f, 0.12f, 0.08f, Rgba.White);
        // Eyes must follow the cap, because the crown's circle reaches down to y 0.56, past the
        // eye line at 0.46, and would hide them.
        return Eyes(p);
    }

    public static Picture Maya()
    {
        var p = Start("maya", "Maya", Rgba.Hex(0x2ab7a9));
        var hair = Rgba.Hex(0x2b1b14);
        // Drawn before Body and Face so the hair lies behind them; its radius of 0.26 against the
        // head's 0.21 leaves a rim showing around the face.
        p.Circle(0.5f, 0.44f, 0.26f, hair).Rect(0.24f, 0.44f, 0.52f, 0.3f, hair);
        Body(p, Rgba.Hex(0x3fb37f));
        Face(p, Tan);
        // The fringe comes after Face to cover the forehead and ends at y 0.36, clear of the eyes.
        p.Rect(0.3f, 0.26f, 0.4f, 0.1f, hair);
        return Eyes(p);
    }

    public static Picture Rico()
    {
        var p = Start("rico", "Rico", Rgba.Hex(0x3d7bd9));
        Body(p, Rgba.Hex(0xff8a1f));
        p.Rect(0.36f, 0.76f, 0.05f, 0.24f, Rgba.Hex(0xe8e8e8)).Rect(0.59f, 0.76f, 0.05f, 0.24f, Rgba.Hex(0xe8e8e8));
        Face(p, Light);
        // The beard reaches y 0.72, below the chin at 0.66, so it has to follow Face to cover the
        // neck.
        p.Circle(0.5f, 0.58f, 0.14f, Rgba.Hex(0x6a3f22)).Rect(0.43f, 0.55f, 0.14f, 0.03f, Rgba.Hex(0x3b2214));
        // hard hat
        p.Circle(0.5f, 0.36f, 0.21f, Rgba.Hex(0xffd23f)).Rect(0.22f, 0.35f, 0.56f, 0.06f, Rgba.Hex(0xf0b400));
        p.Rect(0.47f, 0.16f, 0.06f, 0.2f, Rgba.Hex(0xf0b400));
        return Eyes(p);
    }

    public static Picture Ingrid()
    {
        var p = Start("ingrid", "Ingrid", Rgba.Hex(0xf28bb0));
        var hair = Rgba.Hex(0xf3d27a);
        // The bun comes before Face, so the head, whose top is at y 0.24, hides its lower part.
        p.Circle(0.5f, 0.2f, 0.1f, hair);
        Body(p, Rgba.Hex(0x5b4bc4));
        Face(p, Light);
        p.Rect(0.29f, 0.27f, 0.42f, 0.1f, hair);
        // headset band, ear cup and microphone
        p.Rect(0.24f, 0.3f, 0.05f, 0.2f, Rgba.Hex(0x3a3f4a)).Circle(0.27f, 0.5f, 0.06f, Rgba.Hex(0x3a3f4a));
        p.Rect(0.27f, 0.56f, 0.2f, 0.025f, Rgba.Hex(0x3a3f4a)).Circle(0.47f, 0.57f, 0.025f, Rgba.Hex(0x3a3f4a));
        return Eyes(p);
    }

    public static Picture Kofi()
    {
        var p = Start("kofi", "Kofi", Rgba.Hex(0xf08a3c));
        Body(p, Rgba.Hex(0xffffff));
        p.Triangle(new Vector2(0.44f, 0.76f), new Vector2(0.56f, 0.76f), new Vector2(0.5f, 0.88f), Rgba.Hex(0xd63a2f));
        Face(p, Dark);
        p.Rect(0.3f, 0.25f, 0.4f, 0.08f, Rgba.Hex(0x1a1210));
        // sunglasses
        p.Rect(0.34f, 0.42f, 0.13f, 0.07f, Ink).Rect(0.53f, 0.42f, 0.13f, 0.07f, Ink).Rect(0.46f, 0.43f, 0.08f, 0.02f, Ink);
        // Calls Mouth instead of Eyes, since the lenses already cover both eye positions and
        // pupils in the same Ink would not show.
        return Mouth(p);
    }

    public static Picture Lena()
    {
        var p = Start("lena", "Lena", Rgba.Hex(0x7cc6f2));
        Body(p, Rgba.Hex(0x33476b));
        Face(p, Light);
        // beanie with a pom-pom, and a red scarf
        p.Rect(0.28f, 0.24f, 0.44f, 0.14f, Rgba.Hex(0x8e44ad)).Rect(0.27f, 0.35f, 0.46f, 0.05f, Rgba.Hex(0x6c3483));
        p.Circle(0.5f, 0.2f, 0.06f, Rgba.Hex(0xf5f5f5));
        // The scarf covers the neck from the chin at y 0.66 downwards, so it must follow Face; the
        // darker strip is its hanging end.
        p.Rect(0.34f, 0.66f, 0.32f, 0.08f, Rgba.Hex(0xd63a2f)).Rect(0.56f, 0.7f, 0.07f, 0.18f, Rgba.Hex(0xb02a22));
        return Eyes(p);
    }

    public static Picture Hiro()
    {
        var p = Start("hiro", "Hiro", Rgba.Hex(0x49b86b));
        Body(p, Rgba.Hex(0x222a36));
        Face(p, Medium);
        var hair = Rgba.Hex(0x111111);
        p.Rect(0.29f, 0.26f, 0.42f, 0.08f, hair);
        for (var i = 0; i < 5; i++)
        {
            // Five spikes of 0.084 fill the 0.42 width of the hair strip exactly: the last starts
            // at 0.626 and ends at 0.71. Changing the count means changing the width too.
            var x = 0.29f + i * 0.084f;
            p.Triangle(new Vector2(x, 0.3f), new Vector2(x + 0.084f, 0.3f), new Vector2(x + 0.03f, 0.16f), hair);
        }
        // round glasses
        p.Circle(0.42f, 0.46f, 0.055f, Ink).Circle(0.42f, 0.46f, 0.04f, Medium);
        p.Circle(0.58f, 0.46f, 0.055f, Ink).Circle(0.58f, 0.46f, 0.04f, Medium).Rect(0.46f, 0.455f, 0.08f, 0.015f, Ink);
        return Eyes(p);
    }

    public static Picture Grace()
    {
        var p = Start("grace", "Grace", Rgba.Hex(0x9b6bd6));
        var hair = Rgba.Hex(0x24160f);
        for (var i = 0; i < 7; i++)
        {
            // Steps of 27 degrees from 189 to 351, where the sine is negative, so the curls arch
            // over the top of the head; i = 3 gives 270 degrees, the point (0.5, 0.24).
            var a = MathF.PI * (1.05f + i * 0.15f);
            p.Circle(0.5f + MathF.Cos(a) * 0.2f, 0.44f + MathF.Sin(a) * 0.2f, 0.1f, hair);
        }
        Body(p, Rgba.Hex(0xffc531));
        Face(p, Tan.Scale(0.8f));
        return Eyes(p);
    }

    public static Picture Tom()
    {
        var p = Start("tom", "Old Tom", Rgba.Hex(0xa9825a));
        Body(p, Rgba.Hex(0x556b2f));
        Face(p, Light);
        var grey = Rgba.Hex(0xd9d9d9);
        // Placed over the ears that Face has just drawn, as hair at the temples.
        p.Circle(0.29f, 0.44f, 0.05f, grey).Circle(0.71f, 0.44f, 0.05f, grey);
        p.Rect(0.4f, 0.53f, 0.2f, 0.04f, grey);
        // flat cap
        p.Circle(0.5f, 0.33f, 0.19f, Rgba.Hex(0x6d5843)).Rect(0.28f, 0.33f, 0.5f, 0.06f, Rgba.Hex(0x5a4836));
        return Eyes(p);
    }

    /// <summary>The depot's dog, for players who would rather not show a face.</summary>
    public static Picture Biscuit()
    {
        var p = new Picture("avatar-biscuit", "Biscuit").Rect(0, 0, 1, 1, Rgba.Hex(0x8fd17a));
        var fur = Rgba.Hex(0xc98b4a);
        var darkFur = Rgba.Hex(0x8a5a2b);
        // The ears come before the head so its circle hides their inner corners; the second ear
        // mirrors the first about x 0.5.
        p.Triangle(new Vector2(0.22f, 0.2f), new Vector2(0.4f, 0.3f), new Vector2(0.26f, 0.52f), darkFur);
        p.Triangle(new Vector2(0.78f, 0.2f), new Vector2(0.6f, 0.3f), new Vector2(0.74f, 0.52f), darkFur);
        p.Rect(0.3f, 0.74f, 0.4f, 0.26f, fur).Circle(0.5f, 0.5f, 0.24f, fur);
        p.Circle(0.5f, 0.62f, 0.12f, Rgba.Hex(0xf0d2a8)).Circle(0.5f, 0.56f, 0.045f, Ink);
        p.Circle(0.41f, 0.45f, 0.03f, Ink).Circle(0.59f, 0.45f, 0.03f, Ink);
        return p.Rect(0.3f, 0.76f, 0.4f, 0.05f, Rgba.Hex(0xd63a2f)).Circle(0.5f, 0.83f, 0.035f, Rgba.Hex(0xffd23f));
    }

    private static Picture Start(string id, string name, Rgba background) =>
        new Picture("avatar-" + id, name).Rect(0, 0, 1, 1, background);

    /// <summary>Shoulders and chest in the shirt colour, kept inside the square.</summary>
    private static Picture Body(Picture p, Rgba shirt) =>
        p.Rect(0.3f, 0.76f, 0.4f, 0.24f, shirt).Circle(0.3f, 0.88f, 0.12f, shirt).Circle(0.7f, 0.88f, 0.12f, shirt)
            .Rect(0.18f, 0.88f, 0.64f, 0.12f, shirt);

    /// <summary>
    /// Needs Body first, because the neck ends at y 0.78, just inside the shirt that starts at
    /// 0.76. Within the chain the head comes last and covers the top of the neck and the inner
    /// halves of the ears.
    /// </summary>
    private static Picture Face(Picture p, Rgba skin) =>
        p.Rect(0.44f, 0.6f, 0.12f, 0.18f, skin.Scale(0.9f))
            .Circle(0.29f, 0.47f, 0.04f, skin).Circle(0.71f, 0.47f, 0.04f, skin)
            .Circle(0.5f, 0.45f, 0.21f, skin);

    /// <summary>
    /// Meant as the final step of a portrait, so that hats, beards and glasses cannot cover the
    /// features.
    /// </summary>
    private static Picture Eyes(Picture p) =>
        Mouth(p.Circle(0.42f, 0.46f, 0.022f, Ink).Circle(0.58f, 0.46f, 0.022f, Ink));

    private static Picture Mouth(Picture p) => p.Rect(0.45f, 0.555f, 0.1f, 0.022f, Rgba.Hex(0x8a3b2e));
}
