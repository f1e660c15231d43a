/*
 * Draws house ads over the finished game picture: small banners first, then a full-window card on
 * top when an interstitial is showing. The overlay passed in decides what shows, where it sits and
 * which promotion it carries; this code only reads that state and keeps none between frames.
 * Layout comes in design units, and each rectangle is turned into window pixels by multiplying by
 * the frame's scale and adding its offset. Calls belong inside raylib's drawing phase, and later
 * shapes cover earlier ones, so statement order is layer order.
 */
using System.Numerics;
using Raylib_cs;
using Roadhaul.Ads;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Desktop.Ui;

/// <summary>Draws the showing banners and the interstitial of the house ads over the game, in the words of <see cref="HouseAdCopy"/>.</summary>
public sealed class HouseAdPainter
{
    /// <summary>
    /// Wheel centres in design units from the truck's left edge: 18 and 96 fall under the 120-wide
    /// cargo box, 146 under the cab, which spans 122 to 168.
    /// </summary>
    private static readonly float[] WheelX = [18f, 96f, 146f];

    private readonly Draw2D _draw;

    public HouseAdPainter(Draw2D draw) => _draw = draw;

    public void Draw(HouseAdOverlay overlay, ScreenFrame frame, double time)
    {
        var s = frame.Scale;
        var o = frame.Offset;
        var slots = overlay.Ads.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsShowing)
            {
                // Place answers in design units, so the offset is added unscaled while position
                // and size are multiplied by the scale.
                var (x, y, w, h) = HouseAdOverlay.Place(slot, frame);
                var r = new Rectangle(o.X + x * s, o.Y + y * s, w * s, h * s);
                Banner(overlay.PromotionFor(slot), r, s);
            }
        }
        // Comes after the banner loop so that the interstitial's dimming layer also covers any
        // banner still showing.
        if (overlay.Ads.IsInterstitialShowing)
        {
            Interstitial(overlay, frame, time);
        }
    }

    private void Banner(Promotion promotion, Rectangle r, float s)
    {
        var (back, accent, title, wide, narrow) = HouseAdCopy.Banner(promotion);
        // The corner radius is 12 units but at most a fifth of the height: a banner 50 units high
        // gets 10, and from 60 units up it stays at 12.
        var radius = MathF.Min(12 * s, r.Height * 0.2f);
        Draw2D.Box(new Rectangle(r.X, r.Y + 3 * s, r.Width, r.Height), radius, new Color(0, 0, 0, 70));
        Draw2D.Box(r, radius, Draw2D.ToColor(back));
        // The lighter upper half would end in a hard edge at 50% of the height. The next box, half
        // as much lighter and running from 35% to 65%, straddles that edge and makes a three-step
        // gradient.
        Draw2D.Box(new Rectangle(r.X, r.Y, r.Width, r.Height * 0.5f), radius, Draw2D.ToColor(Draw2D.Lighten(back, 0.1f)));
        Draw2D.Box(new Rectangle(r.X, r.Y + r.Height * 0.35f, r.Width, r.Height * 0.3f), 0, Draw2D.ToColor(Draw2D.Lighten(back, 0.05f)));
        // Chooses between two layouts by shape: 300 by 250 is tall (250 > 150), with the icon
        // above centred text, while 320 by 50 is not (50 < 160) and puts the icon left of the
        // text.
        var tall = r.Height > r.Width * 0.5f;
        var line = tall ? narrow : wide;
        var iconSide = tall ? MathF.Min(r.Width, r.Height) * 0.42f : r.Height * 0.74f;
        var icon = tall
            ? new Rectangle(r.X + (r.Width - iconSide) / 2, r.Y + r.Height * 0.1f, iconSide, iconSide)
            : new Rectangle(r.X + r.Height * 0.16f, r.Y + (r.Height - iconSide) / 2, iconSide, iconSide);
        Icon(promotion, icon, accent, back);
        // Tall: the text starts 6 units under the icon and stops 6 above the bottom edge. Wide: it
        // starts 12 units right of the icon and stops 12 short of the right edge, since the 24
        // taken off the width covers both gaps.
        var textBox = tall
            ? new Rectangle(r.X + 10 * s, icon.Y + iconSide + 6 * s, r.Width - 20 * s, r.Y + r.Height - icon.Y - iconSide - 12 * s)
            : new Rectangle(icon.X + iconSide + 12 * s, r.Y + 4 * s, r.Width - iconSide - r.Height * 0.16f - 24 * s, r.Height - 8 * s);
        // In the wide layout the height limits the title: 50 units high gives 18 rather than 24,
        // and the line below it about 12.
        var titleSize = tall ? 24 * s : MathF.Min(24 * s, r.Height * 0.36f);
        var lineSize = titleSize * 0.68f;
        var align = tall ? TextAlign.Center : TextAlign.Left;
        var titleBox = textBox with { Height = textBox.Height * 0.55f };
        var lineBox = new Rectangle(textBox.X, textBox.Y + textBox.Height * 0.52f, textBox.Width, textBox.Height * 0.42f);
        _draw.Text(title, titleBox, titleSize, align, Color.White, bold: true);
        _draw.Text(line, lineBox, lineSize, align, Draw2D.ToColor(accent), bold: false);
        // The brand tag is drawn last because its corner can overlap the text box; it has to stay
        // on top of a long title.
        var tag = new Rectangle(r.X + r.Width - 58 * s, r.Y + 4 * s, 52 * s, 16 * s);
        Draw2D.Box(tag, 5 * s, new Color(0, 0, 0, 60));
        _draw.Text(HouseAdCopy.Brand, tag, 11 * s, TextAlign.Center, new Color(255, 255, 255, 200), bold: false);
    }

    private static void Icon(Promotion promotion, Rectangle r, Rgba accent, Rgba back)
    {
        Draw2D.Box(r, r.Width * 0.22f, new Color(255, 255, 255, 48));
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // All the artwork is placed in fractions of the width, vertical positions included, so the
        // rectangle must be square, as Banner makes it.
        var u = r.Width;
        switch (promotion)
        {
            case Promotion.TrainingGround:
                // A cone in front of a little truck.
                Raylib.DrawRectangleRec(new Rectangle(r.X + u * 0.12f, r.Y + u * 0.38f, u * 0.46f, u * 0.3f), Color.White);
                Raylib.DrawRectangleRec(new Rectangle(r.X + u * 0.58f, r.Y + u * 0.46f, u * 0.2f, u * 0.22f), new Color(220, 60, 50, 255));
                Raylib.DrawRectangleRec(new Rectangle(r.X + u * 0.62f, r.Y + u * 0.49f, u * 0.1f, u * 0.08f), new Color(160, 215, 240, 255));
                Raylib.DrawCircleV(new Vector2(r.X + u * 0.24f, r.Y + u * 0.7f), u * 0.07f, new Color(30, 34, 40, 255));
                Raylib.DrawCircleV(new Vector2(r.X + u * 0.66f, r.Y + u * 0.7f), u * 0.07f, new Color(30, 34, 40, 255));
                Draw2D.Triangle(new Vector2(r.X + u * 0.86f, r.Y + u * 0.4f), new Vector2(r.X + u * 0.78f, r.Y + u * 0.76f),
                    new Vector2(r.X + u * 0.94f, r.Y + u * 0.76f), Draw2D.ToColor(accent));
                break;
            case Promotion.StoryMode:
                // A road running off to a low sun.
                Raylib.DrawCircleV(new Vector2(r.X + u * 0.5f, r.Y + u * 0.34f), u * 0.16f, Draw2D.ToColor(accent));
                // The road is a four-sided shape split into two triangles along the diagonal from
                // its top left to its bottom right corner; change the shared corners in both. It
                // is drawn after the sun, whose lower edge it hides.
                Draw2D.Triangle(new Vector2(r.X + u * 0.44f, r.Y + u * 0.42f), new Vector2(r.X + u * 0.56f, r.Y + u * 0.42f),
                    new Vector2(r.X + u * 0.9f, r.Y + u * 0.9f), new Color(60, 66, 76, 255));
                Draw2D.Triangle(new Vector2(r.X + u * 0.44f, r.Y + u * 0.42f), new Vector2(r.X + u * 0.9f, r.Y + u * 0.9f),
                    new Vector2(r.X + u * 0.1f, r.Y + u * 0.9f), new Color(60, 66, 76, 255));
                Raylib.DrawRectangleRec(new Rectangle(r.X + u * 0.485f, r.Y + u * 0.55f, u * 0.03f, u * 0.1f), Color.White);
                Raylib.DrawRectangleRec(new Rectangle(r.X + u * 0.48f, r.Y + u * 0.72f, u * 0.04f, u * 0.14f), Color.White);
                break;
            case Promotion.RateGame:
                Draw2D.Star(c + new Vector2(0, -u * 0.06f), u * 0.3f, Draw2D.ToColor(Rgba.Hex(0xffd23f)));
                Draw2D.Star(c + new Vector2(-u * 0.28f, u * 0.24f), u * 0.13f, Draw2D.ToColor(accent));
                Draw2D.Star(c + new Vector2(u * 0.28f, u * 0.24f), u * 0.13f, Draw2D.ToColor(accent));
                break;
            // Any promotion without a case of its own also gets the shield.
            default:
                // A shield with a tick.
                Draw2D.Box(new Rectangle(r.X + u * 0.25f, r.Y + u * 0.16f, u * 0.5f, u * 0.4f), u * 0.06f, Draw2D.ToColor(accent));
                // Starts at 0.54, just above the box's lower edge at 0.56, so that no gap shows
                // between the two halves of the shield.
                Draw2D.Triangle(new Vector2(r.X + u * 0.25f, r.Y + u * 0.54f), new Vector2(r.X + u * 0.75f, r.Y + u * 0.54f),
                    new Vector2(r.X + u * 0.5f, r.Y + u * 0.86f), Draw2D.ToColor(accent));
                Raylib.DrawLineEx(new Vector2(r.X + u * 0.36f, r.Y + u * 0.46f), new Vector2(r.X + u * 0.47f, r.Y + u * 0.57f), u * 0.07f, Draw2D.ToColor(back));
                Raylib.DrawLineEx(new Vector2(r.X + u * 0.47f, r.Y + u * 0.57f), new Vector2(r.X + u * 0.66f, r.Y + u * 0.34f), u * 0.07f, Draw2D.ToColor(back));
                break;
        }
    }

    private void Interstitial(HouseAdOverlay overlay, ScreenFrame frame, double time)
    {
        var s = frame.Scale;
        var o = frame.Offset;
        // Covers the whole window, including any margins outside the scaled game area, so neither
        // scale nor offset applies. The cast drops fractions, and the extra pixel makes up for it:
        // 1280.5 becomes 1281.
        Raylib.DrawRectangle(0, 0, (int)frame.WindowWidth + 1, (int)frame.WindowHeight + 1, new Color(8, 14, 22, 200));
        var (cx, cy, cw, ch) = HouseAdOverlay.Card;
        var card = new Rectangle(o.X + cx * s, o.Y + cy * s, cw * s, ch * s);
        Draw2D.Box(new Rectangle(card.X, card.Y + 8 * s, card.Width, card.Height), 22 * s, new Color(0, 0, 0, 90));
        Draw2D.Box(card, 22 * s, new Color(250, 251, 252, 255));
        // The picture: a sunny yard with a truck weaving through cones.
        var art = new Rectangle(card.X, card.Y, card.Width, card.Height * 0.55f);
        // The box rounds all four corners; the grass drawn over its lower half squares off the
        // bottom two, so the picture meets the card's white part in a straight edge.
        Draw2D.Box(art, 22 * s, new Color(122, 197, 236, 255));
        Raylib.DrawRectangleRec(new Rectangle(art.X, art.Y + art.Height * 0.5f, art.Width, art.Height * 0.5f), new Color(110, 190, 90, 255));
        Raylib.DrawRectangleRec(new Rectangle(art.X, art.Y + art.Height * 0.62f, art.Width, art.Height * 0.22f), new Color(70, 76, 86, 255));
        Raylib.DrawCircleV(new Vector2(art.X + art.Width * 0.86f, art.Y + art.Height * 0.2f), art.Height * 0.12f, new Color(255, 214, 90, 255));
        // The fraction runs from 0 to 1 every 12.5 units of time, then the truck jumps back to the
        // start. The remainder is taken in double, before the cast, so motion stays smooth when
        // time is large.
        var drift = (float)((time * 0.08) % 1.0);
        for (var i = 0; i < 7; i++)
        {
            // Seven cones stand evenly from 8% to 92% of the picture's width, their bases just
            // over the road's upper edge.
            var x = art.X + art.Width * (0.08f + i * 0.14f);
            var y = art.Y + art.Height * 0.62f;
            Draw2D.Triangle(new Vector2(x, y - art.Height * 0.14f), new Vector2(x - 9 * s, y + 2 * s), new Vector2(x + 9 * s, y + 2 * s), new Color(255, 128, 30, 255));
            Raylib.DrawRectangleRec(new Rectangle(x - 6 * s, y - art.Height * 0.07f, 12 * s, 3 * s), Color.White);
        }
        // The left edge travels from 10% to 80% of the picture: at time 5 the drift is 0.4, which
        // puts it at 38%. Being drawn after the cones, the truck passes in front of them.
        var tx = art.X + art.Width * (0.1f + 0.7f * drift);
        var ty = art.Y + art.Height * 0.58f;
        Raylib.DrawRectangleRec(new Rectangle(tx, ty, 120 * s, 44 * s), new Color(240, 240, 244, 255));
        Raylib.DrawRectangleRec(new Rectangle(tx + 122 * s, ty + 8 * s, 46 * s, 36 * s), new Color(214, 48, 49, 255));
        Raylib.DrawRectangleRec(new Rectangle(tx + 140 * s, ty + 13 * s, 22 * s, 14 * s), new Color(170, 220, 245, 255));
        foreach (var wx in WheelX)
        {
            Raylib.DrawCircleV(new Vector2(tx + wx * s, ty + 47 * s), 9 * s, new Color(30, 34, 40, 255));
        }
        var body = new Rectangle(card.X + 40 * s, art.Y + art.Height + 18 * s, card.Width - 80 * s, 52 * s);
        var (title, text) = HouseAdCopy.Interstitial(overlay.InTrainingGround);
        _draw.Text(title, body, 40 * s, TextAlign.Center, new Color(29, 38, 51, 255), bold: true);
        // This line and the countdown reuse the title's left edge and width; the countdown is
        // measured from the card's bottom instead, so it stays put if the text above moves.
        var line = body with { Y = body.Y + 54 * s, Height = 60 * s };
        _draw.Text(text, line, 22 * s, TextAlign.Center, new Color(80, 92, 108, 255), bold: false);
        // Rounds up, so 2.1 left reads as 3 and the count reaches 0 only when no time remains.
        var remaining = (int)MathF.Ceiling(overlay.Ads.InterstitialRemaining);
        var count = body with { Y = card.Y + card.Height - 44 * s, Height = 30 * s };
        _draw.Text(HouseAdCopy.Countdown(remaining), count, 20 * s, TextAlign.Center, new Color(130, 140, 152, 255), bold: true);
        // Uses the overlay's own button rectangle, so the drawn circle follows it if that changes.
        // Hovering only makes the white fully opaque.
        var (bx, by, bw, bh) = HouseAdOverlay.CloseButton;
        var close = new Rectangle(o.X + bx * s, o.Y + by * s, bw * s, bh * s);
        Raylib.DrawCircleV(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2), close.Width / 2,
            overlay.CloseHovered ? new Color(255, 255, 255, 255) : new Color(255, 255, 255, 215));
        var m = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        // Each arm reaches 20% of the width along both axes, about 28% diagonally, which keeps the
        // cross inside the circle's 50% radius.
        var k = close.Width * 0.2f;
        Raylib.DrawLineEx(m - new Vector2(k, k), m + new Vector2(k, k), 4 * s, new Color(40, 48, 60, 255));
        Raylib.DrawLineEx(m + new Vector2(-k, k), m + new Vector2(k, -k), 4 * s, new Color(40, 48, 60, 255));
    }
}
