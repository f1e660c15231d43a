namespace Roadhaul.Engine.Services;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Never let the screen sleep.</summary>
    const int NeverSleep = -1;

    int SystemMemoryMb { get; }

    /// <summary>Graphics quality level 0 (lowest) to 4 (highest).</summary>
    int QualityLevel { get; }

    void SetQualityLevel(int level, bool applyExpensiveChanges);

    int TargetFrameRate { get; set; }

    int SleepTimeout { get; set; }

    void Vibrate();

    /// <summary>
    /// Opens an http or https address in the desktop's browser; anything else is refused. False when
    /// it is refused or cannot be handed on; either way, and when the opener fails later, <see cref="LinkFailed"/> says why.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>One line for the player on why a link did not open; raised on the game's thread.</summary>
    event Action<string>? LinkFailed;

    void Quit();

    bool IsQuitRequested { get; }
}
