using System.Numerics;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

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
/// that has the input (the interstitial). Arrow keys move the focus only while no active object is
/// tagged "Player" (a driving scene owns them then); Tab, Shift-Tab and the gamepad always work.
/// Esc and the gamepad's B press a reachable button bound to them, else the first reachable back
/// button: tagged "Back", or named ending in "Back", "_bk" or "bk".
/// </remarks>
public sealed class UiInteraction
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

    /// <summary>The first reachable back button: tagged "Back", or named ending in "Back", "_bk" or "bk".</summary>
    public static UiButton? FindBackButton(SceneScan scan, List<int> focusables)
    {
        CollectFocusables(scan, focusables);
        foreach (var i in focusables)
        {
            if (scan.Nodes[i].Element is UiButton button && IsBackName(button.Owner.Name, button.Owner.Tag))
            {
                return button;
            }
        }
        return null;
    }

    public static bool IsBackName(string name, string tag) =>
        tag == "Back" ||
        name.EndsWith("back", StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith("bk", StringComparison.OrdinalIgnoreCase);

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

    /// <summary>Keys, pad buttons and typed text in the order they came, so fast typing keeps its order.</summary>
    private void HandleEvents(SceneScan scan, InputState input, bool arrowsNavigate)
    {
        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.Text:
                    Typing?.TypeCodePoint(e.Code);
                    break;
                case InputEventKind.KeyDown:
                    HandleKey(scan, e.Key, shift, arrowsNavigate);
                    break;
                case InputEventKind.PadDown:
                    HandlePad(scan, e.Button);
                    break;
            }
        }
    }

    private void HandleKey(SceneScan scan, Key key, bool shift, bool arrowsNavigate)
    {
        var typing = Typing is not null;
        switch (key)
        {
            case Key.Tab:
                SetTyping(null);
                MoveInOrder(scan, shift ? -1 : 1);
                return;
            case Key.Up or Key.Down or Key.Left or Key.Right when arrowsNavigate && !typing:
                Navigate(scan, KeyDirection(key));
                return;
            case Key.Backspace when typing:
                Typing!.Backspace();
                _backspaceHeld = 0;
                _backspaceNext = BackspaceDelay;
                return;
            case Key.Enter:
                if (Focused is not null && !typing)
                {
                    Activate(Focused, PressSource.Keyboard);
                }
                else if (typing)
                {
                    SetTyping(null);
                }
                else
                {
                    PressShortcut(scan, key, PressSource.Keyboard);
                }
                return;
            case Key.Escape:
                if (typing)
                {
                    SetTyping(null);
                }
                else if (!PressShortcut(scan, key, PressSource.Keyboard))
                {
                    PressBack(scan, PressSource.Keyboard);
                }
                return;
        }
        if (!typing)
        {
            PressShortcut(scan, key, PressSource.Keyboard);
        }
    }

    private void HandlePad(SceneScan scan, PadButton button)
    {
        switch (button)
        {
            case PadButton.DpadUp:
                Navigate(scan, -Vector2.UnitY);
                return;
            case PadButton.DpadDown:
                Navigate(scan, Vector2.UnitY);
                return;
            case PadButton.DpadLeft:
                Navigate(scan, -Vector2.UnitX);
                return;
            case PadButton.DpadRight:
                Navigate(scan, Vector2.UnitX);
                return;
            case PadButton.A when Focused is not null:
                Activate(Focused, PressSource.Gamepad);
                return;
            case PadButton.B:
                if (!PressShortcut(scan, button, PressSource.Gamepad))
                {
                    PressBack(scan, PressSource.Gamepad);
                }
                return;
        }
        PressShortcut(scan, button, PressSource.Gamepad);
    }

    private void HandleBackspaceRepeat(InputState input, float dt)
    {
        if (input.WasPressed(Key.Backspace) || !input.IsDown(Key.Backspace))
        {
            return;
        }
        _backspaceHeld += dt;
        while (_backspaceHeld >= _backspaceNext)
        {
            Typing!.Backspace();
            _backspaceNext += BackspaceRepeat;
        }
    }

    private void HandleStick(SceneScan scan, InputState input)
    {
        var stick = input.LeftStick;
        if (stick.Length() < StickThreshold)
        {
            _stickCooldown = 0;
            return;
        }
        if (_stickCooldown > 0)
        {
            return;
        }
        _stickCooldown = StickRepeat;
        var direction = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? new Vector2(MathF.Sign(stick.X), 0)
            : new Vector2(0, -MathF.Sign(stick.Y)); // the stick's up is positive, the screen's is down
        Navigate(scan, direction);
    }

    private void Navigate(SceneScan scan, Vector2 direction)
    {
        if (Focused is UiSlider slider && direction.Y == 0)
        {
            FocusVisible = true;
            slider.Value += direction.X * SliderStepFraction * (slider.Max - slider.Min);
            return;
        }
        SetTyping(null);
        MoveByDirection(scan, direction);
    }

    /// <summary>Presses the top-most reachable button bound to the key; false when there is none.</summary>
    private bool PressShortcut(SceneScan scan, Key key, PressSource source)
    {
        CollectFocusables(scan, _focusables);
        for (var k = _focusables.Count - 1; k >= 0; k--)
        {
            if (scan.Nodes[_focusables[k]].Element is UiButton button && Array.IndexOf(button.Shortcuts, key) >= 0)
            {
                Press(button, source);
                return true;
            }
        }
        return false;
    }

    private bool PressShortcut(SceneScan scan, PadButton pad, PressSource source)
    {
        CollectFocusables(scan, _focusables);
        for (var k = _focusables.Count - 1; k >= 0; k--)
        {
            if (scan.Nodes[_focusables[k]].Element is UiButton button && Array.IndexOf(button.PadShortcuts, pad) >= 0)
            {
                Press(button, source);
                return true;
            }
        }
        return false;
    }

    private void PressBack(SceneScan scan, PressSource source)
    {
        if (FindBackButton(scan, _focusables) is { } back)
        {
            Press(back, source);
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

    private void MoveInOrder(SceneScan scan, int step)
    {
        CollectFocusables(scan, _focusables);
        if (_focusables.Count == 0)
        {
            return;
        }
        FocusVisible = true;
        var current = Focused is null ? -1 : _focusables.IndexOf(scan.IndexOf(Focused));
        var next = current < 0
            ? (step > 0 ? 0 : _focusables.Count - 1)
            : ((current + step) % _focusables.Count + _focusables.Count) % _focusables.Count;
        Focused = scan.Nodes[_focusables[next]].Element;
    }

    private void MoveByDirection(SceneScan scan, Vector2 direction)
    {
        CollectFocusables(scan, _focusables);
        if (_focusables.Count == 0)
        {
            return;
        }
        FocusVisible = true;
        var from = Focused is null ? -1 : scan.IndexOf(Focused);
        if (from < 0 || !_focusables.Contains(from))
        {
            Focused = scan.Nodes[_focusables[0]].Element;
            return;
        }
        var next = Neighbour(scan, _focusables, from, direction);
        if (next >= 0)
        {
            Focused = scan.Nodes[next].Element;
        }
    }

    private static Vector2 KeyDirection(Key key) => key switch
    {
        Key.Up => -Vector2.UnitY,
        Key.Down => Vector2.UnitY,
        Key.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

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
