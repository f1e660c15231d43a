/*
 * Plays levels through the host with key presses and checks that hidden or covered controls do not
 * react. Level starts a story scene with the ad overlay attached and runs it to a chosen moment.
 * Tests then raise an overlay or pause, press keys, and compare the manager's state or the truck's
 * position before and after. The start times matter: each key is only a meaningful probe once the
 * button it belongs to is showing.
 */
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>
/// The real story scene played through the frame loop with keys, as a desktop player would: the
/// keyboard reaches only what a touch could, and the truck moves only while its controls show.
/// </summary>
public class HiddenInputTests
{
    /// <summary>Level 4 at 31 s: the opening's skip and the pause button show.</summary>
    private const double Level4SkipShows = 31;

    private static TestGame Level(int level, double seconds)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        // The overlay is attached before time runs, so that an interstitial shown later takes part
        // in the host's frame loop.
        test.Host.Loop.Overlay = new HouseAdOverlay(test.Ads, test.Game);
        test.Host.RunSeconds(seconds);
        return test;
    }

    private static void PressOnScreen(TestGame test, string name)
    {
        var button = test.Game.FindObject(name)?.Get<UiButton>();
        Assert.True(button is not null, $"no button '{name}'");
        // TryPress goes through the user interface as a mouse press and fails if the button cannot
        // be reached, unlike a direct click on the button object.
        Assert.True(test.Game.Ui!.TryPress(button, PressSource.Mouse), $"'{name}' is not reachable");
        test.Host.Frame();
    }

    private static GameManager Manager(TestGame test) => GamePlaySceneTests.Manager(test);

    /// <summary>What the shortcut keys could change behind an overlay.</summary>
    private static string Behind(GameManager m) =>
        $"engine {m.EngineStartBtn.ActiveSelf}, belt {m.BTN[2].ActiveSelf}, controls {m.Game_controller.ActiveSelf}, " +
        $"camera {m.Vehicle_Camera.Get<CameraRig>()!.CurrentMode}, drag {StoryKit.Body(m.Players[0]).Drag}, " +
        $"skip {m.Skip.ActiveSelf}, loading {m.Loading_Panel.ActiveSelf}";

    /// <summary>
    /// Loading and pause panel have no row for P, because P is what raises them here and, with the
    /// panel open, P resumes the game.
    /// </summary>
    [Theory]
    [InlineData("loading", Key.E)]
    [InlineData("loading", Key.C)]
    [InlineData("loading", Key.T)]
    [InlineData("pause panel", Key.E)]
    [InlineData("pause panel", Key.C)]
    [InlineData("pause panel", Key.T)]
    [InlineData("fade", Key.E)]
    [InlineData("fade", Key.C)]
    [InlineData("fade", Key.P)]
    [InlineData("fade", Key.T)]
    [InlineData("interstitial", Key.E)]
    [InlineData("interstitial", Key.C)]
    [InlineData("interstitial", Key.P)]
    [InlineData("interstitial", Key.T)]
    public void Shortcut_keys_change_nothing_behind_a_blocking_overlay(string overlay, Key key)
    {
        // Level 4 a second after its skip appears; at the engine start for the keys that need it.
        var test = Level(4, key == Key.T ? Level4SkipShows : 66);
        var m = Manager(test);
        // Makes sure the key has something to act on; otherwise an unchanged state would prove
        // nothing.
        Assert.True(key == Key.T ? m.Skip.IsActive : m.EngineStartBtn.IsActive);
        switch (overlay)
        {
            case "loading":
                // The loading panel shows at once after the key, and the test stays inside that
                // phase.
                test.TapKey(Key.P);
                Assert.True(m.Loading_Panel.IsActive);
                break;
            case "pause panel":
                test.TapKey(Key.P);
                // Waits out the loading phase, so that the pause panel itself is the overlay.
                test.Host.RunSeconds(2.2);
                Assert.True(m.Pause_panel.IsActive);
                break;
            case "fade":
                // The fade is raised directly, and one frame runs so that the interface takes it
                // in before the key arrives.
                m.Black_Panel2.SetActive(true);
                test.Host.Frame();
                break;
            case "interstitial":
                test.Ads.ShowInterstitial();
                test.Host.Frame();
                break;
        }
        // Taken once the overlay is up, so its own changes, such as the loading flag, do not count
        // as differences.
        var before = Behind(m);
        // Catches a key that starts or stops a sequence without yet changing any of the values
        // listed in Behind.
        var sequences = test.Game.RunningSequenceCount;

        test.TapKey(key);

        Assert.Equal(before, Behind(m));
        Assert.Equal(sequences, test.Game.RunningSequenceCount);
        if (overlay == "loading")
        {
            // The pause still arrives: nothing stopped its sequence.
            test.Host.RunSeconds(2.2);
            Assert.True(m.Pause_panel.IsActive);
            Assert.False(m.Loading_Panel.IsActive);
        }
    }

    [Theory]
    [InlineData("PauseRestart")]
    [InlineData("PauseHome")]
    public void Skip_during_a_pause_restart_or_home_stops_nothing(string button)
    {
        var test = Level(4, Level4SkipShows);
        var m = Manager(test);
        test.TapKey(Key.P);
        // The skip key falls in the loading phase of the pause, where it must neither end the
        // opening nor stop the pause.
        test.TapKey(Key.T);
        test.Host.RunSeconds(2.2);
        Assert.True(m.Pause_panel.IsActive);
        Assert.True(m.Skip.ActiveSelf, "the opening went on behind the pause");

        PressOnScreen(test, button);
        // Pressed again straight after the button, while the restart or the way home is still
        // running.
        test.TapKey(Key.T);
        test.Host.RunSeconds(7);

        Assert.Equal(button == "PauseHome" ? SceneNames.Mainmenu : SceneNames.GamePlay, test.Game.ActiveScene!.Name);
        // In the main menu there is no manager and the lookup gives null, which also differs from
        // m. After a restart it gives the new manager.
        Assert.NotSame(m, test.Game.FindAll<GameManager>().SingleOrDefault());
    }

    [Fact]
    public void Engine_key_while_paused_neither_starts_the_engine_nor_releases_the_truck()
    {
        var test = Level(2, 66);
        var m = Manager(test);
        var start = m.Players[0].Transform.Position;
        test.TapKey(Key.P);
        test.Host.RunSeconds(2.2);
        test.TapKey(Key.E);
        // Unpaused, these two presses would start the engine and fasten the belt, and the held
        // throttle would then drive the truck off.
        test.TapKey(Key.E);
        test.HoldKey(Key.W, 5);

        Assert.True(m.EngineStartBtn.ActiveSelf);
        Assert.False(m.Game_controller.ActiveSelf);
        // Allows 0.1 m for the truck settling on its suspension or the ground.
        Assert.InRange(Vector3.Distance(start, m.Players[0].Transform.Position), 0, 0.1f);
    }

    [Fact]
    public void Pause_twice_within_the_loading_does_not_bring_the_panel_back_after_resume()
    {
        var test = Level(2, 66);
        var m = Manager(test);
        test.TapKey(Key.P);
        // The second press comes 1.2 s into the loading phase of about 2 s, while the first pause
        // is still on its way.
        test.Host.RunSeconds(1.2);
        test.TapKey(Key.P);
        test.Host.RunSeconds(1);
        Assert.True(m.Pause_panel.IsActive);

        test.TapKey(Key.P);
        Assert.False(m.Pause_panel.IsActive);
        // A second pause sequence begun at 1.2 s would bring its panel at about 3.2 s, roughly one
        // second after the resume. Waiting 3 s covers that moment.
        test.Host.RunSeconds(3);
        Assert.False(m.Pause_panel.IsActive);
        Assert.False(m.Loading_Panel.IsActive);
    }

    [Fact]
    public void Holding_the_throttle_at_the_level_4_stop_pays_once_and_keeps_the_truck_still()
    {
        var test = Level(4, 66);
        var m = Manager(test);
        test.TapKey(Key.E);
        test.TapKey(Key.E);
        // Time for the driving controls to appear after engine and belt.
        test.Host.RunSeconds(5);
        Assert.True(m.Game_controller.IsActive);
        var zones = new List<TriggerZone>();
        m.Levels[3].GetAllInChildren(zones);
        var stop = zones.First(z => z.Owner.Tag == "instrn_on").Owner;
        // Read before the stop, so the check at the end measures only what this run pays.
        var coins = test.Settings.GetInt(Keys.Coins);

        // Roll into the stop at walking pace, then keep the throttle down, back and forth.
        var truck = m.Players[0];
        var heading = stop.Transform.Rotation;
        // Starts 9 m out on the stop's local +Z side and 0.6 m above it, turned the same way, so
        // that holding W rolls the truck into the zone.
        var from = stop.Transform.Position + Vector3.Transform(new Vector3(0, 0, 9), heading) + new Vector3(0, 0.6f, 0);
        truck.Transform.Position = from;
        truck.Transform.Rotation = heading;
        // Transform and physics body are both set, so that the two agree on where the truck
        // stands.
        StoryKit.Body(truck).MovePosition(from);
        StoryKit.Body(truck).MoveRotation(heading);
        test.Host.RunSeconds(0.5);
        test.HoldKey(Key.W, 4);
        // The controls must be gone within the 4 s of throttle, which shows that the stop was
        // reached.
        Assert.False(m.Game_controller.ActiveSelf);
        // Lets the truck come to rest before its position is taken as the reference.
        test.Host.RunSeconds(1);
        var atRest = truck.Transform.Position;
        test.HoldKey(Key.W, 6);
        test.HoldKey(Key.S, 6);
        test.HoldKey(Key.W, 6);

        Assert.InRange(Vector3.Distance(atRest, truck.Transform.Position), 0, 0.1f);
        // Exactly one payment: a truck that triggered the stop again during the 18 s of throttle
        // would bring the gain to 1000.
        Assert.Equal(coins + 500, test.Settings.GetInt(Keys.Coins));
        Assert.True(m.Complete_panel.IsActive);
    }

    [Fact]
    public void On_foot_the_keys_walk_the_driver_only_while_the_look_control_shows()
    {
        // At 25 s the opening is over and the driver can be walked.
        var test = Level(1, 25);
        var m = Manager(test);
        var walker = m.ThirdPerson[0];
        Assert.True(m.ThirdPersonLook.IsActive);
        var start = walker.Transform.Position;
        test.HoldKey(Key.W, 2);
        var walked = walker.Transform.Position;
        // This first walk is the control: without it, standing still later could just mean that
        // the key does nothing.
        Assert.True(Vector3.Distance(start, walked) > 1, "the driver did not walk");

        m.ThirdPersonLook.SetActive(false);
        // Half a second lets any remaining movement die out before the standing position is noted.
        test.Host.RunSeconds(0.5);
        var stood = walker.Transform.Position;
        test.HoldKey(Key.W, 2);
        Assert.InRange(Vector3.Distance(stood, walker.Transform.Position), 0, 0.05f);
    }
}
