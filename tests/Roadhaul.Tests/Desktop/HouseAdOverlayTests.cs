/*
 * Checks HouseAdOverlay, which puts the ads held by HouseAdService on the screen and handles input
 * to them. The service decides what is showing, so a test first calls ShowInterstitial or
 * ShowBanner and then passes input to the overlay's Update. Update returns true when the overlay
 * has taken the input, which must then not reach the game. The last tests cover where banners are
 * placed and what a click on one opens.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Desktop;

public class HouseAdOverlayTests
{
    private static (HouseAdService Ads, HouseAdOverlay Overlay, InputState Input) Rig()
    {
        var ads = new HouseAdService(new AdConfig());
        return (ads, new HouseAdOverlay(ads), new InputState());
    }

    /// <summary>
    /// Each entry is one way to close the interstitial, applied to the input just before Update.
    /// </summary>
    public static TheoryData<Action<InputState>> Closers => new()
    {
        i => i.SetKey(Key.Escape, true),
        i => i.SetKey(Key.Enter, true),
        i => i.SetPadButton(PadButton.B, true),
        i =>
        {
            // Aims at the middle of the button as the overlay reports it, so the test still hits
            // after a change of layout.
            var (x, y, w, h) = HouseAdOverlay.CloseButton;
            i.MousePosition = new Vector2(x + w / 2, y + h / 2);
            i.MouseLeftPressed = true;
        },
    };

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_interstitial_closes_on_its_button_enter_escape_or_b(Action<InputState> close)
    {
        var (ads, overlay, input) = Rig();
        ads.ShowInterstitial();
        input.BeginFrame();
        // An open interstitial takes the input even when nothing is pressed, and it must not close
        // by itself on the first frame.
        Assert.True(overlay.Update(input, 0.016f, ScreenFrame.Reference));
        Assert.True(ads.IsInterstitialShowing);
        input.BeginFrame();
        close(input);
        // The closing frame still counts as taken, so the same press cannot also act on the game
        // behind the ad.
        Assert.True(overlay.Update(input, 0.016f, ScreenFrame.Reference));
        Assert.False(ads.IsInterstitialShowing);
    }

    [Fact]
    public void The_interstitial_takes_every_click_and_closes_by_itself_after_five_seconds()
    {
        var (ads, overlay, input) = Rig();
        ads.ShowInterstitial();
        var frames = 0;
        // The limit of 1000 frames ends the loop if the interstitial never closes.
        while (ads.IsInterstitialShowing && frames < 1000)
        {
            input.BeginFrame();
            input.MousePosition = new Vector2(640, 360);
            // Clicks the middle of the 1280 by 720 screen on frames 0, 10, 20 and so on. These
            // clicks are taken but must not close the ad early.
            input.MouseLeftPressed = frames % 10 == 0;
            Assert.True(overlay.Update(input, 0.1f, ScreenFrame.Reference));
            frames++;
        }
        Assert.InRange(frames, 50, 51); // 5 s in 0.1 s frames, give or take rounding
        input.BeginFrame();
        // Once the interstitial has closed, input goes to the game again.
        Assert.False(overlay.Update(input, 0.1f, ScreenFrame.Reference));
    }

    [Fact]
    public void A_click_on_a_showing_banner_opens_its_promotion_and_stays_out_of_the_game()
    {
        var (ads, overlay, input) = Rig();
        var clicked = new List<Promotion>();
        overlay.BannerClicked += clicked.Add;
        var top = ads.Slots[1];
        input.MousePosition = new Vector2(top.X + 10, top.Y + 10);
        input.MouseLeftPressed = true;
        // The same click is sent before and after ShowBanner, so the banner's visibility is the
        // one thing that changes the result.
        Assert.False(overlay.Update(input, 0.016f, ScreenFrame.Reference)); // hidden banners take nothing
        ads.ShowBanner(1);
        Assert.True(overlay.Update(input, 0.016f, ScreenFrame.Reference));
        Assert.Equal([Promotion.RateGame], clicked);

        // In the training ground its own promotion gives way to the story.
        var left = ads.Slots[0];
        Assert.Equal(Promotion.TrainingGround, overlay.PromotionFor(left));
        overlay.InTrainingGround = true;
        Assert.Equal(Promotion.StoryMode, overlay.PromotionFor(left));
        Assert.Equal(Promotion.RateGame, overlay.PromotionFor(top));
    }

    /// <summary>
    /// Positions are in units of the 1280 by 720 reference, which is extended to fit the window's
    /// shape. A 1024 by 768 window is 960 units high at a width of 1280, which adds 120 above and
    /// 120 below: the bottom banner moves from 656 to 776 and the top edge is at -120. A 2560 by
    /// 1080 window is about 1706.7 units wide, so its left edge is at about -213.3, and the card at
    /// -173 keeps its distance of about 40.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "adaptive", 360, 656)]
    [InlineData(1024, 768, "adaptive", 360, 776)] // taller: the bottom banner stays at the bottom
    [InlineData(1024, 768, "top-a", 160, -120)] // and the top ones at the top
    [InlineData(2560, 1080, "rectangle", -173, 450)] // wider: the left card stays at the left edge
    [InlineData(2560, 1080, "top-b", 652, 0)] // a centred one stays centred
    public void Banners_keep_to_their_nearest_window_edges(float width, float height, string name, float x, float y)
    {
        var (ads, _, _) = Rig();
        var slot = ads.Slots.Single(s => s.Name == name);
        var (px, py, pw, ph) = HouseAdOverlay.Place(slot, new ScreenFrame(width, height));
        // The position is rounded because wide windows give fractions, such as -173.33. The
        // banner's size must not change with the window.
        Assert.Equal((x, y, slot.Width, slot.Height), (MathF.Round(px), MathF.Round(py), pw, ph));
    }

    /// <summary>Every banner a click lands on goes somewhere, or lets the click by when it has nowhere to go.</summary>
    [Theory]
    [InlineData(0, true, "level_panel1", null)]
    [InlineData(1, true, null, "https://roadhaul.example.org/")]
    [InlineData(2, true, "level_panel1", null)]
    [InlineData(3, true, null, "https://roadhaul.example.org/privacy")]
    [InlineData(0, false, null, null)]
    [InlineData(1, false, null, "https://roadhaul.example.org/")]
    public void A_banner_click_opens_what_it_promotes(int slot, bool profileSaved, string? opens, string? url)
    {
        var settings = Roadhaul.Engine.Settings.SettingsStore.InMemory();
        // With these keys saved the menu starts past the first-run profile form. Without them, a
        // banner for a game mode must leave the click alone, while one for a web page still opens
        // it.
        if (profileSaved)
        {
            settings.SetInt(Roadhaul.State.Keys.GetInfo, 1);
            settings.SetInt(Roadhaul.State.Keys.UserInfo, 1);
            settings.SetString(Roadhaul.State.Keys.UserName, "Ann");
        }
        var menu = new Roadhaul.Tests.Menu.MenuGame(settings).Start();
        menu.Game.Config.Links.StorePage = "https://roadhaul.example.org/";
        menu.Game.Config.Links.PrivacyPolicy = "https://roadhaul.example.org/privacy";
        menu.Host.RunSeconds(1);
        // Given the game, the overlay carries out the click itself, so no BannerClicked handler is
        // needed here.
        var overlay = new HouseAdOverlay(menu.Ads, menu.Game);
        menu.Ads.ShowBanner(slot);
        // Uses the overlay's own placement to find the banner's middle, so the click lands
        // wherever the slot is.
        var (x, y, w, h) = HouseAdOverlay.Place(menu.Ads.Slots[slot], ScreenFrame.Reference);
        var input = new InputState();
        input.Click(new Vector2(x + w / 2, y + h / 2));

        var taken = overlay.Update(input, 0.016f, ScreenFrame.Reference);

        // On the first-run profile form a mode banner has nowhere to go: the click is not swallowed.
        Assert.Equal(opens is not null || url is not null, taken);
        if (opens is not null)
        {
            // The promoted panel must take the place of the main menu and not open on top of it.
            Assert.True(menu.Obj(opens).ActiveSelf);
            Assert.False(menu.Obj("Mainmenu_panel").ActiveSelf);
        }
        // When no address is expected the list must be empty, so a banner for a game mode may not
        // open a page as well.
        Assert.Equal(url is null ? [] : [url], menu.Device.OpenedUrls);
    }
}
