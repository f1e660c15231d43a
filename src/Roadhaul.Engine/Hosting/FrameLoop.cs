using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Hosting;

/// <summary>Writes a frame's input before the UI acts on it: devices, an input script, an autoplay plan.</summary>
public interface IFrameInput
{
    /// <summary>Adds this frame's input; false ends the run before the frame is played.</summary>
    bool Apply(Game game, float unscaledDelta);
}

/// <summary>Something drawn over the whole game that can take the input for itself (the interstitial).</summary>
public interface IInputOverlay
{
    /// <summary>Handles this frame's input; true when the overlay took it.</summary>
    bool Update(InputState input, float unscaledDelta, ScreenFrame frame);
}

/// <summary>What shows a frame: the window's renderer, UI painter, audio and screenshots.</summary>
public interface IFrameView
{
    void Draw(FrameLoop loop);
}

/// <summary>
/// The one frame every host runs, with or without a window: input (devices, scripts, autoplay), the
/// overlay, the UI acting on what was drawn last frame, the game's updates, a scan of the scene, the
/// drawing when there is a window, then the end of the frame. A headless run thus presses buttons
/// exactly as a window run does.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<IFrameInput> _inputs = new(4);
    private readonly List<string> _panelNames = new(16);
    private readonly VehicleSampler _vehicles = new();
    private bool _sceneChanged;
    private bool _traceClickPanels;
    private SceneObject? _player;
    private long _playerSearchFrame = long.MinValue / 2;

    public FrameLoop(Game game)
    {
        Game = game;
        game.Ui = Ui;
        Ui.IsBackButton = game.IsBackButton;
        game.SceneLoaded += _ => _sceneChanged = true;
        Ui.Clicked += OnClicked;
    }

    public Game Game { get; }
    public SceneScan Scan { get; } = new();
    public UiInteraction Ui { get; } = new();

    private ScreenFrame _frame = ScreenFrame.Reference;

    /// <summary>The window's size (the 1280×720 reference without a window), at the player's <see cref="UiInteraction.Scale"/>.</summary>
    public ScreenFrame Frame
    {
        get => _frame with { UiScale = Ui.Scale };
        set => _frame = value;
    }

    public IInputOverlay? Overlay { get; set; }
    public IFrameView? View { get; set; }

    /// <summary>The active object with the game's <see cref="Game.PlayerTag"/> (the truck in a driving scene) as of the last scan.</summary>
    public SceneObject? Player => Scan.UiOnly ? FindPlayer() : Scan.Player;

    /// <summary>Input writers, run in the order they were added.</summary>
    public void AddInput(IFrameInput input) => _inputs.Add(input);

    /// <summary>Plays one frame; false when an input writer ended the run instead.</summary>
    public bool RunFrame(float unscaledDelta)
    {
        var game = Game;
        var input = game.Input;
        input.BeginFrame();
        for (var i = 0; i < _inputs.Count; i++)
        {
            if (!_inputs[i].Apply(game, unscaledDelta))
            {
                return false;
            }
        }
        var captured = Overlay?.Update(input, unscaledDelta, Frame) ?? false;
        Ui.Update(Scan, input, unscaledDelta, arrowsNavigate: Player is null || UiInteraction.PanelUp(Scan), captured);
        game.Update(unscaledDelta);
        Scan.UiOnly = View is null;
        Scan.PlayerTag = game.PlayerTag;
        Scan.Run(game.Roots, Frame);
        _vehicles.Sample(game, Player);
        View?.Draw(this);
        game.EndFrame();
        AfterFrame();
        return true;
    }

    /// <summary>Without drawing there is no full scan; look the player up now and then and keep it while it is active.</summary>
    private SceneObject? FindPlayer()
    {
        if (Game.PlayerTag is not { } tag)
        {
            return null;
        }
        if (_player is { IsActive: true, IsDestroyed: false } && !_sceneChanged)
        {
            return _player;
        }
        var frame = Game.Clock.FrameCount;
        if (_player is null && frame - _playerSearchFrame < 30 && !_sceneChanged)
        {
            return null;
        }
        _playerSearchFrame = frame;
        _player = null;
        var roots = Game.Roots;
        for (var i = 0; i < roots.Count && _player is null; i++)
        {
            _player = FindActiveTagged(roots[i], tag);
        }
        return _player;
    }

    private static SceneObject? FindActiveTagged(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Tag == tag)
        {
            return obj;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindActiveTagged(children[i], tag) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void AfterFrame()
    {
        if (_sceneChanged)
        {
            _sceneChanged = false;
            Ui.Reset();
        }
        if (_traceClickPanels)
        {
            _traceClickPanels = false;
            _panelNames.Clear();
            CollectPanels(Game.Roots, _panelNames);
            Game.Trace.Panels(_panelNames);
        }
    }

    private void OnClicked(UiButton button, PressSource source)
    {
        Game.Trace.Click(button.Owner.Name, source switch
        {
            PressSource.Mouse => "mouse",
            PressSource.Keyboard => "keyboard",
            PressSource.Gamepad => "gamepad",
            _ => "autoplay",
        });
        _traceClickPanels = true;
    }

    private static void CollectPanels(IReadOnlyList<SceneObject> objects, List<string> names)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveSelf)
            {
                continue;
            }
            if (obj.Name.EndsWith("panel", StringComparison.OrdinalIgnoreCase))
            {
                names.Add(obj.Name);
            }
            CollectPanels(obj.Children, names);
        }
    }
}
