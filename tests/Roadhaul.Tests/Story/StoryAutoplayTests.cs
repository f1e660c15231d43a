using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Story;

public class StoryAutoplayTests
{
    [Theory]
    [InlineData("1", "story:1")]
    [InlineData("2-4", "story:2-4")]
    [InlineData("5-5", "story:5")]
    public void Plans_name_their_levels(string argument, string plan) => Assert.Equal(plan, StoryAutoplay.Create(argument)!.Plan);

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("6")]
    [InlineData("3-2")]
    [InlineData("1-6")]
    [InlineData("x")]
    [InlineData("1-2-3")]
    [InlineData("+1")]
    public void Bad_level_ranges_are_refused_with_a_message(string argument)
    {
        Assert.Null(StoryAutoplay.Create(argument));
        Assert.Null(AutoplayPlans.TryCreate("story:" + argument, out var error));
        Assert.Contains("bad argument", error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_autopilot_finishes_each_level_with_its_trailer_in_tow(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var plan = StoryAutoplay.Create(level.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        var status = AutoplayStatus.Running;
        test.Host.BeforeFrame = () => status = status == AutoplayStatus.Running ? plan.Step(test.Game) : status;

        test.Host.RunUntil(() => status != AutoplayStatus.Running, 50 * 600);

        Assert.True(status == AutoplayStatus.Done, plan.Detail);
        var m = GamePlaySceneTests.Manager(test);
        Assert.True(m.Complete_panel.IsActive);
        Assert.Equal(500, test.Settings.GetInt("Coins"));
        Assert.Equal(level + 1, test.Settings.GetInt("levels"));
        Assert.Empty(test.Log.Errors);
        var trailer = level switch { 2 => m.Oil_Tanker, >= 3 => m.Trailers[level - 2], _ => null };
        if (trailer is not null)
        {
            var hitch = trailer.Get<HitchJoint>()!;
            Assert.True(hitch.IsEngaged, "the trailer is coupled");
            Assert.InRange(hitch.Gap, 0, 0.3f);
            Assert.InRange(Vector3.Distance(trailer.Transform.Position, m.Players[0].Transform.Position), 4, 9);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_signposted_side_road_leads_to_the_other_ending(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var plan = new StoryAutoplay(level, level) { Bonus = true };
        var status = AutoplayStatus.Running;
        test.Host.BeforeFrame = () => status = status == AutoplayStatus.Running ? plan.Step(test.Game) : status;

        test.Host.RunUntil(() => status != AutoplayStatus.Running, 50 * 600);

        Assert.True(status == AutoplayStatus.Done, plan.Detail);
        var m = GamePlaySceneTests.Manager(test);
        Assert.True(m.Complete_panel.IsActive);
        Assert.Equal(500, test.Settings.GetInt("Coins"));
        Assert.Equal(level + 1, test.Settings.GetInt("levels"));
        // Level 1's other ending is its destination; the others' are their instruction stops, with the destination left alone.
        var root = m.Levels[level - 1];
        if (level == 1)
        {
            Assert.Null(root.Find("DestinationL1"));
            Assert.False(m.dump_ply.ActiveSelf);
        }
        else
        {
            Assert.NotNull(root.Find($"DestinationL{level}"));
            Assert.False(root.Find("InstructionStop")!.Child(0).ActiveSelf);
        }
        Assert.Empty(test.Log.Errors);
    }
}
