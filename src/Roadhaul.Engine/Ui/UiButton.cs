using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Ui;

/// <summary>A clickable element. A disabled button looks dimmed and ignores clicks.</summary>
public sealed class UiButton : UiElement
{
    private readonly List<Action> _handlers = [];

    public UiButton() => Color = Rgba.Hex(0x2f80ed);

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 26f;
    public float CornerRadius { get; set; } = 14f;

    /// <summary>Picture drawn on the face of the button, if any.</summary>
    public Picture? Icon { get; set; }

    /// <summary>The sound the desktop plays on a click; null plays the default click.</summary>
    public string? ClickSound { get; set; }

    public int ClickCount { get; private set; }

    private Key[] _shortcuts = [];
    private PadButton[] _padShortcuts = [];

    /// <summary>
    /// The action whose keys and pad buttons press it, as the player has bound them; while set, it
    /// stands in for <see cref="Shortcuts"/> and <see cref="PadShortcuts"/>.
    /// </summary>
    public InputAction? Action { get; set; }

    /// <summary>Keys that press it while a touch could (see <see cref="UiInteraction"/>).</summary>
    public Key[] Shortcuts
    {
        get => Action is { } action ? BindingsOf(action).KeysOf(action) : _shortcuts;
        set => _shortcuts = value;
    }

    /// <summary>Pad buttons that press it while a touch could.</summary>
    public PadButton[] PadShortcuts
    {
        get => Action is { } action ? BindingsOf(action).PadsOf(action) : _padShortcuts;
        set => _padShortcuts = value;
    }

    /// <summary>The game's bindings of the action; its table's defaults while the button is in no game that binds it.</summary>
    private InputBindings BindingsOf(InputAction action) =>
        Owner?.Game?.Input.Bindings is { } bindings && bindings.Table == action.Table ? bindings : action.Table?.Defaults ?? ActionTable.Empty.Defaults;

    public UiButton OnClick(Action handler)
    {
        _handlers.Add(handler);
        return this;
    }

    /// <summary>Whether a person could press it now: enabled, on an active object.</summary>
    public bool IsPressable => IsActiveAndEnabled && Owner.IsLive;

    /// <summary>Presses the button as a person would; does nothing unless pressable.</summary>
    public bool Click()
    {
        if (!IsPressable)
        {
            return false;
        }
        ClickCount++;
        foreach (var handler in _handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Owner.Game?.ReportUnhandled($"Unhandled exception in click handler of '{Owner.Name}': {ex}");
            }
        }
        return true;
    }
}
