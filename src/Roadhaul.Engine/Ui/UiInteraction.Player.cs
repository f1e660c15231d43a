using Roadhaul.Engine.Input;

namespace Roadhaul.Engine.Ui;

// The player's own settings for the UI: its scale, and a rebinding that waits for a key.
public sealed partial class UiInteraction
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 2f;

    private float _scale = 1f;

    /// <summary>
    /// How big the UI is drawn, around each element's anchor (1 as the game comes); the frame loop
    /// lays the screen out and reads the pointer with it, so clicks land on what is drawn.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : 1f;
    }

    /// <summary>
    /// Offered every key and pad button press before the UI sees it, while set; returning true takes
    /// the press, so that a key being bound does not also press a button. Cleared with the scene.
    /// </summary>
    public Func<InputEvent, bool>? KeyCapture { get; set; }
}
