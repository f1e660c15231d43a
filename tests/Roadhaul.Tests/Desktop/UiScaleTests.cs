using System.Numerics;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.State;
using Roadhaul.Tests.Menu;

namespace Roadhaul.Tests.Desktop;

public class UiScaleTests
{
    public static TheoryData<float, float, float> Screens => new()
    {
        { 800, 600, 0.8f },
        { 800, 600, 1.5f },
        { 1920, 1080, 0.8f },
        { 1920, 1080, 1.5f },
        { 1280, 720, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_click_at_the_scaled_centre_of_a_button_presses_it(float width, float height, float scale)
    {
        var ui = new UiFixture((scene, canvas) =>
        {
            var card = canvas.CreateChild("Card");
            card.Add(new UiPanel { Rect = UiRect.Centered(0, 14, 1040, 540) });
            UiFixture.Button(card, "InCard", UiRect.At(Vector2.Zero, 60, 100, 200, 64));
            UiFixture.Button(canvas, "Corner", UiRect.At(new Vector2(1, 0), -10, 10, 200, 60));
        }, width, height);
        ui.Frame = new ScreenFrame(width, height, scale);
        ui.Rescan();
        var frame = ui.Frame;
        var fit = frame.Scale;

        // The corner button grows round its top-right anchor.
        var corner = frame.ToReference(new Vector2(width - 110 * fit * scale, 40 * fit * scale));
        Assert.Equal(corner, ui.NodeOf("Corner").Center, Near);
        ui.Click(corner + new Vector2(-100 * scale - 3, 0)); // just past its left edge
        Assert.Empty(ui.Clicks);
        ui.Click(corner);
        Assert.Equal("Corner", Assert.Single(ui.Clicks).Name);

        // The card grows only as far as the screen holds it, and what is in it with it.
        var card = ui.NodeOf("Card");
        var (rx, ry, rw, rh) = frame.RootRect;
        Assert.True(card.X >= rx - 0.01f && card.Y >= ry - 0.01f && card.X + card.W <= rx + rw + 0.01f && card.Y + card.H <= ry + rh + 0.01f);
        var k = card.W / 1040;
        Assert.Equal(scale < 1 ? scale : Math.Min(scale, Math.Min(rw / 1040, rh / 540)), k, 3);
        var inCard = new Vector2(card.X + (60 + 100) * k, card.Y + (100 + 32) * k);
        Assert.Equal(inCard, ui.NodeOf("InCard").Center, Near);
        ui.Click(inCard);
        Assert.Equal("InCard", ui.Clicks[^1].Name);
    }

    [Fact]
    public void The_frame_loop_lays_out_and_reads_the_pointer_at_the_players_scale()
    {
        var test = new MenuGame().Start();
        var loop = test.Host.Loop;
        loop.Ui.Scale = 1.3f;
        test.Host.Frame();
        Assert.Equal(1.3f, loop.Frame.UiScale);
        Assert.Equal(1.3f, loop.Scan.Frame.UiScale);
        loop.Ui.Scale = 9;
        Assert.Equal(UiInteraction.MaxScale, loop.Ui.Scale);
    }

    public static TheoryData<float, float, float> Menus => new()
    {
        { 800, 600, 0.8f },
        { 800, 600, 1.5f },
        { 1920, 1080, 0.8f },
        { 1920, 1080, 1.5f },
    };

    /// <summary>
    /// Inside each sheet everything grows or shrinks together, so nothing there overlaps that did not
    /// at full size, and nothing runs off the screen. Smaller, the sheets and the top bar overlap no
    /// more than at full size; bigger, the top bar grows into the top of a sheet that fills the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Menus))]
    public void The_settings_and_controls_overlap_no_more_than_at_full_size(float width, float height, float scale)
    {
        foreach (var panel in (string[])["Setting_panel", "Controls_panel"])
        {
            var settings = SettingsStore.InMemory();
            settings.SetInt(Keys.GetInfo, 1);
            settings.SetInt(Keys.UserInfo, 1);
            var test = new MenuGame(settings).Start();
            test.Obj("Mainmenu_panel").SetActive(false);
            test.Obj(panel).SetActive(true);
            test.Host.Frame();
            var card = test.Obj(panel).Child(0);
            var (today, _) = Overlaps(test, new ScreenFrame(width, height), card);
            var (scaled, offScreen) = Overlaps(test, new ScreenFrame(width, height, scale), card);
            Assert.Equal(today.Inside, scaled.Inside);
            if (scale < 1)
            {
                Assert.True(scaled.All.Count <= today.All.Count, $"{panel} at {scale:P0}: {string.Join(", ", scaled.All.Except(today.All))}");
            }
            Assert.Empty(offScreen);
        }
    }

    /// <summary>The settings panel at full size: its Game column's toggles (the ghost's among them) overlap nothing and stay on the screen.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_settings_panel_lays_out_without_overlaps(float width, float height)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(Keys.GetInfo, 1);
        settings.SetInt(Keys.UserInfo, 1);
        var test = new MenuGame(settings).Start();
        test.Obj("Mainmenu_panel").SetActive(false);
        test.Obj("Setting_panel").SetActive(true);
        test.Host.Frame();

        var ((_, inside), offScreen) = Overlaps(test, new ScreenFrame(width, height), test.Obj("Setting_panel").Child(0));

        Assert.Empty(inside);
        Assert.Empty(offScreen);
        Assert.True(test.Obj("GhostButton").IsActive);
    }

    /// <summary>
    /// The pairs of things a player sees that overlap, other than an element and what lies in it: all
    /// of them, and those inside <paramref name="card"/>; and what runs off the screen.
    /// </summary>
    private static ((List<string> All, List<string> Inside) Overlaps, List<string> OffScreen) Overlaps(MenuGame test, ScreenFrame frame, Roadhaul.Engine.Core.SceneObject card)
    {
        var scan = new SceneScan();
        scan.Run(test.Game.Roots, frame);
        var (rx, ry, rw, rh) = frame.RootRect;
        var shown = new List<int>();
        for (var i = 0; i < scan.Nodes.Count; i++)
        {
            var n = scan.Nodes[i];
            var fills = n.W >= rw - 1 && n.H >= rh - 1;
            // Cards and what is on them; the see-through shading behind the menu is not one.
            if (n.Element is UiButton or UiSlider or UiText { Text.Length: > 0 } || n.Element is UiPanel { Color.A: > 0, BlocksInput: true } && !fills)
            {
                shown.Add(i);
            }
        }
        var overlaps = new List<string>();
        var inside = new List<string>();
        var off = new List<string>();
        foreach (var a in shown)
        {
            var na = scan.Nodes[a];
            if (na.X < rx - 0.5f || na.Y < ry - 0.5f || na.X + na.W > rx + rw + 0.5f || na.Y + na.H > ry + rh + 0.5f)
            {
                off.Add(na.Element.Owner.Name);
            }
            foreach (var b in shown)
            {
                var nb = scan.Nodes[b];
                if (b > a && !Within(scan, b, a) && na.X < nb.X + nb.W && nb.X < na.X + na.W && na.Y < nb.Y + nb.H && nb.Y < na.Y + na.H)
                {
                    var pair = $"{na.Element.Owner.Name}/{nb.Element.Owner.Name}";
                    overlaps.Add(pair);
                    if (na.Element.Owner.IsDescendantOf(card) && nb.Element.Owner.IsDescendantOf(card))
                    {
                        inside.Add(pair);
                    }
                }
            }
        }
        return ((overlaps, inside), off);
    }

    private static bool Within(SceneScan scan, int node, int ancestor)
    {
        for (var p = scan.Nodes[node].Parent; p >= 0; p = scan.Nodes[p].Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create(
        (a, b) => Vector2.Distance(a, b) < 0.05f, v => 0);
}
