using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Input;

/// <summary>
/// Watches the left mouse button on X11 from a thread of its own, about once a millisecond, so that
/// a click whose press and release both fall inside one frame (busy drawing, or between two polls)
/// still arrives as a press and a release. Raylib keeps only the button's latest state, which loses
/// such clicks. It asks the X server on a connection of its own and never touches the window.
/// </summary>
internal sealed partial class X11PointerWatch : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const uint Button1Mask = 1 << 8;

    private readonly ConcurrentQueue<(bool Down, Vector2 Screen)> _changes = new();
    private readonly Thread _thread;
    private readonly IntPtr _display;
    private volatile bool _stop;

    private X11PointerWatch(IntPtr display)
    {
        _display = display;
        _thread = new Thread(Watch) { IsBackground = true, Name = "Pointer watch" };
        _thread.Start();
    }

    /// <summary>A watch on the display the window uses, or null where there is no X11 (Wayland, other systems).</summary>
    public static X11PointerWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11PointerWatch(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes the next change of the button, with the pointer in screen pixels.</summary>
    public bool TryTake(out bool down, out Vector2 screen)
    {
        if (_changes.TryDequeue(out var change))
        {
            (down, screen) = change;
            return true;
        }
        down = false;
        screen = default;
        return false;
    }

    private void Watch()
    {
        var root = XDefaultRootWindow(_display);
        var wasDown = false;
        while (!_stop)
        {
            if (XQueryPointer(_display, root, out _, out _, out var x, out var y, out _, out _, out var mask) != 0)
            {
                var down = (mask & Button1Mask) != 0;
                if (down != wasDown)
                {
                    wasDown = down;
                    _changes.Enqueue((down, new Vector2(x, y)));
                }
            }
            Thread.Sleep(1);
        }
        _ = XCloseDisplay(_display);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromMilliseconds(200));
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
}
