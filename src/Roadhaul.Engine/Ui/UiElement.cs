using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;

namespace Roadhaul.Engine.Ui;

/// <summary>Base of the on-screen elements. Each sits on its own scene object; children lay out inside it.</summary>
public abstract class UiElement : Component
{
    public UiRect Rect { get; set; } = UiRect.Fill;
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>
    /// Whether a person can see it to use it: active and enabled and, once a frame loop lays the
    /// screen out, laid out last frame with no blocking panel over its centre.
    /// </summary>
    public bool IsOnScreen => IsActiveAndEnabled && (Owner.Game?.Ui?.Scan is not { } scan || scan.IsUncovered(this));
}

/// <summary>A rectangle that groups elements and may draw a background.</summary>
public sealed class UiPanel : UiElement
{
    public UiPanel() => Color = Rgba.Transparent;

    public float CornerRadius { get; set; } = 12f;

    /// <summary>Panels that block clicks to what lies behind them.</summary>
    public bool BlocksInput { get; set; } = true;
}
