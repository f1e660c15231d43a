/*
 * Checks the chain of rings through a level: score, sound, effect and which ring hides. Take
 * reports the truck entering a zone directly, so no driving or physics is involved. The manager
 * keeps its own place in the chain, starting at a different ring for each level, and that place
 * decides which ring is hidden.
 */
using Roadhaul.Engine.Core;

namespace Roadhaul.Tests.Story;

public class RingChainTests
{
    private static void Take(StoryRig rig, SceneObject ring) => rig.Game.SendTrigger(rig.TruckObject, ring, TriggerPhase.Enter);

    [Fact]
    public void Three_rings_score_300_hide_in_order_and_pay_no_coins()
    {
        var rig = StoryRig.Start(1);
        var rings = rig.Manager.CkManagerChilds;
        // Starts from a score that is not zero, to show that rings add to it: 40 + 3 x 100 = 340.
        rig.Test.Settings.SetInt("Score", 40);

        for (var i = 0; i < 3; i++)
        {
            Take(rig, rings[i]);
            rig.Run(1);
        }

        Assert.Equal(340, rig.Test.Settings.GetInt("Score"));
        // The key must not even be written, which is stricter than checking for a value of zero.
        Assert.False(rig.Test.Settings.HasKey("Coins"));
        Assert.Equal([false, false, false, true, true, true], rings.Select(r => r.ActiveSelf));
        Assert.Equal(3, rig.Manager.count);
        Assert.Equal(3, rig.CoinSound.PlayCount);
    }

    [Fact]
    public void Each_level_starts_at_its_own_first_ring()
    {
        var rig = StoryRig.Start(3);
        // Enters ring 4 although level 3 begins at ring 3. Ring 3 is the one that hides, so the
        // chain follows its own order and not the zone that was entered.
        Take(rig, rig.Manager.CkManagerChilds[4]);

        Assert.False(rig.Manager.CkManagerChilds[3].ActiveSelf);
        Assert.True(rig.Manager.CkManagerChilds[4].ActiveSelf);
    }

    [Fact]
    public void The_effect_hides_0_8_s_after_the_first_of_two_quick_rings()
    {
        var rig = StoryRig.Start(1);
        var effect = rig.Manager.effect;

        Take(rig, rig.Manager.CkManagerChilds[0]);
        var first = rig.Time;
        Assert.True(effect.ActiveSelf);
        rig.Run(0.4);
        Take(rig, rig.Manager.CkManagerChilds[1]);
        var second = rig.Time;

        // The second ring, 0.4 s later, does not extend the effect: it hides 0.8 s after the
        // first.
        Assert.Equal(0.8, rig.TimeWhen(() => !effect.ActiveSelf) - first, 0.02);
        // Shown again by hand to reveal that the second ring's own timer is still running; it
        // hides the effect 1.2 s after the first ring, which is 0.8 s after the second.
        effect.SetActive(true);
        Assert.Equal(0.8, rig.TimeWhen(() => !effect.ActiveSelf) - second, 0.02);
    }

    [Theory]
    [InlineData("Checkpoint")]
    [InlineData("CHECKPOINT")]
    [InlineData("ring")]
    public void Only_a_zone_tagged_checkpoint_is_a_ring(string tag)
    {
        var rig = StoryRig.Start(1);
        var ring = rig.Manager.CkManagerChilds[0];
        // Gives the ring that would count first another tag. The match is exact, so a different
        // capitalisation is refused just like another word.
        ring.Tag = tag;

        Take(rig, ring);

        Assert.Equal(0, rig.Manager.count);
        Assert.False(rig.Test.Settings.HasKey("Score"));
        Assert.Equal(0, rig.CoinSound.PlayCount);
    }

    [Fact]
    public void Past_the_end_of_the_chain_a_ring_does_nothing()
    {
        var rig = StoryRig.Start(5);
        var rings = rig.Manager.CkManagerChilds;
        // Level 5 has a single ring, the last of the chain, so taking it once reaches the end. The
        // second that follows outlasts the 0.8 s effect, so an effect seen later could only come
        // from the second take.
        Take(rig, rings[5]);
        rig.Run(1);
        Assert.Equal(100, rig.Test.Settings.GetInt("Score"));

        Take(rig, rings[5]);
        rig.Frame();

        Assert.Equal(100, rig.Test.Settings.GetInt("Score"));
        Assert.False(rig.Manager.effect.ActiveSelf);
        Assert.Equal(1, rig.CoinSound.PlayCount);
    }
}
