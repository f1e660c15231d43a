/*
 * Checks the two dog behaviours by placing a driver and a dog, running a single frame and reading
 * the result. DogController moves the dog's transform towards its target itself, at a speed chosen
 * by the shift key. DogFollow works through a NavAgent instead: it sets a destination beside the
 * driver, then picks animation flags and speed from the distance left.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Navigation;
using Roadhaul.Props;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Props;

public class DogTests
{
    /// <summary>
    /// The target is about 0.032 m away, near enough to be reached in one frame. The dog must end
    /// exactly on it and keep its rotation, yet still show the run animation.
    /// </summary>
    [Fact]
    public void DogController_lands_on_a_close_target_without_turning()
    {
        DogController? dog = null;
        var test = new TestGame(("S", s =>
        {
            var target = s.Root("Driver");
            target.Transform.Position = new Vector3(0.03f, 0, 0.01f);
            var obj = s.Root("Dog");
            obj.Add<AnimationController>();
            dog = obj.Add(new DogController { target = target });
        }
        )).Start();
        var rotation = dog!.Transform.Rotation;

        test.Host.Frame();

        Assert.Equal(new Vector3(0.03f, 0, 0.01f), dog.Transform.Position);
        Assert.Equal(rotation, dog.Transform.Rotation);
        Assert.True(dog.anim!.GetBool("Run"));
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 5f)]
    public void DogController_walks_or_runs_with_left_shift_and_faces_the_target(bool shift, float speed)
    {
        DogController? dog = null;
        // A 0.1 s frame makes the distance easy to check: 2 m/s gives 0.2 m and 5 m/s gives 0.5 m,
        // both along -Z.
        var test = new TestGame(0.1f, ("S", s =>
        {
            var target = s.Root("Driver");
            target.Transform.Position = new Vector3(0, 0, -20);
            var obj = s.Root("Dog");
            obj.Add<AnimationController>();
            dog = obj.Add(new DogController { target = target });
        }
        )).Start();
        // The key is set just before the frame, so the controller reads it in that same frame.
        test.Host.BeforeFrame = () => test.Game.Input.SetKey(Key.LeftShift, shift);

        test.Host.Frame();

        Assert.Equal(speed * 0.1f, -dog!.Transform.Position.Z, 4);
        Assert.True(dog.anim!.GetBool("Run"));
        // A dot product above 0.999 allows the heading to be off by at most about 2.6 degrees.
        Assert.True(Vector3.Dot(dog.Transform.Forward, -Vector3.UnitZ) > 0.999f);
    }

    // The driver faces -Z, so the point at its left is one unit towards -X.
    [Theory]
    [InlineData(1.0f, true, false, false, 2f)]   // r == s: idle, and the walk speed
    [InlineData(2.5f, false, true, null, 3.5f)]  // s + 0.5 <= r < s + 2: walking, run state untouched
    [InlineData(4.0f, null, null, null, 3.5f)]   // r == s + 3: no rule fires
    [InlineData(6.0f, null, null, true, 8f)]     // r > s + 3: running
    public void DogFollow_switches_animations_and_speed_by_the_distance_left(float r, bool? idle, bool? idlewalk, bool? run, float speed)
    {
        DogFollow? follow = null;
        var test = new TestGame(("S", s =>
        {
            var driver = s.Root("Driver");
            // The driver stands at -r + 1 and its left is one unit further towards -X, so the
            // destination is -r. With the dog at the origin, the distance left is exactly r.
            driver.Transform.Position = new Vector3(-r + 1, 0, 0);
            var dog = s.Root("Dog");
            // StoppingDistance is the s in the cases above. Speed starts at 3.5, so a case that
            // expects 3.5 says the frame left the speed alone.
            var agent = dog.Add(new NavAgent { StoppingDistance = 1, Speed = 3.5f, IsStopped = true });
            var animator = dog.Add<AnimationController>();
            animator.SetBool("idle", false);
            animator.SetBool("idlewalk", false);
            follow = dog.Add(new DogFollow { ai = agent, player = driver, aianimation = animator });
        }
        )).Start();
        var animator = follow!.aianimation!;
        animator.SetBool("run", run ?? false);

        test.Host.Frame();

        Assert.Equal(new Vector3(-r, 0, 0), follow.dest);
        Assert.Equal(r, follow.ai!.RemainingDistance, 2);
        // A null in the case means the flag is expected to be false, the value it was given before
        // the frame.
        Assert.Equal(idle ?? false, animator.GetBool("idle"));
        Assert.Equal(idlewalk ?? false, animator.GetBool("idlewalk"));
        Assert.Equal(run ?? false, animator.GetBool("run"));
        Assert.Equal(speed, follow.ai.Speed);
    }
}
