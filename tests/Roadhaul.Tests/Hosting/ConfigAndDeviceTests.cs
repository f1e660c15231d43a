/*
 * Checks two things the game relies on: opening links through a device, and reading the
 * configuration from an ordered list of files. The link tests go from a bare RecordingDevice,
 * through buttons in a started menu game, to a real DesktopDevice that runs a given opener
 * command. The configuration tests write small JSON files and pass their paths to GameConfig.Load,
 * where the order of the paths matters.
 */
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Services;
using Roadhaul.Tests.Menu;

namespace Roadhaul.Tests.Hosting;

public sealed class ConfigAndDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases don't see each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var log = new RecordingLog();
        var device = new RecordingDevice(log: log);

        Assert.Equal(opened, device.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], device.OpenedUrls);
        // A refusal must leave exactly one warning, and an opened address none.
        Assert.Equal(opened ? 0 : 1, log.Warnings.Count());
    }

    /// <summary>A link button whose address is refused says so on screen instead of doing nothing.</summary>
    [Theory]
    [InlineData("RateButton")]
    [InlineData("MoreGamesButton")]
    public void A_refused_link_tells_the_player(string button)
    {
        var test = new MenuGame().Start();
        test.Obj("profile_panel").SetActive(false);
        test.Obj("Mainmenu_panel").SetActive(true);
        // Both links are made unusable, one by its scheme and one by having no scheme, so either
        // button meets a refused address.
        test.Game.Config.Links.StorePage = "file:///etc/passwd";
        test.Game.Config.Links.DeveloperPage = "store.example.org/games";

        test.Press(button);

        Assert.Equal("This link cannot be opened: it is not a web address.", test.Game.Toast.Text);
        Assert.Empty(test.Device.OpenedUrls);
    }

    /// <summary>
    /// The desktop's opener, missing or failing (no browser set up): the player hears why, at once
    /// or as soon as the opener gives up; an opener that works says nothing.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/roadhaul-opener", "Could not open the link: /nonexistent/roadhaul-opener was not found.")]
    [InlineData("false", "Could not open the link: false failed (exit code 1).")]
    [InlineData("true", null)]
    public void A_link_the_desktop_cannot_open_says_why(string opener, string? line)
    {
        // The opener commands of the cases are Linux ones; on other systems the test returns here
        // and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var log = new RecordingLog();
        var device = new DesktopDevice(8192, log, openLinks: true, opener);
        var said = new List<string>();
        // Subscribed before OpenUrl, because a missing opener can be reported during that call.
        device.LinkFailed += said.Add;

        var handedOn = device.OpenUrl("https://roadhaul.example.org/");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // A late failure is only raised from DeliverLateFailures, so the loop keeps calling it,
        // for ten seconds at most.
        while (said.Count == 0 && DateTime.UtcNow < deadline && line is not null)
        {
            Thread.Sleep(20);
            device.DeliverLateFailures();
        }
        // Success raises no event to wait for, so a wrong message gets 300 ms to turn up.
        if (line is null)
        {
            Thread.Sleep(300);
            device.DeliverLateFailures();
        }

        Assert.Equal(line is null ? [] : [line], said);
        // Only the missing opener's path starts with '/'. The command "false" does start, so
        // OpenUrl returns true and its exit code 1 is reported later.
        Assert.Equal(!opener.StartsWith('/'), handedOn);
        Assert.Equal(line is null ? 0 : 1, log.Warnings.Count());
    }

    [Fact]
    public void The_data_directory_file_overrides_the_one_beside_the_executable()
    {
        var user = Path.Combine(_dir, "user.json");
        var shipped = Path.Combine(_dir, "shipped.json");
        File.WriteAllText(shipped, """{ "links": { "storePage": "https://shipped.example/" } }""");
        File.WriteAllText(user, """{ "links": { "storePage": "https://user.example/" }, "ads": { "interstitialSeconds": 3 } }""");

        var config = GameConfig.Load([user, shipped], NullLog.Instance);

        Assert.Equal("https://user.example/", config.Links.StorePage);
        Assert.Equal(3, config.Ads.InterstitialSeconds);
        // Neither file mentions banners, yet there are four: setting one key under "ads" must not
        // empty the rest of that section.
        Assert.Equal(4, config.Ads.Banners.Count);
    }

    [Fact]
    public void An_unreadable_file_falls_back_with_a_warning()
    {
        var broken = Path.Combine(_dir, "broken.json");
        var shipped = Path.Combine(_dir, "shipped.json");
        File.WriteAllText(broken, "{ not json");
        File.WriteAllText(shipped, """{ "links": { "privacyPolicy": "https://shipped.example/p" } }""");
        var log = new RecordingLog();

        // The broken file comes first, so its failure must not stop the next path from being read.
        var config = GameConfig.Load([broken, shipped], log);

        Assert.Equal("https://shipped.example/p", config.Links.PrivacyPolicy);
        Assert.Contains(log.Warnings, w => w.Contains("broken.json"));
    }
}
