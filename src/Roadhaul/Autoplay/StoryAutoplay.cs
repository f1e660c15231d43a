using System.Globalization;
using System.Numerics;
using System.Text;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Traffic;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Story;

namespace Roadhaul.Autoplay;

/// <summary>
/// <c>--autoplay story:N[-M]</c>: plays story levels N to M as a person would. From the menu it
/// chooses level N (straight into the story scene when that level is still locked); in each level it
/// walks the driver to the truck (level 1), skips the long opening (level 4), presses the engine
/// start and the seat belt, drives the route to the level's main goal with the autopilot and waits
/// for the completion panel; between levels it presses Next.
/// </summary>
public sealed class StoryAutoplay : ScriptedAutoplay
{
    /// <summary>Game seconds a level may take from its start to its completion panel.</summary>
    public const double LevelTimeout = 420;


    private readonly int _first;
    private readonly int _last;
    private readonly StringBuilder _log = new();
    private AutopilotDriver? _driver;
    private bool _driving;

    public StoryAutoplay(int first, int last)
    {
        _first = first;
        _last = last;
    }

    /// <summary>Takes each level's signposted side road to its other ending instead of the main goal.</summary>
    public bool Bonus { get; init; }

    public override string Plan => _first == _last ? $"story:{_first}" : $"story:{_first}-{_last}";

    /// <summary>Game seconds from each level's start to its completion panel, in order.</summary>
    public List<double> LevelSeconds { get; } = [];

    /// <summary>Parses "N" or "N-M" (levels 1 to 5, N no more than M); null when it is not that.</summary>
    public static StoryAutoplay? Create(string argument)
    {
        var parts = argument.Split('-');
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first))
        {
            return null;
        }
        var last = first;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last))
        {
            return null;
        }
        return first is >= 1 and <= 5 && last >= first && last <= 5 ? new StoryAutoplay(first, last) : null;
    }

    public override AutoplayStatus Step(Game game)
    {
        var status = base.Step(game);
        if (_driving)
        {
            DriveFrame(game);
        }
        return status;
    }

    protected override IEnumerable<AutoplayStep> Script(Game game)
    {
        yield return AutoplayStep.Run(EnterLevel(game, _first));
        for (var level = _first; level <= _last; level++)
        {
            var start = game.Clock.Time;
            yield return AutoplayStep.Run(PlayLevel(game, level));
            if (Detail is not null)
            {
                yield break;
            }
            LevelSeconds.Add(game.Clock.Time - start);
            _log.Append(CultureInfo.InvariantCulture, $"level {level} done in {game.Clock.Time - start:0.0} s; ");
            if (level < _last)
            {
                var manager = Manager(game);
                yield return AutoplayStep.Run(Press(game, "NextButton"));
                yield return AutoplayStep.Run(WaitFor(game, $"level {level + 1}", () => Manager(game) is { } m && m != manager && GlobalState.Of(game).levels == level + 1, 15));
            }
        }
        Detail = _log.Append(CultureInfo.InvariantCulture, $"coins {game.Settings.GetInt(Keys.Coins)}, progress {game.Settings.GetInt(Keys.Levels)}").ToString();
        yield return AutoplayStatus.Done;
    }

    /// <summary>Into the story scene with <paramref name="level"/> chosen: through the menu's level button when it is open.</summary>
    private IEnumerable<AutoplayStep> EnterLevel(Game game, int level)
    {
        yield return AutoplayStep.Run(WaitFor(game, "a menu or the story scene", () => game.ActiveScene?.Name is SceneNames.Mainmenu or SceneNames.GamePlay, 15));
        if (game.ActiveScene?.Name == SceneNames.Mainmenu)
        {
            var menu = new MenuAutoplay();
            var status = AutoplayStatus.Running;
            while (status == AutoplayStatus.Running)
            {
                status = menu.Step(game);
                yield return AutoplayStatus.Running;
            }
            if (status == AutoplayStatus.Failed)
            {
                yield return Fail($"the menu: {menu.Detail}");
                yield break;
            }
            yield return AutoplayStep.Run(Idle(game, PressPause));
            var button = game.FindObject($"Level{level}")?.Get<UiButton>();
            var deadline = game.Clock.Time + AutoplayPress.ReachTimeout;
            while (button is { IsPressable: true } && !AutoplayPress.IsReachable(game, button) && game.Clock.Time < deadline)
            {
                yield return AutoplayStatus.Running;
            }
            if (button is { IsPressable: true } && AutoplayPress.TryPress(game, button))
            {
                _log.Append(CultureInfo.InvariantCulture, $"chose level {level} in the menu; ");
            }
            else
            {
                _log.Append(CultureInfo.InvariantCulture, $"level {level} is locked, so the story scene was opened with it; ");
                GlobalState.Of(game).levels = level;
                game.LoadScene(SceneNames.GamePlay);
            }
        }
        else if (GlobalState.Of(game).levels != level)
        {
            GlobalState.Of(game).levels = level;
            game.LoadScene(SceneNames.GamePlay);
            yield return AutoplayStatus.Running;
        }
        yield return AutoplayStep.Run(WaitFor(game, "the story scene", () => game.ActiveScene?.Name == SceneNames.GamePlay && Manager(game) is not null, 15));
    }

    private IEnumerable<AutoplayStep> PlayLevel(Game game, int level)
    {
        var m = Manager(game)!;
        var deadline = game.Clock.Time + LevelTimeout;
        yield return AutoplayStatus.Running;

        if (level == 1)
        {
            yield return AutoplayStep.Run(WalkToTheTruck(game, m));
        }
        if (level == 4)
        {
            yield return AutoplayStep.Run(WaitFor(game, "the skip button", () => m.Skip.IsActive, 40));
            yield return AutoplayStep.Run(Press(game, "Skip"));
        }
        yield return AutoplayStep.Run(WaitFor(game, "the engine-start button", () => m.EngineStartBtn.IsActive, 80));
        yield return AutoplayStep.Run(Press(game, "EngineStartBtn"));
        yield return AutoplayStep.Run(Press(game, "SeatBeltBtn"));

        var truck = m.Players[0];
        var legs = Bonus ? BonusLegs(level) : StoryRoutes.MainLegs(level);
        for (var leg = 0; leg < legs.Count; leg++)
        {
            StartDriving(truck, legs[leg], towing: leg > 0 || level == 2);
            if (leg < legs.Count - 1)
            {
                var trailer = m.Trailers[TrailerSlot.ForLevel(level)].Get<Rigidbody>()!;
                yield return AutoplayStep.Run(DriveUntil(game, m, () => !trailer.IsKinematic, deadline, $"the trailer of level {level}"));
                StopDriving(truck);
                // The hitch moved the truck: give the simulation a moment, then go on from where it stands.
                yield return AutoplayStep.Run(Idle(game, 1.2));
            }
            else
            {
                // The main goal: level 1's tipping bay hands the truck over; the other destinations remove themselves.
                // The side roads end at level 1's return bay and at the other levels' instruction stops.
                var toDestination = level == 1 ? Bonus : !Bonus;
                var goal = m.Levels[level - 1].Find(toDestination ? $"DestinationL{level}" : "InstructionStop")!;
                Func<bool> reached = level == 1 && !Bonus ? () => !truck.ActiveSelf
                    : level != 1 && Bonus ? () => !goal.Child(0).ActiveSelf
                    : () => goal.IsDestroyed || goal.IsRemovalPending;
                yield return AutoplayStep.Run(DriveUntil(game, m, () => reached() || m.Complete_panel.IsActive, deadline, $"the goal of level {level}"));
            }
        }
        StopDriving(truck);
        yield return AutoplayStep.Run(WaitFor(game, "the completion panel", () => m.Complete_panel.IsActive, 60));
    }

    /// <summary>The main legs, the last one cut where the side road leaves it and carried on along the side road.</summary>
    private static List<IReadOnlyList<Vector3>> BonusLegs(int level)
    {
        var legs = StoryRoutes.MainLegs(level).ToList();
        var main = legs[^1];
        var bonus = StoryRoutes.BonusRoad(level);
        var branch = 0;
        for (var i = 1; i < main.Count; i++)
        {
            if (Vector3.Distance(main[i], bonus[0]) < Vector3.Distance(main[branch], bonus[0]))
            {
                branch = i;
            }
        }
        legs[^1] = [.. main.Take(branch), .. bonus];
        return legs;
    }

    private IEnumerable<AutoplayStep> WalkToTheTruck(Game game, GameManager m)
    {
        var walker = m.ThirdPerson[0];
        yield return AutoplayStep.Run(WaitFor(game, "the walking driver", () => walker.IsActive, 40));
        var character = walker.Get<WalkingCharacter>()!;
        var deadline = game.Clock.Time + 60;
        while (!m.EngineStartBtn.IsActive)
        {
            if (game.Clock.Time > deadline)
            {
                yield return Fail($"the driver did not reach the truck (at {Format(walker.Transform.Position)})");
                yield break;
            }
            var to = StoryRoutes.Level1Boarding - walker.Transform.Position;
            to.Y = 0;
            if (to.Length() > 0.2f && character.MoveSpeed > 0)
            {
                character.Steer(Vector3.Normalize(to));
            }
            yield return AutoplayStatus.Running;
        }
    }

    private IEnumerable<AutoplayStep> DriveUntil(Game game, GameManager m, Func<bool> done, double deadline, string what)
    {
        while (!done())
        {
            if (m.Fail_Panel.IsActive)
            {
                yield return Fail($"failed on the way to {what} at {Format(m.Players[0].Transform.Position)}");
                yield break;
            }
            if (_driver is { Status: AutopilotStatus.Stuck } stuck)
            {
                yield return Fail($"stuck on the way to {what} at {Format(m.Players[0].Transform.Position)}: {stuck.Problem}");
                yield break;
            }
            if (_driver is { Status: AutopilotStatus.Arrived })
            {
                yield return Fail($"reached the end of the road without {what} (at {Format(m.Players[0].Transform.Position)})");
                yield break;
            }
            if (game.Clock.Time > deadline)
            {
                yield return Fail($"{what} not reached within {LevelTimeout:0} s");
                yield break;
            }
            yield return AutoplayStatus.Running;
        }
    }

    private void StartDriving(SceneObject truck, IReadOnlyList<Vector3> points, bool towing)
    {
        if (truck.Get<TruckInput>() is { } input)
        {
            input.Enabled = false;
        }
        var settings = towing ? AutopilotSettings.Truck with { CruiseSpeed = 9f, LateralAcceleration = 1.3f } : AutopilotSettings.Truck;
        _driver = new AutopilotDriver(settings);
        var route = new List<Vector3>(points);
        // Past the goal a little, so that the truck drives into the zone rather than stopping short of it.
        var end = route[^1];
        var heading = Vector3.Normalize(route[^1] - route[^2]);
        route.Add(end + heading * 12);
        _driver.Drive([new AutopilotLeg(route)], null);
        _driving = true;
    }

    private void StopDriving(SceneObject truck)
    {
        _driving = false;
        _driver?.Cancel();
        if (truck.Get<TruckController>() is { } controller)
        {
            controller.Throttle = 0;
            controller.Brake = 0;
            controller.Steer = 0;
            controller.Handbrake = 1;
        }
    }

    /// <summary>One frame of the autopilot on the truck's controls, watching for traffic ahead.</summary>
    private void DriveFrame(Game game)
    {
        var m = Manager(game);
        if (m is null || _driver is null)
        {
            _driving = false;
            return;
        }
        var truck = m.Players[0];
        if (!truck.IsActive || truck.Get<TruckController>() is not { } controller || truck.Get<Rigidbody>() is not { } body)
        {
            return;
        }
        if (!m.Game_controller.IsActive)
        {
            // No controls on the screen (a cutscene, a stop): hands off, as a player's would be.
            controller.Throttle = 0;
            controller.Brake = 0;
            controller.Steer = 0;
            controller.Handbrake = 0;
            return;
        }
        var state = new AutopilotState(truck.Transform.Position, truck.Transform.Rotation, body.ForwardSpeed);
        _driver.ClearAhead = ClearAhead(m, truck);
        var command = _driver.Update(state, game.Clock.DeltaTime);
        var throttle = command.Reverse ? command.Brake : command.Throttle;
        var brake = command.Reverse ? command.Throttle : command.Brake;
        if (!command.Reverse && controller.InReverse)
        {
            // Done backing: the throttle brakes the truck, then puts it in drive at the standstill.
            throttle = MathF.Max(command.Throttle, command.Brake);
            brake = 0;
        }
        var handbrake = command.Handbrake ? 1f : 0f;
        // Brake held at a standstill would engage reverse: hold the truck with the handbrake instead,
        // unless backing is what the driver wants.
        if (!command.Reverse && MathF.Abs(body.ForwardSpeed) < 0.5f && throttle < 0.01f && brake > 0)
        {
            brake = 0;
            handbrake = 1;
        }
        controller.Throttle = throttle;
        controller.Brake = brake;
        controller.Steer = command.Steer;
        controller.Handbrake = handbrake;
    }

    private static float ClearAhead(GameManager m, SceneObject truck)
    {
        if (m.Traffic_Manager.Length == 0 || m.Traffic_Manager[0].Get<TrafficSpawner>() is not { } spawner)
        {
            return float.PositiveInfinity;
        }
        var forward = truck.Transform.Forward;
        var right = truck.Transform.Right;
        var nearest = float.PositiveInfinity;
        var cars = spawner.Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var offset = car.Transform.Position - truck.Transform.Position;
            var ahead = Vector3.Dot(offset, forward);
            if (ahead > 0 && ahead < 60 && MathF.Abs(Vector3.Dot(offset, right)) < 2.6f)
            {
                nearest = MathF.Min(nearest, ahead - 3.4f - car.Length / 2);
            }
        }
        return nearest;
    }

    private static GameManager? Manager(Game game)
    {
        if (game.ActiveScene?.Name != SceneNames.GamePlay)
        {
            return null;
        }
        return game.FindObject("GameManager")?.Get<GameManager>();
    }


    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");

    protected override AutoplayStatus Fail(string detail)
    {
        _driving = false;
        return base.Fail(_log.Append(detail).ToString());
    }
}
