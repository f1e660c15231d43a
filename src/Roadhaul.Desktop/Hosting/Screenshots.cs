using System.Globalization;
using Raylib_cs;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// When and where screenshots go: F12 saves <c>screenshots/roadhaul-N.png</c> in the data
/// directory; <c>--screenshot PATH --screenshot-at T1,T2</c> saves at those game times, with
/// <c>{t}</c> in the path replaced by the time.
/// </summary>
public sealed class ScreenshotPlan
{
    private readonly string? _template;
    private readonly IReadOnlyList<double> _times;
    private readonly string _folder;
    private int _next;

    public ScreenshotPlan(string? template, IReadOnlyList<double> times, string dataDir)
    {
        _template = template;
        _times = times;
        _folder = Path.Combine(dataDir, "screenshots");
    }

    /// <summary>The paths due at this game time (each time once, in order); empty most frames.</summary>
    public void Due(double gameTime, List<string> paths)
    {
        paths.Clear();
        while (_template is not null && _next < _times.Count && gameTime + 1e-9 >= _times[_next])
        {
            paths.Add(PathFor(_template, _times[_next]));
            _next++;
        }
    }

    public static string PathFor(string template, double time) =>
        template.Replace("{t}", time.ToString("0.###", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The next free <c>roadhaul-N.png</c> in the data directory's screenshots folder.</summary>
    public string NextNumbered()
    {
        Directory.CreateDirectory(_folder);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(_folder, $"roadhaul-{n}.png");
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }

    /// <summary>
    /// F12: saves the next numbered screenshot through <paramref name="capture"/> (which returns why
    /// it could not, or null) and gives the line the player sees: "Screenshot saved: PATH" or
    /// "Screenshot failed: reason".
    /// </summary>
    public (bool Saved, string Line) TakeNumbered(Func<string, string?> capture)
    {
        string path;
        try
        {
            path = NextNumbered();
        }
        catch (Exception ex) when (OutputFiles.IsFileError(ex))
        {
            return (false, $"Screenshot failed: {OutputFiles.Reason(ex)}");
        }
        return capture(path) is { } problem ? (false, $"Screenshot failed: {problem}") : (true, $"Screenshot saved: {path}");
    }

    /// <summary>The planned times not reached yet (a run that ended before them never took them).</summary>
    public IEnumerable<double> Missed => _template is null ? [] : _times.Skip(_next);

    /// <summary>
    /// Saves what has been drawn this frame as a PNG (call before the buffers swap). Null when the
    /// file is written; otherwise why not.
    /// </summary>
    public static unsafe string? Capture(string path)
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }
            if (data is null || size <= 0)
            {
                return "the picture could not be encoded";
            }
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return Save(path, png);
    }

    /// <summary>
    /// Writes the picture's bytes through to the file, so that a full disk or a read-only file shows
    /// here. Null when written; otherwise why not.
    /// </summary>
    public static string? Save(string path, ReadOnlySpan<byte> png)
    {
        try
        {
            if (OutputFiles.Prepare(Path.GetFullPath(path)) is { } problem)
            {
                return problem;
            }
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            stream.Write(png);
            stream.Flush(flushToDisk: false);
            return null;
        }
        catch (Exception ex) when (OutputFiles.IsFileError(ex))
        {
            return OutputFiles.Reason(ex);
        }
    }
}
