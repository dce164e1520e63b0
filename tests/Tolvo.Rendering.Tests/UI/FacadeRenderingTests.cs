/*
 * Builds a small canvas, hands its scene objects to a Lua state as globals, recolours and
 * part-fills them from a script, then checks the captured frame. The window callback does the
 * building, the scripting and the capture; the pixel checks run afterwards on the returned image
 * alone. The script has to run before the frames do, since the capture shows what those frames
 * drew. Elements are placed with y counted up from the bottom while image rows count down from the
 * top, so each check converts.
 */
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.UI;

/// <summary>The scripts' image and text helpers, called from Lua, seen in the window's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class FacadeRenderingTests(WindowFixture window)
{
    [Fact]
    public void ColourIntegersAndTheFillReachThePixels()
    {
        var font = new Font("latin", File.ReadAllBytes(RepoFiles.GameLatinFont));
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            var box = UiBuilder.Image(canvas, "box", 100, 400, 100, 100);
            var white = Sprite.FromTexture(UiBuilder.SolidTexture(4, 4, new Color32(255, 255, 255, 255)));
            var bar = UiBuilder.Image(canvas, "bar", 400, 400, 400, 100, sprite: white, type: ImageType.Filled);
            bar.FillMethod = FillMethod.Horizontal;
            var label = UiBuilder.Graphic<Text>(canvas, "label", 100, 200, 800, 100);
            label.Font = font;
            label.FontSize = 72;
            label.text = "Green HHHH";

            using var lua = new LuaState();
            ScriptBindings.RegisterAll(lua);
            lua.SetGlobal("box", box.SceneObject);
            lua.SetGlobal("bar", bar.SceneObject);
            lua.SetGlobal("label", label.SceneObject);
            // The integers carry red, green, blue and alpha from the highest byte down: 0xFF0000FF
            // has to come out as (255, 0, 0, 255).
            lua.Run("""
                ZImage.SetColor(box, 0xFF0000FF)
                ZImage.SetImageFillAmount(bar, 0.5)
                ZText.SetTextColor(label, 0x00FF00FF)
                """);
            host.Run(2);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "facade-colours.png"));
        // Rows from the top: the elements were placed from the lower-left corner of the 720-pixel screen.
        int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> what) => FramePixels.Count(image, x0, 720 - y1, x1, 720 - y0, what);

        Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel(150, 720 - 450));
        // The bar is 400 wide from x = 400, so a fill of 0.5 ends at x = 600 and leaves 200 × 100
        // white pixels.
        Assert.Equal(100 * 200, Count(400, 400, 600, 500, c => c is { R: 255, G: 255, B: 255 })); // the left half is drawn
        Assert.Equal(0, Count(600, 400, 800, 500, c => c.R + c.G + c.B > 0)); // the right half is clear
        Assert.True(Count(100, 200, 900, 300, c => c.G > 200 && c.R < 40 && c.B < 40) > 2000, "the glyphs are green");
        Assert.Equal(0, Count(100, 200, 900, 300, c => c.R > 60 || c.B > 60));
    }
}
