/*
 * Builds a small GamePlay scene in memory and gives tests handles to drive it and read it. Start
 * makes the rig, loads the scene and runs one frame; loading calls Build, which makes the actors,
 * then the manager bound to them, then the links back to the manager, then the level 1 walk. Those
 * steps share the Manager property and the _scene and _lists fields, so their order matters.
 * Afterwards a test moves time with Frame, Run, RunTo or TimeWhen, and reports contacts with Enter
 * and Leave on objects made by Zone.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.Props;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>
/// A small story scene built in the test: a level manager with every binding it reads, the truck
/// with its trigger handler and ring counter, the dump truck and the walking driver. Every listed
/// object starts inactive, as the real scene has them; markers sit at distinct poses. The scene is
/// "GamePlay" at build index 1 after an empty "Mainmenu".
/// </summary>
public sealed class StoryRig
{
    /// <summary>
    /// Length of the ring list that BuildActors makes and BuildManager binds as CkManagerChilds.
    /// </summary>
    public const int Rings = 6;

    /// <summary>
    /// Private because a rig is usable only once its scene has been loaded and has run a frame;
    /// Start does both.
    /// </summary>
    private StoryRig(int level, int memoryMb, Action<StoryRig>? configure)
    {
        // The step of 1/50 s is the same rate that TimeWhen assumes when it turns seconds into
        // frames, so the two must change together.
        Test = new TestGame(1f / 50f,
            (SceneNames.Mainmenu, s => s.Root("MenuMarker")),
            (SceneNames.GamePlay, s =>
            {
                Build(s);
                // Runs after Build, so the callback sees every binding in place and can replace or
                // remove some before the test goes on.
                configure?.Invoke(this);
            }
        ));
        // Memory and level are set before Start loads the scene, so start-up code that reads them
        // sees the test's values.
        Test.Device.SystemMemoryMb = memoryMb;
        GlobalState.Of(Game).levels = level;
    }

    public TestGame Test { get; }
    public Game Game => Test.Game;
    /// <summary>
    /// Goes up by one with each run of Build, so a test can tell that the scene was loaded again.
    /// </summary>
    public int BuildCount { get; private set; }

    /// <summary>
    /// The properties with private setters below are null until Build has run, and a further build
    /// points them at the new scene's objects.
    /// </summary>
    public GameManager Manager { get; private set; } = null!;
    public Player Player { get; private set; } = null!;
    public CheckPointManagerTry RingCounter { get; private set; } = null!;
    public Dume_player Dump { get; private set; } = null!;
    public PersonControl Person { get; private set; } = null!;
    /// <summary>
    /// The getters from here to Walker look their object up through the manager or the driver on
    /// each read, so they follow whatever is bound at that moment. One kept in a local variable
    /// does not.
    /// </summary>
    public SceneObject TruckObject => Manager.Players[0];
    public Rigidbody TruckBody => Manager.Players[0].Get<Rigidbody>()!;
    public TruckController TruckKit => Manager.Players[0].Get<TruckController>()!;
    public CameraRig CameraRig => Manager.Vehicle_Camera.Get<CameraRig>()!;
    public Camera RigCamera => CameraRig.Camera!;
    public LookJoystick Joystick => Manager.ThirdPersonLook.Get<LookJoystick>()!;
    public TrafficSpawner Spawner => Manager.Traffic_Manager[0].Get<TrafficSpawner>()!;
    public WalkingCharacter Walker => Person.Owner.Get<WalkingCharacter>()!;
    public AudioSource CoinSound { get; private set; } = null!;

    public int Coins => Test.Settings.GetInt(Keys.Coins);
    public double Time => Game.Clock.Time;

    /// <summary>Builds the scene for <paramref name="level"/> and runs the first frame (start-up and the opening's first step).</summary>
    public static StoryRig Start(int level, int memoryMb = 8192, Action<StoryRig>? configure = null)
    {
        // The order is fixed: the constructor sets the level, Start loads the scene, and the
        // single frame lets start-up code run before the test looks at anything.
        var rig = new StoryRig(level, memoryMb, configure);
        rig.Test.Start(SceneNames.GamePlay);
        rig.Test.Host.Frame();
        return rig;
    }

    public void Frame() => Test.Host.Frame();

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the scene started.</summary>
    public void RunTo(double seconds) => Test.Host.RunSeconds(seconds - Time);

    public void Run(double seconds) => Test.Host.RunSeconds(seconds);

    /// <summary>Runs until the condition holds and returns the game time then (or NaN).</summary>
    public double TimeWhen(Func<bool> condition, double maxSeconds = 120)
    {
        // The default 120 s gives 120 * 50 + 2 = 6002 frames; the two extra leave room for a
        // condition that comes true right at the limit.
        var frames = (int)(maxSeconds * 50) + 2;
        // NaN is within no tolerance of any number, so a condition that never held fails a timing
        // assertion instead of passing with a wrong time.
        return Test.Host.RunUntil(condition, frames) ? Time : double.NaN;
    }

    /// <summary>The truck touches a zone, as the physics step reports it.</summary>
    public void Enter(SceneObject zone) => Game.SendTrigger(TruckObject, zone, TriggerPhase.Enter);

    public void Leave(SceneObject zone) => Game.SendTrigger(TruckObject, zone, TriggerPhase.Leave);

    /// <summary>A zone of the current level, with a child (the stop's sign) and a gate animator.</summary>
    public SceneObject Zone(string tag, string? name = null)
    {
        // With no name given the tag doubles as the name; pass a name to tell apart two zones with
        // the same tag.
        var zone = new SceneObject(name ?? tag, tag);
        // The sign is the first child, so tests reach it as zone.Child(0).
        zone.CreateChild("Sign");
        zone.Add<AnimationController>();
        // The level is read at this call: level 3 puts the zone under Levels[2], and level 0 is
        // raised to Levels[0]. There is no upper limit, so level 6 would index past the five
        // roots; a test that wants such a level makes its zone first and changes the level
        // afterwards.
        Manager.Levels[Math.Max(0, GlobalState.Of(Game).levels - 1)].AddChild(zone);
        return zone;
    }

    /// <summary>
    /// Held for List and Single, which take no builder of their own. Build must set both fields
    /// before calling anything that uses those helpers.
    /// </summary>
    private Roadhaul.Engine.Scenes.SceneBuilder _scene = null!;
    private SceneObject _lists = null!;

    private void Build(Roadhaul.Engine.Scenes.SceneBuilder s)
    {
        BuildCount++;
        // Adds the ads component only when the game state holds none yet, so a second build in the
        // same game does not make another.
        if (GlobalState.Of(s.Game).CallAds is null)
        {
            s.Root("Ads").Add<CallAds>();
        }
        _scene = s;
        _lists = s.Root("Lists");
        // The actors come first because the manager's initialiser needs them; BindManager and
        // BuildLevel1Walk then need the Manager that BuildManager stores.
        var parts = BuildActors(s);
        BuildManager(s, parts);
        BindManager(s);
        BuildLevel1Walk(s);
    }

    /// <summary>What the manager is bound to besides its lists.</summary>
    private sealed record Actors(SceneObject Truck, SceneObject Tanker, SceneObject Rig, SceneObject MainCamera, SceneObject Look,
        SceneObject[] Traffic, UiText Coins, SceneObject[] Rings);

    /// <summary>A group of <paramref name="n"/> inactive objects under "Lists", each shaped by <paramref name="each"/>.</summary>
    private SceneObject[] List(string name, int n, Action<SceneObject, int>? each = null)
    {
        var group = _lists.CreateChild(name);
        var items = new SceneObject[n];
        for (var i = 0; i < n; i++)
        {
            items[i] = group.CreateChild($"{name}[{i}]");
            // The callback runs before the item is switched off, so a component is added while its
            // object is active. Any activity the callback sets is overwritten by the next line;
            // callers that want active items switch them on after List returns.
            each?.Invoke(items[i], i);
            items[i].SetActive(false);
        }
        return items;
    }

    /// <summary>
    /// A root object that stands outside "Lists" and is inactive unless the caller asks otherwise.
    /// </summary>
    private SceneObject Single(string name, bool active = false)
    {
        var o = _scene.Root(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Turns an index into a pose of its own: 0 gives (3, 0.5, 0) and 80 gives (803, 0.5, -560).
    /// Callers add an offset per list (20 for trailers, 40 for tanker positions, then 60, 70 and 80
    /// to 82) so that no two markers share a position, and a test can tell which one an object was
    /// moved to.
    /// </summary>
    private static void Marker(SceneObject o, int i)
    {
        o.Transform.Position = new Vector3(10 * i + 3, 0.5f, -7 * i);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (i + 1));
    }

    /// <summary>
    /// Gravity is off because the rig builds no ground: a body keeps its height unless something
    /// moves it. The body is returned so that the caller can set more on it, as the truck does with
    /// its drag.
    /// </summary>
    private static Rigidbody Body(SceneObject o)
    {
        o.Add(new BoxCollider { Size = new Vector3(2, 2, 4) });
        return o.Add(new Rigidbody { Mass = 1000, UseGravity = false });
    }

    /// <summary>The truck with its trigger handler and ring counter, the tanker, the cameras, traffic, the coin text and the rings.</summary>
    private Actors BuildActors(Roadhaul.Engine.Scenes.SceneBuilder s)
    {
        // Made as a plain root, so it starts active, unlike the tanker, which comes from Single.
        var truck = s.Root("Truck", "Player");
        truck.Transform.Position = new Vector3(-50, 0.5f, 50);
        Body(truck).Drag = 0.5f;
        truck.Add<TruckController>();
        Player = truck.Add<Player>();
        CoinSound = truck.CreateChild("CoinSound").Add(new AudioSource { Clip = new AudioClip("coin", 0.7f) });
        // The coin sound has to exist first, because the counter takes it as a binding here.
        RingCounter = truck.Add(new CheckPointManagerTry { coinsound = CoinSound });

        var tanker = Single("OilTanker");
        tanker.Transform.Position = new Vector3(-60, 0.5f, 50);
        Body(tanker);

        var rigObject = Single("VehicleCamera");
        rigObject.Add<CameraRig>();
        rigObject.CreateChild("RigCamera").Add(new Camera { NearClip = 0.5f });

        var mainCamera = Single("MainCamera");
        mainCamera.Add(new Camera { FarClip = 500 });

        var look = s.Root("ThirdPersonLook");
        look.Add(new LookJoystick { MagnitudeMultiplier = 7, Range = 33 });

        var traffic = List("Traffic_Manager", 1);
        traffic[0].Add(new TrafficSpawner { VehicleCount = 3 });
        // List has just switched the spawner's object off, so it is switched on again here.
        traffic[0].SetActive(true);

        var ui = s.Root("Ui");
        var coins = ui.CreateChild("Coins").Add<UiText>();

        var rings = List("Rings", Rings);
        foreach (var ring in rings)
        {
            // Rings carry the lower-case tag, while the level's stops use "Checkpoint".
            ring.Tag = "checkpoint";
            ring.SetActive(true);
        }
        return new Actors(truck, tanker, rigObject, mainCamera, look, traffic, coins, rings);
    }

    /// <summary>The level manager with every binding it reads.</summary>
    private void BuildManager(Roadhaul.Engine.Scenes.SceneBuilder s, Actors a)
    {
        // The initialiser is complete before Add receives the component, so nothing can see a
        // half-bound manager. Its entries run in the order written, and each List or Single call
        // creates its objects at that point.
        Manager = s.Root("GameManager").Add(new GameManager
        {
            Players = [a.Truck],
            Trailers = List("Trailers", 4, (o, i) => { Marker(o, i + 20); Body(o); }),
            strt_position = List("strt_position", 9, Marker),
            Levels = List("Levels", 5),
            timelines_lvl = List("timelines_lvl", 6, (o, _) => o.Add<TimelinePlayer>()),
            timeline_Lvl_Dest = List("timeline_Lvl_Dest", 5, (o, _) => o.Add<TimelinePlayer>()),
            BTN = List("BTN", 3),
            Tanker_position = List("Tanker_position", 5, (o, i) => Marker(o, i + 40)),
            Off_object_lvl = List("Off_object_lvl", 1),
            Truck_posEnding = List("Truck_posEnding", 1, (o, i) => Marker(o, i + 60)),
            scenecam = List("scenecam", 2),
            instruction = List("instruction", 2),
            Traffic_Manager = a.Traffic,
            Arrows = List("Arrows", 9),
            Particles = List("Particles", 1),
            ThirdPerson = List("ThirdPerson", 3),
            TrailerCOMs = List("TrailerCOMs", 6, (o, i) => Marker(o, i + 70)),
            Persons = List("Persons", 7),
            L4AccidentItems = List("L4AccidentItems", 3),
            Population = List("Population", 4),
            Oil_Tanker = a.Tanker,
            Vehicle_Camera = a.Rig,
            Main_camera = a.MainCamera,
            Complete_panel = Single("CompletePanel"),
            Pause_panel = Single("PausePanel"),
            Fail_Panel = Single("FailPanel"),
            Game_controller = Single("GameController"),
            dump_ply = Single("DumpTruck"),
            effect = Single("Effect", active: true),
            Vehicle_Camera_copy = Single("VehicleCameraCopy", active: true),
            black_panel = Single("BlackPanel", active: true),
            Hood_camera = Single("HoodCamera", active: true),
            Loading_Panel = Single("LoadingPanel"),
            Black_Panel2 = Single("BlackPanel2"),
            EngineStartBtn = Single("EngineStart"),
            EventSystem = Single("EventSystem"),
            Driver = Single("Driver"),
            Dog = Single("Dog"),
            MirrorCams = Single("MirrorCams"),
            PlayGroundSwing = Single("PlayGroundSwing", active: true),
            HorseSwing = Single("HorseSwing", active: true),
            Skip = Single("Skip"),
            ThirdPersonLook = a.Look,
            mycam = s.Root("MyCam").Add(new Camera { FarClip = 700 }),
            BG_Music = s.Root("Music").Add(new AudioSource { Clip = new AudioClip("music", 19.2f), Loop = true }),
            UI_Sound = s.Root("UiSound").Add(new AudioSource { Clip = new AudioClip("coin", 0.7f) }),
            coins = a.Coins,
            TruckAL = a.Truck.Add<AudioListener>(),
            Envlight = s.Root("Sun").Add(new Light { Intensity = 1.2f }),
            CkManagerChilds = a.Rings,
            count = -1,
            countcheckppoint = [0, 2, 3, 4, 5],
        });
    }

    /// <summary>The manager's own parts and the truck's handlers, bound to each other.</summary>
    private void BindManager(Roadhaul.Engine.Scenes.SceneBuilder s)
    {
        // These two components start disabled on objects that are active, so a test can see them
        // being enabled.
        Manager.PlayGroundSwing.Add(new TimelinePlayer { Enabled = false });
        Manager.HorseSwing.Add(new AnimationController { Enabled = false });
        Manager.TruckAL.Enabled = false;
        // The truck's handlers reach the manager through these references, which can be set only
        // now that BuildManager has stored it.
        Player.game = Manager;
        RingCounter.Game = Manager;
        Player.chk = Single("Chk");
        Player.position_last = s.Root("PositionLast");
        Marker(Player.position_last, 80);
        Player.position_last1 = List("position_last1", 1, (o, i) => Marker(o, i + 81));
        Player.position_last_TANKER = List("position_last_TANKER", 1, (o, i) => Marker(o, i + 82));
        Player.effect = List("PlayerEffect", 13, (o, i) =>
        {
            // Just these four effects get an animator, and it starts disabled; code that asks
            // another effect for one finds none.
            if (i is 2 or 3 or 8 or 9)
            {
                o.Add(new AnimationController { Enabled = false });
            }
        });
    }

    /// <summary>Level 1's dump truck and walking driver.</summary>
    private void BuildLevel1Walk(Roadhaul.Engine.Scenes.SceneBuilder s)
    {
        var dumpParts = List("dume_plr", 8, (o, i) =>
        {
            if (i is 0 or 7)
            {
                // Part 0 starts with its animator running and part 7 with its animator off; parts
                // 1 to 6 get wheel rotators instead.
                o.Add(new AnimationController { Enabled = i == 0 });
            }
            else
            {
                o.Add(new wheelrotator { speed = 90, x = true });
            }
        });
        foreach (var part in dumpParts)
        {
            // The parts hang under "Lists" and not under the dump truck, so they stay active while
            // the dump truck itself is still off.
            part.SetActive(true);
        }
        // Uses the dump_ply object that BuildManager made, which is still inactive when the
        // component is added.
        Dump = Manager.dump_ply.Add(new Dume_player { dume_plr = dumpParts, game = Manager });

        var walker = s.Root("Walker");
        // Must sit on the same object as PersonControl, because the Walker property finds it
        // through Person.Owner.
        walker.Add(new WalkingCharacter { MoveSpeed = 2, SprintSpeed = 5 });
        var truckAnimator = s.Root("TruckAnimator");
        truckAnimator.Add<AnimationController>();
        Person = walker.Add(new PersonControl
        {
            ThirdPersonRef = Manager,
            BlackPanelTP = Single("BlackPanelTP"),
            DogTP = Single("DogTP", active: true),
            Dog2TP = Single("Dog2TP"),
            DriverTruckTP = Single("DriverTruckTP"),
            Particles = Single("BoardingParticles", active: true),
            Arrows1 = Single("ArrowsToTruck", active: true),
            Arrows2 = Single("ArrowsOnward"),
            Truck_Camera = Single("TruckCamera"),
            TruckAnimator = truckAnimator,
            Armature = Single("Armature", active: true),
            Geometry = Single("Geometry", active: true),
            TruckDriver = Single("TruckDriver"),
            TruckDog = Single("TruckDog"),
            ThirdPerson = [Single("WalkCamera", active: true), Single("WalkControls", active: true)],
        });
    }
}
