/*
 * Runs five kinds of payment through the real game and reads the stored total afterwards. Pay maps
 * a payer to its settings key and to a helper that plays up to the payment. The helpers set the
 * stored amount after the game has started and just before the paying step, then return the
 * settings. One theory begins near the top of the integer range, the other at an ordinary 1234.
 */
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Settings;
using Roadhaul.State;
using Roadhaul.Tests.Menu;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Story;

namespace Roadhaul.Tests.Settings;

/// <summary>Coins and the ring score only grow: a payment near the top of the integer range stops there.</summary>
public class PaymentTests
{
    public enum Payer
    {
        StoryEnding,
        InstructionStop,
        CourseWin,
        FirstProfileSave,
        Ring,
    }

    /// <summary>
    /// The largest integer is 2147483647, only 47 above the lower start value, so adding 100 or 500
    /// would wrap to a negative total if it were not capped.
    /// </summary>
    [Theory]
    [InlineData(Payer.StoryEnding, 2147483600)]
    [InlineData(Payer.StoryEnding, int.MaxValue)]
    [InlineData(Payer.InstructionStop, 2147483600)]
    [InlineData(Payer.CourseWin, 2147483600)]
    [InlineData(Payer.CourseWin, int.MaxValue)]
    [InlineData(Payer.FirstProfileSave, 2147483600)]
    [InlineData(Payer.FirstProfileSave, int.MaxValue)]
    [InlineData(Payer.Ring, 2147483600)]
    [InlineData(Payer.Ring, int.MaxValue)]
    public void A_payment_past_the_largest_integer_stops_at_it(Payer payer, int stored)
    {
        var (key, settings) = Pay(payer, stored);

        Assert.Equal(int.MaxValue, settings.GetInt(key));
    }

    [Theory]
    [InlineData(Payer.StoryEnding, Keys.Coins, 500)]
    [InlineData(Payer.CourseWin, Keys.Coins, 500)]
    [InlineData(Payer.FirstProfileSave, Keys.Coins, 100)]
    [InlineData(Payer.Ring, Keys.Score, 100)]
    public void An_ordinary_payment_still_adds_its_amount(Payer payer, string key, int amount)
    {
        var (paidKey, settings) = Pay(payer, 1234);

        // Confirms that the helper pays into the expected total, so 1234 becomes 1734 coins after
        // a course win and a score of 1334 after a ring.
        Assert.Equal(key, paidKey);
        Assert.Equal(1234 + amount, settings.GetInt(key));
    }

    /// <summary>
    /// Ring has no arm of its own, so a new payer without one would be tested as a ring.
    /// </summary>
    private static (string Key, ISettingsStore Settings) Pay(Payer payer, int stored) => payer switch
    {
        Payer.StoryEnding => (Keys.Coins, FinishStoryLevel4(stored)),
        Payer.InstructionStop => (Keys.Coins, ReachTheLevel5Stop(stored)),
        Payer.CourseWin => (Keys.Coins, WinCourse1(stored)),
        Payer.FirstProfileSave => (Keys.Coins, SaveTheFirstProfile(stored)),
        _ => (Keys.Score, TakeTheFirstRing(stored)),
    };

    private static SettingsStore FinishStoryLevel4(int coins)
    {
        var rig = StoryRig.Start(4);
        rig.Test.Settings.SetInt(Keys.Coins, coins);
        rig.Enter(rig.Zone("DestinationL4"));
        // The payment comes some time after the zone is entered, so the story has to run on before
        // the total is read.
        rig.Run(14);
        return rig.Test.Settings;
    }

    private static SettingsStore ReachTheLevel5Stop(int coins)
    {
        var rig = StoryRig.Start(5);
        // The level's opening must have played out before the engine can be started and the stop
        // reached.
        rig.Run(66);
        rig.Manager.engin_strt();
        rig.Test.Settings.SetInt(Keys.Coins, coins);
        rig.Enter(rig.Zone("instrn_on"));
        rig.Run(7);
        return rig.Test.Settings;
    }

    private static SettingsStore WinCourse1(int coins)
    {
        var g = new TrainingGroundGame(1).Drive();
        g.Settings.SetInt(Keys.Coins, coins);
        // No frame runs after this call, so the coins must be paid within it.
        g.Player.finishh();
        return g.Settings;
    }

    private static SettingsStore SaveTheFirstProfile(int coins)
    {
        var test = new MenuGame().Start();
        test.Settings.SetInt(Keys.Coins, coins);
        // Avatar, flag and name are all filled in before saving, and the wait after the press
        // leaves time for the payment.
        test.Press("Avatar0").Press("FlagButton").Press("Flag0").Type("Ada");
        test.Host.Frame();
        test.Press("savebtn");
        test.Host.RunSeconds(1.1);
        return test.Settings;
    }

    private static SettingsStore TakeTheFirstRing(int score)
    {
        var rig = StoryRig.Start(1);
        rig.Test.Settings.SetInt(Keys.Score, score);
        // The trigger is sent by hand for the first ring, so the truck need not drive there.
        rig.Game.SendTrigger(rig.TruckObject, rig.Manager.CkManagerChilds[0], TriggerPhase.Enter);
        rig.Run(1);
        return rig.Test.Settings;
    }
}
