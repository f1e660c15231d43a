/*
 * Measures the current toast in reference pixels, gathers the rectangles of the showing banners,
 * lets Toast.Place choose a spot, and only then scales to screen pixels to draw.
 */
using Raylib_cs;
using Roadhaul.Ads;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>Draws the game's toast line over everything, where <see cref="Toast.Place"/> finds room.</summary>
public sealed class ToastPainter
{
    private const float FontSize = 22;
    private const float Height = 50;
    private static readonly Color Back = Draw2D.ToColor(Rgba.Hex(0x0b1426, 235));
    private static readonly Color Edge = Draw2D.ToColor(Rgba.Hex(0xffc531, 200));

    private readonly Draw2D _draw;
    /// <summary>
    /// Reused by every Draw call to avoid allocating; banners beyond its eight places are not
    /// passed on.
    /// </summary>
    private readonly (float X, float Y, float W, float H)[] _banners = new (float, float, float, float)[8];

    public ToastPainter(Draw2D draw) => _draw = draw;

    /// <summary>Draws the toast, if one shows, clear of the controls and of the showing banners.</summary>
    public void Draw(Toast toast, SceneScan scan, HouseAdOverlay ads, double now)
    {
        if (toast.Current(now) is not { } text)
        {
            return;
        }
        var frame = scan.Frame;
        var s = frame.Scale;
        var o = frame.Offset;
        var (_, _, rootW, _) = frame.RootRect;
        // Measured at screen size, then divided back: 400 pixels at scale 2 gives 200, plus 56 for
        // padding. The cap keeps it 40 narrower than the root.
        var width = MathF.Min(rootW - 40, _draw.Measure(text, FontSize * s, false) / s + 56);
        var banners = 0;
        var slots = ads.Ads.Slots;
        for (var i = 0; i < slots.Count && banners < _banners.Length; i++)
        {
            if (slots[i].IsShowing)
            {
                // Showing banners are packed at the front, so the slice below holds no entries
                // left from an earlier frame.
                _banners[banners++] = HouseAdOverlay.Place(slots[i], frame);
            }
        }
        var (x, y) = Toast.Place(scan, width, Height, _banners.AsSpan(0, banners));
        var r = new Rectangle(o.X + x * s, o.Y + y * s, width * s, Height * s);
        Draw2D.Box(r, 14 * s, Back);
        Draw2D.Outline(r, 14 * s, MathF.Max(1, 2 * s), Edge);
        _draw.Text(text, new Rectangle(r.X + 20 * s, r.Y, r.Width - 40 * s, r.Height), FontSize * s, TextAlign.Center, Color.White, false);
    }
}
