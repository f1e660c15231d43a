using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Roadhaul.Engine.Physics;

// Rays and overlap queries against the solid colliders (trigger zones are never hit).
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly Dictionary<Vector3, BoxShape> _queryBoxes = [];
    private Rigidbody? _rayIgnore;
    private Rigidbody? _rayIgnoreAlso;
    private QueryMask _rayMask;

    /// <summary>
    /// The nearest solid collider along a ray. <paramref name="direction"/> need not be normalised.
    /// Colliders of <paramref name="ignore"/> and <paramref name="ignoreAlso"/> are skipped (a vehicle
    /// casting its own wheel rays). Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, QueryMask mask = QueryMask.All, Rigidbody? ignoreAlso = null)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-9f) || !(maxDistance > 0) || mask == QueryMask.None)
        {
            return false;
        }
        Flush();
        var dir = direction / length;
        _rayIgnore = ignore;
        _rayIgnoreAlso = ignoreAlso;
        _rayMask = mask;
        var found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        _rayIgnoreAlso = null;
        return found && Hit(proxy, lambda, origin + dir * lambda, normal, out hit);
    }

    /// <summary>
    /// The nearest solid collider a sphere of <paramref name="radius"/> meets when swept along a ray;
    /// <see cref="RaycastHit.Distance"/> is how far its centre travelled (zero when it starts touching
    /// one). Filters as <see cref="Raycast"/>. Allocates nothing.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, QueryMask mask = QueryMask.All, Rigidbody? ignoreAlso = null)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-9f) || !(maxDistance > 0) || !(radius > 0) || mask == QueryMask.None)
        {
            return false;
        }
        Flush();
        var dir = direction / length;
        _rayIgnore = ignore;
        _rayIgnoreAlso = ignoreAlso;
        _rayMask = mask;
        JVector from = origin;
        JVector along = dir;
        var found = _world.DynamicTree.SweepCastSphere(radius, from, along, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _rayIgnore = null;
        _rayIgnoreAlso = null;
        return found && Hit(proxy, lambda, pointB, normal, out hit);
    }

    /// <summary>The hit a cast found on <paramref name="proxy"/>; false when it is not one of our colliders.</summary>
    private bool Hit(object? proxy, float distance, Vector3 point, Vector3 normal, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not Shape shape || !_colliderOf.TryGetValue(shape, out var collider))
        {
            return false;
        }
        hit.Distance = distance;
        hit.Point = point;
        hit.Normal = normal;
        hit.Collider = collider;
        hit.Body = collider.AttachedTo;
        return true;
    }

    /// <summary>Whether any solid collider overlaps the box (full <paramref name="size"/>, centred, turned by <paramref name="rotation"/>).</summary>
    public bool CheckBox(Vector3 center, Vector3 size, Quaternion rotation, QueryMask mask = QueryMask.All, Rigidbody? ignore = null) =>
        OverlapBox(center, size, rotation, null, mask, ignore) > 0;

    /// <summary>
    /// Collects the solid colliders that overlap a box into <paramref name="results"/> (when given) and
    /// returns how many there are.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 size, Quaternion rotation, List<Collider>? results,
        QueryMask mask = QueryMask.All, Rigidbody? ignore = null)
    {
        if (_disposed || mask == QueryMask.None)
        {
            return 0;
        }
        Flush();
        size = Vector3.Abs(size);
        if (!_queryBoxes.TryGetValue(size, out var box))
        {
            if (_queryBoxes.Count > 64)
            {
                _queryBoxes.Clear();
            }
            box = new BoxShape(MathF.Max(size.X, 1e-4f), MathF.Max(size.Y, 1e-4f), MathF.Max(size.Z, 1e-4f));
            _queryBoxes[size] = box;
        }
        rotation = Quaternion.Normalize(rotation);
        var bounds = BoxBounds(center, size * 0.5f, rotation);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, bounds);
        var count = 0;
        JQuaternion rotA = rotation;
        JVector posA = center;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body || !Accepts(body, mask, ignore, null))
            {
                continue;
            }
            if (!_colliderOf.TryGetValue(shape, out var collider))
            {
                continue;
            }
            var rotB = body.Orientation;
            var posB = body.Position;
            if (NarrowPhase.Overlap(box, shape, rotA, rotB, posA, posB))
            {
                count++;
                results?.Add(collider);
            }
        }
        _candidates.Clear();
        return count;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody: { } body } && Accepts(body, _rayMask, _rayIgnore, _rayIgnoreAlso);

    private static bool RayPostFilter(DynamicTree.RayCastResult result) => true;

    private static bool SweepPostFilter(DynamicTree.SweepCastResult result) => true;

    private static bool Accepts(RigidBody body, QueryMask mask, Rigidbody? ignore, Rigidbody? ignoreAlso)
    {
        if (body.Tag is Rigidbody rb)
        {
            if (rb == ignore || rb == ignoreAlso)
            {
                return false;
            }
            var kind = rb.Type switch
            {
                BodyType.Dynamic => QueryMask.Dynamic,
                BodyType.Kinematic => QueryMask.Kinematic,
                _ => QueryMask.Static,
            };
            return (mask & kind) != 0;
        }
        return (mask & QueryMask.Static) != 0;
    }

    internal static JBoundingBox BoxBounds(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ex = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new JBoundingBox(center - ex, center + ex);
    }
}
