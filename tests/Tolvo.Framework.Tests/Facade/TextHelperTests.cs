/*
 * Checks the ZText helpers from Lua on labels whose fonts have fixed metrics, so that widths can
 * be worked out by hand. Much of it concerns TextItalics, the setter component that SetText puts
 * on a text object: it keeps the italics choice and the last string it was given, and skips a
 * repeat of that string. The remaining tests cover measuring, font assets, child paths and the
 * results for missing targets.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

public sealed class TextHelperTests : IDisposable
{
    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A text in a fixed-metrics face of its own: at size 20 a Latin character advances 10, a CJK one 20.</summary>
    private Text Label(Component parent, string name, string content = "")
    {
        var text = UiBuilder.Graphic<Text>(parent, name, 0, 0, 400, 40);
        text.Font = Font.CreateFixedMetrics(name);
        text.FontSize = 20;
        text.text = content;
        return text;
    }

    [Fact]
    public void ItalicsCountOnlyOnTheCallThatAddsTheSetterAndARepeatIsSkipped()
    {
        var fresh = Label(_w.Canvas, "fresh");
        var kept = Label(_w.Canvas, "kept");
        kept.SceneObject.AddComponent<TextItalics>();
        // fresh has no setter yet, so its first call adds one with italics on, and the false of
        // the second call no longer counts. kept already carries a setter, so its true is ignored.
        _w.Run("""
            ZText.SetText(fresh, 'Lv 1', true)
            ZText.SetText(fresh, 'Lv 2', false)
            ZText.SetText(kept, 'Lv 3', true)
            """, ("fresh", fresh.SceneObject), ("kept", kept.SceneObject));

        Assert.True(fresh.SceneObject.GetComponent<TextItalics>()!.isItalics);
        var setter = kept.SceneObject.GetComponent<TextItalics>()!;
        Assert.False(setter.isItalics);
        Assert.Same(kept, setter.text);
        // The space becomes a no-break space, and italics wrap only the number.
        Assert.Equal(("Lv\u00A0<i>2</i>", "Lv\u00A03"), (fresh.text, kept.text));

        // The setter compares with the last string it was given, not with what the text shows. The
        // repeated 'Lv 3' is therefore skipped and the manual change stays.
        kept.text = "changed by hand";
        _w.Run("ZText.SetText(kept, 'Lv 3', true)");
        Assert.Equal("changed by hand", kept.text);
    }

    [Fact]
    public void TheSetterPrefersALiveInlineTagText()
    {
        var tagged = UiBuilder.Graphic<EmojiText>(_w.Canvas, "tagged", 0, 0, 100, 40);
        _w.Run("ZText.SetText(t, 'hi', false)", ("t", tagged.SceneObject));
        var setter = tagged.SceneObject.GetComponent<TextItalics>()!;
        // An EmojiText is held in _emojiText, whereas the plain label of the previous test is held
        // in the setter's text field.
        Assert.Same(tagged, setter._emojiText);
        Assert.Equal("hi.", tagged.text); // with the inline-tag text's invisible full stop
    }

    [Fact]
    public void ClearAllTextEmptiesInactiveDescendantsAndTheSetterThenSkipsTheSameText()
    {
        var root = Label(_w.Canvas, "root", "r");
        var off = Label(root, "off", "o");
        var deep = Label(off, "deep", "d");
        var side = Label(root, "side", "s");
        // Inactive, and with a child of its own: the clearing has to pass through inactive objects
        // to reach deep.
        off.SceneObject.SetActive(false);
        // SetText runs first so that root has a setter that remembers 'same' before its text is
        // emptied.
        _w.Run("ZText.SetText(root, 'same', false) ZText.ClearAllText(root)", ("root", root.SceneObject));
        Assert.Equal(["", "", "", ""], new[] { root.text, off.text, deep.text, side.text });

        // Clearing empties the text but not the setter's memory, so 'same' counts as a repeat and
        // the label stays empty until a different string arrives.
        _w.Run("ZText.SetText(root, 'same', false)");
        Assert.Equal("", root.text);
        _w.Run("ZText.SetText(root, 'new', false)");
        Assert.Equal("new", _w.Eval("ZText.GetText(root)"));
    }

    /// <summary>
    /// The doubled backslashes leave the escapes for Lua to decode. Widths follow from the label
    /// metrics: '中a' is 20 + 10 = 30. A line break adds nothing and does not start a new sum, so
    /// 'a\nb' is 20 rather than the 10 of its widest line.
    /// </summary>
    [Theory]
    [InlineData("''", 0)]
    [InlineData("nil", 0)]
    [InlineData("'ab'", 20)]
    [InlineData("'中a'", 30)]
    [InlineData("'\\u{1F600}'", 10)] // one code point, two UTF-16 units
    [InlineData("'a\\1b'", 20)] // a character no font has adds nothing
    [InlineData("'a\\nb'", 20)]
    public void GetStrWidthSumsTheNormalAdvances(string message, float width)
    {
        var plain = Label(_w.Canvas, "plain");
        var bold = Label(_w.Canvas, "bold");
        bold.FontStyle = FontStyle.Bold; // a bold glyph is a pixel wider; the width still takes the normal ones
        _w.Run($"a, b = ZText.GetStrWidth(plain, {message}), ZText.GetStrWidth(bold, {message})", ("plain", plain.SceneObject), ("bold", bold.SceneObject));
        Assert.Equal((width.ToString(System.Globalization.CultureInfo.InvariantCulture), width.ToString(System.Globalization.CultureInfo.InvariantCulture)), (_w.Eval("a"), _w.Eval("b")));
    }

    [Fact]
    public void GetTextWHGivesThePreferredSizeOrThePassedNumbers()
    {
        var text = Label(_w.Canvas, "label", "abcd");
        // Four Latin characters at 10 each give 40 by 20. The object without a text returns the
        // passed 5 and 6, and w3 shows that the numbers may be left out.
        _w.Run("w, h = ZText.GetTextWH(t, 0, 0) w2, h2 = ZText.GetTextWH(plain, 5, 6) w3 = ZText.GetTextWH(t)",
            ("t", text.SceneObject), ("plain", ZNode.CreateEmpty("plain", true)));
        Assert.Equal("40,20 5,6 40", _w.Eval("string.format('%g,%g %g,%g %g', w, h, w2, h2, w3)"));
    }

    [Theory]
    [InlineData("label", "'face'", "face")]
    [InlineData("label", "'note'", "default")] // another kind of asset clears the font
    [InlineData("label", "'no such'", "fixed")]
    [InlineData("no text", "'face'", "loaded")]
    [InlineData("gone", "'face'", "nothing")]
    public void SetFontTakesTheAssetAsAFont(string target, string asset, string outcome)
    {
        var label = Label(_w.Canvas, "label");
        var fixedFont = label.Font;
        var obj = target switch
        {
            "label" => label.SceneObject,
            "no text" => ZNode.CreateEmpty("no text", true),
            _ => ZNode.CreateEmpty("gone", true),
        };
        if (target == "gone")
        {
            EngineObject.DestroyImmediate(obj);
        }

        // AssetLoads is a static counter shared between tests, so only the difference across the
        // call means anything.
        var before = FacadeWorld.AssetLoads;
        _w.Run($"ZText.SetFont(obj, 'pics', {asset})", ("obj", obj));

        // Taken before the switch, because the face case calls LoadAsset itself.
        var loads = FacadeWorld.AssetLoads - before;
        switch (outcome)
        {
            case "face":
                Assert.Same(AssetBundleManager.LoadAsset("pics", "face"), label.Font);
                break;
            case "default":
                Assert.Same(Text.DefaultFont, label.Font);
                break;
            case "fixed":
                // An asset that cannot be found leaves the font alone, unlike one of the wrong
                // kind, which falls back to the default.
                Assert.Same(fixedFont, label.Font);
                break;
            case "loaded":
                // A live object without a text still causes the load, while a destroyed one is
                // turned away before any asset is touched.
                Assert.Equal(1, loads);
                break;
            default:
                Assert.Equal(0, loads);
                break;
        }
    }

    [Fact]
    public void SettersReachTheTextAndAChildPath()
    {
        var holder = ZNode.CreateEmpty("holder", true);
        var text = Label(holder.Transform, "inner");
        _w.Run("""
            ZText.SetChildText(holder, 'inner', 'hello', false)
            ZText.SetFontSize(t, 32)
            ZText.SetLineSpace(t, 1.5)
            ZText.SetRaycast(t, false)
            got = ZText.GetChildText(holder, 'inner') .. '|' .. ZText.GetText(nil) .. '|' .. ZText.GetChildText(holder, 'none')
            """, ("holder", holder), ("t", text.SceneObject));

        // Lua cannot join nil to a string, so this chunk works only because a nil target and an
        // unknown child path both give an empty string.
        Assert.Equal("hello||", _w.Eval("got"));
        Assert.Equal((32, 1.5f, false), (text.FontSize, text.LineSpacing, text.RaycastTarget));
        Assert.Empty(_w.Engine.Logs.Lines);
    }
}
