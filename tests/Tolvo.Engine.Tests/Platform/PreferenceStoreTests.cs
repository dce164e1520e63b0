/*
 * Tests the store that keeps typed values by key in a JSON file under the persistent data folder.
 * Most tests write through the static Preferences or a store, then open a second PreferenceStore
 * over the same path, so what that one returns can only have come from the disk. The others feed
 * it broken files, badly shaped entries and a path that cannot be written. xUnit builds a new
 * instance of the class for each test, so each test has its own fixture.
 */
using System.Text.Json;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// This must be the path the fixture's own Preferences write to; otherwise the second stores
    /// opened over it would find nothing.
    /// </summary>
    private string StoreFile => Path.Combine(_f.Paths.PersistentDataPath, PreferenceStore.FileName);

    [Fact]
    public void ValuesSurviveANewStoreOverTheSameFile()
    {
        // There is no save call: each set must have reached the file by the time the second store
        // opens. NaN is here because JSON has no number for it, and the string mixes non-ASCII
        // text, quotes and a line break to test the escaping.
        Preferences.SetInt("count", -7);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("name", "玩家 100% \"quoted\"\n");

        var again = new PreferenceStore(StoreFile);
        Assert.Equal(-7, again.GetInt("count"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("玩家 100% \"quoted\"\n", again.GetString("name"));
        // No temporary file may stay beside the store once a write is done.
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Fact]
    public void MissingAndMistypedKeysGiveTheDefault()
    {
        Preferences.SetString("text", "5");
        Preferences.SetInt("number", 5);

        // Values are not converted between types: the text "5" read as an int gives the caller's
        // 9, and the int 5 read as a float gives 2.5. With no default passed, the result is 0 or
        // an empty string.
        Assert.Equal(9, Preferences.GetInt("text", 9));
        Assert.Equal(2.5f, Preferences.GetFloat("number", 2.5f));
        Assert.Equal("d", Preferences.GetString("number", "d"));
        Assert.Equal(0, Preferences.GetInt("absent"));
        Assert.Equal(string.Empty, Preferences.GetString("absent"));
        Assert.True(Preferences.HasKey("number"));
        Assert.False(Preferences.HasKey("absent"));

        // A key holds one value: writing another type replaces it.
        Preferences.SetFloat("number", 1.5f);
        Assert.Equal(0, Preferences.GetInt("number"));
        Assert.Equal(1.5f, Preferences.GetFloat("number"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.DeleteKey("a");
        Assert.False(new PreferenceStore(StoreFile).HasKey("a"));
        Assert.True(new PreferenceStore(StoreFile).HasKey("b"));

        Preferences.DeleteAll();
        Assert.Empty(new PreferenceStore(StoreFile).Keys());
    }

    [Fact]
    public void UnchangedValueIsNotRewritten()
    {
        var store = _f.Platform.Preferences;
        store.SetInt("k", 3);
        // Taken after the first write, so only the later calls are measured: the same value adds
        // nothing, a changed one adds exactly 1.
        var writes = store.WriteCount;
        store.SetInt("k", 3);
        Assert.Equal(writes, store.WriteCount);
        store.SetInt("k", 4);
        Assert.Equal(writes + 1, store.WriteCount);
    }

    /// <summary>
    /// The first content is not JSON at all; the second parses but its root is an array, not an
    /// object. Both must be treated as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void UnreadableFileStartsEmptyKeepsACopyAndIsReplacedOnWrite(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, content);

        var store = new PreferenceStore(StoreFile);
        Assert.Empty(store.Keys());
        Assert.Equal(content, File.ReadAllText(StoreFile + ".bad"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("stored preferences unreadable", StringComparison.Ordinal));

        store.SetInt("x", 1);
        using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
        // Each key holds an object with its value in a "value" member, so the file is read here
        // without the store's help.
        Assert.Equal(1, doc.RootElement.GetProperty("x").GetProperty("value").GetInt32());
    }

    [Fact]
    public void EntriesOfUnknownShapeAreSkipped()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        // Each bad entry fails in its own way: "x" is not a number, 1e40 does not fit an int, and
        // 3 is not an object. They are dropped one by one, so "good" still loads.
        File.WriteAllText(StoreFile, """
            { "good": { "type": "int", "value": 4 }, "bad": { "type": "int", "value": "x" },
              "big": { "type": "int", "value": 1e40 }, "odd": 3 }
            """);

        var store = new PreferenceStore(StoreFile);
        Assert.Equal(["good"], store.Keys());
    }

    [Fact]
    public void AFailedWriteKeepsTheValueInMemoryAndLogs()
    {
        // A folder where the file should be makes every write fail.
        var blocked = Path.Combine(_f.Paths.TemporaryPath, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, PreferenceStore.FileName));
        var store = PreferenceStore.InFolder(blocked);

        store.SetString("k", "v");

        // The value is kept although the write failed, and WriteCount stays 0 because it counts
        // only writes that succeeded.
        Assert.Equal("v", store.GetString("k"));
        Assert.Equal(0, store.WriteCount);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("stored preferences not written", StringComparison.Ordinal));
    }
}
