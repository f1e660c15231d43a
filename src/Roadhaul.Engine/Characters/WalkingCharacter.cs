using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Engine.Characters;

/// <summary>
/// A person on foot steered by the player: the walking actions (W/A/S/D as the game comes) or the left
/// stick move it relative to the view of <see cref="ViewCamera"/>, the sprint action (Shift, the pad's B
/// button or a click of the left stick) sprints. It falls
/// under gravity, stands on whatever solid is beneath it, steps up kerbs and slides along walls
/// (ray casts against the physics world), and turns to face where it goes. Setting both speeds to 0
/// stands it still. Its object carries a kinematic body with a capsule, so that trigger zones see it.
/// </summary>
public sealed class WalkingCharacter : Behaviour
{
    /// <summary>The capsule's radius unless set otherwise, metres.</summary>
    public const float DefaultRadius = 0.32f;

    private const float Skin = 0.03f;
    private static readonly float[] SideAngles = [0f, 0.7f, -0.7f];

    private Vector3 _velocity;
    private float _verticalSpeed;
    private Vector3? _scriptedMove;
    private bool _scriptedSprint;
    private Rigidbody? _body;
    private PhysicsWorld? _physics;

    private float _moveSpeed = 2.2f;
    private float _sprintSpeed = 5.5f;

    /// <summary>Walking speed, m/s.</summary>
    public float MoveSpeed
    {
        get => _moveSpeed;
        set
        {
            _moveSpeed = value;
            SpeedWrites++;
        }
    }

    /// <summary>Sprinting speed, m/s.</summary>
    public float SprintSpeed
    {
        get => _sprintSpeed;
        set
        {
            _sprintSpeed = value;
            SpeedWrites++;
        }
    }

    /// <summary>
    /// Bumped by every write of <see cref="MoveSpeed"/> or <see cref="SprintSpeed"/>, one of the same
    /// value included, so code that stood the character still can tell later whether anyone has set
    /// its speeds since.
    /// </summary>
    public int SpeedWrites { get; private set; }

    /// <summary>Degrees per second the character turns towards where it goes.</summary>
    public float TurnSpeed { get; set; } = 720f;

    /// <summary>How quickly the speed follows the stick, m/s².</summary>
    public float Acceleration { get; set; } = 14f;

    public float Gravity { get; set; } = 20f;
    public float Radius { get; set; } = DefaultRadius;
    public float Height { get; set; } = 1.8f;

    /// <summary>Steps and kerbs up to this height are walked up.</summary>
    public float StepHeight { get; set; } = 0.35f;

    /// <summary>The camera whose view "forward" means; without one, forward is the world's -Z.</summary>
    public SceneObject? ViewCamera { get; set; }

    /// <summary>Whether the keyboard and pad steer it (autopilots and cutscenes turn this off).</summary>
    public bool ReadsInput { get; set; } = true;

    /// <summary>The on-screen control that walking goes with; the keys and pad reach the character only while it is on screen.</summary>
    public Ui.UiElement? Controls { get; set; }

    /// <summary>Horizontal velocity this frame, m/s.</summary>
    public Vector3 Velocity => _velocity;

    public bool IsGrounded { get; private set; }
    public bool IsSprinting { get; private set; }

    /// <summary>
    /// Moves the character this frame along a world direction (its length, up to 1, is the share of
    /// full speed), as a stick would. Overrides the devices for one frame.
    /// </summary>
    public void Steer(Vector3 worldDirection, bool sprint = false)
    {
        _scriptedMove = worldDirection with { Y = 0 };
        _scriptedSprint = sprint;
    }

    protected override void OnCreated()
    {
        _body = Owner.Get<Rigidbody>();
        if (_body is null)
        {
            _body = Owner.Add(new Rigidbody { Type = BodyType.Kinematic, UseGravity = false, Mass = 80 });
        }
        if (Owner.Get<Collider>() is null)
        {
            Owner.Add(new CapsuleCollider { Radius = Radius, Height = Height, Center = new Vector3(0, Height * 0.5f, 0) });
        }
    }

    protected override void OnFrame()
    {
        var dt = Game.Clock.DeltaTime;
        if (dt <= 0)
        {
            return;
        }
        _physics ??= PhysicsWorld.Of(Game);
        var wish = ReadWish(out var sprint);
        IsSprinting = sprint && wish.LengthSquared() > 0.01f;
        var top = IsSprinting ? SprintSpeed : MoveSpeed;
        var target = wish * MathF.Max(0, top);
        var change = target - _velocity;
        var maxChange = Acceleration * dt;
        _velocity = change.Length() <= maxChange ? target : _velocity + Vector3.Normalize(change) * maxChange;
        if (top <= 0)
        {
            _velocity = Vector3.Zero;
        }

        var position = Transform.Position;
        position = Slide(position, _velocity * dt);
        position = Settle(position, dt);
        Transform.Position = position;

        var flat = _velocity with { Y = 0 };
        if (flat.LengthSquared() > 0.04f)
        {
            var goal = Core.Transform.LookRotation(flat, Vector3.UnitY);
            var current = Transform.Rotation;
            var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, goal)), 0, 1)) * 180 / MathF.PI;
            var step = TurnSpeed * dt;
            Transform.Rotation = angle <= step ? goal : Quaternion.Slerp(current, goal, step / angle);
        }
    }

    private Vector3 ReadWish(out bool sprint)
    {
        if (_scriptedMove is { } scripted)
        {
            _scriptedMove = null;
            sprint = _scriptedSprint;
            var len = scripted.Length();
            return len > 1 ? scripted / len : scripted;
        }
        sprint = false;
        if (!ReadsInput || Controls is { IsOnScreen: false })
        {
            return Vector3.Zero;
        }
        var input = Game.Input;
        var actions = input.Bindings.Table;
        var stick = Vector2.Zero;
        if (input.IsDown(actions[ActionRole.WalkForward]))
        {
            stick.Y += 1;
        }
        if (input.IsDown(actions[ActionRole.WalkBack]))
        {
            stick.Y -= 1;
        }
        if (input.IsDown(actions[ActionRole.WalkRight]))
        {
            stick.X += 1;
        }
        if (input.IsDown(actions[ActionRole.WalkLeft]))
        {
            stick.X -= 1;
        }
        if (input.GamepadConnected && input.LeftStick.LengthSquared() > 0.02f)
        {
            // The input's sticks have up positive, like the keys' forward.
            stick += input.LeftStick;
        }
        if (stick.LengthSquared() > 1)
        {
            stick = Vector2.Normalize(stick);
        }
        sprint = input.IsDown(actions[ActionRole.Sprint]);

        var forward = ViewCamera is { } camera ? camera.Transform.Forward with { Y = 0 } : -Vector3.UnitZ;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        return forward * stick.Y + right * stick.X;
    }

    /// <summary>Moves along the ground, stopping at walls and sliding along them.</summary>
    private Vector3 Slide(Vector3 position, Vector3 delta)
    {
        var physics = _physics!;
        for (var pass = 0; pass < 3; pass++)
        {
            var length = delta.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var dir = delta / length;
            var allowed = length;
            var normal = Vector3.Zero;
            for (var h = 0; h < 3; h++)
            {
                var height = h switch
                {
                    0 => StepHeight + 0.05f,
                    1 => Height * 0.55f,
                    _ => Height - 0.1f,
                };
                foreach (var side in SideAngles)
                {
                    var rayDir = side == 0 ? dir : Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side));
                    var cos = MathF.Cos(side);
                    if (!physics.Raycast(position + Vector3.UnitY * height, rayDir, Radius / cos + length + Skin, out var hit, _body, QueryMask.All))
                    {
                        continue;
                    }
                    var n = hit.Normal with { Y = 0 };
                    if (n.LengthSquared() < 1e-6f)
                    {
                        continue; // started inside it: let the character out
                    }
                    n = Vector3.Normalize(n);
                    var approach = -Vector3.Dot(dir, n);
                    if (approach <= 1e-4f)
                    {
                        continue; // moving along it or away from it
                    }
                    // Clearance to the surface's plane, and how far along our way it allows.
                    var plane = hit.Distance * -Vector3.Dot(rayDir, n);
                    var free = (plane - Radius - Skin) / approach;
                    if (free < allowed)
                    {
                        allowed = MathF.Max(0, free);
                        normal = n;
                    }
                }
            }
            if (allowed >= length)
            {
                position += delta;
                break;
            }
            position += dir * allowed;
            var rest = delta - dir * allowed;
            delta = rest - normal * Vector3.Dot(rest, normal);
        }
        return position;
    }

    /// <summary>Falls under gravity and stands on the ground beneath, stepping up low edges.</summary>
    private Vector3 Settle(Vector3 position, float dt)
    {
        var physics = _physics!;
        var lift = StepHeight + 0.05f;
        var origin = position + Vector3.UnitY * lift;
        _verticalSpeed -= Gravity * dt;
        var fall = MathF.Max(0, -_verticalSpeed * dt);
        var reach = lift + MathF.Max(fall, IsGrounded ? StepHeight : 0.02f);
        if (physics.Raycast(origin, -Vector3.UnitY, reach, out var hit, _body, QueryMask.All) && hit.Distance > 0 && _verticalSpeed <= 0)
        {
            IsGrounded = true;
            _verticalSpeed = 0;
            return position with { Y = hit.Point.Y };
        }
        IsGrounded = false;
        return position with { Y = position.Y + _verticalSpeed * dt };
    }
}
