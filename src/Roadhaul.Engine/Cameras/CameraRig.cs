using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Vehicles;

namespace Roadhaul.Engine.Cameras;

/// <summary>
/// The camera rig that follows the truck, on the rig object; its camera is the first camera at or
/// below that object. Modes: 0 chase (behind and above, smoothed; orbit with the right mouse button or
/// the right stick), 1 hood (in the cab), 2 wheel (low beside the front left wheel), 3 fixed (from
/// points by the roadside ahead), 4 cinematic (slow sweeping shots), 5 top (from above).
/// <see cref="NextMode"/> switches to the next mode of the cycle, skipping hood unless
/// <see cref="HoodInCycle"/>; writing <see cref="CurrentMode"/> only changes which mode the rig
/// follows, without the switch (no cut, no <see cref="ModeSwitched"/>).
/// </summary>
public sealed class CameraRig : Behaviour
{
    public const int Chase = 0;
    public const int Hood = 1;
    public const int WheelView = 2;
    public const int Fixed = 3;
    public const int Cinematic = 4;
    public const int Top = 5;
    public const int ModeCount = 6;

    private int _mode;
    private Camera? _camera;
    private bool _snap = true;
    private bool _placed;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private float _yaw;
    private float _orbitYaw;
    private float _orbitPitch;
    private float _orbitIdle;
    private Vector3? _fixedPoint;
    private bool _fixedLeft;
    private float _shotTime;
    private int _shot;
    private float _shotAngle;
    private readonly CameraBoom _boom = new();
    private readonly ReverseLook _reverse = new();
    private readonly RigOutline _truckOutline = new();
    private readonly RigOutline _trailerOutline = new();
    private float _frameDistance;
    private float _frameHeight;
    private float _frameLook;
    private Vector3 _chaseFocus;
    private Vector3 _chaseLook;

    /// <summary>The object followed (the truck); the kit's current player vehicle when not set.</summary>
    public SceneObject? Target { get; set; }

    public bool HoodInCycle { get; set; } = true;

    /// <summary>The mode followed now, 0..5. Writing it does not run the switch.</summary>
    public int CurrentMode
    {
        get => _mode;
        set
        {
            if (value is < 0 or >= ModeCount)
            {
                Owner?.Game?.Log.Warning($"Camera mode {value} is not one of 0..5; the rig stays in mode {_mode}.");
                return;
            }
            _mode = value;
        }
    }

    /// <summary>Switches made by <see cref="NextMode"/> so far.</summary>
    public int SwitchCount { get; private set; }

    /// <summary>Raised by <see cref="NextMode"/> with the new mode.</summary>
    public event Action<int>? ModeSwitched;

    /// <summary>The rig's camera: the first camera at or below the rig object.</summary>
    public Camera? Camera => _camera is { Owner: { IsDestroyed: false } } ? _camera : _camera = Owner.GetInChildren<Camera>();

    public float ChaseDistance { get; set; } = 11f;
    public float ChaseHeight { get; set; } = 4.2f;
    /// <summary>The least distance and height of the chase view while towing; a long or tall trailer takes the camera further and higher.</summary>
    public float TowingChaseDistance { get; set; } = 20f;
    public float TowingChaseHeight { get; set; } = 7f;

    /// <summary>How far behind the trailer's tail the chase camera stays, in metres.</summary>
    public float TrailerClearance { get; set; } = 9f;

    /// <summary>How much of the cab, from its roof down, the chase view keeps in sight over a trailer, in metres.</summary>
    public float CabShowing { get; set; } = 0.6f;

    /// <summary>The chase view's clearance from scenery: pulls the camera in front of walls, eases it back out.</summary>
    public CameraBoom Boom => _boom;

    /// <summary>When the chase view turns round to look back over a reversing truck.</summary>
    public ReverseLook Reverse => _reverse;
    /// <summary>Where the hood view sits in the target's local space: the driver's eyes behind the windscreen.</summary>
    public Vector3 HoodOffset { get; set; } = new(-0.5f, 2.8f, -2.0f);

    /// <summary>Where the wheel view sits: low, outside and a little behind the front left wheel.</summary>
    public Vector3 WheelOffset { get; set; } = new(-2.25f, 0.7f, 0.2f);
    public float TopHeight { get; set; } = 38f;

    /// <summary>Switches to the next mode of the cycle and cuts to it. Returns the new mode.</summary>
    public int NextMode()
    {
        var next = _mode;
        for (var i = 1; i <= ModeCount; i++)
        {
            var candidate = (_mode + i) % ModeCount;
            if (candidate == Hood && !HoodInCycle)
            {
                continue;
            }
            next = candidate;
            break;
        }
        _mode = next;
        _snap = true;
        _fixedPoint = null;
        _shotTime = 0;
        _shot = 0;
        _orbitYaw = 0;
        _orbitPitch = 0;
        SwitchCount++;
        ModeSwitched?.Invoke(next);
        return next;
    }

    protected override void OnEnabled() => _snap = true;

    protected override void OnAfterUpdates()
    {
        var target = Target ?? VehicleKit.Of(Game).CurrentPlayerVehicle?.Owner;
        var cameraObject = Camera?.Owner;
        if (target is null || cameraObject is null || target.IsDestroyed)
        {
            return;
        }
        var dt = Game.Clock.DeltaTime;
        var t = target.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var flat = FollowHeading(rot, dt);

        var body = target.Get<Rigidbody>();
        var towed = TowedBy(body);

        _reverse.Update(body?.ForwardSpeed ?? 0, dt);

        var shot = ModeShot(pos, rot, flat, dt, body, towed);
        PlaceCamera(cameraObject, shot, dt, body, towed);
    }

    /// <summary>What the current mode wants the camera to do this frame.</summary>
    private readonly record struct Shot(Vector3 Position, Quaternion Rotation, float Follow, float Turn, float FieldOfView);

    /// <summary>Eases the followed heading towards the target's; returns the target's forward on the ground plane.</summary>
    private Vector3 FollowHeading(Quaternion rot, float dt)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var flat = new Vector3(forward.X, 0, forward.Z);
        var headingYaw = flat.LengthSquared() > 1e-6f ? MathF.Atan2(-flat.X, -flat.Z) : _yaw;
        if (_snap || !_placed)
        {
            _yaw = headingYaw;
        }
        else
        {
            _yaw += WrapAngle(headingYaw - _yaw) * (1f - MathF.Exp(-dt * 3.5f));
        }
        return flat;
    }

    /// <summary>The body hitched to <paramref name="body"/> (its trailer), if any.</summary>
    private Rigidbody? TowedBy(Rigidbody? body) =>
        body is not null && PhysicsWorld.Find(Game) is { } world && world.FindHitch(body) is { } hitch
            ? (hitch.Owner.Get<Rigidbody>() == body ? hitch.ConnectedBody : hitch.Owner.Get<Rigidbody>())
            : null;

    private Shot ModeShot(Vector3 pos, Quaternion rot, Vector3 flat, float dt, Rigidbody? body, Rigidbody? towed)
    {
        switch (_mode)
        {
            case Hood:
                return new Shot(
                    pos + Vector3.Transform(HoodOffset, rot),
                    Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.06f)),
                    Follow: 60f, Turn: 14f, FieldOfView: 68f);
            case WheelView:
                var wheelPos = pos + Vector3.Transform(WheelOffset, rot);
                var ahead = pos + Vector3.Transform(new Vector3(-1.0f, 0.4f, -16f), rot);
                return new Shot(
                    wheelPos,
                    Transform.LookRotation(ahead - wheelPos, Vector3.Transform(Vector3.UnitY, rot)),
                    Follow: 60f, Turn: 16f, FieldOfView: 70f);
            case Fixed:
                var (fixedPos, fixedRot) = FixedShot(pos, flat, body, towed);
                return new Shot(fixedPos, fixedRot, Follow: 100f, Turn: 6f, FieldOfView: 45f);
            case Cinematic:
                var (cinematicPos, cinematicRot) = CinematicShot(pos, dt, body, towed);
                return new Shot(cinematicPos, cinematicRot, Follow: 2.5f, Turn: 3f, FieldOfView: 50f);
            case Top:
                var topPos = pos + new Vector3(0, TopHeight, 0);
                var screenUp = Yawed(Vector3.UnitZ * -1f);
                return new Shot(topPos, Transform.LookRotation(-Vector3.UnitY, screenUp), Follow: 5f, Turn: 5f, FieldOfView: 55f);
            default:
                var (chasePos, chaseRot) = ChaseShot(pos, dt, body, towed);
                return new Shot(chasePos, chaseRot, Follow: 6f, Turn: 8f, FieldOfView: 60f);
        }
    }

    /// <summary>Moves the camera towards the shot (at once after a cut), keeping the chase view clear of scenery.</summary>
    private void PlaceCamera(SceneObject cameraObject, Shot shot, float dt, Rigidbody? body, Rigidbody? towed)
    {
        var wantRot = shot.Rotation;
        var snapped = _snap || !_placed;
        if (snapped)
        {
            _position = shot.Position;
            _snap = false;
            _placed = true;
            _boom.Reset();
        }
        else
        {
            _position = Vector3.Lerp(_position, shot.Position, 1f - MathF.Exp(-dt * shot.Follow));
        }
        var placedAt = _position;
        if (_mode == Chase)
        {
            // The boom acts on the smoothed position, so the camera is never left inside a wall while it catches up.
            placedAt = _boom.Place(PhysicsWorld.Find(Game), _chaseFocus, _position, dt, body, towed);
            wantRot = Transform.LookRotation(_chaseLook - placedAt, Vector3.UnitY);
        }
        _rotation = snapped ? wantRot : Quaternion.Slerp(_rotation, wantRot, 1f - MathF.Exp(-dt * shot.Turn));
        cameraObject.Transform.Position = placedAt;
        cameraObject.Transform.Rotation = _rotation;
        if (Camera is { } camera)
        {
            camera.FieldOfView = shot.FieldOfView;
        }
    }

    private (Vector3, Quaternion) ChaseShot(Vector3 pos, float dt, Rigidbody? body, Rigidbody? towed)
    {
        var input = Game.Input;
        var orbiting = false;
        if (input.MouseRightDown && input.MouseDelta != Vector2.Zero)
        {
            _orbitYaw -= input.LookMouseDelta.X * 0.006f;
            _orbitPitch = Math.Clamp(_orbitPitch + input.LookMouseDelta.Y * 0.004f, -0.3f, 0.8f);
            orbiting = true;
        }
        if (input.GamepadConnected && input.RightStick.LengthSquared() > 0.04f)
        {
            _orbitYaw -= input.LookStick.X * 2.2f * dt;
            _orbitPitch = Math.Clamp(_orbitPitch - input.LookStick.Y * 1.2f * dt, -0.3f, 0.8f);
            orbiting = true;
        }
        _orbitIdle = orbiting || input.MouseRightDown ? 0 : _orbitIdle + dt;
        if (_orbitIdle > 2.5f)
        {
            // Drift back behind the truck once the player lets go.
            var k = 1f - MathF.Exp(-dt * 1.5f);
            _orbitYaw -= WrapAngle(_orbitYaw) * k;
            _orbitPitch -= _orbitPitch * k;
        }
        Frame(pos, body, towed, dt);
        var focus = pos + new Vector3(0, 1.8f, 0);
        // Looking behind swings the camera round the truck's left, the driver's side.
        var yaw = _yaw + _orbitYaw - MathF.PI * _reverse.Amount;
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var lift = _frameHeight + _frameDistance * MathF.Sin(_orbitPitch);
        var want = focus + back * (_frameDistance * MathF.Cos(_orbitPitch)) + new Vector3(0, lift - 1.8f, 0);
        _chaseFocus = focus;
        _chaseLook = focus - back * _frameLook;
        return (want, Transform.LookRotation(_chaseLook - want, Vector3.UnitY));
    }

    /// <summary>
    /// Eases the chase view's distance, height and look point towards what frames the whole rig: behind
    /// a trailer, far enough back to take it all in and high enough that the line of sight to the
    /// top of the cab clears the trailer's roof; looking back over a reversing rig, in front of the
    /// cab and up over it, aimed at the trailer.
    /// </summary>
    private void Frame(Vector3 pos, Rigidbody? body, Rigidbody? towed, float dt)
    {
        var axis = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var distance = ChaseDistance;
        var height = ChaseHeight;
        var look = 4f;
        var behindDistance = ChaseDistance;
        var behindHeight = ChaseHeight;
        var behindLook = 4f;
        var trailer = _trailerOutline.Measure(towed, pos, axis);
        if (towed is not null)
        {
            distance = TowingChaseDistance;
            height = TowingChaseHeight;
            if (!trailer.IsEmpty)
            {
                var cab = _truckOutline.Measure(body, pos, axis);
                distance = MathF.Max(distance, trailer.Far + TrailerClearance);
                if (!cab.IsEmpty)
                {
                    // Sight line from just behind the cab's front, CabShowing below its roof, over the trailer's front edge.
                    var sightAlong = cab.Near + 0.8f;
                    var sightUp = cab.Top - CabShowing;
                    var edgeAlong = MathF.Max(trailer.Near, sightAlong + 1.5f);
                    var edgeUp = trailer.Top + 0.3f;
                    var slope = MathF.Max(0, (edgeUp - sightUp) / (edgeAlong - sightAlong));
                    height = MathF.Max(height, sightUp + slope * (distance - sightAlong));
                }
                height = MathF.Min(height, distance * 0.8f);
                behindDistance = ChaseDistance + 3f;
                behindHeight = MathF.Max(ChaseHeight, trailer.Top + 4.5f);
                behindLook = MathF.Max(4f, (trailer.Near + trailer.Far) * 0.5f);
            }
        }
        var t = _reverse.Amount;
        distance += (behindDistance - distance) * t;
        height += (behindHeight - height) * t;
        look += (behindLook - look) * t;
        if (_snap || !_placed || _frameDistance <= 0)
        {
            _frameDistance = distance;
            _frameHeight = height;
            _frameLook = look;
            return;
        }
        var k = 1f - MathF.Exp(-dt * 1.2f);
        _frameDistance += (distance - _frameDistance) * k;
        _frameHeight += (height - _frameHeight) * k;
        _frameLook += (look - _frameLook) * k;
    }

    private (Vector3, Quaternion) FixedShot(Vector3 pos, Vector3 flat, Rigidbody? body, Rigidbody? towed)
    {
        var heading = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Yawed(-Vector3.UnitZ);
        if (_fixedPoint is { } point)
        {
            var offset = pos - point;
            offset.Y = 0;
            var behind = Vector3.Dot(offset, heading) > 18f;
            if (offset.Length() > 60f || behind)
            {
                _fixedPoint = null;
                _snap = true;
            }
        }
        if (_fixedPoint is null)
        {
            _fixedLeft = !_fixedLeft;
            _fixedPoint = RoadsidePoint(pos, heading, _fixedLeft, body, towed) ?? RoadsidePoint(pos, heading, !_fixedLeft, body, towed)
                ?? pos + heading * 32f + Vector3.Cross(heading, Vector3.UnitY) * 9f + new Vector3(0, 3.2f, 0);
        }
        var from = _fixedPoint.Value;
        var lookAt = pos + new Vector3(0, 1.5f, 0);
        return (from, Transform.LookRotation(lookAt - from, Vector3.UnitY));
    }

    /// <summary>A point by the road ahead, standing on the ground, with a clear view of the truck; null if blocked.</summary>
    private Vector3? RoadsidePoint(Vector3 pos, Vector3 heading, bool left, Rigidbody? body, Rigidbody? towed)
    {
        var side = Vector3.Cross(heading, Vector3.UnitY) * (left ? -1f : 1f);
        var p = pos + heading * 32f + side * 9f;
        if (PhysicsWorld.Find(Game) is not { } world)
        {
            return p + new Vector3(0, 3.2f, 0);
        }
        if (world.Raycast(p + new Vector3(0, 40, 0), -Vector3.UnitY, 80f, out var ground, body, QueryMask.Static, towed))
        {
            p.Y = ground.Point.Y;
        }
        p.Y += 3.2f;
        var focus = pos + new Vector3(0, 1.5f, 0);
        var ray = p - focus;
        return world.Raycast(focus, ray, ray.Length(), out _, body, QueryMask.Static, towed) ? null : p;
    }

    private (Vector3, Quaternion) CinematicShot(Vector3 pos, float dt, Rigidbody? body, Rigidbody? towed)
    {
        _shotTime += dt;
        if (_shotTime > 9f)
        {
            _shotTime = 0;
            _shot = (_shot + 1) % 3;
            _snap = true;
        }
        var focus = pos + new Vector3(0, 1.6f, 0);
        Vector3 from;
        switch (_shot)
        {
            case 1:
                // Low in front, sliding across as the truck comes on.
                var f = Yawed(-Vector3.UnitZ);
                var side = Vector3.Cross(f, Vector3.UnitY);
                from = pos + f * 16f + side * (6f - _shotTime * 1.3f) + new Vector3(0, 1.1f, 0);
                break;
            case 2:
                // A high crane shot turning slowly.
                _shotAngle += dt * 0.1f;
                from = focus + new Vector3(MathF.Sin(_shotAngle) * 24f, 11f, MathF.Cos(_shotAngle) * 24f);
                break;
            default:
                // A slow orbit at head height.
                _shotAngle += dt * 0.22f;
                from = focus + new Vector3(MathF.Sin(_shotAngle) * 15f, 1.8f + MathF.Sin(_shotTime * 0.4f), MathF.Cos(_shotAngle) * 15f);
                break;
        }
        from = KeepClear(focus, from, body, towed);
        return (from, Transform.LookRotation(focus - from, Vector3.UnitY));
    }

    /// <summary>Pulls the camera in front of scenery between it and the truck.</summary>
    private Vector3 KeepClear(Vector3 focus, Vector3 want, Rigidbody? body, Rigidbody? towed)
    {
        if (PhysicsWorld.Find(Game) is not { } world)
        {
            return want;
        }
        var ray = want - focus;
        var length = ray.Length();
        if (length > 0.5f && world.Raycast(focus, ray, length, out var hit, body, QueryMask.Static, towed))
        {
            return focus + ray / length * MathF.Max(0.5f, hit.Distance - 0.4f);
        }
        return want;
    }

    private Vector3 Yawed(Vector3 v) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw));

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI)
        {
            a -= 2 * MathF.PI;
        }
        while (a < -MathF.PI)
        {
            a += 2 * MathF.PI;
        }
        return a;
    }
}
