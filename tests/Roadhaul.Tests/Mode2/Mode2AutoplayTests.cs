/*
 * Lets the autoplay plans drive the real training-ground game without a window and checks what
 * they leave behind: coins, the next course, the last panel and no cone run over. Play creates the
 * plan from its text, hooks its Step in before each frame and runs frames until the plan stops or
 * game time runs out. The other tests cover a range of courses, which goes through a scene reload,
 * and plan texts that must be refused.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Mode2;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Mode2;

public class Mode2AutoplayTests
{
    /// <summary>Runs a plan to its end the way the host does: the plan acts, then the frame runs through the loop.</summary>
    private static (AutoplayStatus Status, IAutoplay Plan, HashSet<Vector2> ConesRunOver) Play(TrainingGroundGame g, string plan, double maxSeconds)
    {
        var autoplay = AutoplayPlans.TryCreate(plan, out var error) ?? throw new InvalidOperationException(error);
        var runOver = new HashSet<Vector2>();
        var status = AutoplayStatus.Running;
        var scene = new PerLoad(g.Game);
        g.Host.BeforeFrame = () => status = autoplay.Step(g.Game);
        // A plan that never ends leaves here as Running once the game clock reaches maxSeconds,
        // and the callers' Done assertion then fails with the plan's own detail.
        while (status == AutoplayStatus.Running && g.Game.Clock.Time < maxSeconds)
        {
            g.Host.Frame();
            // The pattern matches only when there is exactly one manager, and an inactive truck,
            // as after a win, is not measured.
            if (scene.All<GameManager2>() is [var manager] && manager.player[0].IsActive)
            {
                var truck = manager.player[0].Transform;
                var inverse = Quaternion.Inverse(truck.Rotation);
                foreach (var cone in TrainingGround.Course(GlobalState.Of(g.Game).levels_Mode2).Cones)
                {
                    // Turns the cone's offset into the truck's own axes, so one upright rectangle
                    // serves for every heading. Height is ignored. A cone at local X 1.0, Z -3 is
                    // run over, while one at X 1.4 is beside the truck.
                    var local = Vector3.Transform(new Vector3(cone.X, 0, cone.Y) - truck.Position, inverse);
                    if (MathF.Abs(local.X) < 1.3f && local.Z > -3.45f && local.Z < 3.38f)
                    {
                        // A set, because a cone stays under the truck for many frames.
                        runOver.Add(cone);
                    }
                }
            }
        }
        return (status, autoplay, runOver);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_course_is_driven_into_its_bay_between_the_cones(int course)
    {
        var g = new TrainingGroundGame(course);
        var (status, plan, runOver) = Play(g, $"mode2:{course}", 200);

        Assert.True(status == AutoplayStatus.Done, plan.Detail);
        Assert.Equal("courses " + course + "-" + course + " complete, 500 coins earned", plan.Detail);
        Assert.Equal(500, g.Settings.GetInt(Keys.Coins));
        Assert.True(g.Manager.Complete_panel!.ActiveSelf);
        // Finishing course 3 stores 4, but after course 10 there is no next one and the setting
        // still reads 0.
        Assert.Equal(course < 10 ? course + 1 : 0, g.Settings.GetInt(Keys.Levels1));
        Assert.Empty(runOver);
    }

    [Fact]
    public void A_range_presses_next_through_the_reload_and_ends_on_the_last_panel()
    {
        var g = new TrainingGroundGame(9);
        var (status, plan, _) = Play(g, "mode2:9-10", 400);

        Assert.True(status == AutoplayStatus.Done, plan.Detail);
        Assert.Equal("courses 9-10 complete, 1000 coins earned", plan.Detail);
        Assert.Equal(10, GlobalState.Of(g.Game).levels_Mode2);
        // Course 9 stored 10, and finishing course 10 leaves that as it is.
        Assert.Equal(10, g.Settings.GetInt(Keys.Levels1));
        Assert.Equal(2, g.Loads);
    }

    [Theory]
    [InlineData("mode2:0")]
    [InlineData("mode2:11")]
    [InlineData("mode2:5-3")]
    [InlineData("mode2:")]
    [InlineData("mode2:x")]
    [InlineData("mode2:1-2-3")]
    public void Bad_course_numbers_are_refused_with_the_plan_named(string text)
    {
        Assert.Null(AutoplayPlans.TryCreate(text, out var error));
        Assert.Contains(text, error);
    }
}
