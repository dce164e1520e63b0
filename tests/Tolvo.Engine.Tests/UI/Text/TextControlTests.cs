/*
 * Exercises the Text control over a stepped engine: sharing of the default font, when the mesh
 * turns dirty, how many vertices it holds and which sizes it reports to layout. Make puts a
 * 10-unit fixed-metrics text on a fresh canvas and steps the fixture once, so a test starts from a
 * built mesh with the dirty flag down. Later changes to text, font or atlas are then judged by
 * that flag.
 */
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.TextTests;

public sealed class TextControlTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Text Make(string text, float w = 200, float h = 100)
    {
        var canvas = UiBuilder.Canvas();
        var t = UiBuilder.Graphic<Text>(canvas, "t", 0, 0, w, h);
        t.Font = Font.CreateFixedMetrics();
        t.FontSize = 10;
        t.text = text;
        _f.Step();
        return t;
    }

    [Fact]
    public void WorldsSteppedInParallelLayOutWithDefaultFontsOfTheirOwn()
    {
        var own = Text.DefaultFont;
        Assert.Same(own, Text.DefaultFont);
        var faces = new Font[4];
        // Each worker builds its own world before it reads DefaultFont, so the font must belong to
        // that world and not to the process.
        Parallel.For(0, faces.Length, i =>
        {
            using var world = new EngineFixture();
            faces[i] = Text.DefaultFont;
            var canvas = UiBuilder.Canvas();
            var t = UiBuilder.Graphic<Text>(canvas, "t", 0, 0, 400, 400);
            for (var n = 0; n < 50; n++)
            {
                // World i starts 5000 code points after the one before and uses 2000 of them, so
                // each step brings 40 characters new to that world's font.
                t.text = string.Concat(Enumerable.Range(0, 40).Select(c => (char)(0x4E00 + (i * 5000) + (n * 40) + c)));
                world.Step();
            }

            Assert.Equal(4 * 40, t.MeshVertices.Length);
        });
        // Five different fonts minus one gives 4; a font shared between two worlds, or with the
        // outer thread, lowers the count.
        Assert.Equal(faces.Length, faces.Append(own).Distinct().Count() - 1);
    }

    [Fact]
    public void SettingAnUnchangedTextDoesNothing()
    {
        var t = Make("abc");
        Assert.False(t.VerticesDirty);
        // A new string object with equal content shows that the setter compares by value, not by
        // reference.
        t.text = new string("abc".ToCharArray());
        Assert.False(t.VerticesDirty);
        t.text = "abd";
        Assert.True(t.VerticesDirty);
    }

    [Fact]
    public void MeshHoldsEveryGeneratorQuadZeroSizeOnesIncluded()
    {
        var t = Make("a <b>c</b>\n中");
        Assert.Equal(4 * "a <b>c</b>\n中".Length, t.LastVertices.Count);
        Assert.Equal(t.LastVertices.Count, t.MeshVertices.Length);
        Assert.Equal(t.LastVertices[4].Position, t.MeshVertices[4].Position);
        Assert.Equal(2, t.Lines.Count);
        Assert.Equal(t.text.Length, t.VisibleCharacterCount);
    }

    [Fact]
    public void PreferredSizesAreUnwrappedWidthAndWrappedHeight()
    {
        var t = Make("abcd efgh", 25, 100);
        // Nine characters of 5 make 45 on one line; wrapped at 25 they fill two lines of 10.
        Assert.Equal(45f, t.PreferredWidth);
        Assert.Equal(20f, t.PreferredHeight);
        Assert.Equal(45f, LayoutUtility.GetPreferredWidth(t.RectTransform));
    }

    [Fact]
    public void AGrownAtlasRebuildsTheMesh()
    {
        var t = Make("a");
        var real = new Font("cjk", File.ReadAllBytes(RepoFiles.GameFont));
        t.Font = real;
        _f.Step();
        Assert.False(t.VerticesDirty);
        // The glyphs are requested straight from the face, so only the atlas change can mark this
        // text dirty.
        real.Face!.RequestCharacters(new string(Enumerable.Range(0x4E00, 400).Select(i => (char)i).ToArray()), 40);
        Assert.True(t.VerticesDirty);
    }
}
