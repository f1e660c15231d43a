using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

public class GamePlaySceneTests
{
    /// <summary>The game's own build, started on the story scene with <paramref name="level"/> chosen.</summary>
    internal static TestGame StoryScene(int level, int memoryMb = 8192)
    {
        GlobalState.Reset();
        VehicleKit.Reset();
        var list = GameScenes.Create();
        var scenes = new (string, Action<SceneBuilder>)[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            scenes[i] = (list[i].Name, list[i].Build);
        }
        var test = new TestGame(1f / 50f, scenes);
        test.Device.SystemMemoryMb = memoryMb;
        Mainmenu.levels = level;
        test.Start(SceneNames.GamePlay);
        return test;
    }

    internal static GameManager Manager(TestGame test) => test.Game.FindAll<GameManager>().Single();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_level_builds_and_hands_over_to_play_without_errors(int level)
    {
        var test = StoryScene(level);
        test.Host.RunSeconds(66);
        var m = Manager(test);

        Assert.Empty(test.Log.Errors);
        Assert.True(m.Levels[level - 1].IsActive);
        if (level == 1)
        {
            Assert.True(m.ThirdPerson[0].IsActive);
        }
        else
        {
            Assert.True(m.EngineStartBtn.IsActive && m.Vehicle_Camera.IsActive);
        }
    }
}
