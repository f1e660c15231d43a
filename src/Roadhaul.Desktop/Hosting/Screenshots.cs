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

    /// <summary>Saves what has been drawn this frame (call before the buffers swap).</summary>
    public static bool Capture(string path, Action<string> warn)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn($"Cannot save the screenshot '{path}': {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // what is still batched would be missing from the picture
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            warn($"Cannot save the screenshot '{path}'.");
        }
        return ok;
    }
}
