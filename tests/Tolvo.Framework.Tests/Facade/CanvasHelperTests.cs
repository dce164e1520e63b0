/*
 * Runs Lua calls on canvases, canvas groups, scalers, fitters and masks, then reads the engine
 * components from C# to see what the calls left behind. The constructor puts a 100 by 100 image
 * under the world's canvas and binds it to the Lua global panel, which the scripts then use by
 * name. Other objects are passed to Run as name and object pairs. xUnit builds a new instance for
 * each test case, so no component or global carries over.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>Canvases, canvas groups, scalers, content-size fitters and masks as the scripts set them, through Lua.</summary>
public sealed class CanvasHelperTests : IDisposable
{
    private readonly FacadeWorld _w = new();
    private readonly SceneObject _panel;

    public CanvasHelperTests()
    {
        _panel = UiBuilder.Image(_w.Canvas, "panel", 0, 0, 100, 100).SceneObject;
        _w.Lua.SetGlobal("panel", _panel);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AddCanvasSetsUpANewCanvasOnceAndLeavesAnExistingOneAlone()
    {
        // The second call differs in both sorting arguments, so finding (true, 7) on a single
        // canvas shows that it neither added a canvas nor rewrote the first one.
        _w.Run("ZCanvas.AddCanvas(panel, true, 7, true) ZCanvas.AddCanvas(panel, false, 9, true)");
        var canvas = Assert.Single(_panel.GetComponents<Canvas>());
        Assert.Equal((true, 7), (canvas.OverrideSorting, canvas.SortingOrder));
        Assert.Single(_panel.GetComponents<GraphicRaycaster>());

        var quiet = UiBuilder.Rect(_w.Canvas, "quiet").SceneObject;
        // The last argument decides on the raycaster: true gave panel one, false gives quiet none.
        // The later order call replaces 3 with 12 although sorting is not overridden here.
        _w.Run("ZCanvas.AddCanvas(quiet, false, 3, false) ZCanvas.SetCanvasOrderLayer(quiet, 12)", ("quiet", quiet));
        Assert.Equal((false, 12), (quiet.GetComponent<Canvas>()!.OverrideSorting, quiet.GetComponent<Canvas>()!.SortingOrder));
        Assert.Null(quiet.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void TheCanvasCameraIsTheCameraOnTheGivenObject()
    {
        var camera = new SceneObject("camera");
        var cam = camera.AddComponent<Camera>()!;
        // The second call names an object without a Camera, so the assertion holds only if that
        // call leaves the first camera in place.
        _w.Run("ZCanvas.SetCanvasCamera(canvas, camera) ZCanvas.SetCanvasCamera(canvas, plain)",
            ("canvas", _w.Canvas.SceneObject), ("camera", camera), ("plain", new SceneObject("plain")));
        Assert.Same(cam, _w.Canvas.WorldCamera);
    }

    [Fact]
    public void TheCanvasGroupMembersAddOneGroupToAnObjectThatHasNone()
    {
        // The last call must reuse the group of the earlier ones: alpha ends at 0.5 while
        // interactable keeps the false set in between.
        _w.Run("ZCanvasGroup.SetAlpha(panel, 0.25) ZCanvasGroup.SetInteractable(panel, false) ZCanvasGroup.SetAlpha(panel, 0.5)");
        var group = Assert.Single(_panel.GetComponents<CanvasGroup>());
        Assert.Equal((0.5f, false), (group.Alpha, group.Interactable));
    }

    [Fact]
    public void TheScalerBlendsBetweenWidthAndHeight()
    {
        var scaler = UiBuilder.Add<CanvasScaler>(_w.Canvas);
        _w.Run("ZCanvasScaler.SetMatchWidthOrHeight(canvas, 0.75)", ("canvas", _w.Canvas.SceneObject));
        Assert.Equal(0.75f, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void TheFitterIsEnabledByOneOnly(int state, bool enabled)
    {
        var fitter = UiBuilder.Add<ContentSizeFitter>(_panel.Transform);
        // Starting from the opposite state makes each row need a real change. With 2 the fitter
        // starts enabled and must end disabled, so other numbers switch it off instead of being
        // ignored.
        fitter.Enabled = !enabled;
        _w.Run($"ZContentSizeFitter.SetContentSizeFitterEnable(panel, {state})");
        Assert.Equal(enabled, fitter.Enabled);
    }

    [Theory]
    [InlineData(0, 1, FitMode.Unconstrained, FitMode.MinSize)]
    [InlineData(2, 0, FitMode.PreferredSize, FitMode.Unconstrained)]
    [InlineData(3, 1, FitMode.PreferredSize, FitMode.MinSize)]
    [InlineData(-1, 7, FitMode.PreferredSize, FitMode.PreferredSize)]
    public void FitModesOutsideZeroToTwoLeaveTheirAxis(int hor, int ver, FitMode horizontal, FitMode vertical)
    {
        var fitter = UiBuilder.Add<ContentSizeFitter>(_panel.Transform);
        // Both axes start at PreferredSize so that an ignored number shows: (3, 1) keeps the
        // horizontal mode and moves the vertical one to MinSize.
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        _w.Run($"ZContentSizeFitter.SetContentSizeFitterFit(panel, {hor}, {ver})");
        Assert.Equal((horizontal, vertical), (fitter.HorizontalFit, fitter.VerticalFit));
    }

    [Fact]
    public void ARefitSizesTheElementAtOnce()
    {
        var fitter = UiBuilder.Add<ContentSizeFitter>(_panel.Transform);
        var element = UiBuilder.Add<LayoutElement>(_panel.Transform);
        element.PreferredWidth = 120;
        element.PreferredHeight = 40;
        // The test steps no frame before it reads the rectangle, so the refresh itself has to
        // bring the panel from 100 by 100 to 120 by 40.
        _w.Run("ZContentSizeFitter.SetContentSizeFitterFit(panel, 2, 2) ZContentSizeFitter.RefreshContentSizeFitterFit(panel)");
        Assert.True(fitter.Enabled);
        Assert.Equal(new Vector2(120, 40), ((RectTransform)_panel.Transform).Rect.Size);
    }

    [Fact]
    public void SetEnableSwitchesTheMaskAndWithoutOneTheRectangleMask()
    {
        var both = UiBuilder.Image(_w.Canvas, "both", 0, 0, 10, 10).SceneObject;
        var mask = UiBuilder.Add<Mask>(both.Transform);
        var bothRect = UiBuilder.Add<RectMask>(both.Transform);
        var rectOnly = UiBuilder.Add<RectMask>(_panel.Transform);
        // The object with both masks loses only its Mask; panel has no Mask, so there the call
        // falls through to the RectMask.
        _w.Run("ZMask.SetEnable(both, false) ZMask.SetEnable(panel, false)", ("both", both));
        Assert.Equal((false, true, false), (mask.Enabled, bothRect.Enabled, rectOnly.Enabled));
    }
}
