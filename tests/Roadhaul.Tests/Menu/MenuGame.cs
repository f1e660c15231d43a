using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Trace;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Tests.Menu;

/// <summary>The whole game headless over in-memory settings, started on the main menu.</summary>
public sealed class MenuGame
{
    public MenuGame(SettingsStore? settings = null, int memoryMb = 8192, SettingsStore? options = null)
    {
        Log = new RecordingLog();
        // The store's own warnings (a value it cannot use) land in the game's log, as in the desktop host.
        Settings = settings ?? SettingsStore.InMemory(Log.Warning);
        OptionsStore = options ?? SettingsStore.InMemory(Log.Warning);
        Trace = new RecordingTrace(() => _game?.Clock);
        Device = new RecordingDevice(memoryMb, Log);
        Ads = new HouseAdService(new AdConfig(), Trace);
        _game = GameScenes.CreateGame(new GameServices { Settings = Settings, Options = OptionsStore, Device = Device, Ads = Ads, Log = Log, Trace = Trace });
        Host = new HeadlessHost(_game);
    }

    private readonly Game _game;

    public Game Game => _game;
    public HeadlessHost Host { get; }
    public SettingsStore Settings { get; }

    /// <summary>The desktop options (options.json in the desktop game).</summary>
    public SettingsStore OptionsStore { get; }
    public RecordingLog Log { get; }
    public RecordingTrace Trace { get; }
    public RecordingDevice Device { get; }
    public HouseAdService Ads { get; }

    public Mainmenu Menu => Game.FindAll<Mainmenu>().Single();
    public PROFILE Profile => Game.FindAll<PROFILE>().Single();
    public DesktopOptions Options => Game.FindAll<DesktopOptions>().Single();

    /// <summary>Opens the menu scene and runs the frame in which its behaviours first run.</summary>
    public MenuGame Start()
    {
        Game.Start(SceneNames.Mainmenu);
        Host.Frame();
        return this;
    }

    /// <summary>The next launch of the app: a new process over the same stored settings.</summary>
    public MenuGame Relaunch(int? memoryMb = null) => new(Settings, memoryMb ?? Device.SystemMemoryMb, OptionsStore);

    public SceneObject Obj(string name) => Game.FindObject(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in the menu");

    public bool Showing(string name) => Obj(name).IsActive;

    /// <summary>Presses a button as a person would, failing the test when it cannot be pressed.</summary>
    public MenuGame Press(string name)
    {
        var button = Obj(name).Get<UiButton>() ?? throw new Xunit.Sdk.XunitException($"'{name}' is not a button");
        Assert.True(button.Click(), $"button '{name}' could not be pressed");
        Host.Frame();
        return this;
    }

    public MenuGame Type(string text)
    {
        Obj("NameEntry").Get<UiTextEntry>()!.SetText(text);
        return this;
    }
}

/// <summary>Keeps every traced event with the game time it happened at.</summary>
public sealed class RecordingTrace : ITrace
{
    private readonly Func<Clock?> _clock;

    public RecordingTrace(Func<Clock?> clock) => _clock = clock;

    public List<(double Time, string Event, string What)> Events { get; } = [];

    public IEnumerable<string> AdOps => Events.Where(e => e.Event == "ad").Select(e => e.What);

    public void Scene(string name, int index) => Add("scene", name);
    public void Setting(string key, int value) => Add("setting", $"{key}={value}");
    public void Setting(string key, string value) => Add("setting", $"{key}={value}");
    public void Ad(string op, int? slot = null) => Add("ad", slot is null ? op : $"{op} {slot}");
    public void Log(string level, string text) => Add("log", text);
    public void Quit() => Add("quit", "");
    public void Autoplay(string plan, string result, string? detail) => Add("autoplay", $"{plan} {result} {detail}");

    public void Flush()
    {
    }

    private void Add(string kind, string what) => Events.Add((_clock()?.Time ?? 0, kind, what));
}
