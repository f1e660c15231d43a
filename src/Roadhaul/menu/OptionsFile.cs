using Roadhaul.Engine.Settings;

namespace Roadhaul.Menu;

/// <summary>
/// The player's desktop options ("opt." keys: volume, fullscreen, quality, minimap, look, UI scale) in
/// <c>options.json</c> beside <c>settings.json</c>, which keeps only the game's own keys. Older versions
/// kept the options in <c>settings.json</c>: the first start without an <c>options.json</c> takes them
/// over, and once it is saved they leave <c>settings.json</c>.
/// </summary>
public static class OptionsFile
{
    public const string FileName = "options.json";
    public const string Prefix = "opt.";

    public static SettingsStore Open(string dataDirectory, SettingsStore settings, Action<string> log)
    {
        var existed = File.Exists(Path.Combine(dataDirectory, FileName));
        var options = SettingsStore.Open(dataDirectory, FileName, "Options", log, reportFolder: false);
        MoveFromSettings(settings, options, takeOver: !existed);
        return options;
    }

    /// <summary>
    /// Moves the "opt." integers and strings out of <paramref name="settings"/>: into
    /// <paramref name="options"/> when <paramref name="takeOver"/> (and only what it lacks), then out of
    /// the settings once the options are on disk. Anything else under "opt." stays where it is.
    /// </summary>
    public static void MoveFromSettings(SettingsStore settings, SettingsStore options, bool takeOver)
    {
        var old = settings.Keys.Where(static k => k.StartsWith(Prefix, StringComparison.Ordinal)).ToList();
        old.RemoveAll(k => settings.KindOf(k) is null);
        if (old.Count == 0)
        {
            return;
        }
        if (takeOver)
        {
            foreach (var key in old.Where(k => !options.HasKey(k)))
            {
                if (settings.KindOf(key) == SettingKind.Int)
                {
                    options.SetInt(key, settings.GetInt(key));
                }
                else
                {
                    options.SetString(key, settings.GetString(key));
                }
            }
            options.FlushNow();
            if (options.IsDirty && options.FilePath is not null)
            {
                // Not on disk yet: settings.json keeps them until a later start can move them.
                return;
            }
        }
        foreach (var key in old)
        {
            settings.Remove(key);
        }
    }
}
