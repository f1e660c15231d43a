/*
 * Builds a car as a tree of scaled primitives under one unscaled root group. Build settles the
 * paint first, hangs body, trim and lamps straight on the root, then adds four separate wheel
 * pivots so each can turn on its own. Callers position the car through the returned root.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>A small car, 4.2 m long, facing -Z, origin on the ground; wheel pivots "WheelFL".."WheelRR".</summary>
public static class CarModel
{
    /// <summary>A car in the given paint, or a palette colour picked by <paramref name="variant"/>.</summary>
    public static SceneObject Build(SceneObject parent, Rgba? paint = null, int variant = 0, string name = "Car")
    {
        var root = Group(parent, name, Vector3.Zero);
        // An explicit paint makes variant irrelevant. The second modulo handles negative variants,
        // for which % gives a negative result: with 8 paints, -1 stays -1, becomes 7 after the
        // addition, and selects the last paint.
        var color = paint ?? Palette.Cars[((variant % Palette.Cars.Length) + Palette.Cars.Length) % Palette.Cars.Length];
        var body = Box(root, "Body", color, new Vector3(0, 0.68f, 0), new Vector3(1.8f, 0.62f, 4.2f));
        body.BlobShadow = true;
        Box(root, "Cabin", Palette.Glass, new Vector3(0, 1.25f, 0.25f), new Vector3(1.6f, 0.56f, 2.1f));
        Box(root, "Roof", color, new Vector3(0, 1.55f, 0.3f), new Vector3(1.62f, 0.08f, 1.8f));
        Box(root, "PillarFL", color, new Vector3(-0.78f, 1.25f, -0.78f), new Vector3(0.06f, 0.56f, 0.08f));
        Box(root, "PillarFR", color, new Vector3(0.78f, 1.25f, -0.78f), new Vector3(0.06f, 0.56f, 0.08f));
        Box(root, "BumperF", Palette.Chassis, new Vector3(0, 0.5f, -2.12f), new Vector3(1.82f, 0.22f, 0.1f));
        Box(root, "BumperR", Palette.Chassis, new Vector3(0, 0.5f, 2.12f), new Vector3(1.82f, 0.22f, 0.1f));
        // The body ends at z = -2.1, so a lamp 0.04 deep centred at -2.11 stands 3 cm proud of it.
        Box(root, "HeadlightL", Palette.Headlight, new Vector3(-0.62f, 0.78f, -2.11f), new Vector3(0.36f, 0.14f, 0.04f));
        Box(root, "HeadlightR", Palette.Headlight, new Vector3(0.62f, 0.78f, -2.11f), new Vector3(0.36f, 0.14f, 0.04f));
        Box(root, "TailLightL", Palette.TailLight, new Vector3(-0.65f, 0.8f, 2.11f), new Vector3(0.32f, 0.14f, 0.04f));
        Box(root, "TailLightR", Palette.TailLight, new Vector3(0.65f, 0.8f, 2.11f), new Vector3(0.32f, 0.14f, 0.04f));
        // Tyre diameter; centring each wheel at d / 2 rests the tyre's lowest point on y = 0.
        const float d = 0.66f;
        Wheel(root, "WheelFL", new Vector3(-0.86f, d / 2, -1.35f), d, 0.26f, rightSide: false);
        Wheel(root, "WheelFR", new Vector3(0.86f, d / 2, -1.35f), d, 0.26f, rightSide: true);
        Wheel(root, "WheelRL", new Vector3(-0.86f, d / 2, 1.35f), d, 0.26f, rightSide: false);
        Wheel(root, "WheelRR", new Vector3(0.86f, d / 2, 1.35f), d, 0.26f, rightSide: true);
        return root;
    }
}
