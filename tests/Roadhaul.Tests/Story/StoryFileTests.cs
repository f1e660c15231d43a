/*
 * Checks levels/story.json through the parser and validator the game uses, LevelJson.Parse with
 * StoryRoutes.Check. The shipped text must parse without a problem and its roads must meet the
 * goals and forks. Copies with one piece altered must each give no file and a message naming the
 * fault. The last test presses the reload key in a running level and expects a single new load of
 * the scene.
 */
using System.Numerics;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>levels/story.json: the shipped file reads cleanly, its roads join up, a bad one is refused plainly; F5 reloads it.</summary>
public class StoryFileTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(LevelJson.DefaultFolder, StoryRoutes.FileName));

    [Fact]
    public void Each_level_s_roads_end_at_its_goal_and_the_bonus_road_leaves_from_the_main_road()
    {
        // Parse hands back the file and a problem text; null for the problem means the file was
        // accepted.
        var (file, problem) = LevelJson.Parse<StoryFile>(Shipped, StoryRoutes.Check);
        Assert.True(problem is null, problem);

        var goals = new[] { StoryRoutes.Level1TippingBay, StoryRoutes.Level2Station, StoryRoutes.Level3Market, StoryRoutes.Level4Centre, StoryRoutes.Level5Quay };
        for (var level = 1; level <= 5; level++)
        {
            // A level may have several legs, and the last one is the one that must finish at the
            // goal.
            var road = StoryRoutes.MainLegs(level)[^1];
            Assert.True(Vector3.Distance(road[^1], goals[level - 1].Position) < 12, $"level {level}'s road ends {Vector3.Distance(road[^1], goals[level - 1].Position):0} m from its goal");
            var fork = StoryRoutes.BonusRoad(level)[0];
            // The fork is measured to the legs' points and not to the lines between them. A fork
            // midway between two points 4 apart is 2 from both, which is where the limit of 2.01
            // comes from.
            var nearest = StoryRoutes.MainLegs(level).SelectMany(l => l).Min(p => Vector3.Distance(p, fork));
            // The main road's points are up to 4 m apart on the straights.
            Assert.True(nearest <= 2.01f, $"level {level}'s bonus road leaves {nearest:0.0} m off the main road");
        }
    }

    /// <summary>(a piece of the shipped file, what it becomes, what the refusal says).</summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "\"facing\": \"west\" },\n    \"dumpPit\"", "\"facing\": \"wset\" },\n    \"dumpPit\"", "no direction 'wset'" },
        { "\"facing\": [-1, -0.25]", "\"facing\": [0, 0]", "a direction cannot be [0, 0]" },
        { "\"toTrailer\": [\n      { \"at\": [372, -560], \"facing\": \"east\" }\n    ]", "\"toTrailer\": []", "level3.toTrailer needs at least 1 node" },
        { "\"layBy\":", "\"layby\":", "unknown key 'layby'" },
        { "\"pickup\": { \"at\": [860, 38], \"facing\": \"north\" },", "", "level4.props needs a pickup at its trailer" },
        { "\"name\": \"WrongWay\", \"at\": [794, -230]", "\"name\": \"WrongWay\", \"along\": 20, \"at\": [794, -230]", "level4.props.failAreas[0] needs either \"at\" or \"along\"" },
        { "\"name\": \"RiverBank\", \"along\": 215,", "\"name\": \"RiverBank\",", "level2.props.failAreas[0] needs either \"at\" or \"along\"" },
        { "\"checkpoint\": 150,", "", "missing" },
        { "\"walkVia\": [-515, 487],", "", "missing" },
        { "\"slot\": \"farmer1\"", "\"slot\": \"farmer9\"", "level3.props.people[2]: no slot 'farmer9'" },
        { "\"slot\": \"farmer1\"", "\"slot\": \"farmer2\"", "the person slot 'farmer2' is given 2 times" },
        { "\"slot\": \"farmer1\",", "", "level3.props.people[2] needs a \"slot\"" },
        { "\"slot\": \"farmer1\",", "", "no person has the slot 'farmer1'" },
        { "\"slot\": \"town\"", "\"slot\": \"towne\"", "level2.props.crowd: no slot 'towne'" },
        { "\"count\": 6, \"seed\": 20", "\"count\": 0, \"seed\": 20", "level2.props.crowd needs at least 1 person" },
        { "\"colour\": \"#2e7d32\"", "\"colour\": \"green\"", "level2.buildingSite: no colour 'green'" },
        { "\"seconds\": 15, \"keys\": 6", "\"seconds\": 15, \"keys\": 0", "level5.props.ending needs at least 1 key" },
        { "\"walkTo\": [372, -572]", "\"walkTo\": [372]", "expected a point [x, z]" },
        { "\"swerve\": [\n        { \"t\": 0, \"at\": [-18.5, 0, 440] }, { \"t\": 20, \"at\": [-18.5, 0, 90] },\n        { \"t\": 26, \"at\": [-2, 0, -10] }, { \"t\": 28, \"at\": [0, 0, -18] }\n      ]",
            "\"swerve\": []", "level4.layByScene.swerve needs at least 1 key" },
        { "\"ending\": [{ \"t\": 0, \"at\": [28, 22, 30] }, { \"t\": 6, \"at\": [28, 22, 0] }, { \"t\": 10, \"at\": [28, 5.5, 0] }, { \"t\": 15, \"at\": [28, 5.5, 0] }]",
            "\"ending\": []", "level5.quaySpreader.ending needs at least 1 key" },
    };

    /// <summary>
    /// Each row makes one change, so the message can be tied to it. The farmer1 rows show three
    /// failures of one rule: an unknown slot, a slot given twice, and a slot left out, which is
    /// reported both for the person lacking it and for the slot nobody fills.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_line_that_says_what_is_wrong(string piece, string becomes, string expected)
    {
        // The pieces are matched as exact text, some with line breaks and indentation that pick
        // out one place among similar entries. Reformatting story.json therefore means updating
        // these rows.
        var bad = FilePieces.WithPiece(Shipped, piece, becomes);

        var (file, problem) = LevelJson.Parse<StoryFile>(bad, StoryRoutes.Check);

        Assert.Null(file);
        // Looks for the expected words anywhere in the message, so a row need not spell out what
        // surrounds them.
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void F5_reloads_the_story_level_at_once()
    {
        var test = GamePlaySceneTests.StoryScene(2);
        var loads = 0;
        // Subscribed once the level has been set up, so the count covers loads from here on.
        test.Game.SceneLoaded += _ => loads++;

        test.Game.Input.SetKey(LevelReload.ReloadKey, true);
        Assert.True(LevelReload.Check(test.Game));
        // The key is released before the frame runs, so that the frame cannot see it still held
        // and ask for a second load.
        test.Game.Input.SetKey(LevelReload.ReloadKey, false);
        test.Host.Frame();

        Assert.Equal(1, loads);
        Assert.Equal(SceneNames.GamePlay, test.Game.ActiveScene!.Name);
        // Checks just the start of the toast, because the rest names a folder that differs between
        // machines.
        Assert.StartsWith("Story levels reloaded from ", test.Game.Toast.Text, StringComparison.Ordinal);
    }
}
