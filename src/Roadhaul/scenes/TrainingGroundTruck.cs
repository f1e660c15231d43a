using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Mode2;
using Roadhaul.Scenes.Models;
using static Roadhaul.Scenes.TrainingGroundProps;
using static Roadhaul.Scenes.TrainingGroundUi;

namespace Roadhaul.Scenes;

/// <summary>
/// The learner's truck: body, the course handler, the end-pose glide (off until the win), and its
/// sensors: a finish sensor at each bumper (the one at the trailing end is switched off by the
/// course's parity) and a direction sensor at the end that must not go into the bay first.
/// </summary>
internal static class TrainingTruck
{
    /// <summary>Front bumper to tail, metres (the kit's tractor unit).</summary>
    public const float Length = 6.8f;
    public const float Width = 2.5f;
    public const float FrontEnd = -3.45f;
    public const float BackEnd = 3.38f;

    /// <summary>Drag that holds the truck still until the seat belt is on.</summary>
    public const float HeldDrag = 15f;

    /// <summary>A training ground is no place for speed.</summary>
    public const float TopSpeedKmh = 45f;

    public static Player_Mode2 Build(SceneBuilder scene, GameManager2 manager, List<SceneObject> endPoses, SceneObject canvas, TrainingCourse chosen)
    {
        var truck = scene.Root("Truck", "Player");
        truck.Transform.LocalPosition = chosen.Start.Position;
        truck.Transform.LocalRotation = chosen.Start.Rotation;
        truck.Add(new Rigidbody
        {
            Mass = TruckPrefab.TruckMass,
            CenterOfMass = new Vector3(0, 1.05f, -0.1f),
            AngularDrag = 0.3f,
            Friction = 0.4f,
            Drag = HeldDrag,
            KeepAwake = true,
        });
        Solid(truck, "CabShape", new Vector3(0, 2.25f, -2.1f), new Vector3(2.5f, 2.5f, 2.4f));
        Solid(truck, "ChassisShape", new Vector3(0, 1.0f, 1.0f), new Vector3(2.3f, 0.55f, 4.7f));
        TruckModel.Build(truck, Rgba.Hex(0xd7263d), "Model");
        LearnerPlates(truck);
        truck.Add(new TruckController { MaxSpeedKmh = TopSpeedKmh, MaxReverseKmh = 12f });
        truck.Add(new TruckInput());

        var handler = truck.Add(new Player_Mode2 { Manager = manager, newMaterial = Rgba.Hex(0xffc531), oldMaterial = Rgba.Hex(0xd7263d) });
        truck.Add(new Mover { target = endPoses, speed = 60, moveSpeed = 2f, Enabled = false });

        handler.frontcube = Sensor<finish>(truck, "FrontFinishSensor", FrontEnd - 0.1f);
        handler.backcube = Sensor<finish>(truck, "BackFinishSensor", BackEnd + 0.1f);

        var wrong = Panel(canvas, "Messagewrong", UiRect.At(new Vector2(0.5f, 0), 0, 150, 560, 70), LevelStyle.Danger.WithAlpha(230), active: false);
        Text(wrong, "Text", "WRONG WAY!", UiRect.Fill, 36, bold: true);
        var hint = chosen.Reverse ? "Nose first! Pull out and reverse in" : "Tail first! Back out and drive in";
        var forward = Panel(canvas, "Messageforward", UiRect.At(new Vector2(0.5f, 0), 0, 150, 620, 70), LevelStyle.Accent.WithAlpha(235), active: false);
        Text(forward, "Text", hint, UiRect.Fill, 30, Rgba.Hex(0x1d3557), bold: true);

        // Reverse courses: the direction sensor rides at the front, and the reversing lamps are lit.
        var backreverse = truck.CreateChild("ReverseKit");
        backreverse.SetActive(false);
        DirectionSensor(backreverse, FrontEnd - 0.1f, wrong, forward);
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            Mesh(backreverse, "ReversingLamp", MeshShape.Box, new Vector3(x, 0.95f, BackEnd), new Vector3(0.26f, 0.16f, 0.05f), Rgba.Hex(0xfffbe6));
        }
        handler.backreverse = backreverse;

        // Forward courses: the direction sensor rides at the back.
        var forwardKit = truck.CreateChild("ForwardKit");
        forwardKit.SetActive(false);
        DirectionSensor(forwardKit, BackEnd + 0.1f, wrong, forward);
        handler.Forwardreverse = forwardKit;
        return handler;
    }

    /// <summary>Turns the truck's engine over with the key; the kit's controller does the rest.</summary>
    public static void StartEngine(Player_Mode2 truck) => truck.Owner.Get<TruckController>()?.StartEngine();

    /// <summary>The on-screen driving controls, shown from the seat belt until the win.</summary>
    public static SceneObject BuildControls(SceneObject canvas)
    {
        var controls = canvas.CreateChild("Game_controller");
        controls.Add(new DrivingControls());
        return controls;
    }

    private static void Solid(SceneObject truck, string name, Vector3 centre, Vector3 size)
    {
        var part = truck.CreateChild(name);
        part.Transform.LocalPosition = centre;
        part.Add(new BoxCollider { Size = size });
    }

    /// <summary>Red-on-white "L" plates front and back: this truck belongs to the school.</summary>
    private static void LearnerPlates(SceneObject truck)
    {
        foreach (var (z, face) in new[] { (FrontEnd - 0.02f, -1f), (BackEnd + 0.02f, 1f) })
        {
            var plate = truck.CreateChild("LPlate");
            plate.Transform.LocalPosition = new Vector3(0, face < 0 ? 1.62f : 1.25f, z);
            Mesh(plate, "Plate", MeshShape.Box, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.03f), Rgba.White);
            // Drawn the right way round for whoever looks at that end: the front plate is seen with +X to the left.
            Mesh(plate, "Upright", MeshShape.Box, new Vector3(-0.08f * face, 0.02f, face * 0.015f), new Vector3(0.09f, 0.34f, 0.02f), Rgba.Hex(0xd62828));
            Mesh(plate, "Foot", MeshShape.Box, new Vector3(0.03f * face, -0.11f, face * 0.015f), new Vector3(0.3f, 0.09f, 0.02f), Rgba.Hex(0xd62828));
        }
    }

    private static SceneObject Sensor<T>(SceneObject truck, string name, float z) where T : Behaviour, new()
    {
        var sensor = truck.CreateChild(name);
        sensor.Transform.LocalPosition = new Vector3(0, 1.2f, z);
        sensor.Add(new TriggerZone { Size = new Vector3(Width - 0.5f, 1.2f, 0.3f) });
        sensor.Add<T>();
        return sensor;
    }

    private static void DirectionSensor(SceneObject kit, float z, SceneObject wrong, SceneObject forward)
    {
        var sensor = kit.CreateChild("DirectionSensor");
        sensor.Transform.LocalPosition = new Vector3(0, 1.2f, z);
        sensor.Add(new TriggerZone { Size = new Vector3(Width - 0.5f, 1.2f, 0.3f) });
        sensor.Add(new reverse { Messagewrong = wrong, Messageforward = forward });
    }
}
