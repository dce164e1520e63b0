/*
 * Compares EdgeUtil.GetPoints with a plain read and scan of the same square texture, which Setup
 * fills with a white disc on a transparent ground.
 */
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.Widgets;

/// <summary>The outline walk of an opaque disc's pixels against reading and scanning the same pixels.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TexturePointsBenchmarks
{
    private Texture2D _disc = null!;

    [Params(32, 64, 128)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new Color32[Size * Size];
        var r = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distances are taken from pixel centres. At Size 32 the radius is 16 and pixel
                // (0, 0) has dx = dy = -15.5, so its squared distance 480.5 exceeds 256 and it
                // stays transparent.
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                pixels[(y * Size) + x] = (dx * dx) + (dy * dy) <= r * r ? new Color32(255, 255, 255, 255) : default;
            }
        }

        _disc = new Texture2D(Size, Size, pixels);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndScanPixels()
    {
        var pixels = _disc.GetPixels32();
        var opaque = 0;
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                opaque += pixels[(y * Size) + x].A > 0 ? 1 : 0;
            }
        }

        // Returning the count keeps the scan's result in use, so the loop cannot be optimised
        // away.
        return opaque;
    }

    [Benchmark]
    public int GetPoints() => EdgeUtil.GetPoints(_disc).Count;
}
