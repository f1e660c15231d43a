using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Engine.Characters;

/// <summary>
/// A camera that orbits behind a walking character. The view turns with the mouse while its right
/// button is held, with the right stick, and with an on-screen <see cref="LookJoystick"/>; scenery
/// between the character and the camera pulls the camera in. It runs after the frame's updates, so it
/// frames where the character ended up.
/// </summary>
public sealed class ThirdPersonCamera : Behaviour
{
    private Vector3 _pivot;
    private bool _hasPivot;
    private float _distanceNow;

    public SceneObject? Target { get; set; }
    public LookJoystick? Joystick { get; set; }

    /// <summary>The on-screen control that looking goes with; the mouse and pad turn the view only while it is on screen.</summary>
    public Ui.UiElement? Controls { get; set; }

    /// <summary>What the view turns to, from the target, each time the camera comes on (where a walk leads).</summary>
    public SceneObject? LookFirstAt { get; set; }

    /// <summary>Orbit distance, metres.</summary>
    public float Distance { get; set; } = 4.5f;

    /// <summary>Height of the point looked at above the target's origin.</summary>
    public float PivotHeight { get; set; } = 1.55f;

    /// <summary>Degrees about the vertical; 0 looks along -Z.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees down from level.</summary>
    public float Pitch { get; set; } = 15f;

    public float MinPitch { get; set; } = -25f;
    public float MaxPitch { get; set; } = 70f;

    /// <summary>Degrees per reference pixel of mouse motion.</summary>
    public float MouseSensitivity { get; set; } = 0.25f;

    /// <summary>Degrees per second at full deflection of the stick or the on-screen joystick.</summary>
    public float StickSpeed { get; set; } = 160f;

    protected override void OnAfterUpdates()
    {
        if (Target is null)
        {
            return;
        }
        var input = Game.Input;
        var dt = Game.Clock.DeltaTime;
        var look = Vector2.Zero;
        if (input.MouseRightDown)
        {
            look += input.LookMouseDelta * MouseSensitivity;
        }
        if (input.GamepadConnected && input.RightStick.LengthSquared() > 0.02f)
        {
            // Stick up looks up, as the on-screen joystick does (the input's sticks have up positive).
            var stick = input.LookStick;
            look += new Vector2(stick.X, -stick.Y) * (StickSpeed * dt);
        }
        if (Joystick is { IsActiveAndEnabled: true } joystick)
        {
            look += new Vector2(joystick.Direction.X, -joystick.Direction.Y) * (StickSpeed * dt);
        }
        if (Controls is { IsOnScreen: false })
        {
            look = Vector2.Zero;
        }
        Yaw = (Yaw + look.X) % 360f;
        Pitch = Math.Clamp(Pitch + look.Y, MinPitch, MaxPitch);

        var goal = Target.Transform.Position + Vector3.UnitY * PivotHeight;
        _pivot = _hasPivot ? Vector3.Lerp(_pivot, goal, MathF.Min(1, dt * 12)) : goal;
        _hasPivot = true;
        var rotation = Quaternion.CreateFromYawPitchRoll(-Yaw * MathF.PI / 180, -Pitch * MathF.PI / 180, 0);
        var back = Vector3.Transform(Vector3.UnitZ, rotation);
        var distance = Distance;
        if (PhysicsWorld.Find(Game) is { } physics &&
            physics.Raycast(_pivot, back, Distance + 0.3f, out var hit, Target.Get<Rigidbody>(), QueryMask.Static | QueryMask.Kinematic))
        {
            distance = MathF.Max(0.6f, hit.Distance - 0.3f);
        }
        // Pull in at once, ease back out.
        _distanceNow = distance < _distanceNow || _distanceNow <= 0 ? distance : _distanceNow + (distance - _distanceNow) * MathF.Min(1, dt * 4);
        Transform.Position = _pivot + back * _distanceNow;
        Transform.Rotation = rotation;
    }

    protected override void OnEnabled()
    {
        if (LookFirstAt is { } goal)
        {
            LookToward(goal.Transform.Position);
        }
    }

    /// <summary>Turns the view from the target towards <paramref name="point"/> with no easing.</summary>
    public void LookToward(Vector3 point)
    {
        if (Target is null)
        {
            return;
        }
        var to = point - Target.Transform.Position;
        if (to.X * to.X + to.Z * to.Z < 1e-6f)
        {
            return;
        }
        Yaw = MathF.Atan2(to.X, -to.Z) * 180 / MathF.PI;
        _hasPivot = false;
        _distanceNow = 0;
    }

    /// <summary>Puts the camera straight behind the target (its facing) with no easing.</summary>
    public void SnapBehind()
    {
        if (Target is null)
        {
            return;
        }
        var f = Target.Transform.Forward;
        Yaw = MathF.Atan2(f.X, -f.Z) * 180 / MathF.PI;
        _hasPivot = false;
        _distanceNow = 0;
    }
}
