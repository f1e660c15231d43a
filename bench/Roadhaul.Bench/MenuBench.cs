using BenchmarkDotNet.Attributes;
using Roadhaul.Ads;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Bench;

/// <summary>
/// The desktop's per-frame work on the real menu, without the GPU: one game frame, the scene scan
/// (UI layout, meshes, audio sources), and the UI's input handling. None of it should allocate.
/// The drawing itself is measured by the timedemo in a window (<c>--report</c> under Xvfb).
/// </summary>
[MemoryDiagnoser]
public class MenuBench
{
    private readonly SceneScan _scan = new();
    private readonly UiInteraction _ui = new();
    private readonly ScreenFrame _frame = new(1920, 1080);
    private readonly UiLook _look = new();
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(Keys.GetInfo, 1);
        settings.SetInt(Keys.UserInfo, 1);
        settings.SetString(Keys.UserName, "Bench");
        _game = BenchGames.Full(settings);
        _game.Start("Mainmenu");
        for (var i = 0; i < 300; i++)
        {
            _game.RunFrame(1f / 60f);
        }
        _game.Input.MousePosition = new System.Numerics.Vector2(300, 300);
        _scan.Run(_game.Roots, _frame);
    }

    [Benchmark]
    public void GameFrame() => _game.RunFrame(1f / 60f);

    [Benchmark]
    public int Scan()
    {
        _scan.Run(_game.Roots, _frame);
        return _scan.Nodes.Count;
    }

    /// <summary>What the UI layer does on the CPU each frame before it can show its cached picture: compare the look with the last frame's.</summary>
    [Benchmark]
    public bool UiLookCapture() => _look.Capture(_scan, _ui, null, 0);

    [Benchmark]
    public void UiInput()
    {
        _game.Input.BeginFrame();
        _ui.Update(_scan, _game.Input, 1f / 60f, arrowsNavigate: true, captured: false);
    }

    [Benchmark]
    public void WholeFrameWithoutDrawing()
    {
        _game.Input.BeginFrame();
        _ui.Update(_scan, _game.Input, 1f / 60f, arrowsNavigate: true, captured: false);
        _game.RunFrame(1f / 60f);
        _scan.Run(_game.Roots, _frame);
    }
}
