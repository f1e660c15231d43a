namespace Roadhaul.Engine.Settings;

/// <summary>The persistent key-value store the game reads and writes.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
}
