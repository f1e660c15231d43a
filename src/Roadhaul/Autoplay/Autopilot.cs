using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Autoplay;

/// <summary>
/// Drives the truck it sits on through the same inputs a player has: throttle, brake (which backs up
/// once stopped), steering and the handbrake. Give it a route and a target pose with
/// <see cref="DriveTo"/>; it follows the route (with a trailer or without), slows for bends, stops on
/// the target, or reverses into it. While it drives, the player's <see cref="TruckInput"/> is switched
/// off; <see cref="Stop"/> hands the truck back. It brakes for bodies standing in its way (traffic,
/// people), not for scenery: routes must keep clear of walls.
/// </summary>
public sealed class Autopilot : Behaviour
{
    private static readonly float[] RayOffsets = [0f, -1.05f, 1.05f];

    private TruckController? _truck;
    private TruckInput? _input;
    private bool _inputWasEnabled;
    private PhysicsWorld? _world;

    public AutopilotDriver Driver { get; } = new();

    public AutopilotStatus Status => Driver.Status;
    public float DistanceError => Driver.DistanceError;
    public float HeadingError => Driver.HeadingError;

    /// <summary>Why the drive ended early, when <see cref="Status"/> is <see cref="AutopilotStatus.Stuck"/>.</summary>
    public string? Problem => Driver.Problem;

    /// <summary>Whether it watches for bodies ahead and waits for them.</summary>
    public bool WatchAhead { get; set; } = true;

    /// <summary>Starts the engine when a drive begins.</summary>
    public bool StartsEngine { get; set; } = true;

    /// <summary>Error to the target as text, metres and degrees: "0.21 m 1.4°".</summary>
    public string ErrorText => $"{DistanceError:0.00} m {MathF.Abs(HeadingError):0.0}°";

    /// <summary>
    /// Drives <paramref name="route"/> (points for the truck on the ground) and stops on
    /// <paramref name="target"/>; with <paramref name="reverseAtEnd"/> it goes past and backs into it.
    /// </summary>
    public void DriveTo(IReadOnlyList<Vector3> route, Pose target, bool reverseAtEnd = false)
    {
        var truck = Truck();
        if (reverseAtEnd && truck.Body is { } body && PhysicsWorld.Find(Game)?.FindHitch(body) is not null)
        {
            Game.Log.Warning($"Autopilot on '{Owner.Name}': reversing with a trailer coupled steers the truck, not the trailer; the trailer may jack-knife.");
        }
        Driver.Settings = SettingsFor(truck);
        Driver.DriveTo(State(truck), route, target, reverseAtEnd);
        Begin(truck);
    }

    /// <summary>Drives legs of rear-axle points in order, stopping at the end of the last.</summary>
    public void Drive(IReadOnlyList<AutopilotLeg> legs, Pose? target = null)
    {
        var truck = Truck();
        Driver.Settings = SettingsFor(truck);
        Driver.Drive(legs, target);
        Begin(truck);
    }

    /// <summary>Ends the drive where the truck is, holds it on the handbrake and gives the controls back.</summary>
    public void Stop()
    {
        Driver.Cancel();
        if (_truck is { } truck)
        {
            truck.Throttle = 0;
            truck.Brake = 0;
            truck.Steer = 0;
            truck.Handbrake = 1;
        }
        if (_input is not null && _inputWasEnabled)
        {
            _input.Enabled = true;
        }
        _input = null;
    }

    protected override void OnFixedStep()
    {
        if (Driver.Status != AutopilotStatus.Driving || _truck is not { Body: { } body } truck)
        {
            return;
        }
        var state = State(truck);
        Driver.ClearAhead = WatchAhead ? LookAhead(truck, body, state) : float.PositiveInfinity;
        var command = Driver.Update(state, Clock.FixedDeltaTime);
        Apply(truck, command, state.ForwardSpeed);
    }

    private TruckController Truck()
    {
        _truck ??= Owner.Get<TruckController>()
            ?? throw new InvalidOperationException($"The autopilot on '{Owner.Name}' needs a TruckController on the same object.");
        return _truck;
    }

    private void Begin(TruckController truck)
    {
        _input ??= Owner.Get<TruckInput>();
        if (_input is { Enabled: true })
        {
            _inputWasEnabled = true;
            _input.Enabled = false;
        }
        if (StartsEngine)
        {
            truck.StartEngine();
        }
        truck.Handbrake = 0;
    }

    private static AutopilotState State(TruckController truck)
    {
        var body = truck.Body;
        return body is null
            ? new AutopilotState(truck.Transform.Position, truck.Transform.Rotation, 0)
            : new AutopilotState(body.Position, body.Rotation, body.ForwardSpeed);
    }

    /// <summary>The truck's wheel layout and steering lock, read from its wheels.</summary>
    public static AutopilotSettings SettingsFor(TruckController truck)
    {
        float front = 0, rear = 0;
        int fronts = 0, rears = 0;
        foreach (var wheel in truck.Wheels)
        {
            var z = wheel.Mount.Z;
            if (wheel.IsSteered)
            {
                front += z;
                fronts++;
            }
            else
            {
                rear += z;
                rears++;
            }
        }
        var settings = AutopilotSettings.Truck with { MaxSteerAngle = truck.MaxSteerDegrees };
        if (fronts > 0 && rears > 0)
        {
            front /= fronts;
            rear /= rears;
            settings = settings with { Wheelbase = rear - front, RearAxle = new Vector3(0, 0, rear) };
        }
        return settings;
    }

    /// <summary>
    /// Turns the driver's wish into the truck's pedals. The gearbox backs up when the brake is held
    /// at a standstill and then drives backwards on the brake and brakes on the throttle, so the
    /// pedals swap in reverse; a stop is held on the handbrake so that the gear stays as it is.
    /// </summary>
    private static void Apply(TruckController truck, AutopilotCommand command, float speed)
    {
        var maxWheel = truck.MaxSteerDegrees * MathF.PI / 180 / (1 + MathF.Abs(speed) / 11f);
        truck.Steer = Math.Clamp(command.WheelAngle / maxWheel, -1, 1);
        var slow = MathF.Abs(speed) < 0.3f;
        float throttle = 0, brake = 0, handbrake = 0;
        if (command.Handbrake)
        {
            handbrake = 1;
        }
        else if (!command.Reverse)
        {
            if (truck.InReverse)
            {
                // The throttle brakes a backing truck, then puts it in drive at the standstill.
                throttle = MathF.Max(command.Throttle, command.Brake);
            }
            else if (command.Brake > 0 && slow)
            {
                handbrake = command.Brake;
            }
            else
            {
                throttle = command.Throttle;
                brake = command.Brake;
            }
        }
        else if (!truck.InReverse)
        {
            // Brake to a standstill, where holding the brake engages reverse.
            brake = 1;
        }
        else if (command.Brake > 0 && slow)
        {
            handbrake = command.Brake;
        }
        else
        {
            brake = command.Throttle;
            throttle = command.Brake;
        }
        truck.Throttle = throttle;
        truck.Brake = brake;
        truck.Handbrake = handbrake;
    }

    /// <summary>Distance to the nearest body in the way, by three rays from the bumper in the direction of travel.</summary>
    private float LookAhead(TruckController truck, Rigidbody body, AutopilotState state)
    {
        _world ??= PhysicsWorld.Find(Game);
        if (_world is null)
        {
            return float.PositiveInfinity;
        }
        var reverse = Driver.CurrentLeg?.Reverse ?? false;
        var rotation = state.Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var direction = reverse ? -forward : forward;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var bumper = state.Position + Vector3.UnitY * 1.1f + direction * (reverse ? 3.7f : 3.5f);
        var speed = MathF.Abs(state.ForwardSpeed);
        var reach = MathF.Min(45f, 12f + speed * speed / 6f + speed);
        var trailer = _world.FindHitch(body) is { } hitch
            ? hitch.ConnectedBody == body ? hitch.Owner.Get<Rigidbody>() : hitch.ConnectedBody
            : null;
        var nearest = float.PositiveInfinity;
        foreach (var offset in RayOffsets)
        {
            if (_world.Raycast(bumper + right * offset, direction, reach, out var hit, body, QueryMask.Bodies, trailer) && hit.Distance < nearest)
            {
                nearest = hit.Distance;
            }
        }
        // The driver keeps 5 m of its own; the rays start at the bumper.
        return float.IsPositiveInfinity(nearest) ? nearest : nearest + 5f - 2.5f;
    }
}
