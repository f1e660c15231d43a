using System.Collections.Concurrent;
using System.Diagnostics;
using Roadhaul.Engine.Services;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// The real machine: its memory, and links handed to the desktop's opener (xdg-open, open or
/// explorer). An opener that is missing says so at once; one that exits with an error (no browser
/// set up) says so a moment later, through <see cref="DeliverLateFailures"/> on the game's thread.
/// </summary>
public sealed class DesktopDevice : RecordingDevice
{
    private readonly bool _openLinks;
    private readonly string _opener;
    private readonly ConcurrentQueue<(string Url, string Problem)> _late = new();

    public DesktopDevice(int systemMemoryMb, ILog log, bool openLinks, string? opener = null)
        : base(systemMemoryMb, log)
    {
        _openLinks = openLinks;
        _opener = opener ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>Raised when a gamepad should rumble; the window host forwards it if the pad can.</summary>
    public event Action? VibrationRequested;

    public override void Vibrate()
    {
        base.Vibrate();
        VibrationRequested?.Invoke();
    }

    /// <summary>Reports the openers that have failed since the last call; the window calls it every frame.</summary>
    public void DeliverLateFailures()
    {
        while (_late.TryDequeue(out var failure))
        {
            ReportLinkProblem(failure.Url, failure.Problem);
        }
    }

    protected override string? Launch(string url)
    {
        if (!_openLinks)
        {
            return null;
        }
        // The address goes as one argument, never through a shell.
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(url);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        try
        {
            string? lastError = null;
            // Both streams are drained, so a chatty opener never stalls on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    lastError = e.Data.Trim();
                }
            };
            // An opener can exit before its streams are being read: the exit waits for that.
            var reading = new ManualResetEventSlim();
            process.Exited += (_, _) =>
            {
                reading.Wait();
                reading.Dispose();
                // Wait for the streams to close, so the last error line is in.
                process.WaitForExit();
                if (process.ExitCode != 0)
                {
                    var why = lastError is null ? "" : $": {lastError}";
                    _late.Enqueue((url, $"{_opener} failed (exit code {process.ExitCode}){why}"));
                }
                process.Dispose();
            };
            if (!process.Start())
            {
                reading.Dispose();
                process.Dispose();
                return $"{_opener} did not start";
            }
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            reading.Set();
            return null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            process.Dispose();
            return ex.NativeErrorCode == 2 ? $"{_opener} was not found" : $"{_opener} could not be started ({ex.Message})";
        }
        catch (InvalidOperationException ex)
        {
            process.Dispose();
            return $"{_opener} could not be started ({ex.Message})";
        }
    }
}
