/*
 * Checks DisplayProbe.CanReachX11 against display names with no server and against a real Xvfb
 * server, then runs the whole program without a usable display. The program must exit with code 2
 * and print its one message. DesktopProcess supplies the free display numbers and the process
 * runs. Tests are skipped where the system cannot support them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Desktop;

/// <summary>
/// The window opens only where an X server answers; elsewhere the game says so and exits 2 instead
/// of crashing inside the window library.
/// </summary>
[Collection(DisplayBound.Name)]
public class DisplayProbeTests
{
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("no-such-host.invalid:0")]
    [InlineData("free")]
    public void A_display_that_names_no_server_is_unreachable(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display probe and its exit are Linux-only");
        // Attribute arguments must be constants, so "free" stands for a display number that is
        // looked up when the test runs.
        if (display == "free")
        {
            display = $":{DesktopProcess.FreeDisplayNumber()}";
        }

        Assert.False(DisplayProbe.CanReachX11(display));
    }

    [SkippableFact]
    public void A_running_x_server_is_reachable()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "no /usr/bin/Xvfb to start a server with (apt package xvfb)");
        var number = DesktopProcess.FreeDisplayNumber();
        var start = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With "-nolisten tcp" the server answers on its local socket and not over the network.
        foreach (var arg in new[] { $":{number}", "-nolisten", "tcp", "-screen", "0", "640x480x24" })
        {
            start.ArgumentList.Add(arg);
        }
        using var server = Process.Start(start)!;
        try
        {
            var reachable = false;
            // The server needs time to start, so the probe is tried up to 100 times, 50 ms apart,
            // for about 5 seconds of waiting. The loop ends early if the server has exited.
            for (var i = 0; i < 100 && !reachable && !server.HasExited; i++)
            {
                Thread.Sleep(50);
                reachable = DisplayProbe.CanReachX11($":{number}");
            }
            Assert.True(reachable, $"Xvfb on :{number} never answered");
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave the server running.
            server.Kill();
            server.WaitForExit();
        }
    }

    // Environment cases that used to end in a segmentation fault (exit 139) inside the window opening.
    // The window library speaks X11 only, so even a live Wayland socket cannot open the window.
    [SkippableTheory]
    [InlineData("free", null)]
    [InlineData(null, "wayland-nowhere")]
    [InlineData("", "wayland-nowhere")]
    [InlineData(null, "wayland-live")]
    public void Without_a_reachable_x_server_the_game_says_so_and_exits_2(string? display, string? wayland)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display probe and its exit are Linux-only");
        if (display == "free")
        {
            display = $":{DesktopProcess.FreeDisplayNumber()}";
        }
        var data = Directory.CreateTempSubdirectory("roadhaul-display-");
        // Stays unbound except in the live case. There it listens in the folder that
        // XDG_RUNTIME_DIR names, under the name given in WAYLAND_DISPLAY, so a Wayland client
        // would find it.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (wayland == "wayland-live")
            {
                socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(data.FullName, wayland)));
                socket.Listen(4);
            }
            // A null DISPLAY or WAYLAND_DISPLAY is removed from the child's environment, which is
            // a different case from an empty DISPLAY.
            var (exit, _, error) = DesktopProcess.Run(
                ["--data-dir", data.FullName, "--max-game-seconds", "1"],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = data.FullName });

            Assert.Equal(2, exit);
            // Compares the whole error output, so a stack trace or a second line would fail the
            // test.
            Assert.Equal($"roadhaul: {WindowHost.NoDisplayMessage}", error.Trim());
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
