/*
 * Fills the five story levels with zones, arrows, trailers, people and props, and builds the
 * camera timelines that play over them. Build is the way in: it runs the level methods in order,
 * then Destinations, then a resting camera per level, and last hands the filled arrays to the
 * GameManager and the Player. In between, the level methods write into shared arrays indexed by
 * slot constants, and into one ring list whose order follows the levels. Two objects pass from one
 * step to a later one, the silo camera from level 3 to level 4 and the crane's spreader from level
 * 5 to the endings, so the order of the calls matters. Positions and timings come from the layout
 * and the routes; the fixed shapes and colours are written here.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;
using Roadhaul.Story;
using static Roadhaul.Scenes.Models.ModelKit;
using static Roadhaul.Scenes.StoryProps;
using static Roadhaul.Scenes.StoryRoutes;

namespace Roadhaul.Scenes;

/// <summary>
/// What each level root holds (zones, arrows, rings, trailers, people, the props of the stops) and
/// the cutscenes, filled into the level manager's lists and the truck handler's fields.
/// </summary>
internal sealed class StoryLevels
{
    /// <summary>
    /// Shared by the goal, stop, pickup, checkpoint, fail area and trigger zones. Icon heights are
    /// worked out from half of it, so a change here moves the icons as well.
    /// </summary>
    private const float ZoneHeight = 3.5f;
    /// <summary>
    /// Width across the heading, height, then depth along it. A stop without a size of its own
    /// takes this one too.
    /// </summary>
    private static readonly Vector3 GoalSize = new(9, ZoneHeight, 8);

    /// <summary>How far a side road's centre must be from the route's before its arrows start, and how far on they start.</summary>
    public const float BonusClearance = 12f;
    /// <summary>
    /// Measured along the side road, unlike the clearance, which is the gap between the two roads.
    /// If the side road is 12 m clear after 40 m, its arrows start at 46 m.
    /// </summary>
    public const float BonusLeadIn = 6f;

    private readonly GameManager _m;
    private readonly Player _player;
    private readonly SceneObject _cutscenes;
    private readonly SceneObject _mainCamera;
    private readonly Rigidbody _truckBody;
    /// <summary>
    /// This array and the ones below have a place per slot constant. A slot that no level method
    /// fills stays null when the array is handed over, so a new slot needs a line that fills it.
    /// </summary>
    private readonly SceneObject[] _arrows = new SceneObject[ArrowSlot.Count];
    private readonly SceneObject[] _effect = new SceneObject[EffectSlot.Count];
    private readonly SceneObject[] _persons = new SceneObject[PersonSlot.Count];
    private readonly SceneObject[] _population = new SceneObject[PopulationSlot.Count];
    private readonly SceneObject[] _timelines = new SceneObject[TimelineSlot.Count];
    /// <summary>
    /// Indexed by level number less one, unlike its neighbours, which go by slot constants.
    /// </summary>
    private readonly SceneObject[] _destinations = new SceneObject[5];
    private readonly SceneObject[] _trailers = new SceneObject[TrailerSlot.Count];
    private readonly SceneObject[] _coms = new SceneObject[TrailerComSlot.Count];
    /// <summary>
    /// One flat list for all five levels, in the order the rings are made. The start indexes set in
    /// Build count on that order.
    /// </summary>
    private readonly List<SceneObject> _rings = [];

    /// <summary>
    /// The main camera is read from the manager here and kept, so the manager must have it before
    /// this object is made; a camera set later would not be the one the flights move.
    /// </summary>
    public StoryLevels(GameManager manager, Player player, SceneObject cutscenes, Rigidbody truckBody)
    {
        _m = manager;
        _player = player;
        _cutscenes = cutscenes;
        _mainCamera = manager.Main_camera;
        _truckBody = truckBody;
    }

    /// <summary>The level-4 lay-by camera that stands on while nothing else films (scenecam[1]).</summary>
    public SceneObject? LayByCamera { get; private set; }

    /// <summary>
    /// Needs five level roots, in level order. level1Parts is an output: Level1 puts the walk
    /// arrows, the route arrows and the boarding marker into it for the caller.
    /// </summary>
    public void Build(SceneObject[] levels, Dictionary<string, SceneObject> level1Parts)
    {
        // Level3 must come before Level4, which switches on the silo camera made there, and Level5
        // before Destinations, which moves the spreader made there. Both readers test for null, so
        // a wrong order raises no error and just drops that piece of film.
        Level1(levels[0], level1Parts);
        Level2(levels[1]);
        Level3(levels[2]);
        Level4(levels[3]);
        Level5(levels[4]);
        Destinations();

        // What shows behind the completion panel once an ending has put its cameras away: the goal.
        Rest(levels[0], Level1Start.Position + new Vector3(60, 0, -100));
        Rest(levels[1], Level2Station.Position);
        Rest(levels[2], Level3Market.Position);
        Rest(levels[3], Level4Centre.Position);
        Rest(levels[4], Level5Quay.Position);

        // One empty object, outside the scene tree, fills the places that have no trailer or
        // centre of mass of their own, so that a lookup there finds an object instead of null.
        var spare = new SceneObject("Unused");
        _trailers[TrailerSlot.Unused] = spare;
        _coms[0] = spare;
        _coms[1] = spare;
        // The manager and the player get the arrays themselves, not copies, so this class and they
        // share the same entries from here on.
        _m.Arrows = _arrows;
        _m.Persons = _persons;
        _m.Population = _population;
        _m.timelines_lvl = _timelines;
        _m.timeline_Lvl_Dest = _destinations;
        _m.Trailers = _trailers;
        _m.TrailerCOMs = _coms;
        _m.CkManagerChilds = [.. _rings];
        // With three rings a level these are the indexes of the levels' first rings in the list
        // above: level 3 starts at 6, after the rings of levels 1 and 2. Giving a level more or
        // fewer rings shifts the levels after it, and these numbers must then change too.
        _m.countcheckppoint = [0, 3, 6, 9, 12];
        _player.effect = _effect;
    }

    /// <summary>
    /// Stands 30 m west, 16 m up and 34 m south of the given point and looks 2 m above it. Its
    /// depth of -1 is below that of the other cameras made here (0, 6 and 7), so it shows when
    /// those are off.
    /// </summary>
    private static void Rest(SceneObject root, Vector3 goal)
    {
        var camera = StoryCutscenes.StandingCamera(root, "GoalView", goal + new Vector3(-30, 16, 34), goal + new Vector3(0, 2, 0), -1);
        // StandingCamera hands its camera back switched off; this one has no timeline to switch it
        // on, so it is done here.
        camera.SetActive(true);
    }

    /// <summary>
    /// Turns distances along the road into places and headings with At. Names count from 1, as in
    /// Ring2.1 for level 2's first, while the place in the shared list runs on across the levels.
    /// </summary>
    private void Rings(SceneObject root, int level, IReadOnlyList<Vector3> road, IReadOnlyList<float> distances)
    {
        var i = 0;
        foreach (var d in distances)
        {
            var (p, h) = At(road, d);
            _rings.Add(Ring(root, $"Ring{level}.{++i}", p, h));
        }
    }

    /// <summary>
    /// The tag serves as the zone's name as well. The icon hangs 3.5 / 2 + 2.5 = 4.25 m above the
    /// zone's origin.
    /// </summary>
    private static SceneObject Goal(SceneObject root, string tag, Vector3 ground, Vector3 heading)
    {
        var zone = Zone(root, tag, tag, ground, GoalSize, heading, GoalGreen, Patterns.Checker);
        Icon(zone, ZoneHeight / 2 + 2.5f, GoalGreen, IconKind.Chequer);
        return zone;
    }

    /// <summary>
    /// The tag is instrn_on in every level, so the zone itself does not tell which level's stop it
    /// is.
    /// </summary>
    private static SceneObject Stop(SceneObject root, Vector3 ground, Vector3 heading, Vector3? size = null)
    {
        var zone = Zone(root, "InstructionStop", "instrn_on", ground, size ?? GoalSize, heading, StopOrange, Patterns.Grid);
        Icon(zone, ZoneHeight / 2 + 2.5f, StopOrange, IconKind.Sign);
        return zone;
    }

    private static SceneObject Goal(SceneObject root, string tag, StoryPose goal) => Goal(root, tag, goal.Position, goal.Facing.Vector);

    /// <summary>A job's checkpoint, rings, fail areas, goal, stop and bonus sign, in that order.</summary>
    private void JobMarkers(SceneObject root, int level, IReadOnlyList<Vector3> road, LevelProps props)
    {
        // Level1 does not come through here: it makes the same markers itself, with the dump point
        // between the stop and the goal. A marker added here for all levels must be added there
        // too.
        Checkpoint(root, road, props.Checkpoint);
        Rings(root, level, road, props.Rings);
        FailAreas(root, road, props);
        Goal(root, $"DestinationL{level}", props.Goal);
        Stop(root, props.Stop);
        Bonus(root, level, props.BonusSign);
    }

    /// <summary>
    /// The file gives a size as width and depth, so its Y becomes the zone's depth (Z) and the
    /// height is filled in. Without a size, null goes on and the goal's size is used.
    /// </summary>
    private static SceneObject Stop(SceneObject root, StopProp stop) =>
        Stop(root, new Vector3(stop.At.X, 0, stop.At.Y), stop.Facing.Vector, stop.Size is { } size ? new Vector3(size.X, ZoneHeight, size.Y) : null);

    /// <summary>The level's barrier gate, if it has one.</summary>
    private static void CourseGate(SceneObject root, LevelProps props)
    {
        if (props.Gate is { } gate)
        {
            Gate(root, gate.Name, new Vector3(gate.At.X, 0, gate.At.Y), gate.Facing.Vector);
        }
    }

    /// <summary>The level's fail areas: at a point, or beside the main road facing its way.</summary>
    private static void FailAreas(SceneObject root, IReadOnlyList<Vector3> road, LevelProps props)
    {
        // A point wins over along and side for the place, but along still picks the road heading
        // if no facing is given. An area with a point and neither of the others therefore faces
        // the way the road runs at its start, distance 0.
        foreach (var area in props.FailAreas)
        {
            var along = area.Along ?? 0;
            var ground = area.At is { } at ? new Vector3(at.X, 0, at.Y) : Beside(road, along, area.Side);
            var heading = area.Facing?.Vector ?? At(road, along).Heading;
            FailArea(root, area.Name, ground, new Vector3(area.Size.X, ZoneHeight, area.Size.Y), heading);
        }
    }

    /// <summary>The pickup zone at the level's trailer; the story file's check makes sure the level has one.</summary>
    private static SceneObject Pickup(SceneObject root, string tag, LevelProps props) =>
        Pickup(root, tag, props.Pickup!.Position, props.Pickup.Facing.Vector);

    /// <summary>
    /// Nine metres wide like the goal but 4 deep, and turned to the road's heading at that
    /// distance, so that it lies across the road there.
    /// </summary>
    private static SceneObject Checkpoint(SceneObject root, IReadOnlyList<Vector3> road, float distance)
    {
        var (p, h) = At(road, distance);
        var zone = Zone(root, "Checkpoint", "Checkpoint", p, new Vector3(9, ZoneHeight, 4), h, CheckpointBlue);
        Icon(zone, ZoneHeight / 2 + 1.5f, CheckpointBlue, IconKind.Flag);
        return zone;
    }

    /// <summary>
    /// The tag, such as L3Trailer, differs from level to level, so the zone tells which trailer is
    /// meant.
    /// </summary>
    private static SceneObject Pickup(SceneObject root, string tag, Vector3 ground, Vector3 heading)
    {
        var zone = Zone(root, tag, tag, ground, new Vector3(6, ZoneHeight, 5), heading, HitchWhite);
        Icon(zone, ZoneHeight / 2 + 2, HitchWhite, IconKind.Hitch);
        return zone;
    }

    private void Bonus(SceneObject root, int level, SignProp sign)
    {
        var road = BonusRoad(level);
        // The sign's distance is measured along the bonus road, not along the main one.
        var (p, h) = At(road, sign.Along);
        // Heading cross up gives the right-hand side: for north, (0, 0, -1), it is (1, 0, 0),
        // east. A positive Side therefore puts the sign on the right and a negative one on the
        // left.
        var right = Vector3.Normalize(Vector3.Cross(h, Vector3.UnitY));
        // Turned against the road's heading, so that it faces a truck coming along the road.
        Signpost(root, "BonusJob", p + right * sign.Side, -h, StopOrange);
        // The side road's arrows begin once it has left the route's road behind, and show only once the
        // truck has turned onto it: at the fork the route's arrows are the only ones that point the way.
        var from = RouteArrows.ClearOf(road, MainLegs(level), BonusClearance) + BonusLeadIn;
        // The component sits on the holder and the arrows in an object below it, so the arrows can
        // be hidden without switching off the component that decides when they show.
        var holder = Group(root, "BonusRoute", Vector3.Zero);
        holder.Add(new SideRoadArrows
        {
            Truck = _truckBody.Owner,
            Chevrons = Arrows(holder, "BonusArrows", road, 16, from, 0.8f),
            // Measured from where the side road has left the route's asphalt, so that at the fork the route is nearer.
            SideRoad = RouteArrows.Past(road, RouteArrows.ClearOf(road, MainLegs(level), ValleyMap.RoadWidth / 2)),
            Route = MainLegs(level),
        });
    }

    /// <summary>
    /// Points in the story file are [x, z]: the second number is the world's Z, and the height is
    /// 0.
    /// </summary>
    private static Vector3 Ground(Vector2 p) => new(p.X, 0, p.Y);

    private static Shot[] Shots(IReadOnlyList<ShotProp> shots) => [.. shots.Select(s => s.Shot)];

    /// <summary>
    /// Both the camera's place and the point it looks at are offsets from the given place, so a
    /// whole flight moves along when the layout moves that place. The one-argument form uses the
    /// shots as they stand.
    /// </summary>
    private static Shot[] Shots(IReadOnlyList<ShotProp> shots, Vector3 from) =>
        [.. shots.Select(s => new Shot(s.T, from + s.From, from + s.At))];

    /// <summary>
    /// Start and Seconds go in as the first and last moment on the timeline, so 4 and 10 give an
    /// orbit from second 4 to second 10. With Keys at 5 it makes 6 shots, both ends included. Angle
    /// 0 is south of the centre and 90 east of it.
    /// </summary>
    private static Shot[] Orbit(Vector3 centre, OrbitProp orbit) =>
        [.. StoryCutscenes.Orbit(centre, orbit.Radius, orbit.Height, orbit.From, orbit.To, orbit.Start, orbit.Seconds, orbit.Keys)];

    /// <summary>
    /// Keys are offsets from the given place, not from where the object stands when the track
    /// begins.
    /// </summary>
    private static Curve<Vector3> Moves(IReadOnlyList<MoveKey> keys, Vector3 from)
    {
        var curve = Curves.SmoothVector();
        foreach (var key in keys)
        {
            curve.Key(key.T, from + key.At);
        }
        return curve;
    }

    /// <summary>
    /// A person with a WalkTo becomes a walker, at the given speed or, without one, at the walker's
    /// default. Yaw counts for a standing person and is not used for a walker.
    /// </summary>
    private static SceneObject Person(SceneObject parent, PersonProp person, Vector3 from) => person switch
    {
        { WalkTo: { } to, Speed: { } speed } => StoryActors.Walker(parent, person.Name, from + Ground(person.At), from + Ground(to), person.Variant, speed),
        { WalkTo: { } to } => StoryActors.Walker(parent, person.Name, from + Ground(person.At), from + Ground(to), person.Variant),
        _ => StoryActors.Person(parent, person.Name, from + Ground(person.At), person.Yaw, person.Variant),
    };

    /// <summary>
    /// The tag is also the zone's name. The file's size is width and depth, as for a stop.
    /// </summary>
    private static SceneObject Trigger(SceneObject root, string tag, ZoneProp zone, Rgba colour) =>
        StoryProps.Zone(root, tag, tag, Ground(zone.At), new Vector3(zone.Size.X, ZoneHeight, zone.Size.Y), zone.Facing.Vector, colour);

    /// <summary>The level's people, each into its slot, the hidden ones switched off once all stand.</summary>
    private void People(SceneObject root, LevelProps props)
    {
        // Each person needs a Slot that PersonSlot.Named knows. If two share a slot, both stand in
        // the level but the array keeps the later one, and that is the one Hidden switches off.
        var people = props.People ?? [];
        foreach (var person in people)
        {
            _persons[PersonSlot.Named[person.Slot!]] = Person(root, person, Vector3.Zero);
        }
        foreach (var person in people.Where(p => p.Hidden))
        {
            _persons[PersonSlot.Named[person.Slot!]].SetActive(false);
        }
    }

    private void Crowd(SceneObject root, LevelProps props)
    {
        // A level without a crowd leaves its population slot null.
        if (props.Crowd is { } crowd)
        {
            _population[PopulationSlot.Named[crowd.Slot]] = StoryActors.Crowd(root, crowd.Name, Ground(crowd.From), Ground(crowd.To), crowd.Count, crowd.Seed);
        }
    }

    /// <summary>
    /// Builds the flight under the shared cutscenes root, not under a level, and leaves it switched
    /// off in its slot. Callers that add more tracks fetch the TimelinePlayer back from the object
    /// returned.
    /// </summary>
    private SceneObject Timeline(int index, string name, params Shot[] shots)
    {
        var player = StoryCutscenes.Flight(_cutscenes, name, _mainCamera, shots);
        _timelines[index] = player.Owner;
        return player.Owner;
    }

    // Level 1: on foot to the truck, out of the depot, up the quarry road to the tipping bay.
    private void Level1(SceneObject root, Dictionary<string, SceneObject> parts)
    {
        var road = Level1Road();
        var props = Layout.Level1.Props;
        CourseGate(root, props);
        _arrows[ArrowSlot.Level1Walk] = Arrows(root, "WalkArrows", [Level1WalkerStart, Ground(Layout.Level1.WalkVia), Level1Boarding], 3, 2, 0.35f);
        _arrows[ArrowSlot.Level1Route] = Arrows(root, "RouteArrows", road);
        // The caller gets the same objects as the arrow slots hold, so switching one off through
        // either shows in both.
        parts["Arrows1"] = _arrows[ArrowSlot.Level1Walk];
        parts["Arrows2"] = _arrows[ArrowSlot.Level1Route];
        Checkpoint(root, road, props.Checkpoint);
        Rings(root, 1, road, props.Rings);
        FailAreas(root, road, props);
        Stop(root, props.Stop);

        var dumpPoint = Layout.Level1.DumpPoint;
        // All of the dump point hangs on this group, which carries the tag and the trigger, so
        // moving the offset moves the zone and its dust together.
        var pit = Group(root, "DumpPoint", Level1DumpPit + dumpPoint.Offset, "dum_complete");
        pit.Add(new TriggerZone { Size = dumpPoint.Size });
        var dust = Group(pit, "Dust", Vector3.Zero);
        for (var i = 0; i < 4; i++)
        {
            // Four balls that grow and rise as they trail off to the west: the first is 4 m wide
            // at (-6, 1, -3), the last 7 m wide at (-12, 3.4, 3).
            Part(dust, "Cloud", MeshShape.Sphere, ValleyMap.Gravel.WithAlpha(150), new Vector3(-6 - i * 2, 1 + i * 0.8f, (i - 1.5f) * 2), new Vector3(4 + i, 3 + i, 4 + i));
        }
        dust.SetActive(false);

        Goal(root, "DestinationL1", props.Goal);
        Bonus(root, 1, props.BonusSign);

        // The disc's width is twice the boarding radius; both the glow and the trigger below are
        // sized from it, so they stay in step when the radius changes.
        var disc = 2 * Level1BoardingRadius;
        var marker = Group(root, "BoardingMarker", Level1Boarding + new Vector3(0, 0.05f, 0));
        Part(marker, "Glow", MeshShape.Cylinder, GateYellow.WithAlpha(150), Vector3.Zero, new Vector3(disc, 0.1f, disc));
        Part(marker, "Beam", MeshShape.Cylinder, GateYellow.WithAlpha(60), new Vector3(0, 2, 0), new Vector3(1.6f, 4, 1.6f));
        marker.SetActive(false);
        parts["Particles"] = marker;
        // Round like the disc and narrower by the walker's radius: the walker's capsule touches it
        // once the walker's middle, where it stands, is over the disc.
        var reach = disc - 2 * WalkingCharacter.DefaultRadius;
        // With a boarding radius of 2 and a walker radius of 0.4, the disc is 4 wide and the zone
        // 3.2. The capsule then touches the zone at 1.6 + 0.4 = 2 from the centre, just at the
        // disc's edge.
        var boarding = Zone(root, "BoardingZone", "PersonTrigger", Level1Boarding, new Vector3(reach, 2.2f, reach), North, GateYellow.WithAlpha(0));
        boarding.Get<TriggerZone>()!.Round = true;
        // The trigger keeps working with its first child off; what the player sees here is the
        // separate marker.
        boarding.Child(0).SetActive(false);

        People(root, props);
        Crowd(root, props);

        // Made under the level's root and switched on at once, so it belongs to the level and
        // plays with it. The openings of levels 3 to 5 wait switched off under the cutscenes root
        // instead.
        var opening = StoryCutscenes.Flight(root, "Opening1", _mainCamera, Shots(props.Opening));
        opening.Owner.SetActive(true);
        _timelines[TimelineSlot.Opening1] = opening.Owner;
    }

    // Level 2: the tanker from the fuel terminal through the town to its fuel station.
    private void Level2(SceneObject root)
    {
        var road = Level2Road();
        var props = Layout.Level2.Props;
        CourseGate(root, props);
        _arrows[ArrowSlot.Level2Route] = Arrows(root, "RouteArrows", road);
        JobMarkers(root, 2, road, props);
        Crowd(root, props);

        // The generator at the building site: what the stop switches and sets going.
        var building = Layout.Level2.BuildingSite;
        // Everything at the building site is placed from this point, so moving the layout's offset
        // moves the generator, lamps, worker and signs together.
        var site = Level2Generator.Position + building.At;
        _effect[EffectSlot.FuelHose] = Group(root, "FuelHose", site);
        Box(_effect[EffectSlot.FuelHose], "Hose", Palette.Chassis, new Vector3(-6, 0.4f, -4), new Vector3(0.3f, 0.3f, 9), Yaw(50));
        // Raised by half its height so that it stands on the ground instead of being sunk halfway
        // into it.
        var generator = Box(root, "Generator", LevelColours.Named(building.Colour), site + new Vector3(0, building.Size.Y / 2, 0), building.Size).Owner;
        _effect[EffectSlot.GeneratorFan] = Group(generator, "Fan", new Vector3(0.51f, 0.1f, 0));
        Part(_effect[EffectSlot.GeneratorFan], "Blade", MeshShape.Box, Palette.Chrome, Vector3.Zero, new Vector3(0.05f, 0.8f, 0.16f));
        Part(_effect[EffectSlot.GeneratorFan], "Blade", MeshShape.Box, Palette.Chrome, Vector3.Zero, new Vector3(0.05f, 0.16f, 0.8f));
        // Half a turn in 0.2 s, looped. The two crossed blades look the same after half a turn, so
        // the jump back to the start does not show. The key at a quarter turn settles which way it
        // goes, which the two ends alone, 180 degrees apart, would leave open.
        var spin = new AnimationClip("spin", loop: true).Track(new PoseTrack
        {
            Rotation = Curves.Rotation().Key(0, Quaternion.Identity).Key(0.1f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2))
                .Key(0.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)),
        });
        // The controller is disabled, not the object: the fan is there but stands still until the
        // controller is enabled. The site worker below is made the same way.
        _effect[EffectSlot.GeneratorFan].Add(new AnimationController { FadeSeconds = 0, Enabled = false }).State(spin);
        _effect[EffectSlot.SiteWorker] = Person(root, building.Worker, site);
        // The arm goes to -2.4 radians, about 137 degrees, and is back at its first pose after one
        // second, so the loop has no jump. The person model must have a part called ArmR.
        var wave = new AnimationClip("work", loop: true).Track(new PoseTrack(_effect[EffectSlot.SiteWorker].Find("ArmR")!)
        {
            Rotation = Curves.SmoothRotation().Key(0, Quaternion.Identity).Key(0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2.4f)).Key(1, Quaternion.Identity),
        });
        _effect[EffectSlot.SiteWorker].Add(new AnimationController { FadeSeconds = 0, Enabled = false }).State(wave);
        // Lit and dark lamps are two groups in the same places, of which one should show at a
        // time. The dark ones show at first, so whatever turns the power on has to switch both
        // groups.
        _effect[EffectSlot.SiteLights] = Group(root, "SiteLights", site);
        _effect[EffectSlot.DarkLamps] = Group(root, "DarkLamps", site);
        _effect[EffectSlot.NoPowerSign] = Group(root, "NoPowerSign", site + building.NoPowerSign);
        Box(_effect[EffectSlot.NoPowerSign], "Sign", FailRed, new Vector3(0, 1.8f, 0), new Vector3(1.6f, 1, 0.1f));
        Box(_effect[EffectSlot.NoPowerSign], "Post", Palette.Chrome, new Vector3(0, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f));
        foreach (var x in building.Lamps)
        {
            Box(_effect[EffectSlot.SiteLights], "LampOn", Palette.Headlight, new Vector3(x, 6, -6), new Vector3(0.8f, 0.5f, 0.8f));
            Box(_effect[EffectSlot.DarkLamps], "LampOff", Palette.Chassis, new Vector3(x, 6, -6), new Vector3(0.8f, 0.5f, 0.8f));
            Box(root, "LampPost", Palette.Chrome, site + new Vector3(x, 3, -6), new Vector3(0.2f, 6, 0.2f));
        }
        _effect[EffectSlot.PowerOn] = Group(root, "PowerOn", site + building.PowerOn);
        Box(_effect[EffectSlot.PowerOn], "Sign", GoalGreen, Vector3.Zero, new Vector3(3, 1.2f, 0.1f));
        // What the power and the fuel bring starts switched off; the dark lamps and the no-power
        // sign stay on as the state before the stop.
        foreach (var e in new[] { EffectSlot.PowerOn, EffectSlot.SiteLights, EffectSlot.FuelHose })
        {
            _effect[e].SetActive(false);
        }

        // The stop is filmed from its own camera, which the stop's timeline switches on.
        var stopCamera = StoryCutscenes.StandingCamera(root, "GeneratorCamera", site + building.Camera.From, site + building.Camera.At, 7);
        // Made here but not played by a timeline of its own: it is added to Opening3 at the end of
        // this method.
        var stopFlight = StoryCutscenes.CameraTrack(stopCamera, Shots(building.Flight, site));

        var opening = StoryCutscenes.Flight(root, "Opening2", _mainCamera, Shots(props.Opening));
        opening.Owner.SetActive(true);
        _timelines[TimelineSlot.Opening2] = opening.Owner;
        // The tanker being filled: the gantry's arm comes down onto its hatch, fuel runs, and the arm goes up.
        var tankerTop = TrailerBehind(Level2Start).Position;
        // The filling times must rise in the order Lower, Down, Raise, Up.
        var filling = Layout.Level2.FillingArm;
        var arm = Group(root, "FillingArm", tankerTop + filling.Above);
        Box(arm, "Pipe", GateYellow, new Vector3(0, -1.5f, 0), new Vector3(0.35f, 3, 0.35f));
        var flow = Group(arm, "Fuel", Vector3.Zero);
        Part(flow, "Flow", MeshShape.Cylinder, Rgba.Hex(0xffe08a, 170), new Vector3(0, -3.2f, 0), new Vector3(0.25f, 0.6f, 0.25f));
        // Tilted by 1.3 radians, about 74 degrees, which swings the pipe up and clear of the
        // tanker.
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.3f);
        opening.Pose(new PoseTrack(arm)
        {
            Rotation = Curves.SmoothRotation().Key(0, up).Key(filling.Lower, up).Key(filling.Down, Quaternion.Identity).Key(filling.Raise, Quaternion.Identity)
                .Key(filling.Up, up),
        });
        // The fuel hangs on the arm and tilts with it, so its time span should lie between Down
        // and Raise, while the arm is upright over the hatch.
        opening.Active(flow, filling.FuelFrom, filling.FuelTo);

        // Replayed at level 2's instruction stop (and the level-3 opening): switches the generator camera on.
        var farm = Timeline(TimelineSlot.Opening3, "Opening3", Shots(Layout.Level3.Props.Opening));
        // Level 3's opening is put together in this method because it also drives the generator
        // camera, which is at hand here. That camera stands under level 2's root, so it needs that
        // root to be on before it can film.
        var farmPlayer = farm.Get<TimelinePlayer>()!;
        farmPlayer.Active(stopCamera, 0, 40);
        // One player now moves two cameras at once: the main camera over the farm and the stop
        // camera at the generator.
        farmPlayer.Pose(stopFlight);
    }

    // Level 3: the farmyard trailer, past the school's playground, to the village market.
    private void Level3(SceneObject root)
    {
        var toTrailer = Level3ToTrailer();
        var road = Level3Road();
        _arrows[ArrowSlot.Level3ToTrailer] = Arrows(root, "ArrowsToTrailer", toTrailer, 16);
        _arrows[ArrowSlot.Level3Route] = Arrows(root, "RouteArrows", road);
        var props = Layout.Level3.Props;
        CourseGate(root, props);
        Pickup(root, "L3Trailer", props);
        // The trailer stands where it would be behind a truck at the hitch pose, so a truck that
        // stops there is lined up with it. It stays switched off until something brings it in.
        var trailerPose = TrailerBehind(Level3Hitch);
        _trailers[TrailerSlot.Level3] = StoryActors.Trailer(root, "FarmTrailer", trailerPose, _truckBody, tanker: false, GoalGreen);
        _trailers[TrailerSlot.Level3].SetActive(false);
        // Both centres are children of the trailer and move with it. The loaded one lies 0.2 m
        // higher, which makes the trailer easier to tip.
        _coms[TrailerComSlot.Level3Centre] = Group(_trailers[TrailerSlot.Level3], "CentreOfMass", new Vector3(0, 1.7f, 0.6f));
        _coms[TrailerComSlot.Level3Loaded] = Group(_trailers[TrailerSlot.Level3], "LoadedCentre", new Vector3(0, 1.9f, 0.2f));

        var cutscene = Trigger(root, "L3Cutscene", Layout.Level3.CutsceneZone, CheckpointBlue);
        Icon(cutscene, ZoneHeight / 2 + 2, CheckpointBlue, IconKind.Camera);
        JobMarkers(root, 3, road, props);

        People(root, props);
        Crowd(root, props);

        // The playground: two swings on a frame and a rocking horse, set going by the cutscene.
        var playground = Layout.Level3.Playground;
        var ground = playground.At;
        var swing = Group(root, "PlayGroundSwing", ground);
        Box(swing, "FrameTop", GateYellow, new Vector3(0, 3, 0), new Vector3(6, 0.25f, 0.25f));
        foreach (var x in new[] { -3f, 3f })
        {
            Box(swing, "FrameLeg", GateYellow, new Vector3(x, 1.5f, 0), new Vector3(0.25f, 3, 0.25f));
        }
        // The player is disabled while the swings stay visible, so the children sit still until it
        // is enabled. One player moves both seats.
        var swingPlayer = swing.Add(new TimelinePlayer { Loop = true, Enabled = false });
        foreach (var (x, phase, figure) in playground.Seats)
        {
            // The pivot is at the height of the top bar, and rope, plank and child hang below it,
            // so turning the pivot swings them all about the bar.
            var pivot = Group(swing, "Seat", new Vector3(x, 3, 0));
            Box(pivot, "Rope", Palette.Chassis, new Vector3(0, -1.1f, 0), new Vector3(0.05f, 2.2f, 0.05f));
            Box(pivot, "Plank", FailRed, new Vector3(0, -2.2f, 0), new Vector3(0.7f, 0.08f, 0.35f));
            var child = PersonModel.Build(pivot, figure, "Child", 1.1f);
            child.Transform.LocalPosition = new Vector3(0, -2.75f, 0.05f);
            var swingRot = Curves.SmoothRotation();
            for (var k = 0; k <= 4; k++)
            {
                // Five keys a quarter turn apart: with phase 0 the angles are 0, 0.6, 0, -0.6 and
                // 0 radians over 3.2 s. The last equals the first for any phase, so the loop
                // joins; different phases keep the swings out of step.
                var a = MathF.Sin(phase + k * MathF.PI / 2) * 0.6f;
                swingRot.Key(k * 0.8f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
            }
            swingPlayer.Pose(new PoseTrack(pivot) { Rotation = swingRot });
        }
        _m.PlayGroundSwing = swing;
        var horse = Group(root, "HorseSwing", ground + playground.Horse);
        // The clip turns this inner group, while the horse object around it keeps its place and
        // carries the controller.
        var rocker = Group(horse, "Rocker", Vector3.Zero);
        Box(rocker, "Body", Palette.CabRed, new Vector3(0, 0.9f, 0), new Vector3(0.4f, 0.4f, 1.1f));
        Box(rocker, "Head", Palette.CabRed, new Vector3(0, 1.3f, -0.5f), new Vector3(0.3f, 0.5f, 0.3f));
        Box(rocker, "Rocker", Palette.Bark, new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.1f, 1.4f));
        // Legs from the rocker up to the body, or the horse floats over its base.
        foreach (var z in new[] { -0.35f, 0.35f })
        {
            // From 0.19 to 0.71 m high, so they reach just into the rocker, whose top is at 0.2,
            // and into the body, whose underside is at 0.7.
            Box(rocker, "Legs", Palette.CabRedDark, new Vector3(0, 0.45f, z), new Vector3(0.34f, 0.52f, 0.12f));
        }
        var rock = Curves.SmoothRotation();
        for (var k = 0; k <= 4; k++)
        {
            // Tips between +0.25 and -0.25 radians every 0.6 s. The fifth key, at 2.4 s, equals
            // the first, so the loop runs on without a jerk.
            rock.Key(k * 0.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, k % 2 == 0 ? 0.25f : -0.25f));
        }
        horse.Add(new AnimationController { FadeSeconds = 0, Enabled = false }).State(new AnimationClip("rock", loop: true).Track(new PoseTrack(rocker) { Rotation = rock }));
        _m.HorseSwing = horse;

        // The cutscene: round the playground while the children swing.
        var shots = new List<Shot>(Shots(playground.Flight, ground));
        // Flight, orbit and leaving shot are joined in playing order, and their times must follow
        // on from one another: CameraTrack picks the short turn by comparing each shot with the
        // one before it in the list.
        shots.AddRange(Orbit(ground, playground.Orbit));
        shots.AddRange(Shots([playground.Leave], ground));
        Timeline(TimelineSlot.Playground, "PlaygroundCutscene", [.. shots]);

        // The silo stop is filmed from its own camera, which the replayed highway opening switches on.
        var silo = Level3Silo.Position;
        var stop = Layout.Level3.SiloStop;
        _effect[EffectSlot.GrainSpout] = Group(root, "GrainSpout", silo + stop.Spout);
        Box(_effect[EffectSlot.GrainSpout], "Spout", Palette.Chrome, Vector3.Zero, new Vector3(0.5f, 0.5f, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        _effect[EffectSlot.GrainFlow] = Group(root, "GrainFlow", silo + stop.Flow);
        Part(_effect[EffectSlot.GrainFlow], "Flow", MeshShape.Cylinder, GateYellow.WithAlpha(200), Vector3.Zero, new Vector3(0.6f, 5, 0.6f));
        var worker = stop.Worker;
        // Without a WalkTo both ends are the same point, and the worker stays where it stands.
        var (from, to) = (silo + Ground(worker.At), silo + Ground(worker.WalkTo ?? worker.At));
        // A standing person even when a walk is given: the clip below carries it there in 4 s and
        // back in 4 more, ending where it began so that the loop joins. It walks once its
        // controller is enabled.
        _effect[EffectSlot.SiloWorker] = StoryActors.Person(root, worker.Name, from, worker.Yaw, worker.Variant);
        _effect[EffectSlot.SiloWorker].Add(new AnimationController { FadeSeconds = 0, Enabled = false }).State(new AnimationClip("walk", loop: true).Track(
            StoryCutscenes.Mover(_effect[EffectSlot.SiloWorker], (0, from), (4, to), (8, from))));
        _effect[EffectSlot.SiloFan] = Group(root, "SiloFan", silo + stop.Fan);
        Box(_effect[EffectSlot.SiloFan], "Blade", Palette.Chassis, Vector3.Zero, new Vector3(2, 0.2f, 0.1f));
        // The single blade looks the same after half a turn, so 0.6 s of clip is enough for an
        // endless spin; the middle key fixes the direction.
        _effect[EffectSlot.SiloFan].Add(new AnimationController { FadeSeconds = 0, Enabled = false }).State(new AnimationClip("turn", loop: true).Track(new PoseTrack
        {
            Rotation = Curves.Rotation().Key(0, Quaternion.Identity).Key(0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))
                .Key(0.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)),
        }));
        _effect[EffectSlot.GrainSpout].SetActive(false);
        _effect[EffectSlot.GrainFlow].SetActive(false);
        SiloCamera = StoryCutscenes.StandingCamera(root, "SiloCamera", silo + stop.Camera.From, silo + stop.Camera.At, 7);
    }

    /// <summary>
    /// Set at the end of Level3 and read by Level4. It stays null if Level3 has not run.
    /// </summary>
    private SceneObject? SiloCamera { get; set; }

    // Level 4: the logistics-yard trailer, the highway north past the accident, the logistics centre.
    private void Level4(SceneObject root)
    {
        var toTrailer = Level4ToTrailer();
        var road = Level4Road();
        _arrows[ArrowSlot.Level4ToTrailer] = Arrows(root, "ArrowsToTrailer", toTrailer, 16);
        _arrows[ArrowSlot.Level4Route] = Arrows(root, "RouteArrows", road);
        var props = Layout.Level4.Props;
        CourseGate(root, props);
        Pickup(root, "L4Trailer", props);
        _trailers[TrailerSlot.Level4] = StoryActors.Trailer(root, "LogisticsTrailer", TrailerBehind(Level4Hitch), _truckBody, tanker: false, CheckpointBlue);
        _trailers[TrailerSlot.Level4].SetActive(false);
        _coms[TrailerComSlot.Level4Centre] = Group(_trailers[TrailerSlot.Level4], "CentreOfMass", new Vector3(0, 1.7f, 0.6f));
        _coms[TrailerComSlot.Level4Loaded] = Group(_trailers[TrailerSlot.Level4], "LoadedCentre", new Vector3(0, 1.9f, 0.1f));
        JobMarkers(root, 4, road, props);

        // The accident: a car that swerves into the lay-by in the opening, then the scene after it.
        var layBy = Level4LayBy.Position;
        var scene = Layout.Level4.LayByScene;
        // The car starts at the first key of its swerve, so that it does not jump when the opening
        // begins. The swerve needs at least two keys, because Mover takes the facing from a
        // neighbouring one.
        var before = Group(root, "CarBefore", layBy + scene.Swerve[0].At);
        CarModel.Build(before, Palette.Cars[0], 1, "Car");
        var after = Group(root, "AccidentScene", layBy);
        // Same colour and build as the car before the accident, so that it passes for the same car
        // when the scene appears.
        var crashed = CarModel.Build(after, Palette.Cars[0], 1, "CrashedCar");
        crashed.Place(scene.CrashedCar.At, scene.CrashedCar.Yaw);
        var police = CarModel.Build(after, Palette.White, 3, "PoliceCar");
        police.Place(scene.PoliceCar.At, scene.PoliceCar.Yaw);
        Box(police, "Lightbar", CheckpointBlue, new Vector3(0, 1.6f, 0), new Vector3(1.2f, 0.18f, 0.3f));
        for (var i = 0; i < 5; i++)
        {
            // Cones every 4 m northward, each 0.3 m further east: from (-3.5, -2) to (-2.3, -18)
            // in the lay-by's own terms.
            ConeModel.Build(after, "Cone").Place(new Vector3(-3.5f + i * 0.3f, 0, -2 - i * 4));
        }
        after.SetActive(false);
        var tow = Group(root, "TowTruck", layBy + scene.TowTruck);
        TruckModel.Build(tow, GateYellow, "Model");
        tow.SetActive(false);
        // The order is what the manager sees: the scene after the accident, the car before it, the
        // tow truck. At the start the car alone is on.
        _m.L4AccidentItems = [after, before, tow];
        _effect[EffectSlot.Officer] = Person(root, scene.Officer, layBy);
        // Unlike the other controllers made here, this one is left enabled, so the officer waves
        // as soon as the object is switched on. The arm goes from 2.2 to 2.9 radians and back in a
        // second.
        _effect[EffectSlot.Officer].Add(new AnimationController { FadeSeconds = 0 }).State(new AnimationClip("wave", loop: true).Track(new PoseTrack(_effect[EffectSlot.Officer].Find("ArmR")!)
        {
            Rotation = Curves.SmoothRotation().Key(0, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.2f)).Key(0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.9f))
                .Key(1, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.2f)),
        }));
        _effect[EffectSlot.Officer].SetActive(false);
        var (cameraAt, lookAt) = (layBy + scene.Camera.From, layBy + scene.Camera.At);
        // Built by hand because StandingCamera would hand it back switched off, and with a longer
        // view than the 320 m used here.
        LayByCamera = Group(root, "LayByCamera", cameraAt);
        LayByCamera.Transform.LocalRotation = Transform.LookRotation(lookAt - cameraAt, Vector3.UnitY);
        LayByCamera.Add(new Camera { Depth = 0, FarClip = 320, FieldOfView = 55, Background = StoryWorldLook.Sky });

        // The opening, and the car that swerves into the lay-by in it.
        var opening = Timeline(TimelineSlot.Opening4, "Opening4", Shots(props.Opening));
        var openingPlayer = opening.Get<TimelinePlayer>()!;
        openingPlayer.Pose(StoryCutscenes.Mover(before, [.. scene.Swerve.Select(k => (k.T, layBy + k.At))]));
        // The accident scene is switched on by the timeline at AccidentFrom. Choose that time to
        // match the end of the swerve, or the wreck appears while the car is still moving.
        openingPlayer.Active(after, scene.AccidentFrom, 200);
        if (SiloCamera is { } siloCamera)
        {
            // The silo camera is under level 3's root, so playing this opening again at the silo
            // stop films the silo while that root is on.
            openingPlayer.Active(siloCamera, 0, 200);
        }
        // The lay-by camera has to be at index 1; the first place is taken by an empty object.
        _m.scenecam = [new SceneObject("Unused"), LayByCamera];
    }

    // Level 5: the port gate, hitch at once, into the city and to the container quay.
    private void Level5(SceneObject root)
    {
        var toTrailer = Level5ToTrailer();
        var road = Level5Road();
        _arrows[ArrowSlot.Level5ToTrailer] = Arrows(root, "ArrowsToTrailer", toTrailer, 8);
        _arrows[ArrowSlot.Level5Route] = Arrows(root, "RouteArrows", road);
        var props = Layout.Level5.Props;
        CourseGate(root, props);
        Pickup(root, "L5Trailer", props);
        var waiting = TrailerBehind(Level5Hitch);
        // Moved 6 m east of the spot behind the hitch pose, so here the trailer is not in line
        // with a truck at that pose.
        waiting = waiting with { Position = waiting.Position + new Vector3(6, 0, 0) };
        _trailers[TrailerSlot.Level5] = StoryActors.Trailer(root, "PortTrailer", waiting, _truckBody, tanker: false, FailRed);
        _trailers[TrailerSlot.Level5].SetActive(false);
        var traffic = Trigger(root, "L5Traffic", Layout.Level5.TrafficZone, GateYellow);
        // Switches off the zone's first child and leaves the trigger itself in place.
        traffic.Child(0).SetActive(false);
        JobMarkers(root, 5, road, props);
        Crowd(root, props);

        var crossing = Level5Crossing.Position;
        var school = Layout.Level5.SchoolCrossing;
        // Guard and pupils are children of this group and placed from it, so one switch shows or
        // hides the whole crossing.
        _effect[EffectSlot.SchoolCrossing] = Group(root, "SchoolCrossing", crossing + school.At);
        var guard = Person(_effect[EffectSlot.SchoolCrossing], school.Guard, Vector3.Zero);
        Box(guard, "Lollipop", StoryProps.StopOrange, new Vector3(0.4f, 2.4f, 0), new Vector3(0.7f, 0.7f, 0.08f));
        foreach (var pupil in school.Pupils)
        {
            // Pupils are the ordinary person model at 65 percent of its size.
            Person(_effect[EffectSlot.SchoolCrossing], pupil, Vector3.Zero).Transform.LocalScale = new Vector3(0.65f);
        }
        _effect[EffectSlot.SchoolCrossing].SetActive(false);

        // The opening: the cranes at the quay, then round to the port gate.
        var quay = Level5Quay.Position;
        var opening = Timeline(TimelineSlot.Opening5, "Opening5", Shots(props.Opening));
        // A crane lifts a container off the ship and sets it down on the quay.
        var spreader = Layout.Level5.QuaySpreader;
        // Kept in a property because the ending moves this same object again. Frame and container
        // are its children, so the load travels with it.
        Spreader = Group(root, "QuaySpreader", quay + spreader.At);
        Box(Spreader, "Frame", GateYellow, Vector3.Zero, new Vector3(6.4f, 0.4f, 2.7f));
        Box(Spreader, "Container", Palette.Cars[2], new Vector3(0, -1.6f, 0), new Vector3(6, 2.6f, 2.5f));
        // The keys are offsets from the quay, not from the spreader's resting place, so the first
        // key should equal that place if the crane is not to jump.
        opening.Get<TimelinePlayer>()!.Pose(new PoseTrack(Spreader) { Position = Moves(spreader.Opening, quay) });
    }

    /// <summary>The crane's spreader at the quay, which the level-5 opening and ending move.</summary>
    private SceneObject? Spreader { get; set; }

    /// <summary>The five destination timelines: the camera round the goal while it is handed over.</summary>
    private void Destinations()
    {
        // Level 1 films its ending without the cutscene camera: the timeline carries a camera of its own.
        var own = StoryCutscenes.StandingCamera(_cutscenes, "Ending1Camera", Vector3.Zero, Vector3.UnitZ, 6);
        // Switched on, yet it films nothing by itself: it goes under the ending's object, which is
        // switched off below, and so comes on with the ending.
        own.SetActive(true);
        var level1 = new SceneObject("Ending1");
        _cutscenes.AddChild(level1);
        // StandingCamera has already put it under the cutscenes root; this moves it under the
        // ending.
        level1.AddChild(own);
        level1.Add(new TimelinePlayer()).Pose(StoryCutscenes.CameraTrack(own, Orbit(Level1Start.Position, Layout.Level1.Props.Ending)));
        level1.SetActive(false);
        _destinations[0] = level1;

        // The four other endings fly the main camera, so here that camera must be on for the orbit
        // to be seen.
        _destinations[1] = StoryCutscenes.Flight(_cutscenes, "Ending2", _mainCamera,
            Orbit(Level2Station.Position, Layout.Level2.Props.Ending)).Owner;
        _destinations[2] = StoryCutscenes.Flight(_cutscenes, "Ending3", _mainCamera,
            Orbit(Level3Market.Position, Layout.Level3.Props.Ending)).Owner;
        _destinations[3] = StoryCutscenes.Flight(_cutscenes, "Ending4", _mainCamera,
            Orbit(Level4Centre.Position, Layout.Level4.Props.Ending)).Owner;
        var ending5 = StoryCutscenes.Flight(_cutscenes, "Ending5", _mainCamera,
            Orbit(Level5Quay.Position, Layout.Level5.Props.Ending));
        // Null if Level5 has not run; the camera then still circles the quay, but the crane stands
        // still.
        if (Spreader is { } spreader)
        {
            ending5.Pose(new PoseTrack(spreader) { Position = Moves(Layout.Level5.QuaySpreader.Ending, Level5Quay.Position) });
        }
        _destinations[4] = ending5.Owner;
    }
}
