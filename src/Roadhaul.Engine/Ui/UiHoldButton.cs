using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// A press-and-hold control (a pedal, an arrow button): <see cref="IsHeld"/> is true for as long as
/// the pointer is down on it. The engine's driving controls feed it from the mouse; the desktop draws
/// it like a button, brighter while held.
/// </summary>
public sealed class UiHoldButton : UiElement
{
    public UiHoldButton() => Color = Rgba.Hex(0x2f80ed, 200);

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 26f;
    public float CornerRadius { get; set; } = 18f;

    /// <summary>Picture drawn on its face, if any.</summary>
    public Picture? Icon { get; set; }

    /// <summary>Colour while held.</summary>
    public Rgba HeldColor { get; set; } = Rgba.Hex(0x56ccf2, 230);

    /// <summary>Down right now. Reads false while the element is not pressable.</summary>
    public bool IsHeld => _held && IsPressable;

    public bool IsPressable => IsActiveAndEnabled && Owner.IsLive;

    private bool _held;

    public void Press() => _held = IsPressable;

    public void Release() => _held = false;

    protected internal override void OnOwnerActivityChanged(bool active)
    {
        if (!active)
        {
            _held = false;
        }
    }
}
