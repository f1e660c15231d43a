using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Tests.Menu;

namespace Roadhaul.Tests.Support;

/// <summary>A game over scenes built by the test, with recording services and a fixed frame delta.</summary>
public sealed class TestGame
{
    public TestGame(params (string Name, Action<SceneBuilder> Build)[] scenes)
        : this(1f / 60f, scenes)
    {
    }

    public TestGame(float dt, params (string Name, Action<SceneBuilder> Build)[] scenes)
    {
        Log = new RecordingLog();
        Settings = SettingsStore.InMemory();
        Device = new RecordingDevice(8192, Log);
        Trace = new RecordingTrace(() => Game?.Clock);
        // Settings writes reach the trace as in the desktop host.
        Settings.Written += (key, value) =>
        {
            if (value.Kind == SettingKind.Int)
            {
                Trace.Setting(key, value.IntValue);
            }
            else
            {
                Trace.Setting(key, value.StringValue);
            }
        };
        Ads = new HouseAdService(new AdConfig());
        var list = new SceneList();
        foreach (var (name, build) in scenes)
        {
            list.Add(new SceneDefinition(name, build));
        }
        // The tag the game's own scenes give the truck, so the frame loop follows it as the game's does.
        Game = new Game(list, new GameServices { Settings = Settings, Device = Device, Ads = Ads, Log = Log, Trace = Trace, Input = Roadhaul.Controls.GameActions.NewInput() }) { PlayerTag = "Player", IsBackButton = Scenes.BackButtons.Is };
        Host = new HeadlessHost(Game, dt);
    }

    public Game Game { get; }
    public HeadlessHost Host { get; }
    public RecordingLog Log { get; }
    public SettingsStore Settings { get; }
    public RecordingTrace Trace { get; }

    /// <summary>The desktop options (options.json in the desktop game).</summary>
    public ISettingsStore Options => Game.Options;
    public RecordingDevice Device { get; }
    public HouseAdService Ads { get; }

    public TestGame Start(string? scene = null)
    {
        Game.Start(scene);
        return this;
    }

    /// <summary>A key pressed and let go within one frame through the frame loop, then one more frame.</summary>
    public void TapKey(Key key)
    {
        Host.BeforeFrame = () => Game.Input.TapKey(key);
        Host.Frame();
        Host.BeforeFrame = null;
        Host.Frame();
    }

    /// <summary>A key held for <paramref name="seconds"/> of game time, then let go.</summary>
    public void HoldKey(Key key, double seconds)
    {
        Host.BeforeFrame = () => Game.Input.PressKey(key);
        Host.RunSeconds(seconds);
        Host.BeforeFrame = () => Game.Input.ReleaseKey(key);
        Host.Frame();
        Host.BeforeFrame = null;
    }
}

/// <summary>A behaviour that writes every lifecycle call into a shared journal.</summary>
public class Journal : Behaviour
{
    public List<string> Entries { get; set; } = [];
    public string Label { get; set; } = "j";

    protected override void OnCreated() => Entries.Add($"{Label}:created");
    protected override void OnEnabled() => Entries.Add($"{Label}:enabled");
    protected override void OnDisabled() => Entries.Add($"{Label}:disabled");
    protected override void OnFirstRun() => Entries.Add($"{Label}:first");
    protected override void OnFrame() => Entries.Add($"{Label}:frame");
    protected override void OnAfterUpdates() => Entries.Add($"{Label}:after");
    protected override void OnRemoved() => Entries.Add($"{Label}:removed");
}
