using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;

namespace Roadhaul.Engine.Vehicles;

/// <summary>
/// The player's hands on a <see cref="TruckController"/>: the keys and pad buttons bound to the driving
/// actions (W/S/A/D or the arrow keys, Space or the right shoulder for the handbrake, as the game
/// comes), the gamepad's axes (left stick steers, right trigger drives, left trigger brakes and reverses) and the on-screen <see cref="DrivingControls"/>, all at
/// once; the strongest wins. Keyboard and button steering ease in and return to centre. Disable it to
/// let something else (the autopilot) write the controller's inputs.
/// </summary>
/// <remarks>
/// The hands reach the truck only while a player with a touch screen could drive it: the on-screen
/// controls are showing and uncovered, and the truck is released (its body drag is low). While a
/// scene holds the truck or hides the controls, every input reads as let go.
/// </remarks>
public sealed class TruckInput : Behaviour
{
    private const float StickDeadZone = 0.12f;
    private float _keySteer;

    public TruckController? Truck { get; set; }

    /// <summary>The on-screen controls; the scene's first <see cref="DrivingControls"/> when not set.</summary>
    public DrivingControls? Controls { get; set; }

    /// <summary>How fast held steering keys turn the wheel, in full locks per second.</summary>
    public float SteerRate { get; set; } = 2.2f;

    /// <summary>How fast the wheel comes back once the keys are let go, in full locks per second.</summary>
    public float ReturnRate { get; set; } = 3.5f;

    /// <summary>The keyboard's eased steering, −1..1.</summary>
    public float KeyboardSteer => _keySteer;

    protected override void OnFirstRun()
    {
        Truck ??= Owner.Get<TruckController>();
        if (Controls is null)
        {
            var all = Game.FindAll<DrivingControls>();
            Controls = all.Count > 0 ? all[0] : null;
        }
    }

    protected override void OnDisabled()
    {
        _keySteer = 0;
        if (Truck is { } truck)
        {
            truck.Throttle = 0;
            truck.Brake = 0;
            truck.Steer = 0;
            truck.Handbrake = 0;
        }
    }

    protected override void OnFrame()
    {
        if (Truck is not { } truck)
        {
            return;
        }
        var input = Game.Input;
        var dt = Game.Clock.DeltaTime;
        if (!MayDrive(truck))
        {
            _keySteer = 0;
            truck.Throttle = 0;
            truck.Brake = 0;
            truck.Steer = 0;
            truck.Handbrake = 0;
            Controls?.ShowDriving(0, 0, 0);
            return;
        }

        var actions = input.Bindings.Table;
        var left = input.IsDown(actions[ActionRole.SteerLeft]);
        var right = input.IsDown(actions[ActionRole.SteerRight]);
        _keySteer = Ease(_keySteer, (right ? 1f : 0f) - (left ? 1f : 0f), SteerRate, ReturnRate, dt);
        var keyThrottle = input.IsDown(actions[ActionRole.Throttle]) ? 1f : 0f;
        var keyBrake = input.IsDown(actions[ActionRole.Brake]) ? 1f : 0f;
        var keyHandbrake = input.IsDown(actions[ActionRole.Handbrake]) ? 1f : 0f;

        var padSteer = 0f;
        var padThrottle = 0f;
        var padBrake = 0f;
        if (input.GamepadConnected)
        {
            var x = input.LeftStick.X;
            padSteer = MathF.Abs(x) < StickDeadZone ? 0 : (x - MathF.Sign(x) * StickDeadZone) / (1 - StickDeadZone);
            padThrottle = input.RightTrigger;
            padBrake = input.LeftTrigger;
        }

        var touchSteer = 0f;
        var touchThrottle = 0f;
        var touchBrake = 0f;
        if (Controls is { IsShowing: true } controls)
        {
            touchSteer = controls.Steer;
            touchThrottle = controls.Throttle;
            touchBrake = controls.Brake;
        }

        truck.Steer = Strongest(_keySteer, Strongest(padSteer, touchSteer));
        truck.Throttle = MathF.Max(keyThrottle, MathF.Max(padThrottle, touchThrottle));
        truck.Brake = MathF.Max(keyBrake, MathF.Max(padBrake, touchBrake));
        truck.Handbrake = keyHandbrake;
        Controls?.ShowDriving(truck.Steer, truck.Throttle, truck.Brake);
    }

    /// <summary>Body drag below this counts as released: the scenes hold the truck with 8 and more.</summary>
    public const float ReleasedDrag = 1f;

    /// <summary>Whether the player's hands reach the truck now (see the remarks).</summary>
    public bool MayDrive(TruckController truck)
    {
        if (Controls is { } controls && !controls.IsOnScreen)
        {
            return false;
        }
        return truck.Body is not { } body || body.Drag < ReleasedDrag;
    }

    /// <summary>Moves towards the target at <paramref name="rate"/> per second, back to centre at <paramref name="returnRate"/>.</summary>
    internal static float Ease(float value, float target, float rate, float returnRate, float dt)
    {
        if (target == 0)
        {
            var step = returnRate * dt;
            return MathF.Abs(value) <= step ? 0 : value - MathF.Sign(value) * step;
        }
        // Turning the other way first comes back to centre quickly.
        var r = MathF.Sign(target) != MathF.Sign(value) && value != 0 ? MathF.Max(rate, returnRate) : rate;
        var delta = target - value;
        var max = r * dt;
        return value + Math.Clamp(delta, -max, max);
    }

    private static float Strongest(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
