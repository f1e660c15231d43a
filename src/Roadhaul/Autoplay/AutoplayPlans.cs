namespace Roadhaul.Autoplay;

/// <summary>The plans that <c>--autoplay</c> knows, by name.</summary>
public static class AutoplayPlans
{
    private static readonly Dictionary<string, Func<string, IAutoplay?>> Factories = new(StringComparer.Ordinal);

    // One line a plan family, in the order of the game's flow.
    static AutoplayPlans()
    {
        Register("menu", static argument => argument.Length == 0 ? new MenuAutoplay() : null);
        Register("story", StoryAutoplay.Create);
        Register("mode2", Mode2Autoplay.Parse);
        Register("proving", static argument => argument switch
        {
            "" => new ProvingAutoplay(),
            "tour" => new ProvingAutoplay(tour: true),
            _ => null,
        });
        Register("monkey", MonkeyAutoplay.Parse);
    }

    public static IEnumerable<string> Known => Factories.Keys;

    /// <summary>What <c>--autoplay</c> takes, as the usage names it: every family with its arguments.</summary>
    public static IReadOnlyList<string> Usage { get; } = ["menu", "story:N[-M]", "mode2:N[-M]", "proving", "proving:tour", "monkey:SEED[:SECONDS]"];

    /// <summary>Registers a plan family: the factory gets the text after "name:" (or "").</summary>
    public static void Register(string name, Func<string, IAutoplay?> factory) => Factories[name] = factory;

    public static IAutoplay? TryCreate(string plan, out string? error)
    {
        var colon = plan.IndexOf(':', StringComparison.Ordinal);
        var name = colon < 0 ? plan : plan[..colon];
        var argument = colon < 0 ? "" : plan[(colon + 1)..];
        if (!Factories.TryGetValue(name, out var factory))
        {
            error = $"unknown autoplay plan '{plan}'; plans: {string.Join(", ", Factories.Keys)}";
            return null;
        }
        var autoplay = factory(argument);
        error = autoplay is null ? $"autoplay plan '{plan}' has a bad argument '{argument}'" : null;
        return autoplay;
    }
}
