using Roadhaul.Controls;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>
/// The keyboard and pad shortcuts of a level scene's on-screen buttons, as the player has bound their
/// actions. A shortcut presses its button only where a click could (shown and not under a panel or an
/// overlay). As the game comes: E or the pad's X starts the engine and then fastens the belt, C or Y
/// changes the camera, P, Esc or Start pauses and resumes, T or Back skips an opening, Enter takes the
/// next job or course, R or the d-pad's up recovers the truck.
/// </summary>
public sealed class LevelKeys
{
    public UiButton? EngineStart { set => Bind(value, GameActions.EngineBelt); }
    public UiButton? SeatBelt { set => Bind(value, GameActions.EngineBelt); }
    public UiButton? Camera { set => Bind(value, GameActions.Camera); }
    public UiButton? Pause { set => Bind(value, GameActions.Pause); }
    public UiButton? Resume { set => Bind(value, GameActions.Pause); }
    public UiButton? Skip { set => Bind(value, GameActions.Skip); }
    public UiButton? Next { set => Bind(value, GameActions.Next); }
    public UiButton? Recover { set => Bind(value, GameActions.Recover); }

    private static void Bind(UiButton? button, InputAction action)
    {
        if (button is not null)
        {
            button.Action = action;
        }
    }
}
