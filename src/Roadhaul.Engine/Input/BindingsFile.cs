using System.Globalization;
using Roadhaul.Engine.Settings;

namespace Roadhaul.Engine.Input;

/// <summary>
/// Keeps <see cref="InputBindings"/> in a store of their own (<c>bindings.json</c>): one string of key
/// names for each action, and one of pad buttons under the action's name and ".pad", such as
/// <c>"Throttle": "W Up"</c> and <c>"Handbrake.pad": "RightShoulder"</c>. A missing entry is the
/// default. An entry that cannot be used (not a string, an unknown name, too many keys) is the
/// default too; a key two entries give to actions used together stays with the first. All of that
/// is one message, and the file keeps every entry as it was until the player changes a binding.
/// </summary>
public static class BindingsFile
{
    public const string FileName = "bindings.json";
    public const string PadSuffix = ".pad";

    private static readonly char[] Separators = [' ', ',', '\t'];

    /// <summary>The bindings as the file would hold them (what a replay carries).</summary>
    public static string ToJson(InputBindings bindings)
    {
        var store = SettingsStore.InMemory();
        Save(bindings, store);
        return System.Text.Encoding.UTF8.GetString(store.ToJson());
    }

    /// <summary>Reads the bindings from the store, then saves every change to it.</summary>
    public static void Attach(SettingsStore store, InputBindings bindings, Action<string> log)
    {
        Load(store, bindings, log);
        bindings.Changed += () => Save(bindings, store);
    }

    /// <summary>Sets <paramref name="bindings"/> from the store, as the class describes.</summary>
    public static void Load(SettingsStore store, InputBindings bindings, Action<string> log)
    {
        var problems = new List<string>();
        var table = bindings.Table;
        foreach (var name in store.Keys)
        {
            var actionName = name.EndsWith(PadSuffix, StringComparison.Ordinal) ? name[..^PadSuffix.Length] : name;
            if (!table.TryFind(actionName, out _))
            {
                problems.Add($"'{name}' is not an action");
            }
        }

        var keys = new Key[table.Count][];
        var pads = new PadButton[table.Count][];
        var fromFile = new bool[table.Count];
        foreach (var action in table.All)
        {
            var i = action.Index;
            var keyEntry = Read<Key>(store, action.Key, InputBindings.KeySlots, (int)Key.Count, "key", problems);
            var padEntry = Read<PadButton>(store, action.Key + PadSuffix, 2, (int)PadButton.Count, "pad button", problems);
            keys[i] = keyEntry ?? [.. action.DefaultKeys];
            pads[i] = padEntry ?? [.. action.DefaultPads];
            fromFile[i] = keyEntry is not null || padEntry is not null;
        }

        // What the file says first, then the defaults; a key the earlier has is dropped from the later.
        var placed = new List<InputAction>();
        foreach (var fileFirst in (bool[])[true, false])
        {
            foreach (var action in table.All)
            {
                var i = action.Index;
                if (fromFile[i] != fileFirst)
                {
                    continue;
                }
                var fileKeys = Claim(keys[i], action, placed, keys, fileFirst, problems);
                var filePads = Claim(pads[i], action, placed, pads, fileFirst, problems);
                if (fileKeys is null || filePads is null)
                {
                    // An entry that gives away another's key is not used: the defaults, less what others have.
                    keys[i] = Claim([.. action.DefaultKeys], action, placed, keys, false, problems)!;
                    pads[i] = Claim([.. action.DefaultPads], action, placed, pads, false, problems)!;
                }
                else
                {
                    keys[i] = fileKeys;
                    pads[i] = filePads;
                }
                placed.Add(action);
            }
        }

        foreach (var action in table.All)
        {
            bindings.Set(action, keys[action.Index], pads[action.Index]);
        }

        if (problems.Count > 0)
        {
            log($"Key bindings file '{store.FilePath}': {string.Join("; ", problems)}. Those bindings are the defaults; every other one is as the file has it, and the file is kept as it is until a binding is changed.");
        }
    }

    /// <summary>Writes every action's keys and pad buttons to the store.</summary>
    public static void Save(InputBindings bindings, ISettingsStore store)
    {
        foreach (var action in bindings.Table.All)
        {
            Write(store, action.Key, bindings.KeysOf(action));
            Write(store, action.Key + PadSuffix, bindings.PadsOf(action));
        }
    }

    private static void Write<T>(ISettingsStore store, string key, T[] values) where T : struct, Enum
    {
        var text = string.Join(" ", values);
        if (!store.HasKey(key) || store.GetString(key, "\0") != text)
        {
            store.SetString(key, text);
        }
    }

    /// <summary>The entry's names, or null when it is missing or cannot be used (and then why goes to <paramref name="problems"/>).</summary>
    private static T[]? Read<T>(SettingsStore store, string key, int most, int count, string what, List<string> problems) where T : struct, Enum
    {
        if (!store.HasKey(key))
        {
            return null;
        }
        if (store.KindOf(key) != SettingKind.String)
        {
            problems.Add($"'{key}' holds {(store.KindOf(key) == SettingKind.Int ? "a number" : "a JSON value")}, not a string of {what} names");
            return null;
        }
        var words = store.GetString(key).Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length > most)
        {
            problems.Add($"'{key}' names {words.Length} {what}s; an action has at most {most}");
            return null;
        }
        var values = new T[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            // Names only: Enum.TryParse would take "3" as well.
            if (!char.IsAsciiLetter(words[i][0]) || !Enum.TryParse<T>(words[i], ignoreCase: true, out var value)
                || Convert.ToInt32(value, CultureInfo.InvariantCulture) >= count)
            {
                problems.Add($"'{key}' names '{words[i]}', which is not a {what}");
                return null;
            }
            if (Array.IndexOf(values, value, 0, i) >= 0)
            {
                problems.Add($"'{key}' names '{words[i]}' twice");
                return null;
            }
            values[i] = value;
        }
        return values;
    }

    /// <summary>
    /// What is left of <paramref name="wanted"/> once the keys the placed actions have are taken out; for
    /// an entry from the file, null when it names any of those (and why goes to <paramref name="problems"/>).
    /// </summary>
    private static T[]? Claim<T>(T[] wanted, InputAction action, List<InputAction> placed, T[][] all, bool fromFile, List<string> problems)
        where T : struct, Enum
    {
        var kept = new List<T>(wanted.Length);
        foreach (var value in wanted)
        {
            var holder = placed.FirstOrDefault(other => InputBindings.Overlap(action, other) && Array.IndexOf(all[other.Index], value) >= 0);
            if (holder.IsNone)
            {
                kept.Add(value);
            }
            else if (fromFile)
            {
                problems.Add($"{value} is given to both '{holder}' and '{action}'; it stays with '{holder}'");
                return null;
            }
        }
        return [.. kept];
    }
}
