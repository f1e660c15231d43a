namespace Roadhaul.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public float Dt { get; init; } = 1f / 60f;
    public int? MemoryMb { get; init; }
    public string? TracePath { get; init; }
    public string? ReportPath { get; init; }
    public double? MaxGameSeconds { get; init; }
    public string? Scene { get; init; }

    /// <summary>The story level (1–5) or course (1–10) for <see cref="Scene"/> GamePlay or Mode2.</summary>
    public int? Level { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Verbose { get; init; }
    public string? Autoplay { get; init; }

    /// <summary>An input script to play (see <see cref="Roadhaul.Engine.Input.InputScript"/>).</summary>
    public string? InputPath { get; init; }
    /// <summary>Where <c>--record</c> saves the run's replay file at exit.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A replay file to play (<c>--replay</c>).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The replay file read from <see cref="ReplayPath"/>, once checked.</summary>
    public Roadhaul.Engine.Replay.ReplayFile? Replay { get; init; }

    /// <summary>Where the level files are read from (<c>--levels</c>), instead of levels/ beside the game.</summary>
    public string? LevelsDir { get; init; }

    public string? ScreenshotPath { get; init; }
    public IReadOnlyList<double> ScreenshotAt { get; init; } = [];

    /// <summary>Where <c>--dump-draw-list</c> writes one frame's 3D draw list, and the game time of that frame.</summary>
    public string? DrawListPath { get; init; }
    public double DrawListAt { get; init; }

    /// <summary>Where saved data lives: the flag, else $XDG_DATA_HOME/roadhaul, else ~/.local/share/roadhaul.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir))
        {
            return Path.GetFullPath(DataDir);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "roadhaul");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "roadhaul");
    }
}
