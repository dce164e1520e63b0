/*
 * Checks how an InputLimit filters text that enters a focused, multi-line InputField. The
 * constructor builds the field and the limit, then hooks both callbacks to recorders: one counts
 * over-length calls, the other collects special characters in order. Tests type or paste text, run
 * a frame and compare the field's text with what was recorded. xUnit creates a new instance for
 * each case, so the records start empty every time.
 */
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Input;

/// <summary>The input limit on a real input field, fed by typed and pasted characters.</summary>
public sealed class InputLimitTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly InputField _field;
    private readonly InputLimit _limit;
    private readonly List<string> _special = [];
    private int _overLength;

    public InputLimitTests()
    {
        var canvas = UiBuilder.Canvas();
        _field = ControlBuilder.InputField(canvas, "field", 100, 100, 400, 40);
        _field.MultiLine = true;
        _limit = UiBuilder.Add<InputLimit>(_field);
        _limit._spCharEvent = _special.Add;
        _limit._overLengthEvent = () => _overLength++;
        // One frame passes before the focus, so the new field and its limit have been through an
        // update when the first character arrives.
        _f.Step();
        _field.Focus();
    }

    public void Dispose() => _f.Dispose();

    private void Type(string text)
    {
        _f.Input.Type(text);
        _f.Step();
    }

    /// <summary>
    /// The limit is 12, with an ASCII character costing 1 and any other UTF-16 unit 2. Six Chinese
    /// characters fill it and the seventh is refused with one over-length call. An emoji is two
    /// units and costs 4: after eight letters it fits exactly (8 + 4), after ten it is refused
    /// whole (10 + 4 = 14). A special character is reported whether or not canSpChar lets it into
    /// the text.
    /// </summary>
    [Theory]
    [InlineData(false, "abcdefghijklm", "abcdefghijkl", 1, "")]
    [InlineData(false, "一二三四五六七", "一二三四五六", 1, "")]
    [InlineData(false, "a b", "ab", 0, " ")]
    [InlineData(true, "a b", "a b", 0, " ")]
    [InlineData(false, "a，b", "ab", 0, "，")]
    [InlineData(true, "a，b", "a，b", 0, "，")]
    [InlineData(false, "a\nb", "ab", 0, "\n")]
    [InlineData(true, "a\nb", "a\nb", 0, "\n")]
    [InlineData(true, "abcdefghijk!", "abcdefghijk!", 0, "!")]
    [InlineData(true, "abcdefghijkl!", "abcdefghijkl", 1, "!")]
    [InlineData(false, "abcdefgh😀a", "abcdefgh😀", 1, "")]
    [InlineData(false, "abcdefghij😀", "abcdefghij", 1, "")]
    public void TypedCharactersMeetTheSpecialCharactersAndTheLimit(bool canSpChar, string typed, string text, int overLength, string special)
    {
        _limit.canSpChar = canSpChar;
        Type(typed);

        Assert.Equal(text, _field.Text);
        Assert.Equal(overLength, _overLength);
        Assert.Equal(special, string.Concat(_special));
    }

    [Theory]
    [InlineData(false, "ab\ncd", "abcd")]
    [InlineData(true, "ab\ncd", "ab\ncd")]
    public void EveryCharacterOfAPasteIsChecked(bool canSpChar, string pasted, string text)
    {
        _limit.canSpChar = canSpChar;
        Clipboard.Text = pasted;
        // Control stays down while V is pressed, so the field sees a paste and the whole clipboard
        // text arrives in one frame.
        _f.Input.KeyDown(KeyCode.LeftControl);
        _f.Input.PressKey(KeyCode.V);
        _f.Step();

        Assert.Equal(text, _field.Text);
        Assert.Equal("\n", string.Concat(_special));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 3)]
    [InlineData("中文", 4)]
    [InlineData("a中", 3)]
    [InlineData("é", 2)]
    [InlineData("😀", 4)]
    [InlineData(null, 0)]
    public void LengthCountsOneForASCIIAndTwoForEveryOtherUnit(string? text, int length) =>
        Assert.Equal(length, InputLimit.CheckLength(text));

    [Fact]
    public void TheSpecialCharactersAreThePunctuationTheSpaceAndLineControls()
    {
        const string special = " _`~!@#$%^&*()+=|{}':;,[].<>/?！￥…（）—【】‘；：”“’。，、？\n\r\t";
        foreach (var c in special)
        {
            Assert.True(_limit.reg.IsMatch(c.ToString()), $"U+{(int)c:X4} is special");
        }

        // The double quote and the backslash are not special, and neither is é, although it costs
        // 2 in the length count.
        foreach (var c in "aZ09-\"\\中é")
        {
            Assert.False(_limit.reg.IsMatch(c.ToString()), $"U+{(int)c:X4} is not special");
        }
    }

    [Fact]
    public void TheScriptsCallbacksAreReleasedWhenTheLimitGoes()
    {
        using var lua = new LuaState();
        var over = (LuaFunction)lua.Run("return function() end")[0]!;
        var special = (LuaFunction)lua.Run("return function(c) end")[0]!;
        _limit._overLengthEvent = LuaDelegates.Create<Action>(over);
        _limit._spCharEvent = LuaDelegates.Create<Action<string>>(special);

        // DestroyImmediate takes effect at once, so the Lua functions must already be released
        // here, with no frame in between.
        EngineObject.DestroyImmediate(_limit);
        Assert.False(over.IsAlive);
        Assert.False(special.IsAlive);
        Assert.Null(_limit._overLengthEvent);
    }
}
