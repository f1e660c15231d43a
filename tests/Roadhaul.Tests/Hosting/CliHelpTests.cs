/*
 * Holds the command line's help and its shortcuts to what the rest of the program accepts. The
 * help text comes from invoking the command with a writer as its output, and is then compared with
 * the autoplay plans' own lists and searched for the data directory's wording. Two further tests
 * cover code that judges arguments without the parser: whether a window may open, and what an
 * empty command line means.
 */
using Roadhaul.Autoplay;
using Roadhaul.Desktop;

namespace Roadhaul.Tests.Hosting;

public sealed class CliHelpTests
{
    private static string Help()
    {
        var text = new StringWriter();
        Cli.CreateCommand().Parse("--help").Invoke(new System.CommandLine.InvocationConfiguration { Output = text });
        return text.ToString();
    }

    [Fact]
    public void HelpNamesEveryAutoplayPlanFamily()
    {
        var help = Help();
        foreach (var usage in AutoplayPlans.Usage)
        {
            Assert.Contains(usage, help, StringComparison.Ordinal);
        }
        foreach (var family in AutoplayPlans.Known)
        {
            // The colon keeps a family from being covered by a longer name that merely starts the
            // same.
            Assert.Contains(AutoplayPlans.Usage, u => u == family || u.StartsWith(family + ":", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void EveryPlanTheUsageNamesIsAccepted()
    {
        // The order of replacement matters: SECONDS contains an N, and replacing N first would
        // leave "SECO1DS". Only the brackets are dropped, so optional parts stay in the plan.
        foreach (var usage in AutoplayPlans.Usage)
        {
            // The placeholders filled in with the smallest values they take.
            var plan = usage.Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal)
                .Replace("SECONDS", "5", StringComparison.Ordinal).Replace("SEED", "7", StringComparison.Ordinal)
                .Replace("N", "1", StringComparison.Ordinal).Replace("M", "2", StringComparison.Ordinal);
            Assert.True(AutoplayPlans.TryCreate(plan, out var error) is not null, $"{usage} as '{plan}': {error}");
        }
    }

    [Fact]
    public void DataDirHelpNamesOnlyWhatTheGameKeepsThere()
    {
        var help = Help();
        var from = help.IndexOf("--data-dir", StringComparison.Ordinal);
        // The entry is taken to run up to "--headless", so that option must follow "--data-dir" in
        // the help; otherwise the search or the slice throws.
        var entry = help[from..help.IndexOf("--headless", from, StringComparison.Ordinal)];
        Assert.DoesNotContain("log", entry, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--scene", "Mainmenu", "--report", "r.json" }, true)]
    [InlineData(new[] { "--headless", "--autoplay", "story:1-5" }, false)]
    [InlineData(new[] { "--headless:true" }, false)]
    [InlineData(new[] { "--help" }, false)]
    [InlineData(new[] { "--version" }, false)]
    public void Fonts_start_before_the_command_line_is_read_only_when_a_window_may_open(string[] args, bool window)
    {
        // A headless run rasterising fonts it never draws would pay for them in its start-up.
        Assert.Equal(window, Roadhaul.Desktop.Hosting.GameHost.MayOpenWindow(args));
    }

    [Fact]
    public void An_empty_command_line_read_without_the_parser_means_what_the_parser_makes_of_it()
    {
        var parsed = Cli.ParseGiven([], TextWriter.Null, out var helpShown);

        Assert.False(helpShown);
        Assert.NotNull(parsed);
        // Strict comparison, so a default changed in only one of the two paths fails here.
        Assert.Equivalent(parsed, Cli.Parse([], TextWriter.Null, out _), strict: true);
    }
}
