/*
 * Turns the command-line arguments into a LaunchOptions, or into null after printing help or the
 * list of problems. The static Option fields are both what CreateCommand registers and the keys by
 * which values are read back. ParseGiven lets the parser check the syntax and types, then Build
 * passes the options through the With methods, each returning a changed copy and adding complaints
 * to one shared list. A list that is not empty at the end means failure, so a step may store a bad
 * value as long as it also reports it.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Roadhaul.Desktop;

/// <summary>Parses the command line. A bad flag or value prints what is wrong and the usage, and exits with 2.</summary>
public static partial class Cli
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    /// <summary>
    /// The help text of --max-game-seconds quotes this number, so change both together.
    /// </summary>
    public const int ExitTimeLimit = 3;

    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for the settings, options, key bindings, best runs, replays and screenshots.", HelpName = "DIR" };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, sound or GPU." };
    /// <summary>
    /// Nullable, like the other numeric options, so that a flag left out (null) can be told from
    /// one given as 0. The With methods check a value only when there is one.
    /// </summary>
    private static readonly Option<double?> Dt = new("--dt") { Description = "Fixed frame delta for headless runs, in seconds (default 1/60).", HelpName = "SECONDS" };
    private static readonly Option<int?> MemoryMb = new("--memory-mb") { Description = "Pretend the machine has N MB of memory.", HelpName = "N" };
    private static readonly Option<string?> Trace = new("--trace") { Description = "Write scene loads, settings, ads and log lines as JSON Lines.", HelpName = "FILE" };
    private static readonly Option<string?> Report = new("--report") { Description = "Write the timedemo figures as JSON at exit.", HelpName = "FILE" };
    private static readonly Option<double?> MaxGameSeconds = new("--max-game-seconds") { Description = "Stop after N seconds of game time (exit code 3).", HelpName = "N" };
    /// <summary>
    /// The scene names are read from the game's own scene list when this field is set up, so the
    /// help follows that list.
    /// </summary>
    private static readonly Option<string?> Scene = new("--scene") { Description = $"Start in this scene instead of the splash: {string.Join(", ", Scenes.GameScenes.Create().Names)}.", HelpName = "NAME" };
    /// <summary>
    /// The level ranges in this text are written by hand, whereas WithLevel asks
    /// GameScenes.LevelCount. Keep the two in step when levels are added.
    /// </summary>
    private static readonly Option<int?> Level = new("--level") { Description = "With --scene GamePlay (1-5) or Mode2 (1-10): the level to play.", HelpName = "N" };
    private static readonly Option<string?> Size = new("--size") { Description = "Window size (default 1280x720).", HelpName = "WxH" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "Print the game's log lines." };
    private static readonly Option<string?> Autoplay = new("--autoplay") { Description = $"Play by itself: {string.Join(", ", Roadhaul.Autoplay.AutoplayPlans.Usage)}.", HelpName = "PLAN" };
    private static readonly Option<string?> Input = new("--input") { Description = "Play the timed keys, clicks and pad moves in this file.", HelpName = "FILE" };
    private static readonly Option<string?> Record = new("--record") { Description = "Save the run's input as a replay file at exit.", HelpName = "FILE" };
    private static readonly Option<string?> Replay = new("--replay") { Description = "Play a replay file frame for frame from its own start.", HelpName = "FILE" };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a screenshot here ({t} is replaced by the game time).", HelpName = "PATH" };
    private static readonly Option<string?> Levels = new("--levels") { Description = "Read the level files from DIR (F5 in the window reads them again).", HelpName = "DIR" };
    private static readonly Option<string?> ScreenshotAt = new("--screenshot-at") { Description = "Game times for --screenshot, comma-separated.", HelpName = "SECONDS" };
    private static readonly Option<string?> DumpDrawList = new("--dump-draw-list") { Description = "Write the 3D draw list of one frame here, for the bare drawing bench.", HelpName = "FILE" };
    private static readonly Option<double?> DumpDrawListAt = new("--dump-draw-list-at") { Description = "The game time for --dump-draw-list.", HelpName = "SECONDS" };

    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Roadhaul: drive heavy trucks through five story levels and ten training courses.");
        // An option has to be in this array to be recognised; declaring the field alone makes its
        // flag an unknown argument.
        foreach (var option in new Option[] { DataDir, Headless, Dt, MemoryMb, Trace, Report, MaxGameSeconds, Scene, Level, Size, Fullscreen, Verbose, Autoplay, Input, Record, Replay, Screenshot, ScreenshotAt, Levels, DumpDrawList, DumpDrawListAt })
        {
            root.Options.Add(option);
        }
        return root;
    }

    /// <summary>Parses <paramref name="args"/>; on failure writes the reason and the usage to <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(string[] args, TextWriter error, out bool helpShown)
    {
        helpShown = false;
        // How a player starts the game: nothing to read, so no parser to build (~40 ms of compiling).
        return args.Length == 0 ? new LaunchOptions() : ParseGiven(args, error, out helpShown);
    }

    /// <summary><see cref="Parse"/> through the parser, whatever the arguments.</summary>
    internal static LaunchOptions? ParseGiven(string[] args, TextWriter error, out bool helpShown)
    {
        helpShown = false;
        var command = CreateCommand();
        var result = command.Parse(args);
        // Looks at the raw arguments before any errors are examined, so asking for help wins over
        // a mistake elsewhere on the line. The caller gets null here as it does on failure, and
        // helpShown tells the two apart.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            result.Invoke();
            helpShown = true;
            return null;
        }
        // Made into a list at once because Build appends to it.
        var problems = result.Errors.Select(e => Readable(e.Message)).ToList();
        LaunchOptions? options = null;
        // Build reads typed values, which are there to read only if the parser accepted them all.
        // Its own findings are therefore reported only when the syntax is right.
        if (problems.Count == 0)
        {
            options = Build(result, problems);
        }
        // Checked a second time because Build may have added problems. Options built along with a
        // problem are dropped here and do not reach the caller.
        if (problems.Count == 0)
        {
            return options;
        }
        // Prints all the problems found, so that several mistakes can be corrected in one go.
        foreach (var problem in problems)
        {
            error.WriteLine($"roadhaul: {problem}");
        }
        error.WriteLine();
        // Parses a made-up --help on the same command to get the usage text, sent to the error
        // writer instead of standard output.
        command.Parse("--help").Invoke(new System.CommandLine.InvocationConfiguration { Output = error });
        return null;
    }

    /// <summary>The headless frame delta's bounds, in seconds: below the lower one a single-precision clock barely moves.</summary>
    public const double MinDt = 1e-4;
    /// <summary>
    /// Both bounds are allowed values. WithDt spells them out in its message, so a change here
    /// needs one there too.
    /// </summary>
    public const double MaxDt = 1;

    /// <summary>
    /// Expects an empty problem list on entry. The plain values are read first because later steps
    /// depend on them: WithLevel needs the scene, and WithScreenshots needs the path and the
    /// headless flag. After the check for empty values no step stops the others, so one run
    /// collects all their complaints.
    /// </summary>
    private static LaunchOptions Build(ParseResult result, List<string> problems)
    {
        CheckNoEmptyValues(result, problems);
        if (problems.Count > 0)
        {
            // A placeholder only: ParseGiven discards it because there are problems. Stopping here
            // keeps an empty value from causing a second, confusing complaint further on.
            return new LaunchOptions();
        }

        var options = ReadPlainValues(result);
        if (options.ReplayPath is not null)
        {
            CheckReplayTakesNoStart(result, options, problems);
        }
        options = WithDt(result, options, problems);
        options = WithMemory(result, options, problems);
        options = WithMaxGameSeconds(result, options, problems);
        options = WithLevel(result, options, problems);
        options = WithSize(result, options, problems);
        options = WithScreenshots(result, options, problems);
        return WithDrawListDump(result, options, problems);
    }

    // A flag given an empty value ('') would quietly mean something else (the default folder, no file).
    private static void CheckNoEmptyValues(ParseResult result, List<string> problems)
    {
        // Covers the options that hold text; a new one needs a row here with the words for its
        // message. An empty --data-dir gives "--data-dir needs a folder, not an empty value."
        foreach (var (option, what) in new[]
        {
            (DataDir, "a folder"), (Trace, "a file"), (Report, "a file"), (Input, "a file"), (Record, "a file"), (Replay, "a file"), (Screenshot, "a file"), (Levels, "a folder"), (DumpDrawList, "a file"),
            (Scene, "a scene name"), (Autoplay, "a plan"), (Size, "a size such as 1280x720"), (ScreenshotAt, "game times"),
        })
        {
            // Implicit is false only for an option the user typed, so flags left out are not
            // reported as empty.
            if (result.GetResult(option) is { Implicit: false } && string.IsNullOrWhiteSpace(result.GetValue(option)))
            {
                problems.Add($"{option.Name} needs {what}, not an empty value.");
            }
        }
    }

    /// <summary>The flags that are taken as given, with nothing to check.</summary>
    private static LaunchOptions ReadPlainValues(ParseResult result) => new()
    {
        DataDir = result.GetValue(DataDir),
        Headless = result.GetValue(Headless),
        TracePath = result.GetValue(Trace),
        ReportPath = result.GetValue(Report),
        Scene = result.GetValue(Scene),
        Fullscreen = result.GetValue(Fullscreen),
        Verbose = result.GetValue(Verbose),
        Autoplay = result.GetValue(Autoplay),
        InputPath = result.GetValue(Input),
        RecordPath = result.GetValue(Record),
        ReplayPath = result.GetValue(Replay),
        ScreenshotPath = result.GetValue(Screenshot),
        LevelsDir = result.GetValue(Levels),
    };

    // A replay starts where its file says, at its own frame delta, on its own input.
    private static void CheckReplayTakesNoStart(ParseResult result, LaunchOptions options, List<string> problems)
    {
        // Level and frame delta are not in the options yet, as WithDt and WithLevel run later, so
        // the parse result is asked whether they were given. The others can be seen in the plain
        // values. A replay with both --level and --dt yields two problems.
        foreach (var (option, given) in new (Option, bool)[]
        {
            (Scene, options.Scene is not null), (Level, result.GetResult(Level) is { Implicit: false }), (Dt, result.GetResult(Dt) is { Implicit: false }),
            (Autoplay, options.Autoplay is not null), (Input, options.InputPath is not null), (Record, options.RecordPath is not null),
        })
        {
            if (given)
            {
                problems.Add($"--replay plays the file from its own start on its own input; it cannot take {option.Name}.");
            }
        }
    }

    private static LaunchOptions WithDt(ParseResult result, LaunchOptions options, List<string> problems)
    {
        // Without the flag the options go back unchanged and keep the default of LaunchOptions.
        // The methods below for memory, game seconds, level and size begin the same way.
        if (result.GetValue(Dt) is not { } dt)
        {
            return options;
        }
        // Written as "not within the range" so that NaN is refused too: it fails every comparison
        // and would slip past a test for too small or too large.
        if (!(dt >= MinDt && dt <= MaxDt))
        {
            problems.Add($"--dt must be a number of seconds from 0.0001 to 1, not {dt.ToString(CultureInfo.InvariantCulture)}.");
        }
        return options with { Dt = (float)dt };
    }

    private static LaunchOptions WithMemory(ParseResult result, LaunchOptions options, List<string> problems)
    {
        if (result.GetValue(MemoryMb) is not { } memory)
        {
            return options;
        }
        if (memory <= 0)
        {
            problems.Add($"--memory-mb must be a positive number of megabytes, not {memory}.");
        }
        return options with { MemoryMb = memory };
    }

    private static LaunchOptions WithMaxGameSeconds(ParseResult result, LaunchOptions options, List<string> problems)
    {
        if (result.GetValue(MaxGameSeconds) is not { } max)
        {
            return options;
        }
        // The negated test catches zero, negatives and NaN. Infinity is above 0, so it needs a
        // test of its own.
        if (!(max > 0) || double.IsInfinity(max))
        {
            problems.Add($"--max-game-seconds must be a finite number of seconds above 0, not {max.ToString(CultureInfo.InvariantCulture)}.");
        }
        return options with { MaxGameSeconds = max };
    }

    private static LaunchOptions WithLevel(ParseResult result, LaunchOptions options, List<string> problems)
    {
        if (result.GetValue(Level) is not { } level)
        {
            return options;
        }
        // A count of 0 means that the scene takes no level. It is tested first, as the range
        // message would otherwise read "1 to 0".
        var highest = Scenes.GameScenes.LevelCount(options.Scene);
        if (highest == 0)
        {
            problems.Add("--level needs --scene GamePlay or --scene Mode2.");
        }
        else if (level < 1 || level > highest)
        {
            problems.Add($"--level for {options.Scene} must be 1 to {highest}, not {level}.");
        }
        return options with { Level = level };
    }

    private static LaunchOptions WithSize(ParseResult result, LaunchOptions options, List<string> problems)
    {
        if (result.GetValue(Size) is not { } size)
        {
            return options;
        }
        // Width and height are stored together or not at all; a size that fails leaves the options
        // as they were.
        if (TryParseSize(size, out var w, out var h))
        {
            return options with { Width = w, Height = h };
        }
        problems.Add($"--size must look like 1280x720 (each side 320 to 16384), not '{size}'.");
        return options;
    }

    private static LaunchOptions WithScreenshots(ParseResult result, LaunchOptions options, List<string> problems)
    {
        if (result.GetValue(ScreenshotAt) is { } at)
        {
            // Each bad part adds its own problem, and an empty result adds one more: "abc" gives
            // two messages, while a lone comma gives only the second, since empty parts are
            // skipped.
            var times = ParseScreenshotTimes(at, problems);
            options = options with { ScreenshotAt = times };
            if (times.Count == 0)
            {
                problems.Add("--screenshot-at needs at least one game time.");
            }
            if (options.ScreenshotPath is null)
            {
                // The two flags need each other. With several times the path must also contain
                // {t}, or the pictures would all go to one file name.
                problems.Add("--screenshot-at needs --screenshot PATH.");
            }
            else if (times.Count > 1 && !options.ScreenshotPath.Contains("{t}", StringComparison.Ordinal))
            {
                problems.Add("Several --screenshot-at times need {t} in the --screenshot PATH.");
            }
        }
        else if (options.ScreenshotPath is not null)
        {
            problems.Add("--screenshot needs --screenshot-at SECONDS.");
        }
        // Stands apart from the checks above, so a headless run is reported even when the path and
        // the times are in order.
        if (options.ScreenshotPath is not null && options.Headless)
        {
            problems.Add("--screenshot needs the window; a --headless run draws nothing to save.");
        }
        return options;
    }

    private static LaunchOptions WithDrawListDump(ParseResult result, LaunchOptions options, List<string> problems)
    {
        var path = result.GetValue(DumpDrawList);
        var at = result.GetValue(DumpDrawListAt);
        if (at is { } time && !(time >= 0 && double.IsFinite(time)))
        {
            problems.Add($"--dump-draw-list-at must be a finite game time of 0 seconds or more, not {time.ToString(CultureInfo.InvariantCulture)}.");
        }
        // True when exactly one of the two flags was given. With a path and no time it compares
        // false with true, and the message names the missing partner.
        if (path is null != at is null)
        {
            problems.Add(path is null ? "--dump-draw-list-at needs --dump-draw-list FILE." : "--dump-draw-list needs --dump-draw-list-at SECONDS.");
        }
        if (path is not null && options.Headless)
        {
            problems.Add("--dump-draw-list needs the window; a --headless run draws nothing to list.");
        }
        // DrawListAt is 0 both when no dump was asked for and when one was asked for at time 0;
        // only DrawListPath tells them apart.
        return options with { DrawListPath = path, DrawListAt = at ?? 0 };
    }

    /// <summary>The comma-separated game times, sorted; each part that is not one is a problem.</summary>
    private static List<double> ParseScreenshotTimes(string at, List<string> problems)
    {
        var times = new List<double>();
        foreach (var part in at.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes a decimal point whatever the system's language, and exponents, so "1e2" is
            // 100. NaN fails the comparison with 0, while infinity passes it and is refused
            // separately.
            if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0 && !double.IsInfinity(t))
            {
                times.Add(t);
            }
            else
            {
                problems.Add($"--screenshot-at takes game times in seconds separated by commas; '{part}' is not one.");
            }
        }
        // Times may be typed in any order: "3, 1.5, x" returns 1.5 and 3, and reports x.
        // Duplicates are kept.
        times.Sort();
        return times;
    }

    // The parser names the .NET type it expected ("System.Nullable`1[System.Double]"); a player wants to read "a number".
    private static string Readable(string message) => ExpectedType().Replace(message, m =>
        m.Groups[1].Value.Contains("Double", StringComparison.Ordinal) ? "as a number" :
        m.Groups[1].Value.Contains("Int", StringComparison.Ordinal) ? "as a whole number" :
        "as a valid value");

    /// <summary>
    /// Matches the parser's own wording and captures the type name between the quotes, which
    /// Readable searches for Double and then Int. A message ending in "as expected type
    /// 'System.Int32'" comes out as "as a whole number". If the library words it differently,
    /// nothing matches and the message is shown as it came.
    /// </summary>
    [GeneratedRegex("as expected type '([^']*)'")]
    private static partial Regex ExpectedType();

    /// <summary>
    /// Use the two numbers only when the result is true. The checks stop at the first failure, so
    /// "1280x" returns false with a width of 1280 and a height of 0.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        // Exactly two parts of bare digits, split at a small or capital x. "1280 x 720",
        // "+1280x720" and "1x2x3" are all refused.
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
            width is >= 320 and <= 16384 && height is >= 240 and <= 16384;
    }
}
