/*
 * Checks that NestedScrollRect gives each drag to one of two scroll views, by the direction of its
 * first movement. Views builds the usual pair, a vertical list inside a wide horizontal page, or
 * the list alone. Some tests call the drag handlers directly with made-up deltas to pin down the
 * angles and the state; another sends touches through the input system to see which content really
 * moves. During a drag the view not chosen is disabled, and the end of the drag enables both
 * again.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Layout;

/// <summary>A vertical list (400 × 400 at (100, 100)) inside a horizontal page that fills the screen.</summary>
public sealed class NestedScrollRectTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Canvas _canvas;

    public NestedScrollRectTests()
    {
        _canvas = UiBuilder.Canvas();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Without a page the list hangs directly from the canvas and Outer is null despite its type,
    /// so such a caller must not use it.
    /// </summary>
    private (ScrollView Outer, ScrollView Inner, NestedScrollRect Nested) Views(bool withOuter = true)
    {
        Component parent = _canvas;
        ScrollView? outer = null;
        if (withOuter)
        {
            var page = UiBuilder.Image(_canvas, "page", 0, 0, 1280, 720, Color.Gray);
            outer = UiBuilder.Add<ScrollView>(page);
            // The content is three screens wide (3 × 1280), which gives the page room to scroll
            // sideways.
            var pages = UiBuilder.Rect(page, "pages", 0, 0, 3840, 720);
            outer.Content = pages;
            outer.Vertical = false;
            parent = pages;
        }

        var list = ControlBuilder.ScrollList(parent, "list", 100, 100, 400, 400, cells: 20, cellHeight: 100);
        var nested = UiBuilder.Add<NestedScrollRect>(list);
        _f.Step();
        return (outer!, list, nested);
    }

    /// <summary>
    /// Only the button and the delta are filled in, which is enough for tests that call the
    /// handlers directly.
    /// </summary>
    private static PointerEventData Moved(float dx, float dy) => new(null) { Button = PointerButton.Left, Delta = new Vector2(dx, dy) };

    /// <summary>Rows: the first movement (its angle from up), whether the inner list is the vertical one, and the outcome.</summary>
    [Theory]
    [InlineData(5f, 8.66f, true, true, false, 2)] // 30 degrees: the inner list follows
    [InlineData(9.85f, 1.74f, true, false, true, 1)] // 80 degrees: the page follows
    [InlineData(10f, 10f, true, true, false, 2)] // exactly 45 degrees counts as vertical
    [InlineData(10f, -10f, true, true, false, 2)] // exactly 135 degrees too
    [InlineData(-9.85f, -1.74f, true, false, true, 1)] // 100 degrees, leftwards
    [InlineData(5f, 8.66f, false, false, true, 2)] // a horizontal inner list: the outer view takes the vertical drag
    [InlineData(9.85f, 1.74f, false, true, false, 1)]
    public void TheFirstMovementDecidesWhichViewFollows(float dx, float dy, bool innerVertical, bool innerOn, bool outerOn, int state)
    {
        var (outer, inner, nested) = Views();
        nested.thisIsUpAndDown = innerVertical;
        // The angle from up decides: (9.85, 1.74) is about 80 degrees, so horizontal. The state
        // records the direction, 1 for horizontal and 2 for vertical, while thisIsUpAndDown
        // settles which view that direction belongs to. So 30 degrees gives state 2 in both cases,
        // but enables the inner view in one and the outer in the other.
        var drag = Moved(dx, dy);
        nested.OnBeginDrag(drag);
        nested.OnDrag(drag);
        Assert.Equal((innerOn, outerOn, state), (inner.Enabled, outer.Enabled, nested.moveState));

        // Later movements change nothing until the drag ends, which switches both views back on.
        nested.OnDrag(Moved(dy, dx));
        // Swapping dx and dy turns 30 degrees into 60, which would pick the other view if the
        // choice were made again.
        Assert.Equal((innerOn, outerOn, state), (inner.Enabled, outer.Enabled, nested.moveState));
        nested.OnEndDrag(drag);
        Assert.Equal((true, true, 0), (inner.Enabled, outer.Enabled, nested.moveState));
    }

    [Fact]
    public void RealDragsMoveOnlyTheViewTheyChoseAndLeaveNeitherDragging()
    {
        var (outer, inner, _) = Views();
        // Without inertia the contents stop when the touch ends, so the positions can be compared
        // straight away.
        outer.Inertia = inner.Inertia = false;
        var pages = outer.Content!;
        var cells = inner.Content!;
        var (pageStart, cellStart) = (pages.AnchoredPosition, cells.AnchoredPosition);

        // Six steps add up to 180 units left and 24 units of cross movement. The page must take at
        // least 100 of the former, and the list none of the latter, to the nearest whole unit.
        Drag(new Vector2(400, 300), new Vector2(-30, 4), steps: 6);
        Assert.True(pages.AnchoredPosition.X < pageStart.X - 100, $"the page scrolls sideways: {pages.AnchoredPosition}");
        Assert.Equal(cellStart.Y, cells.AnchoredPosition.Y, 0);
        Assert.Equal((true, true, false, false), (inner.Enabled, outer.Enabled, inner.IsDragging, outer.IsDragging));

        pageStart = pages.AnchoredPosition;
        // The list has moved with the page, so the touch point shifts by the same amount. After a
        // shift of -180 the list spans -80 to 320, and a touch at x = 400 would miss it.
        Drag(new Vector2(400 + pageStart.X, 200), new Vector2(3, 30), steps: 6);
        Assert.True(cells.AnchoredPosition.Y > cellStart.Y + 100, $"the list scrolls: {cells.AnchoredPosition}");
        Assert.Equal(pageStart.X, pages.AnchoredPosition.X, 0);
        Assert.Equal((true, true, false, false), (inner.Enabled, outer.Enabled, inner.IsDragging, outer.IsDragging));
    }

    [Fact]
    public void WithoutAnOuterViewOnlyItsOwnViewIsSwitched()
    {
        var (_, inner, nested) = Views(withOuter: false);
        Assert.Single(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no outer scroll view", StringComparison.Ordinal));

        nested.OnBeginDrag(Moved(10, 1));
        nested.OnDrag(Moved(10, 1));
        // The movement is horizontal, so the list is switched off even though no page is there to
        // take the drag.
        Assert.Equal((false, 1), (inner.Enabled, nested.moveState));
        nested.OnEndDrag(Moved(10, 1));
        Assert.Equal((true, 0), (inner.Enabled, nested.moveState));
    }

    [Fact]
    public void WithoutAViewOfItsOwnItDoesNothing()
    {
        var (outer, _, _) = Views();
        var plain = UiBuilder.Rect(outer.Content!, "plain");
        var nested = UiBuilder.Add<NestedScrollRect>(plain);
        // The warning is expected as soon as the component is added, without a frame. The nested
        // view built by Views has both its views and logs no such warning, so exactly one remains.
        Assert.Single(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no scroll view", StringComparison.Ordinal));

        nested.OnBeginDrag(Moved(10, 1));
        nested.OnDrag(Moved(10, 1));
        nested.OnEndDrag(Moved(10, 1));
        // A page above the component is not enough: without a scroll view on its own object the
        // drag is not passed on, and the state stays 0.
        Assert.Equal((true, 0, false), (outer.Enabled, nested.moveState, outer.IsDragging));
    }

    private void Drag(Vector2 from, Vector2 step, int steps)
    {
        _f.Input.TouchBegin(from);
        _f.Step();
        for (var i = 1; i <= steps; i++)
        {
            // Each position is measured from the start and gets a frame of its own, so the views
            // see a run of equal deltas. The frame after the release lets the drag end before the
            // caller checks anything.
            _f.Input.TouchMove(from + (i * step));
            _f.Step();
        }

        _f.Input.TouchEnd();
        _f.Step();
    }
}
