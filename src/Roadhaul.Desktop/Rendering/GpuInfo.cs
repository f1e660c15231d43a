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

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial nint WindowsGetString(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial nint MacGetString(uint name);
}
