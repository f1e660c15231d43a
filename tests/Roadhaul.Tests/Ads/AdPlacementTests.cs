/*
 * Checks that ad calls and panel behaviours reach the right ad slots, using the recorded slots and
 * counters of a TestGame. SceneWithPanel builds a scene with CallAds and an inactive panel, and
 * the tests then call CallAds directly or switch the panel on and off. CallAds has to have run a
 * frame before GlobalState holds it.
 */
using Roadhaul.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Ads;

public class AdPlacementTests
{
    private static (TestGame Test, SceneObject Panel) SceneWithPanel<T>() where T : Behaviour, new()
    {
        SceneObject? panel = null;
        var test = new TestGame(("S", s =>
        {
            s.Root("Ads").Add<CallAds>();
            panel = s.Root("Panel");
            // Switched off before T is added, so T first becomes active when a test enables the
            // panel.
            panel.SetActive(false);
            panel.Add<T>();
        }
        ));
        test.Start();
        test.Host.Frame(); // CallAds first runs
        return (test, panel!);
    }

    [Fact]
    public void The_placement_object_registers_itself_and_survives_loads()
    {
        // Scene T is empty, so a CallAds found after the load can only be the one from S.
        var test = new TestGame(("S", s => s.Root("Ads").Add<CallAds>()), ("T", _ => { }));
        test.Start().Host.Frame();

        var instance = Assert.IsType<CallAds>(GlobalState.Of(test.Game).CallAds);
        test.Game.LoadScene("T");
        test.Host.Frame();

        Assert.Same(instance, GlobalState.Of(test.Game).CallAds);
        Assert.False(instance.Owner.IsDestroyed);
    }

    [Fact]
    public void Operations_map_to_their_slots()
    {
        var (test, _) = SceneWithPanel<Rec>();
        var ads = GlobalState.Of(test.Game).CallAds!;

        ads.Show_Top();
        ads.Rec_Show();
        ads.Addaptive_Show();
        Assert.Equal([true, true, true, true], test.Ads.Slots.Select(s => s.IsShowing));

        ads.Hide_Top();
        ads.Addaptive_Hide();
        // Three show calls lit all four slots; the two hides leave only slot 2, the rectangle's.
        Assert.Equal([false, false, true, false], test.Ads.Slots.Select(s => s.IsShowing));

        ads.Interstitial();
        ads.Rewarded();
        Assert.Equal((1, 1), (test.Ads.InterstitialCount, test.Ads.RewardedCount));
    }

    [Fact]
    public void Showing_a_shown_slot_or_hiding_a_hidden_one_changes_nothing()
    {
        var (test, _) = SceneWithPanel<Rec>();
        var ads = GlobalState.Of(test.Game).CallAds!;

        // Hides a rectangle that was never shown.
        ads.Rec_Hide();
        Assert.False(test.Ads.Slots[2].IsShowing);
        ads.Rec_Show();
        ads.Rec_Show();
        Assert.True(test.Ads.Slots[2].IsShowing);
        ads.Rec_Hide();
        Assert.False(test.Ads.Slots[2].IsShowing);
    }

    [Fact]
    public void Rec_shows_and_hides_the_rectangle_on_every_enable_and_disable()
    {
        var (test, panel) = SceneWithPanel<Rec>();
        // The second round shows that the behaviour reacts to a repeated enable, not just the
        // first.
        for (var i = 0; i < 2; i++)
        {
            panel.SetActive(true);
            Assert.True(test.Ads.Slots[2].IsShowing);
            panel.SetActive(false);
            Assert.False(test.Ads.Slots[2].IsShowing);
        }
    }

    [Fact]
    public void GAds_asks_for_an_interstitial_then_the_rectangle_and_Recof_hides_it()
    {
        var (test, panel) = SceneWithPanel<GAds>();
        // GAds acts when the panel is enabled, Recof when it is disabled, so both sit on the same
        // panel.
        panel.Add<Recof>();

        panel.SetActive(true);
        Assert.Equal(1, test.Ads.InterstitialCount);
        Assert.True(test.Ads.Slots[2].IsShowing);

        panel.SetActive(false);
        Assert.False(test.Ads.Slots[2].IsShowing);
    }
}
