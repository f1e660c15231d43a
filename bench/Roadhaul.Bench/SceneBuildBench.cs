using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Core;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Bench;

/// <summary>
/// Loading one scene headless: the scene before it taken down, the new one built, and its first frame
/// (where every behaviour's first run happens), the long frame a player sees on a scene change. The
/// scenes are the splash, the menu, the five story levels, three training-ground courses and the
/// proving ground; the same scene is loaded again and again, so the figures leave out the first
/// load's JIT.
/// </summary>
[MemoryDiagnoser]
public class SceneBuildBench
{
    private Game _game = null!;
    private string _name = null!;
    private int? _level;

    [Params("Splash", "Mainmenu", "GamePlay 1", "GamePlay 2", "GamePlay 3", "GamePlay 4", "GamePlay 5",
        "Mode2 1", "Mode2 5", "Mode2 10", "Proving")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var parts = Scene.Split(' ');
        _name = parts[0];
        _level = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : null;
        _game = BenchGames.Full();
        GameScenes.ChooseLevelForDirectStart(_game, _name, _level);
        _game.Start(_name);
        _game.RunFrame(1f / 60f);
        if (_game.ActiveScene?.Name != _name)
        {
            throw new InvalidOperationException($"Scene '{_name}' did not load.");
        }
    }

    [Benchmark]
    public void Load()
    {
        GameScenes.ChooseLevelForDirectStart(_game, _name, _level);
        _game.LoadScene(_name);
        _game.EndFrame();
        _game.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Check()
    {
        if (_game.UnhandledExceptions > 0)
        {
            throw new InvalidOperationException($"The loads raised {_game.UnhandledExceptions} exceptions: {_game.LastUnhandledException}");
        }
    }
}
