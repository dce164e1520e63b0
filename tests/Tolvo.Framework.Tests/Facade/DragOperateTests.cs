/*
 * Checks how a pull on a list item is shared between the item, its Lua callbacks and the scroll
 * view around it. The constructor builds the list and registers three callbacks that append their
 * names to the Lua table `calls`. A test then picks a direction with SetScrllDrag, plays a touch
 * through BeginDrag, MoveTo and Lift, and compares the item's position, the list's content offset
 * and the recorded names. Those helpers step the engine after changing the input, so the event
 * system has handled it before the test looks.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// A pull-to-trigger item: the child "item" placed at the origin of the top cell of a vertical list, set up from
/// Lua and driven by scripted touches through the event system (drags begin after 10 pixels).
/// </summary>
public sealed class DragOperateTests : IDisposable
{
    private readonly FacadeWorld _w = new();
    private readonly ScrollView _list;
    private readonly RectTransform _item;
    private readonly Vector2 _press;

    public DragOperateTests()
    {
        _list = ControlBuilder.ScrollList(_w.Canvas, "list", 100, 100, 300, 200, 10, 50);
        var cell = _list.Content!.Find("Cell 0")!;
        _item = UiBuilder.Image(cell, "item", 0, 0, 300, 50, Color.White).RectTransform;
        _press = UiBuilder.ScreenCenter(_item);
        _w.Lua.SetGlobal("item", _item.SceneObject);
        _w.Lua.SetGlobal("list", _list.SceneObject);
        // The table `weak` has weak values, so it can show whether a callback is still alive
        // without keeping it alive itself. The release test needs this: a strong reference here
        // would make every callback look held.
        _w.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            calls = {}
            function note(name) local f = function() calls[#calls + 1] = name end weak[name] = f return f end
            UDragOperate.SetStartDrag(item, note('start'))
            UDragOperate.SetMoveDrag(item, note('move'))
            UDragOperate.SetEndDrag(item, note('end'))
            """);
        _w.Engine.Step();
    }

    public void Dispose()
    {
        // The flag is static, so a test that failed while it was set would otherwise block the
        // drags of later tests.
        AppManager.blockoperate = false;
        _w.Dispose();
    }

    private string Calls => _w.Eval("table.concat(calls, ' ')");

    private float ContentY => _list.Content!.AnchoredPosition.Y;

    private DragOperate Drag => _item.SceneObject.GetComponent<DragOperate>()!;

    /// <summary>Presses the item and moves 12 pixels up, which begins the drag there; gives that point.</summary>
    private Vector2 BeginDrag()
    {
        _w.Engine.Input.TouchBegin(_press);
        _w.Engine.Step();
        // Twelve pixels pass the 10-pixel threshold in one move. Pulls are measured from this
        // point and not from the press: with direction 2, a further 10 pixels up put the item at
        // 10, not 22.
        var begin = _press + new Vector2(0, 12);
        MoveTo(begin);
        return begin;
    }

    private void MoveTo(Vector2 p)
    {
        _w.Engine.Input.TouchMove(p);
        _w.Engine.Step();
    }

    private void Lift()
    {
        _w.Engine.Input.TouchEnd();
        _w.Engine.Step();
    }

    /// <summary>
    /// Directions 0 to 3 accept a pull to the left, right, up and down. Movement the other way or
    /// across does not shift the item: for 0, (10, 20) leaves it at rest and (-10, 20) puts it at
    /// (-10, 0). At 16 pixels the start callback runs and the item is back at rest. The values -1
    /// and 7 name no direction.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 20, 0, 0, false)]
    [InlineData(0, -10, 20, -10, 0, false)]
    [InlineData(0, -16, 20, 0, 0, true)]
    [InlineData(1, 10, 20, 10, 0, false)]
    [InlineData(1, -10, 20, 0, 0, false)]
    [InlineData(1, 16, 0, 0, 0, true)]
    [InlineData(2, 20, 10, 0, 10, false)]
    [InlineData(2, 0, 16, 0, 0, true)]
    [InlineData(3, 0, -10, 0, -10, false)]
    [InlineData(3, 0, -16, 0, 0, true)]
    [InlineData(-1, 0, 1, 0, 0, true)]
    [InlineData(7, 0, 1, 0, 0, true)]
    public void TheItemFollowsInItsDirectionUntilSixteenPixelsTrigger(int dir, float dx, float dy, float x, float y, bool triggers)
    {
        _w.Run($"UDragOperate.SetScrllDrag(item, list, {dir})");
        var begin = BeginDrag();
        var contentAtBegin = ContentY;
        if (dir is 0 or 1 or 2 or 3)
        {
            Assert.Equal("", Calls); // the drag began and followed without triggering
        }

        MoveTo(begin + new Vector2(dx, dy));

        Assert.Equal(new Vector3(x, y, 0), _item.LocalPosition);
        Assert.Equal(!triggers ? "" : dir is 0 or 1 or 2 or 3 ? "start" : "start move", Calls); // no direction: the first drag triggers
        // The rows that do not trigger have a dy other than 0, without which a vertical list would
        // show no change.
        if (!triggers)
        {
            Assert.NotEqual(contentAtBegin, ContentY); // the list got the drag
        }
        else if (dir is 0 or 1 or 2 or 3)
        {
            Assert.Equal(contentAtBegin, ContentY); // the triggering drag stays with the item
        }
    }

    [Fact]
    public void AfterTheTriggerDragsGoToTheMoveCallbackAndLiftingEndsItOnce()
    {
        _w.Run("UDragOperate.SetScrllDrag(item, list, 0)");
        var begin = BeginDrag();
        // Twenty pixels left pass the 16-pixel trigger, so this move gives the start call. The two
        // after it give one move call apiece, and their 40 and 80 pixels of height must not scroll
        // the list.
        MoveTo(begin + new Vector2(-20, 0));
        var content = ContentY;
        MoveTo(begin + new Vector2(-30, 40));
        MoveTo(begin + new Vector2(-40, 80));

        Assert.Equal("start move move", Calls);
        Assert.Equal(content, ContentY);
        Assert.Equal(Vector3.Zero, _item.LocalPosition);
        Assert.True(_list.IsDragging);

        Lift();
        Assert.False(_list.IsDragging, "the end of the drag did not reach the list");
        // Extra frames without a touch would reveal an end callback that runs more than once.
        _w.Engine.StepFrames(3);
        Assert.Equal("start move move end", Calls);
        Assert.Equal(Vector3.Zero, _item.LocalPosition);

        // The next pull starts afresh.
        begin = BeginDrag();
        MoveTo(begin + new Vector2(-16, 0));
        Assert.Equal("start move move end start", Calls);
    }

    [Fact]
    public void AFingerHeldStillKeepsTheItemAndAnyLiftReturnsItToRest()
    {
        _w.Run("UDragOperate.SetScrllDrag(item, list, 0)");
        var begin = BeginDrag();
        MoveTo(begin + new Vector2(-12, 0));
        _w.Engine.StepFrames(3); // held still
        Assert.Equal(new Vector3(-12, 0, 0), _item.LocalPosition);
        // The pull stopped at 12 of 16 pixels, so lifting reports neither a start nor an end.
        Lift();
        Assert.Equal(Vector3.Zero, _item.LocalPosition);
        Assert.Equal("", Calls);
    }

    [Fact]
    public void TheGlobalBlockAtBeginDragSendsTheWholeDragToTheList()
    {
        _w.Run("UDragOperate.SetScrllDrag(item, list, 0)");
        AppManager.blockoperate = true;
        var begin = BeginDrag();
        AppManager.blockoperate = false; // latched at the begin-drag
        var content = ContentY;
        // Forty pixels left would trigger in direction 0 if the drag were not blocked; the 30
        // upwards give the list something to scroll.
        MoveTo(begin + new Vector2(-40, 30));

        Assert.Equal(Vector3.Zero, _item.LocalPosition);
        Assert.Equal("", Calls);
        Assert.NotEqual(content, ContentY);
        Lift();
        Assert.Equal("", Calls);
    }

    [Fact]
    public void TheItemsOwnLockTakesEffectAtTheNextBeginDrag()
    {
        _w.Run("UDragOperate.SetScrllDrag(item, list, 0)");
        var begin = BeginDrag();
        // A lock set in mid-drag leaves that drag alone: it still triggers, and lifting reports
        // the end. The second drag begins locked and adds no name; the third, after unlocking,
        // adds the last start.
        _w.Run("UDragOperate.SetLockDrag(item, true)");
        MoveTo(begin + new Vector2(-16, 0));
        Assert.Equal("start", Calls);
        Lift();

        begin = BeginDrag();
        MoveTo(begin + new Vector2(-30, 0));
        Assert.Equal(Vector3.Zero, _item.LocalPosition);
        Lift();
        _w.Run("UDragOperate.SetLockDrag(item, false)");
        begin = BeginDrag();
        MoveTo(begin + new Vector2(-16, 0));
        Assert.Equal("start end start", Calls);
    }

    [Fact]
    public void WithoutATouchThePositionReadsZeroAndNothingTriggers()
    {
        _w.Run("UDragOperate.SetScrllDrag(item, list, 0)");
        var input = _w.Engine.Input;
        input.MovePointer(_press);
        input.MouseDown();
        _w.Engine.Step();
        // The mouse travels past both the 10-pixel drag threshold and the 16-pixel trigger, yet
        // with no touch to read a position from, the pull stays zero.
        foreach (var dx in new[] { -12f, -20f, -60f })
        {
            input.MovePointer(_press + new Vector2(dx, 5));
            _w.Engine.Step();
        }

        input.MouseUp();
        _w.Engine.Step();
        Assert.Equal("", Calls);
        Assert.Equal(Vector3.Zero, _item.LocalPosition);
    }

    [Fact]
    public void CallbacksAreReleasedWhenReplacedClearedOrGoneWithTheObject()
    {
        _w.Run("UDragOperate.SetStartDrag(item, note('start2')) UDragOperate.SetStartDrag(nil, note('lost'))");
        Assert.True(_w.Released("start"), "the replaced start callback is still held");
        Assert.True(_w.Released("lost"), "a callback for a missing object is still held");

        _w.Run("UDragOperate.ClearDrag(item)");
        Assert.True(_w.Released(), "ClearDrag kept callbacks");
        // The component is looked for after a step, once the frame has carried out its removal.
        _w.Engine.Step();
        Assert.Null(_item.SceneObject.GetComponent<DragOperate>());

        _w.Run("UDragOperate.SetEndDrag(item, note('end2'))");
        Assert.False(_w.Released("end2"));
        EngineObject.DestroyImmediate(_item.SceneObject);
        Assert.True(_w.Released(), "callbacks outlived their object");
    }

    /// <summary>
    /// The first two columns are pasted into the script as Lua expressions, so "nil" is a real nil.
    /// An object without a ScrollView still gets the component but no tie, while a nil on either
    /// side adds nothing.
    /// </summary>
    [Theory]
    [InlineData("item", "list", true, true)]
    [InlineData("item", "other", true, false)]
    [InlineData("item", "nil", false, false)]
    [InlineData("nil", "list", false, false)]
    public void SetScrllDragTiesTheItemOnlyToAScrollView(string target, string scroll, bool added, bool tied)
    {
        var bare = new SceneObject("bare");
        _w.Lua.SetGlobal("item", bare);
        _w.Lua.SetGlobal("other", new SceneObject("other"));
        _w.Run($"UDragOperate.SetScrllDrag({target}, {scroll}, 2) UDragOperate.ClearDrag(other)");

        var drag = bare.GetComponent<DragOperate>();
        Assert.Equal(added, drag is not null);
        Assert.Equal(tied ? _list : null, drag?.rootScroll);
        // Here -1 covers two cases: no component at all, and a component whose direction was never
        // set.
        Assert.Equal(tied ? 2 : -1, drag?.dragdir ?? -1);
        Assert.Null(SceneObject.Find("other")!.GetComponent<DragOperate>());
    }
}
