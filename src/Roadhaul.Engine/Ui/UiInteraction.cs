using System.Numerics;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;

namespace Roadhaul.Engine.Ui;

/// <summary>How a button was pressed, for the trace.</summary>
public enum PressSource
{
    Mouse,
    Keyboard,
    Gamepad,

    /// <summary>A scripted player (autoplay, the monkey) pressing as a person would.</summary>
    Autoplay,
}

/// <summary>
/// What a person does with the on-screen UI: hover and click with the mouse, drag sliders, focus
/// text entries and type into them, move a focus ring between the visible controls with Tab, the
/// arrow keys, the d-pad or the left stick, and press buttons by their keyboard and pad shortcuts.
/// Works on the layout that was drawn last frame, since that is what the person saw.
/// </summary>
/// <remarks>
/// One rule covers every way of pressing: a button can be pressed only where a touch could reach
/// it, that is shown, enabled and not under a blocking panel (loading, pause, fades) or an overlay
/// that has the input (the interstitial). In a driving scene (an active object with the game's player tag) the
/// arrow keys drive, and move the focus only while a panel covers the middle of the screen (see
/// <see cref="PanelUp"/>); Tab, Shift-Tab and the gamepad always work.
/// Esc and the gamepad's B press a reachable button bound to them, else the first reachable back
/// button, as <see cref="IsBackButton"/> knows one.
/// </remarks>
public sealed partial class UiInteraction
{
    private const float StickThreshold = 0.6f;
    private const float StickRepeat = 0.3f;
    private const float BackspaceDelay = 0.45f;
    private const float BackspaceRepeat = 0.05f;
    private const float SliderStepFraction = 0.05f;

    private readonly List<int> _focusables = new(64);
    private float _stickCooldown;
    private float _backspaceHeld;
    private float _backspaceNext;

    public UiElement? Hovered { get; private set; }

    /// <summary>Which buttons are back buttons (see <see cref="Game.IsBackButton"/>); null: none.</summary>
    public Func<SceneObject, bool>? IsBackButton { get; set; }

    /// <summary>The button under a held mouse press.</summary>
    public UiButton? Pressed { get; private set; }

    public UiSlider? Dragging { get; private set; }
    public UiElement? Focused { get; private set; }

    /// <summary>Shows the focus ring: on after keyboard or gamepad navigation, off after mouse use.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The text entry taking typed characters, if any.</summary>
    public UiTextEntry? Typing { get; private set; }

    /// <summary>Seconds left of the short pressed look after a keyboard or gamepad press.</summary>
    public float PressFlash { get; private set; }

    public UiButton? FlashButton { get; private set; }

    /// <summary>The layout the last update worked on: what the person saw.</summary>
    public SceneScan? Scan { get; private set; }

    /// <summary>Whether an overlay had the input in the last update, so nothing behind it can be pressed.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Raised after a button was clicked by a person or a scripted player (not by game code).</summary>
    public event Action<UiButton, PressSource>? Clicked;

    /// <summary>Forgets everything that pointed into the old scene.</summary>
    public void Reset()
    {
        Hovered = null;
        Pressed = null;
        Dragging = null;
        Focused = null;
        FlashButton = null;
        SetTyping(null);
        Typing = null;
        KeyCapture = null;
    }

    /// <summary>
    /// Handles this frame's input against the last drawn layout. <paramref name="arrowsNavigate"/>
    /// lets the arrow keys move the focus; <paramref name="captured"/> means an overlay has the input.
    /// </summary>
    public void Update(SceneScan scan, InputState input, float unscaledDelta, bool arrowsNavigate, bool captured)
    {
        Scan = scan;
        Blocked = captured;
        PressFlash = MathF.Max(0, PressFlash - unscaledDelta);
        _stickCooldown = MathF.Max(0, _stickCooldown - unscaledDelta);
        DropStale(scan);
        if (captured)
        {
            Hovered = null;
            Pressed = null;
            Dragging = null;
            return;
        }
        HandleMouse(scan, input);
        HandleEvents(scan, input, arrowsNavigate);
        if (Typing is not null)
        {
            HandleBackspaceRepeat(input, unscaledDelta);
        }
        HandleStick(scan, input);
    }

    /// <summary>Whether a touch could reach the element now: laid out, usable, on top at its centre, no overlay up.</summary>
    public bool IsReachable(UiElement element)
    {
        if (Blocked || Scan is not { } scan || !IsUsable(element))
        {
            return false;
        }
        var index = scan.IndexOf(element);
        return index >= 0 && scan.Nodes[index].W > 0 && scan.Nodes[index].H > 0 &&
            HitTest(scan, scan.Nodes[index].Center) == index;
    }

    /// <summary>Presses the button as a person would, if a touch could reach it.</summary>
    public bool TryPress(UiButton button, PressSource source)
    {
        if (!IsReachable(button))
        {
            return false;
        }
        Press(button, source);
        return true;
    }

    /// <summary>The reachable buttons, sliders and text entries, in scene-graph order.</summary>
    public void CollectReachable(List<UiElement> result)
    {
        result.Clear();
        if (Blocked || Scan is not { } scan)
        {
            return;
        }
        CollectFocusables(scan, _focusables);
        foreach (var i in _focusables)
        {
            result.Add(scan.Nodes[i].Element);
        }
    }

    /// <summary>
    /// Whether something that takes clicks covers the middle of the screen: a pause, fail, completion
    /// or loading panel. Nothing drives behind one, so the arrow keys are free to move the focus.
    /// </summary>
    public static bool PanelUp(SceneScan scan)
    {
        var (x, y, w, h) = scan.Frame.RootRect;
        return HitTest(scan, new Vector2(x + w / 2, y + h / 2)) >= 0;
    }

    /// <summary>The top-most node under the point that takes clicks or blocks them, or -1.</summary>
    public static int HitTest(SceneScan scan, Vector2 point)
    {
        var nodes = scan.Nodes;
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.Contains(point))
            {
                continue;
            }
            switch (node.Element)
            {
                case UiButton:
                    return i;
                case UiSlider or UiTextEntry when node.Element.Enabled:
                    return i;
                case UiPanel { BlocksInput: true } panel when panel.Enabled:
                    return i;
            }
        }
        return -1;
    }

    /// <summary>The controls the focus can move to, in scene-graph order: visible, usable and not covered.</summary>
    public static void CollectFocusables(SceneScan scan, List<int> result)
    {
        result.Clear();
        var nodes = scan.Nodes;
        var (rx, ry, rw, rh) = scan.Frame.RootRect;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!IsUsable(node.Element) || node.W <= 0 || node.H <= 0)
            {
                continue;
            }
            var c = node.Center;
            if (c.X < rx || c.Y < ry || c.X > rx + rw || c.Y > ry + rh)
            {
                continue;
            }
            if (HitTest(scan, c) == i)
            {
                result.Add(i);
            }
        }
    }

    /// <summary>The best focus target from <paramref name="from"/> in a screen direction, or -1.</summary>
    public static int Neighbour(SceneScan scan, IReadOnlyList<int> focusables, int from, Vector2 direction)
    {
        var origin = scan.Nodes[from].Center;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var k = 0; k < focusables.Count; k++)
        {
            var i = focusables[k];
            if (i == from)
            {
                continue;
            }
            var d = scan.Nodes[i].Center - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The first reachable button that <paramref name="isBack"/> calls a back button.</summary>
    public static UiButton? FindBackButton(SceneScan scan, List<int> focusables, Func<SceneObject, bool>? isBack)
    {
        if (isBack is null)
        {
            return null;
        }
        CollectFocusables(scan, focusables);
        foreach (var i in focusables)
        {
            if (scan.Nodes[i].Element is UiButton button && isBack(button.Owner))
            {
                return button;
            }
        }
        return null;
    }

    private static bool IsUsable(UiElement element) => element switch
    {
        UiButton button => button.IsPressable,
        UiSlider or UiTextEntry => element.IsActiveAndEnabled,
        _ => false,
    };

    private void DropStale(SceneScan scan)
    {
        if (Focused is not null && (!IsUsable(Focused) || scan.IndexOf(Focused) < 0))
        {
            Focused = null;
        }
        if (Typing is not null && (!Typing.IsActiveAndEnabled || scan.IndexOf(Typing) < 0))
        {
            SetTyping(null);
        }
        if (Pressed is not null && !Pressed.IsPressable)
        {
            Pressed = null;
        }
        if (Dragging is not null && !Dragging.IsActiveAndEnabled)
        {
            Dragging = null;
        }
    }

    private void HandleMouse(SceneScan scan, InputState input)
    {
        var events = input.Events;
        var sawEvent = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.MouseDown)
            {
                sawEvent = true;
                PointerDown(scan, e.Position);
            }
            else if (e.Kind == InputEventKind.MouseUp)
            {
                sawEvent = true;
                PointerUp(scan, e.Position);
            }
        }
        // Hosts that only set the button's state (no events) get the same handling from it.
        if (!sawEvent && input.MouseLeftPressed)
        {
            PointerDown(scan, input.MousePosition);
        }
        var mouse = input.MousePosition;
        Hovered = UsableAt(scan, mouse);
        if (Dragging is not null)
        {
            var index = scan.IndexOf(Dragging);
            if (index >= 0 && input.MouseLeftDown)
            {
                var node = scan.Nodes[index];
                var fraction = node.W <= 0 ? 0 : Math.Clamp((mouse.X - node.X) / node.W, 0f, 1f);
                Dragging.Value = Dragging.Min + fraction * (Dragging.Max - Dragging.Min);
            }
            if (!input.MouseLeftDown)
            {
                Dragging = null;
            }
        }
        if (Pressed is not null && !input.MouseLeftDown)
        {
            PointerUp(scan, mouse);
        }
    }

    private static UiElement? UsableAt(SceneScan scan, Vector2 point)
    {
        var hit = HitTest(scan, point);
        var element = hit >= 0 ? scan.Nodes[hit].Element : null;
        return element is not null && IsUsable(element) ? element : null;
    }

    private void PointerDown(SceneScan scan, Vector2 point)
    {
        FocusVisible = false;
        var target = UsableAt(scan, point);
        switch (target)
        {
            case UiButton button:
                Pressed = button;
                break;
            case UiSlider slider:
                Dragging = slider;
                Focused = slider;
                var index = scan.IndexOf(slider);
                var node = scan.Nodes[index];
                var fraction = node.W <= 0 ? 0 : Math.Clamp((point.X - node.X) / node.W, 0f, 1f);
                slider.Value = slider.Min + fraction * (slider.Max - slider.Min);
                break;
            case UiTextEntry entry:
                Focused = entry;
                SetTyping(entry);
                break;
        }
        if (target is not UiTextEntry)
        {
            SetTyping(null);
        }
    }

    private void PointerUp(SceneScan scan, Vector2 point)
    {
        if (Pressed is not { } button)
        {
            return;
        }
        Pressed = null;
        if (ReferenceEquals(UsableAt(scan, point), button))
        {
            Press(button, PressSource.Mouse);
        }
    }

    private void Activate(UiElement element, PressSource source)
    {
        switch (element)
        {
            case UiButton button:
                Press(button, source);
                break;
            case UiTextEntry entry:
                SetTyping(ReferenceEquals(Typing, entry) ? null : entry);
                break;
        }
    }

    private void Press(UiButton button, PressSource source)
    {
        if (source != PressSource.Mouse)
        {
            PressFlash = 0.12f;
            FlashButton = button;
        }
        if (button.Click())
        {
            Clicked?.Invoke(button, source);
        }
    }

    private void SetTyping(UiTextEntry? entry)
    {
        if (Typing is not null && !ReferenceEquals(Typing, entry))
        {
            Typing.HasFocus = false;
        }
        Typing = entry;
        if (entry is not null)
        {
            entry.HasFocus = true;
            _backspaceHeld = 0;
            _backspaceNext = BackspaceDelay;
        }
    }
}
