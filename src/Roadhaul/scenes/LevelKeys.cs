using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>
/// The keyboard and pad shortcuts of a level scene's on-screen buttons. A shortcut presses its button
/// only where a click could (shown and not under a panel or an overlay): E or the pad's X starts the
/// engine and then fastens the belt, C or Y changes the camera, P, Esc or Start pauses and resumes,
/// T or Back skips an opening, Enter takes the next job or course, R or the d-pad's up recovers the truck.
/// </summary>
public sealed class LevelKeys
{
    public UiButton? EngineStart { set => Bind(value, [Key.E], [PadButton.X]); }
    public UiButton? SeatBelt { set => Bind(value, [Key.E], [PadButton.X]); }
    public UiButton? Camera { set => Bind(value, [Key.C], [PadButton.Y]); }
    public UiButton? Pause { set => Bind(value, [Key.P, Key.Escape], [PadButton.Start]); }
    public UiButton? Resume { set => Bind(value, [Key.P, Key.Escape], [PadButton.Start]); }
    public UiButton? Skip { set => Bind(value, [Key.T], [PadButton.Back]); }
    public UiButton? Next { set => Bind(value, [Key.Enter], []); }
    public UiButton? Recover { set => Bind(value, [Key.R], [PadButton.DpadUp]); }

    private static void Bind(UiButton? button, Key[] keys, PadButton[] pads)
    {
        if (button is not null)
        {
            button.Shortcuts = keys;
            button.PadShortcuts = pads;
        }
    }
}
