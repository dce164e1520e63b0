/*
 * Draws one white label over a dark blue clear colour, captures the frame, and scans it in full:
 * each pixel that differs from the background must lie in the label's rectangle and be
 * text-coloured, and the extent of those pixels must begin near the rectangle's top left corner.
 */
using Tolvo.Engine;

namespace Tolvo.Rendering.Tests;

[Collection(WindowCollection.Name)]
public sealed class LabelRenderingTests(WindowFixture window)
{
    private static readonly Rect Area = new(40, 30, 600, 120);

    private sealed class Banner : Behaviour
    {
        public readonly GuiStyle Style = new() { FontSize = 40, TextColor = Color.White };

        protected internal override void OnGui() => Gui.Label(Area, "Tolvo label 123", Style);
    }

    [Fact]
    public void WindowDrawsTheLabelFromTheTopLeftOfItsRectangle()
    {
        var image = window.Run(host =>
        {
            host.Device.ClearColor = new Color(0, 0, 0.5f);
            new SceneObject("banner").AddComponent<Banner>();
            host.Run(2);
            return host.CaptureFrame();
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "label.png"));

        // Blue 0.5 is 127.5 of 255 and reads back as 128. The match is exact, so another rounding
        // would make the whole background count as text.
        var background = new Color32(0, 0, 128, 255);
        int lit = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (p == background)
                {
                    continue;
                }

                // Anything else must be the label's white text, inside its rectangle.
                Assert.True(Area.Contains(new System.Numerics.Vector2(x, y)), $"pixel {p} drawn at ({x}, {y}) outside the label");
                // White blended over this blue raises red and green equally, so partly covered
                // edge pixels still pass.
                Assert.True(p.R > 100 && p.G > 100 && p.R == p.G, $"pixel {p} at ({x}, {y}) is not the text colour");
                lit++;
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
            }
        }

        Assert.True(lit > 500, $"only {lit} text pixels");
        // Up to 6 pixels are allowed for the gap before the first glyph.
        Assert.InRange(minX, 40, 46);
        Assert.InRange(minY, 30, 36);
        Assert.InRange(maxY - minY, 25, 45);
        Assert.InRange(maxX - minX, 200, 600);
    }
}
