/*
 * Times single reads and an unchanged write on an in-memory settings store. Setup fills the store
 * once, and the benchmarks leave its values as they are, so each call meets the same contents.
 */
using BenchmarkDotNet.Attributes;
using Roadhaul.Engine.Settings;

namespace Roadhaul.Bench;

[MemoryDiagnoser]
public class SettingsBench
{
    private SettingsStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _store = SettingsStore.InMemory();
        // Roughly the number of keys a save carries, so the lookup is not into a near-empty table.
        for (var i = 0; i < 64; i++)
        {
            _store.SetInt("Truck" + i + "Upgrades", i);
        }

        _store.SetInt("Coins", 600);
        _store.SetString("Driver", "Ana");
        // An empty handler gives the event a subscriber without adding work of its own.
        _store.Written += static (_, _) => { };
    }

    [Benchmark]
    public int GetIntExisting() => _store.GetInt("Coins", -1);

    /// <summary>
    /// Setup stores no such key, so this takes the path that falls back to the default.
    /// </summary>
    [Benchmark]
    public int GetIntMissing() => _store.GetInt("LevelBestTime", -1);

    [Benchmark]
    public string GetStringExisting() => _store.GetString("Driver", "");

    /// <summary>
    /// Must write the same value as Setup, or the first call would be a real change.
    /// </summary>
    [Benchmark]
    public void SetIntUnchanged() => _store.SetInt("Coins", 600);
}
