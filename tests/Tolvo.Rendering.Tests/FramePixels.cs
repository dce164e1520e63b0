using Tolvo.Engine;

namespace Tolvo.Rendering.Tests;

/// <summary>Pixel counts over a captured frame, in image pixels (x to the right, y down from the top row).</summary>
internal static class FramePixels
{
    /// <summary>The pixels of the rectangle [x0, x1) × [y0, y1) for which <paramref name="what"/> holds.</summary>
    public static int Count(FrameImage image, int x0, int y0, int x1, int y1, Func<Color32, bool> what)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += what(image.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>The pixels of a screen area (pixels from the lower-left corner) for which <paramref name="what"/> holds.</summary>
    public static int Count(FrameImage image, Rect area, Func<Color32, bool> what) =>
        Count(image, (int)area.X, image.Height - (int)area.YMax, (int)area.XMax, image.Height - (int)area.Y, what);
}
