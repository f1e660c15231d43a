namespace Roadhaul.Engine.Services;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Never let the screen sleep.</summary>
    public const int NeverSleep = -1;

    int SystemMemoryMb { get; }

    /// <summary>Graphics quality level 0 (lowest) to 4 (highest).</summary>
    int QualityLevel { get; }

    void SetQualityLevel(int level, bool applyExpensiveChanges);

    int TargetFrameRate { get; set; }

    int SleepTimeout { get; set; }

    void Vibrate();

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    bool OpenUrl(string url);

    void Quit();

    bool IsQuitRequested { get; }
}
