/*
 * Builds the small assets that engine tests feed to codecs, bundles and mixers, so that no binary
 * files have to be checked in. Pictures start as a computed gradient, sounds as a sine wave or
 * silent MP3 frames, and both leave as encoded bytes. The bundle entries combine these under fixed
 * asset paths that tests can use to look them up again. A bundle is written to disk inside a
 * TempDir, which owns its folder and removes it on dispose, so bundle files must not be needed
 * after that.
 */
using System.Text;
using Tolvo.Engine;

namespace Tolvo.Engine.Tests.Assets;

/// <summary>Small real files made in code: pictures, sounds and bundles.</summary>
internal static class Samples
{
    public const string LuaPath = "Assets/allvblua/start/startup.bytes";
    public const string SpritePath = "Assets/allres/ui/Icon.png";
    public const string WavPath = "Assets/allres/sound/click.wav";
    public const string TemplatePath = "Assets/allres/ui/panel.prefab";
    public const string LuaText = "print('启动')\n";

    public static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Red runs from 0 to 255 along x and green along y; with w = 8, x = 1 gives 255 /
                // 7 = 36. Math.Max keeps a side of one pixel from dividing by zero.
                t.SetPixel32(x, y, new Color32((byte)(x * 255 / Math.Max(1, w - 1)), (byte)(y * 255 / Math.Max(1, h - 1)), (byte)((x + y) & 0xFF), 255));
            }
        }

        t.Apply();
        return t;
    }

    public static byte[] Png(int w = 8, int h = 4) => Gradient(w, h).EncodeToPng();

    /// <summary>A sine tone as 16-bit mono WAV.</summary>
    public static byte[] Wav(int samples = 800, int rate = 8000, int channels = 1)
    {
        // The sine runs over the interleaved array, so with two channels neighbouring values go to
        // different channels.
        var values = new float[samples * channels];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = 0.5f * MathF.Sin(i * 0.3f);
        }

        return WavCodec.Encode(values, channels, rate);
    }

    /// <summary>
    /// MPEG-1 layer III frames of silence (128 kbit/s, 44.1 kHz, mono): a valid header and zeroed side
    /// information decode to 1152 zero samples each.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        // The division gives 417.96 and the fraction is dropped, which matches a header whose
        // padding bit is clear.
        const int frameLength = 417; // 144 * 128000 / 44100
        var bytes = new byte[frames * frameLength];
        for (var f = 0; f < frames; f++)
        {
            var o = f * frameLength;
            bytes[o] = 0xFF;
            bytes[o + 1] = 0xFB;
            bytes[o + 2] = 0x90;
            bytes[o + 3] = 0xC4;
        }

        return bytes;
    }

    public static byte[] Utf8Bom(string text) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)];

    public static BundleEntry[] RoundTripEntries() =>
    [
        new(LuaPath, AssetKind.Text, Utf8Bom(LuaText)),
        new(SpritePath, AssetKind.Sprite, Png(8, 4), new AssetImportSettings
        {
            Rect = new Rect(0, 0, 8, 4),
            Border = new System.Numerics.Vector4(1, 1, 2, 1),
            Pivot = new System.Numerics.Vector2(0.5f, 0f),
            PixelsPerUnit = 50,
            Filter = FilterMode.Point,
        }),
        new(WavPath, AssetKind.Audio, Wav()),
        new(TemplatePath, AssetKind.Template, Encoding.UTF8.GetBytes("{\"version\":1,\"root\":{\"name\":\"panel\",\"active\":true,\"children\":[]}}")),
    ];

    /// <summary>Writes a bundle file (pad included) into a fresh temporary folder and returns its path.</summary>
    public static string WriteBundleFile(TempDir dir, string bundleName, IEnumerable<BundleEntry> entries)
    {
        // A slash in the bundle name would point into a subfolder that does not exist, so
        // "ui/main" becomes "ui_main".
        var path = Path.Combine(dir.Path, bundleName.Replace('/', '_'));
        BundleWriter.WriteFile(path, bundleName, entries);
        return path;
    }
}

/// <summary>A temporary folder deleted on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolvo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // An IOException, such as one from a file still held open, leaves the folder behind
            // instead of failing the test.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
