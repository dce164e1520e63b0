/*
 * Takes pictures through the ScreenShotForCamera routes and checks single pixels at places worked
 * out by hand. Each test builds its scene and makes its captures inside window.Run, then hands
 * pixel arrays or frames out for the colour checks. Camera and Quad are tied together by a layer
 * number, so a camera draws just the quads made for it. Texture arrays are indexed from the bottom
 * row as (y * width) + x, while a captured screen frame counts its rows from the top.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.Captures;

/// <summary>Every capture route in the real window: a red quad at the lower left stays at the lower left.</summary>
[Collection(WindowCollection.Name)]
public sealed class CaptureRenderingTests(WindowFixture window)
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Grey = new(128, 128, 128, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private static string Shot(string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        return Path.Combine(WindowFixture.ScreenshotFolder, name);
    }

    /// <summary>An orthographic camera 10 units tall looking along +z, drawing the layer given.</summary>
    private static SceneObject Camera(string name, int layer, CameraClear clear, Color background, float depth)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>()!;
        cam.Orthographic = true;
        // This is half the view's height, so a 120-pixel picture has 12 pixels a unit and the
        // 720-pixel screen has 72. The sample points in the tests rest on it.
        cam.OrthographicSize = 5;
        cam.Clear = clear;
        cam.BackgroundColor = background;
        // One bit for one layer: layer 8 gives 256 and layer 9 gives 512, so neither camera draws
        // the other's quad.
        cam.CullingMask = 1 << layer;
        cam.Depth = depth;
        return obj;
    }

    /// <summary>A 2 × 2 unit quad (a flattened cube) of one colour.</summary>
    private static void Quad(Vector2 at, Color color, int layer)
    {
        var obj = new SceneObject("quad") { Layer = layer };
        obj.Transform.Position = new Vector3(at, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 0.1f);
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        // Unlit keeps lighting out of the result, which lets the tests compare red and blue
        // exactly.
        r.Material = new Material(Shaders.Unlit) { Color = color };
    }

    /// <summary>
    /// Writes the PNG before the colour checks run, so the picture is there to look at when one of
    /// them fails.
    /// </summary>
    private static Color32[] Save(Texture2D texture, string name)
    {
        File.WriteAllBytes(Shot(name), texture.EncodeToPng());
        return texture.GetPixels32();
    }

    [Fact]
    public void ACameraPictureHoldsTheQuadAtTheLowerLeftAtTheOffsetAsked()
    {
        var (plain, shifted) = window.Run(host =>
        {
            var camera = Camera("camera", 8, CameraClear.Color, Color.Black, 0);
            Quad(new Vector2(-4, -3), Color.Red, 8);
            var a = ScreenShotForCamera.CaptureCamera(ref camera!, 160, 120, 0, 0)!;
            // Only the read offset differs from the first capture, so a plain pixel (x, y) must
            // turn up at (x - 20, y + 10).
            var b = ScreenShotForCamera.CaptureCamera(ref camera!, 160, 120, -20, 10)!;
            return (Save(a, "capture-camera.png"), Save(b, "capture-camera-shifted.png"));
        });

        // 12 pixels a unit: the quad covers 20..44 × 12..36 from the lower-left corner.
        Color32 At(Color32[] p, int x, int y) => p[(y * 160) + x];
        // The quad's centre is 80 - 4 × 12 = 32 across and 60 - 3 × 12 = 24 up. The next point
        // lies one pixel inside the lower-left corner, and (46, 24) is just past the right edge.
        Assert.Equal(Red, At(plain, 32, 24));
        Assert.Equal(Red, At(plain, 21, 13));
        Assert.Equal(Black, At(plain, 46, 24));
        Assert.Equal(Black, At(plain, 130, 100));

        // Read at (-20, 10): the picture moves 20 left and 10 up; what would fall off the texture is cut.
        Assert.Equal(Red, At(shifted, 12, 34));
        Assert.Equal(Red, At(shifted, 1, 23));
        Assert.Equal(Black, At(shifted, 26, 34));
        // No picture pixel lands on these two points: row 5 is below the 10 rows the picture moved
        // up, and column 150 would need column 170 of a picture 160 wide. They hold default, with
        // alpha 0, where the camera's own black has alpha 255.
        Assert.Equal(default, At(shifted, 100, 5));
        Assert.Equal(default, At(shifted, 150, 60));
    }

    [Fact]
    public void TwoCamerasDrawTheSecondUnderTheFirstAndBothDrawToTheScreenAfterwards()
    {
        var (picture, screen) = window.Run(host =>
        {
            // The camera with depth 0 draws first and lays down the grey; this one, with depth 1,
            // follows and clears depth only. Clearing colour here would wipe out the blue quad and
            // the grey.
            var first = Camera("first", 8, CameraClear.DepthOnly, Color.Black, 1);
            var second = Camera("second", 9, CameraClear.Color, new Color(0.5f, 0.5f, 0.5f, 1), 0);
            Quad(new Vector2(-4, -3), Color.Red, 8);
            Quad(new Vector2(4, 3), Color.Blue, 9);
            var file = Shot("capture-two-cameras.png");
            var texture = ScreenShotForCamera.CaptureCamera2(first, second, 160, 120, file)!;
            // No frame is stepped in between, so CaptureCamera2 must have written the file by the
            // time it returns.
            Assert.True(File.Exists(file));
            return (texture.GetPixels32(), host.CaptureFrame());
        });

        Color32 At(int x, int y) => picture[(y * 160) + x];
        // Blue mirrors red about the centre: 80 + 48 = 128 and 60 + 36 = 96. Neither quad reaches
        // (80, 60), so the second camera's clear colour shows there.
        Assert.Equal(Red, At(32, 24));
        Assert.Equal(Blue, At(128, 96));
        AssertNear(Grey, At(80, 60));

        // On the screen, 72 pixels a unit: both quads, the grey clear between them.
        screen.SavePng(Shot("capture-two-cameras-screen.png"));
        // Four units are 288 pixels left of the middle, and three units below it are 360 - 216 =
        // 144 rows from the bottom, which is row 575 from the top.
        Assert.Equal(Red, screen.GetPixel(640 - 288, 719 - 144));
        Assert.Equal(Blue, screen.GetPixel(640 + 288, 719 - 576));
        AssertNear(Grey, screen.GetPixel(640, 360));
    }

    [Fact]
    public void TheScreenRoutesHoldTheInterfaceImageAtTheLowerLeft()
    {
        var file = Shot("capture-screen2.png");
        // Removes the picture of an earlier run, which could otherwise pass the checks at the end.
        File.Delete(file);
        var (region, whole) = window.Run(host =>
        {
            var canvas = UiBuilder.Canvas();
            UiBuilder.Image(canvas, "red", 10, 20, 100, 50, Color.Red);
            host.Step();
            host.Step();
            var part = ScreenShotForCamera.CaptureScreen(new Rect(-40, 0, 200, 100))!;
            var all = ScreenShotForCamera.CaptureScreen(new Rect(0, 0, Screen.Width, Screen.Height))!;
            ScreenShotForCamera.CaptureScreen2(file);
            host.Step();
            return (Save(part, "capture-screen-region.png"), Save(all, "capture-screen.png"));
        });

        // The region starts 40 pixels left of the screen: that strip stays black.
        Assert.Equal(Black, region[(50 * 200) + 20]);
        // Column 60 of the region is screen column 20, inside the image's 10..110; column 155 is
        // screen column 115, past its right edge.
        Assert.Equal(Red, region[(40 * 200) + 60]);
        Assert.Equal(Black, region[(40 * 200) + 155]);
        Assert.Equal(Red, whole[(45 * 1280) + 15]);
        Assert.Equal(Black, whole[(45 * 1280) + 115]);
        Assert.Equal(Black, whole[(700 * 1280) + 15]);

        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(file), out var saved, out var error), error);
        // Row 45 counts from the bottom here as well, within the image's rows 20..70, so a file
        // decoded upside down would fail.
        Assert.Equal(Red, saved.Pixels[(45 * saved.Width) + 15]);
        Assert.Equal(Black, saved.Pixels[(700 * saved.Width) + 15]);
    }

    /// <summary>
    /// Allows 3 steps a channel because a clear of 0.5 is 127.5 in bytes and may round either way;
    /// alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"expected about {expected}, got {actual}");
}
