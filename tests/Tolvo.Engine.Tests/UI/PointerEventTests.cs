/*
 * Drives simulated touch, mouse and wheel input through the event system and checks which objects
 * are notified, and in what order. Recorder components write entries such as "button:down" to one
 * list shared by the whole test, so the sequence across several objects can be compared directly.
 * Input takes effect in the next Step of the fixture, which is why each simulated change is
 * followed by one. The scene is stepped once before input as well, since a graphic has to be drawn
 * before it can be hit.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _log = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds a recorder to the object of the given component and points it at the shared log. This
    /// has to happen before the input steps, or events would not reach the list the test reads.
    /// </summary>
    private T Recorder<T>(Component on)
        where T : UiEventRecorder
    {
        var r = UiBuilder.Add<T>(on);
        r.Log = _log;
        return r;
    }

    /// <summary>
    /// Plays one finger gesture with a step per point and lets go at the last point in a step of
    /// its own. The path needs at least one point, because path[0] is read unconditionally; a
    /// single point makes a tap without movement.
    /// </summary>
    private void Touch(params Vector2[] path)
    {
        _f.Input.TouchBegin(path[0]);
        _f.Step();
        foreach (var p in path.Skip(1))
        {
            _f.Input.TouchMove(p);
            _f.Step();
        }

        _f.Input.TouchEnd();
        _f.Step();
    }

    [Fact]
    public void DraggingADraggableParentCancelsTheChildsClick()
    {
        var canvas = UiBuilder.Canvas();
        var scroll = UiBuilder.Image(canvas, "scroll", 0, 0, 400, 400);
        Recorder<UiDragRecorder>(scroll);
        var button = UiBuilder.Image(scroll, "button", 100, 100, 100, 100);
        Recorder<UiEventRecorder>(button);
        _f.Step();

        // The move to 152 is too short to start a drag. At 190 the parent's drag begins and the
        // button gets its up early, with no click; at 230 the finger has left the button, which
        // ends at 200, but is still over the scroll area.
        Touch(new Vector2(150, 150), new Vector2(152, 150), new Vector2(190, 150), new Vector2(230, 150));

        Assert.Equal(
            [
                "button:enter", "scroll:enter", "button:down", "scroll:init-drag",
                "scroll:begin-drag", "button:up", "scroll:drag", "button:exit", "scroll:drag",
                "scroll:end-drag", "scroll:exit",
            ],
            _log);
    }

    [Fact]
    public void ATapBelowTheThresholdStillClicksAndOnlyTheHandlerUpTheTreeGetsIt()
    {
        var canvas = UiBuilder.Canvas();
        var scroll = UiBuilder.Image(canvas, "scroll", 0, 0, 400, 400);
        Recorder<UiDragRecorder>(scroll);
        var button = UiBuilder.Image(scroll, "button", 100, 100, 100, 100);
        Recorder<UiEventRecorder>(button);
        // The label covers the button and is what the pointer hits, but it has no handler, so the
        // events climb to the button.
        var label = UiBuilder.Image(button, "label", 0, 0, 100, 100);
        _f.Step();

        Touch(new Vector2(150, 150), new Vector2(155, 150));

        Assert.Contains("button:click", _log);
        Assert.DoesNotContain("scroll:begin-drag", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("label", StringComparison.Ordinal));
        // Enter and exit are filtered out because hovering is not the point here; what remains
        // must be exactly one press, release and click.
        Assert.Equal(["button:down", "button:up", "button:click"], _log.Where(l => l.StartsWith("button:") && !l.EndsWith("enter") && !l.EndsWith("exit")));
    }

    [Fact]
    public void ClickNeedsTheReleaseOverThePressTarget()
    {
        var canvas = UiBuilder.Canvas();
        var a = UiBuilder.Image(canvas, "a", 0, 0, 100, 100);
        var b = UiBuilder.Image(canvas, "b", 200, 0, 100, 100);
        Recorder<UiEventRecorder>(a);
        Recorder<UiEventRecorder>(b);
        _f.Step();

        Touch(new Vector2(50, 50), new Vector2(250, 50));
        // The release goes to a, where the press began, although the finger is over b. Since the
        // two differ, neither gets a click, and b is left when the touch ends.
        Assert.Equal(["a:enter", "a:down", "a:exit", "b:enter", "a:up", "b:exit"], _log);

        _log.Clear();
        Touch(new Vector2(50, 50), new Vector2(250, 50), new Vector2(60, 50));
        // Leaving and coming back before the release still counts as a click. It is the last entry
        // but one, because ending the touch adds the exit.
        Assert.Equal("a:click", _log[^2]);
        Assert.Single(_log, "a:click");
    }

    [Fact]
    public void MouseHoverEntersAndExitsAndAllHandlersOnTheObjectReceiveInComponentOrder()
    {
        var canvas = UiBuilder.Canvas();
        var a = UiBuilder.Image(canvas, "a", 0, 0, 100, 100);
        Recorder<UiEventRecorder>(a);
        // A second recorder on the same object doubles each entry. The pairs show that both
        // recorders get an event before the next kind is sent.
        Recorder<UiEventRecorder>(a);
        _f.Step();

        _f.Input.MovePointer(new Vector2(50, 50));
        _f.Step();
        _f.Input.MouseDown();
        _f.Step();
        _f.Input.MouseUp();
        _f.Step();
        _f.Input.MovePointer(new Vector2(500, 500));
        _f.Step();

        Assert.Equal(
            ["a:enter", "a:enter", "a:down", "a:down", "a:up", "a:up", "a:click", "a:click", "a:exit", "a:exit"], _log);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var canvas = UiBuilder.Canvas();
        var a = UiBuilder.Image(canvas, "a", 0, 0, 100, 100);
        // Added ahead of the recorder so that the exception comes first in component order and
        // could cut the recorder off.
        UiBuilder.Add<Thrower>(a);
        Recorder<UiEventRecorder>(a);
        _f.Step();

        Touch(new Vector2(50, 50));

        Assert.Contains("a:click", _log);
        Assert.True(_f.Logs.Contains("boom"));
    }

    /// <summary>
    /// A mouse with no buttons pressed and no touch, whose position and wheel are set by the test.
    /// Scroll keeps its value until changed, so it is reported again in each step unless it is
    /// reset.
    /// </summary>
    private sealed class Wheel : IPointerInput
    {
        public Vector2 Scroll;

        public bool MousePresent => true;

        public Vector2 MousePosition { get; set; }

        public Vector2 ScrollDelta => Scroll;

        public bool TryGetTouch(out Vector2 position)
        {
            position = default;
            return false;
        }

        public bool GetMouseButton(PointerButton button) => false;
    }

    private sealed class ScrollTaker : Behaviour, IScrollHandler
    {
        public Vector2 Total;

        /// <summary>
        /// Adding up the deltas exposes a scroll that is delivered twice or to the wrong place.
        /// </summary>
        public void OnScroll(PointerEventData eventData) => Total += eventData.ScrollDelta;
    }

    [Fact]
    public void ScrollGoesToTheFirstHandlerUpFromTheHoveredObject()
    {
        var canvas = UiBuilder.Canvas();
        var list = UiBuilder.Image(canvas, "list", 0, 0, 400, 400);
        var taker = UiBuilder.Add<ScrollTaker>(list);
        // The row lies under the pointer at (10, 10) but does not handle scrolling, so the event
        // must climb to the list.
        UiBuilder.Image(list, "row", 0, 0, 400, 50);
        var wheel = new Wheel { MousePosition = new Vector2(10, 10) };
        EventSystem.Current!.PointerInput = wheel;
        _f.Step();

        wheel.Scroll = new Vector2(0, -2);
        _f.Step();
        // Reset before stepping again, otherwise the same -2 would be counted a second time.
        wheel.Scroll = Vector2.Zero;
        _f.Step();
        // x = 900 is beyond the 400-wide list, so the 5 sent from there must not show up in the
        // total.
        wheel.MousePosition = new Vector2(900, 10);
        wheel.Scroll = new Vector2(0, 5);
        _f.Step();

        Assert.Equal(new Vector2(0, -2), taker.Total);
    }

    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}
