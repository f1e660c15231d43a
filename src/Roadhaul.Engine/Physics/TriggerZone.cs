using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Roadhaul.Engine.Physics;

/// <summary>
/// A box volume (or the upright cylinder inside one, see <see cref="Round"/>) that reports what is
/// inside it and never pushes anything. At the first physics step
/// in which a body's collider overlaps the box, "enter" goes to the behaviours on the zone's object
/// and on the body's object (each gets the other side's object); "stay" follows at every later step
/// of overlap and "leave" at the first step without it. Sleeping bodies still count.
/// A zone on an object with a body above it (a sensor riding on a vehicle) also reports overlaps
/// with other zones, and never its own body.
/// A zone that is disabled, deactivated or removed stops reporting at once and sends no "leave"; the
/// same holds for a body that leaves the world. Once both are back and overlap, "enter" comes again.
/// </summary>
public sealed class TriggerZone : Core.Component
{
    private Vector3 _size = Vector3.One;

    internal PhysicsWorld? World;
    internal int Id = -1;
    internal RigidBodyShape? Shape;
    internal bool ShapeRound;
    internal Vector3 ShapeSize;
    internal Rigidbody? Carrier;
    internal Vector3 WorldCenter;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Vector3 WorldSize;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full size of the box in local units (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = Vector3.Abs(value);
    }

    /// <summary>
    /// Makes the volume the upright cylinder inside the box: as tall as the box and as wide as its
    /// narrower side, for a zone that should match something round drawn on the ground.
    /// </summary>
    public bool Round { get; set; }

    /// <summary>Whether the zone takes part in overlap tests now.</summary>
    public bool IsWatching => World is not null && IsActiveAndEnabled && !IsBeingRemoved(Owner);

    internal static bool IsBeingRemoved(Core.SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.IsRemovalPending)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Number of bodies and zones it overlaps at the last physics step.</summary>
    public int OverlapCount { get; internal set; }

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (active && Enabled)
        {
            PhysicsWorld.Of(Game).Register(this);
        }
        else
        {
            World?.Unregister(this);
        }
    }

    protected override void OnEnabledFlagChanged()
    {
        if (Owner is not { Game: not null, IsActive: true })
        {
            return;
        }
        if (Enabled)
        {
            PhysicsWorld.Of(Game).Register(this);
        }
        else
        {
            World?.Unregister(this);
        }
    }
}
