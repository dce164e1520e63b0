/*
 * Checks what the interface pass hands to the graphics device: the order of the batches, their
 * stencil state, and the vertices behind them. Tests build a small canvas tree, step a frame
 * (mostly through Batches) and compare the commands or vertex data that the device recorded.
 * Triangle counts tell which images were drawn, at two triangles and four vertices for a plain
 * image.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each call runs a whole frame, so it shows the scene edits made since the last one. The
    /// result is copied to a list, which keeps it apart from what later frames record.
    /// </summary>
    private List<InterfaceBatchCommand> Batches()
    {
        _f.Step();
        return _f.Device.InterfaceBatches.ToList();
    }

    [Fact]
    public void StencilMasksPushDrawTheirChildrenInsideAndPop()
    {
        var canvas = UiBuilder.Canvas();
        var mask = UiBuilder.Image(canvas, "mask", 0, 0, 100, 100);
        UiBuilder.Add<Mask>(mask).ShowMaskGraphic = false;
        var child = UiBuilder.Image(mask, "child", 0, 0, 200, 200);
        var inner = UiBuilder.Image(child, "inner-mask", 10, 10, 50, 50);
        // Being unmaskable does not lift the inner mask out of the outer one: below, it still
        // increments from level 1.
        inner.Maskable = false;
        UiBuilder.Add<Mask>(inner);
        UiBuilder.Image(inner, "deep", 0, 0, 10, 10);
        var free = UiBuilder.Image(child, "free", 0, 0, 10, 10);
        free.Maskable = false;
        UiBuilder.Image(canvas, "after", 0, 0, 10, 10);

        var b = Batches();
        // In order: the hidden outer mask raises the stencil to 1, child draws at 1, the inner
        // mask draws itself and raises it to 2, deep draws at 2, and the inner mask is undone.
        // Then free draws with no stencil test (-1), the outer mask is undone, and after draws.
        // Each decrement has to follow the last masked child of its mask, or that child would be
        // tested against the wrong level.
        Assert.Equal(
            [
                (0, UiStencilOp.Increment, false), (1, UiStencilOp.Keep, true), (1, UiStencilOp.Increment, true),
                (2, UiStencilOp.Keep, true), (2, UiStencilOp.Decrement, false), (-1, UiStencilOp.Keep, true),
                (1, UiStencilOp.Decrement, false), (-1, UiStencilOp.Keep, true),
            ],
            b.Select(x => (x.StencilRef, x.StencilOp, x.ColorWrite)));

        // A disabled mask leaves its children unclipped, and they merge with their neighbours into one batch.
        mask.GetComponent<Mask>()!.Enabled = false;
        inner.GetComponent<Mask>()!.Enabled = false;
        // All six images now draw, the formerly hidden mask graphic included: 6 * 2 = 12
        // triangles.
        Assert.Equal([(-1, 12)], Batches().Select(x => (x.StencilRef, x.Triangles)));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesVertexAlphaOfTheSubtree()
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Rect(canvas, "panel", 0, 0, 100, 100);
        UiBuilder.Add<CanvasGroup>(panel).Alpha = 0.5f;
        var nested = UiBuilder.Rect(panel, "nested", 0, 0, 100, 100);
        UiBuilder.Add<CanvasGroup>(nested).Alpha = 0.5f;
        UiBuilder.Image(nested, "img", 0, 0, 10, 10, new Color(1, 1, 1, 0.8f));
        UiBuilder.Image(canvas, "outside", 20, 0, 10, 10);
        _f.Step();

        var vs = _f.Device.InterfaceDrawList!.Vertices.ToArray();
        // Both groups apply: 0.8 * 0.5 * 0.5 = 0.2, and 0.2 * 255 = 51.
        Assert.Equal(51, vs[0].Color.A);
        // Vertex 4 is the first one of the second image, which lies outside both groups and stays
        // opaque.
        Assert.Equal(255, vs[4].Color.A);
    }

    // How the middle image ends fully transparent (or, in the last rows, just not): its colour, a control's tint,
    // a canvas group, or a group alpha that rounds a faint colour down to nothing.
    [Theory]
    [InlineData("colour 0", false)]
    [InlineData("tint 0", false)]
    [InlineData("group 0", false)]
    [InlineData("faint under group 0.4", false)]
    [InlineData("faint under group 0.6", true)]
    [InlineData("tint 0.01", true)]
    public void AGraphicThatEndsFullyTransparentIsLeftOutOfTheListAndStillTakesRaycasts(string how, bool drawn)
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Image(canvas, "below", 0, 0, 100, 100);
        var panel = UiBuilder.Rect(canvas, "panel", 0, 0, 100, 100);
        var clear = UiBuilder.Image(panel, "clear", 0, 0, 100, 100);
        UiBuilder.Image(canvas, "above", 200, 0, 10, 10);
        // The first word picks the means and the last one is the number, so a new row has to keep
        // that shape. It is parsed with the invariant culture because some locales do not read
        // "0.4" as a fraction.
        var words = how.Split(' ');
        var value = float.Parse(words[^1], System.Globalization.CultureInfo.InvariantCulture);
        switch (words[0])
        {
            case "colour":
                clear.Color = new Color(1, 1, 1, value);
                break;
            case "tint":
                clear.TintColor = new Color(1, 1, 1, value);
                break;
            case "faint":
                // The faintest colour that a byte can hold. Under a group alpha of 0.4 it rounds
                // to 0 and is dropped; under 0.6 it rounds to 1 and is drawn.
                clear.Color = new Color(1, 1, 1, 1f / 255f);
                UiBuilder.Add<CanvasGroup>(panel).Alpha = value;
                break;
            default:
                UiBuilder.Add<CanvasGroup>(panel).Alpha = value;
                break;
        }

        var batch = Assert.Single(Batches());
        var list = _f.Device.InterfaceDrawList!;
        // Three images make 6 triangles and 12 vertices, two make 4 and 8. The batch stays single
        // in both cases, as nothing about the middle image splits it.
        Assert.Equal(drawn ? 6 : 4, batch.Triangles);
        Assert.Equal(drawn ? 12 : 8, list.Vertices.Length);
        Assert.DoesNotContain(list.Vertices.ToArray(), v => v.Color.A == 0);

        // Drawn or not, it keeps its place in the drawing order: the topmost hit over the one below.
        var hits = new List<RaycastResult>();
        var es = EventSystem.Current!;
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(50, 50) }, hits);
        // The image named above does not cover (50, 50), so it is missing from the hits.
        Assert.Equal(["clear", "below"], hits.Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void AFullyTransparentMaskStillWritesItsStencil()
    {
        var canvas = UiBuilder.Canvas();
        var mask = UiBuilder.Image(canvas, "mask", 0, 0, 100, 100, new Color(1, 1, 1, 0));
        UiBuilder.Add<Mask>(mask);
        UiBuilder.Image(mask, "child", 0, 0, 200, 200);

        // Unlike a plain transparent image, the mask keeps its 2 triangles in the list. Without
        // them the stencil would never reach 1 and the child would not show at all.
        Assert.Equal(
            [(0, UiStencilOp.Increment, 2), (1, UiStencilOp.Keep, 2), (1, UiStencilOp.Decrement, 2)],
            Batches().Select(x => (x.StencilRef, x.StencilOp, x.Triangles)));
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndMaterialsOrTexturesSplitBatches()
    {
        // The front canvas is created first, so creation order alone would draw the two the wrong
        // way round.
        var front = UiBuilder.Canvas("front", sortingOrder: 2);
        var back = UiBuilder.Canvas("back", sortingOrder: -1);
        UiBuilder.Image(front, "f", 0, 0, 10, 10);
        UiBuilder.Image(back, "b1", 0, 0, 10, 10);
        var grey = UiBuilder.Image(back, "b2", 0, 0, 10, 10);
        grey.Material = UiShaders.GreyMaterial;
        var tex = UiBuilder.SolidTexture(2, 2, Color32.White);
        UiBuilder.RawImage(back, "b3", 0, 0, 10, 10, tex);

        var b = Batches();
        // The back canvas gives three batches, since the grey material and then the texture each
        // force a new one; the front image comes last as the fourth.
        Assert.Equal(4, b.Count);
        Assert.Equal(UiShaders.DefaultName, b[0].Material!.Shader!.Name);
        Assert.Equal(UiShaders.GreyName, b[1].Material!.Shader!.Name);
        Assert.Same(tex, b[2].Texture);
        var list = _f.Device.InterfaceDrawList!;
        Assert.Equal(2, list.Commands[3].Canvas!.SortingOrder);
    }

    [Fact]
    public void NestedCanvasWithOverrideSortingDrawsWithItsOwnOrder()
    {
        var root = UiBuilder.Canvas("root", sortingOrder: 0);
        var popup = UiBuilder.Rect(root, "popup", 0, 0, 100, 100);
        var nested = UiBuilder.Add<Canvas>(popup);
        // Without this flag the popup would draw as part of the root canvas, and its order of 10
        // would not count.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        UiBuilder.Image(popup, "popup-img", 0, 0, 10, 10);
        var other = UiBuilder.Canvas("other", sortingOrder: 5);
        var a = UiBuilder.Image(root, "root-img", 0, 0, 10, 10);
        var b = UiBuilder.Image(other, "other-img", 0, 0, 10, 10);
        _f.Step();

        var popupImg = popup.SceneObject.GetComponentInChildren<Image>()!;
        // Depth follows the sorting orders 0, 5 and 10, so another canvas draws between the root
        // and its own nested child.
        Assert.True(a.Depth < b.Depth && b.Depth < popupImg.Depth);
        Assert.False(nested.IsRootCanvas);
        // Sorting on its own does not detach the nested canvas from its root.
        Assert.Same(root, nested.RootCanvas);
    }

    [Fact]
    public void DestroyedGraphicsAndMaterialsDoNotBreakThePass()
    {
        var canvas = UiBuilder.Canvas();
        var img = UiBuilder.Image(canvas, "img", 0, 0, 10, 10);
        var material = new Material(UiShaders.Grey);
        img.Material = material;
        // A frame is drawn with the material first, so the pass has already used what is destroyed
        // next.
        _f.Step();
        EngineObject.DestroyImmediate(material);
        // A graphic whose material is destroyed falls back to the default one.
        Assert.Same(Graphic.DefaultMaterial, img.Material);
        var keep = UiBuilder.Image(canvas, "keep", 0, 0, 10, 10);
        EngineObject.DestroyImmediate(img.SceneObject);
        keep.Color = Color.Red;
        var b = Batches();
        Assert.Single(b);
        // Only the image named keep is left, with its two triangles.
        Assert.Equal(2, b[0].Triangles);
        Assert.Empty(_f.Logs.Errors);
    }
}
