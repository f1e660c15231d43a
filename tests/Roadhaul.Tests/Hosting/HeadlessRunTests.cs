using System.Text.Json;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;

namespace Roadhaul.Tests.Hosting;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Exit, string[] Trace) Run(string name, params string[] extra)
    {
        var trace = Path.Combine(_dir, name + ".jsonl");
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace, .. extra];
        var options = Cli.Parse(args, TextWriter.Null, out _)!;
        var exit = GameHost.Run(options);
        return (exit, File.ReadAllLines(trace));
    }

    [Fact]
    public void The_splash_hands_over_to_the_menu_after_two_seconds_and_the_time_limit_exits_3()
    {
        var (exit, trace) = Run("a", "--max-game-seconds", "3");

        Assert.Equal(Cli.ExitTimeLimit, exit);
        var scenes = trace.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "scene")
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("t").GetDouble()))
            .ToList();
        Assert.Equal("Splash", scenes[0].Item1);
        Assert.Equal("Mainmenu", scenes[1].Item1);
        Assert.InRange(scenes[1].Item2, 2.0, 2.05);
        Assert.Contains("\"event\":\"quit\"", trace[^1]);
    }

    [Fact]
    public void Two_identical_runs_write_the_same_trace_byte_for_byte()
    {
        var first = Run("first", "--max-game-seconds", "4");
        Directory.Delete(Path.Combine(_dir, "data"), recursive: true);
        var second = Run("second", "--max-game-seconds", "4");

        Assert.Equal(first.Trace, second.Trace);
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
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.9, 1.1));
        Assert.All(samples, e => Assert.Equal(3, e.GetProperty("pos").GetArrayLength()));
        // Held before the belt, released and moving once the course is driven.
        Assert.False(samples[0].GetProperty("released").GetBoolean());
        Assert.Contains(samples, e => e.GetProperty("released").GetBoolean() && e.GetProperty("speed").GetDouble() > 5);
        var first = samples[0].GetProperty("pos");
        var last = samples[^1].GetProperty("pos");
        Assert.True(Math.Abs(first[0].GetDouble() - last[0].GetDouble()) + Math.Abs(first[2].GetDouble() - last[2].GetDouble()) > 5);
    }

    [Fact]
    public void The_story_plan_picks_the_newest_level_on_the_grid_as_a_click_would()
    {
        // The newest level's "NEW" marker lies over its button, so a click on the button lands on it.
        var (_, trace) = Run("story", "--autoplay", "story:1", "--max-game-seconds", "20");

        Assert.Contains(trace, l => l.Contains("\"event\":\"click\",\"name\":\"New\",\"via\":\"autoplay\"", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.Contains("\"name\":\"GamePlay\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_holds_the_timedemo_figures()
    {
        var report = Path.Combine(_dir, "report.json");
        Run("r", "--max-game-seconds", "3", "--report", report);

        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal(180, root.GetProperty("frames").GetInt64());
        foreach (var key in new[] { "game_seconds", "wall_seconds", "frame_ms", "alloc_bytes_per_frame", "gc_collections", "peak_working_set_mb" })
        {
            Assert.True(root.TryGetProperty(key, out _), key);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--memory-mb", "-5")]
    [InlineData("--memory-mb", "lots")]
    [InlineData("--size", "100x")]
    [InlineData("--max-game-seconds", "0")]
    [InlineData("--screenshot-at", "2")]
    [InlineData("--level", "2")]
    [InlineData("--scene", "Mode2", "--level", "11")]
    public void A_bad_flag_prints_the_problem_and_the_usage(params string[] args)
    {
        var error = new StringWriter();
        var options = Cli.Parse(args, error, out var help);

        Assert.Null(options);
        Assert.False(help);
        Assert.Contains("roadhaul:", error.ToString());
        Assert.Contains("Usage:", error.ToString());
        Assert.DoesNotContain("System.", error.ToString());
    }

    [Fact]
    public void An_unknown_scene_or_plan_exits_with_2()
    {
        Assert.Equal(Cli.ExitUsage, GameHost.Run(new LaunchOptions { Headless = true, DataDir = _dir, Scene = "Nowhere" }));
        Assert.Equal(Cli.ExitUsage, GameHost.Run(new LaunchOptions { Headless = true, DataDir = _dir, Autoplay = "nonsense:9" }));
    }
}
