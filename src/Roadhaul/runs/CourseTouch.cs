using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;

namespace Roadhaul.Runs;

/// <summary>
/// Whether the training truck's footprint touches a cone, a course block or the yard's wall: a test
/// on the ground plane against the course's own layout, so it needs no contact from the physics.
/// </summary>
public sealed class CourseTouch(TrainingCourse course, SceneObject truck)
{
    /// <summary>A cone's foot.</summary>
    public const float ConeRadius = 0.25f;

    // The truck's footprint about its origin: front bumper at -3.45, tail at 3.38 along its local z.
    private const float HalfLength = (TrainingTruck.BackEnd - TrainingTruck.FrontEnd) / 2;
    private const float CentreZ = (TrainingTruck.BackEnd + TrainingTruck.FrontEnd) / 2;
    private const float HalfWidth = TrainingTruck.Width / 2;

    public bool IsTouching()
    {
        var t = truck.Transform;
        var back = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var axisZ = Vector2.Normalize(new Vector2(back.X, back.Z) + new Vector2(1e-6f, 0));
        var axisX = new Vector2(axisZ.Y, -axisZ.X);
        var p = t.Position;
        var centre = new Vector2(p.X, p.Z) + axisZ * CentreZ;
        var cones = course.Cones;
        for (var i = 0; i < cones.Count; i++)
        {
            if (CircleTouches(centre, axisX, axisZ, cones[i], ConeRadius))
            {
                return true;
            }
        }
        var blocks = course.Blocks;
        for (var i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            var bz = b.Pose.Facing;
            if (BoxesTouch(centre, axisX, axisZ, new Vector2(HalfWidth, HalfLength), b.Pose.At, new Vector2(bz.Y, -bz.X), bz, new Vector2(b.Size.X / 2, b.Size.Z / 2)))
            {
                return true;
            }
        }
        var half = TrainingGround.YardHalf;
        var reach = MathF.Abs(axisX.X) * HalfWidth + MathF.Abs(axisZ.X) * HalfLength;
        var reachZ = MathF.Abs(axisX.Y) * HalfWidth + MathF.Abs(axisZ.Y) * HalfLength;
        return MathF.Abs(centre.X) + reach >= half.X || MathF.Abs(centre.Y) + reachZ >= half.Y;
    }

    private static bool CircleTouches(Vector2 centre, Vector2 axisX, Vector2 axisZ, Vector2 at, float radius)
    {
        var d = at - centre;
        var x = Math.Clamp(Vector2.Dot(d, axisX), -HalfWidth, HalfWidth);
        var z = Math.Clamp(Vector2.Dot(d, axisZ), -HalfLength, HalfLength);
        var nearest = centre + axisX * x + axisZ * z;
        return Vector2.DistanceSquared(nearest, at) <= radius * radius;
    }

    /// <summary>Two boxes on the ground overlap unless one of their four axes separates them.</summary>
    private static bool BoxesTouch(Vector2 ca, Vector2 ax, Vector2 az, Vector2 ha, Vector2 cb, Vector2 bx, Vector2 bz, Vector2 hb)
    {
        var d = cb - ca;
        return !Separates(ax) && !Separates(az) && !Separates(bx) && !Separates(bz);

        bool Separates(Vector2 axis)
        {
            var ra = ha.X * MathF.Abs(Vector2.Dot(ax, axis)) + ha.Y * MathF.Abs(Vector2.Dot(az, axis));
            var rb = hb.X * MathF.Abs(Vector2.Dot(bx, axis)) + hb.Y * MathF.Abs(Vector2.Dot(bz, axis));
            return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
        }
    }
}
