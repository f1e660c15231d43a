/*
 * Tests the valley layout file from both sides: the shipped JSON must parse, build and use every
 * kind of placement, and damaged copies must be refused with a telling message. Parsing goes
 * through LevelJson.Parse with ValleyMap.Check, which yields either a file or a problem text. The
 * bad copies are made by swapping one piece of the shipped text, so these tests depend on its
 * exact wording. The reload test works in a temporary folder and checks that the layout in use
 * survives.
 */
using System.Reflection;
using System.Text.Json.Serialization;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>levels/valley.json: the shipped file reads cleanly, every entry builds and every kind is used; a bad one is refused plainly.</summary>
public class ValleyFileTests
{
    /// <summary>
    /// Read from disk at each use, so no test can pass an altered text on to another.
    /// </summary>
    private static string Shipped => File.ReadAllText(Path.Combine(LevelJson.DefaultFolder, ValleyMap.FileName));

    private static ValleyFile ShippedFile()
    {
        // A null problem means the file was accepted; otherwise the problem text becomes the
        // assertion's message, so a failure shows what the parser disliked.
        var (file, problem) = LevelJson.Parse<ValleyFile>(Shipped, ValleyMap.Check);
        Assert.True(problem is null, problem);
        return file!;
    }

    [Fact]
    public void Every_placement_of_the_shipped_file_builds_something_and_every_kind_is_used()
    {
        var file = ShippedFile();
        var areas = new[] { file.Depot, file.Town, file.Village, file.Highway, file.City };
        var used = new HashSet<Type>();
        // Each entry is placed alone under a fresh object, so a child found there can only come
        // from that entry, and the failure message names it.
        foreach (var placement in areas.SelectMany(a => a))
        {
            var area = new SceneObject("Area");
            ValleyMap.Place(area, [placement]);
            Assert.True(area.Children.Count > 0, $"{placement} builds nothing");
            used.Add(placement.GetType());
        }
        // The known kinds are read from the JSON attributes on Placement. A kind registered there
        // but missing from all five areas fails the test, so a new kind needs at least one entry
        // in the shipped file.
        var kinds = typeof(Placement).GetCustomAttributes<JsonDerivedTypeAttribute>().Select(a => a.DerivedType);
        Assert.Empty(kinds.Except(used));
        // Fields and hills are not placements and are not covered by the loop, so they are only
        // checked for being present.
        Assert.NotEmpty(file.Fields);
        Assert.NotEmpty(file.Hills);
    }

    [Fact]
    public void The_valley_is_built_from_the_file_s_entries_one_for_one()
    {
        var file = ShippedFile();
        var valley = ValleyMap.Build(new SceneObject("Valley"));

        // Counts by name because a group may also hold children of other sorts. Two hill entries
        // must give exactly two children named "Hill": one dropped or built twice shows up as a
        // different count.
        Assert.Equal(file.Hills.Count, valley.Find("Hills")!.Children.Count(c => c.Name == "Hill"));
        Assert.Equal(file.Fields.Count, valley.Find("Ground")!.Children.Count(c => c.Name == "Field"));
        Assert.Equal(file.Depot.Count(p => p is HousePlacement), valley.Find("Depot")!.Children.Count(c => c.Name == "House"));
        Assert.Equal(file.City.Count(p => p is HousePlacement), valley.Find("City")!.Children.Count(c => c.Name == "House"));
    }

    /// <summary>(a piece of the shipped file, what it becomes, what the refusal says).</summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "\"kind\": \"trafficLight\", \"at\": [500", "\"kind\": \"trafficLamp\", \"at\": [500", "no kind 'trafficLamp'" },
        { "{ \"kind\": \"trafficLight\", \"at\": [500", "{ \"at\": [500", "line 163 ($.city[14]): an entry without its \"kind\"" },
        { "\"colour\": \"#e0c89a\"", "\"colour\": \"sand\"", "village[10]: no colour 'sand'" },
        { "\"colour\": \"pastel3\"", "\"colour\": \"pastel99\"", "no colour 'pastel99'" },
        { "\"anchor\": \"level2.generator\", \"at\": [10", "\"anchor\": \"level2.genny\", \"at\": [10", "town[28]: no anchor 'level2.genny'" },
        { "\"shape\": \"cone\"", "\"shape\": \"pyramid\"", "no shape 'pyramid'" },
        { "\"count\": 6, \"tree\": 0", "\"count\": 0, \"tree\": 0", "depot[14]: a tree row needs at least 1 tree" },
        { "\"kind\": \"crane\", \"anchor\": \"level5.quay\", \"along\": 28, \"z\": 430", "\"kind\": \"crane\", \"along\": 28, \"z\": 430", "a crane needs an anchor" },
        { "\"floors\": 1, \"yaw\": -90, \"variant\": 2", "\"floor\": 1, \"yaw\": -90, \"variant\": 2", "unknown key 'floor'" },
        { "\"radius\": 160, \"height\": 70", "\"radius\": 160", "missing" },
        { "\"at\": [-500, 0, 470]", "\"at\": [-500, 470]", "three numbers" },
        { "\"count\": 10, \"perRow\": 5", "\"count\": 10, \"perRow\": 0", "containers need a count and a row of at least 1" },
        { "\"path\": [[440, 660], [440, 400]]", "\"path\": [[440, 660]]", "roads[4] needs at least 2 points" },
        { "\"path\": [[440, 660], [440, 400]], \"width\": 9", "\"path\": [[440, 660], [440, 400]], \"width\": 0", "roads[4] needs a width above 0" },
        { "\"name\": \"CitySouth\", \"path\"", "\"name\": \"CitySouth\", \"points\"", "unknown key 'points'" },
        { "\"from\": 130, \"step\": 40", "\"from\": 130, \"step\": 0", "quarry.step must be above 0" },
        { "\"hillStep\": 340", "\"hillStep\": -340", "edges.hillStep must be above 0" },
        { "\"from\": [815, -275], \"to\": [830, -205]", "\"from\": [830, -205], \"to\": [815, -275]", "edges.places[5] needs \"from\" west and north of \"to\"" },
        { "\"kind\": 0, \"height\": 7.6437545", "\"height\": 7.6437545", "missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_line_that_says_what_is_wrong(string piece, string becomes, string expected)
    {
        // The piece is text copied from the shipped file, spaces included; reformatting the file
        // can leave a row with nothing to match.
        var bad = FilePieces.WithPiece(Shipped, piece, becomes);

        var (file, problem) = LevelJson.Parse<ValleyFile>(bad, ValleyMap.Check);

        // A refused file must come back as null, so that a caller cannot go on with a half-read
        // layout.
        Assert.Null(file);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_valley_file_keeps_the_valley_as_it_was_on_reload()
    {
        var folder = Directory.CreateTempSubdirectory("valley").FullName;
        try
        {
            // Replaces the kind in every fence entry, so the copy is still well-formed JSON and
            // fails only because "wall" is not a known kind.
            File.WriteAllText(Path.Combine(folder, ValleyMap.FileName), Shipped.Replace("\"kind\": \"fence\"", "\"kind\": \"wall\"", StringComparison.Ordinal));
            // Taken before the reload, so it is the very object that must still be in use
            // afterwards.
            var before = ValleyMap.Layout;

            var problem = ValleyMap.File.Reload(folder);

            Assert.NotNull(problem);
            Assert.Contains("no kind 'wall'", problem, StringComparison.Ordinal);
            Assert.EndsWith("the layout stays as it was.", problem, StringComparison.Ordinal);
            // Compares references: an equal layout that had been built again would not pass.
            Assert.Same(before, ValleyMap.Layout);
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary folder and the copy in it are
            // not left behind.
            Directory.Delete(folder, true);
        }
    }
}
