using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;

namespace Roadhaul.State;

/// <summary>
/// The player's music and sound switches, as the toggle buttons store them under "music" and
/// "sound": 0 (or never stored) is on, 1 is off. Every scene starts its music and its interface
/// sound only while the switch is on.
/// </summary>
public static class PlayerAudio
{
    public static bool MusicOn(ISettingsStore settings) => settings.GetInt(Keys.Music, 0) == 0;

    public static bool SoundOn(ISettingsStore settings) => settings.GetInt(Keys.Sound, 0) == 0;

    /// <summary>
    /// The clip a press of <paramref name="button"/> sounds, or null for none: the button's own
    /// (an empty one is silent), else the click; nothing at all while the sound is off.
    /// </summary>
    public static string? ClickSound(ISettingsStore settings, UiButton button) =>
        button.ClickSound is { Length: 0 } || !SoundOn(settings) ? null : button.ClickSound ?? Sounds.Click.Name;

    /// <summary>Plays the music from the start if the music is on; otherwise makes sure it is silent.</summary>
    public static void PlayMusic(ISettingsStore settings, AudioSource music) => PlayIf(MusicOn(settings), music);

    /// <summary>Plays the interface sound from the start if the sound is on; otherwise makes sure it is silent.</summary>
    public static void PlaySound(ISettingsStore settings, AudioSource sound) => PlayIf(SoundOn(settings), sound);

    private static void PlayIf(bool on, AudioSource source)
    {
        if (on)
        {
            source.Play();
        }
        else
        {
            source.Pause();
        }
    }
}
