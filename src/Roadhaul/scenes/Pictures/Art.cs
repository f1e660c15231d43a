/*
 * Paints the menu's pictures from flat rectangles, circles and triangles, with coordinates as
 * fractions of the picture, x to the right and y downwards. Shapes go on in call order and later
 * ones cover earlier ones, so each method works from sky to foreground and the order of calls is
 * part of the drawing. The level pictures start from Scene, while the two cards and the backdrop
 * set up their own 16:9 picture. Truck and Cabin add a vehicle to the picture passed in and return
 * that same picture, so they can end a method.
 */
using System.Numerics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes.Pictures;

/// <summary>The menu's larger pictures: the story jobs, the two modes and the painted view behind the panels.</summary>
public static class Art
{
    /// <summary>
    /// Shared colours: changing Sky, Grass or Road alters several pictures at once, and Cab
    /// recolours the vehicles drawn by both Truck and Cabin. The backdrop mixes its own dusk
    /// colours for sky and land.
    /// </summary>
    private static readonly Rgba Sky = Rgba.Hex(0x7cc6f2);
    private static readonly Rgba Grass = Rgba.Hex(0x6cbf4f);
    private static readonly Rgba Road = Rgba.Hex(0x3b4250);
    private static readonly Rgba Cab = Rgba.Hex(0xd63a2f);

    /// <summary>One picture per story level, in level order.</summary>
    public static List<Picture> Levels() => [Depot(), FuelRun(), Farm(), Highway(), Port()];

    /// <summary>Level 1: the depot yard, the truck by the office and the quarry hills behind.</summary>
    public static Picture Depot()
    {
        var p = Scene("level-1", "First shift");
        // Full circles serve as hills; the yard painted next from y = 0.62 hides their lower
        // halves.
        p.Circle(0.3f, 0.62f, 0.26f, Rgba.Hex(0xa08060)).Circle(0.62f, 0.66f, 0.26f, Rgba.Hex(0x8c6e52));
        p.Rect(0, 0.62f, 1, 0.38f, Rgba.Hex(0xb9b3a6)).Rect(0.1f, 0.44f, 0.3f, 0.22f, Rgba.Hex(0xf3d9a4)).Rect(0.08f, 0.4f, 0.34f, 0.06f, Rgba.Hex(0xc96f4a));
        p.Rect(0.18f, 0.52f, 0.08f, 0.14f, Rgba.Hex(0x6b4329)).Rect(0.3f, 0.5f, 0.08f, 0.06f, Rgba.Hex(0x9fd3f0));
        // Drawn last, so the rig, from x = 0.29 to 0.71, stands in front of the office's right
        // side.
        return Truck(p, 0.5f, 0.58f, 0.42f, Rgba.Hex(0xe0e4ea));
    }

    /// <summary>Level 2: the tanker at the fuel terminal.</summary>
    public static Picture FuelRun()
    {
        var p = Scene("level-2", "Fuel run");
        p.Rect(0, 0.64f, 1, 0.36f, Road);
        // Each storage tank is a rectangle with a circle centred on its top edge, whose radius is
        // half the width, giving a domed roof.
        p.Rect(0.06f, 0.36f, 0.2f, 0.3f, Rgba.Hex(0xe8ecf0)).Circle(0.16f, 0.36f, 0.1f, Rgba.Hex(0xe8ecf0));
        p.Rect(0.3f, 0.42f, 0.16f, 0.24f, Rgba.Hex(0xd7dde4)).Circle(0.38f, 0.42f, 0.08f, Rgba.Hex(0xd7dde4));
        p.Rect(0.06f, 0.5f, 0.2f, 0.04f, Rgba.Hex(0xffc531));
        p.Rect(0.12f, 0.78f, 0.12f, 0.03f, Rgba.White).Rect(0.44f, 0.78f, 0.12f, 0.03f, Rgba.White).Rect(0.76f, 0.78f, 0.12f, 0.03f, Rgba.White);
        // tanker body: a long rounded tank behind the cab
        p.Circle(0.52f, 0.58f, 0.09f, Rgba.Hex(0xc0c7d0)).Circle(0.76f, 0.58f, 0.09f, Rgba.Hex(0xc0c7d0)).Rect(0.52f, 0.49f, 0.24f, 0.18f, Rgba.Hex(0xc0c7d0));
        return Cabin(p, 0.8f, 0.58f);
    }

    /// <summary>Level 3: the farmyard with its barn and the trailer of hay.</summary>
    public static Picture Farm()
    {
        var p = Scene("level-3", "Farm to market");
        p.Rect(0, 0.6f, 1, 0.4f, Rgba.Hex(0xe3c565));
        for (var i = 0; i < 5; i++)
        {
            // Furrows every 0.08 from 0.64; the fifth ends at 0.985, just inside the picture.
            p.Rect(0, 0.64f + i * 0.08f, 1, 0.025f, Rgba.Hex(0xc9a94a));
        }
        // The roof reaches 0.04 past the walls on both sides and dips 0.02 below their top, so no
        // sky shows between.
        p.Rect(0.08f, 0.36f, 0.3f, 0.3f, Rgba.Hex(0xb83a2e)).Triangle(new Vector2(0.04f, 0.38f), new Vector2(0.23f, 0.2f), new Vector2(0.42f, 0.38f), Rgba.Hex(0x8c2a22));
        p.Rect(0.18f, 0.5f, 0.1f, 0.16f, Rgba.White).Rect(0.2f, 0.52f, 0.06f, 0.14f, Rgba.Hex(0x6b2a22));
        p.Rect(0.48f, 0.5f, 0.26f, 0.14f, Rgba.Hex(0xf1d36b)).Rect(0.5f, 0.44f, 0.22f, 0.08f, Rgba.Hex(0xe8c14f));
        p.Circle(0.54f, 0.67f, 0.04f, Rgba.Hex(0x222222)).Circle(0.68f, 0.67f, 0.04f, Rgba.Hex(0x222222));
        return Cabin(p, 0.8f, 0.6f);
    }

    /// <summary>Level 4: the dual carriageway with its traffic.</summary>
    public static Picture Highway()
    {
        var p = Scene("level-4", "Highway");
        // Two triangles sharing a diagonal make the road's trapezoid, from 0.2 wide in the
        // distance to the full width at the bottom. Both need the same diagonal corners or a wedge
        // opens in it.
        p.Triangle(new Vector2(0.4f, 0.42f), new Vector2(0.6f, 0.42f), new Vector2(1.0f, 1), Road)
            .Triangle(new Vector2(0.4f, 0.42f), new Vector2(1.0f, 1), new Vector2(0, 1), Road);
        // The white centre strip is built the same way, widening from 0.01 to 0.06 towards the
        // viewer.
        p.Triangle(new Vector2(0.495f, 0.42f), new Vector2(0.505f, 0.42f), new Vector2(0.53f, 1), Rgba.White)
            .Triangle(new Vector2(0.495f, 0.42f), new Vector2(0.53f, 1), new Vector2(0.47f, 1), Rgba.White);
        p.Rect(0.28f, 0.7f, 0.12f, 0.08f, Rgba.Hex(0x2f80ed)).Rect(0.6f, 0.54f, 0.08f, 0.05f, Rgba.Hex(0xffc531));
        // The post goes first so that the sign's panel covers its top.
        p.Rect(0.8f, 0.3f, 0.03f, 0.16f, Rgba.Hex(0x6b7a8c)).Rect(0.72f, 0.26f, 0.2f, 0.07f, Rgba.Hex(0x2e9d62));
        return Truck(p, 0.62f, 0.86f, 0.3f, Rgba.Hex(0xe0e4ea));
    }

    /// <summary>Level 5: the container port with its cranes.</summary>
    public static Picture Port()
    {
        var p = Scene("level-5", "City port");
        // Water and quay together hide all the grass that Scene painted; the quay overlaps the
        // water's top edge.
        p.Rect(0, 0.66f, 1, 0.34f, Rgba.Hex(0x2f6fa8)).Rect(0, 0.6f, 1, 0.08f, Rgba.Hex(0x9aa3ad));
        // Mast, jib and cable. The cable ends at y = 0.4, exactly on top of the green container,
        // so moving one means moving the other.
        p.Rect(0.1f, 0.16f, 0.04f, 0.46f, Rgba.Hex(0xffc531)).Rect(0.1f, 0.16f, 0.4f, 0.04f, Rgba.Hex(0xffc531)).Rect(0.4f, 0.2f, 0.01f, 0.2f, Rgba.Hex(0x333333));
        p.Rect(0.6f, 0.1f, 0.04f, 0.52f, Rgba.Hex(0xd63a2f)).Rect(0.48f, 0.1f, 0.44f, 0.04f, Rgba.Hex(0xd63a2f));
        p.Rect(0.34f, 0.4f, 0.14f, 0.1f, Rgba.Hex(0x2e9d62)).Rect(0.34f, 0.5f, 0.14f, 0.1f, Rgba.Hex(0xff8a1f)).Rect(0.5f, 0.5f, 0.14f, 0.1f, Rgba.Hex(0x2f80ed));
        // The ship's hull, then its bridge, which overlaps the hull by 0.01 to leave no gap.
        p.Rect(0.68f, 0.74f, 0.3f, 0.1f, Rgba.Hex(0x5d6f8c)).Rect(0.7f, 0.68f, 0.12f, 0.07f, Rgba.White);
        return p;
    }

    /// <summary>The story card: the open road with the truck on it.</summary>
    public static Picture StoryCard()
    {
        // Does not use Scene because this card has its own shape and a horizon at 0.58.
        var p = new Picture("mode-story", "Story", 16f / 9f).Rect(0, 0, 1, 0.6f, Sky).Circle(0.8f, 0.2f, 0.1f, Rgba.Hex(0xfff1b8));
        p.Circle(0.18f, 0.72f, 0.28f, Rgba.Hex(0x5aa544)).Circle(0.6f, 0.74f, 0.26f, Rgba.Hex(0x4f9a3c)).Rect(0, 0.58f, 1, 0.42f, Grass);
        p.Triangle(new Vector2(0.46f, 0.58f), new Vector2(0.54f, 0.58f), new Vector2(0.9f, 1), Road)
            .Triangle(new Vector2(0.46f, 0.58f), new Vector2(0.9f, 1), new Vector2(0.1f, 1), Road);
        // Dashes grow towards the viewer while staying centred on x = 0.5: the last is 0.04 wide
        // and starts at 0.48.
        p.Rect(0.49f, 0.66f, 0.02f, 0.05f, Rgba.White).Rect(0.485f, 0.78f, 0.03f, 0.07f, Rgba.White).Rect(0.48f, 0.92f, 0.04f, 0.08f, Rgba.White);
        return Truck(p, 0.5f, 0.8f, 0.26f, Rgba.Hex(0xe0e4ea), 16f / 9f);
    }

    /// <summary>The training-ground card: a yard of cones and a bay.</summary>
    public static Picture TrainingCard()
    {
        var p = new Picture("mode-training", "Training Ground", 16f / 9f).Rect(0, 0, 1, 0.42f, Sky);
        p.Rect(0, 0.36f, 1, 0.08f, Rgba.Hex(0x9aa3ad)).Rect(0, 0.42f, 1, 0.58f, Rgba.Hex(0x7b8493));
        // Three lines mark the bay, leaving its left side open as the way in.
        p.Rect(0.64f, 0.56f, 0.26f, 0.02f, Rgba.White).Rect(0.64f, 0.86f, 0.26f, 0.02f, Rgba.White).Rect(0.9f, 0.56f, 0.015f, 0.32f, Rgba.White);
        for (var i = 0; i < 5; i++)
        {
            var x = 0.1f + i * 0.1f;
            // Even cones stand at 0.58 and odd ones at 0.78, which makes a slalom.
            var y = i % 2 == 0 ? 0.58f : 0.78f;
            p.Triangle(new Vector2(x, y - 0.1f), new Vector2(x + 0.03f, y), new Vector2(x - 0.03f, y), Rgba.Hex(0xff7a1a))
                .Rect(x - 0.018f, y - 0.06f, 0.036f, 0.015f, Rgba.White);
        }
        // A raised post with its arm reaching left; the white stripe must follow the red arm it
        // lies on.
        p.Rect(0.76f, 0.2f, 0.02f, 0.22f, Rgba.Hex(0x333333)).Rect(0.56f, 0.22f, 0.2f, 0.03f, Rgba.Hex(0xd63a2f)).Rect(0.62f, 0.22f, 0.04f, 0.03f, Rgba.White);
        return Truck(p, 0.3f, 0.9f, 0.3f, Rgba.Hex(0xffc531), 16f / 9f);
    }

    /// <summary>The view behind the panels when there is no 3D yard: a road into the hills at dusk.</summary>
    public static Picture Backdrop()
    {
        var p = new Picture("menu-backdrop", "Roadhaul", 16f / 9f);
        uint[] bands = [0x1b2a4a, 0x233761, 0x2f4a78, 0x40608e, 0x5a789f, 0x7d8fae, 0xb09aa8, 0xe0a88f, 0xf5b877];
        for (var i = 0; i < bands.Length; i++)
        {
            // Bands are 0.064 high but only 0.062 apart, so they overlap and no seams show. Nine
            // of them reach y = 0.56; the hills cover the rest down to the land.
            p.Rect(0, i * 0.062f, 1, 0.064f, Rgba.Hex(bands[i]));
        }
        p.Circle(0.72f, 0.5f, 0.09f, Rgba.Hex(0xffd98a)).Circle(0.72f, 0.5f, 0.07f, Rgba.Hex(0xfff1c9));
        // Ridge points, paired by index with the heights below, so both arrays need the same
        // length.
        float[] peaks = [0.0f, 0.16f, 0.3f, 0.47f, 0.6f, 0.86f, 1.0f];
        float[] heights = [0.5f, 0.4f, 0.47f, 0.38f, 0.46f, 0.41f, 0.5f];
        // Seven points make six spans, hence the i + 1 in the test.
        for (var i = 0; i + 1 < peaks.Length; i++)
        {
            var mid = (peaks[i] + peaks[i + 1]) / 2;
            // Three triangles meeting at the span's middle fill the area between the ridge line
            // and y = 0.63. That base lies just under the land, which starts at 0.62.
            p.Triangle(new Vector2(peaks[i], heights[i]), new Vector2(mid, 0.63f), new Vector2(peaks[i + 1], heights[i + 1]), Rgba.Hex(0x3a4f6e))
                .Triangle(new Vector2(peaks[i], heights[i]), new Vector2(peaks[i], 0.63f), new Vector2(mid, 0.63f), Rgba.Hex(0x3a4f6e))
                .Triangle(new Vector2(peaks[i + 1], heights[i + 1]), new Vector2(mid, 0.63f), new Vector2(peaks[i + 1], 0.63f), Rgba.Hex(0x3a4f6e));
        }
        // Bushes on the horizon: the land painted next leaves only their tops.
        p.Circle(0.2f, 0.66f, 0.1f, Rgba.Hex(0x2c5a45)).Circle(0.5f, 0.67f, 0.09f, Rgba.Hex(0x2a543f)).Circle(0.95f, 0.66f, 0.1f, Rgba.Hex(0x2c5a45));
        p.Rect(0, 0.62f, 1, 0.38f, Rgba.Hex(0x2f6a4a));
        p.Triangle(new Vector2(0.69f, 0.62f), new Vector2(0.75f, 0.62f), new Vector2(1f, 1), Rgba.Hex(0x2c313b))
            .Triangle(new Vector2(0.69f, 0.62f), new Vector2(1f, 1), new Vector2(0.36f, 1), Rgba.Hex(0x2c313b));
        for (var i = 0; i < 5; i++)
        {
            var t = i / 5f;
            // Squaring t packs the dashes together in the distance: y runs 0.64, 0.654, 0.698,
            // 0.770, 0.870. Height and width grow with t as well.
            var y = 0.64f + t * t * 0.36f;
            var h = 0.012f + t * 0.05f;
            var w = 0.004f + t * 0.012f;
            // The centre drifts left from 0.72 with the same square, following the road, whose
            // middle moves to 0.68 at the bottom.
            p.Rect(0.72f - t * t * 0.04f - w / 2, y, w, h, Rgba.Hex(0xf3e6b0));
        }
        for (var i = 0; i < 7; i++)
        {
            var x = 0.04f + i * 0.09f;
            // The remainder varies the treetops in a cycle of 0.5, 0.47 and 0.44.
            p.Triangle(new Vector2(x, 0.5f - (i % 3) * 0.03f), new Vector2(x + 0.035f, 0.66f), new Vector2(x - 0.035f, 0.66f), Rgba.Hex(0x1f4a34))
                .Rect(x - 0.005f, 0.66f, 0.01f, 0.02f, Rgba.Hex(0x3b2a1a));
        }
        Truck(p, 0.8f, 0.86f, 0.2f, Rgba.Hex(0xdfe4ec), 16f / 9f);
        // A darker band down the left keeps the menu's buttons readable over the view.
        p.Rect(0, 0, 0.42f, 1, Rgba.Hex(0x0b1426, 120)).Rect(0.42f, 0, 0.05f, 1, Rgba.Hex(0x0b1426, 60));
        return p;
    }

    /// <summary>
    /// Common start for the level pictures: sky, sun and grass. The grass begins at 0.6, above the
    /// sky's end at 0.62, so no line shows at the horizon.
    /// </summary>
    private static Picture Scene(string id, string label) =>
        new Picture(id, label).Rect(0, 0, 1, 0.62f, Sky).Circle(0.82f, 0.18f, 0.08f, Rgba.Hex(0xfff1b8)).Rect(0, 0.6f, 1, 0.4f, Grass);

    /// <summary>A side-on truck with a box trailer; (x, y) is the middle of the wheel line, <paramref name="length"/> the whole rig.</summary>
    private static Picture Truck(Picture p, float x, float y, float length, Rgba trailer, float aspect = 1f)
    {
        // Lengths are fractions of the width and heights of the height, so the aspect keeps the
        // truck's proportions: length 0.26 on a 16:9 card gives 0.157. A picture that is not
        // square must pass its aspect.
        var h = length * 0.34f * aspect;
        var left = x - length / 2;
        var wheel = h * 0.22f;
        p.Rect(left, y - h, length * 0.7f, h * 0.8f, trailer).Rect(left, y - h * 0.24f, length * 0.7f, h * 0.08f, trailer.Scale(0.8f));
        // The trailer takes 70% of the length, then comes a 2% gap and a cab of 26%, with its
        // window at the right.
        var cabX = left + length * 0.72f;
        p.Rect(cabX, y - h * 0.9f, length * 0.26f, h * 0.7f, Cab).Rect(cabX + length * 0.13f, y - h * 0.82f, length * 0.11f, h * 0.26f, Rgba.Hex(0x9fd3f0));
        // The chassis runs the full length, bridging that gap, and must precede the wheels that
        // overlap it.
        p.Rect(left, y - h * 0.22f, length, h * 0.1f, Rgba.Hex(0x2a2f38));
        p.Circle(left + length * 0.12f, y - wheel * 0.6f, wheel, Rgba.Hex(0x1a1d22)).Circle(left + length * 0.26f, y - wheel * 0.6f, wheel, Rgba.Hex(0x1a1d22));
        return p.Circle(cabX + length * 0.15f, y - wheel * 0.6f, wheel, Rgba.Hex(0x1a1d22));
    }

    /// <summary>Just the cab, facing left, at the front of a trailer that ends at <paramref name="x"/>.</summary>
    private static Picture Cabin(Picture p, float x, float y)
    {
        // Sizes are fixed and there is no aspect to pass, unlike Truck. Paint the trailer first,
        // because the second wheel lands 0.2 to the left of x.
        p.Rect(x, y - 0.16f, 0.14f, 0.14f, Cab).Rect(x + 0.07f, y - 0.14f, 0.06f, 0.05f, Rgba.Hex(0x9fd3f0));
        return p.Circle(x + 0.07f, y - 0.01f, 0.04f, Rgba.Hex(0x1a1d22)).Circle(x - 0.2f, y - 0.01f, 0.04f, Rgba.Hex(0x1a1d22));
    }
}
