using System.Numerics;
using Roadhaul.Engine.Core;

namespace Roadhaul.Engine.Traffic;

/// <summary>
/// Something traffic brakes for (the player's truck, its trailer): a box around the object, given by
/// its half extents and centre in the object's own axes.
/// </summary>
public sealed class TrafficObstacle : Component
{
    public Vector3 HalfExtents { get; set; } = new(1.3f, 1.5f, 4f);

    /// <summary>Centre of the box in the object's own axes.</summary>
    public Vector3 Center { get; set; }

    internal Vector3 LastPosition { get; set; }
    internal bool HasLastPosition { get; set; }
    internal Vector3 Velocity { get; set; }

    /// <summary>The box's footprint on the ground at this moment.</summary>
    public Footprint Footprint()
    {
        var t = Transform;
        var rotation = t.Rotation;
        return new Footprint(t.Position + Vector3.Transform(Center, rotation), new Vector2(HalfExtents.X, HalfExtents.Z), Vector3.Transform(-Vector3.UnitZ, rotation));
    }
}

/// <summary>A rectangle on the ground: centre, half width (across) and half length (along <see cref="Forward"/>).</summary>
public readonly record struct Footprint(Vector3 Center, Vector2 HalfSize, Vector3 Forward)
{
    /// <summary>Distance on the ground plane from a point to the rectangle; 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        var f = new Vector2(Forward.X, Forward.Z);
        var len = f.Length();
        f = len > 1e-6f ? f / len : new Vector2(0, -1);
        var right = new Vector2(-f.Y, f.X);
        var d = new Vector2(point.X - Center.X, point.Z - Center.Z);
        var along = MathF.Abs(Vector2.Dot(d, f)) - HalfSize.Y;
        var across = MathF.Abs(Vector2.Dot(d, right)) - HalfSize.X;
        var ox = MathF.Max(across, 0);
        var oz = MathF.Max(along, 0);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>Whether two rectangles come closer than <paramref name="margin"/> (a conservative circle test on their corners).</summary>
    public bool Near(in Footprint other, float margin)
    {
        var reach = HalfSize.Length() + other.HalfSize.Length() + margin;
        if (Vector3.DistanceSquared(Center with { Y = 0 }, other.Center with { Y = 0 }) > reach * reach)
        {
            return false;
        }
        return CornersNear(this, other, margin) || CornersNear(other, this, margin);
    }

    private static bool CornersNear(in Footprint box, in Footprint corners, float margin)
    {
        if (box.DistanceTo(corners.Center) <= margin)
        {
            return true;
        }
        var f = Vector3.Normalize(corners.Forward with { Y = 0 });
        var r = new Vector3(-f.Z, 0, f.X);
        for (var i = 0; i < 4; i++)
        {
            var sx = (i & 1) == 0 ? 1 : -1;
            var sz = (i & 2) == 0 ? 1 : -1;
            var corner = corners.Center + r * (sx * corners.HalfSize.X) + f * (sz * corners.HalfSize.Y);
            if (box.DistanceTo(corner) <= margin)
            {
                return true;
            }
        }
        return false;
    }
}
