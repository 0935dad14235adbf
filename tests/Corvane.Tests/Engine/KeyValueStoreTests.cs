/*
 * Exercises typed reads, flushing, reloading and failure handling of the static key-value store.
 * Each test starts and ends with the store unloaded and has its own data directory, so after a
 * restart a value can only come back through the flushed file. Two theories run through tables of
 * value kinds and unreadable contents. The longer tests run named steps in order, and later steps
 * rely on what earlier ones left behind.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine;

/// <summary>The persistent store against a real prefs.json in a temporary data directory; Unload stands in for a restart.</summary>
[Collection("Engine")]
public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory and the console capture
    /// are in place before the store is unloaded for the test.
    /// </summary>
    private readonly TempDataDirectory _data = new();
    private readonly ConsoleCapture _console = new();

    public KeyValueStoreTests() => KeyValueStore.Unload();

    public void Dispose()
    {
        // Unloading drops unflushed changes instead of writing them, so nothing set in this test
        // is carried in memory into the next.
        KeyValueStore.Unload();
        _console.Dispose();
        _data.Dispose();
    }

    private string StoreFile => Path.Combine(_data.Path, KeyValueStore.FileName);

    private static void Restart() => KeyValueStore.Unload();

    /// <summary>A value of each kind, its setter, and every getter's answer (the default of a getter is its fallback).</summary>
    private sealed record ValueCase(Action<string> Set, string String, int Int, float Float);

    /// <summary>
    /// No case stores one of these three values, so getting one back proves that the getter fell
    /// back. The getters' own defaults, "" and 0, could not be told apart from the empty string and
    /// int zero cases.
    /// </summary>
    private const string S = "fallback";
    private const int I = -7;
    private const float F = -7.5f;

    /// <summary>
    /// The theory passes only the name and looks the setter up here. Strings never read as numbers,
    /// not even "42", and numbers never read as strings. An int also reads as a float, but a float
    /// reads as an int only when it is whole and fits: 3f gives 3, while 0.1f and float.MaxValue
    /// give the fallback.
    /// </summary>
    private static readonly Dictionary<string, ValueCase> ValueCases = new()
    {
        ["string"] = new(k => KeyValueStore.SetString(k, "plain"), "plain", I, F),
        ["empty string"] = new(k => KeyValueStore.SetString(k, ""), "", I, F),
        ["string with quotes, newline and CJK"] = new(k => KeyValueStore.SetString(k, "a\"b\\c\n線路 ✓"), "a\"b\\c\n線路 ✓", I, F),
        ["string of digits stays a string"] = new(k => KeyValueStore.SetString(k, "42"), "42", I, F),
        ["int"] = new(k => KeyValueStore.SetInt(k, 42), S, 42, 42f),
        ["int zero"] = new(k => KeyValueStore.SetInt(k, 0), S, 0, 0f),
        ["int minimum"] = new(k => KeyValueStore.SetInt(k, int.MinValue), S, int.MinValue, int.MinValue),
        ["int maximum"] = new(k => KeyValueStore.SetInt(k, int.MaxValue), S, int.MaxValue, int.MaxValue),
        ["float"] = new(k => KeyValueStore.SetFloat(k, 0.1f), S, I, 0.1f),
        ["negative float"] = new(k => KeyValueStore.SetFloat(k, -1234.5678f), S, I, -1234.5678f),
        ["tiny float"] = new(k => KeyValueStore.SetFloat(k, float.Epsilon), S, I, float.Epsilon),
        ["float maximum"] = new(k => KeyValueStore.SetFloat(k, float.MaxValue), S, I, float.MaxValue),
        ["whole float reads as an int too"] = new(k => KeyValueStore.SetFloat(k, 3f), S, 3, 3f),
    };

    public static TheoryData<string> ValueCaseNames => new(ValueCases.Keys);

    [Theory]
    [MemberData(nameof(ValueCaseNames))]
    public void AValueReadsTheSameBeforeAndAfterAFlushAndRestart(string name)
    {
        var @case = ValueCases[name];
        const string key = "key";
        @case.Set(key);
        var steps = new Steps();
        steps.Step("in memory", Check);
        steps.Step("flush", () => Assert.True(KeyValueStore.Flush()));
        // Forces the second Check to read from the file, so kind and precision must survive the
        // JSON text: 0.1f has to come back as exactly 0.1f.
        Restart();
        steps.Step("after a restart", Check);

        void Check()
        {
            Assert.True(KeyValueStore.HasKey(key));
            Assert.Equal(@case.String, KeyValueStore.GetString(key, S));
            Assert.Equal(@case.Int, KeyValueStore.GetInt(key, I));
            Assert.Equal(@case.Float, KeyValueStore.GetFloat(key, F));
        }
    }

    [Fact]
    public void KeysAreAddedReplacedAndDeletedAndTheFileHoldsWhatWasFlushed()
    {
        var steps = new Steps();
        steps.Step("a missing key gives the fallback", () =>
        {
            Assert.False(KeyValueStore.HasKey("a"));
            Assert.Equal("x", KeyValueStore.GetString("a", "x"));
            Assert.Equal("", KeyValueStore.GetString("a"));
            Assert.Equal(0, KeyValueStore.GetInt("a"));
            Assert.Equal(0f, KeyValueStore.GetFloat("a"));
        });
        // The key "gone" is set here only to be deleted before the first flush, so it must not
        // turn up in the file.
        steps.Step("nothing is written before a flush", () =>
        {
            KeyValueStore.SetString("a", "1");
            KeyValueStore.SetInt("b", 2);
            KeyValueStore.SetFloat("c", 3.5f);
            KeyValueStore.SetString("gone", "soon");
            Assert.False(File.Exists(StoreFile));
        });
        // Replacing the string "1" with the int 10 must also remove the string: GetString gives
        // its default "" and not the old text.
        steps.Step("a key set again takes the new kind", () =>
        {
            KeyValueStore.SetInt("a", 10);
            Assert.Equal(10, KeyValueStore.GetInt("a"));
            Assert.Equal("", KeyValueStore.GetString("a"));
        });
        steps.Step("delete", () =>
        {
            KeyValueStore.DeleteKey("gone");
            // Deleting a key that was never set must pass without an exception.
            KeyValueStore.DeleteKey("never there");
            Assert.False(KeyValueStore.HasKey("gone"));
        });
        steps.Step("the file is one JSON object of what is set", () =>
        {
            Assert.True(KeyValueStore.Flush());
            var file = JsonNode.Parse(File.ReadAllText(StoreFile))!.AsObject();
            // The keys are sorted before the comparison, so their order in the file is left open.
            Assert.Equal(new[] { "a", "b", "c" }, file.Select(p => p.Key).Order());
            Assert.Equal(10, (int)file["a"]!);
            Assert.Equal(3.5f, (float)file["c"]!);
            // The store file must be alone in the directory, which shows that a successful flush
            // leaves no temporary file.
            Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(_data.Path).Select(Path.GetFileName));
        });
        steps.Step("unflushed changes are lost on a restart, flushed ones kept", () =>
        {
            KeyValueStore.SetString("late", "x");
            // This deletion is never flushed, so the restart brings back the 2 written by the
            // previous step.
            KeyValueStore.DeleteKey("b");
            Restart();
            Assert.False(KeyValueStore.HasKey("late"));
            Assert.Equal(2, KeyValueStore.GetInt("b"));
        });
        steps.Step("delete all survives a flush", () =>
        {
            // Clearing has to count as a change: the flush then writes an empty object over the
            // old file, where a skipped write would bring "a" back after the restart.
            KeyValueStore.DeleteAll();
            Assert.False(KeyValueStore.HasKey("a"));
            Assert.True(KeyValueStore.Flush());
            Restart();
            Assert.False(KeyValueStore.HasKey("a"));
            Assert.Equal("{}", File.ReadAllText(StoreFile).Trim());
        });
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANumberJsonCannotHoldIsRefusedAndTheStoreStillFlushes(float value)
    {
        // JSON has no notation for NaN or the infinities. The setter has to refuse them at once,
        // because a stored one would make the later flush fail and take "kept" down with it.
        KeyValueStore.SetInt("kept", 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => KeyValueStore.SetFloat("bad", value));
        Assert.False(KeyValueStore.HasKey("bad"));
        Assert.True(KeyValueStore.Flush());
        Restart();
        Assert.Equal(1, KeyValueStore.GetInt("kept"));
    }

    /// <summary>
    /// Covers text that does not parse, valid JSON that is not an object, and an object with a
    /// repeated key, where neither 1 nor 2 may be picked.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "not JSON", "{\"a\": 1," },
        { "empty file", "" },
        { "binary", "\u0000\u0001\u00ff\u0002" },
        { "an array", "[{\"a\": 1}]" },
        { "a string", "\"a\"" },
        { "null", "null" },
        { "a number", "42" },
        { "a key twice", "{\"a\": 1, \"a\": 2}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableStoreStartsEmptyWithAWarningAndIsOnlyReplacedByAChange(string what, string text)
    {
        File.WriteAllText(StoreFile, text);
        var steps = new Steps();
        steps.Step("reads as empty", () =>
        {
            Assert.False(KeyValueStore.HasKey("a"), what);
            Assert.Equal(-1, KeyValueStore.GetInt("a", -1));
            // HasKey and GetInt have both touched the store by now, yet one warning is expected:
            // the failed load must not be repeated by each read.
            Assert.Single(_console.Starting($"[KeyValueStore] unreadable store {StoreFile}", ConsoleLevel.Warning));
        });
        steps.Step("a flush with nothing changed leaves the file as it was", () =>
        {
            // With nothing changed, Flush reports success without writing, so the unreadable text
            // stays on disk until a key is set.
            Assert.True(KeyValueStore.Flush());
            Assert.Equal(text, File.ReadAllText(StoreFile));
        });
        steps.Step("a change is flushed over it", () =>
        {
            KeyValueStore.SetString("b", "new");
            Assert.True(KeyValueStore.Flush());
            Restart();
            Assert.Equal("new", KeyValueStore.GetString("b"));
        });
    }

    [Fact]
    public void AFailedFlushReportsFalseLeavesNoTemporaryFileAndKeepsTheChangesForTheNextFlush()
    {
        KeyValueStore.SetString("a", "kept");
        Directory.CreateDirectory(StoreFile); // a folder where the file goes: the move over it fails

        Assert.False(KeyValueStore.Flush());
        Assert.Single(_console.Starting("[KeyValueStore] flush failed: ", ConsoleLevel.Error));
        // GetFiles does not list folders, so the blocking one is not counted and anything found
        // would be a leftover temporary file.
        Assert.Empty(Directory.GetFiles(_data.Path));

        Directory.Delete(StoreFile);
        // No key is set again before this flush, so "kept" can only come from the change still
        // pending after the failure.
        Assert.True(KeyValueStore.Flush());
        Restart();
        Assert.Equal("kept", KeyValueStore.GetString("a"));
    }

    [Fact]
    public void EachDataDirectoryHasItsOwnStore()
    {
        KeyValueStore.SetString("where", "first");
        Assert.True(KeyValueStore.Flush());
        using (var other = new TempDataDirectory())
        {
            // The test does not unload the store around the switch; a lookup in the new directory
            // must already miss the first one's value.
            Assert.False(KeyValueStore.HasKey("where"));
            KeyValueStore.SetString("where", "second");
            Assert.True(KeyValueStore.Flush());
        }
        // Points back at the first directory, now that the inner one is disposed; its own file
        // must answer, not the "second" still in memory.
        Paths.OverrideDataDirectory(_data.Path);
        Assert.Equal("first", KeyValueStore.GetString("where"));
    }
}
