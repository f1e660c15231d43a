/*
 * Turns one frame's key, pad and typed-text events into focus moves, presses and text edits on the
 * elements of a laid-out scan. HandleEvents walks the event queue and passes each event to the
 * field being typed in, to HandleKey or to HandlePad. Those either move focus through Navigate and
 * MoveInOrder, activate the focused element, or look for a button bound to the input. Held
 * Backspace and the left stick are polled instead, with timers kept between calls. The searches
 * share the _focusables list, which is refilled by each one, so its contents hold only until the
 * next.
 */
using System.Numerics;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;

namespace Roadhaul.Engine.Ui;

// Keys, pad buttons and typed text: focus movement, activation, shortcuts and back buttons.
public sealed partial class UiInteraction
{
    /// <summary>Keys, pad buttons and typed text in the order they came, so fast typing keeps its order.</summary>
    private void HandleEvents(SceneScan scan, InputState input, bool arrowsNavigate)
    {
        // Shift is read once for the whole batch, so each Tab in it moves the same way.
        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A capture that returns true consumes the press, so it reaches neither focus nor
            // shortcuts; text events bypass it.
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.PadDown && KeyCapture is { } capture && capture(e))
            {
                continue;
            }
            switch (e.Kind)
            {
                case InputEventKind.Text:
                    // Typing is read again for each event, so text queued after a Tab or Enter
                    // can't land in the field that key just left. With no field typing, text is
                    // dropped.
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

    /// <summary>
    /// While a field is typing, only Tab, Backspace, Enter and Escape act here; other keys are kept
    /// from shortcuts, so typing a letter can't press a button bound to it.
    /// </summary>
    private void HandleKey(SceneScan scan, Key key, bool shift, bool arrowsNavigate)
    {
        var typing = Typing is not null;
        switch (key)
        {
            case Key.Tab:
                SetTyping(null);
                MoveInOrder(scan, shift ? -1 : 1);
                return;
            // When the guard fails, arrows drop to the shortcut lookup below, so buttons may bind
            // them.
            case Key.Up or Key.Down or Key.Left or Key.Right when arrowsNavigate && !typing:
                Navigate(scan, KeyDirection(key));
                return;
            case Key.Backspace when typing:
                Typing!.Backspace();
                // The first deletion happens on the event; restarting both timers makes the repeat
                // wait the full BackspaceDelay.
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
                    // The first Escape only ends typing; another is needed to reach a shortcut or
                    // the back button.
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
            // With nothing focused, A drops through to the shortcut lookup.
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

    /// <summary>
    /// Needs Typing to be set. The frame of the press is skipped because HandleKey already deleted
    /// for it.
    /// </summary>
    private void HandleBackspaceRepeat(InputState input, float dt)
    {
        if (input.WasPressed(Key.Backspace) || !input.IsDown(Key.Backspace))
        {
            return;
        }
        _backspaceHeld += dt;
        // Loops so that a frame longer than BackspaceRepeat deletes once for each interval passed.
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
            // Letting the stick return to centre clears the wait, so the next push moves at once.
            _stickCooldown = 0;
            return;
        }
        if (_stickCooldown > 0)
        {
            return;
        }
        _stickCooldown = StickRepeat;
        // The larger axis wins and a tie goes vertical: (0.3, 0.9) gives (0, -1), which is up on
        // screen.
        var direction = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? new Vector2(MathF.Sign(stick.X), 0)
            : new Vector2(0, -MathF.Sign(stick.Y)); // the stick's up is positive, the screen's is down
        Navigate(scan, direction);
    }

    private void Navigate(SceneScan scan, Vector2 direction)
    {
        // Left and right adjust a focused slider by a fraction of its range, so only up and down
        // leave it by direction.
        if (Focused is UiSlider slider && direction.Y == 0)
        {
            FocusVisible = true;
            slider.Value += direction.X * SliderStepFraction * (slider.Max - slider.Min);
            return;
        }
        SetTyping(null);
        MoveByDirection(scan, direction);
    }

    /// <summary>Presses the top-most reachable button bound to the key or pad button; false when there is none.</summary>
    private bool PressShortcut(SceneScan scan, Key? key, PadButton? pad, PressSource source)
    {
        CollectFocusables(scan, _focusables);
        for (var k = _focusables.Count - 1; k >= 0; k--)
        {
            if (scan.Nodes[_focusables[k]].Element is UiButton button &&
                (key is { } shortcut ? Array.IndexOf(button.Shortcuts, shortcut) : Array.IndexOf(button.PadShortcuts, pad!.Value)) >= 0)
            {
                Press(button, source);
                return true;
            }
        }
        return false;
    }

    private bool PressShortcut(SceneScan scan, Key key, PressSource source) => PressShortcut(scan, key, null, source);

    private bool PressShortcut(SceneScan scan, PadButton pad, PressSource source) => PressShortcut(scan, null, pad, source);

    /// <summary>
    /// Both callers try PressShortcut first, so an explicit binding takes precedence over the back
    /// button.
    /// </summary>
    private void PressBack(SceneScan scan, PressSource source)
    {
        if (FindBackButton(scan, _focusables, IsBackButton) is { } back)
        {
            Press(back, source);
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
        // Focus that is absent from the current list also gives -1, so the move starts at the
        // first or last element.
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
        // Without a usable starting point, the first press only lands on the first focusable,
        // whatever the direction.
        if (from < 0 || !_focusables.Contains(from))
        {
            Focused = scan.Nodes[_focusables[0]].Element;
            return;
        }
        var next = Neighbour(scan, _focusables, from, direction);
        // With no neighbour that way, focus stays put rather than wrapping.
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
}
