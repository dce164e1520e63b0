using Tolvo.Engine;

namespace Tolvo.Rendering.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests(WindowFixture window)
{
    [Fact]
    public void SetResolutionResizesTheWindowAndItsFrames()
    {
        var (size, image, restored) = window.Run(host =>
        {
            Screen.SetResolution(800, 600, false);
            var resized = StepUntil(host, () => Screen.Width == 800 && Screen.Height == 600)
                ? (Screen.Width, Screen.Height)
                : (0, 0);
            var shot = host.CaptureFrame();

            Screen.SetResolution(1280, 720, false);
            var back = StepUntil(host, () => Screen.Width == 1280 && Screen.Height == 720);
            return (resized, shot, back);
        });

        Assert.Equal((800, 600), size);
        Assert.Equal((800, 600), (image.Width, image.Height));
        Assert.True(restored);
    }

    [Fact]
    public void AClearedFrameIsTheClearColourEverywhere()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = new Color(1, 0, 0);
            host.Run(1);
            return host.CaptureFrame();
        });

        Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel(image.Width - 1, image.Height - 1));
    }

    private static bool StepUntil(WindowHost host, Func<bool> condition)
    {
        for (var i = 0; i < 120 && !condition(); i++)
        {
            host.Step();
        }

        return condition();
    }
}
