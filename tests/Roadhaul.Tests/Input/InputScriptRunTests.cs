/*
 * Runs the game headless with a script and judges it by its exit code, its error output and the
 * events in its trace file. Run is the path all the tests take: it builds the arguments, parses
 * them, redirects the error stream while the host runs and reads the trace back. A test's runs
 * share one data directory, so a second run finds the profile that the first one saved. The
 * directory belongs to the test instance and is deleted afterwards.
 */
using System.Text.Json;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Input;

/// <summary>The whole game headless with <c>--input</c>, from the command line to the trace.</summary>
[Collection(ConsoleBound.Name)]
public sealed class InputScriptRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Climbs from the test binaries until it meets the solution file, so the example is found
    /// whatever the build output depth or the current directory.
    /// </summary>
    private static string Example()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Roadhaul.sln")))
            {
                return Path.Combine(dir.FullName, "docs", "input-example.txt");
            }
        }
        throw new FileNotFoundException("the repository root (Roadhaul.sln) is not above the test binaries");
    }

    /// <summary>Runs with the flags and returns the exit code, stderr and the trace's events.</summary>
    private (int Exit, string Errors, List<JsonElement> Trace) Run(string name, params string[] extra)
    {
        // The trace is named after the run, so two runs in one test do not mix their events, while
        // the data directory below is the same for both.
        var trace = Path.Combine(_dir, name + ".jsonl");
        string[] args = ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace, .. extra];
        var options = Cli.Parse(args, TextWriter.Null, out _)!;
        var errors = new StringWriter();
        var console = Console.Error;
        // The error stream is shared by the whole process, so the finally block must put the old
        // one back even when the run throws.
        Console.SetError(errors);
        try
        {
            var exit = GameHost.Run(options);
            // A run refused before the game starts leaves no trace file; it then counts as an
            // empty list, which the bad script test relies on.
            var events = File.Exists(trace)
                ? File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList()
                : [];
            return (exit, errors.ToString(), events);
        }
        finally
        {
            Console.SetError(console);
        }
    }

    /// <summary>
    /// Keeps the order of the trace, so the callers check the sequence of scenes or clicks and not
    /// just which ones occurred.
    /// </summary>
    private static IEnumerable<string> Named(List<JsonElement> trace, string kind) =>
        trace.Where(e => e.GetProperty("event").GetString() == kind).Select(e => e.GetProperty("name").GetString()!);

    [Fact]
    public void The_example_script_fills_in_the_profile_and_clicks_through_the_menu_into_story_level_one_on_every_launch()
    {
        var (exit, errors, trace) = Run("first", "--input", Example(), "--max-game-seconds", "14");

        // The example does not quit by itself; the limit of 14 game seconds ends the run, so that
        // exit code is the expected one.
        Assert.Equal(Cli.ExitTimeLimit, exit);
        Assert.Equal("", errors);
        Assert.Equal(["Splash", "Mainmenu", "GamePlay"], Named(trace, "scene"));
        Assert.Equal(["Avatar3", "FlagButton", "Flag0", "savebtn", "CongoOk", "PlayButton", "StoryButton", "New"], Named(trace, "click"));
        Assert.Contains(trace, e => e.GetProperty("event").GetString() == "setting" &&
            e.GetProperty("key").GetString() == "UserName" && e.GetProperty("value").GetString() == "Script Driver");
        // The script's presses must arrive as mouse clicks, by the same route as a player's
        // pointer, and not as direct calls on the buttons.
        Assert.All(trace.Where(e => e.GetProperty("event").GetString() == "click"), e => Assert.Equal("mouse", e.GetProperty("via").GetString()));

        // With the profile saved the menu opens on the main panel: the profile presses warn, the rest still plays.
        (exit, errors, trace) = Run("second", "--input", Example(), "--max-game-seconds", "14");

        Assert.Equal(Cli.ExitTimeLimit, exit);
        Assert.Equal(["Splash", "Mainmenu", "GamePlay"], Named(trace, "scene"));
        Assert.Equal(["PlayButton", "StoryButton", "New"], Named(trace, "click"));
        // A press without its button logs a warning and the script carries on, which is why the
        // three menu clicks still happen.
        Assert.Equal(6, errors.Split('\n').Count(l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("nothing pressed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_script_that_quits_ends_the_run_with_0()
    {
        var script = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(script, "1 quit\n");

        var (exit, _, trace) = Run("quit", "--input", script, "--max-game-seconds", "30");

        Assert.Equal(Cli.ExitOk, exit);
        // The event plays in the first frame that starts at 1 s or later, so the time may lie
        // slightly above 1. The limit of 30 s is far off and cannot be what ended the run.
        Assert.InRange(trace[^1].GetProperty("t").GetDouble(), 1.0, 1.05);
        Assert.Equal("quit", trace[^1].GetProperty("event").GetString());
    }

    /// <summary>
    /// The first row has a blank line before the bad one, and the message must still say 3, so
    /// blank lines count. A null text means that the file is not written at all.
    /// </summary>
    [Theory]
    [InlineData("2.5 press PlayButton\n\n3 tap Foo\n", "bad.txt:3: unknown key 'Foo' (keys: W, A, S, D")]
    [InlineData("3 tap E\n2 tap E\n", "bad.txt:2: time 2 s comes before 3 s on line 1")]
    [InlineData(null, "bad.txt: no such input script")]
    public void A_bad_or_missing_script_is_one_message_and_exit_2_before_the_game_starts(string? text, string message)
    {
        var script = Path.Combine(_dir, "bad.txt");
        if (text is not null)
        {
            File.WriteAllText(script, text);
        }

        var (exit, errors, trace) = Run("bad", "--input", script);

        Assert.Equal(Cli.ExitUsage, exit);
        var line = Assert.Single(errors.TrimEnd().Split('\n'));
        // The expected message starts with the bare file name, so joining it to the directory
        // gives the full path the program prints. Only the start is compared, which allows the
        // long list of keys to go on.
        Assert.StartsWith($"roadhaul: {Path.Combine(_dir, message)}", line);
        Assert.Empty(trace);
        // The data directory must not even be created, which shows that the script is checked
        // before the game touches its saved data.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }
}
