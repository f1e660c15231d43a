/*
 * Checks SettingsStore mostly against real files: a test writes settings.json or lets the store
 * create it, then reads the values back through a second Open, which stands for a restart of the
 * game. The cases run from plain round trips through damaged, mistyped and out-of-range content to
 * saves that fail partway. Tests share the path properties, a frozen clock that makes the names of
 * kept copies predictable, and one list that collects the store's warnings. Many tests count those
 * warnings, so an extra or repeated message fails them just as a wrong value does. Dispose removes
 * the folder after each case.
 */
using System.Text;
using System.Text.Json;
using Roadhaul.Engine.Settings;

namespace Roadhaul.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The clock handed to the store. NowStamp is this same instant as it appears in the names of
    /// kept copies, with month, day, hour, minute and second padded to two digits, so 9:05:03 gives
    /// 090503. Change the two together.
    /// </summary>
    private static readonly DateTime Now = new(2031, 7, 4, 9, 5, 3, DateTimeKind.Utc);
    private const string NowStamp = "20310704T090503Z";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and parallel runs cannot meet on disk.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "roadhaul-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Receives what the store logs, from all stores a test opens. Tests that reopen and expect
    /// silence clear it first.
    /// </summary>
    private readonly List<string> _log = [];

    // One level below the temp root, so every test also covers Open creating the folder.
    private string DataDir => Path.Combine(_root, "data");

    private string SettingsPath => Path.Combine(DataDir, "settings.json");

    /// <summary>
    /// The plain temp name. The store's own temp files also carry the process id and a counter, so
    /// use TempFiles to look for leftovers.
    /// </summary>
    private string TempPath => SettingsPath + ".tmp";

    /// <summary>
    /// The first kept copy made at the frozen time. Further copies at the same timestamp get "-1",
    /// "-2" and so on appended.
    /// </summary>
    private string KeptPath => SettingsPath + ".corrupt-" + NowStamp;

    public void Dispose()
    {
        // Tests that use only the in-memory store never create the folder, and Directory.Delete
        // throws when it is missing.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Reads the disk afresh on each call, so values seen through a second Open must have been
    /// saved by the first store. An unflushed change is invisible to it.
    /// </summary>
    private SettingsStore Open() => SettingsStore.Open(DataDir, _log.Add, () => Now);

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds exactly the given text. The byte
    /// overload serves content that is not valid UTF-8.
    /// </summary>
    private void WriteSettingsFile(string json) => WriteSettingsFile(Encoding.UTF8.GetBytes(json));

    private void WriteSettingsFile(byte[] bytes)
    {
        // WriteAllBytes does not create folders, and here the file has to exist before the store
        // is opened.
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(SettingsPath, bytes);
    }

    private JsonElement ReadFileValue(string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        // A JsonElement is unusable once its document is disposed, which happens on return, so the
        // clone is what lets callers inspect the value.
        return document.RootElement.GetProperty(key).Clone();
    }

    /// <summary>
    /// Covers both ends of the int range and the values around zero. The type in the file matters
    /// as much as the value: a number stored as text would fail the kind check.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(600)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntSurvivesReopenAsJsonNumber(int value)
    {
        var store = Open();
        store.SetInt("Coins", value);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // The default 12345 matches none of the rows, so a key that was lost cannot pass by
        // falling back to it.
        Assert.Equal(value, Open().GetInt("Coins", 12345));
        var inFile = ReadFileValue("Coins");
        Assert.Equal(JsonValueKind.Number, inFile.ValueKind);
        Assert.Equal(value, inFile.GetInt32());
        Assert.Empty(_log);
    }

    /// <summary>
    /// The rows hold text that JSON must escape (quotes, backslashes, control characters, NUL),
    /// text outside ASCII including a surrogate pair, and characters that an encoder may escape for
    /// HTML. Escapes may differ in the file as long as the decoded string is equal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Ana")]
    [InlineData("Ünïcødé 卡车 грузовик 🚚")]
    [InlineData("quote \" backslash \\ slash / newline \n tab \t")]
    [InlineData("nul \0 and bell \a")]
    [InlineData("<script>&amp;</script>")]
    public void StringSurvivesReopenAsJsonString(string value)
    {
        var store = Open();
        store.SetString("Driver", value);
        store.Flush();

        Assert.Equal(value, Open().GetString("Driver", "fallback"));
        var inFile = ReadFileValue("Driver");
        Assert.Equal(JsonValueKind.String, inFile.ValueKind);
        Assert.Equal(value, inFile.GetString());
        Assert.Empty(_log);
    }

    /// <summary>
    /// A missing key is ordinary and logs nothing, unlike a key of the wrong type. Without a given
    /// default the reads return 0 and the empty string.
    /// </summary>
    [Fact]
    public void MissingKeysReadTheirDefaults()
    {
        WriteSettingsFile("""{"Coins":600,"Driver":"Ana"}""");
        var store = Open();

        Assert.Equal(7, store.GetInt("Fuel", 7));
        Assert.Equal(0, store.GetInt("Fuel"));
        Assert.Equal("none", store.GetString("Truck", "none"));
        Assert.Equal("", store.GetString("Truck"));
        Assert.False(store.HasKey("Fuel"));
        Assert.True(store.HasKey("Coins"));
        Assert.Empty(_log);
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.SetInt("coins", 2);
        // Gives the third spelling another type, so a lookup that ignored case would return a
        // wrong type as well as a wrong value.
        store.SetString("COINS", "three");
        store.Flush();

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("Coins"));
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.Equal("three", reopened.GetString("COINS"));
        Assert.False(reopened.HasKey("cOiNs"));
    }

    /// <summary>
    /// A key has one value and one type, and the last write decides both. The file must hold the
    /// number 1044 and no trace of the earlier string.
    /// </summary>
    [Fact]
    public void WritingAKeyWithTheOtherTypeReplacesIt()
    {
        var store = Open();
        store.SetString("Plate", "RH-1044");
        store.SetInt("Plate", 1044);
        store.Flush();

        var reopened = Open();
        Assert.Equal(1044, reopened.GetInt("Plate"));
        Assert.Equal(JsonValueKind.Number, ReadFileValue("Plate").ValueKind);
    }

    [Fact]
    public void EveryWriteRaisesWrittenAfterTheValueIsStored()
    {
        var store = SettingsStore.InMemory();
        var seen = new List<(string Key, SettingValue Value, int StoredInt, string StoredString)>();
        // Reads the store from inside the handler. Had the event come before the value was stored,
        // the first entry would show -1 instead of 600. The read with the other type yields its
        // default, hence "?" beside 600 and -1 beside "Ana".
        store.Written += (key, value) => seen.Add((key, value, store.GetInt(key, -1), store.GetString(key, "?")));

        store.SetInt("Coins", 600);
        // Writing an equal value still raises Written, so listeners cannot take the event as proof
        // of a change.
        store.SetInt("Coins", 600);
        store.SetString("Driver", "Ana");

        Assert.Equal(
            [
                ("Coins", SettingValue.FromInt(600), 600, "?"),
                ("Coins", SettingValue.FromInt(600), 600, "?"),
                ("Driver", SettingValue.FromString("Ana"), -1, "Ana"),
            ],
            seen);
    }

    [Fact]
    public void FlushLeavesTheFileAloneWhenNothingChanged()
    {
        // Compact on purpose: a rewrite would come out indented.
        var original = Encoding.UTF8.GetBytes("""{"Coins":600,"Driver":"Ana"}""");
        WriteSettingsFile(original);
        // A date far in the past makes a rewrite visible in the timestamp, however quickly the
        // test runs.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(SettingsPath, stamp);

        var store = Open();
        // Opening an intact file leaves nothing to save, so this flush must not write either.
        store.Flush();
        var events = 0;
        store.Written += (_, _) => events++;
        // These writes repeat what is stored: they raise two events but leave the store clean, so
        // the flush below has nothing to do.
        store.SetInt("Coins", 600);
        store.SetString("Driver", "Ana");
        Assert.False(store.IsDirty);
        store.Flush();

        Assert.Equal(2, events);
        Assert.Equal(original, File.ReadAllBytes(SettingsPath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(SettingsPath));
        Assert.False(File.Exists(TempPath));
    }

    /// <summary>
    /// Contents from which no key can be recovered, either because the root is not an object or
    /// because reading stops before a value is certain. In {"Coins": 60 the number could be the
    /// start of 600, so it does not count as read and nothing is left to keep.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "Coins = 600"u8.ToArray() },
        { "JSON array", "[1, 2, 3]"u8.ToArray() },
        { "JSON string", "\"Coins\""u8.ToArray() },
        { "JSON null", "null"u8.ToArray() },
        { "empty", [] },
        { "only whitespace", " \r\n "u8.ToArray() },
        { "truncated before the first key", "{\"Coins\": 60"u8.ToArray() },
        { "object with nothing readable", "{\"Coins\" 600}"u8.ToArray() },
    };

    /// <summary>
    /// With nothing to recover, the file is moved to the kept name, not copied: settings.json is
    /// gone after Open and the store starts empty and clean. Compare the damaged files further
    /// down, which stay in place until the first save.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsKeptAsideAndDefaultsAreUsed(string what, byte[] contents)
    {
        WriteSettingsFile(contents);

        var store = Open();

        Assert.True(File.Exists(KeptPath), what);
        Assert.Equal(contents, File.ReadAllBytes(KeptPath));
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(-5, store.GetInt("Coins", -5));
        Assert.Equal("default", store.GetString("Driver", "default"));
        // Confirms that the defaults above come from missing keys and not from values of the wrong
        // type.
        Assert.False(store.HasKey("Coins"));
        Assert.False(store.IsDirty);
        var warning = Assert.Single(_log);
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);
        Assert.Contains(KeptPath, warning, StringComparison.Ordinal);

        // The store carries on normally and the kept copy is left alone.
        store.SetInt("Coins", 10);
        store.Flush();
        Assert.Equal(10, Open().GetInt("Coins"));
        Assert.Equal(contents, File.ReadAllBytes(KeptPath));
    }

    /// <summary>
    /// Files whose damage comes after at least one readable key. The last column lists the keys
    /// expected to survive, in file order. Reading stops at the damage, so "garbage between keys"
    /// loses levels even though that pair is well formed, while garbage after the closing brace
    /// costs nothing.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedFiles => new()
    {
        { "cut off inside a string", "{\"Coins\": 600, \"levels\": 3, \"Driver\": \"An"u8.ToArray(), ["Coins", "levels"] },
        // The last number may have lost digits with the rest of the file, so it is not kept.
        { "cut off after a number", "{\"Coins\": 600, \"levels\": 3 "u8.ToArray(), ["Coins"] },
        { "cut off inside an object", "{\"Coins\": 600, \"Garage\": {\"trucks\": [1, 2"u8.ToArray(), ["Coins"] },
        { "garbage after the object", "{\"Coins\": 600, \"levels\": 3} }"u8.ToArray(), ["Coins", "levels"] },
        { "garbage between keys", "{\"Coins\": 600, ??? \"levels\": 3}"u8.ToArray(), ["Coins"] },
        { "a raw control character in a string", [.. "{\"Coins\": 600, \"Driver\": \"A"u8, 0x01, .. "na\"}"u8], ["Coins"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileKeepsTheKeysBeforeTheDamageAndTheOriginalAside(string what, byte[] contents, string[] kept)
    {
        WriteSettingsFile(contents);

        var store = Open();

        // Probes the names used in the rows, in file order, so the comparison catches a key
        // wrongly kept as well as one wrongly dropped.
        Assert.Equal(kept, new[] { "Coins", "levels", "Driver", "Garage" }.Where(store.HasKey));
        Assert.True(600 == store.GetInt("Coins"), what);
        Assert.Equal(contents, File.ReadAllBytes(KeptPath));
        var warning = Assert.Single(_log);
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);
        Assert.Contains(KeptPath, warning, StringComparison.Ordinal);
        // Stops at "setting" so that it matches both one setting and several.
        Assert.Contains($"kept the {kept.Length} setting", warning, StringComparison.Ordinal);

        // Until the first save the damaged file stays whole where it was; the save puts the kept settings there.
        Assert.Equal(contents, File.ReadAllBytes(SettingsPath));
        // The store is dirty without any write by the game, because what it recovered differs from
        // the file. Without this the flush would do nothing and the damage would be met again at
        // the next start.
        Assert.True(store.IsDirty);
        store.Flush();
        using (var saved = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
        {
            // The saved file has just the recovered keys, in their original order.
            Assert.Equal(kept, saved.RootElement.EnumerateObject().Select(p => p.Name));
        }

        // Drops the first warning so the next check shows that the saved file loads without
        // complaint.
        _log.Clear();
        var reopened = Open();
        Assert.Empty(_log);
        Assert.Equal(600, reopened.GetInt("Coins"));
        Assert.Equal(contents, File.ReadAllBytes(KeptPath));
    }

    public static TheoryData<string, byte[], string, string> BadTextFiles => new()
    {
        { "lone high surrogate", "{\"Coins\":700,\"UserName\":\"Ana\\ud800\",\"levels\":3}"u8.ToArray(), "UserName", "Ana\uFFFD" },
        { "lone low surrogate", "{\"Coins\":700,\"UserName\":\"\\udc00Ana\",\"levels\":3}"u8.ToArray(), "UserName", "\uFFFDAna" },
        { "surrogates the wrong way round", "{\"Coins\":700,\"UserName\":\"\\udc00\\ud800\",\"levels\":3}"u8.ToArray(), "UserName", "\uFFFD\uFFFD" },
        { "an escaped backslash before u", "{\"Coins\":700,\"UserName\":\"\\\\ud800\\ud800\",\"levels\":3}"u8.ToArray(), "UserName", "\\ud800\uFFFD" },
        { "bytes that are not UTF-8", [.. "{\"Coins\":700,\"UserName\":\"An"u8, 0xC3, 0x28, .. "a\",\"levels\":3}"u8], "UserName", "An\uFFFD(a" },
        { "a bad key name", [.. "{\"Coins\":700,\"Us"u8, 0xFF, .. "\":1,\"levels\":3}"u8], "Us\uFFFD", "" },
    };

    /// <summary>
    /// The repair is confined to one key: levels comes after the bad text and must still load,
    /// unlike a key that follows damaged structure. The original bytes are kept aside because a
    /// repair loses information.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTextFiles))]
    public void BadTextIsRepairedInItsOwnKeyAndEveryOtherKeyIsKept(string what, byte[] contents, string badKey, string expected)
    {
        WriteSettingsFile(contents);

        var store = Open();

        Assert.Equal(700, store.GetInt("Coins"));
        Assert.Equal(3, store.GetInt("levels"));
        Assert.True(store.HasKey(badKey), what);
        // The row with the bad key name stores a number, so it has no text to compare and only the
        // repaired name is checked.
        if (expected != "")
        {
            Assert.Equal(expected, store.GetString(badKey));
        }
        var warning = Assert.Single(_log);
        Assert.Contains($"'{badKey}'", warning, StringComparison.Ordinal);
        Assert.Contains(KeptPath, warning, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllBytes(KeptPath));

        // Saves the repaired text. The silent reopen shows that the repair reached the file and
        // does not have to be repeated.
        store.Flush();
        _log.Clear();
        var reopened = Open();
        Assert.Empty(_log);
        Assert.Equal(700, reopened.GetInt("Coins"));
        if (expected != "")
        {
            Assert.Equal(expected, reopened.GetString(badKey));
        }
    }

    [Fact]
    public void BadTextInsideAnotherJsonValueIsRepairedAndTheValueKept()
    {
        // Puts a bad byte and a lone surrogate inside an array, a value the store has no getter
        // for and carries along as JSON.
        WriteSettingsFile([.. "{\"Coins\":700,\"Garage\":[\"rig"u8, 0xC3, 0x28, .. "\",\"x\\ud800\"]}"u8]);

        var store = Open();
        store.SetInt("Coins", 800);
        store.Flush();

        // The warning names the top-level key that holds the bad text, and two bad strings under
        // it still give one warning.
        Assert.Contains("'Garage'", Assert.Single(_log), StringComparison.Ordinal);
        Assert.Equal(["rig\uFFFD(", "x\uFFFD"], ReadFileValue("Garage").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void RepeatedCorruptLoadsNeverOverwriteAKeptCopy()
    {
        string[] garbage = ["first garbage", "[\"second\"]", "{\"third\":"];
        // Each corrupt load moves the file away, so it has to be written again before the next
        // Open. The resulting names end in the timestamp, then "-1", then "-2".
        foreach (var contents in garbage)
        {
            WriteSettingsFile(contents);
            Open();
        }

        // The clock is frozen, so all three land on the same timestamp.
        Assert.Equal(garbage[0], File.ReadAllText(KeptPath));
        Assert.Equal(garbage[1], File.ReadAllText(KeptPath + "-1"));
        Assert.Equal(garbage[2], File.ReadAllText(KeptPath + "-2"));
        Assert.Equal(3, _log.Count);
        Assert.Contains(KeptPath + "-2", _log[2], StringComparison.Ordinal);
    }

    [Fact]
    public void FileWithByteOrderMarkLoads()
    {
        // The bytes EF BB BF are the UTF-8 byte order mark, which the JSON reader rejects as
        // content, so the store has to skip it before parsing. A marked file counts as intact and
        // gives no warning.
        WriteSettingsFile([0xEF, 0xBB, 0xBF, .. """{"Coins":600}"""u8]);

        Assert.Equal(600, Open().GetInt("Coins"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// A number must be written as a plain integer to be read as int: 600.0 and 1e3 are whole in
    /// value but count as the wrong type. The flag chooses the getter, so 600 and false are tried
    /// as strings.
    /// </summary>
    [Theory]
    [InlineData("\"lots\"", true)]
    [InlineData("1.5", true)]
    [InlineData("600.0", true)]
    [InlineData("1e3", true)]
    [InlineData("true", true)]
    [InlineData("null", true)]
    [InlineData("{\"a\":1}", true)]
    [InlineData("[600]", true)]
    [InlineData("600", false)]
    [InlineData("false", false)]
    [InlineData("[\"Ana\"]", false)]
    public void WrongTypeReadsTheDefaultAndIsLoggedOnce(string storedJson, bool readAsInt)
    {
        WriteSettingsFile($$"""{"Value":{{storedJson}}}""");
        var store = Open();

        // Reads repeatedly because a game may read a setting each frame; only the first read may
        // log.
        for (var i = 0; i < 3; i++)
        {
            if (readAsInt)
            {
                Assert.Equal(77, store.GetInt("Value", 77));
            }
            else
            {
                Assert.Equal("fallback", store.GetString("Value", "fallback"));
            }
        }

        // The mismatch does not remove the key; HasKey reports presence whatever the type.
        Assert.True(store.HasKey("Value"));
        var warning = Assert.Single(_log);
        Assert.Contains("'Value'", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Too large an integer is clamped, not treated as the wrong type: 2147483648 is one past
    /// int.MaxValue and reads as int.MaxValue, where a mistyped value would read as the default.
    /// The rows with 32 digits also exceed long.
    /// </summary>
    [Theory]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("99999999999999999999999999999999", int.MaxValue)]
    [InlineData("-2147483649", int.MinValue)]
    [InlineData("-99999999999999999999999999999999", int.MinValue)]
    public void AnIntegerBeyondTheRangeReadsAsTheNearestEndAndStaysInTheFileUntilWritten(string storedJson, int expected)
    {
        WriteSettingsFile($$"""{"Coins":{{storedJson}},"Driver":"Ana"}""");
        var store = Open();

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(expected, store.GetInt("Coins"));
        }

        var warning = Assert.Single(_log);
        Assert.Contains("'Coins'", warning, StringComparison.Ordinal);
        Assert.Contains(storedJson, warning, StringComparison.Ordinal);

        // Another key's save keeps the stored number as it was; the game's own write replaces it.
        store.SetString("Driver", "Bo");
        store.Flush();
        // Compares the raw text, since the clamped value must not leak into the file when another
        // key is saved.
        Assert.Equal(storedJson, ReadFileValue("Coins").GetRawText());
        store.SetInt("Coins", expected);
        store.Flush();
        Assert.Equal(expected, ReadFileValue("Coins").GetInt32());
        Assert.Single(_log);
    }

    /// <summary>
    /// A null row means the key is absent, which reads as 0 without a warning. Values outside 0 to
    /// 9 take the nearer end. 99999999999 breaks two limits, first that of int and then the range,
    /// yet may log only once.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("5", 5, false)]
    [InlineData("9", 9, false)]
    [InlineData("10", 9, true)]
    [InlineData("-1", 0, true)]
    [InlineData("\"seven\"", 0, true)]
    [InlineData("99999999999", 9, true)]
    public void AnIndexReadIsHeldToItsRangeWithOneWarning(string? storedJson, int expected, bool warns)
    {
        WriteSettingsFile(storedJson is null ? "{}" : $$"""{"Face":{{storedJson}}}""");
        var store = Open();

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(expected, store.GetIntWithin("Face", 0, 9));
        }

        Assert.Equal(warns ? 1 : 0, _log.Count);
        // Reading within a range changes nothing on disk: a stored 10 stays 10 although it is read
        // as 9. For the absent key both sides are empty.
        Assert.Equal(storedJson ?? "", store.HasKey("Face") ? ReadFileValue("Face").GetRawText() : "");
        // A range whose upper end lies below its lower end is a caller's error and throws instead
        // of being clamped.
        Assert.Throws<ArgumentException>(() => store.GetIntWithin("Face", 0, -1));
    }

    [Fact]
    public void WrongTypeIsLoggedOncePerKeyAndAgainAfterTheKeyIsRewritten()
    {
        var log = new List<string>();
        var store = SettingsStore.InMemory(log.Add);
        store.SetString("Coins", "many");
        store.SetInt("Driver", 3);

        // Three rounds of reads leave two warnings, one per key, in the order in which the keys
        // were first read.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0, store.GetInt("Coins"));
            Assert.Equal("", store.GetString("Driver"));
        }

        Assert.Collection(
            log,
            first => Assert.Contains("'Coins'", first, StringComparison.Ordinal),
            second => Assert.Contains("'Driver'", second, StringComparison.Ordinal));

        // Writing the key resets its warning. The later string is a new mismatch, so the count
        // goes from two to three.
        store.SetInt("Coins", 5);
        Assert.Equal(5, store.GetInt("Coins"));
        store.SetString("Coins", "many again");
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void OtherJsonValuesSurviveASaveUnchanged()
    {
        // Each value is written the way a re-encoding would not reproduce it.
        var untouched = new Dictionary<string, string>
        {
            ["Garage"] = """{"trucks":[{"id":"rig-7","odometer":1.50e3},null,true],"open":false}""",
            ["Ratio"] = "0.250",
            ["Huge"] = "123456789012345678901234567890",
            ["Precise"] = "0.1000000000000000055511151231257827",
            ["Muted"] = "false",
            ["Nothing"] = "null",
            ["Order"] = "[3,1,2]",
        };
        // Joined by hand because a serializer could rewrite the numbers, for example 1.50e3,
        // before the store ever saw them.
        var file = "{\"Coins\":600," + string.Join(",", untouched.Select(p => $"\"{p.Key}\":{p.Value}")) + "}";
        WriteSettingsFile(file);

        var store = Open();
        store.SetInt("Coins", 650);
        store.SetString("Driver", "Ana");
        store.Flush();
        // A second load and save shows that the raw text also survives being read from a file the
        // store itself wrote.
        var reopened = Open();
        reopened.SetInt("Coins", 700);
        reopened.Flush();

        using var saved = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        foreach (var (key, raw) in untouched)
        {
            Assert.Equal(raw, saved.RootElement.GetProperty(key).GetRawText());
        }

        Assert.Equal(700, saved.RootElement.GetProperty("Coins").GetInt32());
        Assert.Equal("Ana", saved.RootElement.GetProperty("Driver").GetString());
        // A changed key keeps its place and a new one goes to the end, so Coins stays first and
        // Driver comes last.
        Assert.Equal(
            ["Coins", .. untouched.Keys, "Driver"],
            saved.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void CrashBeforeTheRenameLeavesTheOldFileAndALaterFlushSaves()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.Flush();
        var oldFile = File.ReadAllBytes(SettingsPath);

        store.SetInt("Coins", 200);
        // The hook runs once the temp file is complete and before it replaces settings.json. This
        // exception comes out of Flush and leaves the temp file behind, as a crash would; an
        // IOException is handled inside Flush instead.
        store.BeforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Flush);

        Assert.Equal(oldFile, File.ReadAllBytes(SettingsPath));
        using (var temp = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(TempFiles()))))
        {
            Assert.Equal(200, temp.RootElement.GetProperty("Coins").GetInt32());
        }

        Assert.True(store.IsDirty);

        // What the game sees on the next start: the old file wins and the temp file is cleared away.
        var afterRestart = Open();
        Assert.Equal(100, afterRestart.GetInt("Coins"));
        Assert.Empty(TempFiles());

        // The first store still holds 200 and is still dirty, so it can save although the other
        // store cleared its temp file.
        store.BeforeReplace = null;
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(200, Open().GetInt("Coins"));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void FoldersNamedLikeTempFilesDoNotBlockSaving()
    {
        // Open comes first because it clears old temp files; the folders are then in the way only
        // of the save, which has to find a free name.
        var store = Open();
        // The name older versions used, and the first name this process would pick.
        Directory.CreateDirectory(TempPath);
        Directory.CreateDirectory($"{SettingsPath}.{Environment.ProcessId}-1.tmp");
        store.SetInt("Coins", 200);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(200, Open().GetInt("Coins"));
        Assert.Empty(_log);
        Assert.True(Directory.Exists(TempPath)); // not ours to remove
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void AFailingSaveIsLoggedOnceRetriedAfterAPauseAndKeptUntilItWorks()
    {
        // A clock moved by hand, so the retry pause is tested without waiting.
        var clock = 0L;
        var store = Open();
        store.Milliseconds = () => clock;
        store.SetInt("Coins", 100);
        store.Flush();
        var oldFile = File.ReadAllBytes(SettingsPath);

        var attempts = 0;
        store.BeforeReplace = () =>
        {
            attempts++;
            throw new IOException("No space left on device");
        };
        store.SetInt("Coins", 200);
        // Sixty flushes at 16 ms put the last one at 944 ms, still inside the pause that began
        // with the failure at 0.
        for (var frame = 0; frame < 60; frame++)
        {
            store.Flush();
            clock += 16;
        }

        // The game flushes every frame; a failure that persists must flood neither the log nor the disk.
        Assert.Equal(1, attempts);
        Assert.True(store.IsDirty);
        Assert.Equal(200, store.GetInt("Coins"));
        Assert.Equal(oldFile, File.ReadAllBytes(SettingsPath));
        // A handled failure removes its temp file, so repeated failures do not pile up on the
        // disk.
        Assert.Empty(TempFiles());
        var warning = Assert.Single(_log);
        Assert.Contains(SettingsPath, warning, StringComparison.Ordinal);

        // The clock now reads 2960 ms, past the pause, so one new attempt is made. It fails too,
        // but the warning is not repeated.
        clock += 2000;
        store.Flush();
        Assert.Equal(2, attempts);
        Assert.Single(_log);

        store.BeforeReplace = null;
        clock += 2000;
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(200, Open().GetInt("Coins"));
        // The first save that works after a failure logs that saving works again, which closes the
        // earlier warning.
        Assert.Contains("again", _log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void FlushNowTriesAtOnceEvenWhileRetriesPause()
    {
        var store = Open();
        // Time stands still, so the retry pause cannot run out and only FlushNow can get through.
        store.Milliseconds = () => 0;
        store.SetInt("Coins", 100);
        store.BeforeReplace = () => throw new IOException("No space left on device");
        store.Flush();
        store.BeforeReplace = null;

        // Nothing would stop this save any more, but the pause does, so the store stays dirty.
        store.Flush();
        Assert.True(store.IsDirty);
        store.FlushNow();
        Assert.False(store.IsDirty);
        Assert.Equal(100, Open().GetInt("Coins"));
    }

    [Fact]
    public void AFolderRemovedWhileRunningIsMadeAgainAtTheNextSave()
    {
        var store = Open();
        store.SetInt("Coins", 100);
        store.Flush();
        // Takes settings.json with it. The next save writes all values held in memory, not only
        // the changed Driver, which is how Coins comes back.
        Directory.Delete(DataDir, recursive: true);

        store.SetString("Driver", "Ana");
        store.Flush();

        Assert.False(store.IsDirty);
        var reopened = Open();
        Assert.Equal(100, reopened.GetInt("Coins"));
        Assert.Equal("Ana", reopened.GetString("Driver"));
        Assert.Empty(_log);
    }

    [Fact]
    public void AFolderThatCannotBeMadeAtStartKeepsSettingsInMemoryUntilItCan()
    {
        // A file where the folder's parent should be.
        Directory.CreateDirectory(_root);
        var blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var dataDir = Path.Combine(blocker, "data");
        var store = SettingsStore.Open(dataDir, _log.Add, () => Now);
        store.Milliseconds = () => 0;
        Assert.Contains("kept in memory only until it can be written", Assert.Single(_log), StringComparison.Ordinal);

        store.SetInt("Coins", 100);
        // Neither flush adds a warning, because the one given at Open already covers the problem.
        store.Flush();
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.Single(_log);
        Assert.Equal(100, store.GetInt("Coins"));

        // With the file gone, FlushNow can create both blocker and data as folders and save there.
        File.Delete(blocker);
        store.FlushNow();

        Assert.False(store.IsDirty);
        Assert.Equal(100, SettingsStore.Open(dataDir, _log.Add, () => Now).GetInt("Coins"));
        Assert.Contains("again", _log[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void SettingsFoundOnceTheFolderIsBackAreKeptUnderTheChangesMadeMeanwhile()
    {
        // The data folder sits on a drive that is not there at start, and comes back with its file.
        Directory.CreateDirectory(_root);
        var blocker = Path.Combine(_root, "drive");
        File.WriteAllText(blocker, "not mounted");
        var dataDir = Path.Combine(blocker, "data");
        var store = SettingsStore.Open(dataDir, _log.Add, () => Now);
        // Changed while the file is out of reach, so the store cannot know yet that 600 is stored
        // there.
        store.SetInt("Coins", 900);

        File.Delete(blocker);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, SettingsStore.FileName), """{"Coins":600,"levels":4,"UserName":"Ana"}""");
        // The save first takes in the file it finds. Changes made in memory win, so Coins becomes
        // 900, while levels and UserName come from the file. Writing only what was in memory would
        // have wiped them.
        store.FlushNow();

        var reopened = SettingsStore.Open(dataDir, _log.Add, () => Now);
        Assert.Equal(900, reopened.GetInt("Coins"));
        Assert.Equal(4, reopened.GetInt("levels"));
        Assert.Equal("Ana", reopened.GetString("UserName"));
        // The running store has taken over the found values as well, not just the file.
        Assert.Equal(4, store.GetInt("levels"));
    }

    [Fact]
    public void TheFolderIsSyncedAfterTheRenameWhereTheSystemAllowsIt()
    {
        // No store is opened here, so the folder has to be made by hand.
        Directory.CreateDirectory(DataDir);

        // TrySync reports false on Windows and for a missing folder instead of throwing, so a save
        // can go on without the sync.
        Assert.Equal(!OperatingSystem.IsWindows(), DirectorySync.TrySync(DataDir));
        Assert.False(DirectorySync.TrySync(Path.Combine(DataDir, "missing")));
    }

    /// <summary>
    /// The pattern matches settings.json.tmp as well as names with a process id and counter, but
    /// not the kept copies. GetFiles ignores folders, which the test with folders in the way relies
    /// on. It throws if DataDir does not exist.
    /// </summary>
    private string[] TempFiles() => Directory.GetFiles(DataDir, "settings.json*tmp");

    private sealed class SimulatedCrash : Exception;
}
