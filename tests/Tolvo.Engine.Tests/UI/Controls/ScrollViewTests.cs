/*
 * Checks how a scroll view moves its content under touch, wheel, tweens, a scrollbar and direct
 * assignment. The constructor builds a fresh list, and xUnit creates a new instance for each test
 * case, so a test starts with the list at the top. Tests send simulated input through the fixture,
 * step a frame after it, then read the content's offset through Y and the view's velocity. Fling
 * supplies the common gesture and can leave the finger down for tests that act in the middle of a
 * drag.
 */
using System.Numerics;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

/// <summary>A list 300 high in a viewport at (0, 0), its content 100 cells of 100 hung from the top (y 0 at the top, growing as it scrolls down).</summary>
public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// With this fixed step a finger moving 20 a frame travels at 1200 a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly EngineFixture _f = new();
    private readonly ScrollView _view;
    private readonly RectTransform _content;

    public ScrollViewTests()
    {
        var canvas = UiBuilder.Canvas();
        _view = ControlBuilder.ScrollList(canvas, "list", 0, 0, 200, 300, cells: 100, cellHeight: 100);
        _content = _view.Content!;
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs from 0 to 9700, which is 10000 of content less the 300 of the viewport; it goes below 0
    /// only when the content is pulled or tweened past the top.
    /// </summary>
    private float Y => _content.AnchoredPosition.Y;

    /// <summary>Touch down at (100, fromY), move by <paramref name="stepY"/> a frame for <paramref name="frames"/> frames, lift.</summary>
    private void Fling(float fromY, float stepY, int frames, bool lift = true)
    {
        _f.Input.TouchBegin(new Vector2(100, fromY));
        _f.Step(Frame);
        for (var i = 1; i <= frames; i++)
        {
            _f.Input.TouchMove(new Vector2(100, fromY + (i * stepY)));
            _f.Step(Frame);
        }

        if (lift)
        {
            _f.Input.TouchEnd();
            _f.Step(Frame);
        }
    }

    [Fact]
    public void AFlingCoastsAndSlowsByTheDecelerationPerSecond()
    {
        Fling(50, 20, 8);
        var v0 = _view.Velocity.Y;
        // The finger moved at 20 * 60 = 1200 a second, so the coast may start at that speed at
        // most.
        Assert.InRange(v0, 600, 1200);
        var start = Y;
        var expected = start;
        var v = v0;
        for (var i = 0; i < 60; i++)
        {
            // The velocity decays before it moves the content. Swapping these two lines would make
            // the predicted position drift ahead of the view's.
            v *= MathF.Pow(0.135f, Frame);
            expected += v * Frame;
            _f.Step(Frame);
        }

        // Sixty factors of 0.135^(1/60) multiply to 0.135, the share of the speed left after one
        // second.
        Assert.Equal(v0 * 0.135f, _view.Velocity.Y, 1);
        Assert.Equal(expected, Y, 1);
        Assert.True(Y > start + 100);
        Assert.Equal(0, _view.Velocity.X);
    }

    [Fact]
    public void ContentPulledPastTheTopSpringsBackWithoutOvershoot()
    {
        Fling(200, -15, 10);
        // The finger travels 150 downwards, so content that followed it one to one could reach
        // -150; the two bounds require a real pull that still lags the finger.
        Assert.True(Y < -50, $"pulled to {Y}");
        Assert.True(Y > -150, "the pull is damped");
        var last = Y;
        for (var i = 0; i < 60; i++)
        {
            _f.Step(Frame);
            // Checked frame by frame, since a bounce past the edge could be over by the last
            // frame. Y may only rise, and may not pass 0 by more than rounding.
            Assert.True(Y >= last - 0.001f && Y <= 0.001f, $"frame {i}: {Y} after {last}");
            last = Y;
        }

        Assert.Equal(0, Y, 1);
        Assert.Equal(Vector2.Zero, _view.Velocity);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdgesEvenWhenCoasting()
    {
        _view.Movement = ScrollMovement.Clamped;
        Fling(200, -15, 10);
        Assert.Equal(0, Y);

        // A normalized position of 1 is the top and 0 the bottom, so 0.01 leaves 1% of 9700, or
        // 97, still to scroll; the fling below then runs into the edge.
        _view.VerticalNormalizedPosition = 0.01f;
        var bottom = 100 * 100 - 300;
        Assert.Equal(bottom * 0.99f, Y, 1);
        Fling(50, 30, 6);
        _f.StepFrames(60, Frame);
        Assert.Equal(bottom, Y, 2);
        Assert.Equal(0, _view.VerticalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void NormalizedPositionsRoundTripAndAnAxisWhereTheContentFitsReadsZero(float y)
    {
        var changes = new List<Vector2>();
        _view.OnValueChanged.Add(changes.Add);
        _view.NormalizedPosition = new Vector2(0.7f, y);
        Assert.Equal(new Vector2(0, y), _view.NormalizedPosition);
        // For y = 0.25 the offset is 0.75 * 9700 = 7275. The 0.7 asked of the horizontal axis has
        // no effect, as the content has no room to move there.
        Assert.Equal((1 - y) * 9700, Y, 1);

        _f.Step(Frame);
        // The list already starts at the top, so setting 1 changes nothing and no event is
        // expected.
        Assert.Equal(y == 1f ? [] : [new Vector2(0, y)], changes);

        // Values that are not finite leave the position as it was instead of reaching the
        // content's coordinates.
        _view.HorizontalNormalizedPosition = float.NaN;
        _view.VerticalNormalizedPosition = float.PositiveInfinity;
        Assert.Equal(new Vector2(0, y), _view.NormalizedPosition);
    }

    /// <summary>
    /// Sits on a cell inside the list and takes the drag events there, so the view gets them only
    /// through these calls. Target must be set before the first drag, and Drags counts the
    /// deliveries.
    /// </summary>
    private sealed class Forwarder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollView? Target;
        public int Drags;

        public void OnBeginDrag(PointerEventData eventData) => Target!.OnBeginDrag(eventData);

        public void OnDrag(PointerEventData eventData)
        {
            Drags++;
            Target!.OnDrag(eventData);
        }

        public void OnEndDrag(PointerEventData eventData) => Target!.OnEndDrag(eventData);
    }

    [Fact]
    public void DragsForwardedByAnotherComponentMoveTheContent()
    {
        // The viewport spans y 0 to 300 and the cells hang from its top, so the touch at y 150
        // lands on the second one, between 100 and 200.
        var cell = (RectTransform)_content.Find("Cell 1")!;
        var forwarder = UiBuilder.Add<Forwarder>(cell);
        forwarder.Target = _view;

        Fling(150, 10, 5, lift: false);
        // Five moves of 10 shift the content by 40, because the first one starts the drag without
        // moving it; that frame still delivers a drag, hence the count of 5.
        Assert.Equal(40, Y, 2);
        Assert.True(_view.IsDragging);
        Assert.Equal(5, forwarder.Drags);
        _f.Input.TouchEnd();
        _f.Step(Frame);
        Assert.False(_view.IsDragging);
    }

    [Fact]
    public void DisabledMidDragTheViewDropsTheDragAndItsSpeedAndIgnoresTheRestOfIt()
    {
        Fling(50, 20, 5, lift: false);
        var held = Y;
        Assert.True(_view.IsDragging);

        _view.Enabled = false;
        Assert.False(_view.IsDragging);
        Assert.Equal(Vector2.Zero, _view.Velocity);
        // Enabling the view again while the finger is still down must not resume the old drag, so
        // the move to 250 has to leave the content alone.
        _view.Enabled = true;
        _f.Input.TouchMove(new Vector2(100, 250));
        _f.Step(Frame);
        _f.Input.TouchEnd();
        // Ten frames give any leftover speed time to show up as movement.
        _f.StepFrames(10, Frame);

        Assert.False(_view.IsDragging);
        Assert.Equal(held, Y);
    }

    [Fact]
    public void ATweenMovingTheContentIsFollowedNotFought()
    {
        Fling(50, 20, 8);
        Assert.True(_view.Velocity.Y > 100);

        // The content is taken over mid-coast, and even pulled past the top: the view lets the tween finish there.
        var pull = _content.TweenAnchoredPosition(new Vector2(0, -40), 0.25f);
        // The tween needs about 15 frames, and the limit of 30 makes a stuck one fail instead of
        // looping on.
        Assert.True(_f.Host.StepUntil(() => !pull.IsPlaying, 30, Frame));
        Assert.Equal(new Vector2(0, -40), _content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, _view.Velocity);

        // Once nothing moves it, the elastic edge takes it back.
        _f.StepFrames(60, Frame);
        Assert.Equal(0, Y, 1);

        var t = _view.TweenNormalizedPosition(new Vector2(0, 0.5f), 0.25f);
        // Sixteen frames cover the 0.25 seconds (15 frames) with one to spare for rounding.
        _f.StepFrames(16, Frame);
        Assert.False(t.IsPlaying);
        Assert.Equal(0.5f, _view.VerticalNormalizedPosition, 3);

        // A destroyed view kills its tween quietly.
        var late = _view.TweenNormalizedPosition(new Vector2(0, 0), 1f);
        EngineObject.DestroyImmediate(_view);
        _f.StepFrames(2, Frame);
        Assert.False(late.IsActive);
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void WheelClicksScrollByTheStepAndABoundScrollbarFollowsBothWays()
    {
        var canvas = (Canvas)SceneObject.FindObjectOfType<Canvas>()!;
        var bar = ControlBuilder.Scrollbar(canvas, "bar", 210, 0, 20, 300);
        _view.VerticalScrollbar = bar;
        _view.WheelStep = 30;
        // The pointer has to rest over the list, and clear of the bar at x 210, before the wheel
        // is turned.
        _f.Input.MovePointer(new Vector2(100, 150));
        _f.Step(Frame);

        _f.Input.Scroll(-2);
        _f.Step(Frame);
        Assert.Equal(60, Y);
        _f.Input.Scroll(1);
        _f.Step(Frame);
        Assert.Equal(30, Y);
        // The handle's size is the visible share of the content, 300 of 10000.
        Assert.Equal(3f / 100f, bar.Size, 3);
        Assert.Equal(1 - (30f / 9700f), bar.Value, 4);

        bar.Value = 0;
        // No frame is stepped in between: setting the bar moves the content at once.
        Assert.Equal(9700, Y, 1);
    }
}
