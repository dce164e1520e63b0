using Tolvo.Engine;

/// <summary>
/// Finds the outline of what is opaque in a texture: Sobel gradients over the texture's black-or-white picture
/// (white where alpha reaches the alpha threshold). A pixel below the threshold comes out clear; one at or above it
/// comes out red where the squared grey gradients add up to more than the grey threshold, and along the outermost
/// rows and columns, else clear. Neighbours outside the texture are read through its wrap mode.
/// </summary>
public class SobelEdgeDetection
{
    /// <summary>The horizontal kernel, rows top to bottom (row = y offset + 1, column = x offset + 1).</summary>
    public static readonly int[,] sobelRectGx = { { -1, 0, 1 }, { -2, 0, 2 }, { -1, 0, 1 } };

    /// <summary>The vertical kernel, rows top to bottom.</summary>
    public static readonly int[,] sobelRectGy = { { -1, -2, -1 }, { 0, 0, 0 }, { 1, 2, 1 } };

    public float _alphaThreshold;

    public float _grayscaleThreshold;

    public Texture2D? _sourceTexture;

    /// <summary>A new texture of the source's size (8 bits per channel RGBA, no mipmaps) with the edges in red.</summary>
    public Texture2D Detect(Texture2D sourceTexture, float alphaThreshold, float grayscaleThreshold)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        _sourceTexture = sourceTexture;
        _alphaThreshold = alphaThreshold;
        _grayscaleThreshold = grayscaleThreshold;
        var width = sourceTexture.Width;
        var height = sourceTexture.Height;
        var result = new Texture2D(width, height, TextureFormat.Rgba32, false);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                result.SetPixel(x, y, Edge(x, y, width, height));
            }
        }

        result.Apply();
        return result;
    }

    /// <summary>The source's pixel at (x, y); outside the texture as its wrap mode gives it.</summary>
    public Color GetPixel(int x, int y) => _sourceTexture?.GetPixel(x, y) ?? Color.Clear;

    /// <summary>White where the source's alpha reaches the alpha threshold, black elsewhere.</summary>
    public Color GetBlackOrWhitePixel(int x, int y) => GetPixel(x, y).A >= _alphaThreshold ? Color.White : Color.Black;

    /// <summary>0.299 red + 0.587 green + 0.114 blue, in double precision.</summary>
    public double GetGray(Color c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);

    private Color Edge(int x, int y, int width, int height)
    {
        if (GetPixel(x, y).A < _alphaThreshold)
        {
            return Color.Clear;
        }

        if (x == 0 || y == 0 || x == width - 1 || y == height - 1)
        {
            return Color.Red;
        }

        float gxr = 0, gxg = 0, gxb = 0, gyr = 0, gyg = 0, gyb = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var c = GetBlackOrWhitePixel(x + dx, y + dy);
                float kx = sobelRectGx[dy + 1, dx + 1], ky = sobelRectGy[dy + 1, dx + 1];
                gxr += kx * c.R;
                gxg += kx * c.G;
                gxb += kx * c.B;
                gyr += ky * c.R;
                gyg += ky * c.G;
                gyb += ky * c.B;
            }
        }

        var gx = GetGray(new Color(gxr, gxg, gxb));
        var gy = GetGray(new Color(gyr, gyg, gyb));
        return (gx * gx) + (gy * gy) > _grayscaleThreshold ? Color.Red : Color.Clear;
    }
}
