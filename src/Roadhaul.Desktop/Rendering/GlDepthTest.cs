using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Rendering;

/// <summary>Switches the GL's depth comparison, which Raylib leaves at less-or-equal and does not expose.</summary>
internal static unsafe class GlDepthTest
{
    private const int Less = 0x0201, Lequal = 0x0203;

    private static readonly delegate* unmanaged<int, void> DepthFunc = Resolve();

    /// <summary>A fragment passes only when it is nearer than what is there.</summary>
    public static void Strict() => Set(Less);

    /// <summary>Raylib's own setting.</summary>
    public static void LessOrEqual() => Set(Lequal);

    private static void Set(int func)
    {
        if (DepthFunc != null)
        {
            DepthFunc(func);
        }
    }

    private static delegate* unmanaged<int, void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glDepthFunc", out var func))
            {
                return (delegate* unmanaged<int, void>)func;
            }
        }
        return null;
    }
}
