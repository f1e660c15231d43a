using System.Numerics;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Ads;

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
/// on a banner opens what it promotes (a web page, or in the menu the promoted mode's list) and does
/// not reach the game's UI; a mode banner outside the menu has nowhere to go and lets the click by.
/// </summary>
public sealed class HouseAdOverlay : IInputOverlay
{
    public const float CardWidth = 760;
    public const float CardHeight = 440;

    private readonly HouseAdService _ads;

    private readonly Game? _game;

    public HouseAdOverlay(HouseAdService ads, Game? game = null)
    {
        _ads = ads;
        _game = game;
    }

    public HouseAdService Ads => _ads;

    /// <summary>Raised when a person clicks a banner that opened something.</summary>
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
        InTrainingGround = _game?.ActiveScene?.Name == SceneNames.Mode2;
        if (input.MouseLeftPressed && SlotAt(input.MousePosition, frame) is { } slot && Open(PromotionFor(slot)))
        {
            BannerClicked?.Invoke(PromotionFor(slot));
            return true;
        }
        return false;
    }

    /// <summary>Goes where a promotion leads; false when it leads nowhere from here.</summary>
    private bool Open(Promotion promotion)
    {
        if (_game is not { } game)
        {
            return true;
        }
        switch (promotion)
        {
            case Promotion.RateGame:
                game.Device.OpenUrl(game.Config.Links.StorePage);
                return true;
            case Promotion.Privacy:
                game.Device.OpenUrl(game.Config.Links.PrivacyPolicy);
                return true;
            default:
                return game.ActiveScene?.Name == SceneNames.Mainmenu && OpenModeList(game, promotion == Promotion.TrainingGround);
        }
    }

    private static bool IsShown(SceneObject panel) => panel.IsActive && (panel.Get<UiElement>() is not { } face || face.IsOnScreen);

    /// <summary>In the menu, from its main or mode panel, opens the story's level list or the training ground's course list.</summary>
    private static bool OpenModeList(Game game, bool trainingGround)
    {
        var menus = game.FindAll<Mainmenu>();
        if (menus.Count == 0 || !menus[0].IsActiveAndEnabled)
        {
            return false;
        }
        var menu = menus[0];
        if (IsShown(menu.Mainmenu_panel))
        {
            menu.play();
        }
        else if (!IsShown(menu.Mode_panel))
        {
            return false; // a form, a loading screen or another panel is up
        }
        if (trainingGround)
        {
            menu.Mode2();
        }
        else
        {
            menu.playing_mode();
        }
        return true;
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
