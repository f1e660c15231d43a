using System.Diagnostics;
using Roadhaul.Engine.Services;

namespace Roadhaul.Desktop.Hosting;

/// <summary>The real machine: its memory, and links handed to the desktop's opener.</summary>
public sealed class DesktopDevice : RecordingDevice
{
    private readonly ILog _log;
    private readonly bool _openLinks;

    public DesktopDevice(int systemMemoryMb, ILog log, bool openLinks)
        : base(systemMemoryMb, log)
    {
        _log = log;
        _openLinks = openLinks;
    }

    /// <summary>Raised when a gamepad should rumble; the window host forwards it if the pad can.</summary>
    public event Action? VibrationRequested;

    public override void Vibrate()
    {
        base.Vibrate();
        VibrationRequested?.Invoke();
    }

    protected override bool Launch(string url)
    {
        if (!_openLinks)
        {
            return true;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The address goes as one argument, never through a shell.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open '{url}' with {opener}: {ex.Message}");
            return false;
        }
    }
}
