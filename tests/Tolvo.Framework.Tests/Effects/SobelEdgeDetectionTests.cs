using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Edges of what is opaque in a texture, drawn in pictures: '#' opaque, '+' half transparent, '.' clear; 'R' red.</summary>
public sealed class SobelEdgeDetectionTests
{
    private static Texture2D Picture(params string[] rows)
    {
        var t = new Texture2D(rows[0].Length, rows.Length);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                t.SetPixel(x, y, rows[y][x] switch { '#' => new Color(0.2f, 0.9f, 0.4f, 1), '+' => new Color(1, 1, 1, 0.4f), _ => Color.Clear });
            }
        }

        t.Apply();
        return t;
    }

    public static TheoryData<string[], float, float, string[]> Cases => new()
    {
        // Opaque everywhere: no edges inside, the outermost rows and columns red whatever the grey threshold.
        { ["####", "####", "####", "####"], 0.5f, 1e9f, ["RRRR", "R..R", "R..R", "RRRR"] },
        // A flat inside has gradient 0, which is not greater than a threshold of 0.
        { ["####", "####", "####", "####"], 0.5f, 0f, ["RRRR", "R..R", "R..R", "RRRR"] },
        // An opaque square on transparent: its own outer ring.
        {
            ["........", "........", "..####..", "..####..", "..####..", "..####..", "........", "........"], 0.5f, 1f,
            ["........", "........", "..RRRR..", "..R..R..", "..R..R..", "..RRRR..", "........", "........"]
        },
        // A straight edge has g(gx)² = 16: above 15.9, not above 16.5; corners (18) stay red.
        {
            ["........", "........", "..####..", "..####..", "..####..", "..####..", "........", "........"], 0.5f, 16.5f,
            ["........", "........", "..R..R..", "........", "........", "..R..R..", "........", "........"]
        },
        // Below the alpha threshold nothing is opaque: all clear, the border too.
        { ["++++", "++++", "++++"], 0.5f, 0f, ["....", "....", "...."] },
        // At the threshold it counts as opaque.
        { ["++++", "++++", "++++"], 0.4f, 0f, ["RRRR", "R..R", "RRRR"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EdgesAreRedAndEverythingElseClear(string[] source, float alphaThreshold, float greyThreshold, string[] expected)
    {
        var texture = Picture(source);
        var sobel = new SobelEdgeDetection();
        var result = sobel.Detect(texture, alphaThreshold, greyThreshold);

        Assert.Equal((texture.Width, texture.Height, TextureFormat.Rgba32, false), (result.Width, result.Height, result.Format, result.MipMaps));
        var seen = new string[result.Height];
        for (var y = 0; y < result.Height; y++)
        {
            seen[y] = string.Concat(Enumerable.Range(0, result.Width).Select(x => result.GetPixel32(x, y) switch
            {
                { R: 255, G: 0, B: 0, A: 255 } => 'R',
                { R: 0, G: 0, B: 0, A: 0 } => '.',
                _ => '?',
            }));
        }

        Assert.Equal(expected, seen);
        Assert.Same(texture, sobel._sourceTexture);
    }
}
