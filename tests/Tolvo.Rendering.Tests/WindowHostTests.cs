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

    // The GPU copy of a texture goes once the texture is destroyed or nothing holds it any more (as after a scene
    // load), so restarts that load pictures again do not pile them up.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TexturesLeaveTheGpuOnceDestroyedOrCollected(bool destroy)
    {
        var (before, shown, after) = window.Run(host =>
        {
            // A sweep first, so that what earlier tests left is gone before counting.
            Collect();
            host.Run(121);
            var before = host.GpuObjects.Textures;
            var shown = ShowTextureThenRemoveIt(host, destroy);
            host.Run(1);
            Collect();
            host.Run(121);
            return (before, shown, host.GpuObjects.Textures);
        });

        Assert.Equal(before + 1, shown);
        Assert.Equal(before, after);
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // Kept out of the caller so that no slot of its frame holds the texture; returns the textures on the GPU while shown.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int ShowTextureThenRemoveIt(WindowHost host, bool destroy)
    {
        var canvas = Tolvo.TestKit.UI.UiBuilder.Canvas();
        var texture = Tolvo.TestKit.UI.UiBuilder.SolidTexture(64, 64, new Color32(0, 200, 0, 255));
        Tolvo.TestKit.UI.UiBuilder.RawImage(canvas, "picture", 0, 0, 200, 200, texture);
        host.Run(2);
        var shown = host.GpuObjects.Textures;
        EngineObject.DestroyImmediate(canvas.SceneObject);
        if (destroy)
        {
            EngineObject.DestroyImmediate(texture);
        }

        return shown;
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
