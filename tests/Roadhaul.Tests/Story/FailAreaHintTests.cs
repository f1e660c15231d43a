/*
 * Checks when the fail area hint appears and how the distance behind it is measured. The first
 * test places the truck at chosen spots in level 4, then restarts the level to show that the flag
 * in GlobalState outlasts the scene. The theory calls FailAreaHint.Distance on a bare trigger
 * zone, with no game running.
 */
using System.Numerics;
using Roadhaul.Engine.Input;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>The warning about the red hatched fail areas: once a session, when the truck first comes near one.</summary>
public class FailAreaHintTests
{
    // Level 4's wrong-way area covers the southbound carriageway, x 789.5 to 798.5.
    private static readonly Vector3 Far = new(765, 0, -230);
    /// <summary>
    /// Distances to the area's near edge at x 789.5 are 24.5 m for Far, 11.5 m here and 69.5 m for
    /// Away.
    /// </summary>
    private static readonly Vector3 Near = new(778, 0, -230);
    private static readonly Vector3 Away = new(720, 0, -230);

    private static bool HintShows(TestGame test) => test.Game.FindObject("FailAreaHint")!.IsActive;

    [Fact]
    public void The_hint_shows_once_when_the_truck_first_comes_near_a_fail_area()
    {
        var test = RecoveryTests.Driving(4);
        RecoveryTests.Put(test, Far, 0, lift: 0.3f);
        Assert.False(HintShows(test), "the hint shows 24 m from the fail area");

        RecoveryTests.Put(test, Near, 0, lift: 0.3f);
        Assert.True(HintShows(test), "the hint does not show 11 m from the fail area");
        Assert.True(GlobalState.Of(test.Game).FailAreaHintShown);
        test.Host.RunSeconds(FailAreaHint.ShowSeconds);
        Assert.False(HintShows(test), "the hint stays");

        RecoveryTests.Put(test, Away, 0, lift: 0.3f);
        RecoveryTests.Put(test, Near, 0, lift: 0.3f);
        Assert.False(HintShows(test), "the hint came back in the same level");

        // A restart builds the scene afresh; the session is the same.
        var before = GamePlaySceneTests.Manager(test);
        // The old manager is kept for comparison, since the wait below must not accept the scene
        // that is about to go.
        before.Restart();
        var scene = new PerLoad(test.Game);
        Assert.True(test.Host.RunUntil(() => scene.All<GameManager>() is [var m] && m != before && m.EngineStartBtn.IsActive, 6000),
            "the restarted level never came to its engine start");
        var after = GamePlaySceneTests.Manager(test);
        // The first press starts the engine, the second fastens the belt; the driving controls
        // follow within the 5 s.
        test.TapKey(Key.E);
        test.TapKey(Key.E);
        test.Host.RunSeconds(5);
        Assert.True(after.Game_controller.IsActive);
        RecoveryTests.Put(test, Near, 0, lift: 0.3f);
        Assert.False(HintShows(test), "the hint came back after a restart");
        Assert.Empty(test.Log.Errors);
    }

    /// <summary>
    /// Turned, the zone reaches 110 m either way along x and 4.5 m along z. Points inside give 0.
    /// From (-113, 8.5) the gaps are 3 and 4, so the distance to the corner is 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(100, 3, 0)]
    [InlineData(0, 14.5f, 10)]
    [InlineData(0, -124.5f, 120)]
    [InlineData(115, 0, 5)]
    [InlineData(-113, 8.5f, 5)]
    public void Distance_is_measured_to_the_edge_of_the_zone_turned_with_it(float x, float z, float expected)
    {
        // A 9 m wide, 220 m long zone turned a quarter round: its length runs along x.
        var zone = new Roadhaul.Engine.Core.SceneObject("Fail", "Fail");
        zone.Transform.Position = new Vector3(0, 1.75f, 0);
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var trigger = zone.Add(new Roadhaul.Engine.Physics.TriggerZone { Size = new Vector3(9, 3.5f, 220) });

        Assert.Equal(expected, FailAreaHint.Distance(trigger, new Vector3(x, 0, z)), 3);
    }
}
