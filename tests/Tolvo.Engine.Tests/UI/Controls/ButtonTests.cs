/*
 * Drives buttons through a headless engine with simulated touches, and checks when their click
 * listeners run. Each test builds a canvas and a button, steps the fixture once, and only then
 * touches the screen. Touch spends one frame on the press, one on each move and one on the lift,
 * so results can be asserted as soon as it returns. The fixture lives as long as the test and is
 * disposed with it.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class ButtonTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void ClicksOnlyWhileInteractable(bool interactable, bool groupInteractable, int clicks)
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Add<CanvasGroup>(canvas).Interactable = groupInteractable;
        var button = ControlBuilder.Button(canvas, "button", 0, 0, 100, 100);
        button.Interactable = interactable;
        var count = 0;
        button.OnClick.Add(() => count++);
        _f.Step();

        _f.Touch(new Vector2(50, 50));
        // Submit is called directly and bypasses the pointer, so an enabled button counts two: one
        // from the touch, one from this call. Either flag being false must stop both routes.
        button.OnSubmit(new BaseEventData(EventSystem.Current));

        Assert.Equal(clicks * 2, count);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheNextStillRunsAndChangesCountFromTheNextClick()
    {
        var canvas = UiBuilder.Canvas();
        var button = ControlBuilder.Button(canvas, "button", 0, 0, 100, 100);
        var log = new List<string>();
        void Late() => log.Add("late");
        button.OnClick.Add(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.Add(() =>
        {
            log.Add("second");
            // Adding during the click must not affect the click in progress. The first touch logs
            // only "second"; the second touch logs "second" and then the one Late added earlier,
            // while the Late added during it waits.
            button.OnClick.Add(Late);
        });
        _f.Step();

        _f.Touch(new Vector2(50, 50));
        Assert.Equal(["second"], log);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("listener fault", StringComparison.Ordinal));

        _f.Touch(new Vector2(50, 50));
        Assert.Equal(["second", "second", "late"], log);

        // Listeners die with their button.
        EngineObject.DestroyImmediate(button.SceneObject);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    private sealed class LoggingButton : Button
    {
        public readonly List<string> Steps = [];

        public override void OnPointerDown(PointerEventData eventData)
        {
            Steps.Add("press");
            base.OnPointerDown(eventData);
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            Steps.Add("up");
            base.OnPointerUp(eventData);
        }

        public override void OnPointerClick(PointerEventData eventData)
        {
            Steps.Add("click");
            base.OnPointerClick(eventData);
        }
    }

    [Fact]
    public void ASubclassSeesPressUpClickAndNoClickAfterADragTheScrollViewTook()
    {
        var canvas = UiBuilder.Canvas();
        var view = ControlBuilder.ScrollList(canvas, "list", 0, 0, 200, 300, cells: 10, cellHeight: 100);
        // The content is 1000 high in a 300 high view, so its top 300 units show. A button at 920
        // therefore appears at 220 to 280 on screen, under the touch at y 250.
        var button = ControlBuilder.Selectable<LoggingButton>(view.Content!, "button", 20, 920, 100, 60);
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        _f.Step();

        _f.Touch(new Vector2(50, 250));
        Assert.Equal(["press", "up", "click"], button.Steps);
        Assert.Equal(1, clicks);

        button.Steps.Clear();
        _f.Touch(new Vector2(50, 250), new Vector2(50, 240), new Vector2(50, 200), new Vector2(50, 150));
        Assert.Equal(["press", "up"], button.Steps);
        Assert.Equal(1, clicks);
        // The abandoned press still leaves the button selected, and it must not stay in a pressed
        // state.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        // The finger moved 100 down, and the content followed it below its resting position, which
        // proves that the view took the drag.
        Assert.True(view.Content!.AnchoredPosition.Y < 0);
    }
}
