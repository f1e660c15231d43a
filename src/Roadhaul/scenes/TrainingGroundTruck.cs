using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Mode2;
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
    public const float Length = 8.4f;
    public const float Width = 2.6f;

    /// <summary>Drag that holds the truck still until the seat belt is on.</summary>
    public const float HeldDrag = 15f;

    public static Player_Mode2 Build(SceneBuilder scene, GameManager2 manager, List<SceneObject> endPoses, SceneObject canvas, TrainingCourse chosen)
    {
        var truck = scene.Root("Truck", "Player");
        truck.Transform.LocalPosition = chosen.Start.Position;
        truck.Transform.LocalRotation = chosen.Start.Rotation;
        truck.Add(new BoxCollider { Size = new Vector3(Width, 2.8f, Length), Center = new Vector3(0, 1.7f, 0) });
        truck.Add(new Rigidbody { Mass = 9000, Drag = HeldDrag, KeepAwake = true, ContinuousCollision = true });
        Model(truck);

        var handler = truck.Add(new Player_Mode2 { Manager = manager, newMaterial = Rgba.Hex(0xffc531), oldMaterial = Rgba.Hex(0xd7263d) });
        truck.Add(new Mover { target = endPoses, speed = 70, moveSpeed = 2.5f, Enabled = false });

        var front = -Length / 2 - 0.05f;
        var back = Length / 2 + 0.05f;
        handler.frontcube = Sensor<finish>(truck, "FrontFinishSensor", front);
        handler.backcube = Sensor<finish>(truck, "BackFinishSensor", back);

        var wrong = Panel(canvas, "Messagewrong", UiRect.At(new Vector2(0.5f, 0), 0, 150, 560, 70), Stop.WithAlpha(230), active: false);
        Text(wrong, "Text", "WRONG WAY!", UiRect.Fill, 36, bold: true);
        var hint = chosen.Reverse ? "Nose first! Pull out and reverse in" : "Tail first! Back out and drive in";
        var forward = Panel(canvas, "Messageforward", UiRect.At(new Vector2(0.5f, 0), 0, 150, 620, 70), Accent.WithAlpha(235), active: false);
        Text(forward, "Text", hint, UiRect.Fill, 30, Rgba.Hex(0x1d3557), bold: true);

        // Reverse courses: the direction sensor rides at the front, and the reversing lamps are lit.
        var backreverse = truck.CreateChild("ReverseKit");
        backreverse.SetActive(false);
        DirectionSensor(backreverse, front, wrong, forward);
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            Mesh(backreverse, "ReversingLamp", MeshShape.Box, new Vector3(x, 1.05f, back - 0.02f), new Vector3(0.36f, 0.2f, 0.06f), Rgba.Hex(0xfffbe6));
        }
        handler.backreverse = backreverse;

        // Forward courses: the direction sensor rides at the back.
        var forwardKit = truck.CreateChild("ForwardKit");
        forwardKit.SetActive(false);
        DirectionSensor(forwardKit, back, wrong, forward);
        handler.Forwardreverse = forwardKit;
        return handler;
    }

    /// <summary>Turns the truck's engine over with the key; the kit's controller does the rest.</summary>
    public static void StartEngine(Player_Mode2 truck)
    {
        _ = truck;
    }

    /// <summary>The on-screen driving controls, shown from the seat belt until the win.</summary>
    public static SceneObject BuildControls(SceneObject canvas)
    {
        var controls = canvas.CreateChild("Game_controller");
        controls.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        Text(controls, "Keys", "W / S drive   A / D steer   Space brake", UiRect.At(new Vector2(0.5f, 1), 0, -24, 700, 36), 22);
        return controls;
    }

    private static SceneObject Sensor<T>(SceneObject truck, string name, float z) where T : Behaviour, new()
    {
        var sensor = truck.CreateChild(name);
        sensor.Transform.LocalPosition = new Vector3(0, 1.2f, z);
        sensor.Add(new TriggerZone { Size = new Vector3(Width - 0.4f, 1.2f, 0.3f) });
        sensor.Add<T>();
        return sensor;
    }

    private static void DirectionSensor(SceneObject kit, float z, SceneObject wrong, SceneObject forward)
    {
        var sensor = kit.CreateChild("DirectionSensor");
        sensor.Transform.LocalPosition = new Vector3(0, 1.2f, z);
        sensor.Add(new TriggerZone { Size = new Vector3(Width - 0.4f, 1.2f, 0.3f) });
        sensor.Add(new reverse { Messagewrong = wrong, Messageforward = forward });
    }

    /// <summary>A red-cabbed rigid truck with a white box body, nose towards -Z.</summary>
    private static void Model(SceneObject truck)
    {
        var model = truck.CreateChild("Model");
        var red = Rgba.Hex(0xd7263d);
        var dark = Rgba.Hex(0x24272d);
        var glass = Rgba.Hex(0x9cc8e8);
        Mesh(model, "Chassis", MeshShape.Box, new Vector3(0, 0.82f, 0), new Vector3(Width - 0.3f, 0.35f, Length - 0.2f), dark);
        Mesh(model, "Cab", MeshShape.Box, new Vector3(0, 1.95f, -Length / 2 + 1.2f), new Vector3(Width, 2.1f, 2.3f), red, shadow: true);
        Mesh(model, "CabRoof", MeshShape.Box, new Vector3(0, 3.1f, -Length / 2 + 1.4f), new Vector3(Width - 0.3f, 0.25f, 1.8f), red.Scale(0.85f));
        Mesh(model, "Windscreen", MeshShape.Box, new Vector3(0, 2.35f, -Length / 2 + 0.04f), new Vector3(Width - 0.3f, 0.85f, 0.05f), glass);
        Mesh(model, "SideWindowL", MeshShape.Box, new Vector3(-Width / 2 - 0.01f, 2.35f, -Length / 2 + 1f), new Vector3(0.04f, 0.7f, 1f), glass);
        Mesh(model, "SideWindowR", MeshShape.Box, new Vector3(Width / 2 + 0.01f, 2.35f, -Length / 2 + 1f), new Vector3(0.04f, 0.7f, 1f), glass);
        Mesh(model, "Grille", MeshShape.Box, new Vector3(0, 1.35f, -Length / 2 - 0.01f), new Vector3(Width - 0.6f, 0.6f, 0.05f), dark);
        Mesh(model, "Bumper", MeshShape.Box, new Vector3(0, 0.8f, -Length / 2 - 0.05f), new Vector3(Width, 0.3f, 0.15f), Rgba.Hex(0xc9ccd1));
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Mesh(model, "Headlamp", MeshShape.Box, new Vector3(x, 1.1f, -Length / 2 - 0.03f), new Vector3(0.4f, 0.22f, 0.05f), Rgba.Hex(0xfff6c8));
            Mesh(model, "TailLamp", MeshShape.Box, new Vector3(x, 1.3f, Length / 2 + 0.03f), new Vector3(0.36f, 0.2f, 0.05f), Rgba.Hex(0xc1121f));
        }
        Mesh(model, "Body", MeshShape.Box, new Vector3(0, 2.25f, 1.2f), new Vector3(Width, 2.7f, Length - 2.6f), Rgba.Hex(0xf5f3ee), shadow: true);
        Mesh(model, "Stripe", MeshShape.Box, new Vector3(0, 1.6f, 1.2f), new Vector3(Width + 0.02f, 0.3f, Length - 2.7f), red);
        Mesh(model, "L", MeshShape.Box, new Vector3(0, 2.6f, -Length / 2 + 2.45f), new Vector3(0.9f, 0.9f, 0.05f), Rgba.Hex(0x2f80ed), minQuality: 1);
        foreach (var z in new[] { -Length / 2 + 1.3f, Length / 2 - 1.8f, Length / 2 - 0.7f })
        {
            foreach (var x in new[] { -Width / 2 + 0.25f, Width / 2 - 0.25f })
            {
                Mesh(model, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.52f, z), new Vector3(1.04f, 0.45f, 1.04f), Rgba.Hex(0x1b1b1b),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                Mesh(model, "Hub", MeshShape.Cylinder, new Vector3(x * 1.02f, 0.52f, z), new Vector3(0.45f, 0.47f, 0.45f), Rgba.Hex(0xc9ccd1),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), minQuality: 1);
            }
        }
    }
}
