/*
 * Carries a semi-trailer on ray-cast wheels and props its nose on a landing leg while it is
 * uncoupled. OnCreated builds both from the object tree and tunes their springs; while enabled,
 * the component is registered with the physics world, which calls BeforePhysicsStep. Each step
 * retunes if the mass has changed, senses the ground, applies spring, brake and tyre forces, then
 * poses the visible wheels. Sense has to come before StoppingForce and Apply, which read the load
 * and contact data it stores.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Engine.Vehicles;

/// <summary>
/// The wheels of a semi-trailer: raycast wheels with suspension and tyre grip found by name among
/// the object's descendants ("Wheel…"), and a landing leg at the front that carries the nose while
/// the hitch is not engaged. Unhitched, the trailer's parking brake holds it.
/// </summary>
public sealed class TrailerController : Behaviour, IPhysicsStepListener
{
    private readonly List<RaycastWheel> _wheels = [];
    private readonly List<RaycastWheel> _leg = [];
    private Rigidbody? _body;
    private HitchJoint? _hitch;
    private PhysicsWorld? _world;

    public float WheelRadius { get; set; } = 0.52f;
    public float SuspensionTravel { get; set; } = 0.4f;
    public float TyreGrip { get; set; } = 0.95f;

    /// <summary>Where the landing leg stands, in the trailer's local space (its foot at the ground).</summary>
    public Vector3 LandingLeg { get; set; } = new(0, 0, -3.2f);

    public IReadOnlyList<RaycastWheel> Wheels => _wheels;

    public bool IsHitched => _hitch is { IsEngaged: true };

    /// <summary>The share of the trailer's mass that rests on the coupling (kg), by the lever rule.</summary>
    public float KingpinLoad { get; private set; }

    private float _tunedMass;
    private float _tunedCenter;

    private void Tune(Rigidbody body)
    {
        // Only a changed mass or centre Z retunes; setting SuspensionTravel alone leaves the
        // springs as they are.
        if (body.Mass == _tunedMass && body.CenterOfMass.Z == _tunedCenter)
        {
            return;
        }
        _tunedMass = body.Mass;
        _tunedCenter = body.CenterOfMass.Z;
        var axles = 0f;
        foreach (var w in _wheels)
        {
            axles += w.Mount.Z;
        }
        axles /= Math.Max(1, _wheels.Count);
        var front = _hitch?.Anchor.Z ?? LandingLeg.Z;
        // Forward is −Z. With the front support at −4, axles at 4 and the centre of mass at 1, the
        // wheels take 5/8: of 10,000 kg, 6,250 rest on them and 3,750 on the coupling. The clamp
        // leaves the wheels at least a fifth.
        var rearShare = MathF.Abs(axles - front) > 0.1f ? Math.Clamp((body.CenterOfMass.Z - front) / (axles - front), 0.2f, 1f) : 1f;
        KingpinLoad = body.Mass * (1f - rearShare);
        WheelPhysics.TuneSprings(_wheels, body.Mass * rearShare, axles, SuspensionTravel, 0.5f);
        var leg = _leg[0];
        leg.Stiffness = KingpinLoad * WheelPhysics.Gravity / (SuspensionTravel * 0.5f);
        // Critical damping, twice the ratio given to the wheels.
        leg.Damping = 2f * MathF.Sqrt(leg.Stiffness * KingpinLoad);
    }

    protected override void OnCreated()
    {
        _body = Owner.Get<Rigidbody>();
        _hitch = Owner.Get<HitchJoint>();
        if (_body is null)
        {
            // Creation carries on without a body; the physics step then returns early.
            Game.Log.Error($"TrailerController on '{Owner.Name}' needs a Rigidbody on the same object.");
        }
        var t = Owner.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        var found = new List<SceneObject>();
        Collect(Owner, found);
        foreach (var visual in found)
        {
            var local = Vector3.Transform(visual.Transform.Position - t.Position, inv);
            var parent = visual.Parent!.Transform;
            var parentRot = Quaternion.Inverse(parent.Rotation) * t.Rotation;
            var scale = parent.LossyScale;
            // The trailer's up in the parent's space, divided by its scale so that suspension
            // travel in metres stays true under a scaled parent.
            var up = Vector3.Transform(Vector3.UnitY, parentRot) / new Vector3(
                MathF.Abs(scale.X) < 1e-6f ? 1 : scale.X, MathF.Abs(scale.Y) < 1e-6f ? 1 : scale.Y, MathF.Abs(scale.Z) < 1e-6f ? 1 : scale.Z);
            // Mounted half the travel above the modelled centre, so the wheel sits where it was
            // modelled when its spring is half compressed.
            _wheels.Add(new RaycastWheel(visual.Name, local + Vector3.UnitY * (SuspensionTravel * 0.5f), WheelRadius, false, false, visual, up));
        }
        _wheels.Sort(static (a, b) => a.Mount.Z != b.Mount.Z ? a.Mount.Z.CompareTo(b.Mount.Z) : a.Mount.X.CompareTo(b.Mount.X));
        _tunedMass = 0;
        // Radius plus half travel puts the foot at LandingLeg at half compression. Tune reads this
        // entry, so it must be added first.
        _leg.Add(new RaycastWheel("LandingLeg", LandingLeg + Vector3.UnitY * (0.15f + SuspensionTravel * 0.5f), 0.15f, false, false, null, Vector3.UnitY));
        if (_body is not null)
        {
            Tune(_body);
        }
    }

    protected override void OnEnabled()
    {
        _world = PhysicsWorld.Of(Game);
        _world.AddStepListener(this);
    }

    protected override void OnDisabled()
    {
        _world?.RemoveStepListener(this);
        _world = null;
    }

    void IPhysicsStepListener.BeforePhysicsStep(float dt)
    {
        if (_body is not { IsSimulated: true, Type: BodyType.Dynamic } body || _world is not { } world)
        {
            return;
        }
        var count = Math.Max(1, _wheels.Count);
        Tune(body);
        var hitched = IsHitched;
        var connected = _hitch?.ConnectedBody;
        WheelPhysics.Sense(world, body, _wheels, SuspensionTravel, dt, connected);
        var brakeMax = body.Mass * WheelPhysics.Gravity * 0.6f / count;
        // Coupled, the trailer brakes with the truck; on its own the parking brake holds it.
        var braking = hitched ? connected?.Owner.Get<TruckController>()?.BrakingNow ?? 0f : 1f;
        foreach (var w in _wheels)
        {
            // Rolling drag of 8 N per m/s: 160 N at 20 m/s.
            var longitudinal = -w.LongitudinalSpeed * 8f;
            if (braking > 0)
            {
                longitudinal += WheelPhysics.StoppingForce(w, brakeMax * braking, dt);
            }
            WheelPhysics.Apply(body, w, longitudinal, 0.75f, TyreGrip, TyreGrip * 0.75f, 0.72f, dt);
        }
        // Once engaged, the hitch carries the nose, so the leg is left out.
        if (!hitched)
        {
            WheelPhysics.Sense(world, body, _leg, SuspensionTravel, dt, connected);
            var leg = _leg[0];
            WheelPhysics.Apply(body, leg, WheelPhysics.StoppingForce(leg, brakeMax, dt), 1f, 1.2f, 1.2f, 0f, dt);
        }
        var speed = body.ForwardSpeed;
        foreach (var w in _wheels)
        {
            // An airborne wheel keeps its last contact speed, so the body's speed is used instead.
            var rolling = w.IsGrounded ? w.LongitudinalSpeed : speed;
            w.SpinAngle = (w.SpinAngle - rolling / w.Radius * dt) % (2f * MathF.PI);
            w.UpdateVisual(SuspensionTravel);
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> found)
    {
        foreach (var child in obj.Children)
        {
            if (child.Name.StartsWith("Wheel", StringComparison.Ordinal))
            {
                // Search stops at a match, so parts inside a wheel are not taken for more wheels.
                found.Add(child);
            }
            else
            {
                Collect(child, found);
            }
        }
    }
}
