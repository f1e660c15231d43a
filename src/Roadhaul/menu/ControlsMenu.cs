using Roadhaul.Controls;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Menu;

/// <summary>
/// The controls panel: every action with its two keys and its pad button. Pressing one of them (by
/// click, Enter or the pad's A) waits for the new key or pad button: Esc cancels, Backspace clears
/// the slot, a click elsewhere or eight seconds without a press cancel too. A key that another
/// action used at the same time has is refused, and the line at the top says which action has it.
/// </summary>
public sealed class ControlsMenu : Behaviour
{
    private const double CaptureSeconds = 8;

    private (InputAction Action, int Slot, bool Pad)? _waiting;
    private double _waitingSince;

    // The click that started the wait is not one that cancels it: only a press after a frame of waiting is.
    private bool _armed;
    private int _shownVersion = -1;
    private int _version;
    private readonly Func<InputEvent, bool> _take;

    public ControlsMenu() => _take = Take;

    public const string Hint = "Choose a key or pad button, then press the new one. Triggers and sticks drive, steer and walk as well.";

    /// <summary>For each action: the key button, the alternative key button and the pad button.</summary>
    public Dictionary<InputAction, (UiButton Key, UiButton Alternative, UiButton Pad)> Rows { get; } = [];

    public UiText? Message { get; set; }
    public Rgba MessageColor { get; set; } = Rgba.Hex(0xb8c4d6);
    public Rgba RefusedColor { get; set; } = Rgba.Hex(0xff8a7a);

    /// <summary>Whether a slot is waiting for its new key or pad button.</summary>
    public bool IsWaiting => _waiting is not null;

    private InputBindings Bindings => Game.Input.Bindings;

    protected override void OnFirstRun()
    {
        Bindings.Changed += OnChanged;
        Refresh();
    }

    protected override void OnRemoved() => Bindings.Changed -= OnChanged;

    protected override void OnDisabled() => Cancel(null);

    protected override void OnFrame()
    {
        if (_waiting is not null && (Game.Clock.UnscaledTime - _waitingSince > CaptureSeconds || (_armed && Game.Input.MouseLeftPressed)))
        {
            Cancel("Nothing changed.");
        }
        _armed = _waiting is not null;
        if (_shownVersion != _version)
        {
            Refresh();
        }
    }

    /// <summary>Waits for the new key of an action's slot (0 the key, 1 the alternative).</summary>
    public void ListenForKey(InputAction action, int slot) => Listen(action, slot, pad: false);

    public void ListenForPad(InputAction action) => Listen(action, 0, pad: true);

    public void ResetToDefaults()
    {
        Cancel(null);
        Bindings.ResetToDefaults();
        Say("Every key and pad button is back as the game comes.", MessageColor);
    }

    /// <summary>Takes a key or pad button press for the waiting slot; true when it was taken.</summary>
    public bool Take(InputEvent e)
    {
        if (_waiting is not { } waiting)
        {
            return false;
        }
        var (action, slot, pad) = waiting;
        var name = action.Name;
        if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Escape)
        {
            Cancel("Nothing changed.");
            return true;
        }
        InputAction? holder;
        string chosen;
        if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Backspace)
        {
            _ = pad ? Bindings.TryBindPad(action, null, out holder) : Bindings.TryBindKey(action, slot, null, out holder);
            Done($"{name}: {(pad ? "no pad button" : "slot cleared")}.", MessageColor);
            return true;
        }
        if (pad && e.Kind == InputEventKind.PadDown)
        {
            chosen = PadName(e.Button);
            if (!Bindings.TryBindPad(action, e.Button, out holder))
            {
                Done($"{chosen} is already {holder!.Value.Name}'s: pick another, or change {holder.Value.Name} first.", RefusedColor);
                return true;
            }
        }
        else if (!pad && e.Kind == InputEventKind.KeyDown)
        {
            chosen = KeyName(e.Key);
            if (!Bindings.TryBindKey(action, slot, e.Key, out holder))
            {
                Done($"{chosen} is already {holder!.Value.Name}'s: pick another, or change {holder.Value.Name} first.", RefusedColor);
                return true;
            }
        }
        else
        {
            // A key while a pad button is awaited, or the other way round: taken, so it presses nothing.
            return true;
        }
        Done($"{name}: {chosen}.", MessageColor);
        return true;
    }

    private void Listen(InputAction action, int slot, bool pad)
    {
        _waiting = (action, slot, pad);
        _waitingSince = Game.Clock.UnscaledTime;
        _armed = false;
        if (Game.Ui is { } ui)
        {
            ui.KeyCapture = _take;
        }
        Refresh();
        var what = pad ? "pad button" : slot == 0 ? "key" : "alternative key";
        Say($"Press the new {what} for {action.Name}. Esc cancels, Backspace clears.", MessageColor);
    }

    private void Done(string message, Rgba color)
    {
        Stop();
        Say(message, color);
    }

    private void Cancel(string? message)
    {
        if (_waiting is null)
        {
            return;
        }
        Stop();
        if (message is not null)
        {
            Say(message, MessageColor);
        }
    }

    private void Stop()
    {
        _waiting = null;
        if (Game.Ui is { } ui && ui.KeyCapture == _take)
        {
            ui.KeyCapture = null;
        }
        _version++;
    }

    private void Say(string text, Rgba color)
    {
        if (Message is not null)
        {
            Message.Text = text;
            Message.Color = color;
        }
    }

    private void OnChanged() => _version++;

    /// <summary>Brings every row's labels in line with the bindings.</summary>
    public void Refresh()
    {
        _shownVersion = _version;
        foreach (var (action, (key, alternative, pad)) in Rows)
        {
            var keys = Bindings.KeysOf(action);
            key.Label = Label(action, 0, false, keys.Length > 0 ? KeyName(keys[0]) : "—");
            alternative.Label = Label(action, 1, false, keys.Length > 1 ? KeyName(keys[1]) : "—");
            var pads = Bindings.PadsOf(action);
            pad.Label = Label(action, 0, true, pads.Length > 0 ? string.Join(", ", pads.Select(PadName)) : "—");
        }
    }

    private string Label(InputAction action, int slot, bool pad, string shown) =>
        _waiting == (action, slot, pad) ? "Press…" : shown;

    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Backspace => "Backspace",
        Key.PageUp => "Page up",
        Key.PageDown => "Page down",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftStick => "L stick",
        PadButton.RightStick => "R stick",
        _ => button.ToString(),
    };
}
