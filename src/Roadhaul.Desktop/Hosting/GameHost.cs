using System.Diagnostics;
using Roadhaul.Autoplay;
using Roadhaul.Engine.Input;

namespace Roadhaul.Desktop.Hosting;

/// <summary>Runs a session headless or in a window and turns the outcome into an exit code.</summary>
public static class GameHost
{
    public static int Run(LaunchOptions options)
    {
        IAutoplay? autoplay = null;
        if (options.Autoplay is { } plan)
        {
            autoplay = AutoplayPlans.TryCreate(plan, out var error);
            if (autoplay is null)
            {
                Console.Error.WriteLine($"roadhaul: {error}");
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
                Console.Error.WriteLine($"roadhaul: {ex.Message}");
                return Cli.ExitUsage;
            }
        }
        GameSession session;
        try
        {
            session = new GameSession(options, Console.Error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"roadhaul: cannot use the data directory '{options.ResolveDataDir()}': {ex.Message}");
            return Cli.ExitUsage;
        }
        using (session)
        {
            session.Autoplay = autoplay;
            session.InputScript = script;
            if (options.Scene is { } scene && session.Game.Scenes.Find(scene) is null)
            {
                Console.Error.WriteLine($"roadhaul: no scene called '{scene}'; scenes: {string.Join(", ", session.Game.Scenes.Names)}");
                return Cli.ExitUsage;
            }
            var code = options.Headless ? RunHeadless(session) : WindowHost.Run(session);
            session.Finish();
            return code;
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
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            stopwatch.Restart();
            if (!loop.RunFrame(session.Options.Dt))
            {
                break;
            }
            stopwatch.Stop();
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            session.Report.Record(stopwatch.Elapsed.TotalMilliseconds, -1, allocated);
        }
        return session.ExitCode ?? Cli.ExitOk;
    }
}
