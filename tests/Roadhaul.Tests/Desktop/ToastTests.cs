/*
 * Tests the toast's two independent parts: how long its text shows, with times in seconds passed
 * in by the caller, and where it is placed, using a scanned UiFixture scene with buttons at chosen
 * heights.
 */
using System.Numerics;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Desktop;

public class ToastTests
{
    [Fact]
    public void A_line_shows_for_two_and_a_half_seconds_from_the_frame_that_draws_it_and_a_new_one_replaces_it()
    {
        var toast = new Toast();
        Assert.Null(toast.Current(10));

        toast.Show("Screenshot saved: a.png");
        // Show takes no time, so the first Current call after it starts the clock: 20 + 2.5 =
        // 22.5, hence text at 22.4 and null at 22.6.
        Assert.Equal("Screenshot saved: a.png", toast.Current(20)); // the clock starts at the first frame drawn
        Assert.Equal("Screenshot saved: a.png", toast.Current(22.4));
        Assert.Null(toast.Current(22.6));

        toast.Show("one");
        Assert.Equal("one", toast.Current(30));
        toast.Show("two");
        Assert.Equal("two", toast.Current(31));
        // "one" would have ended at 32.5. Text at 33.4 shows that the replacement got its own full
        // time, counted from 31.
        Assert.Equal("two", toast.Current(33.4));
    }

    /// <summary>The toast goes where it covers no button: the bottom first, then higher up, then under the top banners.</summary>
    [Theory]
    [InlineData("", "", 646f)]
    [InlineData("bottom", "", 574f)]
    [InlineData("bottom,higher", "", 72f)]
    [InlineData("", "bottom banner", 574f)]
    [InlineData("bottom,higher,top,middle", "", 646f)]
    public void The_toast_stays_clear_of_the_buttons_and_banners(string buttons, string banners, float expectedY)
    {
        var ui = new UiFixture((scene, canvas) =>
        {
            foreach (var at in buttons.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // The toast is 50 high and tries y 646, 574 and 72; the first three buttons each
                // lie inside one of those bands. The one at 340 touches none of them.
                var y = at switch { "bottom" => 650f, "higher" => 580f, "top" => 80f, _ => 340f };
                UiFixture.Button(canvas, at, UiRect.At(Vector2.Zero, 600, y, 80, 40));
            }
        });
        (float, float, float, float)[] keepOut = banners.Length > 0 ? [(320, 656, 640, 64)] : [];

        // The banner starts at y 656 and so blocks only the lowest place. When all three are
        // blocked, the toast goes back to the bottom, 646, and covers a button.
        var (x, y) = Toast.Place(ui.Scan, 500, 50, keepOut);

        // Centred in the 1280 wide frame: (1280 - 500) / 2 = 390.
        Assert.Equal(390f, x);
        Assert.Equal(expectedY, y);
    }
}
