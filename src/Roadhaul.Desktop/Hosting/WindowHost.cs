using System.Diagnostics;
using Raylib_cs;
using Roadhaul.Desktop.Audio;
using Roadhaul.Desktop.Input;
using Roadhaul.Desktop.Rendering;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;
using Roadhaul.State;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// Runs a session in a native window. Each frame: read the devices into the game's input, let the
/// house ads and the UI act on what was drawn last frame, step the game, scan the scene, follow its
/// audio sources, draw the 3D view, the UI and the ads, and save any screenshot that is due.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run, or use --headless";

    private static readonly Rgba NoCameraBackground = Rgba.Hex(0x1b2a3a);

    private readonly GameSession _session;
    private readonly Game _game;
    private readonly RaylibInput _input = new();
    private readonly SceneScan _scan = new();
    private readonly UiInteraction _ui = new();
    private readonly FontSet _fonts;
    private readonly Draw2D _draw;
    private readonly UiPainter _painter;
    private readonly SceneRenderer _renderer;
    private readonly HouseAdOverlay _ads;
    private readonly HouseAdPainter _adPainter;
    private readonly AudioMixer _mixer;
    private readonly ScreenshotPlan _screenshots;
    private readonly List<string> _dueShots = new(4);
    private readonly List<string> _panelNames = new(16);
    private bool _fullscreen;
    private int _fullscreenSetting;
    private int _targetFps = int.MinValue;
    private bool _traceClickPanels;
    private bool _sceneChanged;
    private double _lastTraceFlush;

    private WindowHost(GameSession session)
    {
        _session = session;
        _game = session.Game;
        _fonts = FontSet.Load(session.Log, session.Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        _draw = new Draw2D(_fonts);
        _painter = new UiPainter(_draw);
        _renderer = new SceneRenderer();
        _ads = new HouseAdOverlay(session.Ads);
        _adPainter = new HouseAdPainter(_draw);
        IAudioBackend audio = RaylibAudio.TryOpen(Sounds.All, session.Log) is { } device ? device : new SilentAudio();
        _mixer = new AudioMixer(audio);
        _screenshots = new ScreenshotPlan(session.Options.ScreenshotPath, session.Options.ScreenshotAt, session.DataDir);
        _ui.Clicked += OnClicked;
        _ads.BannerClicked += OnBannerClicked;
        _game.SceneLoaded += _ => _sceneChanged = true;
    }

    public static int Run(GameSession session)
    {
        var options = session.Options;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine($"roadhaul: {NoDisplayMessage}");
            return Cli.ExitUsage;
        }
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // A timedemo (--report) runs without vsync so that its figures measure the drawing.
        var flags = ConfigFlags.ResizableWindow | (options.ReportPath is null ? ConfigFlags.VSyncHint : 0);
        // A CPU rasteriser (Xvfb, forced software GL) pays several times the frame for multisampling.
        if (QualityProfile.For(StartQuality(session)).Msaa && !GpuInfo.LikelySoftware())
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Roadhaul");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"roadhaul: {NoDisplayMessage}");
            return Cli.ExitUsage;
        }
        if (flags.HasFlag(ConfigFlags.Msaa4xHint) && GpuInfo.IsSoftware(GpuInfo.Renderer()))
        {
            session.Log.Debug($"Multisampling on the software renderer '{GpuInfo.Renderer()}' is slow; a lower graphics quality turns it off.");
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(480, 270);
            using var host = new WindowHost(session);
            return host.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The quality level the window starts with: the stored choice, else the device's.</summary>
    private static int StartQuality(GameSession session)
    {
        var stored = session.Settings.GetInt(Keys.OptQuality, -1);
        return stored is >= 0 and <= 4 ? stored : session.Device.QualityLevel;
    }

    private int Loop()
    {
        var session = _session;
        var game = _game;
        session.Start();
        _fullscreenSetting = session.Settings.GetInt(Keys.OptFullscreen, 0);
        if (session.Options.Fullscreen || _fullscreenSetting == 1)
        {
            SetFullscreen(true, store: false);
        }
        var engine = new Stopwatch();
        var draw = new Stopwatch();
        while (!session.ShouldStop())
        {
            if (Raylib.WindowShouldClose())
            {
                game.Device.Quit();
                continue;
            }
            var frame = new ScreenFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var unscaled = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            var input = game.Input;
            input.BeginFrame();
            _input.Read(input, frame);
            HandleWindowKeys(input);
            _ads.InTrainingGround = game.ActiveScene?.Name == SceneNames.Mode2;
            var captured = _ads.Update(input, unscaled, frame);
            _ui.Update(_scan, input, unscaled, arrowsNavigate: !_scan.HasPlayer, captured);
            session.StepAutoplay();
            if (session.ExitCode is not null)
            {
                break;
            }

            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            engine.Restart();
            game.Update(unscaled);
            engine.Stop();

            draw.Restart();
            _scan.Run(game.Roots, frame);
            _mixer.Update(_scan.AudioSources, _scan.HasListener, game.Audio.Effective);
            Raylib.BeginDrawing();
            var quality = QualityProfile.For(game.Device.QualityLevel);
            _renderer.Draw(_scan, quality, (int)frame.WindowWidth, (int)frame.WindowHeight, NoCameraBackground);
            _painter.Draw(_scan, _ui, game.Clock.UnscaledTime);
            _adPainter.Draw(_ads, frame, game.Clock.UnscaledTime);
            SaveScreenshots(input);
            Raylib.EndDrawing();
            draw.Stop();

            engine.Start();
            game.EndFrame();
            engine.Stop();
            AfterFrame();
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            session.Report.Record(engine.Elapsed.TotalMilliseconds, draw.Elapsed.TotalMilliseconds, allocated);
        }
        return session.ExitCode ?? Cli.ExitOk;
    }

    private void HandleWindowKeys(InputState input)
    {
        if (input.WasPressed(Key.F11))
        {
            SetFullscreen(!_fullscreen, store: true);
        }
        var stored = _session.Settings.GetInt(Keys.OptFullscreen, 0);
        if (stored != _fullscreenSetting)
        {
            _fullscreenSetting = stored;
            if ((stored == 1) != _fullscreen)
            {
                SetFullscreen(stored == 1, store: false);
            }
        }
        var target = _game.Device.TargetFrameRate;
        if (target != _targetFps)
        {
            _targetFps = target;
            // Vsync paces the frames; the cap only matters where vsync is not honoured (Xvfb). A
            // timedemo (--report) runs uncapped so that its figures measure the drawing.
            var cap = target > 0 ? target : Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            Raylib.SetTargetFPS(_session.Options.ReportPath is null ? cap : 0);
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
            _fullscreenSetting = on ? 1 : 0;
            _session.Settings.SetInt(Keys.OptFullscreen, _fullscreenSetting);
        }
    }

    private void SaveScreenshots(InputState input)
    {
        _screenshots.Due(_game.Clock.Time, _dueShots);
        if (input.WasPressed(Key.F12))
        {
            _dueShots.Add(_screenshots.NextNumbered());
        }
        foreach (var path in _dueShots)
        {
            if (ScreenshotPlan.Capture(path, _session.Log.Warning))
            {
                _session.Log.Debug($"Screenshot saved: {path}");
            }
        }
    }

    private void AfterFrame()
    {
        if (_sceneChanged)
        {
            _sceneChanged = false;
            _ui.Reset();
            if (_fonts.Cache.Count > 2048)
            {
                _fonts.Cache.Clear();
            }
        }
        if (_traceClickPanels)
        {
            _traceClickPanels = false;
            _panelNames.Clear();
            CollectPanels(_game.Roots, _panelNames);
            _session.Trace.Panels(_panelNames);
        }
        var now = _game.Clock.UnscaledTime;
        if (now - _lastTraceFlush >= 1)
        {
            // Tools watching the trace (the window test) see it within a second.
            _lastTraceFlush = now;
            _session.Trace.Flush();
        }
    }

    private static void CollectPanels(IReadOnlyList<SceneObject> objects, List<string> names)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveSelf)
            {
                continue;
            }
            if (obj.Name.EndsWith("panel", StringComparison.OrdinalIgnoreCase))
            {
                names.Add(obj.Name);
            }
            CollectPanels(obj.Children, names);
        }
    }

    private void OnClicked(UiButton button, PressSource source)
    {
        _session.Trace.Click(button.Owner.Name, source switch
        {
            PressSource.Mouse => "mouse",
            PressSource.Keyboard => "keyboard",
            _ => "gamepad",
        });
        _traceClickPanels = true;
        if (button.ClickSound is { Length: 0 })
        {
            return;
        }
        // UI sounds follow the player's sound setting (0 = on).
        if (_session.Settings.GetInt(Keys.Sound, 0) == 0)
        {
            _mixer.PlayOneShot(button.ClickSound ?? Sounds.Click.Name, 0.8f * _game.Audio.Effective);
        }
    }

    private void OnBannerClicked(Promotion promotion)
    {
        var links = _game.Config.Links;
        switch (promotion)
        {
            case Promotion.RateGame:
                _game.Device.OpenUrl(links.StorePage);
                break;
            case Promotion.Privacy:
                _game.Device.OpenUrl(links.PrivacyPolicy);
                break;
        }
    }

    public void Dispose()
    {
        _mixer.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
    }
}
