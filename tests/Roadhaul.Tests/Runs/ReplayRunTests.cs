/*
 * Plays the game headless through Cli.Parse and GameHost.Run, and checks that a replay file brings
 * back the trace of the run it was recorded from. Run gives a named run a data folder and a trace
 * file of its own under _dir, so a second name stands for a second machine, and a test can plant
 * settings there before the run starts. Script turns timed key lines into an input file. The
 * traces are then compared line by line. The last tests feed in damaged files and conflicting
 * arguments, which must be refused with a readable message.
 */
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Replay;
using Roadhaul.Engine.Ui;
using Roadhaul.Runs;

namespace Roadhaul.Tests.Runs;

/// <summary>Runs recorded through the real session and played back from their files.</summary>
public sealed class ReplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so the folder is not shared
    /// between cases and the same run names can be used again.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller's arguments come first and the headless, data folder and trace arguments are
    /// appended. Parsing and playing write to the same error text. A run that leaves no trace file
    /// gives an empty array, not an exception, which the refused replays rely on.
    /// </summary>
    private (int Exit, string[] Trace, string Error) Run(string name, params string[] args)
    {
        var trace = Path.Combine(_dir, name + ".jsonl");
        var error = new StringWriter();
        var all = args.Concat(["--headless", "--data-dir", Path.Combine(_dir, name), "--trace", trace]).ToArray();
        var options = Cli.Parse(all, error, out _);
        // Has to come before the run: it shows the parser's own message, and the null-forgiving
        // use of the options below depends on it.
        Assert.True(options is not null, error.ToString());
        var exit = GameHost.Run(options!, error);
        return (exit, File.Exists(trace) ? File.ReadAllLines(trace) : [], error.ToString());
    }

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    // Engine and belt, then straight on: course 1's bay lies ahead of its start.
    private const string CourseDrive = "10 tap E\n10.5 tap E\n11 down W\n30 up W\n34 quit\n";

    // Level 2: the opening, the engine, the belt, then a drive with turns and a stop.
    private const string StoryDrive = "22 tap E\n23 tap E\n24 down W\n30 down A\n31.5 up A\n34 down D\n35 up D\n40 up W\n40 down S\n43 up S\n45 quit\n";

    /// <summary>
    /// Name for the files, scene to start and script to play. The level is not listed here; the
    /// test derives it from the scene.
    /// </summary>
    public static TheoryData<string, string, string> Recorded => new()
    {
        { "course", "Mode2", CourseDrive },
        { "story", "GamePlay", StoryDrive },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_recorded_run_replays_to_the_same_trace(string name, string scene, string script)
    {
        var file = Path.Combine(_dir, name + ".rhreplay");
        // Mode2 plays level 1 and GamePlay plays level 2, the levels the two scripts were written
        // for.
        var level = scene == "Mode2" ? "1" : "2";
        var (exit, original, error) = Run(name, "--scene", scene, "--level", level, "--input", Script(name, script), "--record", file);
        Assert.True(exit == Cli.ExitOk, error);

        // The new name gives the replay an empty data folder and a separate trace, so it can
        // neither lean on what the first run saved nor overwrite the trace it is compared with.
        var (again, replayed, problem) = Run(name + "-again", "--replay", file);

        Assert.True(again == Cli.ExitOk, problem);
        Assert.Equal(original, replayed);
        // Two traces of a truck that never moved off would also be equal, so the script must
        // really have released it.
        Assert.Contains(original, l => l.Contains("\"released\":true", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_on_rebound_keys_and_a_larger_ui_replays_the_same_on_a_machine_with_the_defaults()
    {
        // The recording machine drives on I and lays the screen out at 130 %; the other drives on K.
        var recorder = Path.Combine(_dir, "rebound");
        // The folder must carry the name later given to Run, and the files must be in it before
        // the run starts, or the recording would be made on the defaults.
        Directory.CreateDirectory(recorder);
        File.WriteAllText(Path.Combine(recorder, BindingsFile.FileName), """{ "Throttle": "I" }""");
        File.WriteAllText(Path.Combine(recorder, "options.json"), """{ "opt.uiScale": 130 }""");
        var file = Path.Combine(_dir, "rebound.rhreplay");
        // Only the throttle lines change: "11 down W" becomes "11 down I" and "30 up W" becomes
        // "30 up I", while the taps on E stay.
        var drive = CourseDrive.Replace("down W", "down I", StringComparison.Ordinal).Replace("up W", "up I", StringComparison.Ordinal);
        var (_, original, _) = Run("rebound", "--scene", "Mode2", "--level", "1", "--input", Script("rebound", drive), "--record", file);
        var other = Path.Combine(_dir, "plain");
        Directory.CreateDirectory(other);
        const string otherBindings = """{ "Throttle": "K" }""";
        File.WriteAllText(Path.Combine(other, BindingsFile.FileName), otherBindings);

        var (exit, replayed, error) = Run("plain", "--replay", file);

        Assert.True(exit == Cli.ExitOk, error);
        Assert.Equal(original, replayed);
        // The text match also rules out fractions such as 0.4, since they begin with the same
        // "speed":0, so some vehicle line must show a speed that does not start with zero.
        Assert.Contains(original, l => l.Contains("\"event\":\"vehicle\"", StringComparison.Ordinal) && !l.Contains("\"speed\":0", StringComparison.Ordinal));
        // The replay plays on the recorded keys and scale without leaving them behind: the
        // bindings file is unchanged and no options file appears.
        Assert.Equal(otherBindings, File.ReadAllText(Path.Combine(other, BindingsFile.FileName)));
        Assert.False(File.Exists(Path.Combine(other, "options.json")));
    }

    [Fact]
    public void A_monkey_run_from_the_splash_replays_to_the_same_trace_on_another_machine()
    {
        var file = Path.Combine(_dir, "monkey.rhreplay");
        var (_, original, _) = Run("monkey", "--autoplay", "monkey:5:90", "--record", file);
        // The other machine has a profile and settings of its own; the replay plays on the recorded ones.
        Directory.CreateDirectory(Path.Combine(_dir, "other"));
        File.WriteAllText(Path.Combine(_dir, "other", "settings.json"), """{ "GetInfo": 1, "UserInfo": 1, "UserName": "Bo", "levels": 6, "music": 1 }""");

        var (exit, replayed, error) = Run("other", "--replay", file);

        Assert.True(exit == Cli.ExitOk, error);
        // The recording's autoplay lines are dropped because a replay has the input but no
        // autoplay. The replayed side is not filtered, so an autoplay line there would fail the
        // test.
        Assert.Equal(original.Where(l => !l.Contains("\"event\":\"autoplay\"", StringComparison.Ordinal)), replayed);
        Assert.Contains(original, l => l.Contains("\"event\":\"click\"", StringComparison.Ordinal));
        // Nothing of the player's is written by a replay.
        Assert.Contains("\"Bo\"", File.ReadAllText(Path.Combine(_dir, "other", "settings.json")));
        Assert.InRange(new FileInfo(file).Length, 1, 20_000);
    }

    [Fact]
    public void A_won_course_keeps_its_best_run_which_replays_the_same_to_the_win()
    {
        // No recording is asked for here; the replay file checked next is the one the game keeps
        // by itself after a win.
        var (_, original, _) = Run("best", "--scene", "Mode2", "--level", "1", "--input", Script("best", CourseDrive));
        var best = Path.Combine(_dir, "best", "replays", "course-1.rhreplay");
        Assert.True(File.Exists(best));
        var records = RunRecords.Open(Path.Combine(_dir, "best"), _ => { });
        Assert.Equal(3, records.Best(RunRecords.CourseKey(1))!.Value.Stars);

        var (exit, replayed, error) = Run("watch", "--replay", best);

        Assert.True(exit == Cli.ExitOk, error);
        // The best run is kept up to its win; the replay ends there.
        Assert.Equal(original.Take(replayed.Length - 1), replayed.SkipLast(1));
        Assert.Contains(replayed, l => l.Contains("Run course:1", StringComparison.Ordinal));
        var file = ReplayFile.Load(best, RunFiles.GameVersion);
        Assert.Equal(("Mode2", 1), (file.Scene, file.Level));
        Assert.True(file.Poses.Count > 10);
    }

    /// <summary>
    /// The second value is only a fragment of the message, enough to prove that the file was
    /// refused for the right reason.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "cut", "the file is cut short" },
        { "edited", "damaged or has been edited" },
        { "version", "recorded with Roadhaul 0.0.1" },
        { "format", "replay format 9" },
        { "junk", "not a Roadhaul replay" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_bad_replay_file_is_refused_with_one_line_before_a_frame_plays(string damage, string reason)
    {
        var tape = new InputTape();
        // One frame of idle input is enough for a well-formed file to damage.
        tape.Record(new InputState(), 1f / 60, ScreenFrame.Reference);
        var good = new ReplayFile { GameVersion = RunFiles.GameVersion, Scene = "Mode2", Level = 1, Delta = 1f / 60, Input = tape }.ToBytes();
        // A cut loses the last 7 bytes, and an edit changes a single byte 9 from the end. The
        // format case writes 9 at index 8, which is the number the message must name. The junk
        // case falls to the default arm.
        var bytes = damage switch
        {
            "cut" => good[..^7],
            "edited" => Flip(good, good.Length - 9),
            "version" => new ReplayFile { GameVersion = "0.0.1", Scene = "Mode2", Level = 1, Delta = 1f / 60, Input = tape }.ToBytes(),
            "format" => Flip(good, 8, 9),
            _ => "not a replay"u8.ToArray(),
        };
        var path = Path.Combine(_dir, damage + ".rhreplay");
        File.WriteAllBytes(path, bytes);

        var (exit, trace, error) = Run(damage, "--replay", path);

        Assert.Equal(Cli.ExitUsage, exit);
        Assert.Empty(trace);
        // Empty pieces are removed, so the line break at the end of the message does not count as
        // a second line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"roadhaul: cannot play the replay '{path}': ", line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay good. Without a value the byte is XORed with a
    /// non-zero mask, which is sure to change it: 0x00 becomes 0x5a.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte? to = null)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = to ?? (byte)(copy[at] ^ 0x5a);
        return copy;
    }

    [Fact]
    public void Replay_takes_no_start_of_its_own()
    {
        var error = new StringWriter();
        // Both conflicts must be reported from one call, so the parser may not stop at the first.
        Assert.Null(Cli.Parse(["--replay", "x", "--scene", "Mode2", "--autoplay", "menu"], error, out _));
        Assert.Contains("it cannot take --scene", error.ToString());
        Assert.Contains("it cannot take --autoplay", error.ToString());
    }
}
