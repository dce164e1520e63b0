/*
 * Runs ZText.SetText from Lua against real text controls and compares what they then hold, with
 * the italics flag off and on. Each test has its own FacadeWorld, whose log also shows whether a
 * call reported an error. The last theory calls TextItalics directly and checks how it spells
 * numbers in Chinese.
 */
using Tolvo.Framework.Tests.Facade;
using Tolvo.TestKit.UI;
using UiText = Tolvo.Engine.UI.Text;

namespace Tolvo.Framework.Tests.Widgets.RichText;

/// <summary>The italic-digit setter as the scripts reach it, through <c>ZText.SetText</c> in real Lua.</summary>
public sealed class TextItalicsTests : IDisposable
{
    private const string Nbsp = "\u00A0";

    /// <summary>
    /// The sizes 21 to 31 are digits inside tags and must stay unwrapped, while the 9 that follows
    /// them is wrapped.
    /// </summary>
    private static readonly string ElevenTags = string.Concat(Enumerable.Range(1, 11).Select(i => $"<size={20 + i}>a</size>"));

    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Plain spaces become no-break spaces and ※ becomes an ideographic space, whatever the flag.
    /// Existing &lt;i&gt; tags are removed with italics off and not doubled with italics on. The
    /// verbatim strings hold escapes spelled out as characters, whose digits must stay unwrapped.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        // input, shown with italics off, shown with italics on
        { "Lv 12", "Lv" + Nbsp + "12", "Lv" + Nbsp + "<i>12</i>" },
        { "<color=#00FF00>50</color>", "<color=#00FF00>50</color>", "<color=#00FF00><i>50</i></color>" },
        { "※3", "\u30003", "\u3000<i>3</i>" },
        { "<i>3</i>x", "3x", "<i>3</i>x" },
        { @"\u3000 7\u00A0", @"\u3000" + Nbsp + @"7\u00A0", @"\u3000" + Nbsp + @"<i>7</i>\u00A0" },
        { "<t=1,emoji_p,star>x2", "<t=1,emoji_p,star>x2", "<t=1,emoji_p,star>x<i>2</i>" },
        { ElevenTags + "9", ElevenTags + "9", ElevenTags + "<i>9</i>" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void DigitsOutsideProtectedTextsAreWrappedOnlyWithItalicsOn(string input, string plain, string italic)
    {
        var off = Label("off");
        var on = Label("on");
        _w.Run("ZText.SetText(off, s, false) ZText.SetText(on, s, true)", ("off", off.SceneObject), ("on", on.SceneObject), ("s", input));
        Assert.Equal((plain, italic), (off.text, on.text));
        Assert.Empty(_w.Engine.Logs.Lines);
    }

    [Fact]
    public void ANilTextAfterATextEmptiesTheControl()
    {
        var label = Label("label");
        // The first call leaves text in the control, so the empty result can come only from the
        // nil call.
        _w.Run("ZText.SetText(t, 'a 1', true) ZText.SetText(t, nil, true)", ("t", label.SceneObject));
        Assert.Equal("", label.text);
        Assert.Empty(_w.Engine.Logs.Lines);
    }

    [Fact]
    public void AFailingTargetIsLoggedWithItsMessageAndTheScriptGoesOn()
    {
        var obj = UiBuilder.Rect(_w.Canvas, "refusing").SceneObject;
        obj.AddComponent<RefusingText>();
        // The flag is set after the failing call, so it shows that the exception did not end the
        // script.
        _w.Run("ZText.SetText(t, 'x', false) done = true", ("t", obj));

        Assert.Equal("True", _w.Eval("done"));
        var error = Assert.Single(_w.Engine.Logs.Errors);
        Assert.Contains("System.InvalidOperationException: no room for x", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each digit is followed by its place, zeros included: 105 gives 一百, then 零十, then 五, and 10
    /// ends in 零.
    /// </summary>
    [Theory]
    [InlineData(1, "一")]
    [InlineData(10, "一十零")]
    [InlineData(12, "一十二")]
    [InlineData(20, "二十零")]
    [InlineData(105, "一百零十五")]
    [InlineData(123456789, "一亿二千三百四十五万六千七百八十九")]
    public void OrdinalsNameEveryDigitWithItsPlace(int n, string ordinal) =>
        Assert.Equal(ordinal, TextItalics.GetCountRefundInfoInChanese(n));

    private UiText Label(string name) => UiBuilder.Graphic<UiText>(_w.Canvas, name, 0, 0, 400, 40);

    private sealed class RefusingText : UiText
    {
        public override string text
        {
            get => base.text;
            // The value in the message lets the test see that the logged error is this one.
            set => throw new InvalidOperationException("no room for " + value);
        }
    }
}
