using System.Runtime.InteropServices;

namespace Roadhaul.Desktop.Audio;

/// <summary>
/// ALSA prints its own "ALSA lib ..." lines to stderr while the sound device is looked for: some
/// thirty of them on a machine without a sound card, ahead of the game's one warning. Silencing
/// hands ALSA a handler that drops them (the library's own lines stay for <c>--verbose</c>).
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _silenced;

    /// <summary>Drops ALSA's error lines for the rest of the run; false where there is no ALSA to silence.</summary>
    public static bool Silence()
    {
        if (_silenced)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return false;
        }
        // The sound library opens the same libasound.so.2 later, so the handler set here is the one it meets.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }
        var set = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        _silenced = set(&Ignore) == 0;
        return _silenced;
    }

    // ALSA's handler takes a printf format and more arguments after it; ignoring them all is safe.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
