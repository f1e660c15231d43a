/*
 * Builds the controls sheet in one pass, placing widgets at fixed card coordinates. Each action
 * becomes a row whose buttons call into one ControlsMenu, and the row's buttons are stored in that
 * menu's Rows under the action. The look widgets are instead handed to the caller's DesktopOptions
 * through its properties. The rows must be laid out first, because the look section's height
 * follows from how many landed in the right column.
 */
using Roadhaul.Controls;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.Scenes.Pictures;
using static Roadhaul.Scenes.MenuUi;

namespace Roadhaul.Scenes;

/// <summary>
/// The settings' controls sheet: a row for each action (its key, its alternative key and its pad
/// button, each a button that waits for the new one), look sensitivity and invert, and a reset.
/// </summary>
public static class ControlsPanel
{
    /// <summary>
    /// Row widgets are 30 high, so this pitch leaves a gap of 2 between rows.
    /// </summary>
    private const float RowHeight = 32;
    private const float Top = 126;

    /// <summary>Builds the sheet, switched off; <paramref name="back"/> is where its Back button goes.</summary>
    public static SceneObject Build(SceneObject canvas, DesktopOptions options, Action back)
    {
        var (sheet, card) = Sheet(canvas, "Controls_panel", "Controls");
        var controls = sheet.Add(new ControlsMenu());
        BackButton(card, "ControlsBack", back);
        controls.Message = Text(card, "ControlsMessage", ControlsMenu.Hint, TopCenter(0, 68, 900, 28), 18, Muted);

        var left = 0;
        var right = 0;
        foreach (var action in GameActions.All)
        {
            // Driving and on-foot actions fill the left column; an action of any other context
            // goes right.
            var inLeft = action.Context is ActionContext.Driving or ActionContext.OnFoot;
            var x = inLeft ? 40f : 540f;
            // Only the chosen column's counter advances, so each column fills without gaps: its
            // first row is at 126, its second at 158.
            var y = Top + (inLeft ? left++ : right++) * RowHeight;
            Row(card, controls, action, x, y);
        }
        foreach (var x in (float[])[40f, 540f])
        {
            // The offsets 175, 280 and 385 match the button offsets in Row; change both together.
            Text(card, $"KeyHeader{x}", "Key", TopLeft(x + 175, 98, 100, 24), 16, Muted);
            Text(card, $"AltHeader{x}", "Or", TopLeft(x + 280, 98, 100, 24), 16, Muted);
            Text(card, $"PadHeader{x}", "Pad", TopLeft(x + 385, 98, 80, 24), 16, Muted);
        }

        // Five right-hand rows would give 126 + 5 * 32 + 10 = 296. Left-hand rows don't count, as
        // this section sits only in the right column.
        var lookY = Top + right * RowHeight + 10;
        Text(card, "LookLabel", "Look sensitivity (mouse drag, right stick)", TopLeft(540, lookY, 360, 26), 17, Rgba.White, TextAlign.Left);
        options.LookSensitivityValue = Text(card, "LookValue", "100%", TopLeft(905, lookY, 100, 26), 17, Accent, TextAlign.Right, bold: true);
        options.LookSensitivitySlider = card.CreateChild("LookSensitivity").Add(new UiSlider
        {
            Rect = TopLeft(540, lookY + 30, 465, 26),
            Min = DesktopOptions.MinLook,
            Max = DesktopOptions.MaxLook,
            Color = Accent,
        });
        options.InvertLookToggle = Button(card, "InvertLookButton", "Invert look: Off", TopLeft(540, lookY + 66, 226, 40), options.ToggleInvertLook, ButtonBlue, null, 17);
        // Ends at 779 + 226 = 1005, level with the slider's right edge (540 + 465).
        Button(card, "ResetBindingsButton", "Reset to defaults", TopLeft(779, lookY + 66, 226, 40), controls.ResetToDefaults, CardLight, Icons.Back, 17);
        return sheet;
    }

    private static void Row(SceneObject card, ControlsMenu controls, InputAction action, float x, float y)
    {
        var name = action.ToString();
        Text(card, name + "Label", action.Name, TopLeft(x, y, 170, 30), 17, Rgba.White, TextAlign.Left);
        // The second argument is the key slot: 0 for the main key, 1 for the alternative.
        var key = Button(card, name + "Key", "", TopLeft(x + 175, y, 100, 30), () => controls.ListenForKey(action, 0), ButtonBlue, null, 16);
        var alternative = Button(card, name + "Alt", "", TopLeft(x + 280, y, 100, 30), () => controls.ListenForKey(action, 1), ButtonBlue, null, 16);
        var pad = Button(card, name + "Pad", "", TopLeft(x + 385, y, 80, 30), () => controls.ListenForPad(action), ButtonBlue, null, 15);
        foreach (var button in (UiButton[])[key, alternative, pad])
        {
            button.CornerRadius = 8;
        }
        controls.Rows[action] = (key, alternative, pad);
    }
}
