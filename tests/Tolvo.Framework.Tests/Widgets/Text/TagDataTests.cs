/*
 * Checks how inline tags of the form <t=type,...> turn into displayed markup, first for a TagData
 * built directly from a tag's content and then for whole strings run through EmojiText.Parse. The
 * direct tests fix the markup, its length and the object size at font size 20. The Parse test
 * builds its expected strings from TagData markup, so it checks placement and leaves the markup
 * itself to the tests before it.
 */
using System.Globalization;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.RichText;

public sealed class TagDataTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("1,emoji_p,star", TagType.icon, "<quad Size=20 Width=1.5>", 30f, 30f)]
    [InlineData("2,emoji_p,e_smile", TagType.emoji, "<quad Size=20 Width=1.5>", 30f, 30f)]
    [InlineData("3,emoji_p,btn,extra", TagType.button, "<quad Size=20, Width=2>", 40f, 20f)]
    [InlineData("4,see more,FF0000", TagType.hyperlink, "<color=#FF0000>see more</color>", 0f, 0f)]
    [InlineData("0,emoji_p,star", (TagType)0, "", 0f, 0f)]
    [InlineData("5,emoji_p,star", (TagType)5, "", 0f, 0f)]
    [InlineData("x,emoji_p,star", (TagType)0, "", 0f, 0f)]
    [InlineData("1,emoji_p", (TagType)0, "", 0f, 0f)]
    public void ATagAtSize20GivesItsMarkupAndTheSizeOfItsObject(string content, TagType kind, string markup, float width, float height)
    {
        // With size 20, icons and emoji take the factor 1.5 and measure 30 by 30, while a button
        // takes the factor 2 for its width alone and measures 40 by 20. A hyperlink is plain text
        // and has no object size.
        var tag = new TagData(content, 20, 2f, 1.5f, false);
        Assert.Equal((kind, markup, markup.Length, width, height), (tag.Type, tag.PopulateText, tag.Length, tag.Width, tag.Height));
        // A type field that is not a number puts the tag in the log; the other rows check that
        // this same text is absent.
        Assert.Equal(content.StartsWith('x'), _engine.Logs.Contains("<t=x,emoji_p,star>"));
    }

    [Fact]
    public void AHyperlinkIs23CharactersLongerThanItsText() =>
        Assert.Equal(23 + "abc".Length, new TagData("4,abc,00FF00", 20, 2f, 1.5f, false).Length);

    [Fact]
    public void NumbersInTheMarkupAreInvariantUnderACommaDecimalCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as 1,5, so markup formatted with the current culture would fail
            // here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("<quad Size=20 Width=1.5>", new TagData("1,b,a", 20, 2f, 1.5f, false).PopulateText);
            Assert.Equal("<quad Size=20 Width=0.25>", new TagData("1,b,a", 20, 2f, 0.25f, false).PopulateText);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public static TheoryData<string, string, int[]> Placements => new()
    {
        // raw text, displayed text (Q is the icon markup, L the link markup), start indices of the tags
        { "no tags", "no tags", [] },
        { "<t=1,emoji_p,star>ab", "Qab", [0] },
        { "ab<t=1,emoji_p,star>", "abQ", [2] },
        { "a<t=1,emoji_p,star><t=4,go,FF0000>b", "aQLb", [1, 25] },
        { "<t=0,x,y>ab<t=1,emoji_p,star>", "abQ", [2] },
        { "<t=x,x,y><t=1,emoji_p,star>", "Q", [0] },
        { "a<t=1,emoji_p>b<t=4,go,FF0000>", "abL", [2] },
        { "<t=1,emoji_p,\nstar>", "Q", [0] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ParseReplacesEachTagAtItsIndexInTheDisplayedText(string raw, string shown, int[] starts)
    {
        var text = UiBuilder.Graphic<EmojiText>(UiBuilder.Canvas(), "tags", 0, 0, 400, 40);
        // The expected quad is built with the same size 20, so the two must change together.
        text.FontSize = 20;
        var quad = new TagData("1,a,b", 20, 2f, 1.5f, false).PopulateText;
        var link = new TagData("4,go,FF0000", 20, 2f, 1.5f, false).PopulateText;

        var displayed = text.Parse(raw);

        Assert.Equal(shown.Replace("Q", quad, StringComparison.Ordinal).Replace("L", link, StringComparison.Ordinal), displayed);
        // Earlier markup shifts later tags: in the row with an icon at 1, its 24 characters put
        // the link at 25. A rejected tag adds neither characters nor a key.
        Assert.Equal(starts, text._tagDict.Keys.ToArray());
        Assert.All(text._tagDict, kv => Assert.Equal(kv.Key, kv.Value._startIndex));
    }
}
