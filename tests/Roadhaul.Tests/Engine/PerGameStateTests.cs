/*
 * Runs pairs of games side by side and checks that what one does not share stays out of the other:
 * state objects, ad slots and control schemes. Each test builds both games the same way, acts on
 * one, and then reads the same property from both. A value kept per process instead of per game
 * would change the untouched game too, or send the action to the wrong one.
 */
using Roadhaul.Ads;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Engine;

/// <summary>Two games in one process keep apart everything that outlives their scene loads.</summary>
public class PerGameStateTests
{
    [Fact]
    public void Each_game_has_one_state_object_of_a_kind_and_none_of_another_games()
    {
        var a = new TestGame(("S", _ => { })).Game;
        var b = new TestGame(("S", _ => { })).Game;

        Assert.Same(a.State<GlobalState>(), GlobalState.Of(a));
        Assert.Same(VehicleKit.Of(a), VehicleKit.Of(a));
        Assert.NotSame(GlobalState.Of(a), GlobalState.Of(b));
        GlobalState.Of(a).levels = 3;
        Assert.Equal(0, GlobalState.Of(b).levels);
    }

    [Fact]
    public void A_panel_asks_its_own_games_ad_object_even_after_another_game_made_one()
    {
        static (TestGame Test, SceneObject Panel) Game()
        {
            SceneObject? panel = null;
            var test = new TestGame(("S", s =>
            {
                s.Root("Ads").Add<CallAds>();
                panel = s.Root("Panel");
                // Inactive until both games exist, so Rec first runs only after the second game
                // has been built and has run a frame.
                panel.SetActive(false);
                panel.Add<Rec>();
            }
            ));
            test.Start().Host.Frame();
            return (test, panel!);
        }
        var (first, panel) = Game();
        var (second, _) = Game();

        panel.SetActive(true);

        Assert.True(first.Ads.Slots[2].IsShowing);
        Assert.False(second.Ads.Slots[2].IsShowing);
    }

    [Fact]
    public void A_control_scheme_chosen_in_one_game_leaves_the_other_games_controls_alone()
    {
        var steering = new TrainingGroundGame(1).Drive();
        var other = new TrainingGroundGame(1).Drive();

        steering.Manager.Steering();
        steering.Host.Frame();
        // The other game runs a frame after the change as well, so it has had the same chance to
        // pick it up.
        other.Host.Frame();

        Assert.Equal(MobileControlScheme.SteeringWheel, steering.Game.FindAll<DrivingControls>().Single().Scheme);
        Assert.Equal(MobileControlScheme.TouchButtons, other.Game.FindAll<DrivingControls>().Single().Scheme);
    }
}
