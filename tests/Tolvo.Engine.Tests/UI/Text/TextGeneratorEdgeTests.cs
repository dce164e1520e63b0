/*
 * Feeds TextGenerator markup with mixed sizes, loose spacing and unusable numbers, and reads the
 * resulting pen positions back from the vertices. Vertices come four per code unit, so X finds a
 * character by its string index, markup included. Extents of 1000 keep wrapping and truncation out
 * of the results.
 */
using System.Numerics;
using Tolvo.Engine.UI;

namespace Tolvo.Engine.Tests.UI.TextTests;

/// <summary>Generator edge cases on the fixed-metrics font at size 10 (Latin advance 5, space 5, CJK 10).</summary>
public sealed class TextGeneratorEdgeTests
{
    private static readonly FontFace Font = FontFace.CreateFixedMetrics();
    private readonly TextGenerator _gen = new();

    private static TextGenerationSettings Settings(float w = 1000, float h = 1000)
    {
        var s = TextGenerationSettings.Default(Font, 10);
        s.GenerationExtents = new Vector2(w, h);
        // This pivot puts the origin at the top left of the extents, so the first character starts
        // at x 0.
        s.Pivot = new Vector2(0, 1);
        return s;
    }

    private float X(int charIndex) => _gen.Vertices[charIndex * 4].Position.X;

    /// <summary>
    /// In the first case the letter takes 5, the plain space 5 and the space at size 20 takes 10,
    /// so b starts at 20.
    /// </summary>
    [Theory]
    [InlineData("a <size=20> </size>b", 20f)]
    [InlineData("a<size=20> b</size>", 15f)]
    [InlineData("<size=20> a</size> b", 25f)]
    public void SpacesTakeTheWidthOfTheirOwnSize(string text, float expectedBX)
    {
        _gen.Populate(text, Settings());
        Assert.Equal(expectedBX, X(text.IndexOf('b')));
    }

    [Theory]
    [InlineData("<quad Size = 20 Width = 2>x")]
    [InlineData("<quad  size=20 ,  width=2 >x")]
    [InlineData("<quad\tSize=20\tWidth=2>x")]
    [InlineData("<quad Size=\"20\" Width=\"2\">x")]
    [InlineData("<quad Size=20, Width=2,>x")]
    public void QuadMarkupWithOddSpacing(string text)
    {
        _gen.Populate(text, Settings());
        var v = _gen.Vertices;
        Assert.Equal(4 * text.Length, v.Count);
        // The quad is Size times Width wide, 20 * 2, and Size high; the x after it starts at its
        // right edge.
        Assert.Equal(40f, v[1].Position.X - v[0].Position.X);
        Assert.Equal(20f, v[0].Position.Y - v[3].Position.Y);
        Assert.Equal(40f, X(text.Length - 1));
    }

    /// <summary>
    /// An unusable number falls back alone: NaN width counts as 1, giving 20 * 1, while a negative
    /// or infinite size becomes the font size, giving 10 * 2 and 10 * 1.
    /// </summary>
    [Theory]
    [InlineData("<quad Size=20 Width=NaN>x", 20f)]
    [InlineData("<quad Size=-5 Width=2>x", 20f)]
    [InlineData("<quad Size=Infinity Width=1>x", 10f)]
    public void QuadWithOddNumbersKeepsThePenFinite(string text, float quadWidth)
    {
        _gen.Populate(text, Settings());
        var v = _gen.Vertices;
        Assert.Equal(quadWidth, v[1].Position.X - v[0].Position.X);
        Assert.All(v, p => Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y), p.Position.ToString()));
    }
}
