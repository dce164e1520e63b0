/*
 * Verifies that the guide mask dims the screen except for an opening around its target. The
 * callback stacks a blue panel, a green target and the mask in that order, points the mask at the
 * target, refreshes it and captures. A table of probe points then covers the target, the ring of
 * bare panel around it and the dimmed rest.
 */
using Tolvo.Engine;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.Widgets;

[Collection(WindowCollection.Name)]
public sealed class GuideMaskRenderingTests(WindowFixture window)
{
    [Fact]
    public void TheGuideMaskDarkensEverythingButTheHoleAroundItsTarget()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            UiBuilder.Image(canvas, "panel", 0, 0, 1280, 720, new Color(0, 0, 1f));
            var target = GuideBuilder.Centred(canvas, "target", 400, 300, 200, 100);
            UiBuilder.Add<Tolvo.Engine.UI.Image>(target).Color = new Color(0, 1f, 0);
            var mask = GuideBuilder.Mask(canvas, new Color(0, 0, 0, 0.75f));
            // One frame runs before the target is set, and two more after the refresh, so the
            // capture shows the refreshed mask.
            host.Run(1);
            mask.SetTargetObj(target);
            mask.RefreshView();
            host.Run(2);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "guide-mask.png"));
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);

        // The hole is the ring: 1.2 times the 200 × 100 target around its centre (400, 300), so x 280..520, y 240..360.
        Color32 target = new(0, 255, 0), panel = new(0, 0, 255), darkened = new(0, 0, 64);
        (int X, int Y, Color32 Colour)[] probes =
        [
            (400, 300, target), (305, 255, target), (495, 345, target),
            (290, 300, panel), (510, 300, panel), (400, 245, panel), (400, 355, panel),
            (270, 300, darkened), (530, 300, darkened), (400, 230, darkened), (400, 370, darkened),
            (20, 20, darkened), (1260, 700, darkened), (900, 600, darkened),
        ];
        foreach (var (x, y, colour) in probes)
        {
            var c = At(x, y);
            // Black at 0.75 leaves a quarter of the blue, 255 × 0.25 = 63.75, so the expected 64
            // needs some tolerance for rounding.
            Assert.True(Math.Abs(c.R - colour.R) <= 2 && Math.Abs(c.G - colour.G) <= 2 && Math.Abs(c.B - colour.B) <= 2,
                $"pixel ({x}, {y}) is {c}, expected {colour}");
        }
    }
}
