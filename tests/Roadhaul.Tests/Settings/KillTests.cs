using Roadhaul.KillTest;

namespace Roadhaul.Tests.Settings;

/// <summary>
/// A process saving settings frame after frame, killed with SIGKILL at random moments: after every kill the
/// file reopens whole and holds every frame the process reported saved. The 1,000-kill version is
/// <c>dotnet run -c Release --project bench/Roadhaul.KillTest</c>.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Settings_killed_at_random_moments_reopen_whole_with_every_saved_frame()
    {
        var seed = Environment.TickCount;

        var report = KillLoop.Run(kills: 40, _dir, seed);

        Assert.True(report.Failures.Count == 0, $"seed {seed}: {report}\n" + string.Join("\n", report.Failures));
        // The kills must land in the dangerous places too, not only before the first save.
        Assert.True(report.FramesSaved > report.Kills, report.ToString());
        Assert.True(report.KillsMidSave > 0, report.ToString());
    }
}
