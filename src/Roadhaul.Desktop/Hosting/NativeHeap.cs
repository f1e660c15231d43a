using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// The C allocator the window, audio and GL libraries share. glibc raises its threshold for giving
/// big blocks their own mapping each time such a block is freed, so after the font atlases (tens of
/// megabytes, made and freed at start-up) every later big block would stay in the heap once freed.
/// A fixed threshold hands big blocks back to the system as they are freed.
/// Fixing that threshold also fixes the one for trimming the heap's free top, at 128 KB: the software
/// GL driver mallocs and frees a vertex buffer of about that size for every draw call, so the heap
/// would shrink and regrow many times a frame, and each regrowth zeroes fresh pages (2 ms a frame in
/// the menu). A 4 MB trim threshold keeps those pages.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int BigBlockBytes = 256 * 1024;
    private const int KeptFreeTopBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Keeps blocks of 256 KB and more in mappings of their own, and up to 4 MB free at the heap's top
    /// (glibc only; elsewhere nothing).
    /// </summary>
    public static void ReturnBigBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallOpt(MmapThreshold, BigBlockBytes);
            _ = MallOpt(TrimThreshold, KeptFreeTopBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such tuning): its defaults stand.
        }
    }

    /// <summary>Hands the heap's free pages back to the system, after the start-up's big temporary blocks.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
