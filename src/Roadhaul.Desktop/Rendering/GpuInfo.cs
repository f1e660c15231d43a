using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Rendering;

/// <summary>What the OpenGL context runs on, read once the window exists.</summary>
public static partial class GpuInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL renderer string, or null where it cannot be read.</summary>
    public static string? Renderer()
    {
        try
        {
            var text = OperatingSystem.IsWindows() ? WindowsGetString(GlRenderer)
                : OperatingSystem.IsMacOS() ? MacGetString(GlRenderer)
                : LinuxGetString(GlRenderer);
            return text == 0 ? null : Marshal.PtrToStringAnsi(text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's and Google's CPU rasterisers, where multisampling costs several times the frame.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null &&
        (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Before a window exists: whether it will most likely get a CPU rasteriser. Mesa is told to
    /// use one, or the X display is a virtual framebuffer server (Xvfb, Xvnc, Xdummy).
    /// </summary>
    public static bool LikelySoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
        {
            return true;
        }
        if (IsSoftware(Environment.GetEnvironmentVariable("GALLIUM_DRIVER")))
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || DisplayNumber(Environment.GetEnvironmentVariable("DISPLAY")) is not { } display)
        {
            return false;
        }
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                var name = Path.GetFileName(dir);
                if (name.Length == 0 || !char.IsAsciiDigit(name[0]))
                {
                    continue;
                }
                string cmdline;
                try
                {
                    cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                if (IsVirtualServer(cmdline.Split('\0', StringSplitOptions.RemoveEmptyEntries), display))
                {
                    return true;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }

    /// <summary>The display number of an X display name like ":99", "localhost:10.0" or ":0.1"; null if it has none.</summary>
    public static int? DisplayNumber(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return null;
        }
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>Whether a command line (its arguments) is a virtual X server serving display <paramref name="display"/>.</summary>
    public static bool IsVirtualServer(IReadOnlyList<string> arguments, int display)
    {
        if (arguments.Count == 0)
        {
            return false;
        }
        var program = Path.GetFileName(arguments[0]);
        if (program is not ("Xvfb" or "Xvnc" or "Xdummy" or "Xvfb-run"))
        {
            return false;
        }
        var wanted = ":" + display.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 1; i < arguments.Count; i++)
        {
            if (arguments[i] == wanted)
            {
                return true;
            }
        }
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint WindowsGetString(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial nint MacGetString(uint name);
}
