/*
 * Checks how Mover glides an object to its end pose, with position and rotation each moving at a
 * rate of its own. Glide builds a small scene holding two end poses and a truck, selects course 2
 * so that the second pose is the goal, and starts it with a frame time of 0.1 s. The tests then
 * run whole frames and compare the pose with what speed times time gives. The last test checks the
 * MoveTowards step by itself.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Mode2;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Mode2;

public class MoverTests
{
    /// <summary>
    /// Speed is the turning rate in degrees a second and moveSpeed the travel in units a second.
    /// End1 keeps its default pose, so a mover that chose the wrong target would not end where the
    /// tests expect.
    /// </summary>
    private static (TestGame Test, Mover Mover, SceneObject End) Glide(Vector3 from, Quaternion fromRotation, Vector3 to, Quaternion toRotation, float speed, float moveSpeed, float dt = 0.1f)
    {
        Mover? mover = null;
        SceneObject? end = null;
        var test = new TestGame(dt, ("S", s =>
        {
            var poses = s.Root("Ends");
            poses.CreateChild("End1");
            end = poses.CreateChild("End2");
            end.Transform.LocalPosition = to;
            end.Transform.LocalRotation = toRotation;
            var truck = s.Root("Truck");
            truck.Transform.LocalPosition = from;
            truck.Transform.LocalRotation = fromRotation;
            mover = truck.Add(new Mover { target = [.. poses.Children], speed = speed, moveSpeed = moveSpeed });
        }
        ));
        // Set before Start, so the course is already known when the scene begins to run.
        GlobalState.Of(test.Game).levels_Mode2 = 2;
        test.Start();
        return (test, mover!, end!);
    }

    /// <summary>
    /// The angle between two rotations is twice the arc cosine of their dot product. Abs is needed
    /// because q and -q are the same rotation, and Min because rounding just above 1 would make
    /// Acos return NaN. For a quarter turn the dot is 0.7071, which gives 90.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) => 2 * MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1)) * 180 / MathF.PI;

    [Fact]
    public void A_truck_already_at_the_end_pose_stays_there_exactly()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.234f);
        var (test, mover, _) = Glide(new Vector3(3.3f, 0.1f, -7.7f), rotation, new Vector3(3.3f, 0.1f, -7.7f), rotation, 45, 2);

        test.Host.RunFrames(20);

        Assert.Equal(new Vector3(3.3f, 0.1f, -7.7f), mover.Transform.Position);
        Assert.Equal(rotation, mover.Transform.Rotation);
    }

    [Fact]
    public void It_travels_at_move_speed_and_lands_exactly_on_the_end_position()
    {
        var (test, mover, _) = Glide(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -1), Quaternion.Identity, 45, 2);

        // Each frame covers 2 × 0.1 = 0.2, so four frames reach -0.8 and the fifth lands on -1,
        // where it must stay.
        test.Host.Frame();
        Assert.Equal(-0.2f, mover.Transform.Position.Z, 5);
        test.Host.RunFrames(3);
        Assert.Equal(-0.8f, mover.Transform.Position.Z, 5);
        test.Host.Frame();
        Assert.Equal(new Vector3(0, 0, -1), mover.Transform.Position);
        test.Host.RunFrames(5);
        Assert.Equal(new Vector3(0, 0, -1), mover.Transform.Position);
    }

    [Fact]
    public void With_move_speed_zero_it_stays_put_but_still_turns_at_its_rate()
    {
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (test, mover, _) = Glide(new Vector3(5, 0, 5), Quaternion.Identity, new Vector3(10, 0, 10), end, 30, 0);

        test.Host.RunFrames(10); // 1 s at 30°/s
        Assert.Equal(new Vector3(5, 0, 5), mover.Transform.Position);
        // A quarter turn less the 30° already made leaves 60°.
        Assert.Equal(60, Degrees(mover.Transform.Rotation, end), 2);

        // Another 2.5 s would allow 75° where only 60° are left, so the turn has to stop at the
        // end rotation and not run past it.
        test.Host.RunFrames(25);
        Assert.True(Degrees(mover.Transform.Rotation, end) < 1e-3f);
        Assert.Equal(new Vector3(5, 0, 5), mover.Transform.Position);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(5f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(-1f, 6f)]
    public void MoveTowards_steps_along_the_way_and_never_overshoots(float step, float left)
    {
        var from = new Vector3(1, 2, 3);
        // The offset (3, 0, -4) is 5 long: a step of 1 leaves 4, steps of 5 and 10 both end on the
        // target, and -1 backs away to 6.
        var to = from + new Vector3(3, 0, -4);
        Assert.Equal(left, Vector3.Distance(Roadhaul.Engine.Core.Motion.MoveTowards(from, to, step), to), 4);
    }
}
