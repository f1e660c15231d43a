using System.Diagnostics;
using Raylib_cs;

namespace Roadhaul.Desktop.Hosting;

/// <summary>Runs a session in a native window.</summary>
public static class WindowHost
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run, or use --headless";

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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Roadhaul");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"roadhaul: {NoDisplayMessage}");
            return Cli.ExitUsage;
        }
        try
        {
            return Loop(session);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameSession session)
    {
        var game = session.Game;
        session.Start();
        var stopwatch = new Stopwatch();
        var draw = new Stopwatch();
        while (!session.ShouldStop())
        {
            if (Raylib.WindowShouldClose())
            {
                game.Device.Quit();
                continue;
            }
            game.Input.BeginFrame();
            session.StepAutoplay();
            var delta = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            stopwatch.Restart();
            game.Update(delta);
            stopwatch.Stop();
            draw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(36, 56, 76, 255));
            Raylib.DrawText(game.ActiveScene?.Name ?? "", 40, 40, 40, Color.RayWhite);
            Raylib.EndDrawing();
            draw.Stop();
            stopwatch.Start();
            game.EndFrame();
            stopwatch.Stop();
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            session.Report.Record(stopwatch.Elapsed.TotalMilliseconds, draw.Elapsed.TotalMilliseconds, allocated);
        }
        return session.ExitCode ?? Cli.ExitOk;
    }
}
