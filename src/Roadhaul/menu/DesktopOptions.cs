using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Runs;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>
/// The settings a desktop player expects beyond the game's own: master volume, fullscreen, a
/// graphics quality chosen by hand, look sensitivity and invert, and the UI scale. Stored under the
/// "opt." keys in the options file; a chosen quality replaces the level that the menu picked by
/// memory, right after the menu's start-up. It also keeps the settings panel's toggle labels in step
/// with the stored choices, the ghost's too (kept with the best times, as G in a level keeps it).
/// </summary>
public sealed class DesktopOptions : Behaviour
{
    public const int Auto = -1;
    public const int DefaultVolume = 100;
    public const int MinLook = 25;
    public const int MaxLook = 300;
    public const int MinUiScale = 80;
    public const int MaxUiScale = 150;

    private static readonly string[] QualityNames = ["Very low", "Low", "Medium", "High", "Ultra"];
    private static readonly string[] Percentages = Enumerable.Range(0, MaxLook + 1).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    private int _shownFullscreen = -1;
    private int _shownGhost = -1;
    private int _pendingUiScale = -1;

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
    public UiSlider? LookSensitivitySlider { get; set; }
    public UiText? LookSensitivityValue { get; set; }
    public UiButton? InvertLookToggle { get; set; }
    public UiButton? GhostToggle { get; set; }
    public UiSlider? UiScaleSlider { get; set; }
    public UiText? UiScaleValue { get; set; }

    public Rgba ChosenColor { get; set; } = Rgba.Hex(0xffc531);
    public Rgba PlainColor { get; set; } = Rgba.Hex(0x2b4170);

    /// <summary>The stored master volume, 0 to 100 (100 when never set).</summary>
    public int Volume => Math.Clamp(Game.Options.HasKey(Keys.OptMasterVolume) ? Game.Options.GetInt(Keys.OptMasterVolume) : DefaultVolume, 0, 100);

    /// <summary>The stored quality choice: <see cref="Auto"/> or 0 to 4; anything else counts as Auto.</summary>
    public int QualityChoice
    {
        get
        {
            var q = Game.Options.HasKey(Keys.OptQuality) ? Game.Options.GetInt(Keys.OptQuality, Auto) : Auto;
            return q is >= 0 and <= 4 ? q : Auto;
        }
    }

    public bool IsFullscreen => Game.Options.GetInt(Keys.OptFullscreen) == 1;

    /// <summary>The stored look sensitivity in percent, 25 to 300 (100 when never set).</summary>
    public int LookSensitivity => LookSensitivityIn(Game.Options);

    public bool InvertLook => Game.Options.GetInt(Keys.OptInvertLook) == 1;

    /// <summary>The stored UI scale in percent, 80 to 150 (100 when never set).</summary>
    public int UiScale => UiScaleIn(Game.Options);

    public static int LookSensitivityIn(ISettingsStore options) => Math.Clamp(options.GetInt(Keys.OptLookSensitivity, 100), MinLook, MaxLook);

    public static int UiScaleIn(ISettingsStore options) => Math.Clamp(options.GetInt(Keys.OptUiScale, 100), MinUiScale, MaxUiScale);

    /// <summary>Puts the stored look and UI scale into the game's input and UI: at start, before the first scene.</summary>
    public static void ApplyStored(Game game)
    {
        game.Input.LookSensitivity = LookSensitivityIn(game.Options) / 100f;
        game.Input.InvertLook = game.Options.GetInt(Keys.OptInvertLook) == 1;
        if (game.Ui is { } ui)
        {
            ui.Scale = UiScaleIn(game.Options) / 100f;
        }
    }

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
        if (LookSensitivitySlider is { } look)
        {
            look.Min = MinLook;
            look.Max = MaxLook;
            look.SetWithoutNotify(LookSensitivity);
            look.ValueChanged += SetLookSensitivity;
        }
        if (UiScaleSlider is { } scale)
        {
            scale.Min = MinUiScale;
            scale.Max = MaxUiScale;
            scale.SetWithoutNotify(UiScale);
            scale.ValueChanged += SetUiScale;
        }
        Refresh();
    }

    protected override void OnFrame()
    {
        // F11 in the window flips the stored choice too, as G flips the ghost's; keep the labels honest.
        var fullscreen = Game.Options.GetInt(Keys.OptFullscreen);
        if (fullscreen != _shownFullscreen || (RunBook.Of(Game).Records.Ghost ? 1 : 0) != _shownGhost)
        {
            Refresh();
        }
        // A new scale moves the slider under the pointer, so it takes effect once the drag ends.
        if (_pendingUiScale > 0 && (UiScaleSlider is null || Game.Ui?.Dragging != UiScaleSlider))
        {
            if (Game.Ui is { } ui)
            {
                ui.Scale = _pendingUiScale / 100f;
            }
            _pendingUiScale = -1;
        }
    }

    /// <summary>Look sensitivity in percent, in steps of 5.</summary>
    public void SetLookSensitivity(float value)
    {
        var percent = Math.Clamp((int)MathF.Round(value / 5) * 5, MinLook, MaxLook);
        Game.Input.LookSensitivity = percent / 100f;
        if (Game.Options.GetInt(Keys.OptLookSensitivity, -1) != percent)
        {
            Game.Options.SetInt(Keys.OptLookSensitivity, percent);
        }
        if (LookSensitivityValue is not null)
        {
            LookSensitivityValue.Text = Percentages[percent];
        }
    }

    public void ToggleInvertLook()
    {
        var invert = !InvertLook;
        Game.Options.SetInt(Keys.OptInvertLook, invert ? 1 : 0);
        Game.Input.InvertLook = invert;
        Refresh();
    }

    /// <summary>UI scale in percent, in steps of 10; the layout follows once the slider is let go.</summary>
    public void SetUiScale(float value)
    {
        var percent = Math.Clamp((int)MathF.Round(value / 10) * 10, MinUiScale, MaxUiScale);
        if (Game.Options.GetInt(Keys.OptUiScale, -1) != percent)
        {
            Game.Options.SetInt(Keys.OptUiScale, percent);
        }
        _pendingUiScale = percent;
        if (UiScaleValue is not null)
        {
            UiScaleValue.Text = Percentages[percent];
        }
    }

    public void SetVolume(float value)
    {
        var percent = (int)MathF.Round(Math.Clamp(value, 0, 100));
        Game.Audio.MasterVolume = percent / 100f;
        if (Game.Options.GetInt(Keys.OptMasterVolume, -1) != percent)
        {
            Game.Options.SetInt(Keys.OptMasterVolume, percent);
        }
        if (MasterVolumeValue is not null)
        {
            MasterVolumeValue.Text = Percentages[percent];
        }
    }

    /// <summary>Shows or hides the best run's ghost in the levels, as G does while driving.</summary>
    public void ToggleGhost()
    {
        RunBook.Of(Game).Records.Ghost = !RunBook.Of(Game).Records.Ghost;
        Refresh();
    }

    public void ToggleFullscreen()
    {
        Game.Options.SetInt(Keys.OptFullscreen, IsFullscreen ? 0 : 1);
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
        Game.Options.SetInt(Keys.OptQuality, choice);
        Game.Device.SetQualityLevel(choice == Auto ? QualityBands.ForMemory(Game.Device.SystemMemoryMb) : choice, true);
        Refresh();
    }

    /// <summary>Brings every label and highlight in line with the stored choices.</summary>
    public void Refresh()
    {
        var settings = Game.Settings;
        var options = Game.Options;
        if (SoundToggle is not null)
        {
            SoundToggle.Label = settings.GetInt(Keys.Sound) == 0 ? "Sound: On" : "Sound: Off";
        }
        if (MusicToggle is not null)
        {
            MusicToggle.Label = settings.GetInt(Keys.Music) == 0 ? "Music: On" : "Music: Off";
        }
        Highlight(SteeringChoice, VehicleKit.Of(Game).ControlScheme == MobileControlScheme.SteeringWheel);
        Highlight(ArrowsChoice, VehicleKit.Of(Game).ControlScheme == MobileControlScheme.TouchButtons);
        _shownFullscreen = options.GetInt(Keys.OptFullscreen);
        if (Fullscreen is not null)
        {
            Fullscreen.Label = _shownFullscreen == 1 ? "Fullscreen: On" : "Fullscreen: Off";
        }
        if (MasterVolumeValue is not null)
        {
            MasterVolumeValue.Text = Percentages[Volume];
        }
        _shownGhost = RunBook.Of(Game).Records.Ghost ? 1 : 0;
        if (GhostToggle is not null)
        {
            GhostToggle.Label = _shownGhost == 1 ? "Ghost: On" : "Ghost: Off";
        }
        if (InvertLookToggle is not null)
        {
            InvertLookToggle.Label = InvertLook ? "Invert look: On" : "Invert look: Off";
        }
        if (LookSensitivityValue is not null)
        {
            LookSensitivityValue.Text = Percentages[LookSensitivity];
        }
        if (UiScaleValue is not null)
        {
            UiScaleValue.Text = Percentages[UiScale];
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
    public static bool MinimapShown(ISettingsStore options) => options.GetInt(Keys.OptMinimap, 1) != 0;

    public static void SetMinimapShown(ISettingsStore options, bool shown) => options.SetInt(Keys.OptMinimap, shown ? 1 : 0);

    /// <summary>Whether the player chose fullscreen (F11 or the settings panel).</summary>
    public static bool FullscreenChosen(ISettingsStore options) => options.GetInt(Keys.OptFullscreen, 0) == 1;

    public static void SetFullscreenChosen(ISettingsStore options, bool on) => options.SetInt(Keys.OptFullscreen, on ? 1 : 0);

    public static string QualityName(int level) => level is >= 0 and <= 4 ? QualityNames[level] : "Auto";

    private void Highlight(UiButton? button, bool chosen)
    {
        if (button is not null)
        {
            button.Color = chosen ? ChosenColor : PlainColor;
        }
    }
}
