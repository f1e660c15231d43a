/*
 * Looks at the truck as a person would, by geometry and without drawing anything. FirstSeen casts
 * a ray from the eye through every visible mesh of the truck and names the nearest one hit, or
 * returns null when the view is clear. The cab test sends a fan of such rays from the hood camera
 * and expects open road ahead and the dashboard below. The plate test compares the positions of
 * the two strokes of the L from the reader's side.
 */
using System.Numerics;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Tests.Mode2;

public class TrainingCabTests
{
    /// <summary>
    /// The first part of the truck that a ray from the cab camera would show, as the renderer draws
    /// it: boxes are seen from outside only (their faces cull from within), planes only from the side
    /// they face.
    /// </summary>
    private static string? FirstSeen(SceneObject truck, Vector3 eye, Vector3 direction)
    {
        var renderers = new List<MeshRenderer>();
        truck.GetAllInChildren(renderers);
        string? seen = null;
        var nearest = float.MaxValue;
        foreach (var r in renderers)
        {
            // Hidden and fully transparent parts can't block the view, and a part whose matrix has
            // no inverse, such as one scaled to zero, has no volume to test.
            if (!r.Owner.IsActive || r.Color.A == 0 || !Matrix4x4.Invert(r.Transform.WorldMatrix, out var inverse))
            {
                continue;
            }
            // The ray is moved into the part's own space, where every shape is one unit wide and
            // centred on zero. The direction is deliberately not normalised again, so t still
            // measures distance along the world ray and can be compared between parts. With a
            // scale of 2, a hit 1 local unit away has t = 2.
            var o = Vector3.Transform(eye, inverse);
            var d = Vector3.TransformNormal(direction, inverse);
            // A plane counts only when seen from above, and a box only when the eye is outside it.
            // Cylinders are tested as the box around them, and other shapes are ignored.
            float? t = r.Shape switch
            {
                MeshShape.Plane when o.Y > 0 && d.Y < 0 => PlaneHit(o, d),
                MeshShape.Box or MeshShape.Cylinder when MathF.Max(MathF.Abs(o.X), MathF.Max(MathF.Abs(o.Y), MathF.Abs(o.Z))) > 0.5f => BoxHit(o, d),
                _ => null,
            };
            if (t is { } hit && hit < nearest)
            {
                nearest = hit;
                seen = r.Owner.Name;
            }
        }
        return seen;

        // The caller has made sure that o.Y > 0 and d.Y < 0, so the division is sound and t is
        // positive. From o.Y = 2 with d.Y = -0.5 the plane is met at t = 4.
        static float? PlaneHit(Vector3 o, Vector3 d)
        {
            var t = -o.Y / d.Y;
            var p = o + d * t;
            return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f ? t : null;
        }

        // Cuts the ray with the three pairs of faces and keeps the stretch that lies between all
        // of them. From Z = 2 heading along -1 the Z faces give 1.5 and 2.5, so near is 1.5 and
        // far 2.5.
        static float? BoxHit(Vector3 o, Vector3 d)
        {
            var near = float.MinValue;
            var far = float.MaxValue;
            for (var axis = 0; axis < 3; axis++)
            {
                var (oa, da) = axis switch { 0 => (o.X, d.X), 1 => (o.Y, d.Y), _ => (o.Z, d.Z) };
                // A ray parallel to these faces never crosses them: it misses if it runs outside,
                // otherwise this axis sets no limit. Dividing by da would give infinities or NaN.
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (MathF.Abs(oa) > 0.5f)
                    {
                        return null;
                    }
                    continue;
                }
                var t1 = (-0.5f - oa) / da;
                var t2 = (0.5f - oa) / da;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
            }
            // If near lies past far the ray misses the box, and a near of zero or less means that
            // the box is behind the eye.
            return near <= far && near > 0 ? near : null;
        }
    }

    [Fact]
    public void From_the_cab_the_windscreen_is_clear_and_the_dashboard_sits_low_in_the_view()
    {
        var g = new TrainingGroundGame(course: 1).Drive();
        var rig = g.Game.FindAll<CameraRig>().Single();
        Assert.Equal(CameraRig.Hood, rig.NextMode());
        // Half a second for the camera to settle into its new place before its pose is read.
        g.Host.RunFrames(30);
        var view = rig.Camera!.Transform;

        // Builds a direction from angles off the view's centre, with -Z as straight ahead: 45° to
        // the right gives X = 1 for Z = -1. The camera's rotation then turns it into world space.
        Vector3 Ray(float rightDegrees, float upDegrees) => Vector3.Normalize(Vector3.Transform(
            new Vector3(MathF.Tan(rightDegrees * MathF.PI / 180), MathF.Tan(upDegrees * MathF.PI / 180), -1), view.Rotation));

        // Out through the glass: the road ahead, nothing of the truck.
        foreach (var right in new[] { -25f, -10f, 0f, 10f, 25f })
        {
            foreach (var up in new[] { -8f, 0f, 10f })
            {
                Assert.Null(FirstSeen(g.Truck, view.Position, Ray(right, up)));
            }
        }
        // Low in the view: the dashboard and its dials.
        Assert.Contains(FirstSeen(g.Truck, view.Position, Ray(0, -20)), new[] { "Dashboard", "DialHood", "Dial", "Needle" });
        Assert.Contains(FirstSeen(g.Truck, view.Position, Ray(-8, -17)), new[] { "DialHood", "Dial", "Needle" });
    }

    [Fact]
    public void The_learner_plates_read_the_right_way_round_from_either_end()
    {
        var g = new TrainingGroundGame(course: 1);
        var plates = g.Truck.Children.Where(c => c.Name == "LPlate").ToList();
        Assert.Equal(2, plates.Count);
        foreach (var plate in plates)
        {
            // Whoever reads a plate looks at it from outside the truck, towards its middle.
            var look = Vector3.Normalize(g.Truck.Transform.Position + Vector3.UnitY * plate.Transform.Position.Y - plate.Transform.Position);
            // Flattened, so that a difference in height can't tilt the reader's right-hand side.
            look.Y = 0;
            // Looking along -Z with Y up, this cross product gives +X, the reader's right. An L
            // has its upright to the left of its foot, hence the smaller dot product below.
            var viewerRight = Vector3.Cross(Vector3.Normalize(look), Vector3.UnitY);
            var upright = plate.Find("Upright")!.Transform.Position - plate.Transform.Position;
            var foot = plate.Find("Foot")!.Transform.Position - plate.Transform.Position;
            Assert.True(Vector3.Dot(upright, viewerRight) < Vector3.Dot(foot, viewerRight), $"the L of {plate.Transform.LocalPosition} reads backwards");
        }
    }
}
