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
                    bundle.Unload(true);
                }
            });

            Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
            straight.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "skeleton-straight.png"));
            turned.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "skeleton-turned.png"));

            // Screen points from the lower-left corner; the skeleton's origin sits at (300, 300).
            Color32 At(FrameImage image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);

            // Straight: red upper arm over x 300..400 (its near upper quarter yellow), green lower arm over 400..500,
            // each 20 high.
            Assert.Equal(ArmSkeleton.Yellow, At(straight, 325, 305));
            Assert.Equal(ArmSkeleton.Red, At(straight, 325, 295));
            Assert.Equal(ArmSkeleton.Red, At(straight, 375, 305));
            Assert.Equal(ArmSkeleton.Red, At(straight, 395, 308));
            Assert.Equal(ArmSkeleton.Green, At(straight, 405, 292));
            Assert.Equal(ArmSkeleton.Green, At(straight, 495, 300));
            Assert.Equal(Black, At(straight, 295, 300));
            Assert.Equal(Black, At(straight, 505, 300));
            Assert.Equal(Black, At(straight, 350, 312));
            Assert.Equal(Black, At(straight, 300, 350));

            // Turned a quarter about the origin: both arms stand upright above it, the mark now on the left.
            Assert.Equal(ArmSkeleton.Yellow, At(turned, 295, 325));
            Assert.Equal(ArmSkeleton.Red, At(turned, 305, 325));
            Assert.Equal(ArmSkeleton.Red, At(turned, 295, 375));
            Assert.Equal(ArmSkeleton.Red, At(turned, 292, 395));
            Assert.Equal(ArmSkeleton.Green, At(turned, 308, 405));
            Assert.Equal(ArmSkeleton.Green, At(turned, 300, 495));
            Assert.Equal(Black, At(turned, 350, 300));
            Assert.Equal(Black, At(turned, 450, 300));
            Assert.Equal(Black, At(turned, 300, 505));
            Assert.Equal(Black, At(turned, 312, 350));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
