/*
 * Assembles the proving ground in one pass of Build: scenery, truck and trailer, hitch zone,
 * traffic, the driver with the dog, cameras, the on-screen display and the navigation grid.
 * Positions of the drivable parts come from ProvingGround, which reads them from the level file,
 * while the trees and buildings outside the loop are placed by numbers here. Order matters,
 * because later steps take objects made earlier: the trailer needs the truck's body, the zone
 * looks up markers by name, and ProvingControls is handed the cameras, controls and texts. After
 * that, ProvingHitch runs the coupling and ProvingControls handles keys and figures each frame.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Props;
using Roadhaul.Scenes.Models;
using Roadhaul.State;
using static Roadhaul.Scenes.Models.ModelKit;

namespace Roadhaul.Scenes;

/// <summary>
/// The proving ground: a place to drive the truck by hand and to measure it. The loop, the ramp,
/// kerbs, cones and walls; a trailer to hitch by driving through its zone; traffic on the loop; the
/// driver on foot with the dog. C cycles the cameras, V the on-screen control scheme, F gets out of
/// the truck and back in, R puts the truck back at the start.
/// </summary>
public static class ProvingScene
{
    public const string TruckName = "Truck";
    public const string TrailerName = "Trailer";

    /// <summary>
    /// ProvingControls starts with IsWalking false and does not call SetWalking when the scene
    /// opens, so Build must set up the driving state itself: the walker's ReadsInput is false, and
    /// the walk camera and look joystick are switched off. A new object that belongs to walking
    /// needs the same treatment here and a line in SetWalking.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);
        LevelJson.Report(scene.Game, ProvingGround.File.TakeProblem());

        var sun = scene.Root("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.4f, -1f, -0.55f), Vector3.UnitY);
        sun.Add(new Light { Intensity = 1f });

        var world = scene.Root("ProvingGround");
        ProvingProps.Ground(world);
        ProvingProps.Loop(world);
        ProvingProps.Infield(world);
        Surroundings(world);

        // The truck, and the trailer waiting beside the hitch zone.
        var truck = TruckPrefab.CreateTruck(TruckName, "Player");
        truck.Transform.SetPositionAndRotation(ProvingGround.TruckStart.Position, ProvingGround.TruckStart.Rotation);
        var truckBody = truck.Get<Rigidbody>()!;
        // ProvingHitch raises the drag to 8 to hold the truck while coupling, then puts back 0.01.
        // Change both places together, or the truck will roll differently after hitching.
        truckBody.Drag = 0.01f;
        // Half extents, so the box is 2.6 m wide, 3.6 m high and 7 m long. Its centre is lifted by
        // half the height, 1.8, so the bottom lies at the truck's origin.
        truck.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 1.8f, 3.5f), Center = new Vector3(0, 1.8f, -0.1f) });
        // SetWalking checks this component's status: while it is Driving, getting out leaves the
        // truck's input and handbrake alone.
        truck.Add(new Autopilot());
        scene.AddRoot(truck);

        var trailer = TruckPrefab.CreateTrailer(truckBody, TrailerName, Tags.Trailer);
        // This pose is worked out from TruckHitch, so the trailer already waits where ProvingHitch
        // will place it; on hitching it is the truck that has to jump into line.
        var trailerPose = ProvingGround.TrailerHitch;
        trailer.Transform.SetPositionAndRotation(trailerPose.Position, trailerPose.Rotation);
        // Kinematic keeps the waiting trailer from being pushed or pulled by forces. ProvingHitch
        // makes it Dynamic once both bodies are on their markers.
        trailer.Get<Rigidbody>()!.Type = BodyType.Kinematic;
        trailer.Add(new TrafficObstacle { HalfExtents = new Vector3(1.3f, 2f, 5.6f), Center = new Vector3(0, 2f, 0.2f) });
        scene.AddRoot(trailer);

        var markers = scene.Root("Markers");
        Marker(markers, "TruckHitchMarker", ProvingGround.TruckHitch);
        Marker(markers, "TrailerHitchMarker", ProvingGround.TrailerHitch);
        Marker(markers, "EndMarker", ProvingGround.EndBay);
        Marker(markers, "ReverseMarker", ProvingGround.ReverseBay);

        var zone = scene.Root("HitchZone", "Trailer");
        zone.Transform.Position = ProvingGround.HitchZoneCenter;
        zone.Add(new TriggerZone { Size = ProvingGround.HitchZoneSize });
        var volume = zone.CreateChild("Volume");
        // Same size as the trigger, so the visible box shows just where the truck has to enter.
        volume.Transform.LocalScale = ProvingGround.HitchZoneSize;
        volume.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Rgba.Hex(0xffffff, 60) });
        var icon = zone.CreateChild("Icon");
        icon.Transform.LocalPosition = new Vector3(0, 3f, 0);
        icon.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        icon.Add(new MeshRenderer { Shape = MeshShape.Sphere, Color = Rgba.White });
        icon.Add(new Spinner());
        // Both marker names must match those given above, as Hitch uses the results without a null
        // check. Coupled runs after placing and before the 0.6 second hold ends. Its new torque
        // and speed limit then stay, since ResetTruck changes only pose and velocities.
        zone.Add(new ProvingHitch
        {
            Truck = truck,
            Trailer = trailer,
            TruckMarker = markers.Find("TruckHitchMarker"),
            TrailerMarker = markers.Find("TrailerHitchMarker"),
            Coupled = static (t, _) =>
            {
                if (t.Get<TruckController>() is { } controller)
                {
                    controller.EngineTorque = 350;
                    controller.MaxSpeedKmh = 80;
                }
            },
        });

        var traffic = ProvingProps.Traffic(world, 7);
        traffic.Player = truck;

        // The driver on foot, with the dog at heel, in the yard by the office.
        var walker = scene.Root("Driver", "Walker");
        walker.Transform.SetPositionAndRotation(ProvingGround.WalkerStart, Transform.LookRotation(Vector3.UnitX, Vector3.UnitY));
        JointedFigure.Rig(walker, PersonModel.Build(walker, variant: 1, name: "Geometry"));
        var character = walker.Add(new WalkingCharacter { ReadsInput = false });

        var dog = scene.Root("Dog", "Dog");
        // Behind and to the left of the driver, who faces east. The gap is √(1.5² + 1.2²) ≈ 1.9 m,
        // more than the agent's stopping distance of 1.2 m.
        dog.Transform.Position = ProvingGround.WalkerStart + new Vector3(-1.5f, 0, -1.2f);
        JointedFigure.Rig(dog, DogModel.Build(dog, name: "Geometry"), fourLegged: true);
        var agent = dog.Add(new NavAgent { Speed = 2, StoppingDistance = 1.2f, Acceleration = 10, AngularSpeed = 540 });
        var dogAnimation = dog.Add(new AnimationController());
        dog.Add(new DogFollow { ai = agent, player = walker, aianimation = dogAnimation });

        // Cameras: the truck's rig, and the walker's orbit camera (off until the driver gets out).
        var rig = scene.Root("Vehicle_Camera");
        var cameraRig = rig.Add(new CameraRig { Target = truck });
        var drivingCamera = rig.CreateChild("DrivingCamera");
        drivingCamera.Add(new Camera { FarClip = 450 });
        drivingCamera.Add(new AudioListener());

        var walkCam = scene.Root("WalkCamera");
        walkCam.Add(new Camera { FarClip = 300, Depth = 1 });
        var orbit = walkCam.Add(new ThirdPersonCamera { Target = walker, Yaw = 90 });
        character.ViewCamera = walkCam;
        walkCam.SetActive(false);

        // On-screen: the driving controls, the look joystick and a line of help.
        var canvas = SceneKit.Canvas(scene);
        // The controls get their own child of the canvas because SetWalking switches off their
        // owner; the Hud beside it stays on in both states.
        var controls = canvas.CreateChild("Game_controller").Add(new DrivingControls());
        var look = LookJoystick.Create(canvas, "ThirdPersonLook");
        orbit.Joystick = look;
        look.Owner.SetActive(false);
        var hud = canvas.CreateChild("Hud");
        hud.Add(new UiPanel { Rect = UiRect.At(Vector2.Zero, 16, 16, 560, 92), Color = Rgba.Hex(0x000000, 110), CornerRadius = 10, BlocksInput = false });
        // Right-aligned to end at 134, just before the unit at 140, so longer figures grow to the
        // left. UpdateHud caps the figure at 199.
        var speed = SceneKit.Text(hud, "Speed", "0", UiRect.At(Vector2.Zero, 14, 8, 120, 48), 40, Palette.Safety);
        speed.Align = TextAlign.Right;
        SceneKit.Text(hud, "Unit", "km/h", UiRect.At(Vector2.Zero, 140, 22, 80, 30), 22).Align = TextAlign.Left;
        // Empty only until the first frame: UpdateHud's remembered mode and car count start at -1,
        // so its first comparison fails and the line is written.
        var status = SceneKit.Text(hud, "Status", "", UiRect.At(Vector2.Zero, 230, 10, 320, 44), 20);
        status.Align = TextAlign.Left;
        SceneKit.Text(hud, "Keys", "C camera   V controls   F walk / drive   R reset", UiRect.At(Vector2.Zero, 14, 58, 540, 28), 18, Rgba.Hex(0xd8e2ec)).Align = TextAlign.Left;

        scene.Root("Proving").Add(new ProvingControls
        {
            Truck = truck.Get<TruckController>(),
            Rig = cameraRig,
            Walker = character,
            WalkCamera = walkCam,
            DrivingCamera = rig,
            Controls = controls,
            LookStick = look,
            SpeedText = speed,
            StatusText = status,
            Traffic = traffic,
        });
        // Min and Max are x and z in metres. The grid spans 220 × 150 m, which is 440 × 300 cells
        // of 0.5 m, and reaches 20 m beyond a 180 × 110 m loop on each side. Widen it if the level
        // grows.
        NavigationSystem.Of(scene.Game).Configure(new NavGridSettings
        {
            Min = new Vector2(-110, -75),
            Max = new Vector2(110, 75),
            CellSize = 0.5f,
            AgentRadius = 0.35f,
        });
    }

    /// <summary>
    /// Makes an object that carries only a pose. ProvingHitch reads the two hitch poses back from
    /// such objects.
    /// </summary>
    private static void Marker(SceneObject parent, string name, Pose pose)
    {
        var marker = parent.CreateChild(name);
        marker.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>Trees and a few buildings outside the loop, so that speed shows.</summary>
    private static void Surroundings(SceneObject world)
    {
        var outside = Group(world, "Surroundings", Vector3.Zero);
        // The fixed seed gives the same trees on each run. Each tree draws twice, radius then
        // size, so an extra draw would shift the trees after it.
        var random = new Random(5);
        for (var i = 0; i < 46; i++)
        {
            var angle = i / 46f * MathF.PI * 2;
            // From 1.18 up to just under 1.3, which puts the ring about 132 to 146 m out along x
            // and 87 to 96 m along z.
            var radius = 1.18f + 0.12f * (float)random.NextDouble();
            var at = new Vector3(MathF.Cos(angle) * 112 * radius, 0, MathF.Sin(angle) * 74 * radius);
            TreeModel.Build(Group(outside, "Tree", at), i % 3, 5 + 3 * (float)random.NextDouble());
        }
        var placements = new (Vector3 At, float Yaw, int Floors)[]
        {
            (new Vector3(-120, 0, -95), 20, 3), (new Vector3(-40, 0, -100), 0, 2), (new Vector3(60, 0, -98), -10, 4),
            (new Vector3(135, 0, 10), 90, 2), (new Vector3(-140, 0, 30), -80, 3),
        };
        for (var i = 0; i < placements.Length; i++)
        {
            var (at, yaw, floors) = placements[i];
            BuildingModel.Build(Group(outside, "Building", at), 14, 10, floors, variant: i).Place(Vector3.Zero, 0);
            // The last child is the group just made for this building, so add nothing else to it
            // between these two lines.
            outside.Children[^1].Transform.LocalRotation = Yaw(yaw);
        }
    }

    /// <summary>Turns the floating icon of a zone.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaled by the frame time to turn 1.5 radians a second at any frame rate, a full turn in
        /// about 4.2 seconds.
        /// </summary>
        protected override void OnFrame() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Game.Clock.DeltaTime * 1.5f);
    }
}
