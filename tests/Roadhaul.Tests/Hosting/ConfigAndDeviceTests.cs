using Roadhaul.Engine.Services;

namespace Roadhaul.Tests.Hosting;

public sealed class ConfigAndDeviceTests : IDisposable
{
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
        Assert.Equal(opened ? 0 : 1, log.Warnings.Count());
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

        var config = GameConfig.Load([broken, shipped], log);

        Assert.Equal("https://shipped.example/p", config.Links.PrivacyPolicy);
        Assert.Contains(log.Warnings, w => w.Contains("broken.json"));
    }
}
