/*
 * Checks when the UI layer may reuse its last picture. UiLook.Capture takes in the scan, the
 * interaction state, the ads and the time, and returns true if they look the same as at the
 * capture before. The tests settle a Menu, alter one thing, rescan if the layout may differ, and
 * capture again. UiLayer.Choose then turns sameness, liveness and the presence of a cached picture
 * into a drawing path.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Desktop.Ui;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Rendering;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Tests.Desktop;

/// <summary>
/// The UI layer shows its cached picture only while nothing the painter reads has changed: any
/// change to what is laid out, its text, colour, picture, state or the window must draw again.
/// </summary>
public class UiLayerCacheTests
{
    /// <summary>
    /// The middle of the Go button: 240 + 120 / 2 and 100 + 60 / 2. Moving that button's rectangle
    /// means moving this too.
    /// </summary>
    private static readonly Vector2 GoCentre = new(300, 130);

    /// <summary>
    /// One element of each kind under test, with handles to change them, and the look that
    /// remembers the last capture.
    /// </summary>
    private sealed class Menu
    {
        public Menu()
        {
            // The callback fills the element properties while the fixture is being built, which is
            // why they can be declared as null! and used once the constructor is done.
            Ui = new UiFixture((_, canvas) =>
            {
                Panel = canvas.CreateChild("Box").Add(new UiPanel { Rect = MenuRect(20, 20, 200, 100), Color = Rgba.Hex(0x14213d), CornerRadius = 12 });
                Text = canvas.CreateChild("Label").Add(new UiText { Rect = MenuRect(20, 140, 200, 40), Text = "Hello" });
                Button = canvas.CreateChild("Go").Add(new UiButton { Rect = MenuRect(240, 100, 120, 60), Label = "Go", Icon = Icon });
                Image = canvas.CreateChild("Pic").Add(new UiImage { Rect = MenuRect(400, 20, 64, 64), Picture = Icon });
                Slider = canvas.CreateChild("Volume").Add(new UiSlider { Rect = MenuRect(400, 100, 200, 30), Min = 0, Max = 100 });
                Entry = canvas.CreateChild("Name").Add(new UiTextEntry { Rect = MenuRect(400, 150, 300, 50), Placeholder = "Type" });
            });
            // Needs the fixture's game, so it has to come after Ui is set.
            Ads = new HouseAdOverlay(new HouseAdService(new AdConfig()), Ui.Game);
        }

        public UiFixture Ui { get; }
        public HouseAdOverlay Ads { get; }
        public UiLook Look { get; } = new();
        /// <summary>
        /// The button and the image share this instance, so adding a shape to it alters both
        /// without either property being assigned.
        /// </summary>
        public Picture Icon { get; } = new Picture("dot", "Dot").Circle(0.5f, 0.5f, 0.4f, Rgba.White);
        public UiPanel Panel { get; private set; } = null!;
        public UiText Text { get; private set; } = null!;
        public UiButton Button { get; private set; } = null!;
        public UiImage Image { get; private set; } = null!;
        public UiSlider Slider { get; private set; } = null!;
        public UiTextEntry Entry { get; private set; } = null!;

        /// <summary>
        /// Each call also stores what it saw, so its result depends on the call before it: a check
        /// that captures twice compares the second time with the first.
        /// </summary>
        public bool Capture(double time = 0) => Look.Capture(Ui.Scan, Ui.Ui, Ads, time);

        /// <summary>Captures until two frames in a row look the same, as a menu sitting still does.</summary>
        public Menu Settled(double time = 0)
        {
            // The result is ignored, because this first capture may well differ from whatever came
            // before. Only the second one has to match.
            Capture(time);
            Assert.True(Capture(time), "two captures of an unchanged menu differ");
            return this;
        }
    }

    private static UiRect MenuRect(float x, float y, float w, float h) => UiRect.At(Vector2.Zero, x, y, w, h);

    /// <summary>
    /// Each entry makes one change to a settled menu, and its key names the test case. The entry
    /// where the picture grows a shape keeps the same Picture object, so comparing references alone
    /// would miss it.
    /// </summary>
    private static readonly Dictionary<string, Action<Menu>> Changes = new()
    {
        ["panel colour"] = m => m.Panel.Color = Rgba.Hex(0x1f3159),
        ["panel corner"] = m => m.Panel.CornerRadius = 20,
        ["text"] = m => m.Text.Text = "Hello!",
        ["text colour"] = m => m.Text.Color = Rgba.Hex(0xffc531),
        ["text size"] = m => m.Text.FontSize = 30,
        ["text bold"] = m => m.Text.Bold = true,
        ["text align"] = m => m.Text.Align = TextAlign.Left,
        ["text disabled"] = m => m.Text.Enabled = false,
        ["button label"] = m => m.Button.Label = "Stop",
        ["button colour"] = m => m.Button.Color = Rgba.Hex(0xd64a3a),
        ["button icon"] = m => m.Button.Icon = new Picture("other", "Other"),
        ["button disabled"] = m => m.Button.Enabled = false,
        ["picture"] = m => m.Image.Picture = new Picture("other", "Other"),
        ["picture grows a shape"] = m => m.Icon.Rect(0, 0, 0.2f, 0.2f, Rgba.White),
        ["image tint"] = m => m.Image.Color = Rgba.White.WithAlpha(70),
        ["slider value"] = m => m.Slider.Value = 40,
        ["entry text"] = m => m.Entry.SetText("Ann"),
        ["entry placeholder"] = m => m.Entry.Placeholder = "Your name",
        ["entry focus"] = m => m.Entry.HasFocus = true,
        ["element moves"] = m => m.Panel.Rect = MenuRect(24, 20, 200, 100),
        ["element hidden"] = m => m.Text.Owner.SetActive(false),
        ["element added"] = m => m.Panel.Owner.CreateChild("Extra").Add(new UiPanel { Color = Rgba.White }),
        ["window size"] = m => m.Ui.Frame = new ScreenFrame(1920, 1080),
        ["ui scale"] = m => m.Ui.Frame = new ScreenFrame(1280, 720, 1.25f),
        ["banner shown"] = m => m.Ads.Ads.ShowBanner(0),
    };

    /// <summary>
    /// Built from the keys, so a new entry in Changes becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_draws_again_once_and_then_the_cache_holds(string change)
    {
        var menu = new Menu().Settled();
        Changes[change](menu);
        // Moves, hidden or added elements and a new frame reach the capture only through a fresh
        // scan.
        menu.Ui.Rescan();

        Assert.False(menu.Capture(), $"{change}: the cached picture would be shown");
        // The second half matters as much as the first: a look that never matched would pass the
        // check above but never let the cache be used.
        Assert.True(menu.Capture(), $"{change}: the menu keeps drawing after it settled");
    }

    [Fact]
    public void The_pointer_over_a_button_changes_the_look_when_it_arrives_and_presses_not_while_it_rests()
    {
        var menu = new Menu().Settled();
        menu.Ui.Step(i => i.MousePosition = GoCentre);
        Assert.False(menu.Capture());
        // A second step at the same spot: the pointer resting there is no change, so the cached
        // picture may stay.
        menu.Ui.Step(i => i.MousePosition = GoCentre);
        Assert.True(menu.Capture());

        menu.Ui.Step(i =>
        {
            i.MousePosition = GoCentre;
            i.MouseLeftDown = true;
            i.MouseLeftPressed = true;
        });
        Assert.False(menu.Capture());
    }

    [Fact]
    public void The_caret_changes_the_look_when_it_blinks_and_only_then()
    {
        var menu = new Menu();
        menu.Entry.HasFocus = true;
        menu.Ui.Rescan();
        menu.Settled(time: 10.1);

        // The caret looks the same at 10.1 and 10.3, has flipped by 10.7 and holds at 10.9. That
        // fits a flip on each half second, here at 10.5.
        Assert.True(menu.Capture(time: 10.3));
        Assert.False(menu.Capture(time: 10.7));
        Assert.True(menu.Capture(time: 10.9));
    }

    [Fact]
    public void A_map_or_a_pulsing_focus_ring_keeps_the_layer_live()
    {
        var menu = new Menu().Settled();
        Assert.False(menu.Look.Live);

        menu.Ui.Tap(Key.Tab);
        // Live is read after a capture, so the focus set by Tab has to be captured first.
        menu.Capture();
        Assert.NotNull(menu.Ui.Ui.Focused);
        Assert.True(menu.Look.Live);

        var map = new Menu();
        map.Panel.Owner.CreateChild("Map").Add(new UiMinimap());
        map.Ui.Rescan();
        // The menu with the map settles, so its captures are equal, and yet it is live. Sameness
        // and liveness are separate answers, and the layer needs both.
        map.Settled();
        Assert.True(map.Look.Live);
    }

    [Fact]
    public void A_settled_menu_captures_its_look_without_allocating()
    {
        var menu = new Menu();
        menu.Ui.Step(i => i.MousePosition = GoCentre);
        // The first captures may allocate while buffers grow, so they are done before the counter
        // is read. The pointer rests on the button so that the hover state is part of what is
        // measured.
        menu.Settled();
        // Counts this thread only, so tests running on other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            menu.Capture();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The columns are same, live and cached. A changed look is drawn directly even if a cached
    /// picture exists, and so is a live one that compares equal. An unchanged look without a
    /// picture is redrawn once to make one, and after that it is shown from the cache.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, UiLayerPath.Direct)]
    [InlineData(false, false, true, UiLayerPath.Direct)]
    [InlineData(true, true, true, UiLayerPath.Direct)]
    [InlineData(true, false, false, UiLayerPath.Redrawn)]
    [InlineData(true, false, true, UiLayerPath.Cached)]
    public void The_layer_draws_straight_while_the_look_changes_and_caches_it_once_it_holds(bool same, bool live, bool cached, UiLayerPath path)
    {
        Assert.Equal(path, UiLayer.Choose(same, live, cached));
    }
}
