/*
 * Drives real game scenes frame by frame and compares what the HUD shows with the state of the
 * truck, route and game manager. Training courses come from TrainingGroundGame and story levels
 * from GamePlaySceneTests; Hud then finds the one HUD in the scene. The HUD catches up when a
 * frame runs, so a test changes something, runs a frame and only then reads. Keys and pad buttons
 * go in through Host.BeforeFrame, which stays set until it is cleared. The last tests check the
 * job texts and distance wording without a scene.
 */
using System.Globalization;
using System.Numerics;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Hud;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Story;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Hud;

public class DrivingHudTests
{
    private static DrivingHud Hud(Roadhaul.Engine.Core.Game game) => game.FindAll<DrivingHud>().Single();

    /// <summary>
    /// Starts a course and checks that the driving controls are up, since the HUD shows only with
    /// them. The two extra frames let it fill in its values before a test reads them.
    /// </summary>
    private static TrainingGroundGame DrivingCourse(int course = 1)
    {
        var game = new TrainingGroundGame(course).Drive();
        Assert.True(game.Manager.Game_controller!.IsActive);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>A ground pose on the course's route, <paramref name="along"/> metres in, facing along it, moved sideways by <paramref name="right"/>.</summary>
    private static void PlaceOnRoute(TrainingGroundGame game, DrivingHud hud, float along, float right = 0, bool facingBack = false)
    {
        var route = hud.Route;
        var p = route.PointAt(along);
        // The direction comes from the points one metre either side, so at 30 m it is the line
        // from 29 to 31.
        var ahead = Vector2.Normalize(route.PointAt(along + 1) - route.PointAt(along - 1));
        // With x east and z south, facing north is (0, -1) and this gives (1, 0), which is east
        // and so on the right.
        var side = new Vector2(-ahead.Y, ahead.X);
        var at = p + side * right;
        // Only the heading turns round. The sideways shift still follows the route's direction, so
        // a positive value means the same side either way.
        var facing = facingBack ? -ahead : ahead;
        game.Place(new GroundPose(at, GroundPose.HeadingOf(facing)));
        game.Host.Frame();
    }

    [Fact]
    public void The_hud_shows_exactly_while_the_driving_controls_do()
    {
        var game = new TrainingGroundGame(3);
        var hud = Hud(game.Game);
        game.Host.RunSeconds(3);
        Assert.False(game.Manager.Game_controller!.IsActive);
        Assert.False(hud.Panel.IsActive);

        game.Drive();
        game.Host.Frame();
        Assert.True(hud.Panel.IsActive && hud.Map.Owner.IsActive);

        game.Manager.Pause();
        game.Host.Frame();
        Assert.False(game.Manager.Game_controller.IsActive);
        Assert.False(hud.Panel.IsActive || hud.Map.IsOnScreen || hud.Speed.IsOnScreen);

        // Time passes while paused, to show that the HUD stays away and is not merely hidden for
        // one frame.
        game.Host.RunSeconds(2.5);
        Assert.False(hud.Panel.IsActive);
        game.Manager.Resume();
        game.Host.RunFrames(2);
        Assert.True(hud.Panel.IsActive && hud.Map.IsOnScreen);
    }

    [Fact]
    public void Speed_reads_the_trucks_speed_in_whole_kmh_either_way()
    {
        var game = DrivingCourse();
        var hud = Hud(game.Game);
        var forward = game.Truck.Transform.Forward;

        // 10 m/s is 36 km/h. -3 m/s is rolling backwards and has to read as about 11, without a
        // sign.
        foreach (var metresPerSecond in new[] { 10f, -3f })
        {
            game.Body.Velocity = forward * metresPerSecond;
            game.Host.Frame();
            var truck = game.Truck.Get<TruckController>()!;
            var shown = int.Parse(hud.Speed.Text, CultureInfo.InvariantCulture);
            Assert.Equal((int)MathF.Round(MathF.Abs(truck.SpeedKmh)), shown);
            // Checks against the speed that was set, in case the controller and the HUD agree on a
            // wrong number. The 3 km/h of slack covers what one frame does to the speed.
            Assert.InRange(shown, MathF.Abs(metresPerSecond) * 3.6f - 3, MathF.Abs(metresPerSecond) * 3.6f + 3);
        }
    }

    [Fact]
    public void Gear_shows_drive_reverse_and_neutral()
    {
        var game = DrivingCourse(2);
        var hud = Hud(game.Game);
        var truck = game.Truck.Get<TruckController>()!;
        Assert.Equal("D", hud.Gear.Text);
        Assert.Equal(DrivingHudUi.DriveGreen, hud.GearBadge!.Color);

        // Held brake at a standstill puts the truck into reverse.
        game.Body.Velocity = Vector3.Zero;
        // The hook runs before each frame, so the key is pressed anew throughout the second.
        game.Host.BeforeFrame = () => game.Game.Input.PressKey(Key.S);
        game.Host.RunSeconds(1);
        game.Host.BeforeFrame = () => game.Game.Input.ReleaseKey(Key.S);
        game.Host.Frame();
        // Left in place, the hook would go on releasing the key before every later frame.
        game.Host.BeforeFrame = null;
        Assert.True(truck.InReverse);
        Assert.Equal("R", hud.Gear.Text);
        Assert.Equal(DrivingHudUi.ReverseOrange, hud.GearBadge.Color);

        // The truck is still in reverse from the step above, so this shows that a dead engine
        // takes precedence over the direction.
        truck.KillEngine();
        game.Host.Frame();
        Assert.Equal("N", hud.Gear.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Distance_to_the_finish_falls_to_nothing_along_the_course(int course)
    {
        var game = DrivingCourse(course);
        var hud = Hud(game.Game);
        // A training course has a single target, unlike the story levels with their chain of
        // places.
        var goal = hud.Targets.Single();
        Assert.Equal(goal.Along, hud.Route.Locate(game.Course.FinishZone.At).Along, 3);

        var shown = new List<float>();
        foreach (var fraction in new[] { 0.05f, 0.3f, 0.6f, 0.9f })
        {
            PlaceOnRoute(game, hud, goal.Along * fraction);
            Assert.Same(goal, hud.Next);
            // Precision 0 compares whole metres. At the fraction 0.3, for example, 70% of the way
            // to the goal must be left.
            Assert.Equal(goal.Along * (1 - fraction), hud.DistanceToNext, 0);
            Assert.Equal(DrivingHud.DistanceText(DrivingHud.DistanceKey(hud.DistanceToNext)), hud.TargetDistance.Text);
            shown.Add(hud.DistanceToNext);
        }
        // The list equals its own descending sort only if the distance never rose from one stop to
        // the next.
        Assert.Equal(shown.OrderByDescending(d => d), shown);
        Assert.Equal(course % 2 == 0 ? "Finish dock" : "Finish bay", hud.TargetLabel.Text);

        // The route runs on from where the truck's centre stops to the finish zone at the bay's deep end.
        Assert.Equal(TrainingGround.BayLength / 2 - TrainingGround.FinishDepth / 2, goal.Along - hud.Route.Locate(game.Course.Bay.At).Along, 1);
    }

    [Theory]
    [InlineData(40, false, -90)]   // 40 m to the right of the route, facing along it: the route is to the left
    [InlineData(-40, false, 90)]   // to its left: the route is to the right
    [InlineData(40, true, 90)]     // to its right, facing back the way it came: the route is to the right
    [InlineData(20, false, null)]  // 20 m off: near enough, no pointer
    [InlineData(0, false, null)]
    public void The_off_route_pointer_shows_beyond_30_m_and_points_at_the_route(float right, bool facingBack, int? degrees)
    {
        var game = DrivingCourse(1);
        var hud = Hud(game.Game);

        PlaceOnRoute(game, hud, 30, right, facingBack);

        // A row without degrees expects no pointer, so all three signs have to be off together.
        Assert.Equal(degrees is not null, hud.IsOffRoute);
        Assert.Equal(degrees is not null, hud.Pointer.IsOnScreen);
        Assert.Equal(degrees is not null, hud.Map.Flash);
        if (degrees is { } expected)
        {
            // The angle is in radians, negative to the left. For -90 the accepted range is -93 to
            // -87 degrees.
            Assert.InRange(hud.Pointer.Angle * 180 / MathF.PI, expected - 3, expected + 3);
        }
    }

    [Fact]
    public void Driving_along_allocates_nothing_once_every_value_has_been_shown()
    {
        var game = DrivingCourse(8);
        var hud = Hud(game.Game);
        var truck = game.Truck;

        // Only the HUD's own update is counted, not the moving of the truck.
        long DriveAlong()
        {
            var allocated = 0L;
            // The shift of 0 to 4 m and the speeds of 0 to 19 m/s make the shown values change
            // often. Both repeat exactly on each call, so a second pass shows nothing new.
            for (var i = 0; i < 200; i++)
            {
                var p = hud.Route.PointAt(i * hud.Route.Length / 200);
                truck.Transform.Position = new Vector3(p.X + (i % 5), 0, p.Y);
                game.Body.Velocity = truck.Transform.Forward * (i % 20);
                // This counter covers the current thread only, so work on other threads does not
                // disturb the result.
                var before = GC.GetAllocatedBytesForCurrentThread();
                hud.Refresh();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return allocated;
        }

        // The first pass may allocate, as it builds the texts that are then reused; only the
        // second has to come out at zero.
        DriveAlong();
        Assert.Equal(0, DriveAlong());
    }

    [Fact]
    public void M_and_the_left_stick_toggle_the_minimap_only_while_driving_and_the_choice_is_kept()
    {
        var game = new TrainingGroundGame(1);
        var hud = Hud(game.Game);
        game.Host.RunSeconds(2);

        // Before the controls show, M does nothing.
        Tap(game, Key.M);
        // No stored key means that the tap was ignored, not that it saved the default.
        Assert.False(game.Options.HasKey(Keys.OptMinimap));

        game.Drive();
        game.Host.Frame();
        Assert.True(hud.Map.Owner.IsActive);
        Tap(game, Key.M);
        Assert.False(hud.Map.Owner.IsActive);
        // The fallback of -1 tells a stored 0 from a choice that was never saved.
        Assert.Equal(0, game.Options.GetInt(Keys.OptMinimap, -1));
        Assert.True(hud.Panel.IsActive && hud.Speed.Owner.IsActive);

        // Down for one frame and up in the next makes one press, and so one toggle.
        game.Host.BeforeFrame = () => game.Game.Input.SetPadButton(PadButton.LeftStick, true);
        game.Host.Frame();
        game.Host.BeforeFrame = () => game.Game.Input.SetPadButton(PadButton.LeftStick, false);
        game.Host.Frame();
        game.Host.BeforeFrame = null;
        Assert.True(hud.Map.Owner.IsActive);
        Assert.Equal(1, game.Options.GetInt(Keys.OptMinimap, -1));

        // Paused, the controls are away and M is not the HUD's.
        Tap(game, Key.M);
        game.Manager.Pause();
        game.Host.Frame();
        Tap(game, Key.M);
        Assert.Equal(0, game.Options.GetInt(Keys.OptMinimap, -1));

        // A fresh load of the scene starts with the map as it was left.
        game.Manager.Restart();
        var scene = new PerLoad(game.Game);
        // The old HUD can still be found just after the restart, so this waits for one that is a
        // different object.
        game.Host.RunUntil(() => scene.All<DrivingHud>().SingleOrDefault() is { } h && !ReferenceEquals(h, hud), 600);
        game.Drive();
        game.Host.Frame();
        Assert.False(Hud(game.Game).Map.Owner.IsActive);
    }

    /// <summary>
    /// Taps the key in one frame and then runs another without input, so that two taps in a row
    /// count as two presses.
    /// </summary>
    private static void Tap(TrainingGroundGame game, Key key)
    {
        game.Host.BeforeFrame = () => game.Game.Input.TapKey(key);
        game.Host.Frame();
        game.Host.BeforeFrame = null;
        game.Host.Frame();
    }

    [Theory]
    [InlineData(1, "Checkpoint,Ring,Ring,Ring,Tipping bay")]
    [InlineData(2, "Checkpoint,Ring,Ring,Ring,Fuel station")]
    [InlineData(3, "Trailer,Checkpoint,Ring,Ring,Ring,Village market")]
    [InlineData(4, "Trailer,Checkpoint,Ring,Ring,Ring,Logistics centre")]
    [InlineData(5, "Trailer,Checkpoint,Ring,Ring,Ring,Container quay")]
    public void A_story_level_leads_through_its_own_route_places_to_its_main_goal(int level, string places)
    {
        var test = GamePlaySceneTests.StoryScene(level);
        var hud = Hud(test.Game);

        Assert.Equal(places, string.Join(",", hud.Targets.Select(t => t.Label)));
        Assert.Equal(HudRoutes.StoryJob(level), hud.Job.Text);
        // The goal lies at the route's far end, every other place before it.
        Assert.InRange(hud.Targets[^1].Along, hud.Route.Length - 40, hud.Route.Length);
    }

    [Fact]
    public void Taking_the_checkpoint_and_a_ring_moves_the_story_hud_on_to_the_next()
    {
        var test = GamePlaySceneTests.StoryScene(2);
        var m = GamePlaySceneTests.Manager(test);
        var hud = Hud(test.Game);
        var truck = m.Players[0];
        test.Host.Frame();
        // Route points are flat, so their Y becomes the world's Z.
        var start = hud.Route.PointAt(20);
        truck.Transform.Position = new Vector3(start.X, 0.5f, start.Y);
        m.Game_controller.SetActive(true);
        test.Host.Frame();
        var checkpoint = hud.Next!;
        Assert.Equal("Checkpoint", checkpoint.Label);
        Assert.Equal(checkpoint.Along - 20, hud.DistanceToNext, 0);

        // Removing the zone stands for driving through it; the truck itself stays 20 m along.
        checkpoint.Zone!.Remove();
        test.Host.Frame();
        var ring = hud.Next!;
        Assert.Equal("Ring", ring.Label);

        m.GoToNextCheckPoint();
        test.Host.Frame();
        // The rings share one label, so only object identity and the greater distance along the
        // route show that the HUD moved on.
        Assert.NotSame(ring, hud.Next);
        Assert.Equal("Ring", hud.Next!.Label);
        Assert.True(hud.Next.Along > ring.Along);
    }

    [Fact]
    public void Every_level_and_course_has_its_own_one_line_job()
    {
        var jobs = Enumerable.Range(1, 5).Select(HudRoutes.StoryJob).Concat(Enumerable.Range(1, 10).Select(HudRoutes.CourseJob)).ToList();
        // Between 11 and 56 characters without a line break; the job text is passed as the
        // message, so a failure names it.
        Assert.All(jobs, job => Assert.True(job.Length is > 10 and <= 56 && !job.Contains('\n'), job));
        Assert.Equal(jobs.Count, jobs.Distinct().Count());
    }

    /// <summary>
    /// The rows fix the steps: nearest metre below 100 (57.4 gives 57), down to a multiple of 5 up
    /// to a kilometre (243 gives 240, 999 gives 995), then hundredths of a kilometre. Negative
    /// values read as 0 m, and huge ones stop at 8.19 km.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(57.4f, "57 m")]
    [InlineData(99.6f, "100 m")]
    [InlineData(243, "240 m")]
    [InlineData(999, "995 m")]
    [InlineData(1234, "1.23 km")]
    [InlineData(-5, "0 m")]
    [InlineData(1e9f, "8.19 km")]
    public void Distances_read_in_steps_that_suit_their_size(float metres, string text)
    {
        var key = DrivingHud.DistanceKey(metres);
        Assert.Equal(text, DrivingHud.DistanceText(key));
        // The same key must return the same string object, which is what lets the HUD refresh
        // without allocating.
        Assert.Same(DrivingHud.DistanceText(key), DrivingHud.DistanceText(key));
    }
}
