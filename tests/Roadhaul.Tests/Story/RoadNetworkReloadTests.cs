/*
 * Checks that the static road and valley data take on edited files. Each test writes altered
 * copies of the shipped files to a temporary folder, reloads from there, and compares the road
 * paths or the greenery of a freshly built valley. StoryRoutes.File and ValleyMap.File are shared
 * by the whole process, so a finally block reloads the default folder, and a last assertion proves
 * that the shipped layout is back.
 */
using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>The roads drawn on the ground and on the map, and the hedgerows and copses beside them, follow the story and valley files as F5 reads them again.</summary>
[Collection(LevelFilesBound.Name)]
public class RoadNetworkReloadTests
{
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(LevelJson.DefaultFolder, name));

    /// <summary>
    /// Looked up afresh at each call, so it sees the network as it stands after the latest reload;
    /// Single fails if a road name is missing or given twice.
    /// </summary>
    private static IReadOnlyList<Vector3> PathOf(string name) => ValleyMap.RoadNetwork.Single(r => r.Name == name).Path;

    [Fact]
    public void A_road_moved_in_either_file_is_where_the_network_has_it_after_a_reload()
    {
        var folder = Directory.CreateTempSubdirectory("roads").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, StoryRoutes.FileName),
                FilePieces.WithPiece(Shipped(StoryRoutes.FileName), "{ \"at\": [-420, 362], \"facing\": \"east\" }", "{ \"at\": [-410, 362], \"facing\": \"east\" }"));
            File.WriteAllText(Path.Combine(folder, ValleyMap.FileName),
                FilePieces.WithPiece(Shipped(ValleyMap.FileName), "\"path\": [[440, 650], [497, 650]]", "\"path\": [[440, 655], [497, 655]]"));

            // Reload returns null when it accepts a file, and both files must be in place before
            // their own reload.
            Assert.Null(StoryRoutes.File.Reload(folder));
            Assert.Null(ValleyMap.File.Reload(folder));

            // A file point [x, z] becomes (x, 0, z), so the edited [-410, 362] is expected as
            // (-410, 0, 362) at the road's end.
            Assert.Equal(new Vector3(-410, 0, 362), PathOf("Level1Bonus")[^1]);
            Assert.Equal(new Vector3(497, 0, 655), PathOf("CitySouth")[^1]);
        }
        finally
        {
            StoryRoutes.File.Reload(LevelJson.DefaultFolder);
            ValleyMap.File.Reload(LevelJson.DefaultFolder);
            Directory.Delete(folder, true);
        }
        Assert.Equal(new Vector3(-420, 0, 362), PathOf("Level1Bonus")[^1]);
        Assert.Equal(new Vector3(497, 0, 650), PathOf("CitySouth")[^1]);
    }

    public static TheoryData<string, string, string> HedgeChanges => new()
    {
        { ValleyMap.FileName, "\"hedgeSetback\": 9", "\"hedgeSetback\": 13" },
        { StoryRoutes.FileName, "{ \"at\": [-420, 362], \"facing\": \"east\" }", "{ \"at\": [-300, 362], \"facing\": \"east\" }" },
    };

    /// <summary>
    /// Builds a new valley and lists name, position and scale as text, so two layouts can be
    /// compared item by item and in order.
    /// </summary>
    private static List<string> Greenery()
    {
        var valley = ValleyMap.Build(new SceneObject("Valley"));
        return [.. valley.Find("Hedgerows")!.Children.Concat(valley.Find("Groves")!.Children)
            .Select(o => $"{o.Name} {o.Transform.LocalPosition} {o.Transform.LocalScale}")];
    }

    [Theory]
    [MemberData(nameof(HedgeChanges))]
    public void The_hedgerows_are_placed_again_when_either_file_changes(string name, string piece, string becomes)
    {
        var before = Greenery();
        // Two builds from the same files must match first; otherwise a difference after the reload
        // would prove nothing.
        Assert.Equal(before, Greenery());
        var folder = Directory.CreateTempSubdirectory("hedges").FullName;
        var file = name == ValleyMap.FileName ? ValleyMap.File.Reload : (Func<string, string?>)StoryRoutes.File.Reload;
        try
        {
            File.WriteAllText(Path.Combine(folder, name), FilePieces.WithPiece(Shipped(name), piece, becomes));
            Assert.Null(file(folder));
            Assert.NotEqual(before, Greenery());
        }
        finally
        {
            file(LevelJson.DefaultFolder);
            Directory.Delete(folder, true);
        }
        Assert.Equal(before, Greenery());
    }
}
