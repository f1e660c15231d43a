/*
 * Checks that the desktop options live in a file of their own and are moved there once from the
 * game's settings file. Each test writes the JSON files by hand, opens both stores through Start,
 * and compares the stores and the files left on disk. The rule is that an existing options file
 * wins, and that the game's own keys are left as they were.
 */
using System.Text.Json;
using Roadhaul.Engine.Settings;
using Roadhaul.Menu;

namespace Roadhaul.Tests.Menu;

public sealed class OptionsFileTests : IDisposable
{
    /// <summary>
    /// Only a path; each test creates the directory itself, so Dispose first asks whether it
    /// exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roadhaul-options-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);
    private string OptionsPath => Path.Combine(_dir, OptionsFile.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Keeps each value as raw JSON text, so the string "Ada" comes back with its quotes and cannot
    /// be mistaken for a number.
    /// </summary>
    private static Dictionary<string, string> Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    private (SettingsStore Settings, SettingsStore Options) Start()
    {
        // The settings are opened first because the options are taken out of them.
        var settings = SettingsStore.Open(_dir, _log.Add);
        var options = OptionsFile.Open(_dir, settings, _log.Add);
        // Writes the settings to disk now, so that the tests can read the file without the old
        // option keys.
        settings.FlushNow();
        return (settings, options);
    }

    [Fact]
    public void The_first_start_moves_the_old_options_out_of_the_settings_and_the_games_keys_stay_as_they_were()
    {
        Directory.CreateDirectory(_dir);
        // opt.masterVolume holds a list instead of a number, so it is not moved and must survive
        // unchanged in the settings.
        File.WriteAllText(SettingsPath, """{"Coins": 700, "opt.quality": 2, "UserName": "Ada", "opt.minimap": 0, "opt.masterVolume": [40], "levels": 3}""");

        var (_, options) = Start();

        Assert.Equal((2, 0), (options.GetInt("opt.quality"), options.GetInt("opt.minimap")));
        Assert.Equal(new Dictionary<string, string> { ["opt.quality"] = "2", ["opt.minimap"] = "0" }, Read(OptionsPath));
        // A value that is no option's stays where it was; the game's keys keep their values.
        Assert.Equal(new Dictionary<string, string>
        {
            ["Coins"] = "700",
            ["UserName"] = "\"Ada\"",
            ["opt.masterVolume"] = "[40]",
            ["levels"] = "3",
        }, Read(SettingsPath));
        // A normal move is not worth a warning.
        Assert.Empty(_log);
    }

    [Fact]
    public void Once_the_options_have_a_file_of_their_own_old_copies_in_the_settings_are_not_taken_again()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(OptionsPath, """{"opt.quality": 1}""");
        // The options file already says 1, so the 4 here is ignored, and opt.fullscreen is not
        // taken over although the options lack it. Both keys are still removed from the settings.
        File.WriteAllText(SettingsPath, """{"Coins": 5, "opt.quality": 4, "opt.fullscreen": 1}""");

        var (_, options) = Start();

        Assert.Equal(1, options.GetInt("opt.quality"));
        Assert.False(options.HasKey("opt.fullscreen"));
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "5" }, Read(SettingsPath));
    }

    [Fact]
    public void A_damaged_options_file_keeps_what_it_can_and_says_so_once()
    {
        Directory.CreateDirectory(_dir);
        // The text breaks off inside the third key; the two complete values before it must be
        // recovered.
        File.WriteAllText(OptionsPath, """{"opt.uiScale": 120, "opt.lookSensitivity": 150, "opt.invert""");
        File.WriteAllText(SettingsPath, """{"Coins": 5}""");

        var (settings, options) = Start();

        // Assert.Single returns the only log line, so this checks both that there is one and what
        // it says.
        Assert.Contains("Options file", Assert.Single(_log), StringComparison.Ordinal);
        Assert.Equal((120, 150), (DesktopOptions.UiScaleIn(options), DesktopOptions.LookSensitivityIn(options)));
        Assert.Equal(5, settings.GetInt("Coins"));
        // The damaged file is kept as one copy under a new name.
        Assert.Single(Directory.GetFiles(_dir, "options.json.corrupt-*"));
    }
}
