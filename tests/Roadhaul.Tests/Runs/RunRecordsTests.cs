/*
 * Checks how a course run is graded, timed and kept. The first tests cover the star rules and par
 * times on their own. The next ones save through RunRecords and open the folder again, since only
 * a second instance proves what reached the disk. The last one drives a real course and follows
 * its clock from standstill through a pause and a touched cone to the win panel.
 */
using Roadhaul.Runs;
using Roadhaul.Tests.Mode2;

namespace Roadhaul.Tests.Runs;

public sealed class RunRecordsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-runs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The rows at 15.0 and 15.1 seconds pin par as inclusive for course 1. A touched finish gets
    /// one star however fast it was.
    /// </summary>
    [Theory]
    [InlineData(1, 9.0, true, 3)]
    [InlineData(1, 15.0, true, 3)]
    [InlineData(1, 15.1, true, 2)]
    [InlineData(1, 9.0, false, 1)]
    [InlineData(8, 59.9, true, 3)]
    [InlineData(8, 200, false, 1)]
    public void Stars_are_three_for_clean_within_par_two_for_clean_one_for_a_touched_finish(int course, double seconds, bool clean, int stars) =>
        Assert.Equal(stars, CourseGrades.Stars(course, seconds, clean));

    [Fact]
    public void Every_par_leaves_room_over_the_autopilot()
    {
        // Seconds by course, index 0 being course 1. Its 10.0 allows a par from 12 to 20 seconds.
        double[] autopilot = [10.0, 23.3, 18.4, 32.7, 15.7, 36.1, 17.7, 37.5, 21.1, 24.7];
        for (var i = 0; i < 10; i++)
        {
            Assert.InRange(CourseGrades.ParFor(i + 1), autopilot[i] * 1.2, autopilot[i] * 2);
        }
    }

    [Fact]
    public void The_best_time_and_the_most_stars_are_kept_across_restarts_each_on_its_own()
    {
        var records = RunRecords.Open(_dir, _ => { });
        var key = RunRecords.CourseKey(3);
        Assert.True(records.Submit(key, 40, 1).IsNewBest);
        // Slower but with more stars: the time of 40 must stay while the stars rise from 1 to 3,
        // so the kept record mixes two runs.
        var slower = records.Submit(key, 44, 3);
        Assert.False(slower.IsNewBest);
        Assert.Equal(40, slower.Previous!.Value.Seconds);
        records.Ghost = false;

        var again = RunRecords.Open(_dir, _ => { });
        Assert.Equal(new RunRecord(40, 3), again.Best(key));
        Assert.False(again.Ghost);
        Assert.Null(again.Best(RunRecords.StoryKey(3)));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_damaged_best_times_file_keeps_the_records_read_whole_and_loses_nothing_else()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "Coins": 700 }""");
        // The text breaks off inside story:2, after course:1 has been closed, so only the first
        // record can be read whole.
        File.WriteAllText(Path.Combine(_dir, RunRecords.FileName),
            """{ "ghost": true, "course:1": { "seconds": 12.5, "stars": 3 }, "story:2": { "seconds": 3""");
        var log = new List<string>();

        var records = RunRecords.Open(_dir, log.Add);

        Assert.Equal(new RunRecord(12.5, 3), records.Best(RunRecords.CourseKey(1)));
        Assert.Null(records.Best(RunRecords.StoryKey(2)));
        Assert.Contains("damaged", Assert.Single(log));
        Assert.Single(Directory.GetFiles(_dir, RunRecords.FileName + ".corrupt-*"));
        Assert.Equal("""{ "Coins": 700 }""", File.ReadAllText(Path.Combine(_dir, "settings.json")));
        records.Submit(RunRecords.StoryKey(2), 300, 1);
        // Saving the new story time must write the rescued course record back with it, so a fresh
        // open finds both.
        Assert.Equal(2, new[] { RunRecords.CourseKey(1), RunRecords.StoryKey(2) }.Count(k => RunRecords.Open(_dir, _ => { }).Best(k) is not null));
    }

    [Fact]
    public void The_timer_runs_while_the_truck_is_driven_and_the_win_fills_the_panel()
    {
        var game = new TrainingGroundGame(1);
        // Time passes before the truck is driven, and the clock must still read zero.
        game.Host.RunSeconds(3);
        var clock = RunBook.Of(game.Game).Clock!;
        Assert.False(clock.IsReleased);
        Assert.Equal(0, clock.Seconds);

        game.Drive();
        game.Host.RunSeconds(2);
        Assert.True(clock.IsReleased);
        Assert.InRange(clock.Seconds, 1.9, 2.1);
        Assert.Equal("0", clock.Hud!.Minutes.Text);
        Assert.Equal(":02", clock.Hud.SecondsText.Text);

        game.Manager.Pause();
        // Three seconds of pause must not be added, so the same range holds as before.
        game.Host.RunSeconds(3);
        Assert.InRange(clock.Seconds, 1.9, 2.1);
        game.Manager.Resume();
        // The pattern always matches and only gives the cone a name within the expression. Its Y
        // becomes the world's Z, with the truck at height 0.
        game.Place(game.Course.Cones[0] is var cone ? new System.Numerics.Vector3(cone.X, 0, cone.Y) : default, game.Truck.Transform.Rotation);
        game.Host.Frame();
        Assert.False(clock.Clean);

        // Called directly, without driving to the finish. The touched cone limits the result to
        // one star, yet a first finish is still a new best.
        clock.Win();
        Assert.Equal(1, clock.Outcome!.Value.Stars);
        Assert.True(clock.Outcome.Value.IsNewBest);
        Assert.StartsWith("Time 0:02", clock.Panel!.Time.Text);
        Assert.True(clock.Panel.NewBest.ActiveSelf);
        Assert.Equal(RunUi.Gold, clock.Panel.Stars[0].Color);
        Assert.Equal(RunUi.Unearned, clock.Panel.Stars[1].Color);
    }
}
