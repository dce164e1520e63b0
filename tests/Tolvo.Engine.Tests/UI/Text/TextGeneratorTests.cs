/*
 * Pins down what TextGenerator puts out for a string: quads, lines, visible count, preferred sizes
 * and best-fit size, with HtmlColor parsing at the end. Tests build settings through Settings,
 * call Populate and then read the generator's properties, which describe the latest call. Since
 * every code unit up to the truncation point owns four vertices, character i starts at vertex i *
 * 4, and the tests lean on this to find glyphs behind markup. Expected numbers are sums of the
 * fixed advances and line heights.
 */
using System.Numerics;
using Tolvo.Engine.UI;

namespace Tolvo.Engine.Tests.UI.TextTests;

/// <summary>
/// The generator contract, on the fixed-metrics font at size 10: ascent 8, descent 2, line height 10, Latin
/// advance 5, CJK advance 10, space advance 5.
/// </summary>
public sealed class TextGeneratorTests
{
    private static readonly FontFace Font = FontFace.CreateFixedMetrics();
    private readonly TextGenerator _gen = new();

    /// <summary>
    /// With the pivot at (0, 1) the box hangs from the origin: x grows to the right from 0 and y
    /// falls below 0.
    /// </summary>
    private static TextGenerationSettings Settings(float w = 100, float h = 100, TextAnchor align = TextAnchor.UpperLeft, bool rich = true)
    {
        var s = TextGenerationSettings.Default(Font, 10);
        s.GenerationExtents = new Vector2(w, h);
        s.Pivot = new Vector2(0, 1);
        s.Alignment = align;
        s.RichText = rich;
        return s;
    }

    /// <summary>
    /// Compares the corners exactly, without tolerance, so a hidden character must have all four on
    /// one point and not just a very thin quad.
    /// </summary>
    private static bool ZeroSize(IReadOnlyList<UiVertex> v, int charIndex)
    {
        var p = v[charIndex * 4].Position;
        return v[(charIndex * 4) + 1].Position == p && v[(charIndex * 4) + 2].Position == p && v[(charIndex * 4) + 3].Position == p;
    }

    /// <summary>
    /// The count follows UTF-16 code units, tags and line breaks included: the emoji is a surrogate
    /// pair, so that case has length 3 and needs 12 vertices. The empty string gives none.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("a b\u00A0c\u3000d\u2001e")]
    [InlineData("ab\ncd\n")]
    [InlineData("<color=#ff0000>红</color><b>x</b><i>y</i><size=20>z</size>")]
    [InlineData("😀a")]
    [InlineData("<quad Size=20 Width=2>x")]
    [InlineData("")]
    public void FourVerticesPerCodeUnit(string text)
    {
        _gen.Populate(text, Settings(1000, 1000));
        Assert.Equal(4 * text.Length, _gen.Vertices.Count);
        Assert.Equal(text.Length, _gen.CharacterCountVisible);
    }

    [Fact]
    public void QuadOrderIsTopLeftTopRightBottomRightBottomLeft()
    {
        _gen.Populate("A", Settings());
        var v = _gen.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), v[0].Position);
        Assert.Equal(new Vector3(5, 0, 0), v[1].Position);
        Assert.Equal(new Vector3(5, -10, 0), v[2].Position);
        Assert.Equal(new Vector3(0, -10, 0), v[3].Position);
        // V grows upwards in the atlas, so the top corner has the larger Uv0.Y.
        Assert.True(v[1].Uv0.X > v[0].Uv0.X && v[0].Uv0.Y > v[3].Uv0.Y);
    }

    [Theory]
    [InlineData(' ')]
    [InlineData('\u00A0')]
    [InlineData('\u3000')]
    [InlineData('\u2001')]
    [InlineData('\n')]
    public void InvisibleCharactersGiveZeroSizeQuadsAtThePen(char c)
    {
        _gen.Populate("a" + c + "b", Settings());
        Assert.True(ZeroSize(_gen.Vertices, 1));
        Assert.False(ZeroSize(_gen.Vertices, 0));
        // Vertex 4 is the first corner of the second character, which sits at 5, just after the a.
        Assert.Equal(5f, _gen.Vertices[4].Position.X);
    }

    [Theory]
    [InlineData("\u3000", 10f)]
    [InlineData("\u2001", 10f)]
    [InlineData("\u00A0", 5f)]
    [InlineData(" ", 5f)]
    public void WidthsOfTheSpaces(string space, float width)
    {
        _gen.Populate("a" + space + "b", Settings());
        // Vertex 8 opens the b, so its x is the 5 of the a plus the space: 15 for the two wide
        // ones, 10 for the others.
        Assert.Equal(5f + width, _gen.Vertices[8].Position.X);
    }

    [Theory]
    [InlineData("<quad Size=20 Width=2>x")]
    [InlineData("<quad Size=20, Width=2>x")]
    [InlineData("<QUAD size=20, width=2,>x")]
    public void QuadMarkupGivesOneVisibleQuadAtItsFirstCharacter(string text)
    {
        _gen.Populate(text, Settings(1000, 1000));
        var v = _gen.Vertices;
        Assert.Equal(40f, v[1].Position.X - v[0].Position.X);
        Assert.Equal(20f, v[0].Position.Y - v[3].Position.Y);
        Assert.Equal(-20f, v[3].Position.Y);
        // The quad stands on the baseline, which it pushes down to -20; the x reaches a descent of
        // 2 below that.
        Assert.Equal(-22f, v[(text.IndexOf('x') * 4) + 3].Position.Y);
        for (var i = 1; i < text.IndexOf('x'); i++)
        {
            Assert.True(ZeroSize(v, i), $"markup character {i}");
        }

        Assert.Equal(40f, v[text.IndexOf('x') * 4].Position.X);
    }

    [Fact]
    public void RichTextColoursBoldItalicAndUnknownTagsLiteral()
    {
        var s = Settings(1000, 1000);
        _gen.Populate("<color=#FF000080>a</color>b<foo>", s);
        var v = _gen.Vertices;
        Assert.Equal(new Color32(255, 0, 0, 128), v["<color=#FF000080>".Length * 4].Color);
        Assert.Equal(Color32.White, v[("<color=#FF000080>a</color>".Length) * 4].Color);
        // Tags keep their code units in the vertex list, so the length of the text before a glyph
        // is its index.
        var foo = "<color=#FF000080>a</color>b".Length;
        Assert.False(ZeroSize(v, foo));
        Assert.False(ZeroSize(v, foo + 1));

        _gen.Populate("<i>a</i>", s);
        // The a has index 3, so 12 is its top left and 15 its bottom left corner; italic shifts
        // the top to the right.
        var top = _gen.Vertices[12];
        var bottom = _gen.Vertices[15];
        Assert.True(top.Position.X > bottom.Position.X);

        s.RichText = false;
        _gen.Populate("<b>a</b>", s);
        Assert.False(ZeroSize(_gen.Vertices, 0));
    }

    [Fact]
    public void LinesCarryStartCharacterHeightAndTop()
    {
        var s = Settings();
        s.LineSpacing = 1.5f;
        _gen.Populate("ab\ncd", s);
        Assert.Equal([0, 3], _gen.Lines.Select(l => l.StartCharIdx));
        Assert.Equal([10f, 10f], _gen.Lines.Select(l => l.Height));
        // Spacing scales the step between lines, 10 * 1.5, but leaves each line's Height at 10.
        Assert.Equal([0f, -15f], _gen.Lines.Select(l => l.TopY));
        Assert.True(_gen.Vertices[12].Position.Y < _gen.Vertices[0].Position.Y);
    }

    /// <summary>
    /// A line may fill the width exactly: four letters make 20 in the last case, and with no break
    /// point the word is cut there. In the first, "a b" would need 15 of 12, so each letter gets a
    /// line and the space stays on the line it ends. The no-break space holds a and b together at
    /// 15 of 16.
    /// </summary>
    [Theory]
    [InlineData("a b c", 12f, new[] { 0, 2, 4 })]
    [InlineData("a\u00A0b c", 16f, new[] { 0, 4 })]
    [InlineData("中文字", 25f, new[] { 0, 2 })]
    [InlineData("ab中文", 25f, new[] { 0, 3 })]
    [InlineData("abcdefgh", 20f, new[] { 0, 4 })]
    public void WrapsAtSpacesAndBetweenCjkNeverAtNoBreakSpace(string text, float width, int[] starts)
    {
        _gen.Populate(text, Settings(width, 1000));
        Assert.Equal(starts, _gen.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void VerticalTruncationDropsLaterCharactersAndTheirVertices()
    {
        // The second line would end at 20, beyond the height of 15, so only "ab" and its line
        // break remain: 3 characters, 12 vertices.
        _gen.Populate("ab\ncd", Settings(100, 15));
        Assert.Equal(3, _gen.CharacterCountVisible);
        Assert.Equal(12, _gen.Vertices.Count);
        Assert.Single(_gen.Lines);

        var overflow = Settings(100, 15);
        overflow.VerticalOverflow = VerticalWrapMode.Overflow;
        _gen.Populate("ab\ncd", overflow);
        Assert.Equal(5, _gen.CharacterCountVisible);
    }

    [Fact]
    public void PreferredWidthIsUnwrappedAndHeightIsWrappedAtTheWidth()
    {
        var s = Settings(25, 100);
        Assert.Equal(45f, _gen.GetPreferredWidth("abcd efgh", s));
        // At 25 the text breaks after the space, giving two lines of 10.
        Assert.Equal(20f, _gen.GetPreferredHeight("abcd efgh", s));
    }

    /// <summary>
    /// The box runs from -50 to 50 on both axes and the text measures 10 by 10. Right alignment
    /// therefore starts at 50 - 10 = 40, centre at -5, middle has its top at 5 and lower at -50 +
    /// 10 = -40.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 50f)]
    [InlineData(TextAnchor.UpperCenter, -5f, 50f)]
    [InlineData(TextAnchor.UpperRight, 40f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -50f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, -5f, 5f)]
    [InlineData(TextAnchor.MiddleRight, 40f, 5f)]
    [InlineData(TextAnchor.LowerLeft, -50f, -40f)]
    [InlineData(TextAnchor.LowerCenter, -5f, -40f)]
    [InlineData(TextAnchor.LowerRight, 40f, -40f)]
    public void NineAlignmentsAroundACentredPivot(TextAnchor align, float x, float y)
    {
        var s = Settings(100, 100, align);
        s.Pivot = new Vector2(0.5f, 0.5f);
        _gen.Populate("ab", s);
        Assert.Equal(new Vector3(x, y, 0), _gen.Vertices[0].Position);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        // Height is the limit here: at size 10 the four letters use only 20 of the 40 width, but
        // the line already fills the height of 10.
        var s = Settings(40, 10);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 2;
        s.ResizeTextMaxSize = 40;
        _gen.Populate("abcd", s);
        Assert.Equal(10, _gen.FontSizeUsedForBestFit);
    }

    /// <summary>
    /// Six digits leave alpha at 1, an eighth-digit form ends in alpha (80 is 128 of 255), three
    /// digits are shorthand, and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("Yellow", 1f, 1f, 0f, 1f)]
    public void HtmlColours(string text, float r, float g, float b, float a)
    {
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("notacolour")]
    [InlineData("")]
    public void BadHtmlColoursAreRefused(string text) => Assert.False(HtmlColor.TryParse(text, out _));
}
