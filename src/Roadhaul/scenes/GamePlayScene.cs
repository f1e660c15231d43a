using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Driving;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Hud;
using Roadhaul.Props;
using Roadhaul.Runs;
using Roadhaul.Scenes.Models;
using Roadhaul.State;
using Roadhaul.Story;
using static Roadhaul.Scenes.Models.ModelKit;
using static Roadhaul.Scenes.StoryRoutes;

namespace Roadhaul.Scenes;

/// <summary>
/// The story scene, "GamePlay": the shared valley, the five level roots, the truck with its handler,
/// the cameras, the sounds and the screen, all bound to the one <see cref="GameManager"/>. The manager
/// switches on the level the menu chose; everything else stays as built.
/// </summary>
public static class GamePlayScene
{
    public const int HeldDepth = 2;

    public static void Build(SceneBuilder scene)
    {
        SceneKit.EnsureAds(scene);
        LevelJson.Report(scene.Game, StoryRoutes.File.TakeProblem());
        LevelJson.Report(scene.Game, ValleyMap.File.TakeProblem());
        var level = Math.Clamp(GlobalState.Of(scene.Game).levels, 1, 5);
        var m = new GameManager();
        World(scene, m);
        var (truck, player) = PlayerTruck(scene, m);
        var truckBody = truck.Get<Rigidbody>()!;
        Tanker(scene, m, truck, truckBody);
        Cameras(scene, m, truck);
        var cutscenes = scene.Root("Cutscenes");
        Audio(scene, m);
        var screen = Screen(scene, m, truck, player, level);
        Traffic(scene, m, truck);
        Levels(scene, m, level, player, cutscenes, truck, truckBody, screen);
        Markers(scene, m, player, level);
        TerminalBlock(scene, m);
        m.Flowers = scene.Root("Flowers");
        m.ModelTrees = scene.Root("ModelTrees");

        scene.Root("GameManager").Add(m);
    }

    /// <summary>What the story's screen is built of, for the steps that hang things on it.</summary>
    private readonly record struct StoryScreen(SceneObject Canvas, SceneObject OnFoot, DrivingHud Hud, LookJoystick Look);

    /// <summary>The sun, the valley, and a high view over it under every other camera, so the screen is never empty.</summary>
    private static void World(SceneBuilder scene, GameManager m)
    {
        var sun = scene.Root("Sun");
        sun.Transform.LocalRotation = Transform.LookRotation(new Vector3(-0.35f, -1f, -0.45f), Vector3.UnitY);
        m.Envlight = sun.Add(new Light { Intensity = 1.05f, Color = Rgba.Hex(0xfff3dc) });

        ValleyMap.Build(scene.Root("Valley"));

        var overview = scene.Root("Overview");
        overview.Transform.LocalPosition = new Vector3(0, 420, 620);
        overview.Transform.LocalRotation = Transform.LookRotation(new Vector3(0, -420, -620), Vector3.UnitY);
        overview.Add(new Camera { Depth = -10, FarClip = 2000, Background = StoryWorldLook.Sky });
    }

    /// <summary>The truck and what rides in it.</summary>
    private static (SceneObject Truck, Player Player) PlayerTruck(SceneBuilder scene, GameManager m)
    {
        var truck = StoryActors.Truck(scene.Root("Vehicles"), Level1Start);
        var player = truck.Add(new Player { game = m });
        var coin = truck.CreateChild("CoinSound").Add(new AudioSource { Clip = Sounds.Coin });
        truck.Add(new CheckPointManagerTry { coinsound = coin, Game = m });
        m.TruckAL = truck.Add(new AudioListener { Enabled = false });
        m.Players = [truck];
        Cab(truck, m);
        return (truck, player);
    }

    /// <summary>The tanker of the depot and the fuel run.</summary>
    private static void Tanker(SceneBuilder scene, GameManager m, SceneObject truck, Rigidbody truckBody)
    {
        var tanker = StoryActors.Trailer(scene.Root("Tanker"), "Oil_Tanker", Pose.Facing(new Vector3(-470, 0, 460), North), truckBody, tanker: true);
        tanker.Add(new StoryTowbar { Truck = truck.Get<TruckController>() });
        tanker.SetActive(false);
        m.Oil_Tanker = tanker;
    }

    /// <summary>The follow rig, the in-cab rig for the seat belt, the cutscene camera.</summary>
    private static void Cameras(SceneBuilder scene, GameManager m, SceneObject truck)
    {
        var rig = scene.Root("Vehicle_Camera");
        rig.Add(new CameraRig());
        var rigCamera = rig.CreateChild("DrivingCamera");
        m.mycam = rigCamera.Add(new Camera { Depth = HeldDepth, FarClip = 280, NearClip = 3, Background = StoryWorldLook.Sky });
        rig.SetActive(false);
        m.Vehicle_Camera = rig;
        // While the belt goes on: a view in through the driver's door.
        // Far enough out that the whole cab side is in frame, not just a slab of the door.
        var beltCamera = Group(truck, "Vehicle_Camera_copy", new Vector3(-5.8f, 3.4f, 0.4f));
        beltCamera.Transform.LocalRotation = Transform.LookRotation(new Vector3(4.9f, -1.0f, -2.7f), Vector3.UnitY);
        beltCamera.Add(new Camera { Depth = HeldDepth + 1, FarClip = 200, NearClip = 0.2f, FieldOfView = 50, Background = StoryWorldLook.Sky });
        beltCamera.SetActive(false);
        m.Vehicle_Camera_copy = beltCamera;
        var main = scene.Root("Main_camera");
        main.Add(new Camera { Depth = 5, FarClip = 400, FieldOfView = 55, Background = StoryWorldLook.Sky });
        main.Add<AudioListener>();
        main.SetActive(false);
        m.Main_camera = main;
    }

    private static void Audio(SceneBuilder scene, GameManager m)
    {
        m.BG_Music = scene.Root("BG_Music").Add(new AudioSource { Clip = Sounds.Music, Loop = true, Volume = 0.5f, PlayWhenActive = true });
        m.UI_Sound = scene.Root("UI_Sound").Add(new AudioSource { Clip = Sounds.Fanfare, PlayWhenActive = true });
    }

    /// <summary>The screen: on foot, the driving HUD and panels, the ghost, recovery and the fail-area hint.</summary>
    private static StoryScreen Screen(SceneBuilder scene, GameManager m, SceneObject truck, Player player, int level)
    {
        var canvas = SceneKit.Canvas(scene);
        // The screen on foot first, so that the panels draw over it and cover it.
        var onFoot = MenuUi.Group(canvas, "OnFoot");
        player.chk = StoryUi.Build(canvas, m, level, out var hud);
        RunGhost.Build(scene.Root("Ghost"), canvas.Get<RunClock>()!);
        var spot = truck.Add(new StoryRecoverySpot { game = m });
        var recoverButton = StoryUi.RecoverButton(m.Game_controller);
        var recovery = truck.Add(new TruckRecovery { Controls = m.Game_controller.Get<DrivingControls>(), Button = recoverButton, Spot = spot.Spot });
        recoverButton.OnClick(recovery.Recover);
        truck.Add(new FailAreaHint { game = m, Hint = canvas.Find("FailAreaHint")! });
        var look = LookJoystick.Create(onFoot, "ThirdPersonLook");
        look.Owner.SetActive(false);
        m.ThirdPersonLook = look.Owner;
        return new StoryScreen(canvas, onFoot, hud, look);
    }

    /// <summary>Traffic: a loop on the highway and one round the city blocks.</summary>
    private static void Traffic(SceneBuilder scene, GameManager m, SceneObject truck)
    {
        var traffic = scene.Root("Traffic_Manager");
        Lane(traffic, "HighwayLoop", 90,
            [new(HighwayX + 3.5f, 0, 340), new(HighwayX + 3.5f, 0, -740), new(HighwayX - 3.5f, 0, -760), new(HighwayX - 3.5f, 0, 360)]);
        Lane(traffic, "CityLoop", 40, [new(497, 0, 420), new(497, 0, 650), new(440, 0, 650), new(440, 0, 420)]);
        traffic.Add(new TrafficSpawner
        {
            VehicleCount = 3,
            Seed = 5,
            Player = truck,
            CarFactory = static (_, index) =>
            {
                var car = new SceneObject($"Car {index}", "Traffic");
                CarModel.Build(car, variant: index);
                car.Add(new TrafficCar { Length = 4.2f, Width = 1.8f });
                return car;
            },
        });
        m.Traffic_Manager = [traffic];
    }

    /// <summary>The level roots and their content, level 1's walk and the dump truck.</summary>
    private static void Levels(SceneBuilder scene, GameManager m, int level, Player player, SceneObject cutscenes, SceneObject truck,
        Rigidbody truckBody, StoryScreen screen)
    {
        var levelsRoot = scene.Root("Levels");
        var levels = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            levels[i] = Group(levelsRoot, $"Level{i + 1}", Vector3.Zero);
            levels[i].SetActive(false);
        }
        m.Levels = levels;
        var level1 = new Dictionary<string, SceneObject>();
        var content = new StoryLevels(m, player, cutscenes, truckBody);
        content.Build(levels, level1);
        Walking(levels[0], m, truck, screen.Canvas, screen.OnFoot, screen.Look, level1);
        HudRoutes.AttachStory(screen.Hud, level, levels[level - 1], truck.Get<TruckController>()!);
        var (dump, dumpParts) = StoryActors.DumpTruck(levels[0], Level1TippingBay, Level1DumpPit + new Vector3(6, 0, 0), 7);
        dump.Add(new Dume_player { dume_plr = dumpParts, game = m });
        m.dump_ply = dump;
    }

    private static void Markers(SceneBuilder scene, GameManager m, Player player, int level)
    {
        var markers = scene.Root("Markers");
        m.strt_position = new SceneObject[StartSlot.Count];
        m.strt_position[StartSlot.Level1] = StoryProps.Marker(markers, "Start1", Level1Start);
        m.strt_position[StartSlot.Level2] = StoryProps.Marker(markers, "Start2", Level2Start);
        m.strt_position[StartSlot.Level3] = StoryProps.Marker(markers, "Start3", Level3Start);
        m.strt_position[StartSlot.Level4] = StoryProps.Marker(markers, "Start4", Level4Start);
        m.strt_position[StartSlot.Level5Spawn] = StoryProps.Marker(markers, "Start5Spawn", Level5Spawn);
        m.strt_position[StartSlot.Level3Hitch] = StoryProps.Marker(markers, "Hitch3", Level3Hitch);
        m.strt_position[StartSlot.Level4Hitch] = StoryProps.Marker(markers, "Hitch4", Level4Hitch);
        m.strt_position[StartSlot.Level5Start] = StoryProps.Marker(markers, "Start5", Level5Start);
        m.strt_position[StartSlot.Level5Hitch] = StoryProps.Marker(markers, "Hitch5", Level5Hitch);
        m.Tanker_position = new SceneObject[TankerSlot.Count];
        m.Tanker_position[TankerSlot.Level2Start] = StoryProps.Marker(markers, "TankerStart2", TrailerBehind(Level2Start));
        m.Tanker_position[TankerSlot.Level2Station] = StoryProps.Marker(markers, "TankerEnd2", TrailerBehind(Level2Station));
        m.Tanker_position[TankerSlot.Level3Trailer] = StoryProps.Marker(markers, "Trailer3", TrailerBehind(Level3Hitch));
        m.Tanker_position[TankerSlot.Level4Trailer] = StoryProps.Marker(markers, "Trailer4", TrailerBehind(Level4Hitch));
        m.Tanker_position[TankerSlot.Level5Trailer] = StoryProps.Marker(markers, "Trailer5", TrailerBehind(Level5Hitch));
        m.Truck_posEnding = [StoryProps.Marker(markers, "TruckEnd2", Level2Station)];
        // One marker for the stops of levels 1, 3 and 4; it stands where this level's stop is.
        player.position_last = StoryProps.Marker(markers, "position_last", level switch
        {
            3 => Level3Silo,
            4 => Level4LayBy,
            _ => Level1TippingBay,
        });
        player.position_last1 = [StoryProps.Marker(markers, "Generator2", Level2Generator)];
        player.position_last_TANKER = [StoryProps.Marker(markers, "GeneratorTanker2", TrailerBehind(Level2Generator))];
    }

    /// <summary>The terminal's road block, taken away for the fuel run.</summary>
    private static void TerminalBlock(SceneBuilder scene, GameManager m)
    {
        var block = scene.Root("TerminalClosed");
        for (var i = 0; i < 3; i++)
        {
            Box(block, "Block", i % 2 == 0 ? StoryProps.FailRed : Palette.White, new Vector3(-512, 0.5f, -563 + i * 3), new Vector3(0.6f, 1, 2.8f));
        }
        m.Off_object_lvl = [block];
    }

    /// <summary>The cab's passengers and fittings: driver, dog, mirrors, door, hood camera.</summary>
    private static void Cab(SceneObject truck, GameManager m)
    {
        var driver = StoryActors.Person(truck, "Driver", new Vector3(-0.55f, 1.35f, -2.3f), 0, 0);
        driver.SetActive(false);
        m.Driver = driver;
        var dog = StoryActors.DogFigure(truck, "Dog", new Vector3(0.6f, 1.9f, -2.3f), 0);
        dog.SetActive(false);
        m.Dog = dog;
        var mirrors = Group(truck, "MirrorCams", Vector3.Zero);
        Box(mirrors, "MirrorL", Palette.Chrome, new Vector3(-1.5f, 2.9f, -3.1f), new Vector3(0.1f, 0.7f, 0.35f));
        Box(mirrors, "MirrorR", Palette.Chrome, new Vector3(1.5f, 2.9f, -3.1f), new Vector3(0.1f, 0.7f, 0.35f));
        mirrors.SetActive(false);
        m.MirrorCams = mirrors;
        var hood = Group(truck, "Hood_camera", new Vector3(0, 2.9f, -2.6f));
        hood.Add(new Camera { Depth = -5, Enabled = false });
        m.Hood_camera = hood;
    }

    private static void Lane(SceneObject traffic, string name, float kmh, IReadOnlyList<Vector3> corners)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            var steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 10));
            for (var s = 0; s < steps; s++)
            {
                points.Add(Vector3.Lerp(a, b, (float)s / steps));
            }
        }
        Group(traffic, name, Vector3.Zero).Add(new LanePath { SpeedLimitKmh = kmh }).SetPoints(points, loop: true);
    }

    /// <summary>Level 1 on foot: the driver and the dog, the walking camera, the boarding at the cab door.</summary>
    private static void Walking(SceneObject root, GameManager m, SceneObject truck, SceneObject canvas, SceneObject onFoot, LookJoystick look,
        Dictionary<string, SceneObject> parts)
    {
        // The driver steps out of the office facing the truck.
        var walker = Group(root, "Walker", Level1WalkerStart);
        walker.Transform.LocalRotation = Transform.LookRotation(Level1Boarding - Level1WalkerStart, Vector3.UnitY);
        var figure = DriverFigure.Build(walker, FigurePalette.Driver);
        var walking = walker.Add(new WalkingCharacter { MoveSpeed = 2.2f, SprintSpeed = 5f });

        var walkCamera = Group(root, "WalkCamera", Level1WalkerStart + new Vector3(4, 3, 4));
        walkCamera.Add(new Camera { Depth = 1, FarClip = 250, NearClip = 0.2f, Background = StoryWorldLook.Sky });
        var orbit = walkCamera.Add(new ThirdPersonCamera { Target = walker, Joystick = look });
        walking.ViewCamera = walkCamera;
        var lookControl = look.Owner.Get<Engine.Ui.UiImage>();
        walking.Controls = lookControl;
        orbit.Controls = lookControl;
        // On a card: bare white text is lost against the bright sky behind the walker.
        var hint = MenuUi.Panel(onFoot, "WalkHint", MenuUi.TopLeft(20, 150, 440, 52), MenuUi.Card, 16, blocks: false);
        MenuUi.Text(hint.Owner, "Text", "Walk to your truck with W A S D", Engine.Ui.UiRect.Fill, 24, Rgba.White);
        hint.Owner.SetActive(false);
        // How to look round, for the first seconds of the walk, in the driving HUD's colours: low in
        // the middle, under the walker's feet, clear of the truck ahead, of the joystick and of the
        // banners that may still be up from the menu (the bottom one and the rectangle at the left).
        var lookHint = MenuUi.Panel(onFoot, "LookHint", Engine.Ui.UiRect.At(new Vector2(0.5f, 1), 40, -110, 650, 52), DrivingHudUi.HudCard, 18,
            blocks: false).Owner;
        MenuUi.Text(lookHint, "Text", "Look around: right mouse drag, right stick or the joystick", Engine.Ui.UiRect.Fill, 20, Rgba.White, bold: true);
        lookHint.Add(new HideAfter { Seconds = 6 });
        lookHint.SetActive(false);
        // The walk's own pause button, where the driving one sits: the in-level buttons show only
        // once the driver is in the cab.
        var pause = MenuUi.Button(onFoot, "WalkPauseButton", "II", MenuUi.TopLeft(20, 76, 70, 64), m.Pause, MenuUi.Card, null, 30);
        new LevelKeys().Pause = pause;
        pause.Owner.SetActive(false);

        var dog = StoryActors.FollowingDog(root, "DogTP", Level1WalkerStart + new Vector3(1.5f, 0, 1), walker);
        var dogAtDoor = StoryActors.DogFigure(root, "Dog2TP", Level1Boarding + new Vector3(-0.6f, 0, 1.5f), 90);
        dogAtDoor.SetActive(false);
        var driverAtDoor = StoryActors.Person(root, "DriverTruckTP", Level1Boarding + new Vector3(0.6f, 0, -0.2f), -90, 0);
        driverAtDoor.SetActive(false);
        var truckCamera = StoryCutscenes.StandingCamera(root, "Truck_Camera", Level1Boarding + new Vector3(-7, 3.2f, 6), Level1Boarding + new Vector3(2, 1.4f, -1), 4);

        // The cab door opens on "Door".
        var door = Group(truck, "CabDoor", new Vector3(-1.27f, 1.9f, -3.1f));
        Box(door, "Panel", Palette.CabRed, new Vector3(0, 0, 0.85f), new Vector3(0.06f, 1.4f, 1.7f));
        var animator = Group(truck, "TruckAnimator", Vector3.Zero);
        var controller = animator.Add(new AnimationController { FadeSeconds = 0 });
        controller.State(new AnimationClip("closed").Track(new PoseTrack(door) { Rotation = Curves.Rotation().Key(0, Quaternion.Identity) }));
        controller.State(new AnimationClip("open").Track(new PoseTrack(door)
        {
            Rotation = Curves.SmoothRotation().Key(0, Quaternion.Identity).Key(1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f)),
        }), "Door");

        var black = MenuUi.Panel(canvas, "BlackPanelTP", Engine.Ui.UiRect.Fill, StoryUi.Black, 0).Owner;
        black.SetActive(false);

        // The view opens on the cab door, where the walk leads.
        orbit.LookFirstAt = door;

        var walkParts = new[] { walkCamera, look.Owner, hint.Owner, lookHint, pause.Owner };
        walker.Add(new PersonControl
        {
            ThirdPersonRef = m,
            VehicleCanvas = canvas,
            BlackPanelTP = black,
            DogTP = dog,
            Dog2TP = dogAtDoor,
            DriverTruckTP = driverAtDoor,
            Particles = parts["Particles"],
            Arrows1 = parts["Arrows1"],
            Arrows2 = parts["Arrows2"],
            Truck_Camera = truckCamera,
            TruckAnimator = animator,
            Armature = figure.Armature,
            Geometry = figure.Geometry,
            TruckDriver = m.Driver,
            TruckDog = m.Dog,
            ThirdPerson = walkParts,
        });
        foreach (var part in new[] { walker, walkCamera, dog })
        {
            part.SetActive(false);
        }
        m.ThirdPerson = [walker, walkCamera, look.Owner, hint.Owner, lookHint, pause.Owner, dog];
        m.Particles = [parts["Particles"]];
    }
}
