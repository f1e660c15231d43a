using System.Numerics;
using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Vehicles;

/// <summary>
/// Drives a truck: a diesel engine with an automatic gearbox (reverse included), raycast wheels with
/// suspension and tyre grip, and the engine's sound. It sits on the truck object next to its
/// <see cref="Rigidbody"/>; the body's drag acts on top of everything here.
/// <para>Inputs: <see cref="Throttle"/>, <see cref="Brake"/> and <see cref="Handbrake"/> (0..1),
/// <see cref="Steer"/> (−1 left .. 1 right). Brake held at a standstill engages reverse, after which
/// <see cref="Brake"/> drives backwards and <see cref="Throttle"/> brakes; throttle at a standstill
/// engages drive again. Hold a stopped truck with the handbrake to stay in the gear you are in.</para>
/// <para>Wheels are found by name among the object's descendants: WheelFL, WheelFR (steered) and
/// WheelRL, WheelRR and any further "WheelR…" (driven). Without any, four plain wheels are made.</para>
/// </summary>
public sealed class TruckController : Behaviour, IPhysicsStepListener
{
    /// <summary>One kilogram-force metre in newton metres: the unit of <see cref="EngineTorque"/>.</summary>
    public const float KgfMetre = 9.80665f;

    private static readonly float[] ForwardRatios = [6.2f, 4.1f, 2.8f, 1.95f, 1.4f, 1.0f];
    private const float ReverseRatio = 5.6f;
    private const float FinalDrive = 4.1f;
    private const float Efficiency = 0.85f;
    private const float IdleRpm = 700f;
    private const float StallRpm = 1500f;
    private const float RedlineRpm = 2500f;
    private const float UpshiftRpm = 1950f;
    private const float DownshiftRpm = 1150f;
    private const float ShiftSeconds = 0.3f;
    private const float StandstillSpeed = 0.4f;
    private const float ReverseDelay = 0.25f;

    private readonly List<RaycastWheel> _wheels = [];
    private Rigidbody? _body;
    private PhysicsWorld? _world;
    private float _throttle;
    private float _brake;
    private float _steer;
    private float _handbrake;
    private float _steerAngle;
    private float _shiftTimer;
    private float _standstillBrakeTime;
    private float _standstillThrottleTime;
    private float _engineLoad;
    private Rigidbody? _towed;
    private float _tunedMass;
    private float _tunedCenter;
    private float _tunedTravel;

    /// <summary>Peak engine torque in kgf·m (220 ≈ 2,160 N·m, a heavy diesel; 350 for towing).</summary>
    public float EngineTorque { get; set; } = 220f;

    /// <summary>The governed top speed in km/h; the engine gives no drive beyond it.</summary>
    public float MaxSpeedKmh { get; set; } = 80f;

    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseKmh { get; set; } = 18f;

    /// <summary>Engine sound volume at idle, 0..1.</summary>
    public float IdleEngineVolume { get; set; } = 0.35f;

    /// <summary>Engine sound volume at full load, 0..1.</summary>
    public float MaxEngineVolume { get; set; } = 0.9f;

    /// <summary>Full-lock steering angle at a crawl, in degrees (it narrows with speed).</summary>
    public float MaxSteerDegrees { get; set; } = 34f;

    public float WheelRadius { get; set; } = 0.52f;

    /// <summary>Spring travel from fully extended to the bump stop, metres.</summary>
    public float SuspensionTravel { get; set; } = 0.4f;

    /// <summary>Tyre friction coefficient along the rolling direction.</summary>
    public float TyreGrip { get; set; } = 0.95f;

    /// <summary>Sideways grip as a share of <see cref="TyreGrip"/>: below 1 a loaded truck runs wide before it would tip.</summary>
    public float CorneringGrip { get; set; } = 0.62f;

    /// <summary>Full braking as a share of the truck's weight (0.6 ≈ 6 m/s² on its own).</summary>
    public float BrakeStrength { get; set; } = 0.6f;

    /// <summary>How hard the brakes are applied now, 0..1 (the trailer's brakes follow it).</summary>
    public float BrakingNow { get; private set; }

    /// <summary>The truck's engine sound; found or made when the controller first starts.</summary>
    public AudioSource? EngineSound { get; set; }

    /// <summary>Whether this is the player's truck (the one <see cref="VehicleKit.CurrentPlayerVehicle"/> names).</summary>
    public bool IsPlayerVehicle { get; set; } = true;

    public bool EngineRunning { get; private set; }

    public float Throttle
    {
        get => _throttle;
        set => _throttle = Clamp01(value);
    }

    public float Brake
    {
        get => _brake;
        set => _brake = Clamp01(value);
    }

    public float Handbrake
    {
        get => _handbrake;
        set => _handbrake = Clamp01(value);
    }

    /// <summary>−1 full left .. 1 full right.</summary>
    public float Steer
    {
        get => _steer;
        set => _steer = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>−1 reverse, 1..6 forward gears.</summary>
    public int Gear { get; private set; } = 1;

    public bool InReverse => Gear < 0;

    public float EngineRpm { get; private set; } = IdleRpm;

    /// <summary>Speed along the truck's heading in km/h (negative when rolling backwards).</summary>
    public float SpeedKmh => _body is null ? 0 : _body.ForwardSpeed * 3.6f;

    /// <summary>The steering angle the front wheels have now, in radians (positive right).</summary>
    public float SteerAngle => _steerAngle;

    public IReadOnlyList<RaycastWheel> Wheels => _wheels;

    public Rigidbody? Body => _body;

    /// <summary>Starts the engine; ignored while it runs. A kinematic truck body becomes dynamic, so the truck can drive.</summary>
    public void StartEngine()
    {
        if (EngineRunning)
        {
            return;
        }
        EngineRunning = true;
        EngineRpm = IdleRpm;
        var body = _body ?? Owner?.Get<Rigidbody>();
        if (body is { IsKinematic: true })
        {
            body.IsKinematic = false;
        }
        if (EngineSound is { } sound && !sound.IsPlaying)
        {
            sound.Play();
        }
    }

    public void KillEngine()
    {
        EngineRunning = false;
        EngineRpm = 0;
        EngineSound?.Stop();
    }

    protected override void OnCreated()
    {
        _body = Owner.Get<Rigidbody>();
        if (_body is null)
        {
            Game.Log.Error($"TruckController on '{Owner.Name}' needs a Rigidbody on the same object; the truck will not drive.");
        }
        else
        {
            _body.KeepAwake = true;
            _body.ContinuousCollision = true;
        }
        FindWheels();
        EngineSound ??= FindOrMakeEngineSound();
        EngineSound.Loop = true;
        if (EngineRunning && !EngineSound.IsPlaying)
        {
            EngineSound.Play();
        }
    }

    protected override void OnEnabled()
    {
        _world = PhysicsWorld.Of(Game);
        _world.AddStepListener(this);
        if (IsPlayerVehicle)
        {
            VehicleKit.Of(Game).CurrentPlayerVehicle = this;
        }
        if (EngineRunning && EngineSound is { IsPlaying: false } sound)
        {
            sound.Play();
        }
    }

    protected override void OnDisabled()
    {
        _world?.RemoveStepListener(this);
        _world = null;
    }

    protected override void OnRemoved()
    {
        if (Owner.Game is { } game && VehicleKit.Of(game).CurrentPlayerVehicle == this)
        {
            VehicleKit.Of(game).CurrentPlayerVehicle = null;
        }
    }

    protected override void OnFrame() => UpdateSound();

    void IPhysicsStepListener.BeforePhysicsStep(float dt)
    {
        if (_body is not { IsSimulated: true } body || _world is not { } world || !IsActiveAndEnabled)
        {
            return;
        }
        var restLength = SuspensionTravel;
        TuneSprings(body, world);

        var speed = body.ForwardSpeed;
        UpdateSteering(speed, dt);
        for (var i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].SteerAngle = _wheels[i].IsSteered ? _steerAngle : 0;
        }
        if (body.Type != BodyType.Dynamic)
        {
            SpinWheels(speed, dt, restLength);
            return;
        }
        var grounded = WheelPhysics.Sense(world, body, _wheels, restLength, dt, _towed);
        UpdateGearbox(speed, dt);

        var (driveInput, brakeInput) = InReverse ? (_brake, _throttle) : (_throttle, _brake);
        BrakingNow = Math.Max(brakeInput, _handbrake * 0.5f);
        var driveForce = DriveForce(speed, driveInput);
        var drivenOnGround = 0;
        foreach (var w in _wheels)
        {
            if (w.IsDriven && w.IsGrounded)
            {
                drivenOnGround++;
            }
        }
        var perDriven = drivenOnGround > 0 ? driveForce / drivenOnGround : 0;
        var brakeMax = body.Mass * WheelPhysics.Gravity * BrakeStrength / Math.Max(1, _wheels.Count);
        var holdBrake = !EngineRunning || driveInput < 0.05f ? 0.08f : 0f; // rolling resistance and engine drag
        foreach (var w in _wheels)
        {
            if (!w.IsGrounded)
            {
                continue;
            }
            var longitudinal = w.IsDriven ? perDriven : 0f;
            var braking = Math.Max(brakeInput, holdBrake);
            var grip = 0.75f;
            var mu = TyreGrip;
            if (!w.IsSteered && _handbrake > 0.05f)
            {
                braking = Math.Max(braking, _handbrake * 1.5f);
                grip *= 1f - 0.6f * _handbrake;
                mu *= 1f - 0.25f * _handbrake;
            }
            if (braking > 0)
            {
                longitudinal += WheelPhysics.StoppingForce(w, brakeMax * braking, dt);
            }
            longitudinal -= w.LongitudinalSpeed * 6f; // rolling resistance, a few hundred newtons at speed
            WheelPhysics.Apply(body, w, longitudinal, grip, mu, mu * CorneringGrip, 0.6f, dt);
        }
        if (grounded > 0)
        {
            AntiRoll(body);
            // Air and road resistance, so that the governor settles just below the top speed.
            var v = body.Velocity;
            var drag = 0.5f * 1.2f * 5.5f * 0.7f * v.Length();
            body.AddForce(-v * drag);
        }
        SpinWheels(speed, dt, restLength);
    }

    /// <summary>Springs for the truck's own weight plus what a coupled trailer puts on the fifth wheel.</summary>
    private void TuneSprings(Rigidbody body, PhysicsWorld world)
    {
        var hitch = world.FindHitch(body);
        _towed = hitch is null ? null : hitch.ConnectedBody == body ? hitch.Owner.Get<Rigidbody>() : hitch.ConnectedBody;
        var extra = 0f;
        var extraZ = 0f;
        if (hitch is not null && _towed?.Owner.Get<TrailerController>() is { } trailer)
        {
            extra = trailer.KingpinLoad;
            extraZ = hitch.ConnectedBody == body ? hitch.ConnectedLocalAnchor.Z : hitch.Anchor.Z;
        }
        var mass = body.Mass + extra;
        var centerZ = (body.Mass * body.CenterOfMass.Z + extra * extraZ) / mass;
        if (mass == _tunedMass && centerZ == _tunedCenter && SuspensionTravel == _tunedTravel)
        {
            return;
        }
        _tunedMass = mass;
        _tunedCenter = centerZ;
        _tunedTravel = SuspensionTravel;
        WheelPhysics.TuneSprings(_wheels, mass, centerZ, SuspensionTravel, 0.45f);
    }

    private void UpdateSteering(float speed, float dt)
    {
        var maxAngle = MaxSteerDegrees * (MathF.PI / 180f) / (1f + MathF.Abs(speed) / 11f);
        var target = _steer * maxAngle;
        var rate = 1.6f * dt; // radians per step at most: about 90° a second
        _steerAngle += Math.Clamp(target - _steerAngle, -rate, rate);
    }

    private void UpdateGearbox(float speed, float dt)
    {
        _shiftTimer = Math.Max(0, _shiftTimer - dt);
        var standstill = MathF.Abs(speed) < StandstillSpeed;
        _standstillBrakeTime = standstill && _brake > 0.1f && _throttle < 0.1f ? _standstillBrakeTime + dt : 0;
        _standstillThrottleTime = standstill && _throttle > 0.1f && _brake < 0.1f ? _standstillThrottleTime + dt : 0;
        if (Gear > 0 && _standstillBrakeTime >= ReverseDelay)
        {
            Gear = -1;
            _shiftTimer = ShiftSeconds;
        }
        else if (Gear < 0 && _standstillThrottleTime >= ReverseDelay)
        {
            Gear = 1;
            _shiftTimer = ShiftSeconds;
        }
        var wheelRpm = MathF.Abs(speed) / WheelRadius * 60f / (2f * MathF.PI);
        if (Gear > 0)
        {
            var rpm = wheelRpm * ForwardRatios[Gear - 1] * FinalDrive;
            if (rpm > UpshiftRpm && Gear < ForwardRatios.Length && _shiftTimer <= 0)
            {
                Gear++;
                _shiftTimer = ShiftSeconds;
            }
            else if (rpm < DownshiftRpm && Gear > 1 && _shiftTimer <= 0)
            {
                Gear--;
                _shiftTimer = ShiftSeconds;
            }
        }
        var ratio = Gear > 0 ? ForwardRatios[Gear - 1] : ReverseRatio;
        var geared = wheelRpm * ratio * FinalDrive;
        var input = InReverse ? _brake : _throttle;
        var converter = IdleRpm + (StallRpm - IdleRpm) * input;
        var target = EngineRunning ? Math.Clamp(Math.Max(geared, converter), IdleRpm, RedlineRpm + 100f) : 0f;
        EngineRpm += (target - EngineRpm) * Math.Min(1f, dt * 8f);
        _engineLoad += ((EngineRunning ? input : 0) - _engineLoad) * Math.Min(1f, dt * 5f);
    }

    private float DriveForce(float speed, float input)
    {
        if (!EngineRunning || input <= 0 || _shiftTimer > 0)
        {
            return 0;
        }
        var speedKmh = speed * 3.6f;
        float governor;
        if (InReverse)
        {
            governor = Math.Clamp((MaxReverseKmh + speedKmh) / 3f, 0f, 1f);
        }
        else
        {
            governor = Math.Clamp((MaxSpeedKmh - speedKmh) / 2.5f, 0f, 1f);
        }
        var ratio = InReverse ? ReverseRatio : ForwardRatios[Gear - 1];
        var wheelRpm = MathF.Abs(speed) / WheelRadius * 60f / (2f * MathF.PI);
        var rpm = Math.Max(wheelRpm * ratio * FinalDrive, IdleRpm);
        var torque = EngineTorque * KgfMetre * TorqueCurve(rpm) * input * governor;
        var force = torque * ratio * FinalDrive * Efficiency / WheelRadius;
        return InReverse ? -force : force;
    }

    /// <summary>Share of peak torque at an engine speed: flat in the middle, falling to the limiter.</summary>
    private static float TorqueCurve(float rpm)
    {
        if (rpm < 1100f)
        {
            return 0.75f + 0.25f * (rpm - IdleRpm) / (1100f - IdleRpm);
        }
        if (rpm < 1800f)
        {
            return 1f;
        }
        if (rpm < RedlineRpm)
        {
            return 1f - 0.4f * (rpm - 1800f) / (RedlineRpm - 1800f);
        }
        return Math.Max(0f, 0.6f - (rpm - RedlineRpm) / 100f * 0.6f);
    }

    private void AntiRoll(Rigidbody body)
    {
        // Axles are pairs of wheels at about the same distance along the truck.
        for (var i = 0; i < _wheels.Count; i++)
        {
            var a = _wheels[i];
            for (var j = i + 1; j < _wheels.Count; j++)
            {
                var b = _wheels[j];
                if (MathF.Abs(a.Mount.Z - b.Mount.Z) > 0.3f || MathF.Sign(a.Mount.X) == MathF.Sign(b.Mount.X))
                {
                    continue;
                }
                var force = (a.Compression - b.Compression) * MathF.Min(a.Stiffness, b.Stiffness) * 0.7f;
                var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
                // The bar lifts the side that is pressed down and pulls down the other.
                if (a.IsGrounded)
                {
                    body.AddForceAtPosition(up * force, a.ContactPoint);
                }
                if (b.IsGrounded)
                {
                    body.AddForceAtPosition(-up * force, b.ContactPoint);
                }
            }
        }
    }

    private void SpinWheels(float speed, float dt, float restLength)
    {
        foreach (var w in _wheels)
        {
            var rolling = w.IsGrounded ? w.LongitudinalSpeed : speed;
            if (w.IsDriven && !w.IsGrounded && EngineRunning && _throttle > 0)
            {
                rolling = speed + _throttle * 5f;
            }
            if (!w.IsSteered && _handbrake > 0.5f)
            {
                rolling = 0;
            }
            w.SpinAngle = (w.SpinAngle - rolling / w.Radius * dt) % (2f * MathF.PI);
            w.UpdateVisual(restLength);
        }
    }

    private void UpdateSound()
    {
        if (EngineSound is not { } sound)
        {
            return;
        }
        var idle = Clamp01(IdleEngineVolume);
        var max = Math.Max(idle, Clamp01(MaxEngineVolume));
        if (!EngineRunning)
        {
            sound.Volume = 0;
            return;
        }
        var revs = Clamp01((EngineRpm - IdleRpm) / (RedlineRpm - IdleRpm));
        var load = Clamp01(0.6f * _engineLoad + 0.4f * revs);
        sound.Volume = idle + (max - idle) * load;
        sound.Pitch = 1f + 1.1f * revs;
    }

    private void FindWheels()
    {
        _wheels.Clear();
        var found = new List<SceneObject>();
        Collect(Owner, found);
        if (found.Count == 0)
        {
            MakeDefaultWheels(found);
        }
        var t = Owner.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        foreach (var visual in found)
        {
            var local = Vector3.Transform(visual.Transform.Position - t.Position, inv);
            var front = visual.Name.StartsWith("WheelF", StringComparison.Ordinal);
            var mount = local + Vector3.UnitY * (SuspensionTravel * 0.5f);
            var parent = visual.Parent!;
            var parentRot = Quaternion.Inverse(parent.Transform.Rotation) * t.Rotation;
            var upInParent = Vector3.Transform(Vector3.UnitY, parentRot) / SafeScale(parent.Transform.LossyScale);
            _wheels.Add(new RaycastWheel(visual.Name, mount, WheelRadius, front, !front, visual, upInParent));
        }
        // Front to back, left to right: the order never depends on how the model was built.
        _wheels.Sort(static (a, b) => a.Mount.Z != b.Mount.Z ? a.Mount.Z.CompareTo(b.Mount.Z) : a.Mount.X.CompareTo(b.Mount.X));
    }

    private static void Collect(SceneObject obj, List<SceneObject> found)
    {
        foreach (var child in obj.Children)
        {
            if (child.Name.StartsWith("WheelF", StringComparison.Ordinal) || child.Name.StartsWith("WheelR", StringComparison.Ordinal))
            {
                found.Add(child);
            }
            else
            {
                Collect(child, found);
            }
        }
    }

    private void MakeDefaultWheels(List<SceneObject> found)
    {
        var names = new[] { ("WheelFL", -1.05f, -1.9f), ("WheelFR", 1.05f, -1.9f), ("WheelRL", -1.05f, 2.0f), ("WheelRR", 1.05f, 2.0f) };
        foreach (var (name, x, z) in names)
        {
            var wheel = Owner.CreateChild(name);
            wheel.Transform.LocalPosition = new Vector3(x, WheelRadius, z);
            var tyre = wheel.CreateChild("Tyre");
            tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            tyre.Transform.LocalScale = new Vector3(WheelRadius * 2, 0.45f, WheelRadius * 2);
            tyre.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = Rgba.Hex(0x222222) });
            found.Add(wheel);
        }
    }

    private AudioSource FindOrMakeEngineSound()
    {
        var existing = Owner.Find("EngineSound")?.Get<AudioSource>();
        if (existing is not null)
        {
            return existing;
        }
        var child = Owner.CreateChild("EngineSound");
        return child.Add(new AudioSource { Clip = new AudioClip("engine", 1f), Loop = true, Volume = 0 });
    }

    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-6f ? 1 : s.X,
        MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y,
        MathF.Abs(s.Z) < 1e-6f ? 1 : s.Z);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
}
