/*
 * Checks the arithmetic of RectTransform and the conversions built on it: screen points to local
 * points, canvas scaling and bounds of a subtree. The layout tests build small trees by hand and
 * read the results straight after setting a property, since rectangles and positions follow
 * without a Step. The canvas tests do step first, so that the canvas has taken its size, scale and
 * place in front of the camera. Expected numbers come from parents centred on their pivot, so a
 * 400 by 200 parent spans -200 to 200 and -100 to 100.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a root with default anchors and pivot, so its lower left corner is at minus half its
    /// size. Many expected positions start from that corner.
    /// </summary>
    private static RectTransform Parent(float w, float h)
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>()!;
        parent.SizeDelta = new Vector2(w, h);
        return parent;
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta, and the rectangle starts at
    /// minus pivot times size. Third row: 400 * 1 - 20 = 380 wide, starting at -190. The local
    /// position is the anchor point plus anchoredPosition; in the fifth row that is 200 - 5 = 195
    /// and -100 + 5 = -95. The comparisons have no tolerance, so new rows need values that floats
    /// hold exactly.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (x, y, w, h) + local position (x, y)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100, 50], [0, 0], [-50, -25, 100, 50, 0, 0] },
        { [0, 0], [0, 0], [0, 0], [100, 50], [10, 20], [0, 0, 100, 50, -190, -80] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [-20, -10], [0, 0], [-190, -95, 380, 190, 0, 0] },
        { [0, 1], [1, 1], [0.5f, 1], [0, 30], [0, 0], [-200, -30, 400, 30, 0, 100] },
        { [1, 0], [1, 0], [1, 0], [50, 50], [-5, 5], [-50, 0, 50, 50, 195, -95] },
        { [0.25f, 0], [0.75f, 1], [0, 0], [10, 0], [0, 0], [0, 0, 210, 200, -100, -100] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RectResolvesFromAnchorsPivotSizeAndParent(float[] aMin, float[] aMax, float[] pivot, float[] size, float[] pos, float[] expected)
    {
        var parent = Parent(400, 200);
        var child = new SceneObject("child").AddComponent<RectTransform>()!;
        child.SetParent(parent, false);
        child.AnchorMin = new Vector2(aMin[0], aMin[1]);
        child.AnchorMax = new Vector2(aMax[0], aMax[1]);
        child.Pivot = new Vector2(pivot[0], pivot[1]);
        child.SizeDelta = new Vector2(size[0], size[1]);
        child.AnchoredPosition = new Vector2(pos[0], pos[1]);

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), child.Rect);
        Assert.Equal(new Vector3(expected[4], expected[5], 0), child.LocalPosition);
        // Reading the position back must give what was set, although the anchors and size also
        // feed into the local position.
        Assert.Equal(new Vector2(pos[0], pos[1]), child.AnchoredPosition);
    }

    [Fact]
    public void ParentResizeKeepsAnchoredPositionsAndStretchesChildrenDownTheTree()
    {
        var parent = Parent(400, 200);
        var corner = UiBuilder.Rect(parent, "corner", 10, 20, 50, 50);
        var stretch = UiBuilder.Stretch(parent, "stretch");
        stretch.OffsetMin = new Vector2(10, 10);
        stretch.OffsetMax = new Vector2(-10, -10);
        var grandchild = UiBuilder.Stretch(stretch, "grandchild");

        parent.SizeDelta = new Vector2(800, 400);

        Assert.Equal(new Vector2(10, 20), corner.AnchoredPosition);
        // The parent's lower left corner moves from (-200, -100) to (-400, -200). The anchored
        // offset (10, 20) is kept, so the local position has to change.
        Assert.Equal(new Vector3(-390, -180, 0), corner.LocalPosition);
        // Insets of 10 on each side leave 800 - 20 by 400 - 20. The grandchild fills this
        // rectangle, so its width shows that the resize went down two levels.
        Assert.Equal(new Rect(0, 0, 780, 380), stretch.Rect);
        Assert.Equal(new Vector3(-390, -190, 0), stretch.LocalPosition);
        Assert.Equal(780, grandchild.Rect.Width);
        Assert.Equal(new Vector2(10, 10), stretch.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), stretch.OffsetMax);
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        var parent = Parent(400, 200);
        var child = UiBuilder.Rect(parent, "c", 0, 0, 10, 10);
        child.LocalPosition = new Vector3(-150, -50, 3);
        // Measured from the parent's corner at (-200, -100), the new place is (50, 50). Depth has
        // no anchor and passes through as 3.
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);
        Assert.Equal(new Vector3(50, 50, 3), child.AnchoredPosition3D);
    }

    [Fact]
    public void ScreenPointToLocalOnAnOverlayCanvasUsesPixels()
    {
        var canvas = UiBuilder.Canvas();
        var box = UiBuilder.Rect(canvas, "box", 100, 100, 200, 100);
        _f.Step();

        // An overlay canvas has no camera, hence null. The box starts at (100, 100), so the point
        // (150, 120) is (50, 20) inside it.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(150, 120), null, out var local));
        Assert.Equal(50, local.X, 3);
        Assert.Equal(20, local.Y, 3);
        // The right edge is at x = 300, and the two points lie one pixel on either side of it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(299, 199), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(301, 150), null));
    }

    [Fact]
    public void ScreenPointToLocalThroughACameraCanvas()
    {
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>()!;
        // An off-centre camera shows that the canvas plane follows it; with the camera at the
        // origin, a plane left behind could go unnoticed.
        camObj.Transform.Position = new Vector3(5, -3, -20);
        var canvas = UiBuilder.Canvas(mode: CanvasRenderMode.ScreenSpaceCamera);
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        _f.Step();
        var root = canvas.RectTransform;

        // The plane fills the camera's view, so screen pixels map straight to canvas units around the centre.
        foreach (var (screen, expected) in new[] { (new Vector2(640, 360), Vector2.Zero), (Vector2.Zero, new Vector2(-640, -360)), (new Vector2(960, 540), new Vector2(320, 180)) })
        {
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, cam, out var local));
            // One decimal place is enough here, as the point passes through a perspective
            // projection in floats.
            Assert.Equal(expected.X, local.X, 1);
            Assert.Equal(expected.Y, local.Y, 1);
        }

        // The way back: the local point (320, 180) must land on the pixel (960, 540) that produced
        // it above.
        var world = root.TransformPoint(new Vector3(320, 180, 0));
        var back = RectTransformUtility.WorldToScreenPoint(cam, world);
        Assert.Equal(960, back.X, 1);
        Assert.Equal(540, back.Y, 1);
    }

    [Fact]
    public void CanvasScalerMatchesWidthOrHeight()
    {
        var canvas = UiBuilder.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(640, 720);
        scaler.MatchWidthOrHeight = 0;
        _f.Step();
        // The screen is 1280 by 720, so width gives 1280 / 640 = 2 and height gives 720 / 720 = 1.
        // Match 0 takes the width's ratio, and the canvas then measures 1280 / 2 by 720 / 2 units.
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 360), canvas.RectTransform.SizeDelta);

        scaler.MatchWidthOrHeight = 1;
        _f.Step();
        Assert.Equal(1f, canvas.ScaleFactor, 4);

        scaler.MatchWidthOrHeight = 0.5f;
        _f.Step();
        // Halfway is the geometric mean, the square root of 2 * 1, about 1.414, and not the
        // average 1.5.
        Assert.Equal(MathF.Sqrt(2), canvas.ScaleFactor, 4);
    }

    [Fact]
    public void RelativeBoundsCoverTheChildSubtreeInTheRootSpace()
    {
        var root = Parent(400, 200);
        var child = UiBuilder.Rect(root, "c", 10, 20, 50, 30);
        UiBuilder.Rect(child, "g", 40, 0, 50, 10);
        Assert.True(RectTransformUtility.CalculateRelativeBounds(root, child, out var min, out var max));
        // The child starts at -200 + 10 and -100 + 20.
        Assert.Equal(new Vector3(-190, -80, 0), min);
        // The right edge comes from the grandchild, -190 + 40 + 50 = -100, and the top from the
        // child, -80 + 30 = -50. The root's own rectangle does not count.
        Assert.Equal(new Vector3(-100, -50, 0), max);
    }
}
