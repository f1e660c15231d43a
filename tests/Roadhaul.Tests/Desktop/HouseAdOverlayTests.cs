using System.Numerics;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Input;

namespace Roadhaul.Tests.Desktop;

public class HouseAdOverlayTests
{
    private static (HouseAdService Ads, HouseAdOverlay Overlay, InputState Input) Rig()
    {
        var ads = new HouseAdService(new AdConfig());
        return (ads, new HouseAdOverlay(ads), new InputState());
    }

    public static TheoryData<Action<InputState>> Closers => new()
    {
        i => i.SetKey(Key.Escape, true),
        i => i.SetKey(Key.Enter, true),
        i => i.SetPadButton(PadButton.B, true),
        i =>
        {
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
        Assert.True(overlay.Update(input, 0.016f));
        Assert.True(ads.IsInterstitialShowing);
        input.BeginFrame();
        close(input);
        Assert.True(overlay.Update(input, 0.016f));
        Assert.False(ads.IsInterstitialShowing);
    }

    [Fact]
    public void The_interstitial_takes_every_click_and_closes_by_itself_after_five_seconds()
    {
        var (ads, overlay, input) = Rig();
        ads.ShowInterstitial();
        var frames = 0;
        while (ads.IsInterstitialShowing && frames < 1000)
        {
            input.BeginFrame();
            input.MousePosition = new Vector2(640, 360);
            input.MouseLeftPressed = frames % 10 == 0;
            Assert.True(overlay.Update(input, 0.1f));
            frames++;
        }
        Assert.InRange(frames, 50, 51); // 5 s in 0.1 s frames, give or take rounding
        input.BeginFrame();
        Assert.False(overlay.Update(input, 0.1f));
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
        Assert.False(overlay.Update(input, 0.016f)); // hidden banners take nothing
        ads.ShowBanner(1);
        Assert.True(overlay.Update(input, 0.016f));
        Assert.Equal([Promotion.RateGame], clicked);
    }
}
