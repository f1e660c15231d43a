namespace Roadhaul.Engine.Services;

/// <summary>A device for tests and the headless host: records what the game asks and opens nothing.</summary>
public class RecordingDevice : IDevice
{
    private readonly ILog _log;

    public RecordingDevice(int systemMemoryMb = 8192, ILog? log = null)
    {
        SystemMemoryMb = systemMemoryMb;
        _log = log ?? NullLog.Instance;
    }

    public int SystemMemoryMb { get; set; }
    public int QualityLevel { get; private set; } = 4;
    public bool LastQualityChangeWasExpensive { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public int SleepTimeout { get; set; }
    public int VibrationCount { get; private set; }
    public List<string> OpenedUrls { get; } = [];
    public bool IsQuitRequested { get; private set; }

    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        QualityLevel = Math.Clamp(level, 0, 4);
        LastQualityChangeWasExpensive = applyExpensiveChanges;
    }

    public virtual void Vibrate() => VibrationCount++;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(url);
        return Launch(url);
    }

    public void Quit() => IsQuitRequested = true;

    /// <summary>Hands an allowed address to the desktop; the recording device opens nothing.</summary>
    protected virtual bool Launch(string url) => true;
}
