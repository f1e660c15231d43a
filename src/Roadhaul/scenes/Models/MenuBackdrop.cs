/*
 * Composes the menu scene under two separate roots: "Backdrop" for the sun and the yard, and
 * "BackdropCamera" for the viewpoint. Build lays ground, road and markings first, then places
 * vehicles, buildings, props and trees by fixed coordinates in the shared "World" group, and sets
 * up the orbiting camera last. Only the backdrop root is returned, so moving it leaves the camera
 * where it is. The tree ring comes from a seeded random sequence, so its layout depends on the
 * order of the draws.
 */
using System.Numerics;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes.Models;

/// <summary>
/// The 3D scene behind the menu: a small depot yard at golden hour with the red truck and its trailer,
/// a tanker, buildings and trees, seen by a camera that slowly circles it. The camera carries the
/// scene's audio listener.
/// </summary>
public static class MenuBackdrop
{
    public static readonly Rgba Sky = Rgba.Hex(0xf0b184);

    public static SceneObject Build(SceneBuilder scene)
    {
        var root = scene.Root("Backdrop");
        var sun = Group(root, "Sun", new Vector3(0, 30, 0));
        // The direction falls 0.45 over a length of about 1, roughly 27 degrees below the
        // horizontal, which gives the low evening sun.
        sun.Transform.LocalRotation = Engine.Core.Transform.LookRotation(new Vector3(0.6f, -0.45f, -0.66f), Vector3.UnitY);
        sun.Add(new Light { Intensity = 1.3f, Color = Rgba.Hex(0xffd29a) });

        var world = Group(root, "World", Vector3.Zero);
        RoadModel.Ground(world, 600, Palette.Grass);
        RoadModel.Pad(world, new Vector3(0, 0, -4), 70, 46, Palette.Concrete, "Yard");
        RoadModel.Segment(world, new Vector3(-300, 0, 26), new Vector3(300, 0, 26), 9f);
        RoadModel.Pad(world, new Vector3(6, 0, 21.5f), 10, 3, Palette.Asphalt, "Entrance");
        // The painted areas are flat planes lifted 2.5 to 3 cm above y = 0, which keeps them from
        // sharing a plane with a surface at ground level and flickering.
        Part(world, "LoadingBay", MeshShape.Plane, Rgba.Hex(0xb9b3a6), new Vector3(-10, 0.025f, -24), new Vector3(20, 1, 6)).Texture = Patterns.Grid;
        Part(world, "KeepClear", MeshShape.Plane, Palette.Safety, new Vector3(6, 0.025f, 16.5f), new Vector3(8, 1, 3)).Texture = Patterns.Hatch;
        Part(world, "WashBay", MeshShape.Plane, Rgba.Hex(0x2ecc71), new Vector3(16, 0.025f, 8), new Vector3(6, 1, 6)).Texture = Patterns.Checker;
        for (var i = 0; i < 5; i++)
        {
            Part(world, "BayLine", MeshShape.Plane, Palette.White, new Vector3(-16 + i * 5, 0.03f, -10), new Vector3(0.15f, 1, 12));
        }

        var truck = TruckModel.Build(world, name: "Truck").Place(new Vector3(-1, 0, 3), 228);
        var trailer = TrailerModel.BuildBox(world, Rgba.Hex(0xd63031), "Trailer");
        // Coupled: the trailer's kingpin sits on the truck's hitch, the pair angled a little.
        trailer.Place(Vector3.Zero, 216);
        // Repeats the truck's yaw and position from its Place call, so all of these numbers must
        // change together. Both vehicles share the "World" parent, which makes their local
        // coordinates comparable.
        var hitch = Vector3.Transform(TruckModel.HitchPoint, Yaw(228)) + new Vector3(-1, 0, 3);
        var kingpin = Vector3.Transform(TrailerModel.KingpinPoint, Yaw(216));
        // Subtracting the turned kingpin offset brings it under the hitch in plan: a hitch at X =
        // -3 and an offset of 2 put the trailer at X = -5. Height is left out so the trailer stays
        // on the ground. The position replaces the zero given to Place, while the yaw of 216
        // stays, 12 degrees off the truck's.
        trailer.Transform.LocalPosition = new Vector3(hitch.X - kingpin.X, 0, hitch.Z - kingpin.Z);
        _ = truck;

        TruckModel.Build(world, Rgba.Hex(0x0984e3), "TruckBlue").Place(new Vector3(-16, 0, -16), 180);
        TrailerModel.BuildTanker(world, "Tanker").Place(new Vector3(-16, 0, -7.6f), 180);
        TruckModel.Build(world, Rgba.Hex(0xf39c12), "TruckYellow").Place(new Vector3(-8, 0, -18), 176);

        BuildingModel.Build(world, 14, 9, 2, Palette.Pastels[0], name: "Office").Place(new Vector3(24, 0, -26), -20);
        BuildingModel.Build(world, 26, 14, 3, Palette.Pastels[2], name: "Warehouse").Place(new Vector3(-10, 0, -40), 0);
        BuildingModel.Build(world, 8, 8, 1, Palette.Pastels[1], name: "Workshop").Place(new Vector3(36, 0, 0), -90);
        BuildingModel.Build(world, 12, 10, 4, Palette.Pastels[4], name: "Block").Place(new Vector3(40, 0, -40), 10);
        BuildingModel.Build(world, 9, 9, 2, Palette.Pastels[5], name: "House").Place(new Vector3(-40, 0, 44), 180);

        BarrierModel.Build(world, 6f, "Gate").Place(new Vector3(2.5f, 0, 19.5f), 0);
        var cones = new[] { new Vector3(7, 0, 12), new Vector3(9, 0, 13.5f), new Vector3(11, 0, 15), new Vector3(-8, 0, 12), new Vector3(-10, 0, 13) };
        foreach (var at in cones)
        {
            ConeModel.Build(world).Place(at);
        }
        for (var i = 0; i < 4; i++)
        {
            Lamp(world, new Vector3(-30 + i * 20, 0, -26));
        }
        // A fixed seed repeats the same trees on each build. Every tree draws four numbers, for
        // angle, distance, height and yaw, so an added or reordered draw changes the trees after
        // it.
        var rng = new Random(4);
        for (var i = 0; i < 34; i++)
        {
            // Trees are about 0.185 radians apart and the jitter stays below 0.15, so they keep
            // their order round the ring.
            var angle = i / 34f * MathF.Tau + (float)rng.NextDouble() * 0.15f;
            var distance = 48 + (float)rng.NextDouble() * 40;
            var at = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            // Keeps trunks off the road, which is 9 m wide round z = 26. A tree with z between 18
            // and 34 moves 16 m on: 20 becomes 36, and 33 becomes 49.
            if (MathF.Abs(at.Z - 26) < 8)
            {
                at.Z += 16;
            }
            TreeModel.Build(world, i % 3, 5 + (float)rng.NextDouble() * 4).Place(at, (float)rng.NextDouble() * 360);
        }
        foreach (var x in new[] { -30f, -22f, 30f, 36f })
        {
            TreeModel.Build(world, 2, 7).Place(new Vector3(x, 0, -22));
        }
        CarModel.Build(world, variant: 0).Place(new Vector3(10, 0, -8), 90);
        CarModel.Build(world, variant: 3).Place(new Vector3(10, 0, -4.5f), 90);
        // Stands on the road, 1.8 m from its centre line, with yaw -90 turning its front from -Z
        // to +X.
        CarModel.Build(world, variant: 1).Place(new Vector3(-40, 0, 24.2f), -90);
        PersonModel.Build(world, 2, "Worker").Place(new Vector3(5.5f, 0, 4.5f), 250);
        DogModel.Build(world).Place(new Vector3(6.4f, 0, 5.6f), 200);

        var cameraObject = scene.Root("BackdropCamera");
        cameraObject.Add(new Camera { FieldOfView = 48, NearClip = 0.5f, FarClip = 320, Background = Sky });
        cameraObject.Add<AudioListener>();
        cameraObject.Add(new Orbit { Center = new Vector3(-2, 0, 0), Radius = 22, Height = 7f, Speed = 3f, Angle = 30, Sweep = 100, LookOffset = new Vector3(0, 0.6f, 0), AimLeft = 4.5f });
        return root;
    }

    /// <summary>
    /// Builds a 7 m street lamp whose arm reaches out along +X. Its "Light" is just a pale box
    /// overlapping the arm's underside by 2 cm; no Light component is added, so it illuminates
    /// nothing.
    /// </summary>
    private static void Lamp(SceneObject parent, Vector3 at)
    {
        var lamp = Group(parent, "Lamp", at);
        Part(lamp, "Pole", MeshShape.Cylinder, Palette.Chassis, new Vector3(0, 3.5f, 0), new Vector3(0.18f, 7, 0.18f));
        Box(lamp, "Arm", Palette.Chassis, new Vector3(0.6f, 6.9f, 0), new Vector3(1.4f, 0.12f, 0.2f));
        Box(lamp, "Light", Palette.Headlight, new Vector3(1.2f, 6.8f, 0), new Vector3(0.5f, 0.12f, 0.3f));
    }
}
