using System.Text;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Vehicles;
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

    /// <summary>The key bindings a run was driven with: the input is recorded as keys, so it plays the same only on them.</summary>
    public const string BindingsTag = "bindings";

    /// <summary>The desktop options (UI scale, look sensitivity...) a run was driven with: clicks land where that layout put the buttons.</summary>
    public const string OptionsTag = "options";

    /// <summary>What a run starts from beyond its level, as a replay file's tags.</summary>
    public static Dictionary<string, string> StartTags(Game game, string scheme) => new()
    {
        [SchemeTag] = scheme,
        [BindingsTag] = BindingsFile.ToJson(game.Input.Bindings),
        [OptionsTag] = game.Options is SettingsStore options ? Encoding.UTF8.GetString(options.ToJson()) : "{}",
    };

    /// <summary>The options that change what a run's input does: where its clicks land, how far its look turns, what a level holds.</summary>
    private static readonly string[] PlayOptions = [Keys.OptUiScale, Keys.OptLookSensitivity, Keys.OptInvertLook, Keys.OptQuality];

    /// <summary>Why a best run cannot be watched with this game's bindings and options, or null when it can.</summary>
    public static string? Mismatch(Game game, ReplayFile file)
    {
        if (file.Tags.TryGetValue(BindingsTag, out var bindings) && bindings != BindingsFile.ToJson(game.Input.Bindings))
        {
            return "the best run was driven with other key bindings; set them back, or drive a new best to watch";
        }
        if (file.Tags.TryGetValue(OptionsTag, out var options))
        {
            var then = SettingsStore.InMemory(Encoding.UTF8.GetBytes(options));
            foreach (var key in PlayOptions)
            {
                if (then.HasKey(key) != game.Options.HasKey(key) || then.GetInt(key) != game.Options.GetInt(key))
                {
                    return "the best run was driven with another UI scale, look setting or quality; set it back, or drive a new best to watch";
                }
            }
        }
        return null;
    }

    /// <summary>The replay file of <paramref name="key"/>'s best run, if one is kept.</summary>
    public static string? BestPath(Game game, string key) => RunBook.Of(game).Records.ReplayPath(key) is { } path && File.Exists(path) ? path : null;

    /// <summary>The level run the deck holds, from the level's load to now, as a replay file.</summary>
    public static ReplayFile LevelRun(Game game, ReplayDeck deck, double? seconds) => new()
    {
        GameVersion = GameVersion,
        Scene = game.ActiveScene?.Name ?? "",
        Level = game.ActiveScene?.Name == SceneNames.Mode2 ? GlobalState.Of(game).levels_Mode2 : GlobalState.Of(game).levels,
        Delta = game.Clock.UnscaledDeltaTime > 0 ? game.Clock.UnscaledDeltaTime : 1f / 60f,
        MemoryMb = game.Device.SystemMemoryMb,
        Seconds = seconds,
        Tags = StartTags(game, VehicleKit.Of(game).ControlScheme.ToString()),
        Input = deck.Scene,
        Poses = deck.Poses,
    };

    /// <summary>Keeps the run just won as the best of <paramref name="key"/>; a failed write is one warning.</summary>
    public static void SaveBest(Game game, string key, double seconds)
    {
        var book = RunBook.Of(game);
        if (book.Deck is not { } deck || book.Records.ReplayPath(key) is not { } path)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WholeFile.Write(path, LevelRun(game, deck, seconds).ToBytes(), ref book.TempCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"Could not keep the best run in '{path}': {e.Message}");
        }
    }

    /// <summary>Loads the best run of <paramref name="key"/> and plays it from a fresh load of its level; false with a warning when it cannot.</summary>
    public static bool WatchBest(Game game, string key)
    {
        if (RunBook.Of(game).Deck is not { } deck || BestPath(game, key) is not { } path)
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
        if (Mismatch(game, file) is { } why)
        {
            game.Log.Warning($"cannot play the replay '{path}': {why}");
            game.Toast.Show(char.ToUpperInvariant(why[0]) + why[1..] + ".");
            return false;
        }
        StartLevel(game, file);
        deck.PlayAfterNextLoad(file);
        game.LoadScene(file.Scene);
        return true;
    }

    /// <summary>Sets up what a level's run starts from: the chosen level and the control scheme it was driven with.</summary>
    public static void StartLevel(Game game, ReplayFile file)
    {
        if (file.Scene == SceneNames.Mode2)
        {
            GlobalState.Of(game).levels_Mode2 = Math.Clamp(file.Level, 1, 10);
        }
        else if (file.Scene == SceneNames.GamePlay)
        {
            GlobalState.Of(game).levels = Math.Clamp(file.Level, 1, 5);
        }
        if (file.Tags.TryGetValue(SchemeTag, out var scheme) && Enum.TryParse<MobileControlScheme>(scheme, out var chosen))
        {
            VehicleKit.Of(game).ControlScheme = chosen;
        }
    }

    /// <summary>The best run's pose track for a ghost, or null when there is none that plays here.</summary>
    public static PoseTrack? BestGhost(Game game, string key, Action<string> warn)
    {
        if (BestPath(game, key) is not { } path)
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
