using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.Assets;

/// <summary>
/// Opening a bundle file at offset 11 and reading a 1 MiB picture entry and a text entry, against reading the
/// same file's bytes with File.ReadAllBytes (the baseline). The picture entry is read once decoded (a texture)
/// and once as raw bytes (a text asset), which separates the container's cost from the PNG decoder's; a third
/// measure reads the file and decodes the picture without a bundle.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private string _dir = "";
    private string _textureBundle = "";
    private string _rawBundle = "";
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tolvo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var rnd = new Random(11);
        var pixels = new Color32[512 * 512];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        }

        _png = ImageCodec.EncodePng(512, 512, pixels);
        var script = new byte[16 * 1024];
        for (var i = 0; i < script.Length; i++)
        {
            script[i] = (byte)"local a = 1 -- text\n"[i % 20];
        }

        _textureBundle = Path.Combine(_dir, "texture.dat");
        _rawBundle = Path.Combine(_dir, "raw.dat");
        BundleWriter.WriteFile(_textureBundle, "bench_texture.dat",
        [
            new BundleEntry("Assets/bench/big.png", AssetKind.Texture, _png),
            new BundleEntry("Assets/bench/script.bytes", AssetKind.Text, script),
        ]);
        BundleWriter.WriteFile(_rawBundle, "bench_raw.dat",
        [
            new BundleEntry("Assets/bench/big.png", AssetKind.Text, _png),
            new BundleEntry("Assets/bench/script.bytes", AssetKind.Text, script),
        ]);
        Console.WriteLine($"// picture entry {_png.Length} bytes; bundle file {new FileInfo(_textureBundle).Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_textureBundle).Length;

    [Benchmark]
    public int BundleOpenAndReadRawEntries()
    {
        var bundle = AssetBundle.LoadFromFile(_rawBundle, BundleFormat.PadSize)!;
        var n = bundle.LoadAsset<TextAsset>("big")!.Bytes.Length + bundle.LoadAsset<TextAsset>("script")!.Bytes.Length;
        bundle.Unload(true);
        return n;
    }

    [Benchmark]
    public int BundleOpenAndLoadTexture()
    {
        var bundle = AssetBundle.LoadFromFile(_textureBundle, BundleFormat.PadSize)!;
        var n = bundle.LoadAsset<Texture2D>("big")!.Width + bundle.LoadAsset<TextAsset>("script")!.Bytes.Length;
        bundle.Unload(true);
        return n;
    }

    [Benchmark]
    public int ReadAllBytesAndDecode()
    {
        var bytes = File.ReadAllBytes(_textureBundle);
        ImageCodec.TryDecode(_png, out var image, out _);
        return bytes.Length + image.Width;
    }
}
