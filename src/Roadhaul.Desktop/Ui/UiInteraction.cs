/*
 * Turns each frame's mouse, keyboard and gamepad input into hover, focus, slider, typing and press
 * changes on the UI. Update ages the timers, drops controls that can no longer be used, then runs
 * mouse, typing and navigation in that order, so each step sees the focus and typing state left by
 * the one before. Node indexes belong to one SceneScan, so the fields hold elements and look their
 * index up again when needed. Presses from the mouse, keys and gamepad meet in Press, which raises
 * Clicked. Reset must run when the scene is replaced.
 */
using System.Numerics;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>How a button was pressed, for the trace.</summary>
public enum PressSource
{
    Mouse,
    Keyboard,
    Gamepad,
}

/// <summary>
/// What a person does with the on-screen UI: hover and click with the mouse, drag sliders, focus
/// text entries and type into them, and move a focus ring between the visible controls with Tab,
/// the arrow keys, the d-pad or the left stick. Works on the layout that was drawn last frame, since
/// that is what the person saw.
/// </summary>
/// <remarks>
/// Arrow keys move the focus only while no active object is tagged "Player" (a driving scene owns
/// them then); Tab, Shift-Tab and the gamepad always work. Esc and the gamepad's B press the first
/// reachable back button: tagged "Back", or named ending in "Back", "_bk" or "bk".
/// </remarks>
public sealed class UiInteraction
{
    /// <summary>
    /// Least stick length that counts as a direction; anything shorter is treated as released.
    /// </summary>
    private const float StickThreshold = 0.6f;
    private const float StickRepeat = 0.3f;
    /// <summary>
    /// Seconds Backspace must be held before it repeats; after that it deletes every
    /// BackspaceRepeat seconds, about 20 times a second.
    /// </summary>
    private const float BackspaceDelay = 0.45f;
    private const float BackspaceRepeat = 0.05f;
    /// <summary>
    /// Share of the slider's range moved per step: a slider from 0 to 100 moves by 5.
    /// </summary>
    private const float SliderStepFraction = 0.05f;

    /// <summary>
    /// Scratch list refilled by CollectFocusables before each use. Its node indexes mean nothing
    /// for a later scan.
    /// </summary>
    private readonly List<int> _focusables = new(64);
    private float _stickCooldown;
    private float _backspaceHeld;
    /// <summary>
    /// Value of _backspaceHeld at which the next deletion is due.
    /// </summary>
    private float _backspaceNext;

    public UiElement? Hovered { get; private set; }

    /// <summary>The button under a held mouse press.</summary>
    public UiButton? Pressed { get; private set; }

    /// <summary>
    /// Set by a press on the slider and kept until the button is up, so the drag goes on when the
    /// pointer leaves the slider.
    /// </summary>
    public UiSlider? Dragging { get; private set; }
    /// <summary>
    /// Target of Enter and the gamepad's A. Clicking a button with the mouse leaves it as it was.
    /// </summary>
    public UiElement? Focused { get; private set; }

    /// <summary>Shows the focus ring: on after keyboard or gamepad navigation, off after mouse use.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The text entry taking typed characters, if any.</summary>
    public UiTextEntry? Typing { get; private set; }

    /// <summary>Seconds left of the short pressed look after a keyboard or gamepad press.</summary>
    public float PressFlash { get; private set; }

    /// <summary>
    /// Not cleared when the flash runs out, so it only has meaning while PressFlash is above zero.
    /// </summary>
    public UiButton? FlashButton { get; private set; }

    /// <summary>Raised after a button was clicked by a person (not by scripts).</summary>
    public event Action<UiButton, PressSource>? Clicked;

    /// <summary>Forgets everything that pointed into the old scene.</summary>
    public void Reset()
    {
        Hovered = null;
        Pressed = null;
        Dragging = null;
        Focused = null;
        FlashButton = null;
        // Goes through SetTyping so that the old entry's HasFocus is switched off as well.
        SetTyping(null);
        Typing = null;
    }

    /// <summary>
    /// Handles this frame's input against the last drawn layout. <paramref name="arrowsNavigate"/>
    /// lets the arrow keys move the focus; <paramref name="captured"/> means an overlay has the input.
    /// </summary>
    public void Update(SceneScan scan, InputState input, float unscaledDelta, bool arrowsNavigate, bool captured)
    {
        // Both timers run down even while an overlay has the input.
        PressFlash = MathF.Max(0, PressFlash - unscaledDelta);
        _stickCooldown = MathF.Max(0, _stickCooldown - unscaledDelta);
        DropStale(scan);
        // Dropping the press and the drag keeps one begun before the overlay from finishing once
        // it closes. Focus and typing are kept.
        if (captured)
        {
            Hovered = null;
            Pressed = null;
            Dragging = null;
            return;
        }
        HandleMouse(scan, input);
        // Checked after the mouse step, so characters typed in the same frame as a click go to the
        // entry just clicked.
        if (Typing is not null)
        {
            HandleTyping(input, unscaledDelta);
        }
        HandleNavigation(scan, input, arrowsNavigate);
    }

    /// <summary>The top-most node under the point that takes clicks or blocks them, or -1.</summary>
    public static int HitTest(SceneScan scan, Vector2 point)
    {
        var nodes = scan.Nodes;
        // Later nodes lie on top, so the search runs backwards and stops at the first match.
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.Contains(point))
            {
                continue;
            }
            switch (node.Element)
            {
                // A button stops the search even when it can't be pressed, so nothing beneath it
                // gets the click. A disabled slider or text entry lets the point through.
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
            // A control whose centre lies outside the root rectangle is skipped, even if part of
            // it shows.
            if (c.X < rx || c.Y < ry || c.X > rx + rw || c.Y > ry + rh)
            {
                continue;
            }
            // A control counts as covered when something else is hit at its centre. This runs a
            // full hit test per candidate, so the cost grows with the square of the node count.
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
            // Leaves out controls that are level with the origin or behind it in this direction.
            if (along <= 1f)
            {
                continue;
            }
            // Sideways distance weighs 2.5 times as much as forward distance: a control 100
            // straight ahead scores 100 and beats one 40 ahead and 30 aside, which scores 115. On
            // a tie the earlier one stays.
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

    /// <summary>
    /// The tag must match exactly, but name endings ignore case, so "GoBack" and "menu_BK" both
    /// count; the "bk" test also covers "_bk".
    /// </summary>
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

    /// <summary>
    /// Runs before any input is handled, so that keys and clicks can't act on a control that was
    /// hidden, disabled or removed since the last frame.
    /// </summary>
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
        var mouse = input.MousePosition;
        var hit = HitTest(scan, mouse);
        var element = hit >= 0 ? scan.Nodes[hit].Element : null;
        // A blocking panel or an unpressable button is hit but not usable, so hovering over it
        // gives null.
        Hovered = element is not null && IsUsable(element) ? element : null;
        if (input.MouseLeftPressed)
        {
            FocusVisible = false;
            switch (Hovered)
            {
                // A press only arms the button; the click comes on release.
                case UiButton button:
                    Pressed = button;
                    break;
                case UiSlider slider:
                    Dragging = slider;
                    Focused = slider;
                    break;
                case UiTextEntry entry:
                    Focused = entry;
                    SetTyping(entry);
                    break;
            }
            // Pressing anywhere but on a text entry ends typing.
            if (Hovered is not UiTextEntry)
            {
                SetTyping(null);
            }
        }
        // Also runs in the frame of the press, so the slider jumps to the pointer at once.
        if (Dragging is not null)
        {
            var index = scan.IndexOf(Dragging);
            if (index >= 0 && input.MouseLeftDown)
            {
                var node = scan.Nodes[index];
                // For a slider at x = 100 and 200 wide, a mouse at 150 gives 0.25, or 2.5 on a
                // range of 0 to 10. Past the ends the fraction stays at 0 or 1, and a zero width
                // gives 0 instead of a division by zero.
                var fraction = node.W <= 0 ? 0 : Math.Clamp((mouse.X - node.X) / node.W, 0f, 1f);
                Dragging.Value = Dragging.Min + fraction * (Dragging.Max - Dragging.Min);
            }
            if (!input.MouseLeftDown)
            {
                Dragging = null;
            }
        }
        // Also ends the press when the button is simply up, in case no release was reported.
        // Releasing away from the button cancels the click.
        if (Pressed is not null && (input.MouseLeftReleased || !input.MouseLeftDown))
        {
            var button = Pressed;
            // Cleared before Press, so handlers run by the click no longer see a held button.
            Pressed = null;
            if (ReferenceEquals(Hovered, button))
            {
                Press(button, PressSource.Mouse);
            }
        }
    }

    private void HandleTyping(InputState input, float dt)
    {
        var entry = Typing!;
        foreach (var c in input.TypedCharacters)
        {
            entry.TypeCodePoint(c);
        }
        if (input.WasPressed(Key.Backspace))
        {
            entry.Backspace();
            _backspaceHeld = 0;
            _backspaceNext = BackspaceDelay;
        }
        else if (input.IsDown(Key.Backspace))
        {
            _backspaceHeld += dt;
            // A loop, because one long frame can pass several due times: going from 0.40 to 0.58
            // seconds deletes at 0.45, 0.50 and 0.55.
            while (_backspaceHeld >= _backspaceNext)
            {
                entry.Backspace();
                _backspaceNext += BackspaceRepeat;
            }
        }
    }

    private void HandleNavigation(SceneScan scan, InputState input, bool arrowsNavigate)
    {
        // Read before Tab can end typing, so an arrow key pressed in that same frame still doesn't
        // move the focus.
        var typing = Typing is not null;
        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        if (input.WasPressed(Key.Tab))
        {
            SetTyping(null);
            MoveInOrder(scan, shift ? -1 : 1);
        }
        var direction = Vector2.Zero;
        var source = PressSource.Keyboard;
        if (arrowsNavigate && !typing)
        {
            direction = KeyDirection(input);
        }
        var pad = PadDirection(input);
        // The gamepad wins over the arrow keys, and it navigates even while typing.
        if (pad != Vector2.Zero)
        {
            direction = pad;
            source = PressSource.Gamepad;
        }
        if (direction != Vector2.Zero)
        {
            // Left and right change a focused slider, so only up and down, or Tab, move the focus
            // off it.
            if (Focused is UiSlider slider && direction.Y == 0)
            {
                FocusVisible = true;
                slider.Value += direction.X * SliderStepFraction * (slider.Max - slider.Min);
            }
            else
            {
                if (typing)
                {
                    SetTyping(null);
                }
                MoveByDirection(scan, direction);
            }
        }
        var enter = input.WasPressed(Key.Enter);
        var padA = input.WasPressed(PadButton.A);
        // An entry that is both focused and being typed into is toggled off through Activate; the
        // branch below covers typing in an entry that has lost the focus.
        if ((enter || padA) && Focused is not null)
        {
            Activate(Focused, padA ? PressSource.Gamepad : source);
        }
        else if (enter && Typing is not null)
        {
            SetTyping(null);
        }
        var esc = input.WasPressed(Key.Escape);
        var padB = input.WasPressed(PadButton.B);
        // The first Esc only leaves the text entry, and another is needed to go back. The
        // gamepad's B goes back even while typing.
        if (esc && Typing is not null)
        {
            SetTyping(null);
        }
        else if (esc || padB)
        {
            var back = FindBackButton(scan, _focusables);
            if (back is not null)
            {
                Press(back, padB ? PressSource.Gamepad : PressSource.Keyboard);
            }
        }
    }

    private void Activate(UiElement element, PressSource source)
    {
        switch (element)
        {
            case UiButton button:
                Press(button, source);
                break;
            // Enter or A starts typing, and a second press stops it. A slider has no case here, so
            // activating one does nothing.
            case UiTextEntry entry:
                SetTyping(ReferenceEquals(Typing, entry) ? null : entry);
                break;
        }
    }

    private void Press(UiButton button, PressSource source)
    {
        // These presses have no held state to show, so a short flash stands in for it.
        if (source != PressSource.Mouse)
        {
            PressFlash = 0.12f;
            FlashButton = button;
        }
        // Clicked is raised only when Click returns true; the flash has started either way.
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
        // No focus, or a focus missing from the list, gives -1, and the move then starts from the
        // first control going forward or the last going back.
        var current = Focused is null ? -1 : _focusables.IndexOf(scan.IndexOf(Focused));
        // The remainder of a negative number is negative in C#, hence the added count: stepping
        // back from 0 among 5 gives (-1 + 5) % 5 = 4.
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
        // With no reachable starting point, the first press just places the focus on the first
        // control.
        if (from < 0 || !_focusables.Contains(from))
        {
            Focused = scan.Nodes[_focusables[0]].Element;
            return;
        }
        var next = Neighbour(scan, _focusables, from, direction);
        // With nothing in that direction the focus stays where it is.
        if (next >= 0)
        {
            Focused = scan.Nodes[next].Element;
        }
    }

    /// <summary>
    /// Returns one direction at most, and Up, Down, Left, Right take precedence in that order, so
    /// diagonals never occur.
    /// </summary>
    private static Vector2 KeyDirection(InputState input)
    {
        if (input.WasPressed(Key.Up))
        {
            return -Vector2.UnitY;
        }
        if (input.WasPressed(Key.Down))
        {
            return Vector2.UnitY;
        }
        if (input.WasPressed(Key.Left))
        {
            return -Vector2.UnitX;
        }
        return input.WasPressed(Key.Right) ? Vector2.UnitX : Vector2.Zero;
    }

    private Vector2 PadDirection(InputState input)
    {
        if (input.WasPressed(PadButton.DpadUp))
        {
            return -Vector2.UnitY;
        }
        if (input.WasPressed(PadButton.DpadDown))
        {
            return Vector2.UnitY;
        }
        if (input.WasPressed(PadButton.DpadLeft))
        {
            return -Vector2.UnitX;
        }
        if (input.WasPressed(PadButton.DpadRight))
        {
            return Vector2.UnitX;
        }
        var stick = input.LeftStick;
        if (stick.Length() < StickThreshold)
        {
            // Letting go clears the wait, so quick flicks each move at once while a held stick
            // steps every StickRepeat seconds.
            _stickCooldown = 0;
            return Vector2.Zero;
        }
        if (_stickCooldown > 0)
        {
            return Vector2.Zero;
        }
        _stickCooldown = StickRepeat;
        // The longer axis decides, and an exact diagonal counts as vertical.
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? new Vector2(MathF.Sign(stick.X), 0)
            : new Vector2(0, -MathF.Sign(stick.Y)); // the stick's up is positive, the screen's is down
    }

    /// <summary>
    /// HasFocus is set and cleared only here in this class, which keeps it in step with Typing: the
    /// old entry is switched off before the new one is switched on.
    /// </summary>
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
            // Restarts the delay, so a Backspace already held when typing starts waits 0.45
            // seconds before it deletes.
            _backspaceHeld = 0;
            _backspaceNext = BackspaceDelay;
        }
    }
}
