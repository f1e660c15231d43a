using System.Globalization;
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Cameras;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Ui;
using Roadhaul.Engine.Vehicles;
using Roadhaul.State;
using Roadhaul.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Story;

/// <summary>
/// The real story scene restarted from the pause panel: an opening seen before in the session can be
/// skipped with T, and the skip ends where watching it ends; the first time through it cannot.
/// </summary>
public class OpeningSkipTests
{
    /// <summary>Seconds from a level's start to the end of its opening (level 1: to the walk).</summary>
    private static readonly double[] OpeningSeconds = [23.6, 34.6, 13.6, 65.4, 9.6];

    private static TestGame Level(int level)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        test.Host.Loop.Overlay = new HouseAdOverlay(test.Ads, test.Game);
        test.Host.Frame();
        return test;
    }

    private static GameManager Manager(TestGame test) => GamePlaySceneTests.Manager(test);

    private static PersonControl Person(TestGame test) => test.Game.FindAll<PersonControl>().Single();

    private static void PressOnScreen(TestGame test, string name)
    {
        var button = test.Game.FindObject(name)?.Get<UiButton>();
        Assert.True(button is not null, $"no button '{name}'");
        Assert.True(test.Game.Ui!.TryPress(button, PressSource.Mouse), $"'{name}' is not reachable");
        test.Host.Frame();
    }

    /// <summary>Plays the opening through as a player would; in level 1 the driver walks into the boarding zone.</summary>
    private static void Watch(TestGame test, int level)
    {
        var m = Manager(test);
        var start = test.Game.Clock.Time;
        test.Host.RunSeconds(OpeningSeconds[level - 1] + 0.5);
        if (level == 1)
        {
            var zones = new List<TriggerZone>();
            m.Levels[0].GetAllInChildren(zones);
            var boarding = zones.Single(z => z.Owner.Tag == "PersonTrigger").Owner;
            test.Game.SendTrigger(Person(test).Owner, boarding, TriggerPhase.Enter);
            test.Host.RunSeconds(10);
        }
        Assert.True(m.EngineStartBtn.IsActive, $"level {level} did not hand over in {test.Game.Clock.Time - start:0.0} s");
    }

    /// <summary>Pause, then Restart on the pause panel; returns once the level has started again.</summary>
    private static GameManager Restart(TestGame test)
    {
        var old = Manager(test);
        test.TapKey(Key.P);
        test.Host.RunSeconds(2.2);
        PressOnScreen(test, "PauseRestart");
        var scene = new PerLoad(test.Game);
        Assert.True(test.Host.RunUntil(() => scene.All<GameManager>().SingleOrDefault() is { } m && m != old, 500));
        test.Host.Frame();
        return Manager(test);
    }

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static string Round(Quaternion q) =>
        string.Create(CultureInfo.InvariantCulture, $"({q.X:0.000}, {q.Y:0.000}, {q.Z:0.000}, {q.W:0.000})");

    /// <summary>What a player could tell apart once the opening is over, one line per thing.</summary>
    private static List<string> State(TestGame test)
    {
        var m = Manager(test);
        var truck = m.Players[0];
        var body = StoryKit.Body(truck);
        var kit = truck.Get<TruckController>()!;
        var lines = new List<string>
        {
            $"drag {body.Drag}, kinematic {body.IsKinematic}, engine {kit.EngineRunning}, torque {kit.EngineTorque}, max {kit.MaxSpeedKmh}",
            $"camera mode {m.Vehicle_Camera.Get<CameraRig>()!.CurrentMode}, listener {m.TruckAL.Enabled}",
            $"sequences {m.RunningSequences.Count}",
        };
        void Active(string name, SceneObject o) => lines.Add($"{name} {o.ActiveSelf}");
        void All(string name, SceneObject[] list)
        {
            for (var i = 0; i < list.Length; i++)
            {
                Active($"{name}[{i}]", list[i]);
            }
        }
        Active("EngineStartBtn", m.EngineStartBtn);
        Active("SeatBelt", m.BTN[2]);
        Active("Game_controller", m.Game_controller);
        Active("EventSystem", m.EventSystem);
        Active("Vehicle_Camera", m.Vehicle_Camera);
        Active("Vehicle_Camera_copy", m.Vehicle_Camera_copy);
        Active("Main_camera", m.Main_camera);
        Active("Black_Panel2", m.Black_Panel2);
        Active("black_panel", m.black_panel);
        Active("Skip", m.Skip);
        Active("Loading_Panel", m.Loading_Panel);
        Active("Pause_panel", m.Pause_panel);
        Active("Driver", m.Driver);
        Active("Dog", m.Dog);
        Active("Oil_Tanker", m.Oil_Tanker);
        lines.Add($"Oil_Tanker pose {Round(m.Oil_Tanker.Transform.Position)} {Round(m.Oil_Tanker.Transform.Rotation)} kinematic {StoryKit.Body(m.Oil_Tanker).IsKinematic}");
        All("Arrows", m.Arrows);
        All("instruction", m.instruction);
        All("timelines_lvl", m.timelines_lvl);
        All("L4AccidentItems", m.L4AccidentItems);
        All("Population", m.Population);
        All("ThirdPerson", m.ThirdPerson);
        Active("Persons[6]", m.Persons[6]);
        Active("Particles[0]", m.Particles[0]);
        for (var i = 1; i < m.Trailers.Length; i++)
        {
            var trailer = m.Trailers[i];
            lines.Add($"Trailers[{i}] {trailer.ActiveSelf} kinematic {StoryKit.Body(trailer).IsKinematic} at {Round(trailer.Transform.Position)}");
        }
        // Props that the opening's timeline moves.
        foreach (var name in new[] { "FillingArm", "Fuel", "QuaySpreader", "CarBefore", "AccidentScene" })
        {
            var prop = test.Game.FindObject(name)!;
            lines.Add($"{name} {prop.ActiveSelf} at {Round(prop.Transform.Position)} {Round(prop.Transform.Rotation)}");
        }

        var person = Person(test);
        var walker = person.Owner.Get<WalkingCharacter>()!;
        lines.Add($"walker speeds {walker.MoveSpeed}/{walker.SprintSpeed}, boarding sequences {person.RunningSequences.Count}");
        lines.Add($"door {person.TruckAnimator.Get<AnimationController>()!.GetBool("Door")}");
        Active("BlackPanelTP", person.BlackPanelTP);
        Active("DogTP", person.DogTP);
        Active("Dog2TP", person.Dog2TP);
        Active("DriverTruckTP", person.DriverTruckTP);
        Active("Truck_Camera", person.Truck_Camera);
        Active("Geometry", person.Geometry);
        Active("Armature", person.Armature);
        Active("Arrows1", person.Arrows1);
        Active("Arrows2", person.Arrows2);
        return lines;
    }

    /// <summary>The trace's settings writes and scene loads, in order, without their times.</summary>
    private static List<string> Writes(TestGame test) =>
        [.. test.Trace.Events.Where(e => e.Event is "setting" or "scene").Select(e => $"{e.Event} {e.What}")];

    private static (List<string> State, (Vector3 Position, Quaternion Rotation) Truck, List<string> Writes) RestartAndEnd(int level, bool skip)
    {
        var test = Level(level);
        Watch(test, level);
        var m = Restart(test);
        var restarted = test.Game.Clock.Time;
        Assert.True(m.Skip.IsActive, "no skip on a restarted level");
        if (skip)
        {
            test.Host.RunSeconds(3);
            test.TapKey(Key.T);
            Assert.False(m.Skip.ActiveSelf);
            test.Host.RunSeconds(3);
        }
        else
        {
            Watch(test, level);
            Assert.False(m.Skip.ActiveSelf);
            test.Host.RunSeconds(2);
        }
        Assert.Empty(test.Log.Errors);
        Assert.True(test.Game.Clock.Time - restarted < (skip ? 8 : 90));
        var truck = m.Players[0].Transform;
        return (State(test), (truck.Position, truck.Rotation), Writes(test));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_skipped_restart_ends_where_a_watched_one_does(int level)
    {
        var watched = RestartAndEnd(level, skip: false);
        var skipped = RestartAndEnd(level, skip: true);

        Assert.Equal(watched.State, skipped.State);
        Assert.InRange(Vector3.Distance(watched.Truck.Position, skipped.Truck.Position), 0, 0.25f);
        var turn = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(watched.Truck.Rotation, skipped.Truck.Rotation))));
        Assert.InRange(turn * 180 / MathF.PI, 0, 2);
        Assert.Equal(watched.Writes, skipped.Writes);
        Assert.Equal(2, watched.Writes.Count(w => w.StartsWith("scene ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_time_in_a_session_T_skips_nothing_even_after_a_restart_mid_opening(int level)
    {
        var test = Level(level);
        test.Host.RunSeconds(0.5);
        var m = Manager(test);
        Assert.False(m.Skip.ActiveSelf);
        test.TapKey(Key.T);
        Assert.True(m.Main_camera.ActiveSelf, "the opening was cut short");
        Assert.False(m.EngineStartBtn.ActiveSelf);

        // Left before it hands over to play (it runs on behind the panels), the opening does not count as seen.
        m.Pause();
        test.Host.RunSeconds(2.2);
        PressOnScreen(test, "PauseRestart");
        var scene = new PerLoad(test.Game);
        Assert.True(test.Host.RunUntil(() => scene.All<GameManager>().SingleOrDefault() is { } n && n != m, 500));
        test.Host.RunSeconds(3);
        m = Manager(test);
        Assert.False(m.Skip.ActiveSelf);
        test.TapKey(Key.T);
        Assert.True(m.Main_camera.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_seen_opening_cannot_be_skipped_behind_the_loading_or_the_pause_panel(int level)
    {
        var test = Level(level);
        Watch(test, level);
        var m = Restart(test);
        test.Host.RunSeconds(level == 4 ? 31 : 3);
        if (level == 4)
        {
            // The pause button shows in the second half of this opening.
            test.TapKey(Key.P);
        }
        else
        {
            m.Pause();
            test.Host.Frame();
        }
        Assert.True(m.Loading_Panel.IsActive && m.Skip.IsActive);
        test.TapKey(Key.T);
        Assert.True(m.Main_camera.ActiveSelf, "skipped behind the loading panel");
        test.Host.RunSeconds(2.2);
        Assert.True(m.Pause_panel.IsActive);
        test.TapKey(Key.T);
        Assert.True(m.Main_camera.ActiveSelf, "skipped behind the pause panel");

        PressOnScreen(test, "ResumeButton");
        test.TapKey(Key.T);
        Assert.False(m.Main_camera.ActiveSelf);
        Assert.True(m.EngineStartBtn.IsActive);
    }

    [Fact]
    public void A_level_entered_again_from_the_menu_offers_the_skip_but_a_new_level_does_not()
    {
        var test = Level(2);
        Watch(test, 2);
        var m = Manager(test);
        m.Complete_panel.SetActive(true);
        test.Host.Frame();
        PressOnScreen(test, "CompleteHome");
        Assert.True(test.Host.RunUntil(() => test.Game.ActiveScene!.Name == SceneNames.Mainmenu, 500));

        GlobalState.Of(test.Game).levels = 3;
        test.Game.LoadScene(SceneNames.GamePlay);
        test.Host.RunFrames(3);
        Assert.False(Manager(test).Skip.ActiveSelf);

        GlobalState.Of(test.Game).levels = 2;
        test.Game.LoadScene(SceneNames.GamePlay);
        test.Host.RunFrames(3);
        Assert.True(Manager(test).Skip.IsActive);
    }
}
