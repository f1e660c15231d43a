/*
 * Runs the autoplay plan for the menu, once through the real command line and host with files on
 * disk, and otherwise step by step in a test game. The full run is judged by its exit code and
 * trace lines, the stepped ones by the plan's final status and detail text. The failure cases take
 * away a button or a panel that the plan relies on.
 */
using Roadhaul.Autoplay;
using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;
using Roadhaul.Engine.Core;
using Roadhaul.State;
using Roadhaul.Tests.Support;

namespace Roadhaul.Tests.Menu;

public sealed class MenuAutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own directory, deleted again
    /// in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("roadhaul-menu-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs within one test share the data directory, so a second run finds the first one's
    /// profile. The trace file is named after the run, which keeps their events apart.
    /// </summary>
    private (int Exit, string[] Trace) Run(string name)
    {
        var trace = Path.Combine(_dir, name + ".jsonl");
        var options = Cli.Parse(["--headless", "--autoplay", "menu", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace], TextWriter.Null, out _)!;
        var exit = GameHost.Run(options);
        return (exit, File.ReadAllLines(trace));
    }

    [Fact]
    public void The_menu_plan_creates_the_profile_on_a_first_run_and_skips_it_later()
    {
        var (exit, trace) = Run("first");

        Assert.Equal(Cli.ExitOk, exit);
        Assert.Contains(trace, l => l.Contains("\"key\":\"UserName\",\"value\":\"Autopilot\"", StringComparison.Ordinal));
        Assert.Contains(trace, l => l.Contains("\"key\":\"Coins\",\"value\":100", StringComparison.Ordinal));
        // The plan changes the music choice twice, so two writes of that key are expected.
        Assert.Equal(2, trace.Count(l => l.Contains("\"key\":\"music\"", StringComparison.Ordinal)));
        // Single also fails the test when there is no autoplay event or more than one.
        Assert.Contains("\"result\":\"done\"", trace.Single(l => l.Contains("\"event\":\"autoplay\"", StringComparison.Ordinal)));

        var (again, later) = Run("second");
        Assert.Equal(Cli.ExitOk, again);
        Assert.DoesNotContain(later, l => l.Contains("UserName", StringComparison.Ordinal));
        Assert.Contains("profile kept", later.Single(l => l.Contains("\"event\":\"autoplay\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_menu_without_the_buttons_fails_with_the_missing_name()
    {
        // The scene has the menu's name but only one bare object, so the plan's first button
        // search finds nothing.
        var test = new TestGame((SceneNames.Mainmenu, s => s.Root("Menu")));
        test.Start();
        var plan = AutoplayPlans.TryCreate("menu", out _)!;

        var status = AutoplayStatus.Running;
        // Steps the plan before each frame and keeps the first final status; a finished plan is
        // not stepped again.
        test.Host.BeforeFrame = () => status = status == AutoplayStatus.Running ? plan.Step(test.Game) : status;
        // The limit ends the wait for a stuck plan; the status is then still Running and the check
        // below fails.
        test.Host.RunUntil(() => status != AutoplayStatus.Running, 2000);

        Assert.Equal(AutoplayStatus.Failed, status);
        Assert.Equal("no button 'ProfileButton' in scene 'Mainmenu'", plan.Detail);
    }

    [Fact]
    public void A_panel_that_never_appears_fails_after_a_few_seconds()
    {
        var test = new MenuGame();
        MainmenuStartupTests.SaveProfile(test, "Ada", 0, 0);
        test.Start();
        // The click switches the panel off, so the plan presses a working button but waits for the
        // panel in vain.
        test.Obj("SettingsButton").Get<Roadhaul.Engine.Ui.UiButton>()!.OnClick(() => test.Obj("Setting_panel").SetActive(false));
        var plan = new MenuAutoplay();

        var status = AutoplayStatus.Running;
        test.Host.BeforeFrame = () => status = status == AutoplayStatus.Running ? plan.Step(test.Game) : status;
        test.Host.RunUntil(() => status != AutoplayStatus.Running, 2000);

        Assert.Equal(AutoplayStatus.Failed, status);
        Assert.StartsWith("'Setting_panel' did not appear within 5 s", plan.Detail);
    }

    [Fact]
    public void The_plan_takes_no_argument()
    {
        // What follows the colon is the plan's argument; for this plan it yields null and an error
        // that quotes it.
        Assert.Null(AutoplayPlans.TryCreate("menu:3", out var error));
        Assert.Contains("bad argument '3'", error);
    }
}
