/*
 * Checks CTool.ClipBytes, which turns an audio clip into the bytes of a 16-bit PCM WAV file, drops
 * silence at the end and gives null when no sound is left. Clip builds the input from plain float
 * values; Samples, U32 and U16 read the result back by byte offset, so the expectations don't
 * depend on the converter. Two tests also hold the output against the engine's own WavCodec, once
 * as reader and once as encoder.
 */
using System.Buffers.Binary;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Voice;

public sealed class WavBytesTests
{
    /// <summary>
    /// The values are interleaved by channel, so their count must be a multiple of the channel
    /// count: six values in two channels make three frames.
    /// </summary>
    private static AudioClip Clip(float[] values, int channels, int frequency)
    {
        var clip = AudioClip.Create("source", values.Length / channels, channels, frequency);
        clip.SetData(values, 0);
        return clip;
    }

    /// <summary>
    /// Reads what follows the header as little-endian 16-bit numbers, two bytes a sample, with the
    /// channels still interleaved.
    /// </summary>
    private static short[] Samples(byte[] wav) =>
        Enumerable.Range(0, (wav.Length - CTool.HEADER_SIZE) / 2)
            .Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(CTool.HEADER_SIZE + (i * 2)))).ToArray();

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    /// <summary>
    /// For the first row 8000 mono frames of 2 bytes give 16000 data bytes. The file is 44 longer,
    /// the RIFF size is the length less 8, or 16036, and the byte rate is 8000 * 2 = 16000. In the
    /// second row a stereo frame takes 4 bytes, so 441 frames give 1764.
    /// </summary>
    [Theory]
    // channels, frames, rate: length, RIFF size, byte rate, block align, data size
    [InlineData(1, 8000, 8000, 16_044, 16_036u, 16_000u, 2, 16_000u)]
    [InlineData(2, 441, 44_100, 44 + 1764, 36u + 1764, 176_400u, 4, 1764u)]
    public void TheHeaderDescribesTheKeptSamples(int channels, int frames, int rate, int length, uint riff, uint byteRate, int align, uint data)
    {
        // The values run from 0.25 to 0.31 and none is silent, so no frame is trimmed and the
        // sizes follow from the frame count.
        var values = Enumerable.Range(0, frames * channels).Select(i => 0.25f + (i % 7 * 0.01f)).ToArray();
        var wav = CTool.ClipBytes(Clip(values, channels, rate))!;

        Assert.Equal(length, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(riff, U32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((16u, (ushort)1, (ushort)channels, (uint)rate), (U32(wav, 16), U16(wav, 20), U16(wav, 22), U32(wav, 24)));
        Assert.Equal((byteRate, (ushort)align, (ushort)16), (U32(wav, 28), U16(wav, 32), U16(wav, 34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(data, U32(wav, 40));

        // The engine's reader takes the file back as the same clip.
        Assert.True(WavCodec.TryDecode(wav, "back", out var back, out var error), error);
        Assert.Equal((frames, channels, rate), (back!.Samples, back.Channels, back.Frequency));
    }

    /// <summary>
    /// The scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 gives 16383.5, cut
    /// to 16383; 0.99999 gives about 32766.67, cut to 32766; -0.00002 gives about -0.66, cut to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(0.99999f, 32766)]
    [InlineData(-0.00002f, 0)]
    public void ValuesAreClampedScaledAndTruncatedTowardZero(float value, short sample)
    {
        // A loud first value keeps the clip from ending on the value under test.
        var wav = CTool.ClipBytes(Clip([value, 0.75f], 1, 8000))!;
        // The second sample is 0.75 * 32767 = 24575.25, cut to 24575.
        Assert.Equal([sample, (short)24575], Samples(wav));
    }

    /// <summary>
    /// Silence is judged by whole frames. In the fourth row the frames are (0.5, 0.5), (0.25, 0)
    /// and (0, 0): only the last goes, and the zero beside 0.25 stays. Silence at the start or in
    /// the middle is kept.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0.5f, 0f, 0f, 0.25f, 0f, 0f, 0f }, new short[] { 16383, 0, 0, 8191 })]
    [InlineData(1, new[] { 0f, 0f, 0.5f }, new short[] { 0, 0, 16383 })]
    [InlineData(2, new[] { 0.5f, 0f, 0f, 0.25f, 0f, 0f, 0f, 0f }, new short[] { 16383, 0, 0, 8191 })]
    [InlineData(2, new[] { 0.5f, 0.5f, 0.25f, 0f, 0f, 0f }, new short[] { 16383, 16383, 8191, 0 })]
    [InlineData(2, new[] { 0f, 0.5f, 0f, 0f }, new short[] { 0, 16383 })]
    public void OnlyTheTrailingRunOfSilentFramesIsDropped(int channels, float[] values, short[] samples)
    {
        var wav = CTool.ClipBytes(Clip(values, channels, 16000))!;

        Assert.Equal(samples, Samples(wav));
        Assert.Equal((ushort)channels, U16(wav, 22));
        // The data size in the header must count the kept samples, not those of the source clip.
        Assert.Equal((uint)(samples.Length * 2), U32(wav, 40));
    }

    [Fact]
    public void ANaNFrameIsNotSilence()
    {
        var wav = CTool.ClipBytes(Clip([0.5f, float.NaN, 0f], 1, 8000))!;
        // NaN is written as 0 yet counts as sound, so its frame stays and only the true zero after
        // it is dropped.
        Assert.Equal([(short)16383, (short)0], Samples(wav));
    }

    [Fact]
    public void SilentMissingAndDestroyedClipsGiveNothing()
    {
        // 4000 zeros in two channels make 2000 frames, and trimming leaves none of them.
        var silent = Clip(new float[4000], 2, 8000);
        var destroyed = Clip([0.5f, 0.5f], 1, 8000);
        EngineObject.DestroyImmediate(destroyed);

        Assert.Null(CTool.ClipBytes(silent));
        Assert.Null(CTool.ClipBytes(AudioClip.Create("empty", 0, 1, 8000)));
        Assert.Null(CTool.ClipBytes(destroyed));
        Assert.Null(CTool.ClipBytes(null));
    }

    [Fact]
    public void ALongClipIsConvertedAcrossBlocksAndMatchesTheEnginesEncoder()
    {
        // The clip has 20,001 frames of three channels, 60,003 values. The last value is about
        // 0.02 and so not silent, which means trimming takes nothing and the two encoders can be
        // compared byte for byte.
        var values = Enumerable.Range(0, 3 * 20_001).Select(i => MathF.Sin(i * 0.01f) * 0.9f).ToArray();
        values[0] = 0.3f;
        var clip = Clip(values, 3, 22_050);

        Assert.Equal(WavCodec.Encode(clip), CTool.ClipBytes(clip));
    }
}
