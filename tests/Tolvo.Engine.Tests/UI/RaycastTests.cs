/*
 * Asks the event system which graphics lie under a screen point and checks what removes them from
 * the answer: filters, masks, canvas groups, the raycast flag, and being inactive or not yet
 * drawn. HitsAt does the query for the tests and reduces the results to object names, topmost
 * first. A Step is needed to draw new graphics and to update clipping after a move, while several
 * switches are queried straight after being set to show that they work without one.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class RaycastTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<RaycastResult> _hits = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Refuses screen points left of x = 200 and counts how often it is asked. On the panel below,
    /// which spans 100 to 400, that refuses the first 100 pixels.
    /// </summary>
    private sealed class LeftHalfRefuser : Behaviour, IRaycastFilter
    {
        public int Asked;

        public bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera)
        {
            Asked++;
            return screenPoint.X >= 200;
        }
    }

    /// <summary>
    /// Runs one query and returns the names in hit order. The result list is reused, so it is
    /// emptied first to keep earlier hits out of the answer. It does not step the world, so callers
    /// decide whether pending changes have been processed.
    /// </summary>
    private List<string> HitsAt(float x, float y)
    {
        _hits.Clear();
        var es = EventSystem.Current!;
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(x, y) }, _hits);
        return _hits.Select(h => h.SceneObject!.Name).ToList();
    }

    [Fact]
    public void FilterOnAParentRejectsAndDisabledFiltersAreNotAsked()
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Rect(canvas, "panel", 100, 100, 300, 100);
        // The filter sits on a parent without a graphic of its own, so it is reached only if the
        // query looks at the ancestors of the image.
        var filter = UiBuilder.Add<LeftHalfRefuser>(panel);
        UiBuilder.Image(panel, "img", 0, 0, 300, 100);
        _f.Step();

        Assert.Empty(HitsAt(150, 150));
        Assert.Equal(["img"], HitsAt(250, 150));

        filter.Enabled = false;
        // Counted after the filter is switched off, so the equality below proves that the last
        // query did not consult it at all.
        var asked = filter.Asked;
        Assert.Equal(["img"], HitsAt(150, 150));
        Assert.Equal(asked, filter.Asked);
    }

    [Fact]
    public void RectMaskHidesAScrolledAwayElementFromRaycastsAndDrawing()
    {
        var canvas = UiBuilder.Canvas();
        var viewport = UiBuilder.Rect(canvas, "viewport", 100, 100, 200, 200);
        UiBuilder.Add<RectMask>(viewport);
        var content = UiBuilder.Rect(viewport, "content", 0, 0, 200, 200);
        var item = UiBuilder.Image(content, "item", 50, 50, 100, 100);
        _f.Step();
        // The viewport covers 100 to 300 on both axes and the item 150 to 250, so (200, 200) lies
        // in both.
        Assert.Equal(["item"], HitsAt(200, 200));

        // Scroll the content so that the item sits to the right of the viewport, under the still-visible screen.
        content.AnchoredPosition = new Vector2(300, 0);
        _f.Step();
        Assert.True(item.IsCulled);
        // The item now spans 450 to 550, so the point is inside it and only the mask can be the
        // reason for the miss.
        Assert.Empty(HitsAt(500, 200));
        Assert.DoesNotContain(_f.Device.InterfaceBatches, b => b.Triangles > 0);

        // Now the item spans 90 to 190 and is cut by the viewport's left edge at 100: x = 150
        // hits, while 95 is inside the item but clipped away. Being partly visible, it is drawn
        // again, with a scissor.
        content.AnchoredPosition = new Vector2(-60, 0);
        _f.Step();
        Assert.False(item.IsCulled);
        Assert.Equal(["item"], HitsAt(150, 200));
        Assert.Empty(HitsAt(95, 200));
        var batch = Assert.Single(_f.Device.InterfaceBatches);
        Assert.True(batch.Scissor);
    }

    [Fact]
    public void StencilMaskAlsoRefusesPointsOutsideItsRectangle()
    {
        var canvas = UiBuilder.Canvas();
        var mask = UiBuilder.Image(canvas, "mask", 100, 100, 100, 100);
        var m = UiBuilder.Add<Mask>(mask);
        // Spans 50 to 350 on screen, wider than the mask's 100 to 200, so x = 75 lies on the child
        // but outside the mask.
        UiBuilder.Image(mask, "child", -50, 0, 300, 100);
        _f.Step();

        Assert.Equal(["child", "mask"], HitsAt(150, 150));
        Assert.Empty(HitsAt(75, 150));
        m.Enabled = false;
        Assert.Equal(["child"], HitsAt(75, 150));
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlockRaycastsHidesItsSubtree()
    {
        var canvas = UiBuilder.Canvas();
        var outer = UiBuilder.Rect(canvas, "outer", 0, 0, 400, 400);
        var group = UiBuilder.Add<CanvasGroup>(outer);
        UiBuilder.Image(outer, "a", 0, 0, 100, 100);
        var inner = UiBuilder.Rect(outer, "inner", 200, 0, 100, 100);
        UiBuilder.Image(inner, "b", 0, 0, 100, 100);
        _f.Step();

        group.BlocksRaycasts = false;
        Assert.Empty(HitsAt(50, 50));
        // The image b has no group of its own yet, so it falls under the outer group's setting
        // too.
        Assert.Empty(HitsAt(250, 50));

        var innerGroup = UiBuilder.Add<CanvasGroup>(inner);
        // Cuts the inner subtree loose from the outer group, so b can be hit again while a stays
        // hidden.
        innerGroup.IgnoreParentGroups = true;
        Assert.Empty(HitsAt(50, 50));
        Assert.Equal(["b"], HitsAt(250, 50));

        group.Enabled = false;
        Assert.Equal(["a"], HitsAt(50, 50));
    }

    [Fact]
    public void HitsComeTopmostFirstAcrossSiblingsAndCanvases()
    {
        var low = UiBuilder.Canvas("low", sortingOrder: 0);
        var high = UiBuilder.Canvas("high", sortingOrder: 5);
        // Filled before the low canvas, so creation order cannot explain why "top" comes first;
        // the sorting order must. Within a canvas, later siblings come first.
        UiBuilder.Image(high, "top", 0, 0, 100, 100);
        UiBuilder.Image(low, "under", 0, 0, 100, 100);
        UiBuilder.Image(low, "over", 0, 0, 100, 100);
        var hidden = UiBuilder.Image(low, "not-a-target", 0, 0, 100, 100);
        // As the last sibling it would lead its canvas, so its absence shows that the flag removes
        // it without blocking those beneath.
        hidden.RaycastTarget = false;
        _f.Step();

        Assert.Equal(["top", "over", "under"], HitsAt(50, 50));
    }

    [Fact]
    public void AGraphicNotYetDrawnOrInactiveIsNotHit()
    {
        var canvas = UiBuilder.Canvas();
        var img = UiBuilder.Image(canvas, "img", 0, 0, 100, 100);
        // No step has run, so the image exists but has not been drawn. Deactivating it further
        // down works at once, without a step.
        Assert.Empty(HitsAt(50, 50));
        _f.Step();
        Assert.Equal(["img"], HitsAt(50, 50));
        img.SceneObject.SetActive(false);
        Assert.Empty(HitsAt(50, 50));
    }
}
