using Roadhaul.Desktop.Rendering;
using Roadhaul.Engine.Hosting;

namespace Roadhaul.Desktop.Hosting;

/// <summary>
/// <c>--dump-draw-list FILE --dump-draw-list-at T</c>: writes the 3D draw list of the first drawn
/// frame at or after game time T, once, for the bare drawing bench to draw again.
/// </summary>
public sealed class DrawListDump(string? path, double at)
{
    private bool _done = path is null;

    /// <summary>Whether the run ended before the draw list was written (it was asked for and is missing).</summary>
    public bool Missed => !_done;

    /// <summary>
    /// Writes the draw list when it is due: null when it is not due or was written, otherwise why it
    /// could not be. A frame without a camera draws nothing 3D, so the dump waits for one that does.
    /// </summary>
    public string? Capture(SceneScan scan, QualityProfile quality, int width, int height, string scene, double gameTime)
    {
        if (_done || gameTime + 1e-9 < at || DrawListCapture.From(scan, quality, width, height, scene, gameTime) is not { } list)
        {
            return null;
        }
        _done = true;
        try
        {
            if (OutputFiles.Prepare(Path.GetFullPath(path!)) is { } problem)
            {
                return problem;
            }
            DrawListFile.Write(path!, list);
            return null;
        }
        catch (Exception ex) when (OutputFiles.IsFileError(ex))
        {
            return OutputFiles.Reason(ex);
        }
    }
}
