using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using static Roadhaul.Scenes.MenuUi;

namespace Roadhaul.Hud;

/// <summary>
/// Builds the driving HUD's elements on a canvas, laid out against 1280×720 where nothing else
/// sits while driving: the minimap and then the job card down the left, between the top buttons
/// and the steering controls and clear of the prompts at the top centre; the speed and gear on the
/// right under the top buttons; the off-route pointer above the middle of the view.
/// </summary>
public static class DrivingHudUi
{
    /// <summary>The name of the HUD's root object, under which all of it draws.</summary>
    public const string GroupName = "DrivingHud";

    public static readonly Rgba HudCard = Rgba.Hex(0x13233a, 228);
    public static readonly Rgba TargetColor = Rgba.Hex(0x7fdcff);
    public static readonly Rgba DriveGreen = Rgba.Hex(0x2e9d62);
    public static readonly Rgba NeutralGrey = Rgba.Hex(0x6b7a8f);
    public static readonly Rgba ReverseOrange = Rgba.Hex(0xf0862a);

    // Map colours: roads, the goal, rings and checkpoints, cones, bays.
    public static readonly Rgba MapRoad = Rgba.Hex(0x8a99ab);
    public static readonly Rgba MapGoal = Rgba.Hex(0x3ccf6e);
    public static readonly Rgba MapRing = Rgba.Hex(0x27c8f5);
    public static readonly Rgba MapCheckpoint = Rgba.Hex(0x4f7dff);
    public static readonly Rgba MapCone = Rgba.Hex(0xff8a2a);
    public static readonly Rgba MapOutline = Rgba.Hex(0xe9eef5);

    /// <summary>
    /// Creates the HUD under <paramref name="canvas"/> (call it where it should draw: over the
    /// driving controls, under the panels); the scene then sets the truck, the route and the map.
    /// </summary>
    public static DrivingHud Create(SceneObject canvas, SceneObject controls, string job)
    {
        var root = canvas.CreateChild(GroupName);
        root.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        var hud = root.Add(new DrivingHud { Controls = controls });
        var panel = Group(root, "HudPanel", active: false);
        panel.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        hud.Panel = panel;

        // One line of the job at 20 (shrinking to fit on a long one), the next place and its distance under it.
        var card = Panel(panel, "JobCard", TopLeft(20, 354, 470, 70), HudCard, 14, blocks: false).Owner;
        hud.Job = Text(card, "Job", job, TopLeft(14, 5, 442, 30), 20, Rgba.White, TextAlign.Left);
        hud.TargetLabel = Text(card, "Next", "", TopLeft(14, 37, 300, 28), 21, TargetColor, TextAlign.Left, bold: true);
        hud.TargetDistance = Text(card, "Distance", "", TopRight(-14, 37, 130, 28), 23, Rgba.White, TextAlign.Right, bold: true);

        var gauge = Panel(panel, "SpeedCard", TopRight(-20, 216, 196, 86), HudCard, 14, blocks: false).Owner;
        hud.Speed = Text(gauge, "Speed", "0", TopLeft(8, 2, 104, 56), 46, Rgba.White, TextAlign.Right, bold: true);
        Text(gauge, "Unit", "km/h", TopLeft(8, 56, 104, 24), 16, Muted, TextAlign.Right);
        var badge = Panel(gauge, "GearBadge", TopRight(-12, 12, 62, 62), NeutralGrey, 12, blocks: false);
        hud.Gear = Text(badge.Owner, "Gear", "N", UiRect.Fill, 38, Rgba.White, bold: true);
        hud.GearBadge = badge;

        var mapObject = panel.CreateChild("Minimap");
        hud.Map = mapObject.Add(new UiMinimap { Rect = TopLeft(20, 196, 150, 150), RoadColor = MapRoad });

        var pointer = Group(panel, "OffRoute", active: false);
        pointer.Add(new UiPanel { Rect = UiRect.Fill, BlocksInput = false });
        hud.PointerGroup = pointer;
        // One element to an object: the arrow on its own, beside its caption.
        hud.Pointer = pointer.CreateChild("Arrow").Add(new UiPointer { Rect = UiRect.Centered(0, -60, 88, 88) });
        var caption = Panel(pointer, "Caption", UiRect.Centered(0, 6, 230, 34), HudCard, 17, blocks: false).Owner;
        Text(caption, "Text", "Back to the route", UiRect.Fill, 20, Rgba.White, bold: true);
        return hud;
    }

    /// <summary>Ties the HUD to the truck and its route and fills the map's roads and markers.</summary>
    public static void Attach(DrivingHud hud, TruckController truck, RouteLine route, IEnumerable<HudTarget> targets, IEnumerable<MapLine> roads)
    {
        hud.Truck = truck;
        hud.Route = route;
        hud.Targets.Clear();
        hud.Targets.AddRange(targets.OrderBy(t => t.Along));
        hud.Map.Roads.Clear();
        hud.Map.Roads.AddRange(roads);
        hud.Map.Markers.Clear();
        for (var i = 0; i < hud.Targets.Count; i++)
        {
            var t = hud.Targets[i];
            if (i == hud.Targets.Count - 1)
            {
                hud.Map.GoalMarker = hud.Map.Markers.Count;
                hud.Map.Markers.Add(new MapMarker(t.At, MapGoal, 8, MapMarkerShape.Flag));
            }
            else
            {
                hud.Map.Markers.Add(new MapMarker(t.At, t.Label == "Checkpoint" ? MapCheckpoint : MapRing, 5, MapMarkerShape.Ring));
            }
        }
    }

    /// <summary>A road for the map, thinned to the points that matter at half a metre.</summary>
    public static MapLine Line(IEnumerable<Vector3> path, float width, Rgba color = default) =>
        new(RouteLine.Simplify(path.Select(RouteLine.Ground).ToArray(), 0.5f), width, color);
}
