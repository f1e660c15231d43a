using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes;

namespace Roadhaul.Hud;

/// <summary>
/// What the driving HUD shows for each story level and each training course: the job in one line,
/// the route, the places along it and the ground the minimap draws.
/// </summary>
public static class HudRoutes
{
    /// <summary>A zone further than this from a level's main route belongs to a side road.</summary>
    public const float OnRouteMetres = 25f;

    public const float StoryMapMetres = 260f;
    public const float CourseMapMetres = 80f;

    public static string StoryJob(int level) => level switch
    {
        1 => "Drive the quarry load up to the tipping bay",
        2 => "Take the tanker to the town's fuel station",
        3 => "Hitch the farm trailer and take it to market",
        4 => "Up the highway to the logistics centre",
        5 => "Hitch the port trailer and take it to the quay",
        _ => "",
    };

    public static string StoryGoal(int level) => level switch
    {
        1 => "Tipping bay",
        2 => "Fuel station",
        3 => "Village market",
        4 => "Logistics centre",
        _ => "Container quay",
    };

    public static string CourseJob(int course) => course switch
    {
        1 => "Drive straight into the bay",
        2 => "Reverse straight back into the bay",
        3 => "Weave through the slalom, then into the bay",
        4 => "Reverse into the side bay",
        5 => "Take the right-angle turn into the bay",
        6 => "Reverse into the loading dock",
        7 => "Through the S-bend and the barrier gate",
        8 => "Through the gate, then reverse into the dock",
        9 => "Thread the cone maze into the bay",
        _ => "Reverse parallel into the dock between trucks",
    };

    /// <summary>A story level's main route: its legs end to end.</summary>
    public static RouteLine StoryRoute(int level) => RouteLine.OnGround(StoryRoutes.MainLegs(level).SelectMany(leg => leg));

    /// <summary>
    /// The places on a level's main route, found under its root by their tags: the rings, the
    /// checkpoint, the trailer to hitch and the main goal (the tipping bay's stop in level 1, the
    /// destination in the others). Zones on the side road to the other ending are left out.
    /// </summary>
    public static List<HudTarget> StoryTargets(int level, SceneObject levelRoot, RouteLine route)
    {
        var goalTag = level == 1 ? "instrn_on" : $"DestinationL{level}";
        var trailerTag = $"L{level}Trailer";
        var targets = new List<HudTarget>();
        Walk(levelRoot, o =>
        {
            var label = o.Tag switch
            {
                "checkpoint" => "Ring",
                "Checkpoint" => "Checkpoint",
                _ when o.Tag == trailerTag => "Trailer",
                _ when o.Tag == goalTag => StoryGoal(level),
                _ => null,
            };
            if (label is null)
            {
                return;
            }
            var at = RouteLine.Ground(o.Transform.Position);
            var fix = route.Locate(at);
            if (fix.Off <= OnRouteMetres)
            {
                // The goal counts whether or not its zone shows: reaching it ends the level.
                targets.Add(new HudTarget(label, at, fix.Along, label == StoryGoal(level) ? null : o));
            }
        });
        return [.. targets.OrderBy(t => t.Along)];
    }

    public static IEnumerable<MapLine> StoryRoads() =>
        ValleyMap.RoadNetwork.Select(r => DrivingHudUi.Line(r.Path, r.Width));

    /// <summary>The story HUD for the chosen level, tied to the truck.</summary>
    public static void AttachStory(DrivingHud hud, int level, SceneObject levelRoot, TruckController truck)
    {
        var route = StoryRoute(level);
        DrivingHudUi.Attach(hud, truck, route, StoryTargets(level, levelRoot, route), StoryRoads());
        hud.Map.MetresAcross = StoryMapMetres;
    }

    /// <summary>
    /// A course's route: its legs end to end, forwards and in reverse alike, on to the finish zone
    /// at the deep end of the bay (the legs end where the truck's centre stops).
    /// </summary>
    public static RouteLine CourseRoute(TrainingCourse course)
    {
        var points = course.Legs.SelectMany(leg => leg.Points).ToList();
        if (points.Count == 0)
        {
            points.Add(course.Start.At);
        }
        points.Add(course.FinishZone.At);
        return new RouteLine(points);
    }

    /// <summary>The training-ground HUD: the course's finish bay as the goal; its bay, cones, gates and blocks on the map.</summary>
    public static void AttachCourse(DrivingHud hud, TrainingCourse course, TruckController truck)
    {
        var route = CourseRoute(course);
        var finish = course.FinishZone.At;
        var target = new HudTarget(course.Reverse ? "Finish dock" : "Finish bay", finish, route.Locate(finish).Along);
        var lines = new List<MapLine>
        {
            Outline(Vector2.Zero, Vector2.UnitX, TrainingGround.YardHalf.X * 2, TrainingGround.YardHalf.Y * 2, 1.2f, DrivingHudUi.MapRoad),
            Outline(course.Bay.At, course.Bay.Facing, TrainingGround.BayWidth, TrainingGround.BayLength, 0.5f, DrivingHudUi.MapOutline),
        };
        foreach (var block in course.Blocks)
        {
            lines.Add(Outline(block.Pose.At, block.Pose.Facing, block.Size.X, block.Size.Z, 0.6f, DrivingHudUi.MapRoad));
        }
        DrivingHudUi.Attach(hud, truck, route, [target], lines);
        hud.Map.MetresAcross = CourseMapMetres;
        foreach (var cone in course.Cones)
        {
            hud.Map.Markers.Add(new MapMarker(cone, DrivingHudUi.MapCone, 2.2f));
        }
        foreach (var gate in course.Gates)
        {
            hud.Map.Markers.Add(new MapMarker(gate.At, StoryProps.GateYellow, 3.5f, MapMarkerShape.Ring));
        }
    }

    /// <summary>A closed rectangle about a centre, its length along <paramref name="facing"/>.</summary>
    public static MapLine Outline(Vector2 centre, Vector2 facing, float width, float length, float lineWidth, Engine.Rendering.Rgba color)
    {
        var f = Vector2.Normalize(facing) * (length / 2);
        var r = new Vector2(-facing.Y, facing.X) * (width / 2 / facing.Length());
        return new MapLine([centre + f + r, centre + f - r, centre - f - r, centre - f + r, centre + f + r], lineWidth, color);
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Children)
        {
            Walk(child, visit);
        }
    }
}
