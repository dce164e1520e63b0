/*
 * Packs a two-bone arm skeleton into an asset bundle, shows it on a canvas in the real window and
 * checks single pixels in two captured frames, one at rest and one after its "turn" animation. The
 * window callback does the loading, posing and capturing and hands back only the two images; the
 * colour checks run afterwards, when the bundle is already unloaded. The bundle lives in a
 * temporary folder that is removed at the end, whether or not the checks hold.
 */
using Tolvo.Engine;
using Tolvo.TestKit.Skeletons;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.Skeletons;

[Collection(WindowCollection.Name)]
public sealed class SkeletonRenderingTests(WindowFixture window)
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Fact]
    public void APackedTwoBoneArmDrawsItsAtlasRegionsAlongItsBonesAndTurns()
    {
        // The GUID gives each run its own folder, so the recursive delete at the end removes only
        // what this run put there.
        var folder = Path.Combine(Path.GetTempPath(), "tolvo-arm-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (straight, turned) = window.Run(host =>
            {
                var bundle = ArmSkeleton.PackAndLoad(folder, $"arm_{Guid.NewGuid():N}");
                try
                {
                    host.Device.ClearColor = Color.Black;
                    var canvas = UiBuilder.Canvas();
                    // The rectangle is 10 by 10, yet points up to 195 away from (300, 300) are
                    // expected to be coloured: the arm is drawn at its own size, not fitted to the
                    // rectangle.
                    var image = UiBuilder.Add<SkeletonImage>(UiBuilder.Rect(canvas, "arm", 300, 300, 10, 10));
                    image.Asset = bundle.LoadAsset<SkeletonData>("arm");
                    image.Initialize(false);
                    host.Run(2);
                    var first = host.CaptureFrame();

                    // The whole turn at once; the entry then holds its end pose whatever the frame times.
                    image.Tracks!.SetAnimation(0, "turn", false);
                    image.Tracks.Update(1f);
                    host.Run(2);
                    return (first, host.CaptureFrame());
                }
                finally
                {
                    // Runs before the outer finally, so the bundle is unloaded by the time its
                    // folder is deleted.
                    bundle.Unload(true);
                }
            });

            Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
            straight.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "skeleton-straight.png"));
            turned.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "skeleton-turned.png"));

            // Screen points from the lower-left corner; the skeleton's origin sits at (300, 300). Straight: the red
            // upper arm over x 300..400 (its near upper quarter yellow), the green lower arm over 400..500, each 20
            // high. Turned a quarter about the origin: both stand upright above it, the mark now on the left.
            var (red, green, yellow) = (ArmSkeleton.Red, ArmSkeleton.Green, ArmSkeleton.Yellow);
            (FrameImage Frame, int X, int Y, Color32 Color)[] expected =
            [
                (straight, 325, 305, yellow), (straight, 325, 295, red), (straight, 375, 305, red), (straight, 395, 308, red),
                (straight, 405, 292, green), (straight, 495, 300, green),
                (straight, 295, 300, Black), (straight, 505, 300, Black), (straight, 350, 312, Black), (straight, 300, 350, Black),
                (turned, 295, 325, yellow), (turned, 305, 325, red), (turned, 295, 375, red), (turned, 292, 395, red),
                (turned, 308, 405, green), (turned, 300, 495, green),
                (turned, 350, 300, Black), (turned, 450, 300, Black), (turned, 300, 505, Black), (turned, 312, 350, Black),
            ];
            foreach (var (frame, x, y, color) in expected)
            {
                // Image rows count from the top, so y is flipped: in a frame 720 high, y 305 is
                // row 414.
                Assert.True(frame.GetPixel(x, frame.Height - 1 - y) == color,
                    $"{(frame == straight ? "straight" : "turned")} at ({x}, {y}): {frame.GetPixel(x, frame.Height - 1 - y)}, not {color}");
            }
        }
        finally
        {
            // Without this test, a failure before the folder exists would make Delete throw and
            // hide the first exception.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
