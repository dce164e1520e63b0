/*
 * Checks DataTool, which stores values in Preferences together with two companions: a digest under
 * "_encryption_check" and the index of the key text used under "_used_key". Tests write through
 * DataTool, then read or alter the raw entries through Preferences to see whether a later read
 * still accepts them. A value whose companions do not match reads as the caller's default, without
 * an exception. A missing or malformed settings file, by contrast, makes a write throw.
 */
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Assets;

public sealed class DataToolTests : IDisposable
{
    private readonly FrameworkWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("with blanks, 100% + more & a=b?")]
    [InlineData("中文 テキスト 😀")]
    [InlineData("line\nbreak")]
    public void StringsRoundTrip(string text)
    {
        DataTool.SetString("s", text);
        Assert.Equal(text, DataTool.GetString("s", "default"));
        // The digest has 32 characters whatever the length of the text, the empty string included.
        Assert.Equal(32, Preferences.GetString("s_encryption_check").Length);
    }

    [Fact]
    public void IntegersAndBooleansRoundTripAndMissingKeysGiveTheDefault()
    {
        DataTool.SetInt("n", 5);
        DataTool.SetInt("neg", -7);
        DataTool.SetBool("flag", true);
        Assert.Equal(5, DataTool.GetInt("n", 9));
        Assert.Equal(-7, DataTool.GetDefaultInt("neg"));
        Assert.True(DataTool.GetBool("flag", false));
        Assert.Equal(9, DataTool.GetInt("never", 9));
        Assert.Equal("", DataTool.GetDefaultString("never"));
        Assert.True(DataTool.GetBool("never", true));
        // There are 40 key texts, so the index runs from 0 to 39; -1 would mean that none was
        // stored.
        Assert.InRange(Preferences.GetInt("n_used_key", -1), 0, 39);
    }

    [Fact]
    public void TheSameValueMayUseAnotherKeyTextEachTimeAndStillReads()
    {
        var indexes = new HashSet<int>();
        // The index is chosen anew on each write, so 40 writes of one value should meet several.
        // Reading inside the loop shows that each index is honoured.
        for (var i = 0; i < 40; i++)
        {
            DataTool.SetInt("n", 5);
            indexes.Add(Preferences.GetInt("n_used_key"));
            Assert.Equal(5, DataTool.GetInt("n", 9));
        }

        Assert.True(indexes.Count > 1);
    }

    [Fact]
    public void TamperedValuesReadAsTheDefault()
    {
        DataTool.SetInt("n", 5);
        // Changes the value alone; the digest still belongs to 5, so the read falls back to 9.
        Preferences.SetInt("n", 6);
        Assert.Equal(9, DataTool.GetInt("n", 9));
        Assert.Equal(6, Preferences.GetInt("n")); // left as it is

        DataTool.SetString("s", "gold=10");
        // Strings are stored percent-encoded, so the altered text is encoded too and it is the
        // digest that rejects it.
        Preferences.SetString("s", Uri.EscapeDataString("gold=99"));
        Assert.Equal("d", DataTool.GetString("s", "d"));

        DataTool.SetInt("k", 1);
        // Moves to a neighbouring index that is still valid, 39 wrapping to 0, so the digest is
        // checked with the wrong key text. The values 40 and -1 after it lie just outside the
        // range and must give the default, not an index error.
        Preferences.SetInt("k_used_key", (Preferences.GetInt("k_used_key") + 1) % 40);
        Assert.Equal(9, DataTool.GetInt("k", 9));
        Preferences.SetInt("k_used_key", 40);
        Assert.Equal(9, DataTool.GetInt("k", 9));
        Preferences.SetInt("k_used_key", -1);
        Assert.Equal(9, DataTool.GetInt("k", 9));

        Preferences.SetInt("raw", 3); // written without the check
        Assert.Equal(9, DataTool.GetInt("raw", 9));

        // An integer 2 with a valid digest is not true.
        DataTool.SetInt("b", 2);
        Assert.False(DataTool.GetBool("b", false));
    }

    [Fact]
    public void AValueCopiedWithItsCompanionsToAnotherKeyFailsTheCheck()
    {
        DataTool.SetInt("gold", 100000);
        DataTool.SetInt("silver", 1);
        // Copies all three entries, so they agree with each other; the read fails because the
        // digest also depends on the name of the key.
        Preferences.SetInt("silver", Preferences.GetInt("gold"));
        Preferences.SetString("silver_encryption_check", Preferences.GetString("gold_encryption_check"));
        Preferences.SetInt("silver_used_key", Preferences.GetInt("gold_used_key"));
        Assert.Equal(-1, DataTool.GetInt("silver", -1));
        Assert.Equal(100000, DataTool.GetInt("gold", -1));

        DataTool.SetString("name", "a");
        Preferences.SetString("nick", Preferences.GetString("name"));
        Preferences.SetString("nick_encryption_check", Preferences.GetString("name_encryption_check"));
        Preferences.SetInt("nick_used_key", Preferences.GetInt("name_used_key"));
        Assert.Equal("none", DataTool.GetString("nick", "none"));
    }

    [Fact]
    public void ClearingRemovesTheValueAndItsCompanions()
    {
        DataTool.SetInt("n", 5);
        DataTool.SetInt("m", 6);
        DataTool.ClearData("n");
        Assert.False(Preferences.HasKey("n"));
        Assert.False(Preferences.HasKey("n_encryption_check"));
        Assert.False(Preferences.HasKey("n_used_key"));
        Assert.Equal(9, DataTool.GetInt("n", 9));
        Assert.Equal(6, DataTool.GetInt("m", 9));

        Preferences.SetInt("other", 1);
        DataTool.ClearAll();
        // ClearAll empties the whole store, including "other", which was not written through
        // DataTool.
        Assert.Empty(_w.Engine.Platform.Preferences.Keys());
    }

    [Fact]
    public void ValuesSurviveAReloadOfTheStore()
    {
        DataTool.SetString("s", "kept 中");
        // A second store on the same path sees only what has reached the disk, so SetString must
        // have been written out by now without a separate save.
        var reopened = new PreferenceStore(_w.Engine.Platform.Preferences.FilePath);
        Assert.Equal(Uri.EscapeDataString("kept 中"), reopened.GetString("s"));
        Assert.Equal(_w.Engine.Platform.Preferences.GetString("s_encryption_check"), reopened.GetString("s_encryption_check"));
    }

    /// <summary>
    /// Null leaves the file out, "{" is broken JSON, and the third case parses but has a short salt
    /// and no keys.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{")]
    [InlineData("{\"prefsSalt\":\"short\",\"prefsKeys\":[],\"fileSecret\":\"abcdefghij\"}")]
    public void AMissingOrMalformedSettingsFileIsAnError(string? content)
    {
        // This fixture gets no settings file of its own, so the test decides what DataTool finds.
        using var bare = new Tolvo.TestKit.EngineFixture();
        if (content is not null)
        {
            File.WriteAllText(Path.Combine(bare.Paths.PackagedDataPath, "securecfg.json"), content);
        }

        var e = Assert.Throws<InvalidOperationException>(() => DataTool.SetInt("n", 1));
        Assert.Contains("securecfg.json", e.Message);
        Assert.DoesNotContain("GRlbWMk9swLtld7eVf3z", e.Message);
    }
}
