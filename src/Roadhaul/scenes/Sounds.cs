using Roadhaul.Engine.Audio;

namespace Roadhaul.Scenes;

/// <summary>
/// The game's sounds, made by the desktop at start-up from these names and lengths. Scenes put them
/// on audio sources (<c>new AudioSource { Clip = Sounds.Music, Loop = true }</c>).
/// </summary>
public static class Sounds
{
    /// <summary>A short UI click, the sound of every button a person presses unless it has its own.</summary>
    public static readonly AudioClip Click = new("click", 0.09f);

    /// <summary>A bright two-note chime for coins and rewards.</summary>
    public static readonly AudioClip Coin = new("coin", 0.7f);

    /// <summary>A short brass-like win fanfare.</summary>
    public static readonly AudioClip Fanfare = new("fanfare", 2.4f);

    /// <summary>The background music: eight bars that loop seamlessly.</summary>
    public static readonly AudioClip Music = new("music", 19.2f);

    /// <summary>A diesel engine hum that loops seamlessly; set the source's pitch from the revs (1 = idle).</summary>
    public static readonly AudioClip Engine = new("engine", 1f);

    /// <summary>A truck's two-tone air horn.</summary>
    public static readonly AudioClip Horn = new("horn", 0.9f);

    /// <summary>A soft whoosh for panels sliding in.</summary>
    public static readonly AudioClip Whoosh = new("whoosh", 0.35f);

    /// <summary>A low buzz for a failed or refused action.</summary>
    public static readonly AudioClip Fail = new("fail", 0.6f);

    public static IReadOnlyList<AudioClip> All { get; } = [Click, Coin, Fanfare, Music, Engine, Horn, Whoosh, Fail];
}
