using System.Buffers.Binary;
using Tolvo.Engine;

public static partial class CTool
{
    /// <summary>Bytes of the WAV header that <see cref="ClipBytes"/> writes.</summary>
    public const int HEADER_SIZE = 44;

    /// <summary>Values converted per block by <see cref="ConvertAndWrite"/>.</summary>
    private const int ConvertBlockValues = 8192;

    /// <summary>
    /// The clip as a 16-bit PCM WAV file: the trailing run of silent frames (every channel exactly 0) is cut off and
    /// the rest, silent stretches inside included, becomes the clip "voice" with the source's channels and rate.
    /// Nothing for a missing or destroyed clip or one that is silent throughout.
    /// </summary>
    public static byte[]? ClipBytes(AudioClip? clip)
    {
        if (clip is not { IsDestroyed: false } || clip.Samples == 0)
        {
            return null;
        }

        var channels = clip.Channels;
        var values = new float[(long)clip.Samples * channels];
        clip.GetData(values, 0);
        var last = values.Length - 1;
        while (last >= 0 && values[last] == 0f)
        {
            last--;
        }

        if (last < 0)
        {
            return null;
        }

        var frames = (last / channels) + 1;
        var voice = AudioClip.Create("voice", frames, channels, clip.Frequency);
        try
        {
            voice.SetData(values, 0);
            var bytes = new byte[HEADER_SIZE + ((long)frames * channels * 2)];
            using var stream = new MemoryStream(bytes, writable: true);
            WriteHeader(stream, voice);
            ConvertAndWrite(stream, voice);
            return bytes;
        }
        finally
        {
            EngineObject.DestroyImmediate(voice);
        }
    }

    /// <summary>The 44-byte header of a 16-bit PCM WAV file holding the whole clip.</summary>
    public static void WriteHeader(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        Span<byte> header = stackalloc byte[HEADER_SIZE];
        WavCodec.WriteHeader(header, clip.Channels, clip.Frequency, checked(clip.Channels * 2 * clip.Samples));
        stream.Write(header);
    }

    /// <summary>
    /// The clip's values as signed 16-bit little-endian samples: each clamped to −1..1 (NaN as 0), times 32767,
    /// truncated toward zero.
    /// </summary>
    public static void ConvertAndWrite(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var channels = clip.Channels;
        var blockFrames = Math.Max(1, ConvertBlockValues / channels);
        var block = new float[blockFrames * channels];
        var output = new byte[block.Length * 2];
        for (var frame = 0; frame < clip.Samples; frame += blockFrames)
        {
            if (!clip.GetData(block, frame))
            {
                return;
            }

            var count = Math.Min(blockFrames, clip.Samples - frame) * channels;
            for (var i = 0; i < count; i++)
            {
                var v = block[i];
                v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(output.AsSpan(i * 2, 2), (short)(v * 32767f));
            }

            stream.Write(output, 0, count * 2);
        }
    }
}
