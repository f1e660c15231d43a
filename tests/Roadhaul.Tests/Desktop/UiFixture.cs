/*
 * Runs a small game with one canvas so that UI tests can press keys, pad buttons and the mouse and
 * see what was clicked or focused. The constructor builds and starts the scene, then scans it;
 * Step moves everything on by one frame, and the Tap and Click helpers are pairs of Steps. Scan is
 * a snapshot, so a test that changes the scene or Frame outside Step must call Rescan before
 * relying on it.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Ui;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

/// <summary>A live scene of UI elements, its scan for a window size, and the interaction driven by fake input.</summary>
internal sealed class UiFixture
{
    private readonly TestGame _test;

    public UiFixture(Action<SceneBuilder, SceneObject> build, float width = 1280, float height = 720)
    {
        _test = new TestGame(("Ui", scene =>
        {
            var canvas = scene.Root("Canvas");
            canvas.Add(new UiPanel { BlocksInput = false });
            build(scene, canvas);
        }
        ));
        _test.Start();
        Frame = new ScreenFrame(width, height);
        // Clicks gathers for the whole life of the fixture and is not emptied between steps, so a
        // test that counts clicks in stages has to clear it.
        Ui.Clicked += (button, source) => Clicks.Add((button.Owner.Name, source));
        Rescan();
    }

    public Game Game => _test.Game;
    public InputState Input => _test.Game.Input;
    public SceneScan Scan { get; } = new();
    public UiInteraction Ui { get; } = new() { IsBackButton = Scenes.BackButtons.Is };
    public ScreenFrame Frame { get; set; }
    public List<(string Name, PressSource Source)> Clicks { get; } = [];

    public UiFixture Rescan()
    {
        // The tag is copied before Run, so each scan works with the game's current value.
        Scan.PlayerTag = Game.PlayerTag;
        Scan.Run(Game.Roots, Frame);
        return this;
    }

    /// <summary>One frame: input set by <paramref name="set"/>, the UI acts, the game steps, the scene is scanned again.</summary>
    public void Step(Action<InputState>? set = null, bool arrowsNavigate = true, bool captured = false, float dt = 1f / 60f)
    {
        // BeginFrame comes before set, so that the input given by the test is what Ui.Update sees
        // in this frame.
        Input.BeginFrame();
        set?.Invoke(Input);
        // The UI acts on the scan left by the previous step, as the game has not moved yet. The
        // scan at the end then shows what the click and the frame changed.
        Ui.Update(Scan, Input, dt, arrowsNavigate, captured);
        Game.RunFrame(dt);
        Rescan();
    }

    /// <summary>Presses a key for one frame, then lets it go.</summary>
    public void Tap(Key key, bool shift = false, bool arrowsNavigate = true)
    {
        // Shift is set before the key and in the same frame, so the UI sees both together. The
        // second step releases both, leaving no key held for the next call.
        Step(i =>
        {
            i.SetKey(Key.LeftShift, shift);
            i.SetKey(key, true);
        }, arrowsNavigate);
        Step(i =>
        {
            i.SetKey(Key.LeftShift, false);
            i.SetKey(key, false);
        }, arrowsNavigate);
    }

    public void Tap(PadButton button)
    {
        Step(i => i.SetPadButton(button, true));
        Step(i => i.SetPadButton(button, false));
    }

    /// <summary>A mouse click (press, then release a frame later) at a reference point.</summary>
    public void Click(Vector2 at)
    {
        // Both the held state and the one-frame flag are set by hand, since no real device derives
        // one from the other. The position is given again on release, so both halves land on the
        // same point.
        Step(i =>
        {
            i.MousePosition = at;
            i.MouseLeftDown = true;
            i.MouseLeftPressed = true;
        });
        Step(i =>
        {
            i.MousePosition = at;
            i.MouseLeftDown = false;
            i.MouseLeftReleased = true;
        });
    }

    public string? FocusedName => Ui.Focused?.Owner.Name;

    /// <summary>
    /// The name serves as object name and label, so the same string works in Find, NodeOf,
    /// FocusedName and Clicks.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, UiRect rect, string tag = "Untagged")
    {
        var obj = parent.CreateChild(name, tag);
        return obj.Add(new UiButton { Rect = rect, Label = name });
    }

    /// <summary>
    /// A name that is not in the scene throws here rather than returning null.
    /// </summary>
    public UiButton Find(string name) => Game.FindObject(name)!.Get<UiButton>()!;

    public UiNode NodeOf(string name)
    {
        var element = Game.FindObject(name)!.Get<UiElement>()!;
        // The index belongs to the latest scan only. It is negative for an element that scan did
        // not lay out, which fails the test with the name instead of an index error.
        var index = Scan.IndexOf(element);
        Assert.True(index >= 0, $"'{name}' is not laid out");
        return Scan.Nodes[index];
    }
}
