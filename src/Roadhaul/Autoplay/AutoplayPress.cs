using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Autoplay;

/// <summary>How the plans press buttons: through the screen, by the same rule as a person's clicks.</summary>
public static class AutoplayPress
{
    /// <summary>Game seconds a plan waits for a button to come out from under an overlay.</summary>
    public const double ReachTimeout = 12;

    /// <summary>Whether a touch on the button's centre would press it, or a button drawn on top of it that belongs to it.</summary>
    public static bool IsReachable(Game game, UiButton button) => game.Ui is not { } ui || Target(ui, button) is not null;

    /// <summary>
    /// Presses the button as a touch on its centre would: the button itself, or a button of its own
    /// drawn over it (the level grid's "NEW" marker); a bare game without a screen presses it directly.
    /// </summary>
    public static bool TryPress(Game game, UiButton button) =>
        game.Ui is { } ui ? Target(ui, button) is { } target && ui.TryPress(target, PressSource.Autoplay) : button.Click();

    private static UiButton? Target(UiInteraction ui, UiButton button)
    {
        if (ui.IsReachable(button))
        {
            return button;
        }
        var scan = ui.Scan;
        var index = scan?.IndexOf(button) ?? -1;
        if (scan is null || index < 0 || !button.IsPressable)
        {
            return null;
        }
        var hit = UiInteraction.HitTest(scan, scan.Nodes[index].Center);
        return hit >= 0 && scan.Nodes[hit].Element is UiButton over && over.Owner.IsDescendantOf(button.Owner) && ui.IsReachable(over)
            ? over
            : null;
    }
}
