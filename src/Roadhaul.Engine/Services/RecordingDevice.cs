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

    public event Action<string>? LinkFailed;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            _log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            LinkFailed?.Invoke(RefusedMessage);
            return false;
        }
        OpenedUrls.Add(url);
        if (Launch(url) is { } problem)
        {
            ReportLinkProblem(url, problem);
            return false;
        }
        return true;
    }

    public const string RefusedMessage = "This link cannot be opened: it is not a web address.";

    public static string FailedMessage(string problem) => $"Could not open the link: {problem}.";

    public void Quit() => IsQuitRequested = true;

    /// <summary>Hands an allowed address to the desktop: null when handed on, else why not. The recording device opens nothing.</summary>
    protected virtual string? Launch(string url) => null;

    /// <summary>Logs why the address did not open and tells the player; call on the game's thread.</summary>
    protected void ReportLinkProblem(string url, string problem)
    {
        _log.Warning($"Could not open '{url}': {problem}.");
        LinkFailed?.Invoke(FailedMessage(problem));
    }
}
