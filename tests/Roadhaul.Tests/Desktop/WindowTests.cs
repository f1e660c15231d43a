/*
 * Runs the built desktop game as a child process on an X display and judges it from outside, by
 * exit codes, trace lines, log text and the files it leaves. Each test first skips itself where a
 * window cannot open, then makes a temporary data directory, writes a bash script there, runs it
 * through RunInDisplay, asserts on the results and deletes the directory. The tests that click
 * first run the same menu headless in the test process to learn where a button lies, which holds
 * only while both use a 1280×720 frame. Tests that need the main panel write a saved profile into
 * the data directory before the script starts the game.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Roadhaul.Ads;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Desktop.Rendering;
using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Ui;
using Roadhaul.Scenes;
using Roadhaul.State;
using Roadhaul.Tests.Support;
using Xunit.Abstractions;

namespace Roadhaul.Tests.Desktop;

/// <summary>
/// The built game in a real window under Xvfb: it reaches the menu, a mouse click on the Play button
/// opens the mode panel, and F12 saves a screenshot that is not blank. Reported as skipped, with the
/// reason, where there is no way to open a window; one that runs fails when what it looks for is missing.
/// </summary>
[Collection(DisplayBound.Name)]
public class WindowTests
{
    /// <summary>
    /// Matched exactly and with case, both when looking for the button in the headless menu and
    /// when checking the name in the traced click.
    /// </summary>
    private static readonly string[] PlayNames = ["PlayButton", "Play", "play"];
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The script returns 4 if the menu never shows up in the trace and 5 if the click never does;
    /// otherwise its last command is an echo, so it returns 0 whatever the game returned. That is
    /// why the game's own exit code is printed and checked apart from the driver's.
    /// </summary>
    [SkippableFact]
    public void Clicking_play_in_the_menu_opens_the_mode_panel_and_f12_saves_a_screenshot()
    {
        SkipUnlessAWindowCanOpen();
        // Worked out before the game starts, from a headless run with the same profile values that
        // SeedProfile writes below, so both show the same panel.
        var target = PlayButtonPosition();
        Assert.True(target is not null, "no reachable Play button on the menu's main panel");
        var dir = Directory.CreateTempSubdirectory("roadhaul-window-");
        try
        {
            // The profile has to be on disk before the script launches the game, or the menu would
            // open on the profile form and the Play position would be wrong.
            SeedProfile(dir.FullName);
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            // The script waits for exactly this name, so the test also holds the game to numbering
            // its first F12 screenshot 1 and putting it under the data directory.
            var shot = Path.Combine(dir.FullName, "screenshots", "roadhaul-1.png");
            var script = Path.Combine(dir.FullName, "drive.sh");
            // The position is a float vector, while the script hands xdotool whole pixels.
            var (x, y) = ((int)MathF.Round(target.Value.X), (int)MathF.Round(target.Value.Y));
            // The doubled dollar sign lets the single braces of the shell functions stand as text,
            // and only doubled braces are filled in from C#. wait_for polls four times a second,
            // so 160 tries give the menu about 40 s and 60 tries give the click about 15 s. The
            // mouse button and F12 are held for 0.15 s here; presses shorter than a frame have
            // their own test below.
            File.WriteAllText(script, $$"""
                set -u
                dotnet '{{DesktopDll()}}' --data-dir '{{dir.FullName}}' --trace '{{trace}}' --max-game-seconds 16 > '{{dir.FullName}}/game.log' 2>&1 &
                game=$!
                wait_for() { for i in $(seq 1 $2); do grep -q "$1" "$3" 2>/dev/null && return 0; sleep 0.25; done; echo "timed out waiting for $1"; return 1; }
                wait_for '"name":"Mainmenu"' 160 '{{trace}}' || { kill $game; exit 4; }
                sleep 3
                win=$(xdotool search --sync --name '^Roadhaul$' | head -n 1)
                xdotool mousemove --window "$win" {{x}} {{y}}
                sleep 0.2
                xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
                wait_for '"event":"click"' 60 '{{trace}}' || { kill $game; exit 5; }
                sleep 0.5
                xdotool windowfocus "$win" 2>/dev/null; xdotool keydown F12; sleep 0.15; xdotool keyup F12
                for i in $(seq 1 40); do [ -s '{{shot}}' ] && break; sleep 0.25; done
                wait $game
                echo "game exit $?"
                """);
            // The polling loops in the script are bounded, but xdotool search --sync waits until
            // the window exists, and this timeout is what ends a run where it never does.
            var (code, log) = RunInDisplay(script, TimeSpan.FromSeconds(90));
            // Read before the first assertion so that a failure message can carry the game's own
            // output; a log that was never created counts as empty.
            var gameLog = File.Exists(Path.Combine(dir.FullName, "game.log")) ? File.ReadAllText(Path.Combine(dir.FullName, "game.log")) : "";
            _output.WriteLine(log);
            Assert.True(code == 0, $"driver exit {code}: {log}\n{gameLog}");
            Assert.Contains("game exit 3", log); // it ran to the time limit, not into a crash

            var lines = File.ReadAllLines(trace);
            // Exactly one click event may be in the trace, so a single press that was reported
            // twice fails here.
            var click = Assert.Single(lines, l => l.Contains("\"event\":\"click\"", StringComparison.Ordinal));
            Assert.Contains("\"via\":\"mouse\"", click);
            Assert.Contains(PlayNames, n => click.Contains($"\"name\":\"{n}\"", StringComparison.Ordinal));
            // This is the first panels event of the whole run, so the test also requires that no
            // other panel change was traced before the mode panel opened.
            var panels = lines.First(l => l.Contains("\"event\":\"panels\"", StringComparison.Ordinal));
            Assert.Contains("\"Mode_panel\"", panels);
            Assert.DoesNotContain("\"Mainmenu_panel\"", panels);

            Assert.True(File.Exists(shot), $"no screenshot: {gameLog}");
            // A picture of one flat colour has a deviation of 0, and one that is half black and
            // half white has 0.5, so 0.03 asks for only a little variation.
            var deviation = StandardDeviation(shot);
            Assert.True(deviation > 0.03, $"the screenshot looks blank (stddev {deviation})");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Twelve presses, each released after about 3 ms, must give twelve click events. A game that
    /// only compared the button's state from frame to frame would see neither the press nor the
    /// release, so this guards the handling of input that begins and ends between two frames.
    /// </summary>
    [SkippableFact]
    public void Clicks_quicker_than_a_frame_all_arrive()
    {
        SkipUnlessAWindowCanOpen();
        // The first-run profile form: its avatar buttons take any number of clicks.
        var target = ButtonPosition(n => n == "Avatar1", seeded: false);
        // The data directory gets no profile in this test, which matches the unseeded headless run
        // that found the button.
        Assert.True(target is not null, "no Avatar1 button on the profile form");
        var dir = Directory.CreateTempSubdirectory("roadhaul-clicks-");
        try
        {
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            var script = Path.Combine(dir.FullName, "drive.sh");
            var (x, y) = ((int)MathF.Round(target.Value.X), (int)MathF.Round(target.Value.Y));
            // Each press is let go after a few milliseconds, well inside one frame.
            File.WriteAllText(script, $$"""
                set -u
                dotnet '{{DesktopDll()}}' --data-dir '{{dir.FullName}}' --trace '{{trace}}' --max-game-seconds 30 > '{{dir.FullName}}/game.log' 2>&1 &
                game=$!
                for i in $(seq 1 160); do grep -q '"name":"Mainmenu"' '{{trace}}' 2>/dev/null && break; sleep 0.25; done
                sleep 3
                win=$(xdotool search --sync --name '^Roadhaul$' | head -n 1)
                xdotool mousemove --window "$win" {{x}} {{y}}
                sleep 0.3
                for k in $(seq 1 12); do xdotool mousedown 1; sleep 0.003; xdotool mouseup 1; sleep 0.25; done
                # A game slowed by a busy machine traces the last clicks late: wait for them, then a little
                # longer for any click that came twice.
                for i in $(seq 1 60); do [ "$(grep -c '"event":"click"' '{{trace}}')" -ge 12 ] && break; sleep 0.25; done
                sleep 0.5
                kill $game
                wait $game
                echo "clicks $(grep -c '"event":"click"' '{{trace}}')"
                """);
            // The script kills the game once the clicks are counted, so the game's exit code says
            // nothing here and is not printed. The driver's 0 only shows that the script reached
            // its last echo within the timeout.
            var (code, log) = RunInDisplay(script, TimeSpan.FromSeconds(90));
            _output.WriteLine(log);
            Assert.True(code == 0, $"driver exit {code}: {log}");
            Assert.Contains("clicks 12", log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Covers the path where a sound device opens, on machines without a sound card. The --verbose
    /// switch is needed because the line about the initialized device comes from the sound library,
    /// whose lines are otherwise held back.
    /// </summary>
    [SkippableFact]
    public void The_menu_plays_its_sounds_through_a_null_sound_device_without_errors()
    {
        SkipUnlessAWindowCanOpen();
        var dir = Directory.CreateTempSubdirectory("roadhaul-audio-");
        try
        {
            SeedProfile(dir.FullName);
            // ALSA reads ~/.asoundrc: a null device opens like a sound card and plays into nothing.
            var home = Directory.CreateDirectory(Path.Combine(dir.FullName, "home")).FullName;
            // The file takes effect through the HOME set on the game's command line, so the
            // settings of the user running the tests are left alone.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            var script = Path.Combine(dir.FullName, "run.sh");
            File.WriteAllText(script, $"""
                HOME='{home}' dotnet '{DesktopDll()}' --data-dir '{dir.FullName}' --scene Mainmenu --max-game-seconds 4 --verbose
                echo "game exit $?"
                """);
            var (code, log) = RunInDisplay(script, TimeSpan.FromSeconds(60));
            _output.WriteLine(log);
            // This is the exit code of the script, whose last command is an echo; the game's own
            // code is the 3 checked next, which means it ran to its time limit.
            Assert.Equal(0, code);
            Assert.Contains("game exit 3", log);
            Assert.Contains("AUDIO: Device initialized successfully", log);
            Assert.DoesNotContain("warning:", log);
            Assert.DoesNotContain("error:", log);
            // Checked apart from the lower-case "warning:" above because the comparison respects
            // case, and the library writes its level in capitals.
            Assert.DoesNotContain("WARNING: AUDIO", log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // Without a sound card the game's one warning says it all; the sound libraries' own lines about
    // the search (some thirty from ALSA, one from raylib) show only with --verbose.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sound_card_one_warning_says_so_and_the_librarys_lines_wait_for_verbose(bool verbose)
    {
        SkipUnlessAWindowCanOpen();
        var dir = Directory.CreateTempSubdirectory("roadhaul-nosound-");
        try
        {
            SeedProfile(dir.FullName);
            // A card that no machine has, and no sound server to fall back on.
            var home = Directory.CreateDirectory(Path.Combine(dir.FullName, "home")).FullName;
            // Both the playback and the control entry point to the absent card, so neither lookup
            // can reach a real one.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 42 }\nctl.!default { type hw card 42 }\n");
            var script = Path.Combine(dir.FullName, "run.sh");
            // The pipe through grep drops the INFO lines, and it also makes $? the result of grep.
            // PIPESTATUS[0] still holds the exit code of the game, the first command in the pipe.
            File.WriteAllText(script, $$"""
                HOME='{{home}}' PULSE_SERVER=unix:/nonexistent dotnet '{{DesktopDll()}}' --data-dir '{{dir.FullName}}' --scene Mainmenu --max-game-seconds 2 {{(verbose ? "--verbose" : "")}} 2>&1 | grep -v '^INFO'
                echo "game exit ${PIPESTATUS[0]}"
                """);
            var (code, log) = RunInDisplay(script, TimeSpan.FromSeconds(60));
            _output.WriteLine(log);

            Assert.Equal(0, code);
            Assert.Contains("game exit 3", log);
            // Trimmed and without empty lines, so that whole lines can be compared for equality
            // below.
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Single(lines, l => l == "warning: No audio device could be opened; the game runs silent.");
            // ALSA lines are known by their prefix, and raylib's by the "AUDIO:" inside them,
            // which follows a level name.
            var libraryLines = lines.Count(l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
            if (verbose)
            {
                Assert.True(libraryLines > 0, "--verbose should keep the sound libraries' lines");
            }
            else
            {
                Assert.Equal(0, libraryLines);
                // Stricter than the count above: without --verbose the whole output must be the
                // warning followed by the script's echo, so any other line at all fails the test.
                Assert.Equal(["warning: No audio device could be opened; the game runs silent.", "game exit 3"], lines);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // A screenshot that --screenshot asked for and that is not there ends the run with exit code 2 and
    // one line, whether it could not be written or the run ended before its time.
    [SkippableTheory]
    [InlineData("/dev/full", "1", "': no space left on device")]
    [InlineData("late.png", "9", "s of game time, before the screenshot was due")]
    public void A_screenshot_that_is_not_saved_fails_the_run(string target, string at, string message)
    {
        SkipUnlessAWindowCanOpen();
        var dir = Directory.CreateTempSubdirectory("roadhaul-shot-");
        try
        {
            // An absolute target is used as it stands, which lets /dev/full through: it can be
            // opened, but writes to it fail with "no space left". A plain name goes into the
            // temporary directory.
            var path = target.StartsWith('/') ? target : Path.Combine(dir.FullName, target);
            var errorLog = Path.Combine(dir.FullName, "err.log");
            var script = Path.Combine(dir.FullName, "run.sh");
            // With a limit of 2 s, a screenshot due at 1 is attempted and fails on writing, while
            // one due at 9 is never reached. Error output goes to its own file, so it can be
            // checked line by line without the echo.
            File.WriteAllText(script, $"""
                dotnet '{DesktopDll()}' --data-dir '{dir.FullName}' --scene Mainmenu --max-game-seconds 2 --screenshot '{path}' --screenshot-at {at} 2> '{errorLog}'
                echo "game exit $?"
                """);
            var (code, log) = RunInDisplay(script, TimeSpan.FromSeconds(60));
            // The shell creates this file when it sets up the redirection, so it can be read even
            // if the game wrote nothing to it.
            var errors = File.ReadAllLines(errorLog);
            _output.WriteLine(log + string.Join('\n', errors));

            Assert.Equal(0, code);
            Assert.Contains("game exit 2", log);
            // Lines with "Exception" are matched too, so a stack trace printed beside the proper
            // message makes a second match and fails the test.
            var line = Assert.Single(errors, l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception", StringComparison.Ordinal));
            // Only the start and the end of the message are compared, because the part between
            // them differs with the cause and can hold the game time reached.
            Assert.StartsWith($"roadhaul: cannot write the --screenshot file '{path}': ", line);
            Assert.EndsWith(message, line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // The menu's draw list as the window drew it reads back whole; one the run never reached fails
    // the run with exit code 2 and one line, as a screenshot does.
    [SkippableFact]
    public void A_dumped_draw_list_reads_back_and_one_never_reached_fails_the_run()
    {
        SkipUnlessAWindowCanOpen();
        var dir = Directory.CreateTempSubdirectory("roadhaul-drawlist-");
        try
        {
            var list = Path.Combine(dir.FullName, "menu.json");
            var late = Path.Combine(dir.FullName, "late.json");
            var errorLog = Path.Combine(dir.FullName, "err.log");
            var script = Path.Combine(dir.FullName, "run.sh");
            // Two runs share one script and one data directory, and label their exit codes "first"
            // and "late" to keep them apart. The first asks for the list at 1 s of a 1.5 s run;
            // the second asks for it at 9 s of a 1 s run. Only the second has its error output
            // sent to the file.
            File.WriteAllText(script, $"""
                dotnet '{DesktopDll()}' --data-dir '{dir.FullName}' --scene Mainmenu --max-game-seconds 1.5 --dump-draw-list '{list}' --dump-draw-list-at 1
                echo "first exit $?"
                dotnet '{DesktopDll()}' --data-dir '{dir.FullName}' --scene Mainmenu --max-game-seconds 1 --dump-draw-list '{late}' --dump-draw-list-at 9 2> '{errorLog}'
                echo "late exit $?"
                """);
            var (code, log) = RunInDisplay(script, TimeSpan.FromSeconds(90));
            var errors = File.ReadAllLines(errorLog);
            _output.WriteLine(log + string.Join('\n', errors));

            Assert.Equal(0, code);
            Assert.Contains("first exit 3", log); // the time limit
            var read = DrawListFile.Read(list);
            Assert.Equal("Mainmenu", read.Scene);
            // The list is taken from a frame at or after the requested 1 s, and the run stops at
            // 1.5 s, which bounds the time stored in it.
            Assert.InRange(read.GameTime, 1, 1.5);
            Assert.NotEmpty(read.Entries);
            Assert.Contains("late exit 2", log);
            // A run that ends too early must leave no file behind, not even an empty one.
            Assert.False(File.Exists(late));
            var line = Assert.Single(errors, l => l.Contains("draw-list", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
            Assert.Equal($"roadhaul: cannot write the --dump-draw-list file '{late}': the run ended before a 3D frame at that game time was drawn", line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Where the Play button is in a 1280×720 window, found by running the same menu headless.</summary>
    private static Vector2? PlayButtonPosition() => ButtonPosition(PlayNames.Contains, seeded: true);

    /// <summary>Where the first matching reachable button is in a 1280×720 window, found by running the menu headless.</summary>
    private static Vector2? ButtonPosition(Func<string, bool> match, bool seeded)
    {
        // Kept in memory, so the headless run neither reads nor writes any data directory.
        var settings = SettingsStore.InMemory();
        if (seeded)
        {
            Seed(settings);
        }
        var game = GameScenes.CreateGame(new GameServices
        {
            Settings = settings,
            Device = new RecordingDevice(8192),
            Ads = new HouseAdService(new AdConfig()),
        });
        var host = new HeadlessHost(game);
        game.Start();
        // Gives up with null if the menu scene does not become active within the limit; the
        // callers turn that null into a failed assertion.
        if (!host.RunUntil(() => game.ActiveScene?.Name == "Mainmenu", 600))
        {
            return null;
        }
        // Lets the menu settle before it is measured. The click scripts likewise sleep 3 s after
        // the menu appears in the trace.
        host.RunSeconds(3);
        var scan = new SceneScan();
        // The frame must have the size of the game window and of the virtual screen set in
        // RunInDisplay; otherwise the returned point would miss the button.
        scan.Run(game.Roots, new ScreenFrame(1280, 720));
        var focusables = new List<int>();
        // Searching only the focusable nodes, and not the whole scan, keeps out buttons that
        // cannot be reached at the moment, such as those on a hidden panel.
        UiInteraction.CollectFocusables(scan, focusables);
        foreach (var i in focusables)
        {
            if (scan.Nodes[i].Element is UiButton button && match(button.Owner.Name))
            {
                // The node's centre is in the layout's own coordinates, and the frame converts it
                // to window pixels, which is what the mouse is moved to.
                return scan.Frame.ToWindow(scan.Nodes[i].Center);
            }
        }
        return null;
    }

    /// <summary>A saved profile, so the menu opens on its main panel rather than the profile form.</summary>
    private static void Seed(SettingsStore settings)
    {
        settings.SetInt(Keys.GetInfo, 1);
        settings.SetInt(Keys.UserInfo, 1);
        settings.SetString(Keys.UserName, "Tester");
    }

    /// <summary>
    /// Writes the profile through the same store class the headless run uses, and flushes it before
    /// returning, because the game that reads the directory is another process.
    /// </summary>
    private static void SeedProfile(string dataDir)
    {
        var store = SettingsStore.Open(dataDir, _ => { });
        Seed(store);
        store.Flush();
    }

    /// <summary>
    /// Returns the first reason why the tests cannot run here, or null if they can. An empty
    /// DISPLAY counts as none, and either a display or xvfb-run is enough.
    /// </summary>
    private static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the window test drives X11 with xdotool";
        }
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && Which("xvfb-run") is null)
        {
            return "no DISPLAY and no xvfb-run (apt package xvfb)";
        }
        if (Which("xdotool") is null)
        {
            return "no xdotool (apt package xdotool)";
        }
        // Looked up by its fixed path and not through PATH, because StandardDeviation starts it by
        // that same path.
        if (!File.Exists("/usr/bin/convert"))
        {
            return "no convert (apt package imagemagick)";
        }
        return File.Exists(DesktopDll()) ? null : $"the desktop build is missing at {DesktopDll()}";
    }

    /// <summary>
    /// Skip.If throws to end the test, so this has to be called before any work is done, and only
    /// from tests marked SkippableFact or SkippableTheory, which report the exception as a skip.
    /// </summary>
    private static void SkipUnlessAWindowCanOpen()
    {
        var reason = Missing();
        Skip.If(reason is not null, reason);
    }

    /// <summary>
    /// Returns the script's exit code with its standard output followed by its error output, so
    /// lines from the two streams are not in the order they were written. A code of -1 means the
    /// timeout passed.
    /// </summary>
    private static (int Code, string Output) RunInDisplay(string script, TimeSpan timeout)
    {
        // A virtual display is preferred even when DISPLAY is set, which keeps the screen size
        // fixed and the pointer free from other use; the existing display serves only where
        // xvfb-run is absent.
        var viaXvfb = Which("xvfb-run") is not null;
        var start = new ProcessStartInfo(viaXvfb ? "xvfb-run" : "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (viaXvfb)
        {
            // The -a switch picks a free display number, so a running X server does not get in the
            // way, and -s passes the screen size on to Xvfb.
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash" })
            {
                start.ArgumentList.Add(arg);
            }
        }
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If reading began only after the wait, a
        // child that filled a pipe would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The script starts the game as its own child, so killing only the outer process would
            // leave the game running and its pipes open, and the reads below would not finish.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"timed out after {timeout.TotalSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Gives the spread of the grey levels on a scale from 0 to 1. The image is reduced to grey
    /// first, and "info:" makes convert print the formatted number instead of writing a picture.
    /// </summary>
    private static double StandardDeviation(string png)
    {
        var start = new ProcessStartInfo("/usr/bin/convert") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { png, "-colorspace", "gray", "-format", "%[fx:standard_deviation]", "info:" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit(20_000);
        // Parsed with the invariant culture because the number has a decimal point whatever the
        // machine's locale.
        return double.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    private static string DesktopDll() => DesktopProcess.Dll;

    /// <summary>
    /// Returns the first match in PATH order, or null if there is none or PATH is unset. The colon
    /// separator is enough, as Missing has turned away other systems before it calls this.
    /// </summary>
    private static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
