/*
 * Follows the course layout from the text of the file to the lists in the running scene, and
 * checks how broken input is reported. LevelJson.Parse gives either a file or a problem,
 * LevelJson.Read gives a usable file along with the problem, and Reload reports the problem and
 * keeps the current courses. Parse below is for text that must be good, while Swap spoils one
 * fragment of the shipped text to make a bad one. Tests that write to disk do so in a temporary
 * folder and delete it afterwards.
 */
using System.Numerics;
using Roadhaul.Scenes;

namespace Roadhaul.Tests.Mode2;

/// <summary>levels/courses.json: the shipped file reads cleanly and fills every course, and a bad one is named plainly.</summary>
public sealed class CourseFileTests
{
    private static string ShippedPath => Path.Combine(LevelJson.DefaultFolder, TrainingGround.FileName);

    private static string Shipped => File.ReadAllText(ShippedPath);

    /// <summary>
    /// Fails with the parser's own message when the text is refused, so a broken shipped file
    /// explains itself in the test output.
    /// </summary>
    private static CourseFile Parse(string text)
    {
        var (file, problem) = LevelJson.Parse<CourseFile>(text, TrainingGround.Check);
        Assert.True(problem is null, problem);
        return file!;
    }

    [Fact]
    public void The_shipped_file_lays_out_ten_courses_with_every_slot_the_scene_reads_filled()
    {
        var courses = TrainingGround.Build(Parse(Shipped));

        // Comparing with the sequence 1 to 10 checks the count, the order and the absence of
        // duplicates in one go.
        Assert.Equal(Enumerable.Range(1, 10), courses.Select(c => c.Number));
        foreach (var c in courses)
        {
            Assert.NotEmpty(c.Legs);
            Assert.All(c.Legs, l => Assert.NotEmpty(l.Points));
            Assert.NotEmpty(c.Cones);
            Assert.NotEmpty(c.Markers);
            // Even-numbered courses must end on a reversing leg and odd ones on a forward leg, the
            // same rule that the file check enforces.
            Assert.Equal(c.Number % 2 == 0, c.Legs[^1].Reverse);
            Assert.All(c.Blocks, b => Assert.Contains(b.Kind, TrainingGroundProps.BlockKinds));
            // The last leg ends in the bay: the driver's and the finish zone's idea of the end agree.
            Assert.True(Vector2.Distance(c.Legs[^1].Points[^1], c.Bay.At) < TrainingGround.BayLength / 2,
                $"course {c.Number}: the route ends {Vector2.Distance(c.Legs[^1].Points[^1], c.Bay.At):0.0} m from the bay");
            // The plots sit inside the yard's walls.
            Assert.True(MathF.Abs(c.Origin.X) + TrainingGround.PlotWidth / 2 <= TrainingGround.YardHalf.X, $"course {c.Number} is outside the yard");
        }
    }

    [Fact]
    public void Every_list_the_manager_reads_by_course_holds_that_course_at_its_number()
    {
        // The game plays course 7, yet the lists must be filled for the other nine as well. They
        // are indexed from 0 and courses are numbered from 1, so course 7 sits at index 6.
        var game = new TrainingGroundGame(7);
        var m = game.Manager;
        var ends = game.Truck.Get<Roadhaul.Mode2.Mover>()!.target;

        for (var n = 1; n <= 10; n++)
        {
            var course = TrainingGround.Course(n);
            Assert.Equal($"Course{n}", m.levels_2[n - 1].Name);
            Assert.Equal($"TimeLine_lvl{n}", m.TimeLine_lvl[n - 1].Name);
            Assert.Equal($"CubePath{n}", m.cube_Path[n - 1].Name);
            // There is one child object per cone in the layout, so a cone added to the file must
            // also appear in the scene.
            Assert.Equal(course.Cones.Count, m.cube_Path[n - 1].Children.Count);
            Assert.Equal(course.Start.Position, m.strt_position[n - 1].Transform.Position);
            Assert.Equal(course.Bay.Position, ends[n - 1].Transform.Position);
        }
    }

    /// <summary>
    /// The embedded copy is what the game falls back to when the file on disk is missing or bad, so
    /// the two must hold the same text or the fallback would show another layout.
    /// </summary>
    [Theory]
    [InlineData(TrainingGround.FileName)]
    [InlineData(ProvingGround.FileName)]
    [InlineData(StoryRoutes.FileName)]
    public void The_built_in_copy_is_the_shipped_file(string name)
    {
        using var stream = typeof(LevelJson).Assembly.GetManifestResourceStream("levels/" + name);
        Assert.NotNull(stream);
        Assert.Equal(File.ReadAllText(Path.Combine(LevelJson.DefaultFolder, name)), new StreamReader(stream).ReadToEnd());
    }

    [Fact]
    public void Every_file_in_the_levels_folder_is_one_the_game_reads()
    {
        // The names are sorted before the comparison, so a new level file has to be added to the
        // expected list at its sorted place.
        var files = Directory.GetFiles(LevelJson.DefaultFolder).Select(Path.GetFileName).Order();
        Assert.Equal([TrainingGround.FileName, ProvingGround.FileName, StoryRoutes.FileName, ValleyMap.FileName], files);
    }

    [Fact]
    public void Moving_the_bay_line_moves_the_bay_and_its_finish_zone()
    {
        var moved = Shipped.Replace("\"bay\": { \"at\": [0, -52], \"heading\": 0 }", "\"bay\": { \"at\": [3, -48], \"heading\": 0 }");
        // Replace returns the text unchanged when nothing matches; this catches a reworded bay
        // line before it can confuse the asserts below.
        Assert.NotEqual(Shipped, moved);

        var before = TrainingGround.Build(Parse(Shipped))[0];
        var after = TrainingGround.Build(Parse(moved))[0];

        // The shift is the new point minus the old one: 3 - 0 = 3 across and -48 - (-52) = 4 along
        // z, which Vector2 holds as its second number. The finish zone must move by the same
        // amount, since it follows the bay.
        Assert.Equal(before.Bay.At + new Vector2(3, 4), after.Bay.At);
        Assert.Equal(before.FinishZone.At + new Vector2(3, 4), after.FinishZone.At);
    }

    /// <summary>
    /// Each row holds a label, a spoiled text and a fragment the message must contain. Renumbering
    /// course 2 as 1, for example, must report both faults together: 1 is given twice and 2 is
    /// missing.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not JSON", "{ \"courses\": [ ", "line 1" },
        { "an unknown key", Swap("\"dock\": true", "\"docks\": true"), "unknown key 'docks'" },
        { "a missing bay", Swap("\"bay\": { \"at\": [0, -52], \"heading\": 0 },", ""), "missing 'bay'" },
        { "a point with one number", Swap("\"origin\": [-100, 114]", "\"origin\": [-100]"), "expected a point [x, z]" },
        { "a block kind that does not exist", Swap("\"kind\": \"platform\"", "\"kind\": \"plattform\""), "no block kind 'plattform'" },
        { "a course given twice", Swap("\"number\": 2,", "\"number\": 1,"), "course 1 is given 2 times; course 2 is missing" },
        { "an even course ending forwards", Swap("{ \"reverse\": true, \"points\": [[0, -18]", "{ \"reverse\": false, \"points\": [[0, -18]"), "course 2: the last leg must be driven in reverse" },
        { "an arc without segments", Swap("\"segments\": 6 }, [10, -48]", "\"segments\": 0 }, [10, -48]"), "course 4: an arc needs" },
        { "a corridor without spacing", Swap("\"halfWidth\": 4.2, \"spacing\": 3.5, \"points\": [[0, 0]", "\"halfWidth\": 4.2, \"spacing\": 0, \"points\": [[0, 0]"), "course 1: a corridor needs" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_line_that_says_what_is_wrong(string what, string text, string expected)
    {
        var (file, problem) = LevelJson.Parse<CourseFile>(text, TrainingGround.Check);

        Assert.Null(file);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.DoesNotContain("Roadhaul.", problem, StringComparison.Ordinal); // no .NET type names: the designer's words
        // The label serves to name the row in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_missing_or_bad_file_on_disk_falls_back_to_the_built_in_layout_with_one_line()
    {
        var folder = Directory.CreateTempSubdirectory("roadhaul-levels").FullName;
        try
        {
            // The new folder is empty, so this read takes the missing-file path and must still
            // return the ten built-in courses.
            var (missing, why) = LevelJson.Read<CourseFile>(folder, TrainingGround.FileName, TrainingGround.Check);
            Assert.Equal(10, missing.Courses.Count);
            Assert.Contains("is missing; the built-in layout is used", why, StringComparison.Ordinal);

            // Well-formed JSON of the wrong shape, a number where the list of courses belongs, so
            // the refusal comes from the content and not from the syntax.
            File.WriteAllText(Path.Combine(folder, TrainingGround.FileName), "{ \"courses\": 7 }");
            var (bad, because) = LevelJson.Read<CourseFile>(folder, TrainingGround.FileName, TrainingGround.Check);
            Assert.Equal(10, bad.Courses.Count);
            Assert.StartsWith($"Level file {Path.Combine(folder, TrainingGround.FileName)}: line 1", because, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_reload_from_a_bad_file_keeps_the_courses_as_they_were()
    {
        var folder = Directory.CreateTempSubdirectory("roadhaul-levels").FullName;
        try
        {
            var courses = TrainingGround.Courses;
            File.WriteAllText(Path.Combine(folder, TrainingGround.FileName), "{ nope");

            var problem = TrainingGround.File.Reload(folder);

            Assert.Contains("the layout stays as it was", problem, StringComparison.Ordinal);
            // Compares references, so a list rebuilt with equal contents would fail too: a refused
            // reload must not touch the courses in use.
            Assert.Same(courses, TrainingGround.Courses);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Swap(string from, string to)
    {
        // Makes sure the fragment still exists. Otherwise Replace would hand back the good file,
        // and the row would fail for a misleading reason.
        Assert.Contains(from, Shipped, StringComparison.Ordinal);
        return Shipped.Replace(from, to, StringComparison.Ordinal);
    }
}
