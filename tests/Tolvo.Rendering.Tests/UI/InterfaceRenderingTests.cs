/*
 * Draws interface elements in a real window and compares single pixels of the captured frame with
 * colours worked out by hand. The first test puts one element per drawing feature side by side on
 * a canvas, far enough apart that each can be probed alone; the second draws through a camera
 * canvas. In both, the callback given to the window builds the scene, runs a few frames and
 * returns the capture, and the assertions follow outside it. Both turn the y of a placed element
 * into an image row, which counts from the top.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class InterfaceRenderingTests(WindowFixture window)
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);

    /// <summary>A 30 x 30 texture: a blue frame 10 pixels wide around a green centre.</summary>
    private static Texture2D FramedTexture()
    {
        var pixels = new Color32[30 * 30];
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 30; x++)
            {
                pixels[(y * 30) + x] = x is >= 10 and < 20 && y is >= 10 and < 20 ? Green : Blue;
            }
        }

        // Point filtering keeps blue and green from blending where the centre is stretched, which
        // the exact colour checks rely on.
        return new Texture2D(30, 30, pixels) { Filter = FilterMode.Point };
    }

    [Fact]
    public void ImagesSlicedMaskedAndGreyImagesDrawWhereTheyShould()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();

            UiBuilder.Image(canvas, "plain", 50, 50, 100, 100, Color.Red);

            var framed = FramedTexture();
            var bordered = Sprite.Create(framed, new Rect(0, 0, 30, 30), Vector2.Zero, 100, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
            UiBuilder.Image(canvas, "sliced", 200, 50, 200, 100, sprite: bordered, type: ImageType.Sliced);

            var mask = UiBuilder.Image(canvas, "mask", 500, 50, 100, 100);
            UiBuilder.Add<Mask>(mask).ShowMaskGraphic = false;
            // Offset from the mask's corner at (500, 50), the child covers x 400..700 and y
            // -50..250. It sticks out on all four sides, so only the mask can keep it off the
            // probes around it.
            UiBuilder.Image(mask, "masked", -100, -100, 300, 300, new Color(1, 1, 0));

            var red = UiBuilder.SolidTexture(4, 4, Red);
            var grey = UiBuilder.Image(canvas, "grey", 700, 50, 100, 100, sprite: Sprite.FromTexture(red));
            grey.Material = UiShaders.GreyMaterial;

            var viewport = UiBuilder.Rect(canvas, "viewport", 900, 50, 100, 100);
            UiBuilder.Add<RectMask>(viewport);
            // Covers x 850..1150 against a viewport of 900..1000, so the probes at 890 and 1050
            // would be green without the clipping.
            UiBuilder.Image(viewport, "clipped", -50, 0, 300, 100, Color.Green);

            var faded = UiBuilder.Rect(canvas, "faded", 50, 300, 100, 100);
            UiBuilder.Add<CanvasGroup>(faded).Alpha = 0.5f;
            UiBuilder.Image(faded, "half", 0, 0, 100, 100, Color.White);

            host.Run(2);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "interface.png"));

        // Screen points from the lower-left corner, as the interface places them.
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);

        Assert.Equal(Red, At(100, 100));
        Assert.Equal(Black, At(40, 100));
        Assert.Equal(Black, At(100, 155));

        // Sliced: corners and edges keep the 10-unit blue frame, the centre stretches green.
        Assert.Equal(Blue, At(205, 55));
        Assert.Equal(Blue, At(395, 145));
        Assert.Equal(Blue, At(205, 100));
        Assert.Equal(Blue, At(300, 145));
        Assert.Equal(Green, At(300, 100));
        // Tells slicing from plain stretching: scaled as a whole, the 30-pixel texture would have
        // a frame about 67 wide and 33 high here, and this point, 15 in from both edges, would be
        // blue.
        Assert.Equal(Green, At(215, 65));

        // Stencil mask: the yellow child shows only inside the hidden mask graphic.
        Assert.Equal(Yellow, At(550, 100));
        Assert.Equal(Yellow, At(505, 145));
        Assert.Equal(Black, At(450, 100));
        Assert.Equal(Black, At(650, 100));
        Assert.Equal(Black, At(550, 200));

        // Grey material: luminance of pure red.
        var g = At(750, 100);
        // With the usual red weight of 0.299 the result is 0.299 × 255 ≈ 76; the range leaves 2
        // either way for rounding.
        Assert.InRange(g.R, 74, 78);
        Assert.Equal(g.R, g.G);
        Assert.Equal(g.R, g.B);

        // Rect mask: scissored to the viewport.
        Assert.Equal(Green, At(950, 100));
        Assert.Equal(Black, At(1050, 100));
        Assert.Equal(Black, At(890, 100));

        // Canvas group alpha halves the white image over black.
        var half = At(100, 350);
        // 0.5 × 255 = 127.5, so either rounding passes.
        Assert.InRange(half.R, 126, 129);
    }

    [Fact]
    public void ACameraCanvasDrawsWhereAnOverlayWould()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var camObj = new SceneObject("camera");
            var cam = camObj.AddComponent<Camera>()!;
            cam.Clear = CameraClear.None;
            // The camera is moved and turned on purpose: the canvas has to follow it, or the image
            // would leave its screen rectangle.
            camObj.Transform.Position = new Vector3(3, 2, -10);
            camObj.Transform.EulerAngles = new Vector3(0, 20, 0);
            var canvas = UiBuilder.Canvas(mode: CanvasRenderMode.ScreenSpaceCamera);
            canvas.WorldCamera = cam;
            UiBuilder.Image(canvas, "img", 100, 100, 200, 100, Color.Red);
            host.Run(2);
            return host.CaptureFrame();
        });

        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "interface-camera.png"));
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);
        // The image covers x 100..300 and y 100..200; the probes lie 5 pixels inside two opposite
        // corners, then 5 pixels outside the left and top edges.
        Assert.Equal(Red, At(105, 105));
        Assert.Equal(Red, At(295, 195));
        Assert.Equal(Black, At(95, 150));
        Assert.Equal(Black, At(200, 205));
    }
}
