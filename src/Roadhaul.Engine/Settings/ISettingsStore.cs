namespace Roadhaul.Engine.Settings;

/// <summary>The persistent key-value store the game reads and writes.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    /// <summary>
    /// The stored integer held to <paramref name="min"/>..<paramref name="max"/>, for a value used as an index:
    /// a stored value outside is read as the nearest end and reported once, and stays stored until written.
    /// A missing key reads <paramref name="defaultValue"/>, held to the same range.
    /// </summary>
    int GetIntWithin(string key, int min, int max, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
}
