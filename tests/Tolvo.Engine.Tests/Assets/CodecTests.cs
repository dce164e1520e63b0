/*
 * Checks the picture and sound codecs on sound, damaged and lying input. The common rule is that
 * TryDecode returns false with a non-empty reason when it cannot decode, and that a refused sound
 * leaves the clip null. Most bad inputs start as a valid sample that is then cut, scrambled or
 * patched at a header offset, so that one defect is tested at a time. The WAV writer is checked
 * byte by byte and then read back.
 */
using System.Buffers.Binary;
using Tolvo.Engine;

namespace Tolvo.Engine.Tests.Assets;

public class CodecTests
{
    public static TheoryData<string, byte[]> CorruptPictures()
    {
        var png = Samples.Png(16, 16);
        var flipped = (byte[])png.Clone();
        // Starts beyond the 8-byte signature and 25-byte IHDR chunk, and stops 12 bytes short of
        // the end, the size of a closing IEND chunk, so the damage falls in between.
        for (var i = 40; i < flipped.Length - 12; i += 3)
        {
            flipped[i] ^= 0xFF;
        }

        // A valid signature and IHDR chunk claiming 100000 x 100000 pixels, then nothing.
        var huge = png[..33];
        // Width is at offset 16 and height at 20, both big-endian. At four bytes a pixel the claim
        // comes to 40 GB, so it has to be refused before pixel memory is allocated.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100_000);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", png[..(png.Length / 2)] },
            { "scrambled data", flipped },
            { "header only", png[..8] },
            { "huge claimed size", huge },
            { "not a picture", "hello, this is text"u8.ToArray() },
            { "gif", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptPictures))]
    public void Corrupt_pictures_fail_with_a_reason(string what, byte[] data)
    {
        Assert.False(ImageCodec.TryDecode(data, out _, out var error), what);
        Assert.NotEmpty(error);
        Assert.Null(Texture2D.Decode(data, "x", out _));
        var t = new Texture2D(3, 3);
        Assert.False(t.LoadImage(data));
        // A failed LoadImage must leave the existing texture at its old size.
        Assert.Equal((3, 3), (t.Width, t.Height));
    }

    [Fact]
    public void Tga_and_jpeg_decode()
    {
        // 2 x 1 uncompressed 32-bit TGA, rows from the bottom (origin bit clear), pixels stored BGRA.
        byte[] tga = [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 1, 0, 32, 8, 0, 0, 255, 255, 0, 255, 0, 128];
        Assert.True(ImageCodec.TryDecode(tga, out var image, out var error), error);
        Assert.Equal((2, 1), (image.Width, image.Height));
        // After the 18-byte header, the bytes 0, 0, 255, 255 in BGRA order are opaque red, and 0,
        // 255, 0, 128 are half-transparent green.
        Assert.Equal(new Color32(255, 0, 0, 255), image.Pixels[0]);
        Assert.Equal(new Color32(0, 255, 0, 128), image.Pixels[1]);

        var rgba = new byte[24 * 16 * 4];
        new Random(3).NextBytes(rgba);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, 24, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 80);
        var jpeg = ms.ToArray();
        Assert.True(ImageCodec.TryDecode(jpeg, out image, out error), error);
        // JPEG is lossy and the source is noise, so only the size is compared.
        Assert.Equal((24, 16), (image.Width, image.Height));

        // Headers cut anywhere fail with a reason (the decoder itself would spin on some of them).
        for (var n = 0; n < 200; n++)
        {
            Assert.False(ImageCodec.TryDecode(jpeg[..n], out _, out error));
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void Mp3_decodes_and_truncated_mp3_fails_cleanly()
    {
        var mp3 = Samples.SilentMp3(10);
        Assert.True(AudioCodec.TryDecode(mp3, AudioFormat.Mpeg, "v", out var clip, out var error), error);
        Assert.Equal((1, 44100), (clip!.Channels, clip.Frequency));
        // An MPEG-1 Layer III frame holds 1152 samples. The range accepts eight to ten frames,
        // since a decoder may drop some at the edges.
        Assert.InRange(clip.Samples, 1152 * 8, 1152 * 10);

        // These cuts all fall inside the first 417-byte frame, so no whole frame is left to
        // decode.
        foreach (var cut in new[] { 2, 4, 40, 300 })
        {
            Assert.False(AudioCodec.TryDecode(mp3[..cut], AudioFormat.Mpeg, "v", out clip, out error), $"cut at {cut}");
            Assert.Null(clip);
            Assert.NotEmpty(error);
        }

        // Cut in the middle of a later frame: what is whole still decodes, shorter.
        if (AudioCodec.TryDecode(mp3[..(417 * 5 + 100)], AudioFormat.Mpeg, "v", out clip, out _))
        {
            Assert.InRange(clip!.Samples, 1, 1152 * 6);
        }

        var garbage = new byte[5000];
        new Random(7).NextBytes(garbage);
        Assert.False(AudioCodec.TryDecode(garbage, AudioFormat.Mpeg, "g", out _, out error));
        Assert.False(AudioCodec.TryDecode(garbage, AudioFormat.OggVorbis, "g", out _, out error));
        // The OggS signature in front takes the garbage past a check of the first four bytes.
        Assert.False(AudioCodec.TryDecode([.. "OggS"u8, .. garbage], AudioFormat.OggVorbis, "g", out _, out error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Rows hold functions so that each damages its own fresh sample. The second data size would
    /// wrap in 32-bit arithmetic: 44 + 0xFFFFFFF0 becomes 28, which looks as if it fits the file.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> LyingWavs() => new()
    {
        { "data longer than the file", w => Patch32(w, 40, 1_000_000) },
        { "data size near 4 GiB", w => Patch32(w, 40, 0xFFFFFFF0) },
        { "fmt chunk longer than the file", w => Patch32(w, 16, 0x7FFFFFFF) },
        { "zero channels", w => Patch16(w, 22, 0) },
        { "sixty channels", w => Patch16(w, 22, 60) },
        { "zero rate", w => Patch32(w, 24, 0) },
        { "block size mismatch", w => Patch16(w, 32, 7) },
        { "odd bit depth", w => Patch16(w, 34, 12) },
        { "compressed format", w => Patch16(w, 20, 2) },
        { "header only", w => w[..20] },
        { "no data chunk", w => w[..36] },
    };

    [Theory]
    [MemberData(nameof(LyingWavs))]
    public void Wav_with_a_lying_header_fails_cleanly(string what, Func<byte[], byte[]> damage)
    {
        var wav = damage(Samples.Wav());
        Assert.False(AudioCodec.TryDecode(wav, AudioFormat.Wav, "w", out var clip, out var error), what);
        Assert.Null(clip);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Wav_writer_follows_the_16_bit_layout()
    {
        var clip = AudioClip.Create("voice", 8000, 1, 8000);
        var values = Enumerable.Repeat(0.25f, 8000).ToArray();
        values[0] = 0.5f;
        values[1] = -0.5f;
        // Outside the -1 to 1 range on purpose; it must be clamped to 32767 instead of wrapping.
        values[2] = 3f;
        clip.SetData(values, 0);
        var wav = WavCodec.Encode(clip);
        Assert.Equal(44 + 16000, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own 8-byte header: 16044 - 8 = 16036.
        Assert.Equal(16036u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28)));
        // 0.5 * 32767 is 16383.5, cut toward zero, which is why the negative sample gives -16383
        // and not -16384.
        Assert.Equal(16383, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        Assert.Equal(-16383, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));

        Assert.True(WavCodec.TryDecode(wav, "back", out var back, out var error), error);
        Assert.Equal((8000, 1, 8000), (back!.Samples, back.Channels, back.Frequency));
        Assert.Equal(1f, back.Length);
    }

    /// <summary>
    /// Writes into the given array and returns that same array, so it can serve as a lambda body.
    /// RIFF numbers are little-endian.
    /// </summary>
    private static byte[] Patch32(byte[] w, int at, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(w.AsSpan(at), v);
        return w;
    }

    private static byte[] Patch16(byte[] w, int at, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(at), v);
        return w;
    }
}
