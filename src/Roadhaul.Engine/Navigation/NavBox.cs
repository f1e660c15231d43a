using System.Numerics;

namespace Roadhaul.Engine.Navigation;

/// <summary>A solid box of static scenery that walkers go around: centre, half extents and rotation in world space.</summary>
public readonly record struct NavBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    public static NavBox Axis(Vector3 center, Vector3 size) => new(center, size * 0.5f, Quaternion.Identity);

    /// <summary>Distance from a world point to the box's surface; 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation));
        var outside = Vector3.Max(Vector3.Abs(local) - HalfExtents, Vector3.Zero);
        return outside.Length();
    }

    /// <summary>World-space bounds (min, max) of the rotated box.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var ax = Vector3.Transform(new Vector3(HalfExtents.X, 0, 0), Rotation);
        var ay = Vector3.Transform(new Vector3(0, HalfExtents.Y, 0), Rotation);
        var az = Vector3.Transform(new Vector3(0, 0, HalfExtents.Z), Rotation);
        var reach = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return (Center - reach, Center + reach);
    }
}
