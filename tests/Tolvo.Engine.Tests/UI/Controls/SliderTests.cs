/*
 * Checks the value rules of the slider and the scrollbar, and how their fill and handle follow the
 * value. Slider tests get their control from MakeSlider, which records change events in the
 * caller's list; positions are then read from anchors, given as fractions of the track. Touches
 * are simulated through the fixture.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class SliderTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The track runs from x 100 to 300, so a touch at x stands for (x - 100) / 200 of the range.
    /// The listener is added before the caller sets anything, so no change is missed.
    /// </summary>
    private Slider MakeSlider(List<float> events)
    {
        var canvas = UiBuilder.Canvas();
        var slider = ControlBuilder.Slider(canvas, "slider", 100, 100, 200, 20);
        slider.OnValueChanged.Add(events.Add);
        return slider;
    }

    [Fact]
    public void ValueStaysInRangeAndRaisesOnlyOnChange()
    {
        var events = new List<float>();
        var slider = MakeSlider(events);
        slider.MaxValue = 10;
        slider.Value = 4;
        slider.Value = 4;
        slider.Value = 15;
        slider.Value = -3;
        slider.Value = float.NaN;
        // Setting 4 twice raises one event, 15 and -3 are clamped to 10 and 0, and NaN is ignored.
        // Raising the maximum to 10 raised none, as the value did not move.
        Assert.Equal([4f, 10f, 0f], events);

        // A range change re-clamps and tells the listeners.
        slider.Value = 8;
        slider.MaxValue = 5;
        Assert.Equal(5, slider.Value);
        slider.Value = 1;
        slider.MinValue = 3;
        Assert.Equal(3, slider.Value);
        Assert.Equal([4f, 10f, 0f, 8f, 5f, 1f, 3f], events);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);

        // Emptied so that the check below sees only what the quiet setter might raise.
        events.Clear();
        slider.SetValueWithoutNotify(7);
        Assert.Equal(7, slider.Value);
        Assert.Empty(events);
    }

    [Fact]
    public void FillAndHandleFollowTheValueAndPressAndDragSetIt()
    {
        var events = new List<float>();
        var slider = MakeSlider(events);
        slider.Value = 0.25f;
        _f.Step();
        Assert.Equal(new Vector2(0.25f, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0.25f, 0), slider.HandleRect!.AnchorMin);
        // A quarter of the 200 wide track.
        Assert.Equal(50, slider.FillRect.Rect.Width);

        // A press at 3/4 of the track jumps there; dragging past the end stops at the maximum.
        _f.Input.TouchBegin(new Vector2(250, 110));
        _f.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        _f.Input.TouchMove(new Vector2(260, 110));
        _f.Step();
        Assert.Equal(0.8f, slider.Value, 3);
        _f.Input.TouchMove(new Vector2(500, 110));
        _f.Step();
        _f.Input.TouchEnd();
        _f.Step();
        Assert.Equal(1f, slider.Value);

        slider.Direction = SliderDirection.RightToLeft;
        slider.Value = 0.25f;
        // From right to left the fill starts at 1 - 0.25 = 0.75 and reaches the right end. The
        // anchors are read without stepping a frame, so they must follow the value at once.
        Assert.Equal(new Vector2(0.75f, 0), slider.FillRect.AnchorMin);
        Assert.Equal(new Vector2(0.75f, 0), slider.HandleRect.AnchorMin);
    }

    [Fact]
    public void AScrollbarHandleCoversItsSizeAtTheValueAndDragsByTheGrabPoint()
    {
        var canvas = UiBuilder.Canvas();
        var bar = ControlBuilder.Scrollbar(canvas, "bar", 0, 0, 20, 200);
        bar.Size = 0.5f;
        bar.Value = 0.5f;
        _f.Step();
        // The handle starts at value * (1 - size) = 0.5 * 0.5 = 0.25 and is 0.5 long.
        Assert.Equal(new Vector2(0, 0.25f), bar.HandleRect!.AnchorMin);
        Assert.Equal(new Vector2(1, 0.75f), bar.HandleRect.AnchorMax);

        // Grab the handle 10 units above its centre and drag up by 25: the handle moves by 25 of its 100 units of travel.
        _f.Touch(new Vector2(10, 110), new Vector2(10, 120), new Vector2(10, 135));
        Assert.Equal(0.75f, bar.Value, 3);

        bar.NumberOfSteps = 3;
        bar.Value = 0.3f;
        // Three steps allow 0, 0.5 and 1, and 0.3 is nearest to 0.5.
        Assert.Equal(0.5f, bar.Value);
    }
}
