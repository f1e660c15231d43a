using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// Asks, before any window opens, whether one can: the window library that ships with Raylib-cs
/// speaks X11 only (on a Wayland desktop it goes through XWayland, which sets DISPLAY), and it
/// crashes the process when the X server is not there. So DISPLAY must name a server that answers;
/// WAYLAND_DISPLAY alone, good or bad, cannot open a window.
/// </summary>
internal static partial class DisplayProbe
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>True when <c>$DISPLAY</c> names an X server that accepts a connection.</summary>
    public static bool CanOpenWindow() => CanReachX11(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>True when <paramref name="display"/> (such as ":0") names an X server that accepts a connection.</summary>
    public static bool CanReachX11(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return false;
        }
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no Xlib: the window library could not load it either
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);
}
