using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>
/// The settings a desktop player expects beyond the game's own: master volume, fullscreen and a
/// graphics quality chosen by hand. Stored under the "opt." keys; a chosen quality replaces the
/// level that the menu picked by memory, right after the menu's start-up. It also keeps the
/// settings panel's toggle labels in step with the stored choices.
/// </summary>
public sealed class DesktopOptions : Behaviour
{
    public const int Auto = -1;
    public const int DefaultVolume = 100;

    private static readonly string[] QualityNames = ["Very low", "Low", "Medium", "High", "Ultra"];
    private static readonly string[] Percentages = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    private int _shownFullscreen = -1;

    public UiSlider? MasterVolume { get; set; }
    public UiText? MasterVolumeValue { get; set; }
    public UiButton? Fullscreen { get; set; }

    /// <summary>Auto first, then one button for each level 0 to 4.</summary>
    public List<UiButton> QualityButtons { get; } = [];

    public UiText? QualityCaption { get; set; }
    public UiButton? SoundToggle { get; set; }
    public UiButton? MusicToggle { get; set; }
    public UiButton? SteeringChoice { get; set; }
    public UiButton? ArrowsChoice { get; set; }

    public Rgba ChosenColor { get; set; } = Rgba.Hex(0xffc531);
    public Rgba PlainColor { get; set; } = Rgba.Hex(0x2b4170);

    /// <summary>The stored master volume, 0 to 100 (100 when never set).</summary>
    public int Volume => Math.Clamp(Game.Settings.HasKey(Keys.OptMasterVolume) ? Game.Settings.GetInt(Keys.OptMasterVolume) : DefaultVolume, 0, 100);

    /// <summary>The stored quality choice: <see cref="Auto"/> or 0 to 4; anything else counts as Auto.</summary>
    public int QualityChoice
    {
        get
        {
            var q = Game.Settings.HasKey(Keys.OptQuality) ? Game.Settings.GetInt(Keys.OptQuality, Auto) : Auto;
            return q is >= 0 and <= 4 ? q : Auto;
        }
    }

    public bool IsFullscreen => Game.Settings.GetInt(Keys.OptFullscreen) == 1;

    protected override void OnFirstRun()
    {
        Game.Audio.MasterVolume = Volume / 100f;
        if (QualityChoice != Auto)
        {
            Game.Device.SetQualityLevel(QualityChoice, true);
        }
        if (MasterVolume is not null)
        {
            MasterVolume.Min = 0;
            MasterVolume.Max = 100;
            MasterVolume.SetWithoutNotify(Volume);
            MasterVolume.ValueChanged += SetVolume;
        }
        Refresh();
    }

    protected override void OnFrame()
    {
        // F11 in the window flips the stored choice too; keep the label honest.
        var fullscreen = Game.Settings.GetInt(Keys.OptFullscreen);
        if (fullscreen != _shownFullscreen)
        {
            Refresh();
        }
    }

    public void SetVolume(float value)
    {
        var percent = (int)MathF.Round(Math.Clamp(value, 0, 100));
        Game.Audio.MasterVolume = percent / 100f;
        if (Game.Settings.GetInt(Keys.OptMasterVolume, -1) != percent)
        {
            Game.Settings.SetInt(Keys.OptMasterVolume, percent);
        }
        if (MasterVolumeValue is not null)
        {
            MasterVolumeValue.Text = Percentages[percent];
        }
    }

    public void ToggleFullscreen()
    {
        Game.Settings.SetInt(Keys.OptFullscreen, IsFullscreen ? 0 : 1);
        Refresh();
    }

    /// <summary>Auto (-1) goes back to the level the memory affords; 0 to 4 sets that level.</summary>
    public void ChooseQuality(int choice)
    {
        if (choice is < Auto or > 4)
        {
            Game.Log.Warning($"Quality {choice} is not a choice (Auto or 0 to 4); kept {QualityChoice}.");
            return;
        }
        Game.Settings.SetInt(Keys.OptQuality, choice);
        Game.Device.SetQualityLevel(choice == Auto ? QualityBands.ForMemory(Game.Device.SystemMemoryMb) : choice, true);
        Refresh();
    }

    /// <summary>Brings every label and highlight in line with the stored choices.</summary>
    public void Refresh()
    {
        var settings = Game.Settings;
        if (SoundToggle is not null)
        {
            SoundToggle.Label = settings.GetInt(Keys.Sound) == 0 ? "Sound: On" : "Sound: Off";
        }
        if (MusicToggle is not null)
        {
            MusicToggle.Label = settings.GetInt(Keys.Music) == 0 ? "Music: On" : "Music: Off";
        }
        Highlight(SteeringChoice, VehicleKit.ControlScheme == MobileControlScheme.SteeringWheel);
        Highlight(ArrowsChoice, VehicleKit.ControlScheme == MobileControlScheme.TouchButtons);
        _shownFullscreen = settings.GetInt(Keys.OptFullscreen);
        if (Fullscreen is not null)
        {
            Fullscreen.Label = _shownFullscreen == 1 ? "Fullscreen: On" : "Fullscreen: Off";
        }
        if (MasterVolumeValue is not null)
        {
            MasterVolumeValue.Text = Percentages[Volume];
        }
        var choice = QualityChoice;
        for (var i = 0; i < QualityButtons.Count; i++)
        {
            Highlight(QualityButtons[i], i - 1 == choice);
        }
        if (QualityCaption is not null)
        {
            var level = Game.Device.QualityLevel;
            var name = level is >= 0 and <= 4 ? QualityNames[level] : level.ToString(CultureInfo.InvariantCulture);
            QualityCaption.Text = choice == Auto
                ? $"Auto: {name} for {Game.Device.SystemMemoryMb / 1024.0:0.#} GB of memory"
                : $"Chosen by hand: {name}";
        }
    }

    /// <summary>Whether the driving minimap shows: on unless the player has switched it off.</summary>
    public static bool MinimapShown(ISettingsStore settings) => settings.GetInt(Keys.OptMinimap, 1) != 0;

    public static void SetMinimapShown(ISettingsStore settings, bool shown) => settings.SetInt(Keys.OptMinimap, shown ? 1 : 0);

    public static string QualityName(int level) => level is >= 0 and <= 4 ? QualityNames[level] : "Auto";

    private void Highlight(UiButton? button, bool chosen)
    {
        if (button is not null)
        {
            button.Color = chosen ? ChosenColor : PlainColor;
        }
    }
}
