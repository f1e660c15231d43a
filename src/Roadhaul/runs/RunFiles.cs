using Roadhaul.Engine.Core;
using Roadhaul.Engine.Replay;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Runs;

/// <summary>
/// The replay files of the best runs: kept at a new best in the data folder's <c>replays</c>
/// folder, one a level or course, and played back by "Watch best run" from a fresh load of the level.
/// A level's run reads nothing stored that changes its play, so its file carries no settings; it
/// carries the machine's memory figure (which sets a level's crowds and view) and the on-screen
/// control scheme, and is refused on a machine set to another memory figure.
/// </summary>
public static class RunFiles
{
    /// <summary>The game's version as replay files name it; a run plays the same only in the version that recorded it.</summary>
    public static string GameVersion { get; } = typeof(RunFiles).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public const string SchemeTag = "scheme";

    private static int _tempCount;

    /// <summary>The replay file of <paramref name="key"/>'s best run, if one is kept.</summary>
    public static string? BestPath(string key) => RunBook.Records.ReplayPath(key) is { } path && File.Exists(path) ? path : null;

    /// <summary>The level run the deck holds, from the level's load to now, as a replay file.</summary>
    public static ReplayFile LevelRun(Game game, ReplayDeck deck, double? seconds) => new()
    {
        GameVersion = GameVersion,
        Scene = game.ActiveScene?.Name ?? "",
        Level = game.ActiveScene?.Name == SceneNames.Mode2 ? Mainmenu.levels_Mode2 : Mainmenu.levels,
        Delta = game.Clock.UnscaledDeltaTime > 0 ? game.Clock.UnscaledDeltaTime : 1f / 60f,
        MemoryMb = game.Device.SystemMemoryMb,
        Seconds = seconds,
        Tags = new Dictionary<string, string> { [SchemeTag] = VehicleKit.ControlScheme.ToString() },
        Input = deck.Scene,
        Poses = deck.Poses,
    };

    /// <summary>Keeps the run just won as the best of <paramref name="key"/>; a failed write is one warning.</summary>
    public static void SaveBest(Game game, string key, double seconds)
    {
        if (RunBook.Deck is not { } deck || RunBook.Records.ReplayPath(key) is not { } path)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WholeFile.Write(path, LevelRun(game, deck, seconds).ToBytes(), ref _tempCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"Could not keep the best run in '{path}': {e.Message}");
        }
    }

    /// <summary>Loads the best run of <paramref name="key"/> and plays it from a fresh load of its level; false with a warning when it cannot.</summary>
    public static bool WatchBest(Game game, string key)
    {
        if (RunBook.Deck is not { } deck || BestPath(key) is not { } path)
        {
            return false;
        }
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path, GameVersion);
        }
        catch (ReplayFileException e)
        {
            game.Log.Warning(e.Message);
            return false;
        }
        if (file.MemoryMb != game.Device.SystemMemoryMb || file.Scene is not (SceneNames.GamePlay or SceneNames.Mode2))
        {
            game.Log.Warning($"cannot play the replay '{path}': it was recorded on a machine set to {file.MemoryMb} MB, and this one is set to {game.Device.SystemMemoryMb} MB");
            return false;
        }
        StartLevel(file);
        deck.PlayAfterNextLoad(file);
        game.LoadScene(file.Scene);
        return true;
    }

    /// <summary>Sets up what a level's run starts from: the chosen level and the control scheme it was driven with.</summary>
    public static void StartLevel(ReplayFile file)
    {
        if (file.Scene == SceneNames.Mode2)
        {
            Mainmenu.levels_Mode2 = Math.Clamp(file.Level, 1, 10);
        }
        else if (file.Scene == SceneNames.GamePlay)
        {
            Mainmenu.levels = Math.Clamp(file.Level, 1, 5);
        }
        if (file.Tags.TryGetValue(SchemeTag, out var scheme) && Enum.TryParse<MobileControlScheme>(scheme, out var chosen))
        {
            VehicleKit.ControlScheme = chosen;
        }
    }

    /// <summary>The best run's pose track for a ghost, or null when there is none that plays here.</summary>
    public static PoseTrack? BestGhost(string key, Action<string> warn)
    {
        if (BestPath(key) is not { } path)
        {
            return null;
        }
        try
        {
            return ReplayFile.Load(path, GameVersion).Poses;
        }
        catch (ReplayFileException e)
        {
            warn(e.Message);
            return null;
        }
    }
}
