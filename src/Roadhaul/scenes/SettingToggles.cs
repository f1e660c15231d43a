using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Scenes;

/// <summary>What a level's toggle button switches.</summary>
public enum ToggleSetting
{
    Music,
    Sound,
    Wheel,
    Arrows,
}

/// <summary>
/// Keeps a level's music, sound and control-scheme buttons showing what is on: a labelled button
/// reads "Music: On" or "Music: Off" and every one is lit while its choice is on. It follows the
/// stored "music" and "sound" (0 is on) and the kit's control scheme each frame its object is
/// active, so a press from any button, key or panel shows at once.
/// </summary>
public sealed class SettingToggles : Behaviour
{
    private static readonly string[] OnLabels = ["Music: On", "Sound: On", "Wheel: On", "Arrows: On"];
    private static readonly string[] OffLabels = ["Music: Off", "Sound: Off", "Wheel: Off", "Arrows: Off"];

    private readonly List<(UiButton Button, ToggleSetting Setting, bool Labelled)> _buttons = [];

    public Rgba OnColor { get; set; } = LevelStyle.On;
    public Rgba OffColor { get; set; } = LevelStyle.Plain;

    /// <summary>Follows <paramref name="button"/>; an icon-only button (<paramref name="labelled"/> false) only changes colour.</summary>
    public UiButton Add(UiButton button, ToggleSetting setting, bool labelled = true)
    {
        _buttons.Add((button, setting, labelled));
        return button;
    }

    public static bool IsOn(Game game, ToggleSetting setting) => setting switch
    {
        ToggleSetting.Music => game.Settings.GetInt(Keys.Music) == 0,
        ToggleSetting.Sound => game.Settings.GetInt(Keys.Sound) == 0,
        ToggleSetting.Wheel => VehicleKit.Of(game).ControlScheme == MobileControlScheme.SteeringWheel,
        _ => VehicleKit.Of(game).ControlScheme == MobileControlScheme.TouchButtons,
    };

    public static string Label(ToggleSetting setting, bool on) => (on ? OnLabels : OffLabels)[(int)setting];

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        for (var i = 0; i < _buttons.Count; i++)
        {
            Show(_buttons[i]);
        }
    }

    private void Show((UiButton Button, ToggleSetting Setting, bool Labelled) entry)
    {
        var on = IsOn(Game, entry.Setting);
        entry.Button.Color = on ? OnColor : OffColor;
        if (entry.Labelled)
        {
            entry.Button.Label = Label(entry.Setting, on);
        }
    }
}
