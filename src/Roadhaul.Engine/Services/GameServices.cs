using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Trace;

namespace Roadhaul.Engine.Services;

/// <summary>Everything the game reaches outside itself, swapped whole between desktop, headless and tests.</summary>
public sealed class GameServices
{
    public required ISettingsStore Settings { get; init; }

    /// <summary>The player's desktop options (options.json), apart from the game's own settings.</summary>
    public ISettingsStore Options { get; init; } = SettingsStore.InMemory();

    /// <summary>Where <see cref="InputState.Bindings"/> are kept (bindings.json).</summary>
    public ISettingsStore BindingsStore { get; init; } = SettingsStore.InMemory();
    public required IDevice Device { get; init; }
    public required IAdService Ads { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;
    public ITrace Trace { get; init; } = NullTrace.Instance;
    public AudioMix Audio { get; init; } = new();
    public InputState Input { get; init; } = new();
    public GameConfig Config { get; init; } = new();
}
