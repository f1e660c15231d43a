using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes.Pictures;

namespace Roadhaul.Scenes;

/// <summary>
/// The one look of the level scenes' HUD buttons and pause panels, shared by the story and the
/// training ground: the menu's colours, one set of text sizes and one button shape.
/// </summary>
public static class LevelStyle
{
    public static readonly Rgba Card = MenuUi.Card;
    public static readonly Rgba Plain = MenuUi.CardLight;
    public static readonly Rgba Secondary = MenuUi.ButtonBlue;
    public static readonly Rgba Go = MenuUi.Go;
    public static readonly Rgba Danger = MenuUi.Danger;
    public static readonly Rgba Accent = MenuUi.Accent;
    public static readonly Rgba Muted = MenuUi.Muted;
    public static readonly Rgba Dim = MenuUi.Dim;

    /// <summary>A music, sound or control-scheme button whose choice is on.</summary>
    public static readonly Rgba On = MenuUi.Go;

    public const float TitleSize = 44;
    public const float ButtonSize = 26;
    public const float ToggleSize = 22;
    public const float HudSize = 24;
    public const float ButtonRadius = 16;
    public const float CardRadius = 24;

    /// <summary>The side of a square HUD button, and the height of every HUD button.</summary>
    public const float HudButton = 64;

    public static readonly Picture PauseIcon = new Picture("pause", "Pause")
        .Rect(0.28f, 0.22f, 0.14f, 0.56f, Rgba.White)
        .Rect(0.58f, 0.22f, 0.14f, 0.56f, Rgba.White);

    public static readonly Picture CameraIcon = new Picture("camera", "Camera")
        .Rect(0.14f, 0.32f, 0.72f, 0.46f, Rgba.White)
        .Rect(0.36f, 0.22f, 0.28f, 0.12f, Rgba.White)
        .Circle(0.5f, 0.55f, 0.15f, Card.WithAlpha(255));

    /// <summary>A button of the in-level HUD: a dark card face, with an icon, a label or both.</summary>
    public static UiButton HudButtonAt(SceneObject parent, string name, string label, UiRect rect, Action? onClick, Picture? icon = null)
    {
        var button = MenuUi.Button(parent, name, label, rect, onClick, Card, icon, HudSize);
        button.CornerRadius = ButtonRadius;
        return button;
    }

    /// <summary>A button of a level panel (pause, fail, completion) in the shared shape.</summary>
    public static UiButton PanelButton(SceneObject parent, string name, string label, UiRect rect, Action? onClick, Rgba color,
        Picture? icon = null, float size = ButtonSize)
    {
        var button = MenuUi.Button(parent, name, label, rect, onClick, color, icon, size);
        button.CornerRadius = ButtonRadius;
        return button;
    }

    /// <summary>
    /// The pause panel both level scenes show: the title, Resume across the top, Restart and Home
    /// side by side, then the music and sound toggles and the two control schemes, each showing
    /// whether it is on, and a line of key hints when there is one. Starts hidden.
    /// </summary>
    public static PausePanelParts PausePanel(SceneObject canvas, PauseButtons names, PauseActions actions, string hint = "")
    {
        var overlay = canvas.CreateChild("Pause_panel");
        overlay.Add(new UiPanel { Rect = UiRect.Fill, Color = Dim, BlocksInput = true });
        overlay.SetActive(false);
        var card = overlay.CreateChild("Card");
        var height = hint.Length > 0 ? 490f : 430f;
        card.Add(new UiPanel { Rect = UiRect.Centered(0, 0, 560, height), Color = Card, CornerRadius = CardRadius });
        MenuUi.Text(card, "Title", "Paused", MenuUi.TopCenter(0, 22, 400, 56), TitleSize, Rgba.White, bold: true);
        var resume = PanelButton(card, names.Resume, "Resume", MenuUi.TopCenter(0, 96, 480, 70), actions.Resume, Go, Icons.Play, 28);
        PanelButton(card, names.Restart, "Restart", MenuUi.TopCenter(-122, 180, 236, 62), actions.Restart, Secondary);
        PanelButton(card, names.Home, "Home", MenuUi.TopCenter(122, 180, 236, 62), actions.Home, Secondary, Icons.Back);

        var toggles = overlay.Add(new SettingToggles());
        toggles.Add(Toggle(card, "MusicButton", -122, 270, actions.Music, Icons.Note), ToggleSetting.Music);
        toggles.Add(Toggle(card, "SoundButton", 122, 270, actions.Sound, Icons.Speaker), ToggleSetting.Sound);
        toggles.Add(Toggle(card, "SteeringButton", -122, 346, actions.Steering, Icons.Wheel), ToggleSetting.Wheel);
        toggles.Add(Toggle(card, "ArrowsButton", 122, 346, actions.Arrows, Icons.Arrows), ToggleSetting.Arrows);
        if (hint.Length > 0)
        {
            MenuUi.Text(card, "Hint", hint, MenuUi.TopCenter(0, 418, 500, 50), 18, Muted);
        }
        return new PausePanelParts(overlay, card, resume, toggles);
    }

    private static UiButton Toggle(SceneObject card, string name, float x, float y, Action onClick, Picture icon) =>
        PanelButton(card, name, "", MenuUi.TopCenter(x, y, 236, 60), onClick, Plain, icon, ToggleSize);
}

/// <summary>The object names of a scene's pause panel buttons.</summary>
public readonly record struct PauseButtons(string Resume, string Restart, string Home);

/// <summary>What the pause panel's buttons call.</summary>
public readonly record struct PauseActions(Action Resume, Action Restart, Action Home, Action Music, Action Sound, Action Steering, Action Arrows);

/// <summary>The built pause panel: the object switched on and off, its card, the Resume button and the toggles' keeper.</summary>
public readonly record struct PausePanelParts(SceneObject Overlay, SceneObject Card, UiButton Resume, SettingToggles Toggles);
