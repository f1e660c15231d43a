using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>The graphics quality level that a machine's memory affords, and the player's own choice.</summary>
public static class QualityBands
{
    /// <summary>Above 6500 MB gives 4, above 4500 gives 3, above 3500 gives 2, above 2500 gives 1, else 0.</summary>
    public static int ForMemory(int megabytes)
    {
        if (megabytes > 6500)
        {
            return 4;
        }
        if (megabytes > 4500)
        {
            return 3;
        }
        if (megabytes > 3500)
        {
            return 2;
        }
        if (megabytes > 2500)
        {
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The level the player chose in the settings panel ("opt.quality", 0 to 4), or null while the
    /// choice is Automatic (-1, never stored, or a value that is no level).
    /// </summary>
    public static int? Chosen(ISettingsStore settings)
    {
        var stored = settings.GetInt(Keys.OptQuality, -1);
        return stored is >= 0 and <= 4 ? stored : null;
    }

    /// <summary>
    /// Sets the level that a level manager's memory band picked, unless the player chose one: an
    /// explicit choice wins in every scene. A band that names no level (null) leaves the level as it
    /// is, again unless the player chose one.
    /// </summary>
    public static void Apply(IDevice device, ISettingsStore settings, int? bandLevel, bool applyExpensiveChanges)
    {
        if (Chosen(settings) is { } chosen)
        {
            device.SetQualityLevel(chosen, applyExpensiveChanges: true);
        }
        else if (bandLevel is { } level)
        {
            device.SetQualityLevel(level, applyExpensiveChanges);
        }
    }
}
