using Roadhaul.Ads;
using Roadhaul.Autoplay;
using Roadhaul.Controls;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Trace;
using Roadhaul.Menu;
using Roadhaul.Runs;
using Roadhaul.Scenes;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// One run of the game with its services put together from the launch options: the data
/// directory, settings, configuration, trace, log, device and house ads.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly JsonLinesTrace? _fileTrace;
    private readonly TextWriter _console;
    private readonly byte[]? _startSettings;
    private readonly Dictionary<string, string>? _startTags;
    private readonly Game? _game;
    private bool _outputFailed;
    private bool _traceTried;

    /// <summary>
    /// Puts the run together. Throws <see cref="OutputException"/> when the <c>--trace</c> file
    /// cannot be opened, and an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the data directory cannot be used.
    /// </summary>
    public GameSession(LaunchOptions options, TextWriter console)
    {
        Options = options;
        _console = console;
        Report = new FrameReport(keepsSamples: options.ReportPath is not null);
        // The settings store makes the folder; when it cannot, the game still starts and keeps settings in memory.
        DataDir = options.ResolveDataDir();
        _fileTrace = options.TracePath is { } tracePath ? OpenTrace(tracePath) : null;
        Trace = (ITrace?)_fileTrace ?? NullTrace.Instance;
        Log = new HostLog(Trace, console, options.Verbose);
        // A replay plays on the settings it was recorded with, in memory: it reads and writes nothing of the player's.
        Settings = options.Replay is { } replay
            ? SettingsStore.InMemory(replay.Settings ?? "{}"u8.ToArray(), Log.Warning)
            : SettingsStore.Open(DataDir, Log.Warning);
        _startSettings = options.RecordPath is null ? null : Settings.ToJson();
        // ...and on its key bindings and options, which decide what its keys do and where its clicks land.
        PlayerOptions = options.Replay is { } played
            ? SettingsStore.InMemory(Tag(played, RunFiles.OptionsTag), Log.Warning)
            : OptionsFile.Open(DataDir, Settings, Log.Warning);
        BindingsStore = options.Replay is { } bound
            ? SettingsStore.InMemory(Tag(bound, RunFiles.BindingsTag), Log.Warning)
            : SettingsStore.Open(DataDir, BindingsFile.FileName, "Key bindings", Log.Warning, reportFolder: false);
        var input = GameActions.NewInput();
        BindingsFile.Attach(BindingsStore, input.Bindings, Log.Warning);
        Settings.Written += TraceWrite;
        PlayerOptions.Written += TraceWrite;
        Config = GameConfig.Load(
            [Path.Combine(DataDir, GameConfig.FileName), Path.Combine(AppContext.BaseDirectory, GameConfig.FileName)], Log);
        Ads = new HouseAdService(Config.Ads, Trace);
        Device = new DesktopDevice(options.MemoryMb ?? SystemMemory.ReadMegabytes(), Log, openLinks: !options.Headless);
        Game = GameScenes.CreateGame(new GameServices
        {
            Settings = Settings,
            Options = PlayerOptions,
            BindingsStore = BindingsStore,
            Input = input,
            Device = Device,
            Ads = Ads,
            Log = Log,
            Trace = Trace,
            Config = Config,
        });
        _game = Game;
        Game.SceneLoaded += _ => Report.SceneLoaded();
        _startTags = options.RecordPath is null ? null : RunFiles.StartTags(Game, Engine.Vehicles.VehicleKit.Of(Game).ControlScheme.ToString());
        RunBook.Of(Game).Records = options.Replay is null ? RunRecords.Open(DataDir, Log.Warning) : RunRecords.InMemory();
    }

    public LaunchOptions Options { get; }

    private static byte[] Tag(ReplayFile file, string tag) =>
        System.Text.Encoding.UTF8.GetBytes(file.Tags.TryGetValue(tag, out var json) ? json : "{}");

    /// <summary>Where the run's problems go (stderr in the game).</summary>
    public TextWriter ErrorOutput => _console;
    public string DataDir { get; }
    public ITrace Trace { get; }
    public HostLog Log { get; }
    public SettingsStore Settings { get; }

    /// <summary>The desktop options, in a file of their own beside the settings.</summary>
    public SettingsStore PlayerOptions { get; }

    public SettingsStore BindingsStore { get; }
    public GameConfig Config { get; }
    public HouseAdService Ads { get; }
    public DesktopDevice Device { get; }
    public Game Game { get; }
    public FrameReport Report { get; }
    public IAutoplay? Autoplay { get; set; }

    /// <summary>The input script of <c>--input</c>, played after the devices and before the autoplay.</summary>
    public InputScript? InputScript { get; set; }

    /// <summary>Set when the run should end, with the process's exit code.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>
    /// The frame loop of this run: <paramref name="devices"/> (the window's keyboard, mouse and pad)
    /// first, then the input script, then the autoplay plan; the house ads over everything.
    /// </summary>
    public FrameLoop CreateLoop(IFrameInput? devices = null)
    {
        var loop = new FrameLoop(Game);
        AdOverlay = new HouseAdOverlay(Ads, Game);
        loop.Overlay = AdOverlay;
        if (devices is not null)
        {
            loop.AddInput(devices);
        }
        if (InputScript is { } script)
        {
            loop.AddInput(new InputScriptPlayer(script));
        }
        loop.AddInput(new AutoplayInput(this));
        // Last of the writers: it records what they all left, and a replay overwrites it.
        Deck = new ReplayDeck(loop, recordSession: Options.RecordPath is not null);
        loop.AddInput(Deck);
        RunBook.Of(Game).Deck = Deck;
        RunBook.Of(Game).KeepsReplays = Autoplay is null or MonkeyAutoplay;
        if (Options.Replay is { } replay)
        {
            RunFiles.StartLevel(Game, replay);
            Deck.Play(replay);
            Deck.EndsWithReplay = Options.Headless;
            // Headless, the run ends with its input; in the window the player takes over.
            Deck.Finished += () => ExitCode ??= Options.Headless ? Cli.ExitOk : null;
        }
        return loop;
    }

    public HouseAdOverlay? AdOverlay { get; private set; }

    /// <summary>The loop's recorder and replay player.</summary>
    public ReplayDeck? Deck { get; private set; }

    /// <summary>The delta the coming frame runs at: a replay's own, else <paramref name="live"/>.</summary>
    public float FrameDelta(float live) => Deck?.FrameDelta(live) ?? live;

    public void Start()
    {
        if (Options.Replay is { } replay)
        {
            RunFiles.StartLevel(Game, replay);
        }
        if (Options.LevelsDir is { } levels)
        {
            LevelJson.Folder = Path.GetFullPath(levels);
        }
        GameScenes.ChooseLevelForDirectStart(Game, Options.Scene, Options.Level);
        DesktopOptions.ApplyStored(Game);
        Game.Start(Options.Scene);
    }

    /// <summary>Checks the stop conditions after a frame: a failed output, quit, time limit, autoplay result.</summary>
    public bool ShouldStop()
    {
        if (!_traceTried && Game.Clock.FrameCount > 0)
        {
            // The first frame's lines go out at once: a trace that cannot be written (a full disk)
            // ends the run at its start, not after it.
            _traceTried = true;
            _fileTrace?.Flush();
        }
        if (_fileTrace?.Failure is { } failure)
        {
            OutputFailed("--trace", Options.TracePath!, OutputFiles.Reason(failure));
        }
        if (ExitCode is not null)
        {
            return true;
        }
        if (Device.IsQuitRequested)
        {
            ExitCode = Cli.ExitOk;
        }
        else if (Options.MaxGameSeconds is { } max && Game.Clock.Time + 1e-9 >= max)
        {
            ExitCode = Cli.ExitTimeLimit;
        }
        return ExitCode is not null;
    }

    /// <summary>Lets the autoplay plan act before the frame's updates.</summary>
    public void StepAutoplay()
    {
        if (Autoplay is null || ExitCode is not null)
        {
            return;
        }
        var status = Autoplay.Step(Game);
        if (status == AutoplayStatus.Running)
        {
            return;
        }
        var done = status == AutoplayStatus.Done;
        Trace.Autoplay(Autoplay.Plan, done ? "done" : "failed", Autoplay.Detail);
        if (!done)
        {
            Log.Warning($"autoplay {Autoplay.Plan} failed: {Autoplay.Detail}");
        }
        ExitCode = done ? Cli.ExitOk : Cli.ExitFailed;
    }

    /// <summary>
    /// An output that a flag asked for could not be written: one line says which and why, and the run
    /// ends with exit code 2 whatever else it would have ended with. Only the first such line is printed.
    /// </summary>
    public void OutputFailed(string flag, string path, string reason)
    {
        if (!_outputFailed)
        {
            _outputFailed = true;
            _console.WriteLine($"roadhaul: {new OutputException(flag, path, reason).Message}");
        }
        ExitCode = Cli.ExitUsage;
    }

    /// <summary>
    /// Saves the settings first, then ends the trace and writes the report. Returns the run's exit
    /// code: <paramref name="code"/>, or 2 when an output could not be written.
    /// </summary>
    public int Finish(int code)
    {
        Settings.FlushNow();
        if (Options.RecordPath is { } record && Deck?.Session is { } tape)
        {
            try
            {
                var file = new ReplayFile
                {
                    GameVersion = RunFiles.GameVersion,
                    Scene = Options.Scene ?? Game.Scenes.Names.First(),
                    Level = Options.Level ?? (GameScenes.LevelCount(Options.Scene) > 0 ? 1 : 0),
                    Delta = Options.Dt,
                    MemoryMb = Device.SystemMemoryMb,
                    Settings = _startSettings,
                    Tags = _startTags!,
                    Input = tape,
                };
                var count = 0;
                WholeFile.Write(record, file.ToBytes(), ref count);
            }
            catch (Exception ex) when (OutputFiles.IsFileError(ex))
            {
                OutputFailed("--record", record, OutputFiles.Reason(ex));
            }
        }
        PlayerOptions.FlushNow();
        BindingsStore.FlushNow();
        Trace.Quit();
        if (Options.ReportPath is { } report)
        {
            try
            {
                Report.Write(report, Game.Clock.Time);
            }
            catch (Exception ex) when (OutputFiles.IsFileError(ex))
            {
                OutputFailed("--report", report, OutputFiles.Reason(ex));
            }
        }
        Trace.Flush();
        if (_fileTrace?.Failure is { } failure)
        {
            OutputFailed("--trace", Options.TracePath!, OutputFiles.Reason(failure));
        }
        return _outputFailed ? Cli.ExitUsage : code;
    }

    public void Dispose() => _fileTrace?.Dispose();

    private void TraceWrite(string key, SettingValue value)
    {
        if (value.Kind == SettingKind.Int)
        {
            Trace.Setting(key, value.IntValue);
        }
        else
        {
            Trace.Setting(key, value.StringValue);
        }
    }

    private JsonLinesTrace OpenTrace(string path)
    {
        try
        {
            return JsonLinesTrace.ToFile(path, () => _game?.Clock);
        }
        catch (Exception ex) when (OutputFiles.IsFileError(ex))
        {
            throw new OutputException("--trace", path, Directory.Exists(path) ? "it is a folder" : OutputFiles.Reason(ex));
        }
    }

    private sealed class AutoplayInput(GameSession session) : IFrameInput
    {
        public bool Apply(Game game, float unscaledDelta)
        {
            session.StepAutoplay();
            return session.ExitCode is null;
        }
    }
}
