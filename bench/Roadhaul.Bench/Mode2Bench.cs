using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Ui;
using Roadhaul.Mode2;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Bench;

/// <summary>
/// One whole headless frame of the training ground at 60 frames a second on its busiest course (the
/// cone maze): the opening over, engine running, belt on, the truck idling at its start with the
/// markers, the finish flag, the pointer and the coin text all live.
/// </summary>
[MemoryDiagnoser]
public class Mode2Bench
{
    private Game _game = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGames.Full();
        GlobalState.Of(_game).levels_Mode2 = 9;
        _host = new HeadlessHost(_game);
        _game.Start(SceneNames.Mode2);
        _host.Frame();
        var manager = _game.FindAll<GameManager2>()[0];
        if (!_host.RunUntil(() => manager.BTN[0].ActiveSelf, 1200))
        {
            throw new InvalidOperationException("The opening never handed over to the engine button.");
        }
        manager.BTN[0].Get<UiButton>()!.Click();
        manager.BTN[1].Get<UiButton>()!.Click();
        _host.RunSeconds(5);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
