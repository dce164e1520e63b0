/*
 * Checks how a canvas adapts to the screen's shape, how screen and design coordinates convert, and
 * how UI hit tests answer. Tests that need a given resolution call Canvas, which swaps in a
 * fixture of that size, builds a canvas with one adapted panel and a child that opts out, and
 * steps a frame so the adaptation has run before any assertion. The results land in static CTool
 * fields, which Dispose puts back so that one test's design size does not reach the next.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Screens;

public sealed class ScreenAdaptationTests : IDisposable
{
    private EngineFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        CTool.designWidth = Common.initWidth;
        CTool.designHeight = Common.initHeight;
    }

    /// <summary>
    /// Replaces the fixture made by the field initialiser, because the resolution is fixed when a
    /// fixture is constructed. The reference resolution starts at zero, so a later value such as
    /// (1420, 720) must have been written during the step.
    /// </summary>
    private (ScreenAdaptation Adapt, RectTransform Panel, RectTransform Ignoring) Canvas(int width, int height)
    {
        _f.Dispose();
        _f = new EngineFixture(width, height);
        var canvas = UiBuilder.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = Vector2.Zero;
        var panel = UiBuilder.Stretch(canvas, "panel");
        var ignoring = UiBuilder.Stretch(panel, "full");
        ignoring.SceneObject.AddComponent<IgnoreAdaptation>();
        var adapt = canvas.SceneObject.AddComponent<ScreenAdaptation>()!;
        adapt.vScalePanel = [panel];
        _f.Step();
        return (adapt, panel, ignoring);
    }

    /// <summary>
    /// The first four rows are two sizes, each in both orientations: swapping width and height must
    /// give the same design width.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1420)]
    [InlineData(1080, 2340, 1420)]
    [InlineData(2160, 1125, 1380)]
    [InlineData(1125, 2160, 1380)]
    [InlineData(1920, 1080, 1280)]
    [InlineData(1280, 720, 1280)]
    public void DesignWidthFollowsTheAspectRatioAndInsetsThePanels(int width, int height, int designWidth)
    {
        var (adapt, panel, ignoring) = Canvas(width, height);
        Assert.Equal(designWidth, CTool.designWidth);
        Assert.Equal(720, CTool.designHeight);
        Assert.Equal(new Rect(0, 0, designWidth, 720), adapt.lastRect);
        Assert.Equal(new Vector2(designWidth, 720), adapt.GetComponent<CanvasScaler>()!.ReferenceResolution);

        // Only widths above 1280 are inset. At 1420 the panel moves in by 50 on both sides, and
        // its child gets the opposite offsets, -50 and 50, so it still spans the full canvas.
        var side = designWidth > 1280 ? 50f : 0f;
        Assert.Equal(new Vector2(side, 0), panel.OffsetMin);
        Assert.Equal(new Vector2(-side, 0), panel.OffsetMax);
        Assert.Equal(new Vector2(-side, 0), ignoring.OffsetMin);
        Assert.Equal(new Vector2(side, 0), ignoring.OffsetMax);
    }

    [Fact]
    public void AChangedScreenIsPickedUpAfterAPause()
    {
        var (_, panel, ignoring) = Canvas(1920, 1080);
        Assert.Equal(1280, CTool.designWidth);
        Screen.SetResolution(2340, 1080, true);
        // Stepping frames alone must not pick up the new size; the pause and resume below do.
        _f.StepFrames(3);
        Assert.Equal(1280, CTool.designWidth);

        _f.Host.Pause(true);
        _f.Host.Pause(false);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(1420, CTool.designWidth);
        Assert.Equal(new Vector2(50, 0), panel.OffsetMin);
        Assert.Equal(new Vector2(50, 0), ignoring.OffsetMax);
    }

    [Fact]
    public void IgnoreAdaptationOutsideAnAdaptedCanvasKeepsItsRectangle()
    {
        // A non-zero shared offset would show up as a shift of -50 if it were applied without an
        // adapted canvas above the object.
        ScreenAdaptation.childOffsetMin = new Vector2(-50, 0);
        var canvas = UiBuilder.Canvas();
        var free = UiBuilder.Rect(canvas, "free", 10, 10, 100, 100);
        free.SceneObject.AddComponent<IgnoreAdaptation>();
        var before = free.OffsetMin;
        _f.Step();
        Assert.Equal(before, free.OffsetMin);
    }

    [Fact]
    public void CoordinatesConvertByTheWidthFactor()
    {
        // The factor is 1920 / 1280 = 1.5, so 960 becomes 640 and 540 becomes 360, and back again.
        Canvas(1920, 1080);
        float tx = 0, ty = 0;
        CTool.GetRealToDesPos(960, 540, ref tx, ref ty);
        Assert.Equal((640f, 360f), (tx, ty));
        CTool.GetDesToRealPos(640, 360, ref tx, ref ty);
        Assert.Equal((960f, 540f), (tx, ty));
        CTool.GetScreenXY(ref tx, ref ty);
        Assert.Equal((1920f, 1080f), (tx, ty));
        Assert.Equal(1920f / 1080f, CTool.aspectRatio);
    }

    [Fact]
    public void HitTestsAtTheTouchAndThePointer()
    {
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Image(canvas, "button", 100, 100, 200, 100);
        var corner = UiBuilder.Image(canvas, "corner", 0, 0, 10, 10);
        _f.Step();

        Assert.True(CTool.CheckTouchUIName("corner")); // no touch: the lower-left corner
        Assert.False(CTool.CheckTouchUIName("button"));
        _f.Input.TouchBegin(new Vector2(150, 150));
        _f.Step();
        float x = 0, y = 0;
        CTool.GetTouchXY(ref x, ref y);
        Assert.Equal((150f, 150f), (x, y));
        Assert.True(CTool.CheckTouchUIName("button"));
        Assert.True(CTool.GetCheckValue(button.SceneObject));
        Assert.False(CTool.GetCheckValue(corner.SceneObject));

        // The C# reference outlives the destroyed object, so the check must answer false for it
        // instead of raising.
        EngineObject.DestroyImmediate(button.SceneObject);
        Assert.False(CTool.GetCheckValue(button.SceneObject));
    }
}
