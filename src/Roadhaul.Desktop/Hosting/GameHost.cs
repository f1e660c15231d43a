using System.Diagnostics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Runs;

namespace Roadhaul.Desktop.Hosting;

/// <summary>Runs a session headless or in a window and turns the outcome into an exit code.</summary>
public static class GameHost
{
    /// <summary>The program: reads the command line and runs the game. Every problem is one line on <paramref name="error"/>.</summary>
    public static int Launch(string[] args, TextWriter error)
    {
        // A window's fonts take longest to make of all it needs, and need neither the options nor a
        // window: they start before the command line is read.
        Task<Ui.FontSet.PendingFonts>? fonts = null;
        if (MayOpenWindow(args))
        {
            NativeHeap.ReturnBigBlocks();
            fonts = Task.Run(Ui.FontSet.BeginLoad);
        }
        try
        {
            var options = Cli.Parse(args, error, out var helpShown);
            if (options is null)
            {
                return helpShown ? Cli.ExitOk : Cli.ExitUsage;
            }
            return Run(options, error, fonts);
        }
        finally
        {
            // Whatever the run did not take (a headless run, a usage error) is freed.
            fonts?.Result.Dispose();
        }
    }

    /// <summary>Whether the command line may ask for a window; only help and headless runs never do.</summary>
    internal static bool MayOpenWindow(string[] args) =>
        !args.Any(a => a.StartsWith("--headless", StringComparison.Ordinal) || a is "--help" or "-h" or "-?" or "--version");

    public static int Run(LaunchOptions options, TextWriter? error = null) => Run(options, error, null);

    /// <summary>Runs the game; <paramref name="earlyFonts"/>, when given, are a window's fonts already on their way.</summary>
    private static int Run(LaunchOptions options, TextWriter? error, Task<Ui.FontSet.PendingFonts>? earlyFonts)
    {
        error ??= Console.Error;
        IAutoplay? autoplay = null;
        if (options.Autoplay is { } plan)
        {
            autoplay = AutoplayPlans.TryCreate(plan, out var problem);
            if (autoplay is null)
            {
                error.WriteLine($"roadhaul: {problem}");
                return Cli.ExitUsage;
            }
        }
        InputScript? script = null;
        if (options.InputPath is { } path)
        {
            try
            {
                script = InputScript.Load(path);
            }
            catch (InputScriptException ex)
            {
                error.WriteLine($"roadhaul: {ex.Message}");
                return Cli.ExitUsage;
            }
        }
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                var replay = ReplayFile.Load(replayPath, RunFiles.GameVersion);
                options = options with
                {
                    Replay = replay,
                    Scene = replay.Scene,
                    Level = replay.Level > 0 ? replay.Level : null,
                    Dt = replay.Delta,
                    MemoryMb = options.MemoryMb ?? (replay.MemoryMb > 0 ? replay.MemoryMb : null),
                };
            }
            catch (ReplayFileException ex)
            {
                error.WriteLine($"roadhaul: {ex.Message}");
                return Cli.ExitUsage;
            }
        }
        if (options.Headless)
        {
            if (CreateSession(options, error, autoplay, script) is not { } headless)
            {
                return Cli.ExitUsage;
            }
            using (headless)
            {
                return headless.Finish(RunHeadless(headless));
            }
        }
        NativeHeap.ReturnBigBlocks();
        using var fonts = earlyFonts?.Result ?? Ui.FontSet.BeginLoad();
        // The session is put together while the window opens.
        using var pending = PendingSession.Start(options, error, () => CreateSession(options, error, autoplay, script));
        var code = WindowHost.Run(pending, fonts);
        if (pending.Join() is not { } session)
        {
            return code;
        }
        using (session)
        {
            return session.Finish(code);
        }
    }

    /// <summary>The session for <paramref name="options"/>, or null after one line on <paramref name="error"/> saying why not.</summary>
    private static GameSession? CreateSession(LaunchOptions options, TextWriter error, IAutoplay? autoplay, InputScript? script)
    {
        GameSession session;
        try
        {
            CheckOutputs(options);
            session = new GameSession(options, error);
        }
        catch (OutputException ex)
        {
            error.WriteLine($"roadhaul: {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"roadhaul: cannot use the data directory '{options.ResolveDataDir()}': {OutputFiles.Reason(ex)}");
            return null;
        }
        session.Autoplay = autoplay;
        session.InputScript = script;
        if (options.Scene is { } scene && session.Game.Scenes.Find(scene) is null)
        {
            error.WriteLine($"roadhaul: no scene called '{scene}'; scenes: {string.Join(", ", session.Game.Scenes.Names)}");
            session.Dispose();
            return null;
        }
        return session;
    }

    /// <summary>The files the flags name must be writable before the run starts, so that no run is wasted.</summary>
    private static void CheckOutputs(LaunchOptions options)
    {
        if (options.TracePath is { } trace)
        {
            OutputFiles.Check("--trace", [trace]);
        }
        if (options.ReportPath is { } report)
        {
            OutputFiles.Check("--report", [report]);
        }
        if (options.RecordPath is { } record)
        {
            OutputFiles.Check("--record", [record]);
        }
        if (options.ScreenshotPath is { } screenshot)
        {
            OutputFiles.Check("--screenshot", options.ScreenshotAt.Select(t => ScreenshotPlan.PathFor(screenshot, t)).Distinct());
        }
        if (options.DrawListPath is { } drawList)
        {
            OutputFiles.Check("--dump-draw-list", [drawList]);
        }
    }

    /// <summary>Frame after frame at the fixed delta until quit, the time limit or the autoplay's end.</summary>
    public static int RunHeadless(GameSession session)
    {
        var loop = session.CreateLoop();
        session.Start();
        var stopwatch = new Stopwatch();
        while (!session.ShouldStop())
        {
            // Without a window everything a frame does (game, physics, trace writer) runs on this
            // thread, so its own count is the frame's allocation; the process-wide precise count
            // costs over a microsecond a call, a tenth of a short headless frame.
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            if (!loop.RunFrame(session.FrameDelta(session.Options.Dt)))
            {
                break;
            }
            stopwatch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            session.Report.Record(stopwatch.Elapsed.TotalMilliseconds, -1, allocated);
        }
        return session.ExitCode ?? Cli.ExitOk;
    }
}
