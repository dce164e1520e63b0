/*
 * Plays scripted touches against ButtonEx and compares the order of its events and its press
 * animation with what is expected. Button creates the control and makes its events write their
 * names into the shared log; Down, Move, Hold and Up then change the input and step the engine,
 * which is when the event system sees the change. Tests that measure single frames call the input
 * and the fixture directly instead. The later tests cover clearing events and click areas shaped
 * by a polygon, with and without a canvas camera.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Buttons;

/// <summary>The extended button driven by scripted touches through the engine's event system.</summary>
public sealed class ButtonExTests : IDisposable
{
    /// <summary>
    /// The middle of the button, which covers 100 to 200 on both axes; Away lies well outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(150, 150);
    private static readonly Vector2 Away = new(600, 600);

    private readonly EngineFixture _f = new();
    /// <summary>
    /// Filled by the handlers that Button attaches; a test that looks at a second gesture clears it
    /// in between.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A 100 × 100 button at (100, 100) with every event written to the log; with <paramref name="triangle"/> its
    /// graphic is a polygon image whose click area is the lower-left half (a right triangle on its lower-left corner).
    /// </summary>
    private ButtonEx Button(Component? parent = null, bool triangle = false)
    {
        // A button without a given parent gets a canvas of its own.
        parent ??= UiBuilder.Canvas();
        ButtonEx button;
        if (triangle)
        {
            var image = UiBuilder.Graphic<UIPolygon>(parent, "button", 100, 100, 100, 100);
            UiBuilder.Add<Polygon2DCollider>(image).Points = [new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 100)];
            button = UiBuilder.Add<ButtonEx>(image);
        }
        else
        {
            button = ControlBuilder.Selectable<ButtonEx>(parent, "button", 100, 100, 100, 100);
        }

        button.onHover.Add(() => _log.Add("hover"));
        button.onPress.Add(() => _log.Add("press"));
        button.onLongPress.Add(() => _log.Add("long"));
        button.onUp.Add(() => _log.Add("up"));
        button.OnClick.Add(() => _log.Add("click"));
        button.onExClick.Add(() => _log.Add("exclick"));
        button.onExit.Add(() => _log.Add("exit"));
        // One frame passes before the first touch is scripted.
        _f.Step();
        return button;
    }

    /// <summary>
    /// The touch only takes effect through the step, so the press is already handled when this
    /// returns.
    /// </summary>
    private void Down(Vector2 at)
    {
        _f.Input.TouchBegin(at);
        _f.Step();
    }

    private void Move(Vector2 to)
    {
        _f.Input.TouchMove(to);
        _f.Step();
    }

    /// <summary>
    /// Lets engine time pass without changing the input, for long presses and for animations to run
    /// out.
    /// </summary>
    private void Hold(float seconds) => _f.Host.StepSeconds(seconds);

    /// <summary>The finger lifts; the desktop pointer, which follows scripted touches, is left away from the button.</summary>
    private void Up()
    {
        _f.Input.TouchEnd();
        _f.Input.MovePointer(Away);
        _f.Step();
    }

    private void Tap(float hold = 0.1f)
    {
        Down(Centre);
        Hold(hold);
        Up();
    }

    /// <summary>
    /// Holding for 0.3 s is a tap and 0.7 s a long press, which takes the place of both click
    /// events. Sliding off gives the exit before the up and no long press. Switching the button off
    /// in mid-press still lets the long press through but silences what follows.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "tap", "hover,press,up,click,exclick,exit" },
        { "hold", "hover,press,long,up,exit" },
        { "drag off", "hover,press,exit,up" },
        { "parent scroll drag", "hover,press,up,exit" },
        { "not interactable", "" },
        { "interactable off after the press", "hover,press,long" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void EventsComeInThePressOrder(string scenario, string expected)
    {
        switch (scenario)
        {
            case "tap":
                Button();
                Tap(hold: 0.3f);
                break;
            case "hold":
                Button();
                Tap(hold: 0.7f);
                break;
            case "drag off":
                Button();
                Down(Centre);
                // The finger leaves before the hold, so the 0.7 s that follow must not count as a
                // long press.
                Move(Away);
                Hold(0.7f);
                Up();
                break;
            case "parent scroll drag":
            {
                // The button lies in the content of a vertical list; dragging it scrolls the list.
                var canvas = UiBuilder.Canvas();
                var viewport = UiBuilder.Image(canvas, "view", 0, 0, 400, 400);
                var view = UiBuilder.Add<ScrollView>(viewport);
                // The content starts 600 below the view and the button sits 700 up in it, so it
                // appears at y = 100, within reach of the touches below.
                var content = UiBuilder.Rect(viewport, "content", 0, -600, 400, 1000);
                view.Content = content;
                view.Horizontal = false;
                ((RectTransform)Button(content).Transform).AnchoredPosition = new Vector2(100, 700);
                _f.Step();
                // Each move is seen where the button was before the list followed it, so it stays under the finger.
                Down(new Vector2(150, 110));
                Move(new Vector2(150, 150));
                // The list must have taken over the drag by now; otherwise the missing long press
                // and click would prove nothing about scrolling.
                Assert.True(view.IsDragging);
                Move(new Vector2(150, 180));
                Hold(0.7f);
                Up();
                // Confirms that the content really moved up with the finger.
                Assert.True(content.AnchoredPosition.Y > -600, "the list followed the drag");
                break;
            }

            case "not interactable":
            {
                var button = Button();
                button.Interactable = false;
                // A button that is not interactable must skip the press animation as well as the
                // events, so the scale is compared too.
                var rest = button.Transform.LocalScale;
                Tap(hold: 0.7f);
                Assert.Equal(rest, button.Transform.LocalScale);
                break;
            }

            case "interactable off after the press":
            {
                var button = Button();
                Down(Centre);
                button.Interactable = false;
                Hold(0.7f);
                Up();
                break;
            }
        }

        Assert.Equal(expected, string.Join(",", _log));
    }

    [Fact]
    public void WhilePausedTheAnimationPlaysAndAHoldIsATap()
    {
        var button = Button();
        Time.TimeScale = 0;
        Down(Centre);
        // One second is well past the long press time, but that time runs on the scaled clock,
        // which stands still. The scale animation runs on real time and reaches 0.9.
        Hold(1f);
        Assert.Equal(new Vector3(0.9f), button.Transform.LocalScale);
        Up();
        // Gives the release animation time to settle at the rest scale.
        Hold(0.5f);

        Assert.Equal("hover,press,up,click,exclick,exit", string.Join(",", _log));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void AClickAfterALongPressIsSwallowedUntilTheNextPress()
    {
        Button();
        Tap(hold: 0.7f);
        Assert.DoesNotContain("click", _log);
        // The first gesture ended as a long press without a click. With an empty log the second
        // one shows that the new press lifted the block.
        _log.Clear();

        Tap();
        Assert.Equal("hover,press,up,click,exclick,exit", string.Join(",", _log));
    }

    [Fact]
    public void PressAndReleaseSpringAroundTheRestScaleOnUnscaledTime()
    {
        var button = Button();
        // The rest scale is 2, so the animation's factors show up doubled, for example 0.9 as 1.8.
        button.ForceSetInitScale(2, 2, 2);
        // At half speed an animation on scaled time would need twice as many frames and miss the
        // expected row.
        Time.TimeScale = 0.5f;
        var scales = new List<float>();
        // Steps of 0.1 s match the length of one stage of the animation, so each recorded scale is
        // the end of a stage.
        void Frame()
        {
            _f.Step(0.1f);
            scales.Add(button.Transform.LocalScale.X);
        }

        // Touches are sent directly because Down and Up would add a step of their own that is not
        // recorded.
        _f.Input.TouchBegin(Centre);
        Frame();
        Frame();
        _f.Input.TouchEnd();
        Frame();
        Frame();
        Frame();
        Frame();
        Frame();

        // The press frame starts the tween, 0.1 s later the button is at 0.9; then 1.1, 0.95 and 1.0 of the rest.
        float[] expected = [2f, 1.8f, 1.8f, 2.2f, 1.9f, 2f, 2f];
        Assert.Equal(expected.Length, scales.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The tolerance allows for float rounding in the interpolation.
            Assert.True(MathF.Abs(expected[i] - scales[i]) < 1e-4f, $"frame {i}: {scales[i]}, expected {expected[i]}");
        }
    }

    [Fact]
    public void APressDuringTheReleaseSpringStopsItSoThePressedScaleStays()
    {
        var button = Button();
        Tap(hold: 0.1f);
        // The second press comes while the release animation is still running. The hold of 0.5 s
        // outlasts its three stages of 0.1 s, so if it had not been stopped, it would have brought
        // the scale back to 1.
        Down(Centre);
        Hold(0.5f);

        Assert.Equal(new Vector3(0.9f), button.Transform.LocalScale);
    }

    [Fact]
    public void DisablingMidAnimationSnapsToTheRestScaleAndTheNextEnableKeepsIt()
    {
        var button = Button();
        button.ForceSetInitScale(1.5f, 1.5f, 1f);
        _f.Input.TouchBegin(Centre);
        // The first step starts the shrinking and the second goes 0.05 s into its 0.1 s, so the
        // button is caught between two scales.
        _f.Step(0.02f);
        _f.Step(0.05f);
        Assert.NotEqual(new Vector3(1.5f, 1.5f, 1f), button.Transform.LocalScale);

        button.Enabled = false;
        // The rest scale must be back at once, without a further step.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.Transform.LocalScale);
        _f.Input.TouchEnd();
        // Time passes with the button disabled, to show that no leftover animation still changes
        // the scale.
        Hold(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.Transform.LocalScale);

        button.Enabled = true;
        // A full press and release after enabling must end at the same rest scale, not at one
        // picked up from the interrupted animation.
        Tap();
        Hold(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), button.Transform.LocalScale);
    }

    [Fact]
    public void ClearEventsDropsExtendedClickPressLongPressAndUpButKeepsHoverAndExit()
    {
        var button = Button();
        button.ClearEvents();
        Tap(hold: 0.7f);
        // The hold is long enough for a long press, but with its handlers cleared the click is no
        // longer swallowed.
        Assert.Equal("hover,click,exit", string.Join(",", _log));
    }

    [Fact]
    public void APolygonDecidesWhereAButtonCanBeClicked()
    {
        var plain = Button();
        Assert.True(plain.CanClick(Away, null), "without a polygon image anywhere counts");
        // The first button covers the same square, so its whole canvas is removed before the
        // second is built there.
        EngineObject.DestroyImmediate(Canvas.Find(plain.SceneObject)!.SceneObject);
        var button = Button(triangle: true);

        // Relative to the button's corner this is (20, 20), and 20 + 20 lies below the slanted
        // edge at 100. The next point, (80, 80), adds up to 160 and falls outside although it is
        // in the rectangle.
        Assert.True(button.CanClick(new Vector2(120, 120), null));
        Assert.False(button.CanClick(new Vector2(180, 180), null));
        Assert.False(button.CanClick(), "no touch: the touch position is (0, 0)");

        _f.Input.TouchBegin(new Vector2(180, 180));
        _f.Step();
        Assert.False(button.CanClick());
        Assert.Empty(_log);
        // Sliding into the triangle gives a hover but no press, because the touch began outside
        // it.
        _f.Input.TouchMove(new Vector2(120, 120));
        _f.Step();
        Assert.True(button.CanClick());
        Assert.Equal("hover", string.Join(",", _log));

        EngineObject.DestroyImmediate(button.GetComponent<Polygon2DCollider>()!);
        Assert.True(button.CanClick(new Vector2(180, 180), null), "without its collider the polygon image clicks in its whole rectangle");
    }

    [Fact]
    public void OnACameraCanvasThePolygonIsTestedThroughTheCanvasCamera()
    {
        var camObject = new SceneObject("ui camera");
        var cam = camObject.AddComponent<Camera>()!;
        cam.Orthographic = true;
        // Half the view height is 3.6 units, so 720 pixels span 7.2 units, or 100 pixels to a
        // unit.
        cam.OrthographicSize = 3.6f;
        // Away from the origin, world and screen positions differ clearly, so the test fails if
        // the camera is left out of the conversion.
        camObject.Transform.Position = new Vector3(10, 20, -50);
        var canvas = UiBuilder.Canvas(mode: CanvasRenderMode.ScreenSpaceCamera);
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        canvas.SceneObject.AddComponent<ScreenAdaptation>();
        var button = Button(canvas, triangle: true);

        // Screen points are the canvas's units here (1280 × 720 screen, reference size): the inside corner is hit,
        // the outside corner of the same rectangle falls through.
        _f.Input.TouchBegin(new Vector2(120, 120));
        _f.Step();
        Assert.True(button.CanClick());
        Assert.Equal("hover,press", string.Join(",", _log));
        _f.Input.TouchEnd();
        _f.Step();
        // Drops the events of the first touch so that the outside corner can be checked against an
        // empty log.
        _log.Clear();

        _f.Input.TouchBegin(new Vector2(180, 180));
        _f.Step();
        Assert.False(button.CanClick());
        Assert.Empty(_log);
    }
}
