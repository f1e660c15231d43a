using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// Waits until the GL has finished everything drawn so far, so that a timedemo can time one layer of
/// a frame with its rasterising included: a software renderer bins the triangles when they are
/// submitted and fills the pixels only at a flush.
/// </summary>
internal static unsafe class GpuFence
{
    private static readonly delegate* unmanaged<void> GlFinish = Resolve();

    /// <summary>Sends Raylib's pending batch and, where the GL's finish is found, waits for it.</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (GlFinish != null)
        {
            GlFinish();
        }
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFinish", out var finish))
            {
                return (delegate* unmanaged<void>)finish;
            }
        }
        return null;
    }
}
