/*
 * Drives ZScrollView through Lua chunks against a scroll list, a nested list and a scrollbar on a
 * test canvas. The constructor builds a list of ten cells, publishes it as the Lua globals scroll
 * and content and runs the shared Show chunk before any test chunk. A test then runs its own
 * chunk, steps the engine where callbacks or destruction need a frame, and checks either the C#
 * controls or the text that Lua hands back.
 */
using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>Scroll views and scrollbars as the scripts drive them, through Lua.</summary>
public sealed class ScrollViewHelperTests : IDisposable
{
    /// <summary>
    /// Ten cells of 100 make a content 1000 high; less the 300 of the view, 700 can scroll. The
    /// expected positions are all derived from these numbers.
    /// </summary>
    private const int Cells = 10;
    private const float CellHeight = 100;
    private const float ViewHeight = 300;

    private readonly FacadeWorld _w = new();
    private readonly ScrollView _view;

    public ScrollViewHelperTests()
    {
        // A 200 × 300 view over a content of ten 100-high cells hung from its top; the content is as wide as the view.
        _view = ControlBuilder.ScrollList(_w.Canvas, "list", 100, 100, 200, ViewHeight, Cells, CellHeight);
        _w.Lua.SetGlobal("scroll", _view.SceneObject);
        _w.Lua.SetGlobal("content", _view.Content!.SceneObject);
        _w.Run(ControlHelperTests.Show);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The normalized y at which cell <paramref name="cell"/> (0 at the top) sits in the middle of the view, before clamping.</summary>
    private static float CentredY(int cell)
    {
        // Normalized y is 1 at the top and 0 at the bottom, hence the subtraction from 1. For cell
        // 5 the middle is 550 from the top, less half a view is 400, so y = 1 - 400 / 700, about
        // 0.43. Cell 0 gives 1.14 and cell 9 gives -0.14, which is why those rows expect 1 and 0.
        var hidden = (Cells * CellHeight) - ViewHeight;
        var fromTop = ((cell + 0.5f) * CellHeight) - (ViewHeight / 2);
        return 1 - (fromTop / hidden);
    }

    public static TheoryData<float, int, float> Centring() => new()
    {
        { 1f, 5, CentredY(5) },
        { CentredY(5), 5, CentredY(5) }, // already in the middle: the current position
        { 0f, 2, CentredY(2) },
        { 0.5f, 0, 1f }, // centring the first cell would scroll past the top
        { 0.5f, 9, 0f }, // and the last past the bottom
    };

    [Theory]
    [MemberData(nameof(Centring))]
    public void MoveToCenterGivesThePositionThatCentresTheItemWithoutMovingTheView(float startY, int cell, float expectedY)
    {
        _view.NormalizedPosition = new Vector2(0, startY);
        // MoveToCenter only computes a position, so the content must stand exactly here after the
        // call.
        var before = _view.Content!.AnchoredPosition;
        // 7 and 8 fill the by-ref places; seeing them in the result would mean that the helper
        // wrote nothing.
        var got = _w.Eval($"show(ZScrollView.MoveToCenter(scroll, ZNode.GetChild(content, {cell}), content, scroll, 7, 8))").Split(' ');

        // The view and the content are equally wide: x keeps the current position (0, as the content fits) and is a number.
        Assert.Equal("0", got[0]);
        Assert.Equal(expectedY, float.Parse(got[1], CultureInfo.InvariantCulture), 0.0001f);
        Assert.Equal(before, _view.Content.AnchoredPosition);

        _w.Run($"ZScrollView.SetNormalizedPosition(scroll, 0, {got[1]})");
        // A clamped result cannot bring its cell to the middle, so the check on screen covers only
        // positions strictly between the ends.
        if (expectedY is > 0 and < 1)
        {
            var centre = UiBuilder.ScreenCenter((RectTransform)_view.Content.GetChild(cell)!);
            Assert.Equal(UiBuilder.ScreenCenter((RectTransform)_view.Transform).Y, centre.Y, 0.5f);
        }
    }

    [Fact]
    public void SetOnValueChangedAddsEveryCallbackAndTheScrollViewsObjectReleasesThem()
    {
        // The nil callback comes first and adds nothing. The functions from make are kept in no
        // global except the weak entry, so Released can tell whether the scroll view still holds
        // them.
        _w.Run("""
            ZScrollView.SetOnValueChanged(scroll, nil)
            local function make(name) local f = function(x, y) calls[#calls + 1] = name .. ':' .. show(x, y) end weak[name] = f return f end
            ZScrollView.SetOnValueChanged(scroll, make('a'))
            ZScrollView.SetOnValueChanged(scroll, make('b'))
            """);
        _w.Engine.Step();
        // calls is emptied after a full step, so only the change to 0.5 is counted.
        _w.Run("calls = {} ZScrollView.SetNormalizedPosition(scroll, 0, 0.5)");
        _w.Engine.Step();
        Assert.Equal("a:0 0.5,b:0 0.5", _w.Eval("table.concat(calls, ',')"));
        Assert.Equal("0 0.5", _w.Eval("show(ZScrollView.GetNormalizedPosition(scroll, 5, 6))"));
        Assert.False(_w.Released());

        // Destroy takes effect during the step, so the release is checked after it.
        EngineObject.Destroy(_view.SceneObject);
        _w.Engine.Step();
        Assert.True(_w.Released(), "the scroll view's callbacks outlive it");
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void SetScrollDragDirTurnsTheHorizontalAxisForOneAndTheVerticalForAnyOther(int type, bool horizontal, bool vertical)
    {
        // Both axes start switched on, which shows that the helper turns off one axis and leaves
        // the other as it was.
        _view.Horizontal = _view.Vertical = true;
        _w.Run($"ZScrollView.SetScrollDragDir(scroll, {type}, false)");
        Assert.Equal((horizontal, vertical), (_view.Horizontal, _view.Vertical));
    }

    [Fact]
    public void TheNearestScrollViewIsFoundFromTheObjectItselfUpwards()
    {
        // The second list sits inside the content of the first, so a search that skipped the
        // nearest view would report list for the inner objects.
        var inner = ControlBuilder.ScrollList(_view.Content!, "inner", 0, 0, 100, 100, 2, 80);
        var cell = inner.Content!.GetChild(0)!.SceneObject;
        var outside = ZNode.CreateEmpty("outside", true);
        _w.Run("""
            local function name(obj) return obj and ZNode.GetName(obj) or 'nil' end
            found = name(ZScrollView.GetHasScrollRectParent(inner)) .. ' ' .. name(ZScrollView.GetHasScrollRectParent(cell)) .. ' '
              .. name(ZScrollView.GetHasScrollRectParent(content)) .. ' ' .. name(ZScrollView.GetHasScrollRectParent(outside))
            """, ("inner", inner.SceneObject), ("cell", cell), ("outside", outside));
        // inner finds itself, its cell climbs to inner, the outer content climbs to list, and an
        // object outside both finds none.
        Assert.Equal("inner inner list nil", _w.Eval("found"));
    }

    [Fact]
    public void TheScrollbarTheContentAndTheComponentsSwitchAreSetOnTheTarget()
    {
        var bar = ControlBuilder.Scrollbar(_w.Canvas, "bar", 400, 100, 20, 300);
        var other = UiBuilder.Rect(_view, "other", 0, 0, 200, 600);
        _w.Run("""
            ZScrollView.SetScrollbarValue(bar, 0.25)
            barValue = ZScrollView.GetScrollbarValue(bar)
            ZScrollView.SetScrollrectContent(scroll, other)
            ZScrollView.ActiveScrollRect(scroll, false)
            """, ("bar", bar.SceneObject), ("other", other.SceneObject));

        Assert.Equal("0.25", _w.Eval("show(barValue)"));
        Assert.Same(other, _view.Content);
        Assert.False(_view.Enabled);
        // The scroll view's object has no scrollbar, and -1 reports that.
        Assert.Equal("-1", _w.Eval("show(ZScrollView.GetScrollbarValue(scroll))"));
    }
}
