/*
 * Runs the whole game without a window, as the command line would, and judges it by what it leaves
 * behind: the exit code, the trace, the report and the error text. Most tests go through Run,
 * which parses the flags, plays until a game-time limit or the end of a plan, and returns the
 * trace lines. The flag tests call GameHost.Launch instead, which parses the arguments itself and
 * writes its complaints to a given writer. Time limits count game seconds, not real ones.
 */
using System.Text.Json;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;

namespace Roadhaul.Tests.Hosting;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name only picks the trace file. The data folder is the same for each call within a test,
    /// so a second run starts from the settings the first one saved unless the test deletes them in
    /// between.
    /// </summary>
    private (int Exit, string[] Trace) Run(string name, params string[] extra)
    {
        var trace = Path.Combine(_dir, name + ".jsonl");
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace, .. extra];
        // The flags given here have to be valid: the parser's message goes to TextWriter.Null, and
        // the null-forgiving mark hides a failed parse from the compiler, not from the run.
        var options = Cli.Parse(args, TextWriter.Null, out _)!;
        var exit = GameHost.Run(options);
        // Read only after GameHost.Run has returned, when the trace is complete.
        return (exit, File.ReadAllLines(trace));
    }

    [Fact]
    public void The_splash_hands_over_to_the_menu_after_two_seconds_and_the_time_limit_exits_3()
    {
        var (exit, trace) = Run("a", "--max-game-seconds", "3");

        Assert.Equal(Cli.ExitTimeLimit, exit);
        // Each trace line is a JSON object of its own; the scene events are kept in file order as
        // pairs of name and game time.
        var scenes = trace.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "scene")
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("t").GetDouble()))
            .ToList();
        Assert.Equal("Splash", scenes[0].Item1);
        Assert.Equal("Mainmenu", scenes[1].Item1);
        // The range leaves 0.05 s, three frames at 60 a second, for the change to take effect
        // after the two seconds.
        Assert.InRange(scenes[1].Item2, 2.0, 2.05);
        // The quit event has to be the last line, so nothing may be traced after it.
        Assert.Contains("\"event\":\"quit\"", trace[^1]);
    }

    [Fact]
    public void Two_identical_runs_write_the_same_trace_byte_for_byte()
    {
        var first = Run("first", "--max-game-seconds", "4");
        // Saved settings from the first run would give the second a different start. The first
        // trace lies beside this folder, not in it, and has already been read.
        Directory.Delete(Path.Combine(_dir, "data"), recursive: true);
        var second = Run("second", "--max-game-seconds", "4");

        Assert.Equal(first.Trace, second.Trace);
        // Two empty traces would be equal as well, so a minimum length shows that something was
        // compared.
        Assert.True(first.Trace.Length >= 3);
    }

    [Fact]
    public void A_driving_run_samples_the_truck_once_a_game_second()
    {
        var (_, trace) = Run("drive", "--scene", "Mode2", "--level", "1", "--autoplay", "mode2:1", "--max-game-seconds", "40");

        var samples = trace.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "vehicle")
            .ToList();
        Assert.True(samples.Count >= 20, $"{samples.Count} samples"); // the plan ends at the win
        var times = samples.Select(e => e.GetProperty("t").GetDouble()).ToList();
        // Pairs each sample with the next one: times 1.0, 2.0, 3.0 give the steps 1.0 and 1.0. A
        // tenth of a second either way is allowed for frames that don't fall exactly on the
        // second.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.9, 1.1));
        Assert.All(samples, e => Assert.Equal(3, e.GetProperty("pos").GetArrayLength()));
        // Held before the belt, released and moving once the course is driven.
        Assert.False(samples[0].GetProperty("released").GetBoolean());
        // Both conditions must hold in the same sample: a released truck that stands still, or
        // speed before the release, does not count.
        Assert.Contains(samples, e => e.GetProperty("released").GetBoolean() && e.GetProperty("speed").GetDouble() > 5);
        var first = samples[0].GetProperty("pos");
        var last = samples[^1].GetProperty("pos");
        // Adds up the change in the first and third coordinates and leaves out the middle one. A
        // move of 3 in one and 4 in the other gives 7, which passes.
        Assert.True(Math.Abs(first[0].GetDouble() - last[0].GetDouble()) + Math.Abs(first[2].GetDouble() - last[2].GetDouble()) > 5);
    }

    [Fact]
    public void The_story_plan_picks_the_newest_level_on_the_grid_as_a_click_would()
    {
        // The newest level's "NEW" marker lies over its button, so a click on the button lands on it.
        var (_, trace) = Run("story", "--autoplay", "story:1", "--max-game-seconds", "20");

        // The click must be traced under the marker's name and not the button's, because the plan
        // goes through the same hit test as a pointer.
        Assert.Contains(trace, l => l.Contains("\"event\":\"click\",\"name\":\"New\",\"via\":\"autoplay\"", StringComparison.Ordinal));
        // The click on the marker must still start the level, which shows as the GamePlay scene in
        // the trace.
        Assert.Contains(trace, l => l.Contains("\"name\":\"GamePlay\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_holds_the_timedemo_figures()
    {
        var report = Path.Combine(_dir, "report.json");
        Run("r", "--max-game-seconds", "3", "--report", report);

        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        // Three game seconds at 60 frames a second make exactly 180 frames, however fast the
        // machine runs them.
        Assert.Equal(180, root.GetProperty("frames").GetInt64());
        foreach (var key in new[] { "game_seconds", "wall_seconds", "frame_ms", "alloc_bytes_per_frame", "gc_collections", "peak_working_set_mb" })
        {
            Assert.True(root.TryGetProperty(key, out _), key);
        }
    }

    [Fact]
    public void A_headless_report_leaves_out_what_only_drawing_measures()
    {
        var report = Path.Combine(_dir, "report.json");
        Run("r", "--max-game-seconds", "1", "--report", report);

        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.True(root.TryGetProperty("frame_ms", out _));
        // With no drawing there are no samples for these keys, so each must be absent; a 0 would
        // fail the test.
        foreach (var key in new[] { "frame_total_ms", "draw_ms", "draw_calls", "hud_ms", "draw_3d_ms", "draw_ui_ms", "swap_ms", "triangles", "culled", "startup_ms" })
        {
            Assert.False(root.TryGetProperty(key, out _), key);
        }
    }

    // Each bad flag or value: exit code 2, one line that names the problem, then the usage; no stack trace.
    public static TheoryData<string, string[]> BadFlags => new()
    {
        { "--bogus", ["--bogus"] },
        { "--dt must be a number of seconds from 0.0001 to 1, not 0.", ["--dt", "0"] },
        { "'abc'", ["--dt", "abc"] },
        // A delta that single precision turns into 0 (or nearly) would never reach --max-game-seconds.
        { "--dt must be a number of seconds from 0.0001 to 1, not 1E-300.", ["--dt", "1e-300", "--max-game-seconds", "1"] },
        { "--dt must be a number of seconds from 0.0001 to 1, not 5E-05.", ["--dt", "0.00005"] },
        { "--dt must be a number of seconds from 0.0001 to 1, not 1.5.", ["--dt", "1.5"] },
        { "--dt must be a number of seconds from 0.0001 to 1, not NaN.", ["--dt", "NaN"] },
        { "--dt must be a number of seconds from 0.0001 to 1, not -Infinity.", ["--dt", "-Infinity"] },
        { "--memory-mb must be a positive number of megabytes, not -5.", ["--memory-mb", "-5"] },
        { "--memory-mb must be a positive number of megabytes, not 0.", ["--memory-mb", "0"] },
        { "'lots'", ["--memory-mb", "lots"] },
        { "--size must look like 1280x720", ["--size", "100x"] },
        { "--max-game-seconds must be a finite number of seconds above 0, not 0.", ["--max-game-seconds", "0"] },
        { "--max-game-seconds must be a finite number of seconds above 0, not NaN.", ["--max-game-seconds", "NaN"] },
        { "--max-game-seconds must be a finite number of seconds above 0, not Infinity.", ["--max-game-seconds", "1e400"] },
        { "--max-game-seconds must be a finite number of seconds above 0, not -3.", ["--max-game-seconds", "-3"] },
        { "--screenshot-at needs --screenshot PATH.", ["--screenshot-at", "2"] },
        { "'nan' is not one", ["--screenshot", "s.png", "--screenshot-at", "nan"] },
        { "'-1' is not one", ["--screenshot", "s.png", "--screenshot-at", "-1"] },
        { "--screenshot-at needs at least one game time.", ["--screenshot", "s.png", "--screenshot-at", ",,"] },
        { "--screenshot needs the window; a --headless run draws nothing to save.", ["--headless", "--screenshot", "s.png", "--screenshot-at", "1"] },
        { "--level needs --scene GamePlay or --scene Mode2.", ["--level", "2"] },
        { "--level for Mode2 must be 1 to 10, not 11.", ["--scene", "Mode2", "--level", "11"] },
        { "--level for GamePlay must be 1 to 5, not 0.", ["--scene", "GamePlay", "--level", "0"] },
        // An empty value would quietly mean something else: the default data folder, no file at all.
        { "--data-dir needs a folder, not an empty value.", ["--headless", "--data-dir", ""] },
        { "--data-dir needs a folder, not an empty value.", ["--headless", "--data-dir", "  "] },
        { "--levels needs a folder, not an empty value.", ["--headless", "--levels", ""] },
        { "--trace needs a file, not an empty value.", ["--trace", ""] },
        { "--report needs a file, not an empty value.", ["--report", ""] },
        { "--input needs a file, not an empty value.", ["--input", ""] },
        { "--screenshot needs a file, not an empty value.", ["--screenshot", "", "--screenshot-at", "1"] },
        { "--scene needs a scene name, not an empty value.", ["--scene", ""] },
        { "--autoplay needs a plan, not an empty value.", ["--autoplay", ""] },
        { "--screenshot-at needs game times, not an empty value.", ["--screenshot", "s.png", "--screenshot-at", ""] },
        { "--dump-draw-list needs a file, not an empty value.", ["--dump-draw-list", "", "--dump-draw-list-at", "1"] },
        { "--dump-draw-list needs --dump-draw-list-at SECONDS.", ["--dump-draw-list", "d.json"] },
        { "--dump-draw-list-at needs --dump-draw-list FILE.", ["--dump-draw-list-at", "1"] },
        { "--dump-draw-list-at must be a finite game time of 0 seconds or more, not -1.", ["--dump-draw-list", "d.json", "--dump-draw-list-at", "-1"] },
        { "--dump-draw-list-at must be a finite game time of 0 seconds or more, not NaN.", ["--dump-draw-list", "d.json", "--dump-draw-list-at", "NaN"] },
        { "--dump-draw-list needs the window; a --headless run draws nothing to list.", ["--headless", "--dump-draw-list", "d.json", "--dump-draw-list-at", "1"] },
    };

    /// <summary>
    /// Runs once for each row of BadFlags. The first column is a piece of the expected first line,
    /// so a short one such as 'abc' is enough; the second holds the arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFlags))]
    public void A_bad_flag_exits_2_with_one_line_naming_the_problem_and_the_usage(string message, string[] args)
    {
        // Should a case ever be let through, it runs briefly and away from the player's saved data.
        string[] guard = [.. args.Contains("--data-dir") ? [] : new[] { "--data-dir", Path.Combine(_dir, "data") },
            .. args.Contains("--max-game-seconds") ? [] : new[] { "--max-game-seconds", "1" }];
        var error = new StringWriter();

        // The guard flags go after the case's own, and each is left out when the case already sets
        // it. So --level 2 runs with both guards added, while --dt 1e-300 with its own time limit
        // gets only the data folder.
        var exit = GameHost.Launch([.. args, .. guard], error);

        var text = error.ToString();
        Assert.Equal(Cli.ExitUsage, exit);
        var first = text.Split('\n')[0];
        Assert.StartsWith("roadhaul: ", first);
        // Messages on numbers show the parsed value, not the text that was typed: 0.00005 is
        // reported as 5E-05 and 1e400 as Infinity. New rows must be written that way.
        Assert.Contains(message, first);
        Assert.Contains("Usage:", text);
        // Type names starting with "System." and indented "at" lines are what a printed .NET
        // exception would leave in the text.
        Assert.DoesNotContain("System.", text);
        Assert.DoesNotContain("   at ", text);
    }

    [Fact]
    public void An_unknown_scene_or_plan_exits_with_2()
    {
        // The options are built directly, without Cli.Parse, so it is GameHost.Run that has to
        // reject the name. No game-time limit is set here, so the test counts on Run returning
        // before play begins.
        Assert.Equal(Cli.ExitUsage, GameHost.Run(new LaunchOptions { Headless = true, DataDir = _dir, Scene = "Nowhere" }));
        Assert.Equal(Cli.ExitUsage, GameHost.Run(new LaunchOptions { Headless = true, DataDir = _dir, Autoplay = "nonsense:9" }));
    }
}
