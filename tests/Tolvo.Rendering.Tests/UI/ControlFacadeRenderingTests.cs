using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;
using static Tolvo.Rendering.Tests.PureColors;

namespace Tolvo.Rendering.Tests.UI;

/// <summary>The scripts' camera depth, canvas order and mask switches, seen in the window's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class ControlFacadeRenderingTests(WindowFixture window)
{
    /// <summary>
    /// Frames before and after a helper's change: <paramref name="scene"/> builds the scene and gives the change. Both
    /// are saved as screenshots "facade-NAME-before.png" and "-after.png".
    /// </summary>
    private (FrameImage Before, FrameImage After) BeforeAndAfter(string name, Func<Action> scene)
    {
        var (before, after) = window.Run(host =>
        {
            var change = scene();
            var first = host.CaptureFrame();
            change();
            return (first, host.CaptureFrame());
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        before.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, $"facade-{name}-before.png"));
        after.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, $"facade-{name}-after.png"));
        return (before, after);
    }

    [Fact]
    public void TheCameraGivenTheHigherDepthDrawsOnTop()
    {
        var (first, swapped) = BeforeAndAfter("depth", () =>
        {
            // A green clear under a camera that clears only depth and draws a red cube on layer 8.
            var backdrop = new SceneObject("backdrop").AddComponent<Camera>()!;
            backdrop.BackgroundColor = Color.Green;
            backdrop.CullingMask = 0;
            var stage = new SceneObject("stage").AddComponent<Camera>()!;
            stage.Clear = CameraClear.DepthOnly;
            stage.CullingMask = 1 << Layers.Player;
            var cube = new SceneObject("cube") { Layer = Layers.Player };
            cube.Transform.Position = new Vector3(0, 0, 5);
            var renderer = cube.AddComponent<MeshRenderer>()!;
            renderer.Mesh = Mesh.CreateCube();
            renderer.Material = new Material(Shaders.Unlit) { Color = Color.Red };

            ZCamera.SetDepth(backdrop.SceneObject, 1);
            ZCamera.SetDepth(stage.SceneObject, 2);
            return () => ZCamera.SetDepth(backdrop.SceneObject, 3);
        });

        Assert.Equal((Red, Green), (first.GetPixel(640, 360), first.GetPixel(20, 20)));
        Assert.Equal((Green, Green), (swapped.GetPixel(640, 360), swapped.GetPixel(20, 20)));
    }

    [Fact]
    public void TheCanvasWithTheHigherOrderDrawsOverTheOther()
    {
        var (first, swapped) = BeforeAndAfter("canvas-order", () =>
        {
            var red = UiBuilder.Canvas("red");
            UiBuilder.Image(red, "red box", 400, 200, 300, 300, Color.Red);
            var blue = UiBuilder.Canvas("blue");
            UiBuilder.Image(blue, "blue box", 600, 300, 300, 300, Color.Blue);

            ZCanvas.SetCanvasOrderLayer(red.SceneObject, 5);
            ZCanvas.SetCanvasOrderLayer(blue.SceneObject, 1);
            return () => ZCanvas.SetCanvasOrderLayer(blue.SceneObject, 6);
        });

        // Image rows count from the top of the 720-pixel frame; the overlap is x 600..700, y 300..500 from the bottom.
        Assert.Equal(Red, first.GetPixel(650, 720 - 400));
        Assert.Equal(Blue, swapped.GetPixel(650, 720 - 400));
        Assert.Equal((Red, Blue), (swapped.GetPixel(450, 720 - 250), swapped.GetPixel(850, 720 - 550)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingTheMaskOffShowsTheClippedPartOfTheChild(bool rectangleMask)
    {
        var (masked, unmasked) = BeforeAndAfter(rectangleMask ? "mask-rect" : "mask-stencil", () =>
        {
            var canvas = UiBuilder.Canvas();
            var holder = UiBuilder.Image(canvas, "holder", 500, 250, 200, 200, Color.Blue);
            if (rectangleMask)
            {
                UiBuilder.Add<RectMask>(holder);
            }
            else
            {
                UiBuilder.Add<Mask>(holder);
            }

            UiBuilder.Image(holder, "child", -100, -100, 400, 400, Color.Green);
            return () => ZMask.SetEnable(holder.SceneObject, false);
        });

        // Inside the holder the child shows either way; beside it only once the mask is off.
        Assert.Equal(Green, masked.GetPixel(600, 720 - 350));
        Assert.Equal(Black, masked.GetPixel(450, 720 - 350));
        Assert.Equal(Green, unmasked.GetPixel(450, 720 - 350));
    }
}
