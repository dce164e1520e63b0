/*
 * Tests how EmojiText turns inline tags into placeholder quads and then into child objects for
 * icons, emojis, buttons and links. Setting text strips the tags, appends a "." and records the
 * tags in _tagDict. A first engine step lays out the mesh and the tag positions, and the child
 * objects appear one step later, which is why most tests step two frames before calling Shown.
 * Expected numbers follow from the fixed glyph metrics, with positions measured from the
 * rectangle's lower-left corner.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Framework.Tests.Facade;
using Tolvo.TestKit.RichText;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.RichText;

/// <summary>
/// Inline tags laid out with the fixed-metrics face at size 20: Latin glyphs 10 wide from 4 below the baseline to 16
/// above it, lines 20 high; an icon or emoji quad is 30 × 20 on the baseline. Tag objects come from the packed "emoji_p".
/// </summary>
public sealed class EmojiTextTests : IDisposable
{
    /// <summary>
    /// The number after "t=" selects the kind of object: 1 shows as "emoji_image", 2 as an object
    /// named after its asset, 3 as "emoji_button" and 4 as a link with "emoji_dummy" rectangles.
    /// </summary>
    private const string Star = "<t=1,emoji_p,star>";
    private const string Smile = "<t=2,emoji_p,e_smile>";

    private readonly FacadeWorld _w = new();

    /// <summary>
    /// The world is a field initializer and therefore exists before this body loads the bundle into
    /// it.
    /// </summary>
    public EmojiTextTests() => EmojiBundle.PackAndLoad();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The default pivot is the lower-left corner, so mesh coordinates and tag positions share an
    /// origin unless a test passes another pivot.
    /// </summary>
    private EmojiText Tagged(float width, float height, Vector2? pivot = null)
    {
        var text = UiBuilder.Graphic<EmojiText>(_w.Canvas, "tagged", 0, 0, width, height);
        text.Font = Font.CreateFixedMetrics("tagged");
        text.FontSize = 20;
        text.RectTransform.Pivot = pivot ?? Vector2.Zero;
        return text;
    }

    /// <summary>
    /// Looks at direct children that are active themselves. Objects that are kept but hidden remain
    /// children, so filtering by name alone would count them too.
    /// </summary>
    private static SceneObject[] Shown(EmojiText text, string name) =>
        text.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name == name).ToArray();

    private static (Vector2 Size, Vector3 At) Placed(SceneObject obj)
    {
        var rt = (RectTransform)obj.Transform;
        return (rt.SizeDelta, rt.AnchoredPosition3D);
    }

    [Fact]
    public void AnEmojiPlaceholderIsHiddenAndItsObjectSitsOnTheQuadLoweredBySeven()
    {
        var text = Tagged(200, 40, new Vector2(0.5f, 0.5f));
        text.text = Smile;
        _w.Engine.Step();

        var tag = Assert.Single(text._tagDict.Values);
        var mesh = text.BuiltVertices();
        // Each character has four vertices, including the characters of the placeholder's markup;
        // only the trailing stop is left out.
        Assert.Equal(4 * (text.text.Length - 1), mesh.Length);
        // Zero texture coordinates on all four corners are how the placeholder's own quad is
        // hidden.
        Assert.All(mesh[..4], v => Assert.Equal(Vector2.Zero, v.Uv0));
        Assert.True(tag.Valid);

        // The quad's lower-left corner is (-100, 0) from the centred pivot, so (0, 20) from the rectangle's corner.
        Assert.Equal(new Vector3(-100, 0, 0), mesh[..4].Aggregate(new Vector3(float.MaxValue), (m, v) => Vector3.Min(m, v.Position)));
        Assert.Equal(new Vector3(0, 20 - 7, 0), tag.StartPosition);
        // After one step the position is known but no object is shown yet; the next step brings it
        // up.
        Assert.Empty(Shown(text, "e_smile"));

        _w.Engine.Step();
        var emoji = Assert.Single(Shown(text, "e_smile"));
        // The object is a square with the quad's width, 1.5 * 20 = 30, and not the quad's own 30 x
        // 20.
        Assert.Equal((new Vector2(30, 30), new Vector3(0, 13, 0)), Placed(emoji));
        Assert.Equal(8, emoji.GetComponent<Image>()!.Sprite!.Rect.Width);
    }

    [Fact]
    public void AWrappedHyperlinkGetsARectanglePerLineThatLogsAndReportsItsClick()
    {
        var text = Tagged(70, 200);
        var clicked = new List<TagData>();
        text.TagClicked += clicked.Add;
        _w.Run("ZText.SetText(t, s, false)", ("t", text.SceneObject), ("s", "<t=4,abcdefghij,FF0000>" + Star));
        _w.Engine.Step();

        // "abcdefg" fills the first line (y 180 to 200); "hij" and the icon's quad share the second, whose baseline
        // sits at 160 under the 20-high quad.
        var link = text._tagDict[0];
        // Each entry holds left, bottom, right and top. Ten letters of width 10 wrap after seven
        // in a width of 70. The second baseline is 160, so its rectangle runs from 160 - 4 to 160
        // + 16.
        Assert.Equal([new Vector4(0, 180, 70, 200), new Vector4(0, 156, 30, 176)], link.boundList!);
        // _tagDict is keyed by position in the displayed text: the link starts at 0, and the icon
        // stands where the link ends.
        var icon = text._tagDict[link.GetEndIndex()];
        Assert.Equal(new Vector3(30, 160 - 7, 0), icon.StartPosition);
        Assert.Contains(text.BuiltVertices(), v => v.Color == new Color32(255, 0, 0, 255));

        _w.Engine.Step();
        var rects = Shown(text, "emoji_dummy");
        Assert.Equal([(new Vector2(70, 20), new Vector3(0, 180, 0)), (new Vector2(30, 20), new Vector3(0, 156, 0))], rects.Select(Placed));
        var image = Assert.Single(Shown(text, "emoji_image"));
        Assert.Equal((new Vector2(30, 30), new Vector3(30, 153, 0)), Placed(image));
        Assert.Equal(8, image.GetComponent<Image>()!.Sprite!.Rect.Width);

        // Taps the second rectangle, over "hij", to show that a click on a wrapped part reports
        // the whole link.
        _w.Engine.Input.Tap(UiBuilder.ScreenCenter((RectTransform)rects[1].Transform));
        _w.Engine.StepFrames(2);
        Assert.Same(link, Assert.Single(clicked));
        // Single also rules out any other error line during the test.
        Assert.Equal("OnHyperlinkClick:<color=#FF0000>abcdefghij</color>", Assert.Single(_w.Engine.Logs.Errors));
    }

    [Fact]
    public void AButtonLogsItsAssetNameWhenClicked()
    {
        var text = Tagged(200, 40);
        text.text = "<t=3,emoji_p,btn>";
        _w.Engine.StepFrames(2);

        var button = Assert.Single(Shown(text, "emoji_button"));
        // A button is lowered by 2 instead of 7 and keeps the quad's 20 height instead of becoming
        // square.
        Assert.Equal((new Vector2(40, 20), new Vector3(0, 20 - 2, 0)), Placed(button));
        Assert.Equal(16, button.GetComponent<Image>()!.Sprite!.Rect.Width);
        _w.Engine.Input.Tap(UiBuilder.ScreenCenter((RectTransform)button.Transform));
        _w.Engine.StepFrames(2);
        Assert.Equal("OnClick:btn", Assert.Single(_w.Engine.Logs.Errors));
    }

    [Theory]
    [InlineData("abc", 200, 40, 3)] // the appended "." is never drawn
    [InlineData("", 200, 40, 0)]
    [InlineData("abcdefghij", 70, 20, 7)] // wrapped and cut: "." and "hij" are not laid out, "g" is kept
    [InlineData("abcdefg\nxyz", 70, 20, 8)]
    [InlineData("abc", 70, 5, 0)] // no line fits
    public void EveryLaidOutCharacterIsDrawnButTheTrailingStop(string raw, float width, float height, int quads)
    {
        var text = Tagged(width, height);
        text.text = raw;
        _w.Engine.Step();
        var mesh = text.BuiltVertices();
        Assert.Equal(4 * quads, mesh.Length);
        // When the text is cut, the stop is not laid out, so dropping the last quad regardless
        // would lose "g". Its quad is the seventh and starts at 6 * 10 = 60.
        if (raw.StartsWith("abcdefg", StringComparison.Ordinal))
        {
            Assert.Equal(60f, mesh[4 * 6].Position.X); // the quad of "g"
        }
    }

    [Fact]
    public void AMalformedTagHidesNoCharacter()
    {
        var text = Tagged(200, 40);
        text.text = "<t=x,a,b><t=0,a,b>xy";
        _w.Engine.Step();
        Assert.Empty(text._tagDict);
        // Both tags, one with a kind that is not a number and one with kind 0, vanish from the
        // displayed text without being recorded.
        Assert.Equal("xy.", text.text);
        // "x" is now the first character, so a leftover hidden range from a rejected tag would
        // blank it.
        Assert.Contains(text.BuiltVertices()[..4], v => v.Uv0 != Vector2.Zero);
    }

    [Fact]
    public void ATagThatNoLongerFitsLosesItsObject()
    {
        var text = Tagged(70, 40);
        text.text = "abc\n" + Star;
        _w.Engine.StepFrames(2);
        Assert.Single(Shown(text, "emoji_image"));

        text.RectTransform.SizeDelta = new Vector2(70, 20); // the second line is cut
        _w.Engine.StepFrames(2);
        // The tag stays recorded but is no longer valid, which lets the object return when the
        // rectangle grows again without setting the text anew.
        Assert.False(text._tagDict.Values.Single().Valid);
        Assert.Empty(Shown(text, "emoji_image"));

        text.RectTransform.SizeDelta = new Vector2(70, 40);
        _w.Engine.StepFrames(2);
        Assert.Single(Shown(text, "emoji_image"));
        // A height of 5 is less than one line, so the mesh is empty. The object must go in this
        // case as well, although there are no vertices to derive a position from.
        text.RectTransform.SizeDelta = new Vector2(70, 5); // nothing is laid out at all
        _w.Engine.StepFrames(2);
        Assert.Empty(text.BuiltVertices());
        Assert.Empty(Shown(text, "emoji_image"));
    }

    [Fact]
    public void TwoTextsWithTheSameDisplayedTextStillRebuildTheTags()
    {
        var text = Tagged(200, 40);
        text.text = Star;
        _w.Engine.StepFrames(2);
        var shown = text.text;

        text.text = Smile;
        // Both tags become the same placeholder, so a change check that compares displayed text
        // would miss the switch and leave the star on screen.
        Assert.Equal(shown, text.text);
        _w.Engine.StepFrames(2);
        Assert.Empty(Shown(text, "emoji_image"));
        Assert.Single(Shown(text, "e_smile"));
    }

    [Fact]
    public void AFontSizeChangeRebuildsTheTagsAtTheNewSize()
    {
        var text = Tagged(300, 60);
        text.text = "a" + Smile;
        _w.Engine.StepFrames(2);

        text.FontSize = 30;
        _w.Engine.Step();
        // The placeholder carries the font size, so a new size has to rewrite the text itself. At
        // size 30 it is 30 * 1.5 = 45 wide.
        Assert.Equal("a<quad Size=30 Width=1.5>.", text.text);
        _w.Engine.StepFrames(2);
        var emoji = Assert.Single(Shown(text, "e_smile"));
        Assert.Equal(new Vector2(45, 45), Placed(emoji).Size);
        Assert.Equal(15f, Placed(emoji).At.X); // after "a", 15 wide at size 30
    }

    [Fact]
    public void TextsWhoseTagsMoveKeepTheHiddenObjectsBounded()
    {
        var text = Tagged(2000, 40);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The remainders by 97 and 13 shift both tags from round to round, and no pair of them
        // repeats within 1000 rounds. Objects kept per position would therefore pile up.
        for (var i = 0; i < 1000; i++)
        {
            text.text = new string('x', i % 97) + Star + new string('y', i % 13) + Smile + "<t=2,emoji_p,no_such_emoji>";
            _w.Engine.StepFrames(2);
            Assert.Single(Shown(text, "emoji_image"));
            Assert.Single(Shown(text, "e_smile"));
        }

        _w.Engine.Step();
        // Two objects are in use, and at most eight more may remain. The list totals and the
        // number of keys are bounded too, so emptied lists cannot accumulate either.
        Assert.InRange(text.Transform.ChildCount, 2, 2 + 8);
        Assert.InRange(text._itemPool.Values.Sum(l => l.Count), 2, 2 + 8);
        Assert.InRange(text._itemPool.Count, 2, 2 + 8);
    }

    [Fact]
    public void AMaximumWidthTakesOverFromTheFitterUntilTheTextFitsAgain()
    {
        var text = Tagged(100, 40);
        var fitter = UiBuilder.Add<ContentSizeFitter>(text);
        fitter.HorizontalFit = FitMode.PreferredSize;
        text.Enabled = false;
        text.Enabled = true; // the fitter is found on enable
        text.MaxWidth = 300;

        text.text = new string('w', 40);
        // Forty letters need 400, more than the maximum of 300, so the fitter is released and the
        // width pinned. This holds straight after the assignment, without a step.
        Assert.Equal((FitMode.Unconstrained, 300f), (fitter.HorizontalFit, text.RectTransform.SizeDelta.X));

        text.text = "short";
        Assert.Equal(FitMode.PreferredSize, fitter.HorizontalFit);
        Assert.Equal(60f, text.RectTransform.SizeDelta.X); // laid out at once: "short." is 60 wide
    }

    [Fact]
    public void ACopyOfALiveTextKeepsItsRawTextTagsAndEffects()
    {
        var text = Tagged(300, 60);
        text.yOffset = 4;
        text.MaxWidth = 250;
        text.text = "ab" + Smile;
        var effect = UiBuilder.Add<TextEffect>(text);
        var style = EffectStyle.none;
        (style.outline, style.outlineColor, style.outlineDistance) = (true, new Color32(1, 2, 3, 4), new Vector2(2, -3));
        effect.Effect = style;
        UiBuilder.Add<TextVirtical>(text).spacing = 1.25f;
        UiBuilder.Add<TextItalics>(text).isItalics = true;
        // The source already has its emoji child when it is copied, so the copy must end up
        // showing one emoji and not a second beside an inherited one.
        _w.Engine.StepFrames(2);

        var json = Template.Capture(text.SceneObject).ToJson();
        foreach (var name in new[] { "EmojiText", "TextEffect", "TextVirtical", "TextItalics" })
        {
            Assert.Contains($"\"type\": \"{name}\"", json, StringComparison.Ordinal);
        }

        // The copy is made from the live object; the JSON above only serves to check the type
        // names.
        var copy = EngineObject.Instantiate(text.SceneObject, _w.Canvas.Transform)!;
        var copied = copy.GetComponent<EmojiText>()!;
        Assert.Equal(text.text, copied.text);
        Assert.Equal((4f, 250f), (copied.yOffset, copied.MaxWidth));
        _w.Engine.StepFrames(2);
        var placed = Placed(Assert.Single(Shown(text, "e_smile")));
        Assert.Equal(placed, Placed(Assert.Single(Shown(copied, "e_smile"))));
        // "ab" takes 2 * 10 before the emoji.
        Assert.Equal(20f, placed.At.X);
        Assert.Equal(style, copy.GetComponent<TextEffect>()!.Effect);
        Assert.Equal(1.25f, copy.GetComponent<TextVirtical>()!.spacing);
        Assert.True(copy.GetComponent<TextItalics>()!.isItalics);
    }
}
