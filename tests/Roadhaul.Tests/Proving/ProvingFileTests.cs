/*
 * Covers the proving ground's level file from text to scene. The shipped JSON is parsed with
 * ProvingGround.Check and its layout compared with the loop; copies with one piece of text swapped
 * must be refused with a fitting message. The last two tests open a ProvingGame to see that
 * objects stand where the file puts them and that the reload key loads the scene again.
 */
using System.Numerics;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Mode2;

namespace Roadhaul.Tests.Proving;

/// <summary>levels/proving.json: the shipped file reads cleanly and lays out the ground; a bad one is refused plainly; F5 reloads it.</summary>
public class ProvingFileTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(LevelJson.DefaultFolder, ProvingGround.FileName));

    [Fact]
    public void The_shipped_file_puts_the_start_on_the_outer_lane_and_the_bays_inside_the_loop()
    {
        var (file, problem) = LevelJson.Parse<ProvingFile>(Shipped, ProvingGround.Check);
        // The problem text doubles as the failure message, so a refused file says why.
        Assert.True(problem is null, problem);

        var loop = file!.Loop;
        // Positions in the file are points on the ground, so At.Y is the world's Z.
        Assert.Equal(loop.HalfZ + loop.LaneOffset, file.TruckStart.At.Y);
        foreach (var bay in new[] { file.EndBay, file.ReverseBay, file.TruckHitch })
        {
            // Inside the infield means clear of the road: a full road width short of HalfX and
            // half a road width short of HalfZ.
            Assert.True(MathF.Abs(bay.At.X) < loop.HalfX - loop.RoadWidth && MathF.Abs(bay.At.Y) < loop.HalfZ - loop.RoadWidth / 2,
                $"{bay} is not in the infield");
        }
    }

    /// <summary>(a line of the shipped file, what it becomes, what the refusal says).</summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "\"facing\": [0, -1] }", "\"facing\": [0, 0] }", "endBay: \"facing\" must be a direction" },
        { "\"walkerStart\":", "\"walkerStrat\":", "unknown key 'walkerStrat'" },
        { "\"corner\": 30", "\"corner\": 300", "the loop needs a corner" },
        { "\"office\": { \"at\": [-36, 42], ", "\"office\": { ", "missing 'at'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_line_that_says_what_is_wrong(string line, string becomes, string expected)
    {
        // Only the first match is replaced. For the facing case this has to be the end bay's,
        // since the expected message names endBay.
        var at = Shipped.IndexOf(line, StringComparison.Ordinal);
        // Without this check an edit to the shipped file would surface as a confusing slice error
        // instead of naming the text that is gone.
        Assert.True(at >= 0, $"the shipped file has no {line}");
        var bad = string.Concat(Shipped.AsSpan(0, at), becomes, Shipped.AsSpan(at + line.Length));

        var (file, problem) = LevelJson.Parse<ProvingFile>(bad, ProvingGround.Check);

        Assert.Null(file);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_stands_where_the_file_says()
    {
        var t = new ProvingGame();

        Assert.Equal(ProvingGround.HitchZoneCenter, t.Game.FindObject("HitchZone")!.Transform.Position);
        // Written out by hand to check the mapping: the file's [-36, 42] becomes X = -36 and Z =
        // 42.
        Assert.Equal(new Vector3(-36, 0, 42), t.Game.FindObject("Office")!.Transform.Position);
        Assert.Equal(ProvingGround.Layout.Slalom.Count, t.Game.FindAll<Roadhaul.Engine.Physics.Rigidbody>().Count(b => b.Owner.Name == "SlalomCone"));
    }

    [Fact]
    public void F5_reloads_the_proving_ground()
    {
        var t = new ProvingGame();
        var loads = 0;
        // Subscribed after the game has opened its first scene, so the count covers the reload
        // alone.
        t.Game.SceneLoaded += _ => loads++;

        t.Game.Input.SetKey(LevelReload.ReloadKey, true);
        Assert.True(LevelReload.Check(t.Game));
        // The key is down just for the direct Check call. The load is counted after the following
        // frame, when the new scene is in place.
        t.Game.Input.SetKey(LevelReload.ReloadKey, false);
        t.Host.Frame();

        Assert.Equal(1, loads);
        Assert.Equal(SceneNames.Proving, t.Game.ActiveScene!.Name);
        Assert.StartsWith("Proving ground reloaded from ", t.Game.Toast.Text, StringComparison.Ordinal);
    }
}
