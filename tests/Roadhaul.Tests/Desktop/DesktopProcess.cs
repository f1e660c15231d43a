/*
 * Finds the built desktop program and runs it through the dotnet command for tests that need a
 * real process. Run starts it with the given arguments and environment, waits up to a time limit
 * and returns the exit code with both output streams. FreeDisplayNumber gives tests an X display
 * number that is not in use.
 */
using System.Diagnostics;

namespace Roadhaul.Tests.Desktop;

/// <summary>The desktop program built beside these tests, run as a process of its own.</summary>
internal static class DesktopProcess
{
    /// <summary>The program's assembly (same configuration as the tests).</summary>
    public static string Dll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var configuration = here.Parent?.Name ?? "Debug"; // .../bin/<Configuration>/net10.0/
            for (var dir = here; dir is not null; dir = dir.Parent)
            {
                // Climbs from the test output folder to the one that holds the solution. The
                // program's path then reuses the tests' configuration and framework folder names,
                // so both come from the same kind of build.
                if (File.Exists(Path.Combine(dir.FullName, "Roadhaul.sln")))
                {
                    return Path.Combine(dir.FullName, "src", "Roadhaul.Desktop", "bin", configuration, here.Name, "Roadhaul.Desktop.dll");
                }
            }
            return Path.Combine(AppContext.BaseDirectory, "Roadhaul.Desktop.dll");
        }
    }

    /// <summary>Runs the program with <paramref name="args"/>; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static (int Exit, string Out, string Error) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        // Redirected output and a changed environment both need UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                // The child starts with a copy of this process's environment, so a variable has to
                // be removed for the child not to inherit it.
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting first could hang, because a child
        // blocks once a pipe it writes to is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // Child processes are killed too, since one left running could hold the pipes open and
            // keep the reads below from ending. A timeout is reported as exit code -1.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stdout.Result, $"timed out after {timeoutSeconds} s\n{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>An X display number that no server on this machine holds.</summary>
    public static int FreeDisplayNumber()
    {
        for (var n = 150; n < 1000; n++)
        {
            // Either a socket or a lock file marks a number as taken, so both must be absent.
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }
        throw new InvalidOperationException("no free X display number between 150 and 999");
    }
}
