using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// Raylib's log lines, printed as raylib prints them, less its warning that a glyph is taller than
/// the font's size (a few symbols, packed whole all the same). The fonts rasterise while the window
/// opens; with that line dropped here they need no log level of their own, which would hide the
/// window's own warnings meanwhile.
/// </summary>
internal static unsafe class RaylibLog
{
    private static int _installed;

    /// <summary>Routes raylib's log through <see cref="Write"/>; once is enough, later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
        {
            Raylib.SetTraceLogCallback(&Write);
        }
    }

    /// <summary>Whether a log line's format is raylib's warning about a glyph taller than the font size.</summary>
    public static bool IsTallGlyphWarning(ReadOnlySpan<byte> format) =>
        format.StartsWith("FONT: Character ["u8) && format.EndsWith("] size is bigger than expected font size"u8);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        if (IsTallGlyphWarning(MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)format)))
        {
            return;
        }
        Console.Out.WriteLine(Prefix((TraceLogLevel)level) + Logging.GetLogMessage((nint)format, (nint)args));
        if ((TraceLogLevel)level == TraceLogLevel.Fatal)
        {
            // What raylib itself does after a fatal line, which a log callback takes over.
            Environment.Exit(1);
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
