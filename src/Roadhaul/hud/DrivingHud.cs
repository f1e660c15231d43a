using System.Globalization;
using System.Numerics;
using Roadhaul.Controls;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Navigation;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;

namespace Roadhaul.Hud;

/// <summary>
/// A place the route leads to: a ring, a checkpoint, a trailer to pick up, the goal. It counts
/// while its zone is on (a zone taken is hidden or removed); one with no zone always counts.
/// </summary>
public sealed class HudTarget
{
    public HudTarget(string label, Vector2 at, float along, SceneObject? zone = null)
    {
        Label = label;
        At = at;
        Along = along;
        Zone = zone;
    }

    public string Label { get; }

    /// <summary>Where it stands on the ground (x, z).</summary>
    public Vector2 At { get; }

    /// <summary>How far along the route it lies.</summary>
    public float Along { get; }

    public SceneObject? Zone { get; }

    public bool IsOpen => Zone is null || (Zone.IsActive && !Zone.IsDestroyed && !Zone.IsRemovalPending);
}

/// <summary>
/// The driving HUD: speed, gear, the job and the distance to the next place on the route, the
/// turning minimap and the off-route pointer. It shows exactly while the driving controls show,
/// takes M (or the pad's left stick click) to show or hide the minimap and keeps that choice. Text
/// changes only when what it shows changes, so a frame allocates nothing.
/// </summary>
public sealed class DrivingHud : Behaviour
{
    /// <summary>Further than this from the route, the pointer shows and the minimap flashes.</summary>
    public const float OffRouteMetres = 30f;

    /// <summary>A target this far behind the truck along the route has been driven past.</summary>
    public const float PassedMetres = 15f;

    /// <summary>The stretch of route searched about the last point the truck was at: this far back and ahead.</summary>
    public const float TrackBehindMetres = 25f;

    public const float TrackAheadMetres = 60f;

    private static readonly string?[] DistanceTexts = new string?[1000];

    private bool _shown;
    private bool _mapShown;
    private string _gear = "";
    private int _distanceKey = -1;
    private float _progress = float.NaN;

    public SceneObject Controls { get; set; } = null!;
    public TruckController Truck { get; set; } = null!;
    public RouteLine Route { get; set; } = null!;

    /// <summary>The places along the route, in route order.</summary>
    public List<HudTarget> Targets { get; } = [];

    /// <summary>The HUD's own group; on while the driving controls show.</summary>
    public SceneObject Panel { get; set; } = null!;

    public UiText Speed { get; set; } = null!;
    public UiText Gear { get; set; } = null!;

    /// <summary>The gear letter's badge: green in drive, grey in neutral, orange in reverse.</summary>
    public UiPanel? GearBadge { get; set; }
    public UiText Job { get; set; } = null!;
    public UiText TargetLabel { get; set; } = null!;
    public UiText TargetDistance { get; set; } = null!;
    public UiMinimap Map { get; set; } = null!;
    public UiPointer Pointer { get; set; } = null!;

    /// <summary>The pointer with its caption; on while the truck is off its route.</summary>
    public SceneObject PointerGroup { get; set; } = null!;

    /// <summary>Where the truck stands against its route, as of this frame.</summary>
    public RouteFix Fix { get; private set; }

    /// <summary>The place the route leads to next, or none once every place is behind.</summary>
    public HudTarget? Next { get; private set; }

    /// <summary>Metres to <see cref="Next"/>: along the route from the truck's point on it, plus how far off it the truck is.</summary>
    public float DistanceToNext { get; private set; }

    public bool IsOffRoute { get; private set; }

    protected override void OnFirstRun()
    {
        _mapShown = DesktopOptions.MinimapShown(Game.Options);
        _shown = !Controls.IsActive;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Brings the HUD up to date with the truck; the frame's update, callable from a test.</summary>
    public void Refresh()
    {
        var showing = Controls.IsActive;
        if (showing != _shown)
        {
            _shown = showing;
            Panel.SetActive(showing);
        }
        if (!showing)
        {
            return;
        }
        ToggleMinimap();
        ShowSpeedAndGear();

        var transform = Truck.Owner.Transform;
        var at = RouteLine.Ground(transform.Position);
        var forward = RouteLine.Ground(transform.Forward);
        var fix = LocateOnRoute(at);
        FindNext(fix);
        ShowDistance();

        IsOffRoute = fix.Off > OffRouteMetres;
        ShowMapAndPointer(at, forward, fix);
    }

    /// <summary>M (or the pad's left stick click) shows or hides the minimap, and the choice is kept.</summary>
    private void ToggleMinimap()
    {
        var input = Game.Input;
        if (input.WasPressed(GameActions.Minimap))
        {
            _mapShown = !_mapShown;
            DesktopOptions.SetMinimapShown(Game.Options, _mapShown);
        }
        if (Map.Owner.ActiveSelf != _mapShown)
        {
            Map.Owner.SetActive(_mapShown);
        }
    }

    private void ShowSpeedAndGear()
    {
        Speed.SetNumber((int)MathF.Round(MathF.Abs(Truck.SpeedKmh)));
        var gear = !Truck.EngineRunning ? "N" : Truck.InReverse ? "R" : "D";
        if (!ReferenceEquals(gear, _gear))
        {
            _gear = gear;
            Gear.Text = gear;
            if (GearBadge is not null)
            {
                GearBadge.Color = gear == "D" ? DrivingHudUi.DriveGreen : gear == "R" ? DrivingHudUi.ReverseOrange : DrivingHudUi.NeutralGrey;
            }
        }
    }

    /// <summary>Where the truck at <paramref name="at"/> stands against the route; kept as <see cref="Fix"/>.</summary>
    private RouteFix LocateOnRoute(Vector2 at)
    {
        var fix = Route.Locate(at);
        if (!float.IsNaN(_progress))
        {
            // Stay on the stretch the truck was on unless the route elsewhere is clearly nearer.
            var near = Route.Locate(at, _progress - TrackBehindMetres, _progress + TrackAheadMetres);
            if (near.Off <= fix.Off + 8)
            {
                fix = near;
            }
        }
        _progress = fix.Along;
        Fix = fix;
        return fix;
    }

    /// <summary>Sets <see cref="Next"/>, the first open target not yet driven past, and the distance to it.</summary>
    private void FindNext(RouteFix fix)
    {
        Next = null;
        for (var i = 0; i < Targets.Count; i++)
        {
            var target = Targets[i];
            if (target.IsOpen && target.Along >= fix.Along - PassedMetres)
            {
                Next = target;
                break;
            }
        }
        DistanceToNext = Next is null ? 0 : MathF.Max(0, Next.Along - fix.Along) + fix.Off;
    }

    /// <summary>Turns the minimap with the truck and draws the route ahead on it; off the route, flashes it and points back.</summary>
    private void ShowMapAndPointer(Vector2 at, Vector2 forward, RouteFix fix)
    {
        Map.Centre = at;
        Map.Forward = forward;
        Map.Flash = IsOffRoute;
        if (IsOffRoute)
        {
            Pointer.Angle = Map.BearingTo(fix.Nearest);
        }
        if (PointerGroup.ActiveSelf != IsOffRoute)
        {
            PointerGroup.SetActive(IsOffRoute);
        }
        if (_mapShown)
        {
            if (Next is null)
            {
                Map.Route.Clear();
            }
            else
            {
                Route.CopySection(fix.Along, MathF.Max(fix.Along, Next.Along), Map.Route);
                if (!IsOffRoute)
                {
                    Map.Route[0] = at;
                }
            }
        }
    }

    private void ShowDistance()
    {
        if (Next is null)
        {
            if (_distanceKey != -2)
            {
                _distanceKey = -2;
                TargetLabel.Text = "";
                TargetDistance.Text = "";
            }
            return;
        }
        if (!ReferenceEquals(TargetLabel.Text, Next.Label))
        {
            TargetLabel.Text = Next.Label;
        }
        var key = DistanceKey(DistanceToNext);
        if (key != _distanceKey)
        {
            _distanceKey = key;
            TargetDistance.Text = DistanceText(key);
        }
    }

    /// <summary>
    /// The distance as shown, as an index: whole metres below 100, fives to 1,000, tens to 5,000,
    /// and every key's text made once.
    /// </summary>
    public static int DistanceKey(float metres)
    {
        var m = (int)MathF.Round(MathF.Max(0, metres));
        return m switch
        {
            < 100 => m,
            < 1000 => 100 + (m - 100) / 5,
            _ => Math.Min(280 + (m - 1000) / 10, DistanceTexts.Length - 1),
        };
    }

    public static string DistanceText(int key)
    {
        key = Math.Clamp(key, 0, DistanceTexts.Length - 1);
        if (DistanceTexts[key] is { } text)
        {
            return text;
        }
        var metres = key switch
        {
            < 100 => key,
            < 280 => 100 + (key - 100) * 5,
            _ => 1000 + (key - 280) * 10,
        };
        text = metres < 1000
            ? metres.ToString(CultureInfo.InvariantCulture) + " m"
            : (metres / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + " km";
        DistanceTexts[key] = text;
        return text;
    }
}
