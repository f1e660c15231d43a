using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Mode2;
using Roadhaul.Scenes;

namespace Roadhaul.Autoplay;

/// <summary>
/// Drives the training truck along a course into its bay with the autopilot, working the truck's own
/// pedals as a person would: the brake held at a standstill puts it in reverse, the throttle held at
/// a standstill puts it back in drive, and a stop is held on the handbrake.
/// </summary>
internal sealed class Mode2Driver
{
    private const float StandstillSpeed = 0.5f;

    private readonly Game _game;
    private readonly TrainingCourse _course;
    private readonly SceneObject _truckObject;
    private readonly TruckController _truck;
    private readonly Rigidbody _body;
    private readonly TruckInput? _hands;
    private readonly AutopilotDriver _pilot = new();
    private bool _planned;

    public Mode2Driver(Game game, GameManager2 manager, TrainingCourse course)
    {
        _game = game;
        _course = course;
        _truckObject = manager.player[0];
        _truck = _truckObject.Get<TruckController>() ?? throw new InvalidOperationException("the training truck has no TruckController");
        _body = _truckObject.Get<Rigidbody>()!;
        _hands = _truckObject.Get<TruckInput>();
        if (_hands is not null)
        {
            _hands.Enabled = false;
        }
    }

    public AutopilotStatus Status => _pilot.Status;

    public string? Problem => _pilot.Problem;

    public void Step()
    {
        var state = new AutopilotState(_body.Position, _body.Rotation, _body.ForwardSpeed);
        if (!_planned)
        {
            _planned = true;
            Plan(state);
        }
        var command = _pilot.Update(state, _game.Clock.DeltaTime);
        Apply(command);
    }

    /// <summary>Lets go of every pedal; the win takes the truck from here.</summary>
    public void Release()
    {
        _pilot.Cancel();
        _truck.Throttle = 0;
        _truck.Brake = 0;
        _truck.Steer = 0;
        _truck.Handbrake = 0;
    }

    public string Describe() =>
        $", autopilot {_pilot.Status} on leg {_pilot.LegIndex + 1}/{_pilot.LegCount}, {_pilot.DistanceError:0.0} m and {_pilot.HeadingError:0} deg off the bay" +
        (_pilot.Problem is { } p ? $": {p}" : "");

    private void Plan(AutopilotState state)
    {
        var target = new Pose(_course.Bay.Position, _course.Bay.Rotation);
        var route = new List<Vector3>();
        foreach (var leg in _course.Legs)
        {
            if (leg.Reverse)
            {
                break;
            }
            route.AddRange(leg.Points.Select(p => new Vector3(p.X, 0, p.Y)));
        }
        if (!_course.Reverse)
        {
            // The pilot makes its own straight run-in to the bay; the route stops short of it.
            var runIn = _pilot.Settings.ApproachLength + 3f;
            route.RemoveAll(p => Vector3.Distance(p, target.Position) < runIn);
        }
        _pilot.DriveTo(state, route, target, reverseAtEnd: _course.Reverse);
    }

    private void Apply(AutopilotCommand command)
    {
        _truck.Steer = command.Steer;
        var stopped = MathF.Abs(_body.ForwardSpeed) < StandstillSpeed;
        if (command.Handbrake)
        {
            Pedals(0, 0, 1);
        }
        else if (command.Reverse == _truck.InReverse)
        {
            if (stopped && command.Brake > 0 && command.Throttle <= 0)
            {
                // Held at a standstill on the footbrake the gearbox would change direction.
                Pedals(0, 0, 1);
            }
            else if (_truck.InReverse)
            {
                Pedals(command.Brake, command.Throttle, 0);
            }
            else
            {
                Pedals(command.Throttle, command.Brake, 0);
            }
        }
        else if (command.Reverse)
        {
            Pedals(0, 1, 0);
        }
        else
        {
            Pedals(1, 0, 0);
        }
    }

    private void Pedals(float throttle, float brake, float handbrake)
    {
        _truck.Throttle = throttle;
        _truck.Brake = brake;
        _truck.Handbrake = handbrake;
    }
}
