using System.Numerics;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Input;

namespace Roadhaul.Desktop.Ui;

/// <summary>The game's own promotions that fill the ad slots.</summary>
public enum Promotion
{
    TrainingGround,
    RateGame,
    Privacy,

    /// <summary>Shown in place of the training ground while the player is in it.</summary>
    StoryMode,
}

/// <summary>
/// Input side of the house ads: the interstitial takes all input while it shows and closes on its
/// close button (click), Enter, Esc, the gamepad's A or B, or by itself when its time is up. A click
/// on a banner opens what it promotes and does not reach the game's UI.
/// </summary>
public sealed class HouseAdOverlay
{
    public const float CardWidth = 760;
    public const float CardHeight = 440;

    private readonly HouseAdService _ads;

    public HouseAdOverlay(HouseAdService ads) => _ads = ads;

    public HouseAdService Ads => _ads;

    /// <summary>Raised when a person clicks a banner.</summary>
    public event Action<Promotion>? BannerClicked;

    public bool CloseHovered { get; private set; }

    /// <summary>The interstitial's card, in reference pixels (centred on the 1280×720 box).</summary>
    public static (float X, float Y, float W, float H) Card =>
        ((ScreenFrame.ReferenceWidth - CardWidth) / 2, (ScreenFrame.ReferenceHeight - CardHeight) / 2, CardWidth, CardHeight);

    public static (float X, float Y, float W, float H) CloseButton
    {
        get
        {
            var (x, y, w, _) = Card;
            return (x + w - 60, y + 14, 46, 46);
        }
    }

    /// <summary>Whether the player is in the training ground, which then promotes the story instead.</summary>
    public bool InTrainingGround { get; set; }

    public Promotion PromotionFor(BannerSlot slot)
    {
        var promotion = slot.Name switch
        {
            "top-a" => Promotion.TrainingGround,
            "top-b" => Promotion.RateGame,
            "rectangle" => Promotion.TrainingGround,
            "adaptive" => Promotion.Privacy,
            _ => (Promotion)(slot.Index % 3),
        };
        return promotion == Promotion.TrainingGround && InTrainingGround ? Promotion.StoryMode : promotion;
    }

    /// <summary>
    /// Where a banner shows, in reference pixels: its slot in the 1280×720 box, moved with the
    /// nearest window edges when the window's aspect differs (a bottom banner stays at the bottom).
    /// </summary>
    public static (float X, float Y, float W, float H) Place(BannerSlot slot, ScreenFrame frame)
    {
        var (rx, ry, rw, rh) = frame.RootRect;
        var x = slot.X;
        var y = slot.Y;
        var cx = slot.X + slot.Width / 2;
        var cy = slot.Y + slot.Height / 2;
        if (cx < ScreenFrame.ReferenceWidth / 4)
        {
            x += rx;
        }
        else if (cx > ScreenFrame.ReferenceWidth * 3 / 4)
        {
            x += rx + rw - ScreenFrame.ReferenceWidth;
        }
        y += cy < ScreenFrame.ReferenceHeight / 2 ? ry : ry + rh - ScreenFrame.ReferenceHeight;
        return (x, y, slot.Width, slot.Height);
    }

    /// <summary>Handles this frame's input and counts the interstitial down; true when the ads took the input.</summary>
    public bool Update(InputState input, float unscaledDelta, ScreenFrame frame)
    {
        CloseHovered = false;
        if (_ads.IsInterstitialShowing)
        {
            var (cx, cy, cw, ch) = CloseButton;
            var m = input.MousePosition;
            CloseHovered = m.X >= cx && m.X < cx + cw && m.Y >= cy && m.Y < cy + ch;
            var close = (CloseHovered && input.MouseLeftPressed) ||
                input.WasPressed(Key.Escape) || input.WasPressed(Key.Enter) ||
                input.WasPressed(PadButton.B) || input.WasPressed(PadButton.A);
            if (close)
            {
                _ads.CloseInterstitial();
            }
            else
            {
                _ads.Tick(unscaledDelta);
            }
            return true;
        }
        if (input.MouseLeftPressed && SlotAt(input.MousePosition, frame) is { } slot)
        {
            BannerClicked?.Invoke(PromotionFor(slot));
            return true;
        }
        return false;
    }

    public BannerSlot? SlotAt(Vector2 point, ScreenFrame frame)
    {
        var slots = _ads.Slots;
        for (var i = slots.Count - 1; i >= 0; i--)
        {
            var s = slots[i];
            var (x, y, w, h) = Place(s, frame);
            if (s.IsShowing && point.X >= x && point.X < x + w && point.Y >= y && point.Y < y + h)
            {
                return s;
            }
        }
        return null;
    }
}
