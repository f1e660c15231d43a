using System.Globalization;
using System.Numerics;
using System.Text;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Autoplay;

/// <summary>
/// <c>--autoplay monkey:SEED[:SECONDS]</c>: plays at random through the player's own inputs for
/// SECONDS of game time (default <see cref="DefaultSeconds"/>) and checks <see cref="MonkeyInvariants"/>
/// before every frame; the first broken one fails the run. It clicks reachable buttons at their
/// centre (mostly) or presses them by their keys, clicks anywhere now and then, taps keys and pad
/// buttons, types, and holds driving and walking input (keys, sticks, triggers, the on-screen pedals
/// and wheel) for seconds at a time. The weights lead it from the splash and menu into the story and
/// the training ground and keep it driving there: on foot it often heads for the truck's door and in
/// the story it often follows the level's road on the pad. After a random while in a level it grows
/// restless, pauses and goes home, so that a run sees every scene. It never quits the game nor opens a link:
/// it leaves the exit, store, developer-page and privacy buttons alone, does not click the banners,
/// and sends no key or pad button that would press one of those. One seed gives one run, frame for
/// frame: a seeded <see cref="Random"/>, game time only, the scene's own order for every choice.
/// </summary>
public sealed class MonkeyAutoplay : IAutoplay
{
    public const double DefaultSeconds = 300;

    /// <summary>Buttons that would quit, open a link or leave a window mode: never pressed.</summary>
    private static readonly string[] Avoided = ["ExitButton", "ExitYes", "RateButton", "MoreGamesButton", "PolicyButton", "FullscreenButton"];

    /// <summary>Buttons that move the player on towards driving.</summary>
    private static readonly string[] Onwards =
    [
        "PlayButton", "StoryButton", "TrainingButton", "CongoOk", "ExitNo",
        "EngineStartBtn", "SeatBeltBtn", "EngineStart", "SeatBelt", "Skip", "NextButton", "Next",
    ];

    private static readonly Key[] LevelKeys = [Key.E, Key.C, Key.P, Key.T, Key.Enter, Key.Escape, Key.Tab, Key.Space, Key.Backspace];
    // Enter (like the pad's A) presses whatever has the focus, which in a level is often the pause button.
    private static readonly double[] BaseLevelKeyWeights = [3, 0.6, 0.25, 1, 0.3, 0.2, 0.5, 0.5, 0.2];
    private static readonly Key[] MenuKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape, Key.Backspace, Key.E, Key.C, Key.P, Key.T];
    private static readonly double[] MenuKeyWeights = [3, 1, 1, 1, 1, 2, 1, 0.5, 0.2, 0.2, 0.2, 0.2];

    private static readonly PadButton[] Pads =
    [
        PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.Start, PadButton.Back, PadButton.DpadUp, PadButton.DpadDown,
        PadButton.DpadLeft, PadButton.DpadRight, PadButton.LeftShoulder, PadButton.LeftStick, PadButton.RightStick,
    ];
    private static readonly double[] BasePadWeights = [2, 1, 2, 0.3, 0.2, 1, 0.5, 0.5, 0.5, 0.5, 0.3, 0.2, 0.2];

    /// <summary>The truck's stick dead zone (see <see cref="TruckInput"/>).</summary>
    private const float StickDeadZone = 0.12f;

    private const string Letters = "abcdefghijklmnopqrstuvwxyz ABCXYZ0123456789";

    /// <summary>The tag of the zone a person on foot is meant to walk to (the truck's door in level 1).</summary>
    private const string WalkGoalTag = "PersonTrigger";

    private readonly Random _random;
    private readonly double _seconds;
    private readonly MonkeyInvariants _invariants = new();
    private readonly double[] _moveWeights = new double[(int)Move.Count];
    private double[]? _levelKeyWeights;
    private double[]? _padWeights;
    private readonly List<double> _weights = new(64);
    private readonly List<int> _scratch = new(64);

    // What is held down now, and until when.
    private readonly bool[] _held = new bool[(int)Key.Count];
    private bool _holding;
    private double _holdUntil;
    private Vector2 _leftStick;
    private Vector2 _rightStick;
    private float _leftTrigger;
    private float _rightTrigger;
    private bool _shoulder;
    private UiElement? _pointerTarget;
    private Vector2 _pointerCentre;
    private float _pointerRadius;
    private float _pointerAngle;
    private float _pointerTurnRate;
    private double _began;
    private double _lastStep = double.NaN;
    private double _nextMove;
    private AutoplayStatus _result = AutoplayStatus.Running;

    // Enter or the pad's A waits a frame after moving the focus, so that it acts where the focus landed.
    private bool _pendingEnter;
    private bool _pendingPadA;

    // Where walks should lead in this scene.
    private readonly List<SceneObject> _walkGoals = [];
    private Scene? _walkGoalScene;
    private SceneObject? _walkGoal;

    // The road being followed, while it is.
    private AutopilotDriver? _road;

    // The scene being played, and how long the monkey stays before it grows restless.
    private Scene? _scene;
    private double _sceneStart;
    private double _patience;

    // Figures for the summary.
    private readonly List<(string Scene, double Seconds, int Visits)> _sceneTimes = [];
    private readonly SortedSet<int> _levels = [];
    private readonly SortedSet<int> _courses = [];
    private double _drivingSeconds;
    private double _walkingSeconds;
    private int _presses;
    private int _startCoins = -1;

    public MonkeyAutoplay(int seed, double seconds = DefaultSeconds)
    {
        Seed = seed;
        _seconds = seconds;
        _random = new Random(seed);
    }

    private enum Move
    {
        Wait,
        PressButton,
        ClickAnywhere,
        TapKey,
        TapPad,
        NavigateKeys,
        NavigatePad,
        TypeText,
        Back,
        Drive,
        FollowRoad,
        Walk,
        CloseAd,
        Count,
    }

    public int Seed { get; }

    public string Plan => string.Create(CultureInfo.InvariantCulture, $"monkey:{Seed}:{_seconds}");

    public string? Detail { get; private set; }

    /// <summary>Parses "SEED" or "SEED:SECONDS"; null when it is not that.</summary>
    public static MonkeyAutoplay? Parse(string argument)
    {
        var parts = argument.Split(':');
        if (parts.Length is < 1 or > 2 ||
            !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
        {
            return null;
        }
        var seconds = DefaultSeconds;
        if (parts.Length == 2 &&
            (!double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) ||
             !(seconds > 0) || double.IsInfinity(seconds)))
        {
            return null;
        }
        return new MonkeyAutoplay(seed, seconds);
    }

    public AutoplayStatus Step(Game game)
    {
        if (_result != AutoplayStatus.Running)
        {
            return _result;
        }
        var input = game.Input;
        if (_invariants.Check(game) is { } broken)
        {
            LetGo(input);
            Detail = $"{Where(game)}: {broken}";
            return _result = AutoplayStatus.Failed;
        }
        Tally(game);
        if (game.Clock.Time + 1e-9 >= _began + _seconds)
        {
            LetGo(input);
            Detail = Summary(game);
            return _result = AutoplayStatus.Done;
        }
        Play(game);
        return AutoplayStatus.Running;
    }

    // ---- playing ----------------------------------------------------------------------------

    private void Play(Game game)
    {
        var input = game.Input;
        var now = game.Clock.Time;
        input.GamepadConnected = true;
        if (_holding && now >= _holdUntil)
        {
            LetGo(input);
        }
        KeepHolding(game);
        if (now < _nextMove)
        {
            return;
        }
        _nextMove = now + 0.12 + _random.NextDouble() * 0.6;
        switch (ChooseMove(game))
        {
            case Move.PressButton:
                PressButton(game);
                break;
            case Move.ClickAnywhere:
                ClickAnywhere(game);
                break;
            case Move.TapKey:
                TapKey(game, InLevel(game) ? Pick(LevelKeys, LevelKeyWeights(game)) : Pick(MenuKeys, MenuKeyWeights));
                break;
            case Move.TapPad:
                TapPad(game, Pick(Pads, PadWeights(game)));
                break;
            case Move.NavigateKeys:
                NavigateKeys(game);
                break;
            case Move.NavigatePad:
                NavigatePad(game);
                break;
            case Move.TypeText:
                TypeText(game);
                break;
            case Move.Back:
                if (_random.NextDouble() < 0.6)
                {
                    TapKey(game, Key.Escape);
                }
                else
                {
                    TapPad(game, PadButton.B);
                }
                break;
            case Move.Drive:
                Drive(game);
                break;
            case Move.FollowRoad:
                FollowRoad(game);
                break;
            case Move.Walk:
                Walk(game);
                break;
            case Move.CloseAd:
                CloseAd(game);
                break;
        }
    }

    private Move ChooseMove(Game game)
    {
        var w = _moveWeights;
        Array.Clear(w);
        var reachable = _invariants.Reachable.Count > 0;
        var typing = game.Ui?.Typing is not null;
        if (game.Ui?.Blocked == true)
        {
            w[(int)Move.CloseAd] = 4;
            w[(int)Move.Wait] = 5;
            w[(int)Move.ClickAnywhere] = 1;
        }
        else if (_invariants.CanDrive)
        {
            // In the story, half the driving follows the road, so that the hitches, cutscenes and endings come up.
            var story = game.ActiveScene?.Name == SceneNames.GamePlay;
            w[(int)Move.Drive] = _road is not null ? 1 : _holding ? 4 : story ? 10 : 40;
            w[(int)Move.FollowRoad] = !_holding && story ? 40 : 0;
            // The buttons beside the driving controls pause and change the view; pressed now and then.
            w[(int)Move.PressButton] = reachable ? (Restless(game) ? 20 : 1.5) : 0;
            w[(int)Move.TapKey] = 1.5;
            w[(int)Move.TapPad] = 1;
            w[(int)Move.ClickAnywhere] = 2;
            w[(int)Move.Wait] = 14;
        }
        else if (_invariants.CanWalk)
        {
            w[(int)Move.Walk] = _holding ? 4 : 40;
            // On foot the pause button is about all there is to press: now and then, as when driving.
            w[(int)Move.PressButton] = reachable ? (Restless(game) ? 20 : 1.5) : 0;
            w[(int)Move.TapKey] = 4;
            w[(int)Move.TapPad] = 2;
            w[(int)Move.ClickAnywhere] = 2;
            w[(int)Move.Wait] = 10;
        }
        else
        {
            w[(int)Move.PressButton] = reachable ? 30 : 0;
            w[(int)Move.NavigateKeys] = 5;
            w[(int)Move.NavigatePad] = 3;
            w[(int)Move.ClickAnywhere] = 4;
            w[(int)Move.TapKey] = 4;
            w[(int)Move.TapPad] = 2;
            w[(int)Move.TypeText] = typing ? 8 : 0.3;
            w[(int)Move.Back] = 1.5;
            w[(int)Move.Wait] = 12;
            // Holding the pedals while nothing may drive is part of the game too.
            w[(int)Move.Drive] = InLevel(game) && !_holding ? 3 : 0;
        }
        return (Move)PickIndex(w);
    }

    /// <summary>How much the monkey wants to press this button now; 0 for the ones it must leave alone.</summary>
    private double ButtonWeight(Game game, UiElement element)
    {
        if (element is not UiButton button)
        {
            return element is UiTextEntry ? 1.5 : 0.8; // sliders and text entries
        }
        var name = button.Owner.Name;
        if (Array.IndexOf(Avoided, name) >= 0)
        {
            return 0;
        }
        var restless = Restless(game);
        if (name.Contains("Home", StringComparison.Ordinal))
        {
            return restless ? 10 : 0.15;
        }
        if (name is "PauseButton" or "Pause" or "WalkPauseButton")
        {
            return restless ? 10 : 0.25;
        }
        if (name is "CameraButton" or "CameraChange")
        {
            return 0.5;
        }
        if (name is "ResumeButton" or "Resume")
        {
            return restless ? 0.3 : 8;
        }
        if (name.Contains("Restart", StringComparison.Ordinal))
        {
            return restless ? 0.2 : 0.5;
        }
        if (Array.IndexOf(Onwards, name) >= 0 || IsChoice(name, "Level") || IsChoice(name, "Course"))
        {
            return 6;
        }
        if (BackButtons.Is(button.Owner))
        {
            return 0.6;
        }
        return 1;
    }

    private static bool IsChoice(string name, string prefix) =>
        name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && char.IsAsciiDigit(name[prefix.Length]);

    private void PressButton(Game game)
    {
        var reachable = _invariants.Reachable;
        _weights.Clear();
        for (var i = 0; i < reachable.Count; i++)
        {
            _weights.Add(ButtonWeight(game, reachable[i]));
        }
        var index = PickIndex(_weights);
        if (index < 0)
        {
            return;
        }
        var element = reachable[index];
        if (element is UiButton { Shortcuts.Length: > 0 } keyed && _random.NextDouble() < 0.25)
        {
            TapKey(game, keyed.Shortcuts[_random.Next(keyed.Shortcuts.Length)]);
            return;
        }
        if (element is UiButton { PadShortcuts.Length: > 0 } padded && _random.NextDouble() < 0.15)
        {
            TapPad(game, padded.PadShortcuts[_random.Next(padded.PadShortcuts.Length)]);
            return;
        }
        if (!TryNode(game, element, out var node))
        {
            return;
        }
        var point = element is UiSlider
            ? new Vector2(node.X + (float)_random.NextDouble() * node.W, node.Y + node.H / 2)
            : node.Center;
        if (OnBanner(game, point))
        {
            return;
        }
        ReleasePointer(game.Input);
        game.Input.Click(point);
        _presses++;
    }

    private void ClickAnywhere(Game game)
    {
        var point = new Vector2((float)_random.NextDouble() * ScreenFrame.ReferenceWidth, (float)_random.NextDouble() * ScreenFrame.ReferenceHeight);
        if (game.Ui?.Scan is { } scan && UiInteraction.HitTest(scan, point) is var hit and >= 0 &&
            scan.Nodes[hit].Element is UiButton button && Array.IndexOf(Avoided, button.Owner.Name) >= 0)
        {
            return;
        }
        if (game.Ui?.Blocked != true && OnBanner(game, point))
        {
            return;
        }
        ReleasePointer(game.Input);
        game.Input.Click(point);
    }

    private void TapKey(Game game, Key key)
    {
        if (IsAvoided(PredictKey(game, key)))
        {
            return;
        }
        game.Input.TapKey(key);
        if (_held[(int)key])
        {
            game.Input.PressKey(key); // a held key stays held
        }
    }

    private void TapPad(Game game, PadButton button)
    {
        if (IsAvoided(PredictPad(game, button)))
        {
            return;
        }
        game.Input.SetPadButton(button, true);
        if (!(button == PadButton.RightShoulder && _shoulder))
        {
            game.Input.SetPadButton(button, false);
        }
    }

    private void NavigateKeys(Game game)
    {
        var steps = 1 + _random.Next(3);
        for (var i = 0; i < steps; i++)
        {
            var key = _random.Next(6) switch
            {
                0 => Key.Up,
                1 => Key.Down,
                2 => Key.Left,
                3 => Key.Right,
                _ => Key.Tab,
            };
            if (key == Key.Tab && _random.NextDouble() < 0.25)
            {
                game.Input.PressKey(Key.LeftShift);
                game.Input.TapKey(Key.Tab);
                game.Input.ReleaseKey(Key.LeftShift);
            }
            else
            {
                TapKey(game, key);
            }
        }
        if (_random.NextDouble() < 0.3)
        {
            // The focus moves during the UI's update, after this: Enter acts on where it lands, so it waits a frame.
            _pendingEnter = true;
        }
    }

    private void NavigatePad(Game game)
    {
        var steps = 1 + _random.Next(3);
        for (var i = 0; i < steps; i++)
        {
            TapPad(game, (PadButton)((int)PadButton.DpadUp + _random.Next(4)));
        }
        if (_random.NextDouble() < 0.3)
        {
            _pendingPadA = true;
        }
    }

    private void TypeText(Game game)
    {
        var length = 1 + _random.Next(8);
        Span<char> text = stackalloc char[8];
        for (var i = 0; i < length; i++)
        {
            text[i] = Letters[_random.Next(Letters.Length)];
        }
        game.Input.Type(new string(text[..length]));
        if (_random.NextDouble() < 0.3)
        {
            game.Input.TapKey(Key.Backspace);
        }
        if (_random.NextDouble() < 0.15)
        {
            game.Input.TapKey(Key.Enter); // while typing, Enter only ends the typing
        }
    }

    private void CloseAd(Game game)
    {
        var input = game.Input;
        switch (_random.Next(5))
        {
            case 0:
                input.TapKey(Key.Escape);
                break;
            case 1:
                input.TapKey(Key.Enter);
                break;
            case 2:
                input.SetPadButton(PadButton.B, true);
                input.SetPadButton(PadButton.B, false);
                break;
            default:
                var (x, y, w, h) = Ads.HouseAdOverlay.CloseButton;
                ReleasePointer(input);
                input.Click(new Vector2(x + w / 2, y + h / 2));
                break;
        }
    }

    /// <summary>Holds pedals and steering for a few seconds, by keys, the pad or the on-screen controls.</summary>
    private void Drive(Game game)
    {
        var input = game.Input;
        LetGo(input);
        _holding = true;
        // Short bursts in the story, so that the truck stays near enough to its road to find it again.
        _holdUntil = game.Clock.Time + (game.ActiveScene?.Name == SceneNames.GamePlay ? 0.5 + _random.NextDouble() * 2 : 0.8 + _random.NextDouble() * 5.2);
        var controls = _invariants.Truck?.Controls;
        var wheel = controls?.Scheme == MobileControlScheme.SteeringWheel;
        var pedal = _random.NextDouble();
        if (pedal < 0.65)
        {
            switch (Pick4(35, 15, 25, 25))
            {
                case 0: Hold(input, Key.W); break;
                case 1: Hold(input, Key.Up); break;
                case 2: _rightTrigger = 0.4f + 0.6f * (float)_random.NextDouble(); break;
                default: HoldPointer(game, controls is null ? null : wheel ? controls.GasPedal : controls.GasButton); break;
            }
        }
        else if (pedal < 0.9)
        {
            switch (Pick4(40, 15, 25, 20))
            {
                case 0: Hold(input, Key.S); break;
                case 1: Hold(input, Key.Down); break;
                case 2: _leftTrigger = 0.4f + 0.6f * (float)_random.NextDouble(); break;
                default: HoldPointer(game, controls is null ? null : wheel ? controls.BrakePedal : controls.BrakeButton); break;
            }
        }
        if (_random.NextDouble() < 0.6)
        {
            var right = _random.NextDouble() < 0.5;
            switch (Pick4(40, 15, 30, 15))
            {
                case 0: Hold(input, right ? Key.D : Key.A); break;
                case 1: Hold(input, right ? Key.Right : Key.Left); break;
                case 2: _leftStick = new Vector2((right ? 1 : -1) * (0.2f + 0.8f * (float)_random.NextDouble()), 0); break;
                default:
                    if (_pointerTarget is null && controls is not null)
                    {
                        if (wheel)
                        {
                            HoldWheel(game, controls.SteeringWheel, right);
                        }
                        else
                        {
                            HoldPointer(game, right ? controls.RightButton : controls.LeftButton);
                        }
                    }
                    break;
            }
        }
        if (_random.NextDouble() < 0.08)
        {
            if (_random.NextDouble() < 0.5)
            {
                Hold(input, Key.Space);
            }
            else
            {
                _shoulder = true;
            }
        }
        if (_random.NextDouble() < 0.2)
        {
            _rightStick = RandomStick();
        }
    }

    /// <summary>
    /// Drives the story's road for a while on the pad, as a player following the route arrows would:
    /// the autopilot's brain reads the truck's pose and the monkey works the triggers, the stick and
    /// the shoulder from what it says. Without it the monkey would hardly ever reach a hitch, a
    /// cutscene or a level's end.
    /// </summary>
    private void FollowRoad(Game game)
    {
        if (_invariants.Truck?.Owner.Get<Rigidbody>() is not { IsSimulated: true } body)
        {
            return;
        }
        var legs = StoryRoutes.MainLegs(Math.Clamp(GlobalState.Of(game).levels, 1, 5));
        if (legs.Count == 0)
        {
            return;
        }
        var towing = PhysicsWorld.Find(game)?.FindHitch(body) is not null;
        var leg = legs[towing ? legs.Count - 1 : 0];
        var nearest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < leg.Count; i++)
        {
            var d = Vector2.DistanceSquared(new Vector2(leg[i].X, leg[i].Z), new Vector2(body.Position.X, body.Position.Z));
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        var route = new List<Vector3>(leg.Count - nearest + 1);
        for (var i = nearest; i < leg.Count; i++)
        {
            route.Add(leg[i]);
        }
        if (route.Count < 2)
        {
            return;
        }
        // A little past the goal, so that the truck drives into the zone rather than stopping short of it.
        route.Add(route[^1] + Vector3.Normalize(route[^1] - route[^2]) * 12);
        LetGo(game.Input);
        _holding = true;
        _holdUntil = game.Clock.Time + 15 + _random.NextDouble() * 45;
        _road = new AutopilotDriver(towing ? AutopilotSettings.Truck with { CruiseSpeed = 9f, LateralAcceleration = 1.3f } : AutopilotSettings.Truck);
        _road.Drive([new AutopilotLeg(route)], null);
    }

    /// <summary>The pad input for the road's next command; the hold ends when the driver stops.</summary>
    private void SteerAlongRoad(Game game, AutopilotDriver road)
    {
        if (_invariants.Truck?.Owner.Get<Rigidbody>() is not { IsSimulated: true } body || road.Status != AutopilotStatus.Driving)
        {
            LetGo(game.Input);
            return;
        }
        var command = road.Update(new AutopilotState(body.Position, body.Rotation, body.ForwardSpeed), game.Clock.DeltaTime);
        var throttle = command.Reverse ? command.Brake : command.Throttle;
        var brake = command.Reverse ? command.Throttle : command.Brake;
        var handbrake = command.Handbrake;
        // The brake held at a standstill would engage reverse: hold the truck on the handbrake instead.
        if (MathF.Abs(body.ForwardSpeed) < 0.5f && throttle < 0.01f && brake > 0)
        {
            brake = 0;
            handbrake = true;
        }
        _rightTrigger = throttle;
        _leftTrigger = brake;
        _shoulder = handbrake;
        // Past the truck's dead zone, so that the stick steers by what the driver asked.
        var steer = Math.Clamp(command.Steer, -1f, 1f);
        _leftStick = new Vector2(steer == 0 ? 0 : MathF.Sign(steer) * (StickDeadZone + MathF.Abs(steer) * (1 - StickDeadZone)), 0);
    }

    /// <summary>Walks for a few seconds by keys or stick, sometimes sprinting and looking round.</summary>
    private void Walk(Game game)
    {
        var input = game.Input;
        LetGo(input);
        _holding = true;
        _holdUntil = game.Clock.Time + 1 + _random.NextDouble() * 5;
        // Half the walks head for where the level wants the person to go (the truck's door), as a player would.
        if (_random.NextDouble() < 0.5 && FindWalkGoal(game) is { } goal)
        {
            _walkGoal = goal;
        }
        else
        {
            WalkAnywhere(input);
        }
        if (_random.NextDouble() < 0.3)
        {
            Hold(input, Key.LeftShift);
        }
        if (_random.NextDouble() < 0.4)
        {
            _rightStick = RandomStick();
        }
    }

    private void WalkAnywhere(InputState input)
    {
        switch (Pick4(50, 20, 15, 15))
        {
            case 0:
                Hold(input, Key.W);
                break;
            case 1:
                Hold(input, Key.W);
                Hold(input, _random.NextDouble() < 0.5 ? Key.A : Key.D);
                break;
            case 2:
                Hold(input, _random.Next(3) switch { 0 => Key.S, 1 => Key.A, _ => Key.D });
                break;
            default:
                _leftStick = RandomStick();
                break;
        }
    }

    /// <summary>Where a walk in this scene should lead: the active zone a walker is meant to reach.</summary>
    private SceneObject? FindWalkGoal(Game game)
    {
        if (_walkGoalScene != game.ActiveScene)
        {
            _walkGoalScene = game.ActiveScene;
            _walkGoals.Clear();
            foreach (var root in game.Roots)
            {
                CollectTagged(root, WalkGoalTag, _walkGoals);
            }
        }
        foreach (var goal in _walkGoals)
        {
            if (goal is { IsActive: true, IsDestroyed: false })
            {
                return goal;
            }
        }
        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (obj.Tag == tag)
        {
            into.Add(obj);
        }
        foreach (var child in obj.Children)
        {
            CollectTagged(child, tag, into);
        }
    }

    /// <summary>The left stick that walks the person towards the goal in the view of its camera.</summary>
    private Vector2 StickTowards(SceneObject goal)
    {
        if (_invariants.Walker is not { } walker)
        {
            return Vector2.Zero;
        }
        var to = goal.Transform.Position - walker.Transform.Position;
        to.Y = 0;
        var forward = walker.ViewCamera is { } camera ? camera.Transform.Forward with { Y = 0 } : -Vector3.UnitZ;
        if (to.LengthSquared() < 1e-4f || forward.LengthSquared() < 1e-6f)
        {
            return Vector2.Zero;
        }
        forward = Vector3.Normalize(forward);
        var right = new Vector3(-forward.Z, 0, forward.X);
        var stick = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        return Vector2.Normalize(stick);
    }

    private Vector2 RandomStick()
    {
        var angle = _random.NextDouble() * Math.PI * 2;
        var length = 0.3 + 0.7 * _random.NextDouble();
        return new Vector2((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length));
    }

    private void Hold(InputState input, Key key)
    {
        _held[(int)key] = true;
        input.PressKey(key);
    }

    /// <summary>Puts the pointer down on a hold button's centre until the hold ends.</summary>
    private void HoldPointer(Game game, UiElement? target)
    {
        if (target is null || !TryNode(game, target, out var node) || OnBanner(game, node.Center))
        {
            return;
        }
        _pointerTarget = target;
        _pointerCentre = node.Center;
        _pointerRadius = 0;
        game.Input.MouseDown(node.Center);
    }

    /// <summary>Takes the wheel near its rim and turns it round its centre while held.</summary>
    private void HoldWheel(Game game, UiWheel wheel, bool right)
    {
        if (!TryNode(game, wheel, out var node) || OnBanner(game, node.Center))
        {
            return;
        }
        _pointerTarget = wheel;
        _pointerCentre = node.Center;
        _pointerRadius = MathF.Min(node.W, node.H) * 0.35f;
        _pointerAngle = -MathF.PI / 2;
        _pointerTurnRate = (right ? 1 : -1) * (1 + 3 * (float)_random.NextDouble());
        game.Input.MouseDown(PointerAt());
    }

    private Vector2 PointerAt() => _pointerCentre + _pointerRadius * new Vector2(MathF.Cos(_pointerAngle), MathF.Sin(_pointerAngle));

    /// <summary>Writes the held input again each frame: sticks and triggers, a pointer that turns the wheel, a delayed Enter or A.</summary>
    private void KeepHolding(Game game)
    {
        var input = game.Input;
        if (_road is { } road)
        {
            SteerAlongRoad(game, road);
        }
        if (_walkGoal is not null)
        {
            _leftStick = StickTowards(_walkGoal);
        }
        input.LeftStick = _leftStick;
        input.RightStick = _rightStick;
        input.LeftTrigger = _leftTrigger;
        input.RightTrigger = _rightTrigger;
        if (_shoulder != input.IsDown(PadButton.RightShoulder))
        {
            input.SetPadButton(PadButton.RightShoulder, _shoulder);
        }
        for (var i = 0; i < _held.Length; i++)
        {
            if (_held[i])
            {
                input.PressKey((Key)i);
            }
        }
        if (_pointerTarget is not null)
        {
            if (_pointerRadius > 0)
            {
                _pointerAngle += _pointerTurnRate * (float)Math.Max(0, game.Clock.UnscaledDeltaTime);
            }
            input.MousePosition = _pointerRadius > 0 ? PointerAt() : _pointerCentre;
        }
        if (_pendingEnter)
        {
            _pendingEnter = false;
            TapKey(game, Key.Enter);
        }
        if (_pendingPadA)
        {
            _pendingPadA = false;
            TapPad(game, PadButton.A);
        }
    }

    private void ReleasePointer(InputState input)
    {
        if (_pointerTarget is not null)
        {
            _pointerTarget = null;
            input.MouseUp(input.MousePosition);
        }
    }

    /// <summary>Lets go of every held key, button, stick, trigger and the pointer.</summary>
    private void LetGo(InputState input)
    {
        _holding = false;
        _road = null;
        for (var i = 0; i < _held.Length; i++)
        {
            if (_held[i])
            {
                _held[i] = false;
                input.ReleaseKey((Key)i);
            }
        }
        _leftStick = _rightStick = Vector2.Zero;
        _walkGoal = null;
        _leftTrigger = _rightTrigger = 0;
        input.LeftStick = input.RightStick = Vector2.Zero;
        input.LeftTrigger = input.RightTrigger = 0;
        if (_shoulder || input.IsDown(PadButton.RightShoulder))
        {
            _shoulder = false;
            input.SetPadButton(PadButton.RightShoulder, false);
        }
        ReleasePointer(input);
    }

    // ---- what a key or pad button would press ------------------------------------------------

    /// <summary>The button the UI would press for this key now, following its rules; null for none.</summary>
    private UiButton? PredictKey(Game game, Key key)
    {
        if (game.Ui is not { } ui || ui.Blocked)
        {
            return null;
        }
        var typing = ui.Typing is not null;
        switch (key)
        {
            case Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right or Key.Backspace:
                return null;
            case Key.Enter:
                return typing ? null : ui.Focused is { } focused ? focused as UiButton : ShortcutTarget(key, null);
            case Key.Escape:
                return typing ? null : ShortcutTarget(key, null) ?? BackTarget(ui);
            default:
                return typing ? null : ShortcutTarget(key, null);
        }
    }

    private UiButton? PredictPad(Game game, PadButton button)
    {
        if (game.Ui is not { } ui || ui.Blocked)
        {
            return null;
        }
        return button switch
        {
            PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight => null,
            PadButton.A when ui.Focused is { } focused => focused as UiButton,
            PadButton.B => ShortcutTarget(null, button) ?? BackTarget(ui),
            _ => ShortcutTarget(null, button),
        };
    }

    /// <summary>The top-most reachable button bound to the key or pad button, as the UI picks it.</summary>
    private UiButton? ShortcutTarget(Key? key, PadButton? pad)
    {
        var reachable = _invariants.Reachable;
        for (var i = reachable.Count - 1; i >= 0; i--)
        {
            if (reachable[i] is UiButton button &&
                (pad is { } p ? Array.IndexOf(button.PadShortcuts, p) >= 0 : Array.IndexOf(button.Shortcuts, key!.Value) >= 0))
            {
                return button;
            }
        }
        return null;
    }

    private UiButton? BackTarget(UiInteraction ui) => ui.Scan is { } scan ? UiInteraction.FindBackButton(scan, _scratch, BackButtons.Is) : null;

    private static bool IsAvoided(UiButton? button) => button is not null && Array.IndexOf(Avoided, button.Owner.Name) >= 0;

    // ---- helpers ----------------------------------------------------------------------------

    private static bool TryNode(Game game, UiElement element, out UiNode node)
    {
        node = default;
        if (game.Ui?.Scan is not { } scan)
        {
            return false;
        }
        var index = scan.IndexOf(element);
        if (index < 0)
        {
            return false;
        }
        node = scan.Nodes[index];
        return node.W > 0 && node.H > 0;
    }

    /// <summary>Whether a showing banner covers the point: a click there would open what it promotes.</summary>
    private static bool OnBanner(Game game, Vector2 point)
    {
        var frame = game.Ui?.Scan?.Frame ?? ScreenFrame.Reference;
        var slots = game.Ads.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.IsShowing)
            {
                continue;
            }
            var (x, y, w, h) = Ads.HouseAdOverlay.Place(slot, frame);
            if (point.X >= x && point.X < x + w && point.Y >= y && point.Y < y + h)
            {
                return true;
            }
        }
        return false;
    }

    private static bool InLevel(Game game) => game.ActiveScene?.Name is SceneNames.GamePlay or SceneNames.Mode2;

    private bool Restless(Game game) => InLevel(game) && game.Clock.Time - _sceneStart > _patience;

    private double[] LevelKeyWeights(Game game)
    {
        var restless = Restless(game);
        _levelKeyWeights ??= (double[])BaseLevelKeyWeights.Clone();
        // Restless, it pauses (and the pause's own keys would only resume): fewer keys, more buttons.
        _levelKeyWeights[2] = restless ? 0.2 : BaseLevelKeyWeights[2];
        _levelKeyWeights[5] = restless ? 0.2 : BaseLevelKeyWeights[5];
        return _levelKeyWeights;
    }

    private double[] PadWeights(Game game)
    {
        _padWeights ??= (double[])BasePadWeights.Clone();
        _padWeights[0] = InLevel(game) ? 0.4 : BasePadWeights[0];
        _padWeights[4] = Restless(game) ? 0.2 : BasePadWeights[4];
        return _padWeights;
    }

    private int Pick4(double a, double b, double c, double d)
    {
        var r = _random.NextDouble() * (a + b + c + d);
        return r < a ? 0 : r < a + b ? 1 : r < a + b + c ? 2 : 3;
    }

    private T Pick<T>(T[] items, double[] weights) => items[PickIndex(weights)];

    private int PickIndex(IReadOnlyList<double> weights)
    {
        var total = 0.0;
        for (var i = 0; i < weights.Count; i++)
        {
            total += weights[i];
        }
        if (total <= 0)
        {
            return -1;
        }
        var r = _random.NextDouble() * total;
        for (var i = 0; i < weights.Count; i++)
        {
            r -= weights[i];
            if (r < 0 && weights[i] > 0)
            {
                return i;
            }
        }
        for (var i = weights.Count - 1; i >= 0; i--)
        {
            if (weights[i] > 0)
            {
                return i;
            }
        }
        return -1;
    }

    // ---- figures ----------------------------------------------------------------------------

    private void Tally(Game game)
    {
        var now = game.Clock.Time;
        if (double.IsNaN(_lastStep))
        {
            _began = now;
        }
        var dt = double.IsNaN(_lastStep) ? 0 : now - _lastStep;
        _lastStep = now;
        if (_startCoins < 0)
        {
            _startCoins = game.Settings.GetInt(Keys.Coins);
        }
        var scene = game.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneStart = now;
            _patience = 90 + _random.NextDouble() * 240;
            if (scene is not null)
            {
                AddSceneTime(scene.Name, 0, 1);
                if (scene.Name == SceneNames.GamePlay)
                {
                    _levels.Add(Math.Clamp(GlobalState.Of(game).levels, 1, 5));
                }
                else if (scene.Name == SceneNames.Mode2)
                {
                    _courses.Add(Math.Clamp(GlobalState.Of(game).levels_Mode2, 1, 10));
                }
            }
        }
        if (scene is not null && dt > 0)
        {
            AddSceneTime(scene.Name, dt, 0);
        }
        if (_invariants.CanDrive)
        {
            _drivingSeconds += dt;
        }
        else if (_invariants.CanWalk)
        {
            _walkingSeconds += dt;
        }
    }

    private void AddSceneTime(string name, double seconds, int visits)
    {
        for (var i = 0; i < _sceneTimes.Count; i++)
        {
            if (_sceneTimes[i].Scene == name)
            {
                var (_, s, v) = _sceneTimes[i];
                _sceneTimes[i] = (name, s + seconds, v + visits);
                return;
            }
        }
        _sceneTimes.Add((name, seconds, visits));
    }

    private string Summary(Game game)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{_seconds:0.#} s played:");
        foreach (var (scene, seconds, visits) in _sceneTimes)
        {
            text.Append(CultureInfo.InvariantCulture, $" {scene} {seconds:0} s ({visits}x)");
            if (scene == SceneNames.GamePlay)
            {
                text.Append(" levels ").Append(string.Join(',', _levels));
            }
            else if (scene == SceneNames.Mode2)
            {
                text.Append(" courses ").Append(string.Join(',', _courses));
            }
            text.Append(';');
        }
        text.Append(CultureInfo.InvariantCulture,
            $" driving {_drivingSeconds:0} s, walking {_walkingSeconds:0} s, {_presses} button clicks, coins {_startCoins} to {game.Settings.GetInt(Keys.Coins)};" +
            $" truck watched at rest with its controls hidden {_invariants.WatchedAtRestSeconds:0} s, longest with nothing to do {_invariants.LongestIdleSeconds:0.0} s");
        return text.ToString();
    }

    private string Where(Game game)
    {
        var scene = game.ActiveScene?.Name ?? "no scene";
        var what = scene switch
        {
            SceneNames.GamePlay => string.Create(CultureInfo.InvariantCulture, $" level {GlobalState.Of(game).levels}"),
            SceneNames.Mode2 => string.Create(CultureInfo.InvariantCulture, $" course {GlobalState.Of(game).levels_Mode2}"),
            _ => "",
        };
        return string.Create(CultureInfo.InvariantCulture, $"seed {Seed}, {game.Clock.Time:0.00} s, {scene}{what}");
    }
}
