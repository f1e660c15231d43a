/*
 * Plays the story levels with the autopilot and checks how they end, after first testing how level
 * ranges are parsed. The playing tests hook BeforeFrame, so that the plan steps once before a
 * frame while Viewpoint records the camera in use, and RunUntil keeps going until the plan stops
 * running or the limit is reached. The result is then read from the game manager, the saved
 * settings and the error log.
 */
using System.Numerics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Tests.Story;

public class StoryAutoplayTests
{
    /// <summary>
    /// A range whose ends are equal is named as a single level, so 5-5 becomes story:5.
    /// </summary>
    [Theory]
    [InlineData("1", "story:1")]
    [InlineData("2-4", "story:2-4")]
    [InlineData("5-5", "story:5")]
    public void Plans_name_their_levels(string argument, string plan) => Assert.Equal(plan, StoryAutoplay.Create(argument)!.Plan);

    /// <summary>
    /// Covers levels outside 1 to 5, a reversed range, too many parts, and text that is not plain
    /// digits; +1 is refused although an ordinary integer parse would accept its sign.
    /// </summary>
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
        // The same argument is tried through the general plan lookup too, which must pass the
        // refusal on with a message.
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
        var views = new HashSet<string>();
        var viewpoint = new Viewpoint(test.Game);
        test.Host.BeforeFrame = () =>
        {
            // Once the plan has finished or failed its status is kept and it is not stepped again,
            // so the final result cannot be overwritten.
            status = status == AutoplayStatus.Running ? plan.Step(test.Game) : status;
            // Cameras are not recorded until a frame has been counted, so what is active before
            // the first frame does not enter the set.
            if (viewpoint.Current() is { } view && test.Game.Clock.FrameCount > 0)
            {
                views.Add(view);
            }
        };

        test.Host.RunUntil(() => status != AutoplayStatus.Running, 50 * 600);
        // The opening, the belt, the drive, and the ending each through its own camera.
        string[] seen = level == 1
            ? ["Main_camera", "WalkCamera", "Truck_Camera", "Vehicle_Camera_copy", "DrivingCamera", "DumpCamera"]
            : ["Main_camera", "Vehicle_Camera_copy", "DrivingCamera"];
        // Subset takes the larger set first: the cameras listed must all have been seen, and
        // others may have been seen as well.
        Assert.Subset(views, new HashSet<string>(seen));
        Assert.DoesNotContain("Overview", views);

        Assert.True(status == AutoplayStatus.Done, plan.Detail);
        var m = GamePlaySceneTests.Manager(test);
        Assert.True(m.Complete_panel.IsActive);
        Assert.Equal(500, test.Settings.GetInt("Coins"));
        // Finishing a level stores the number of the next one, so level 5 leaves 6.
        Assert.Equal(level + 1, test.Settings.GetInt("levels"));
        Assert.Empty(test.Log.Errors);
        // Level 2 tows the oil tanker, and levels 3 to 5 use Trailers[1] to Trailers[3]. Level 1
        // has no trailer, so the hitch checks are passed over.
        var trailer = level switch { 2 => m.Oil_Tanker, >= 3 => m.Trailers[level - 2], _ => null };
        if (trailer is not null)
        {
            var hitch = trailer.Get<HitchJoint>()!;
            // The flag alone is not enough: the gap shows that the coupling has held together, and
            // the distance that the trailer stands right behind the truck.
            Assert.True(hitch.IsEngaged, "the trailer is coupled");
            Assert.InRange(hitch.Gap, 0, 0.3f);
            Assert.InRange(Vector3.Distance(trailer.Transform.Position, m.Players[0].Transform.Position), 4, 9);
        }
    }

    /// <summary>
    /// The camera the player looks through: the active one of highest depth (the first of them in
    /// scene order). The scene's cameras are gathered once per load; gathering them every frame
    /// walked the whole level and cost more than playing it.
    /// </summary>
    private sealed class Viewpoint(Roadhaul.Engine.Core.Game game)
    {
        private Roadhaul.Engine.Scenes.Scene? _scene;
        private int _roots;
        private List<Camera> _cameras = [];

        public string? Current()
        {
            // The field starts as null, so the first call with a scene loaded gathers the cameras.
            // After that, a change of scene or in the number of root objects gathers them again.
            if (game.ActiveScene != _scene || game.Roots.Count != _roots)
            {
                _scene = game.ActiveScene;
                _roots = game.Roots.Count;
                _cameras = game.FindAll<Camera>();
            }
            Camera? best = null;
            foreach (var camera in _cameras)
            {
                // Strictly greater keeps the earlier camera on a tie: with depths 0, 2 and 2 the
                // second one wins.
                if (camera.IsActiveAndEnabled && (best is null || camera.Depth > best.Depth))
                {
                    best = camera;
                }
            }
            return best?.Owner.Name;
        }
    }

    [Theory]
    [InlineData(1, "Ending1Camera")]
    [InlineData(2, "GeneratorCamera")]
    [InlineData(3, "SiloCamera")]
    [InlineData(4, "LayByCamera")]
    [InlineData(5, "DrivingCamera")]
    public void The_signposted_side_road_leads_to_the_other_ending(int level, string stopView)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        // Built directly and not through Create, since Bonus is what sends the plan down the side
        // road.
        var plan = new StoryAutoplay(level, level) { Bonus = true };
        var status = AutoplayStatus.Running;
        var views = new HashSet<string>();
        var viewpoint = new Viewpoint(test.Game);
        test.Host.BeforeFrame = () =>
        {
            status = status == AutoplayStatus.Running ? plan.Step(test.Game) : status;
            if (viewpoint.Current() is { } view)
            {
                views.Add(view);
            }
        };

        test.Host.RunUntil(() => status != AutoplayStatus.Running, 50 * 600);
        // Reaching the stop's own camera shows that the other ending was played, as the coins and
        // level checks below are the same for both endings.
        Assert.Contains(stopView, views);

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
