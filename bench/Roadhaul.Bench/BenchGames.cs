using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Scenes;

namespace Roadhaul.Bench;

/// <summary>Games for the benchmarks, on in-memory settings and recording services.</summary>
internal static class BenchGames
{
    public static GameServices Services(SettingsStore? settings = null) => new()
    {
        Settings = settings ?? SettingsStore.InMemory(),
        Device = new RecordingDevice(),
        Ads = new HouseAdService(new AdConfig()),
    };

    /// <summary>The full build, its global state as at process start.</summary>
    public static Game Full(SettingsStore? settings = null) => GameScenes.CreateGame(Services(settings));

    public static Game Of(SceneList scenes) => new(scenes, Services());
}
