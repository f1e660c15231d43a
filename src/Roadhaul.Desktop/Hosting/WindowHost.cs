using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Roadhaul.Ads;
using Roadhaul.Controls;
using Roadhaul.Desktop.Audio;
using Roadhaul.Desktop.Input;
using Roadhaul.Desktop.Rendering;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// Runs a session in a native window: the devices feed the shared <see cref="FrameLoop"/>, and each
/// frame it draws the 3D view, the UI and the ads, follows the scene's audio sources and saves any
/// screenshot that is due. Between frames it keeps polling the devices, so that input quicker than a
/// frame is not lost.
/// </summary>
public sealed class WindowHost : IDisposable, IFrameInput, IFrameView
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run, or use --headless";

    /// <summary>The window icon's file, beside the executable.</summary>
    public const string IconFile = "roadhaul.png";

    private const double PollInterval = 0.001;
    private static readonly Rgba NoCameraBackground = Rgba.Hex(0x1b2a3a);

    private readonly GameSession _session;
    private readonly Game _game;
    private readonly RaylibInput _input = new();
    private readonly FrameLoop _loop;
    private readonly FontSet _fonts;
    private readonly Draw2D _draw;
    private readonly UiPainter _painter;
    private readonly UiLayer _ui;
    private readonly SceneRenderer _renderer;
    private readonly HouseAdOverlay _ads;
    private readonly HouseAdPainter _adPainter;
    private readonly ToastPainter _toastPainter;
    private AudioMixer? _mixer;
    private readonly ScreenshotPlan _screenshots;
    private readonly List<string> _dueShots = new(4);
    private readonly DrawListDump _drawListDump;
    private readonly Stopwatch _drawWatch = new();
    private long _draw3dTicks;
    private long _drawUiTicks;
    private long _swapTicks;
    // Whether the frame being drawn is one the report times by part (see FrameReport.PartsEvery).
    private bool _timingParts;
    private bool _startupRecorded;
    private readonly Stopwatch _uiWatch = new();
    private bool _fullscreen;
    private bool _fullscreenChosen;
    private int _targetFps = int.MinValue;
    private double _frameSeconds;
    private bool _sceneChanged;
    private double _lastTraceFlush;

    private WindowHost(GameSession session, FontSet.PendingFonts fonts)
    {
        _session = session;
        _game = session.Game;
        _fonts = fonts.Finish(session.Log, session.Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        _draw = new Draw2D(_fonts);
        // A timedemo times the driving HUD's drawing on its own as well.
        _painter = new UiPainter(_draw) { TimedGroup = session.Options.ReportPath is null ? null : Hud.DrivingHudUi.GroupName };
        _renderer = new SceneRenderer();
        _loop = session.CreateLoop(this);
        _loop.View = this;
        _ads = session.AdOverlay!;
        _adPainter = new HouseAdPainter(_draw);
        _ui = new UiLayer(_painter, _adPainter) { Caches = !Raylib.IsWindowState(ConfigFlags.Msaa4xHint) };
        _toastPainter = new ToastPainter(_draw);
        NativeHeap.Trim();
        _screenshots = new ScreenshotPlan(session.Options.ScreenshotPath, session.Options.ScreenshotAt, session.DataDir);
        _drawListDump = new DrawListDump(session.Options.DrawListPath, session.Options.DrawListAt);
        _loop.Ui.Clicked += OnClicked;
        _game.SceneLoaded += _ => _sceneChanged = true;
    }

    /// <summary>
    /// Opens the window and runs the session in it. <paramref name="fonts"/>, when given, are the
    /// fonts already rasterising since before the session was put together.
    /// </summary>
    public static int Run(GameSession session, FontSet.PendingFonts? fonts = null)
    {
        using var ownFonts = fonts is null ? FontSet.BeginLoad() : null;
        return Run(PendingSession.Of(session), fonts ?? ownFonts!);
    }

    /// <summary>
    /// Opens the window while <paramref name="pending"/> is put together, then runs the session in
    /// it; a session that could not be made closes the window again before anything is drawn.
    /// </summary>
    public static int Run(PendingSession pending, FontSet.PendingFonts fonts)
    {
        var options = pending.Options;
        // Looking through the processes for a virtual X server takes a few ms: beside the display
        // probe, on a thread of its own (the fonts fill the thread pool).
        var likelySoftware = Task.Factory.StartNew(GpuInfo.LikelySoftware, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Without an X server to talk to, opening the window would crash inside the native library.
        if (OperatingSystem.IsLinux() && !DisplayProbe.CanOpenWindow())
        {
            // A session's own problem (a data folder it cannot use) is the one to tell first.
            if (pending.Join() is null)
            {
                return Cli.ExitUsage;
            }
            pending.Error.WriteLine($"roadhaul: {NoDisplayMessage}");
            return Cli.ExitUsage;
        }
        fonts.WaitRasterised();
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // A timedemo (--report) runs without vsync so that its figures measure the drawing.
        var flags = ConfigFlags.ResizableWindow | (options.ReportPath is null ? ConfigFlags.VSyncHint : 0);
        // A CPU rasteriser (Xvfb, forced software GL) pays several times the frame for multisampling;
        // elsewhere the stored quality decides, which the session has to be read for.
        if (!likelySoftware.Result && pending.Join() is { } early && QualityProfile.For(StartQuality(early)).Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Roadhaul");
        try
        {
            if (pending.Join() is not { } session)
            {
                return Cli.ExitUsage;
            }
            if (!Raylib.IsWindowReady())
            {
                session.ErrorOutput.WriteLine($"roadhaul: {NoDisplayMessage}");
                return Cli.ExitUsage;
            }
            if (flags.HasFlag(ConfigFlags.Msaa4xHint) && GpuInfo.IsSoftware(GpuInfo.Renderer()))
            {
                session.Log.Debug($"Multisampling on the software renderer '{GpuInfo.Renderer()}' is slow; a lower graphics quality turns it off.");
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(480, 270);
            SetIcon(session);
            using var host = new WindowHost(session, fonts);
            return host.Loop();
        }
        finally
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>The window's icon, roadhaul.png beside the executable (a missing file leaves the system's).</summary>
    private static void SetIcon(GameSession session)
    {
        var path = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (!File.Exists(path))
        {
            session.Log.Warning($"No window icon: '{path}' is missing.");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            session.Log.Warning($"No window icon: '{path}' could not be read.");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The quality level the window starts with: the stored choice, else the device's.</summary>
    private static int StartQuality(GameSession session)
    {
        return QualityBands.Chosen(session.PlayerOptions) ?? session.Device.QualityLevel;
    }

    private int Loop()
    {
        var session = _session;
        var game = _game;
        session.Start();
        _fullscreenChosen = DesktopOptions.FullscreenChosen(session.PlayerOptions);
        if (session.Options.Fullscreen || _fullscreenChosen)
        {
            SetFullscreen(true, store: false);
        }
        var frameWatch = new Stopwatch();
        var frameStart = Raylib.GetTime();
        while (!session.ShouldStop())
        {
            if (Raylib.WindowShouldClose())
            {
                game.Device.Quit();
                continue;
            }
            _loop.Frame = new ScreenFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A replay runs at its recorded deltas, not the wall clock's.
            var unscaled = session.FrameDelta(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            _timingParts = session.Report.BeginDrawnFrame();
            frameWatch.Restart();
            _drawWatch.Reset();
            if (!_loop.RunFrame(unscaled))
            {
                break;
            }
            frameWatch.Stop();
            AfterFrame();
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            var drawMs = _drawWatch.Elapsed.TotalMilliseconds;
            session.Report.Record(frameWatch.Elapsed.TotalMilliseconds - drawMs, drawMs, allocated);
            // The whole frame, drawing and presenting included (EndDrawing runs inside RunFrame).
            session.Report.RecordPresented(frameWatch.Elapsed.TotalMilliseconds, _renderer.DrawCalls, _renderer.Triangles, _renderer.Culled);
            session.Report.RecordDrawParts(Milliseconds(_draw3dTicks), Milliseconds(_drawUiTicks), Milliseconds(_swapTicks));
            if (!_startupRecorded)
            {
                _startupRecorded = true;
                session.Report.RecordStartup(SinceProcessStart());
                // The sound device opens once the first frame is up; its voices follow the scene from the next.
                OpenAudio();
            }
            if (_ui.TimedMs >= 0)
            {
                session.Report.RecordHud(_ui.TimedMs);
            }
            // No wait after the last frame: a run that ends, ends at once.
            frameStart = session.ShouldStop() ? frameStart : WaitForNextFrame(frameStart);
        }
        foreach (var missed in _screenshots.Missed)
        {
            // A screenshot the run never reached is as missing as one that failed to save.
            var at = game.Clock.Time.ToString("0.#", CultureInfo.InvariantCulture);
            session.OutputFailed("--screenshot", ScreenshotPlan.PathFor(session.Options.ScreenshotPath!, missed),
                $"the run ended at {at} s of game time, before the screenshot was due");
            break;
        }
        if (_drawListDump.Missed)
        {
            session.OutputFailed("--dump-draw-list", session.Options.DrawListPath!, "the run ended before a 3D frame at that game time was drawn");
        }
        return session.ExitCode ?? Cli.ExitOk;
    }

    private void OpenAudio()
    {
        IAudioBackend audio = RaylibAudio.TryOpen(Sounds.All, _session.Log, _session.Options.Verbose) is { } device ? device : new SilentAudio();
        _mixer = new AudioMixer(audio);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds since the operating system started the process (to its clock's tick, 10 ms on Linux).</summary>
    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    /// <summary>Paces the frames while polling the devices about once a millisecond.</summary>
    private double WaitForNextFrame(double frameStart)
    {
        _input.Sample(); // what the poll at the end of drawing brought in
        var next = frameStart + _frameSeconds;
        var now = Raylib.GetTime();
        while (now + PollInterval * 0.5 < next)
        {
            Raylib.WaitTime(Math.Min(PollInterval, next - now));
            Raylib.PollInputEvents();
            _input.Sample();
            now = Raylib.GetTime();
        }
        // Keep the beat unless a slow frame put us more than a frame behind.
        return now - next > _frameSeconds ? now : next;
    }

    bool IFrameInput.Apply(Game game, float unscaledDelta)
    {
        _input.Read(game.Input, _loop.Frame);
        _session.Device.DeliverLateFailures();
        return true;
    }

    void IFrameView.Draw(FrameLoop loop)
    {
        _drawWatch.Start();
        // After every input writer, so that an input script's F11 counts too.
        HandleWindowKeys(_game.Input);
        var scan = loop.Scan;
        var frame = loop.Frame;
        _mixer?.Update(scan.AudioSources, scan.HasListener, _game.Audio.Effective);
        Raylib.BeginDrawing();
        var quality = QualityProfile.For(_game.Device.QualityLevel);
        var start = Stopwatch.GetTimestamp();
        _renderer.Draw(scan, quality, (int)frame.WindowWidth, (int)frame.WindowHeight, NoCameraBackground);
        DumpDrawList(scan, quality, (int)frame.WindowWidth, (int)frame.WindowHeight);
        // A frame that times its parts finishes the GL on both sides of the 2D layer, so a CPU
        // rasteriser's work is counted where it was asked for rather than all in the swap.
        var timeUi = _timingParts;
        if (timeUi)
        {
            GpuFence.Finish();
            _uiWatch.Restart();
        }
        var drawn3d = Stopwatch.GetTimestamp();
        _ui.Draw(scan, loop.Ui, _ads, _game.Clock.UnscaledTime);
        if (timeUi)
        {
            GpuFence.Finish();
            _uiWatch.Stop();
            _session.Report.RecordUi(_uiWatch.Elapsed.TotalMilliseconds);
        }
        var drawnUi = Stopwatch.GetTimestamp();
        SaveScreenshots(_game.Input);
        var saved = Stopwatch.GetTimestamp();
        // After the screenshots: the line saying one was saved is not part of the picture.
        _toastPainter.Draw(_game.Toast, scan, _ads, _game.Clock.UnscaledTime);
        var drawnToast = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _drawWatch.Stop();
        _draw3dTicks = drawn3d - start;
        _drawUiTicks = drawnUi - drawn3d + (drawnToast - saved);
        _swapTicks = Stopwatch.GetTimestamp() - drawnToast;
    }

    private void HandleWindowKeys(InputState input)
    {
        // A developer's key, so a window's only: a headless run has no one editing its level files.
        LevelReload.Check(_game);
        if (input.WasPressed(GameActions.Fullscreen))
        {
            SetFullscreen(!_fullscreen, store: true);
        }
        var chosen = DesktopOptions.FullscreenChosen(_session.PlayerOptions);
        if (chosen != _fullscreenChosen)
        {
            _fullscreenChosen = chosen;
            if (chosen != _fullscreen)
            {
                SetFullscreen(chosen, store: false);
            }
        }
        var target = _game.Device.TargetFrameRate;
        if (target != _targetFps)
        {
            _targetFps = target;
            // Vsync paces the frames; the cap only matters where vsync is not honoured (Xvfb). A
            // timedemo (--report) runs uncapped so that its figures measure the drawing.
            var cap = target > 0 ? target : Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            Raylib.SetTargetFPS(0);
            _frameSeconds = _session.Options.ReportPath is null ? 1.0 / cap : 0;
        }
    }

    private void SetFullscreen(bool on, bool store)
    {
        if (on != _fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = on;
        }
        if (store)
        {
            _fullscreenChosen = on;
            DesktopOptions.SetFullscreenChosen(_session.PlayerOptions, on);
        }
    }

    private void DumpDrawList(SceneScan scan, QualityProfile quality, int width, int height)
    {
        var time = _game.Clock.Time;
        if (_drawListDump.Capture(scan, quality, width, height, _game.ActiveScene?.Name ?? "", time) is { } problem)
        {
            _session.OutputFailed("--dump-draw-list", _session.Options.DrawListPath!, problem);
        }
    }

    private void SaveScreenshots(InputState input)
    {
        _screenshots.Due(_game.Clock.Time, _dueShots);
        foreach (var path in _dueShots)
        {
            // What --screenshot asked for must be there: a failure ends the run with exit code 2.
            if (ScreenshotPlan.Capture(path) is { } problem)
            {
                _session.OutputFailed("--screenshot", path, problem);
            }
            else
            {
                _session.Log.Debug($"Screenshot saved: {path}");
            }
        }
        if (input.WasPressed(GameActions.Screenshot))
        {
            var (saved, line) = _screenshots.TakeNumbered(ScreenshotPlan.Capture);
            if (saved)
            {
                _session.Log.Debug(line);
            }
            else
            {
                _session.Log.Warning(line);
            }
            _game.Toast.Show(line);
        }
    }

    private void AfterFrame()
    {
        if (_sceneChanged)
        {
            _sceneChanged = false;
            if (_fonts.Cache.Count > 2048)
            {
                _fonts.Cache.Clear();
            }
            // The new scene has drawn its first frame: what its building left is garbage now (8 MB
            // of a story level's peak working set).
            ManagedHeap.HandBack();
        }
        var now = _game.Clock.UnscaledTime;
        if (now - _lastTraceFlush >= 1)
        {
            // Tools watching the trace (the window test) see it within a second.
            _lastTraceFlush = now;
            _session.Trace.Flush();
        }
    }

    private void OnClicked(UiButton button, PressSource source)
    {
        if (PlayerAudio.ClickSound(_session.Settings, button) is { } clip)
        {
            _mixer?.PlayOneShot(clip, 0.8f * _game.Audio.Effective);
        }
    }

    public void Dispose()
    {
        _input.Dispose();
        _mixer?.Dispose();
        _renderer.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
    }
}
