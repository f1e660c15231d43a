/*
 * Runs the whole game against damaged settings data and checks what the player gets from it. Each
 * theory row goes through three steps: Prepare puts the bad data under a temporary folder,
 * StartToTheMenu runs the game on that folder and collects its console lines, and Check compares
 * the menu, the warnings and the file on disk. Prepare and Check switch on the same row text, so a
 * new row needs a case in both, or it falls into the default case meant for "folder that is a
 * file". Dispose restores permissions before it deletes the folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Settings;
using Roadhaul.Menu;
using Roadhaul.Scenes.Pictures;
using Roadhaul.State;
using Roadhaul.Tests.Menu;
using Xunit.Abstractions;

namespace Roadhaul.Tests.Hosting;

/// <summary>
/// Saved data that is bad in every way we could think of: the game starts through the splash into the menu
/// every time, says what was wrong in one warning per problem (and no error), and keeps what it can.
/// </summary>
public sealed class SavedDataStartupTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// 770 copies of 13 characters make 10,010, which the range then cuts to exactly 10,000.
    /// </summary>
    private static readonly string LongName = string.Concat(Enumerable.Repeat("Ada Lovelace ", 770))[..10_000];
    private const string ControlName = "Ada\u0000\u0007\n\t\u001b[31mL";

    private readonly string _root = Directory.CreateTempSubdirectory("roadhaul-bad-").FullName;
    /// <summary>
    /// Run by Dispose from first to last, so the position in the list matters: a step that has to
    /// happen before another is inserted ahead of it.
    /// </summary>
    private readonly List<Action> _undo = [];

    /// <summary>
    /// Not created up front: WriteSettings makes it a folder, while the default row puts a plain
    /// file at this same path.
    /// </summary>
    private string DataDir => Path.Combine(_root, "data");

    private string SettingsPath => Path.Combine(DataDir, SettingsStore.FileName);

    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row has its own root folder and is
    /// cleaned up on its own.
    /// </summary>
    public void Dispose()
    {
        foreach (var undo in _undo)
        {
            undo();
        }
        // Deleting the files inside the data folder needs write access to it, which is why the
        // undo steps come first.
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("empty file")]
    [InlineData("not JSON")]
    [InlineData("truncated")]
    [InlineData("wrong types")]
    [InlineData("huge numbers")]
    [InlineData("negative and out-of-range levels and pictures")]
    [InlineData("10,000-character name")]
    [InlineData("control characters in the name")]
    [InlineData("lone surrogate in the name")]
    [InlineData("read-only folder")]
    [InlineData("folder that is a file")]
    public void Bad_saved_data_still_opens_the_menu_says_what_was_wrong_and_keeps_what_it_can(string what)
    {
        // A row that cannot be set up here, such as the read-only one on Windows, passes with a
        // note instead of failing.
        if (!Prepare(what))
        {
            output.WriteLine($"{what}: this system lets the test's user write everywhere, so there is nothing to check.");
            return;
        }

        var (session, warnings, errors) = StartToTheMenu();

        using (session)
        {
            Assert.Equal(SceneNames.Mainmenu, session.Game.ActiveScene?.Name);
            // Either panel is a good start: the profile panel belongs to a first run, the main
            // panel to a player whose data was kept.
            Assert.True(Showing(session, "profile_panel") || Showing(session, "Mainmenu_panel"), $"{what}: no menu panel shows");
            Assert.Empty(errors);
            Check(what, session, warnings);
        }
    }

    /// <summary>Puts the bad data in place; false when this system cannot make that case.</summary>
    private bool Prepare(string what)
    {
        switch (what)
        {
            case "empty file":
                WriteSettings("");
                return true;
            case "not JSON":
                WriteSettings("Coins = 600");
                return true;
            case "truncated":
                // The text stops inside a key, after the complete pair "music":1, so each pair
                // before the cut can still be recovered.
                WriteSettings("""{"GetInfo":1,"UserInfo":1,"UserName":"Ada","Coins":700,"levels":3,"UserProfile":2,"UserFlag":5,"music":1,"L5Ima""");
                return true;
            case "wrong types":
                // Valid JSON throughout. GetInfo and UserInfo hold proper numbers; the other six
                // values are each of a kind the game cannot use.
                WriteSettings("""{"GetInfo":1,"UserInfo":1,"UserName":42,"Coins":"lots","levels":[3],"UserProfile":"two","UserFlag":1.5,"music":true}""");
                return true;
            case "huge numbers":
                // Coins lies above the int range and levels1 below it. levels is exactly
                // int.MaxValue, so it fits an int but is far beyond the last level.
                WriteSettings("""{"GetInfo":1,"Coins":99999999999999,"levels":2147483647,"levels1":-99999999999}""");
                return true;
            case "negative and out-of-range levels and pictures":
                // Four values are out of range here, two below and two above, and Check expects
                // one warning for each.
                WriteSettings("""{"GetInfo":1,"UserInfo":1,"UserName":"Ada","levels":-4,"levels1":99,"UserProfile":-7,"UserFlag":400}""");
                return true;
            case "10,000-character name":
                WriteSettings(JsonSerializer.Serialize(new { GetInfo = 1, UserInfo = 1, UserName = LongName, UserProfile = 1, UserFlag = 1 }));
                return true;
            case "control characters in the name":
                WriteSettings(JsonSerializer.Serialize(new { GetInfo = 1, UserInfo = 1, UserName = ControlName, UserProfile = 1, UserFlag = 1 }));
                return true;
            case "lone surrogate in the name":
                WriteSettings("""{"GetInfo":1,"UserInfo":1,"UserName":"Ana\ud800","Coins":700,"UserProfile":1,"UserFlag":1}""");
                return true;
            case "read-only folder":
                // No "GetInfo" yet, so the first menu start has something to save.
                WriteSettings("""{"Coins":700,"levels":3}""");
                // The settings have to be written before the folder is locked. The Windows test
                // comes first because MakeReadOnly uses Unix file modes.
                return !OperatingSystem.IsWindows() && MakeReadOnly(DataDir);
            default:
                File.WriteAllText(DataDir, "a file where the data folder should be");
                return true;
        }
    }

    private void Check(string what, GameSession session, List<string> warnings)
    {
        var settings = session.Settings;
        switch (what)
        {
            case "empty file":
            case "not JSON":
                // Assert.Single proves there is exactly one warning and also returns it, so its
                // text can be checked in the same step.
                Assert.Contains(what == "empty file" ? "is empty" : "is not valid JSON", Assert.Single(warnings), StringComparison.Ordinal);
                Assert.Single(Directory.GetFiles(DataDir, "settings.json.corrupt-*"));
                Assert.True(Showing(session, "profile_panel")); // a first run again: nothing was kept
                break;
            case "truncated":
                Assert.Contains("is damaged", Assert.Single(warnings), StringComparison.Ordinal);
                Assert.Equal("700", Coins(session));
                Assert.Equal("Ada", Menu(session).MenuName[0].Text);
                // UserProfile counts from zero, so the stored 2 is the third avatar.
                Assert.Equal(Avatars.All()[2].Id, Menu(session).Menu.Picture!.Id);
                // The file has "music":1, and that value means silence.
                Assert.False(Menu(session).BG_Music.IsPlaying);
                Assert.True(Find(session, "Level3").Child(1).ActiveSelf); // the newest open story level
                // FileValue parses the file again, so this shows that the recovered values were
                // written back as whole JSON.
                Assert.Equal(700, FileValue("Coins").GetInt32());
                Assert.Single(Directory.GetFiles(DataDir, "settings.json.corrupt-*"));
                break;
            case "wrong types":
                // The predicate form of Assert.Single asks for one warning per key, so a key
                // reported twice fails as well.
                foreach (var key in new[] { "UserName", "Coins", "levels", "UserProfile", "UserFlag", "music" })
                {
                    Assert.Single(warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
                }
                Assert.Equal("0", Coins(session));
                Assert.Equal(Avatars.All()[0].Id, Menu(session).Menu.Picture!.Id);
                Assert.Equal("\"lots\"", FileValue("Coins").GetRawText()); // untouched until the game writes it
                Assert.Equal("[3]", FileValue("levels").GetRawText());
                break;
            case "huge numbers":
                Assert.Equal(3, warnings.Count);
                // 99,999,999,999,999 is held at int.MaxValue for the game, while the file keeps
                // the number as it was written.
                Assert.Equal("2147483647", Coins(session));
                Assert.Equal("ooooo", LevelLockTests.StoryStatesOf(session.Game));
                Assert.True(Find(session, "Course2").Child(0).ActiveSelf); // below 0: only course 1 is open
                Assert.Equal("99999999999999", FileValue("Coins").GetRawText());
                break;
            case "negative and out-of-range levels and pictures":
                Assert.Equal(4, warnings.Count);
                Assert.Equal("nxxxx", LevelLockTests.StoryStatesOf(session.Game));
                // Child 0 is the sign of a closed course: the row above expects it active on
                // Course2 when only course 1 is open. Here 99 counts as all ten open.
                Assert.False(Find(session, "Course10").Child(0).ActiveSelf);
                Assert.Equal(Avatars.All()[0].Id, Menu(session).Menu.Picture!.Id);
                // Out-of-range choices go to the nearest end: -7 gives the first avatar, 400 the
                // last flag.
                Assert.Equal(Flags.All()[^1].Id, Menu(session).flag.Picture!.Id);
                Assert.Equal(-4, FileValue("levels").GetInt32());
                Assert.Equal(400, FileValue("UserFlag").GetInt32());
                break;
            case "10,000-character name":
            case "control characters in the name":
                var name = what == "control characters in the name" ? ControlName : LongName;
                // Great length and control characters are legal in a JSON string, so the name has
                // to come through unchanged and without a warning.
                Assert.Empty(warnings);
                Assert.Equal(name, Menu(session).MenuName[0].Text);
                Assert.Equal(name, FileValue("UserName").GetString());
                break;
            case "lone surrogate in the name":
                Assert.Contains("'UserName'", Assert.Single(warnings), StringComparison.Ordinal);
                Assert.Equal("Ana\uFFFD", Menu(session).MenuName[0].Text);
                Assert.Equal("700", Coins(session));
                // GetString throws on an unpaired surrogate escape, so this also proves that the
                // repaired name replaced the bad one in the file.
                Assert.Equal("Ana\uFFFD", FileValue("UserName").GetString());
                break;
            case "read-only folder":
                Assert.Contains("Could not save settings", Assert.Single(warnings), StringComparison.Ordinal);
                Assert.Equal("700", Coins(session));
                Assert.Equal(1, settings.GetInt(Keys.GetInfo)); // kept in memory
                // The first menu start sets GetInfo, but the file must still hold its old text to
                // the last character.
                Assert.Equal("""{"Coins":700,"levels":3}""", File.ReadAllText(SettingsPath));
                break;
            default:
                Assert.Contains("kept in memory only until it can be written", Assert.Single(warnings), StringComparison.Ordinal);
                Assert.True(Showing(session, "profile_panel"));
                Assert.Equal(1, settings.GetInt(Keys.GetInfo));
                Assert.Equal("a file where the data folder should be", File.ReadAllText(DataDir));
                break;
        }
    }

    /// <summary>Runs the game headless from the splash until the menu has been up for a second, then exits as the game does.</summary>
    private (GameSession Session, List<string> Warnings, List<string> Errors) StartToTheMenu()
    {
        var console = new StringWriter();
        var session = new GameSession(new LaunchOptions { Headless = true, DataDir = DataDir, MaxGameSeconds = 3 }, console);
        // Reaching the three-second limit is the expected end; any other exit code fails the row
        // before its warnings are looked at.
        Assert.Equal(Cli.ExitTimeLimit, GameHost.RunHeadless(session));
        // Comes before the console text is read, so that anything written while finishing is
        // counted too.
        session.Finish(Cli.ExitTimeLimit);
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var warnings = lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        foreach (var line in lines)
        {
            output.WriteLine(line); // what the player would have seen, for a failing row
        }
        var errors = lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        // The session is handed over still open, because Check reads its live scene; the caller
        // disposes it.
        return (session, warnings, errors);
    }

    private void WriteSettings(string json)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(SettingsPath, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// Takes write access away from the folder. Permissions do not stop an administrator, so then the folder
    /// is made immutable instead where the file system allows it.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private bool MakeReadOnly(string directory)
    {
        var mode = File.GetUnixFileMode(directory);
        // Without the write bit, entries in the folder cannot be created, renamed or deleted,
        // while existing files can still be found and read.
        File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        _undo.Add(() => File.SetUnixFileMode(directory, mode));
        if (CanWrite(directory) && Chattr("+i", directory))
        {
            // Goes to the front because the mode of an immutable folder cannot be changed: the
            // flag has to be off before the mode is put back.
            _undo.Insert(0, () => Chattr("-i", directory));
        }
        // Probes again, so the answer rests on what the file system does and not on whether the
        // calls above succeeded.
        return !CanWrite(directory);
    }

    /// <summary>
    /// Tries a real write, since the mode bits say nothing about an administrator. Only I/O and
    /// access failures count as "no"; other exceptions reach the test.
    /// </summary>
    private static bool CanWrite(string directory)
    {
        var probe = Path.Combine(directory, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// False both when the tool reports failure and when it cannot be started at all, for instance
    /// because it is not installed.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
            process!.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private JsonElement FileValue(string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        // The clone outlives the document, which is disposed on return. A missing key throws, and
        // so fails the test.
        return document.RootElement.GetProperty(key).Clone();
    }

    private static Mainmenu Menu(GameSession session) => session.Game.FindAll<Mainmenu>().Single();

    private static string Coins(GameSession session) => Menu(session).coins.Text;

    private static SceneObject Find(GameSession session, string name) =>
        session.Game.FindObject(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in the menu");

    private static bool Showing(GameSession session, string name) => Find(session, name).IsActive;
}
