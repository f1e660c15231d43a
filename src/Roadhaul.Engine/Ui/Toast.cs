using Roadhaul.Engine.Hosting;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// A short line shown over the game for a moment ("Screenshot saved: ..."), drawn by the host above
/// everything and clear of the buttons; it takes no input. A new line replaces the one showing.
/// Used from the game's thread only.
/// </summary>
public sealed class Toast
{
    public const double Seconds = 2.5;

    private bool _startPending;
    private double _until = double.NegativeInfinity;

    /// <summary>The line shown last, whether or not it still shows.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Shows <paramref name="text"/> for <see cref="Seconds"/>, from the next frame drawn.</summary>
    public void Show(string text)
    {
        Text = text;
        _startPending = text.Length > 0;
    }

    /// <summary>The line showing at this unscaled time, or null.</summary>
    public string? Current(double now)
    {
        if (_startPending)
        {
            _startPending = false;
            _until = now + Seconds;
        }
        return now < _until ? Text : null;
    }

    /// <summary>
    /// Where a toast of this size goes, in reference pixels, centred across the screen: at the
    /// bottom, a little higher (over a bottom banner), under the top banners or in the middle,
    /// whichever first covers no control and nothing in <paramref name="keepOut"/> (the banners).
    /// With none clear, the one that covers the least.
    /// </summary>
    public static (float X, float Y) Place(SceneScan scan, float width, float height, ReadOnlySpan<(float X, float Y, float W, float H)> keepOut = default)
    {
        var (rx, ry, rw, rh) = scan.Frame.RootRect;
        var x = rx + (rw - width) / 2;
        Span<float> tops = [ry + rh - 24 - height, ry + rh - 96 - height, ry + 72, ry + (rh - height) / 2];
        var best = tops[0];
        var bestCover = float.MaxValue;
        foreach (var y in tops)
        {
            var cover = CoveredControls(scan, x, y, width, height);
            foreach (var (kx, ky, kw, kh) in keepOut)
            {
                cover += Overlap(x, y, width, height, kx, ky, kw, kh);
            }
            if (cover < bestCover)
            {
                best = y;
                bestCover = cover;
            }
            if (cover == 0)
            {
                break;
            }
        }
        return (x, best);
    }

    /// <summary>How much of the controls on screen a rectangle covers, in square reference pixels.</summary>
    private static float CoveredControls(SceneScan scan, float x, float y, float w, float h)
    {
        var total = 0f;
        var nodes = scan.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.Element is not (UiButton or UiHoldButton or UiWheel or UiSlider or UiTextEntry))
            {
                continue;
            }
            total += Overlap(x, y, w, h, node.X, node.Y, node.W, node.H);
        }
        return total;
    }

    private static float Overlap(float x, float y, float w, float h, float ox, float oy, float ow, float oh)
    {
        var across = MathF.Min(x + w, ox + ow) - MathF.Max(x, ox);
        var down = MathF.Min(y + h, oy + oh) - MathF.Max(y, oy);
        return across > 0 && down > 0 ? across * down : 0;
    }
}
