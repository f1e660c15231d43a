using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Physics;

/// <summary>Which colliders a ray or overlap query sees. Trigger zones are never solid.</summary>
[Flags]
public enum QueryMask
{
    None = 0,

    /// <summary>Scenery colliders without a body, and bodies of type <see cref="BodyType.Static"/>.</summary>
    Static = 1,
    Kinematic = 2,
    Dynamic = 4,
    Bodies = Kinematic | Dynamic,
    All = Static | Kinematic | Dynamic,
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Surface normal at the hit point (zero when the ray starts inside the shape).</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin, in metres.</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>The body the collider belongs to, or null for static scenery.</summary>
    public Rigidbody? Body;

    /// <summary>The object that carries the hit collider.</summary>
    public readonly SceneObject? Object => Collider?.Owner;
}

/// <summary>Called inside every physics step, after moves have been applied and before the world is solved.</summary>
public interface IPhysicsStepListener
{
    void BeforePhysicsStep(float deltaTime);
}
