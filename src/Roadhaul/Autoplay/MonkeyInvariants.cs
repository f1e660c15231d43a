using System.Globalization;
using System.Numerics;
using System.Text;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Autoplay;

/// <summary>
/// What must hold in every frame however the game is played, checked by the monkey before each
/// frame against the state the previous frame left:
/// <list type="number">
/// <item>no exception escaped game code (the engine catches, logs and counts them);</item>
/// <item>no soft-lock: never more than <see cref="StuckSeconds"/> with nothing to press, no sequence
/// running, no way to drive or walk and no scene load pending;</item>
/// <item>the time scale stays 1;</item>
/// <item>the stored "Coins" never falls;</item>
/// <item>the player's truck stays put while its driving controls are hidden, apart from the moves the
/// scenes script (see <see cref="CheckTruck"/>).</item>
/// </list>
/// It also tells the monkey what the player can do now: drive, walk, or only press.
/// </summary>
public sealed class MonkeyInvariants
{
    public const double StuckSeconds = 10;

    /// <summary>How far the resting truck may drift while its controls are hidden (suspension, contacts).</summary>
    public const float HiddenDriftMetres = 0.1f;

    /// <summary>Below this speed for <see cref="RestSeconds"/> the truck has come to rest.</summary>
    public const float RestSpeed = 0.05f;

    public const double RestSeconds = 0.5;

    private readonly List<UiElement> _reachable = new(64);
    private Scene? _scene;
    private List<TruckInput> _trucks = [];
    private List<WalkingCharacter> _walkers = [];
    private int _exceptionsSeen;
    private bool _started;
    private int _coins;
    private double _stuckSince = double.NaN;

    // The watch on the player's truck while its controls are hidden.
    private Rigidbody? _watched;
    private int _watchedMoves;
    private double _restSince = double.NaN;
    private bool _anchored;
    private Vector3 _anchor;
    private double _lastWatch;

    /// <summary>The player's hands on the truck in this scene, if it has one.</summary>
    public TruckInput? Truck { get; private set; }

    /// <summary>Whether keys, pad or the on-screen controls reach the truck now.</summary>
    public bool CanDrive { get; private set; }

    /// <summary>Whether keys or pad walk a person on foot now.</summary>
    public bool CanWalk { get; private set; }

    /// <summary>The person the keys walk now, if any.</summary>
    public WalkingCharacter? Walker { get; private set; }

    /// <summary>Game seconds the truck was watched at rest with its controls hidden (how much the truck check saw).</summary>
    public double WatchedAtRestSeconds { get; private set; }

    /// <summary>The longest stretch with nothing to do, in game seconds (the soft-lock check fails past <see cref="StuckSeconds"/>).</summary>
    public double LongestIdleSeconds { get; private set; }

    /// <summary>The buttons, sliders and text entries a touch could reach, as of the last layout.</summary>
    public IReadOnlyList<UiElement> Reachable => _reachable;

    /// <summary>Checks every invariant; the first that is broken, named with what was seen, or null.</summary>
    public string? Check(Game game)
    {
        Refresh(game);
        var coins = game.Settings.GetInt(Keys.Coins);
        if (!_started)
        {
            _started = true;
            _coins = coins;
        }
        if (game.UnhandledExceptions > _exceptionsSeen)
        {
            _exceptionsSeen = game.UnhandledExceptions;
            return $"exception: {FirstLine(game.LastUnhandledException)}";
        }
        if (game.Clock.TimeScale != 1f)
        {
            return string.Create(CultureInfo.InvariantCulture, $"time scale: it is {game.Clock.TimeScale}, not 1");
        }
        if (coins < _coins)
        {
            var was = _coins;
            _coins = coins;
            return $"coins: the stored Coins fell from {was} to {coins}";
        }
        _coins = coins;
        return CheckTruck(game) ?? CheckStuck(game);
    }

    /// <summary>Finds the scene's truck and walkers once a scene, and what the player can do this frame.</summary>
    private void Refresh(Game game)
    {
        if (!ReferenceEquals(game.ActiveScene, _scene))
        {
            _scene = game.ActiveScene;
            _trucks = game.FindAll<TruckInput>();
            _walkers = game.FindAll<WalkingCharacter>();
            _watched = null;
            _stuckSince = double.NaN;
        }
        if (game.Ui is { } ui)
        {
            ui.CollectReachable(_reachable);
        }
        else
        {
            _reachable.Clear();
        }
        Truck = null;
        foreach (var input in _trucks)
        {
            if (input.Owner is { IsActive: true, IsDestroyed: false, Tag: "Player" })
            {
                Truck = input;
                break;
            }
        }
        CanDrive = Truck is { IsActiveAndEnabled: true } hands &&
            (hands.Truck ?? hands.Owner.Get<TruckController>()) is { } controller && hands.MayDrive(controller);
        Walker = null;
        foreach (var walker in _walkers)
        {
            if (walker is { IsActiveAndEnabled: true, ReadsInput: true } && walker.Controls is null or { IsOnScreen: true })
            {
                Walker = walker;
                break;
            }
        }
        CanWalk = Walker is not null;
    }

    /// <summary>
    /// The truck must not move while its driving controls are hidden, except where a scene moves
    /// it. Telling the two apart: the body counts every move that game code makes of it
    /// (<see cref="Rigidbody.ScriptedMoves"/>: placing at a marker, transform writes such as the
    /// end-pose glide, body type changes, velocities set by hand), and a kinematic body only moves
    /// by script. Each such move, and the controls hiding while the truck rolls, restart the watch:
    /// the truck may first coast to rest under the drag the scene holds it with (a pause or a
    /// destination zone stops it from speed), and once it has stayed below <see cref="RestSpeed"/> for
    /// <see cref="RestSeconds"/> that resting place is the anchor. From then on, while the controls
    /// stay hidden, the truck may drift no more than <see cref="HiddenDriftMetres"/> across the
    /// ground (height is left out: the suspension settling is not driving).
    /// </summary>
    private string? CheckTruck(Game game)
    {
        var body = Truck?.Owner.Get<Rigidbody>();
        var controls = Truck?.Controls;
        if (body is null || controls is null || controls.IsOnScreen || !body.IsSimulated || body.IsKinematic)
        {
            _watched = null;
            return null;
        }
        if (!ReferenceEquals(body, _watched) || body.ScriptedMoves != _watchedMoves)
        {
            _watched = body;
            _watchedMoves = body.ScriptedMoves;
            _restSince = double.NaN;
            _anchored = false;
            return null;
        }
        var now = game.Clock.Time;
        var position = body.Position;
        if (!_anchored)
        {
            if (body.Velocity.Length() >= RestSpeed)
            {
                _restSince = double.NaN;
            }
            else if (double.IsNaN(_restSince))
            {
                _restSince = now;
            }
            else if (now - _restSince >= RestSeconds)
            {
                _anchored = true;
                _anchor = position;
                _lastWatch = now;
            }
            return null;
        }
        var drift = new Vector2(position.X - _anchor.X, position.Z - _anchor.Z).Length();
        if (drift <= HiddenDriftMetres)
        {
            WatchedAtRestSeconds += now - _lastWatch;
            _lastWatch = now;
            return null;
        }
        var truck = Truck!.Truck;
        _anchored = false;
        _restSince = double.NaN;
        return string.Create(CultureInfo.InvariantCulture,
            $"truck: it moved {drift:0.00} m from where it came to rest while its driving controls were hidden " +
            $"(from {Format(_anchor)} to {Format(position)}, speed {body.Velocity.Length():0.00} m/s, drag {body.Drag:0.##}, " +
            $"throttle {truck?.Throttle ?? 0:0.##}, brake {truck?.Brake ?? 0:0.##}, controls {(controls.IsShowing ? "covered" : "off")})");
    }

    private string? CheckStuck(Game game)
    {
        var blocked = game.Ui?.Blocked ?? false;
        var busy = _reachable.Count > 0 || game.RunningSequenceCount > 0 || CanDrive || CanWalk || game.IsLoadPending || blocked;
        if (busy)
        {
            _stuckSince = double.NaN;
            return null;
        }
        var now = game.Clock.Time;
        if (double.IsNaN(_stuckSince))
        {
            _stuckSince = now;
            return null;
        }
        LongestIdleSeconds = Math.Max(LongestIdleSeconds, now - _stuckSince);
        if (now - _stuckSince <= StuckSeconds)
        {
            return null;
        }
        _stuckSince = double.NaN;
        var panels = new StringBuilder();
        DescribePanels(game.Roots, panels);
        return string.Create(CultureInfo.InvariantCulture,
            $"soft-lock: for {StuckSeconds:0} s nothing could be pressed, no sequence ran and the truck could not be driven " +
            $"nor anyone walked (panels showing: {(panels.Length == 0 ? "none" : panels.ToString())})");
    }

    private static void DescribePanels(IReadOnlyList<SceneObject> objects, StringBuilder into)
    {
        foreach (var obj in objects)
        {
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                continue;
            }
            if (obj.Name.EndsWith("panel", StringComparison.OrdinalIgnoreCase))
            {
                into.Append(into.Length == 0 ? "" : ", ").Append(obj.Name);
            }
            DescribePanels(obj.Children, into);
        }
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static string FirstLine(string? text)
    {
        if (text is null)
        {
            return "(no message)";
        }
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
