/*
 * Checks that Chinese and mixed text is drawn in its place by counting bright and red pixels in
 * parts of one captured frame. The font is built from two files, the canvas and both labels are
 * set up in the window callback, and the counts run on the returned image. The minimum counts show
 * that the glyphs appear; the zero counts show that nothing strays far from the lines.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class TextRenderingTests(WindowFixture window)
{
    private static Font GameFont()
    {
        var font = new Font("cjk", File.ReadAllBytes(RepoFiles.GameFont));
        // Characters that the main font lacks can then come from the Latin one, so a single label
        // can mix both scripts.
        font.Face!.AddFallback(File.ReadAllBytes(RepoFiles.GameLatinFont));
        return font;
    }

    [Fact]
    public void ChineseAndMixedLinesDrawInsideTheirRectangles()
    {
        var font = GameFont();
        var image = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            var chinese = UiBuilder.Graphic<Text>(canvas, "chinese", 40, 500, 800, 80);
            chinese.Font = font;
            chinese.FontSize = 48;
            chinese.text = "你好，世界！中文排版测试";

            var mixed = UiBuilder.Graphic<Text>(canvas, "mixed", 40, 380, 1000, 60);
            mixed.Font = font;
            mixed.FontSize = 36;
            mixed.text = "Hello 世界 123 <color=#ff0000>红色文字</color> <b>粗体</b> <i>italic</i>";

            host.Run(2);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "text.png"));
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);

        int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> what)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    if (what(At(x, y)))
                    {
                        n++;
                    }
                }
            }

            return n;
        }

        static bool Bright(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
        static bool Red(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;

        Assert.True(Count(40, 500, 840, 580, Bright) > 2000, "the Chinese line draws");
        // The red run is not counted here, as Bright needs all three channels above 200.
        Assert.True(Count(40, 380, 1040, 440, Bright) > 1000, "the mixed line draws");
        Assert.True(Count(40, 380, 1040, 440, Red) > 300, "the coloured run is red");
        // The empty zones begin 20 pixels beyond the labels' rectangles, and the threshold of 30
        // ignores nearly black pixels.
        Assert.Equal(0, Count(0, 600, 1280, 720, c => c.R + c.G + c.B > 30));
        Assert.Equal(0, Count(0, 0, 1280, 360, c => c.R + c.G + c.B > 30));
    }
}
