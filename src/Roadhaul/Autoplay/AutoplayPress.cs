using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Autoplay;

/// <summary>How the plans press buttons: through the screen, by the same rule as a person's clicks.</summary>
public static class AutoplayPress
{
    /// <summary>Game seconds a plan waits for a button to come out from under an overlay.</summary>
    public const double ReachTimeout = 12;

    public static bool IsReachable(Game game, UiButton button) => game.Ui is not { } ui || ui.IsReachable(button);

    /// <summary>Presses the button if a touch could reach it (a bare game without a screen presses it directly).</summary>
    public static bool TryPress(Game game, UiButton button) =>
        game.Ui is { } ui ? ui.TryPress(button, PressSource.Autoplay) : button.Click();
}
