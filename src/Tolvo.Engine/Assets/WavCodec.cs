/*
 * Turns WAV bytes into a clip of interleaved floats, and clips or raw values back into 16-bit WAV
 * bytes. TryDecode walks the chunks, keeps the fields of the format chunk and, at the data chunk,
 * hands them to Decode, which checks them and converts the samples. Input that fails a check gives
 * false, a null clip and a message. For writing, the clip overload of Encode copies the values out
 * and calls the span overload, which fills in the header through WriteHeader.
 */
using System.Buffers.Binary;

namespace Tolvo.Engine;

/// <summary>
/// WAV reading (PCM 8, 16, 24 and 32 bits, 32-bit float, also in the extensible layout) and writing (16-bit
/// PCM with the 44-byte header). The reader trusts no header field: chunk sizes are checked against the bytes
/// that are really there and the format fields against each other.
/// </summary>
public static class WavCodec
{
    public const int HeaderSize = 44;

    /// <summary>
    /// The error is empty when the result is true. A second format chunk ahead of the data replaces
    /// the first, and nothing after the first data chunk is read.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> d, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        // The length test comes first so that the slices stay in range. Bytes 4 to 7, the RIFF
        // size, are not looked at; the walk goes by the real length.
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return false;
        }

        int channels = 0, rate = 0, bits = 0, blockAlign = 0, formatTag = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            var body = pos + 8;
            // Compared as unsigned, so a size above int.MaxValue is refused here and the casts to
            // int below cannot turn negative.
            if (size > (uint)(d.Length - body))
            {
                error = $"WAV chunk '{Ascii(id)}' claims {size} bytes but only {d.Length - body} remain";
                return false;
            }

            var chunk = d.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    error = "WAV format chunk is too short";
                    return false;
                }

                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible layout, whose real tag is the first two bytes of the
                // sub-format at offset 24, hence the 26 bytes. A shorter chunk keeps 0xFFFE, which
                // Decode rejects.
                if (formatTag == 0xFFFE && chunk.Length >= 26)
                {
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "WAV data comes before its format chunk";
                    return false;
                }

                return Decode(chunk, name, formatTag, channels, rate, bits, blockAlign, out clip, out error);
            }

            // The pad byte after an odd-sized chunk is not counted in its size: a 5-byte body at
            // offset 20 puts the next chunk at 26.
            pos = body + (int)size + (int)(size & 1);
        }

        error = haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk";
        return false;
    }

    private static bool Decode(ReadOnlySpan<byte> data, string name, int formatTag, int channels, int rate, int bits,
        int blockAlign, out AudioClip? clip, out string error)
    {
        clip = null;
        var isFloat = formatTag == 3;
        if (formatTag != 1 && !isFloat)
        {
            error = $"WAV format {formatTag} is not PCM or float";
            return false;
        }

        if (channels < 1 || channels > AudioClip.MaxChannels || rate < 1 || rate > AudioClip.MaxFrequency)
        {
            error = $"WAV header is invalid ({channels} channels, {rate} Hz)";
            return false;
        }

        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
        {
            error = $"WAV sample size of {bits} bits is not supported";
            return false;
        }

        var bytesPer = bits / 8;
        // Passing this also means blockAlign is at least 1, so the division below cannot be by
        // zero.
        if (blockAlign != bytesPer * channels)
        {
            error = $"WAV block size {blockAlign} does not match {channels} channels of {bits} bits";
            return false;
        }

        // A partial frame at the end is dropped: 10 bytes of 16-bit stereo give 2 frames and leave
        // 2 bytes unread.
        var frames = data.Length / blockAlign;
        if ((long)frames * channels > AudioClip.MaxValues)
        {
            error = "WAV file is too long";
            return false;
        }

        var values = new float[frames * channels];
        for (var i = 0; i < values.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, the other integers signed; each divisor maps
            // the lowest sample to -1. For 24 bits the shift left and back copies the sign bit
            // down: bytes 00 00 80 form 0x800000, become -8388608 and give -1. Float samples pass
            // through unscaled and unclamped.
            values[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        clip = AudioClip.FromValues(name, values, channels, rate);
        error = "";
        return true;
    }

    /// <summary>
    /// The clip as 16-bit PCM WAV: the 44-byte header, then each value times 32767, clamped to −1..1 and
    /// truncated toward zero. Empty for a destroyed clip.
    /// </summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed)
        {
            return [];
        }

        var values = new float[(long)clip.Samples * clip.Channels];
        clip.GetData(values, 0);
        return Encode(values, clip.Channels, clip.Frequency);
    }

    /// <summary>Interleaved values as 16-bit PCM WAV.</summary>
    public static byte[] Encode(ReadOnlySpan<float> values, int channels, int frequency)
    {
        var dataSize = (long)values.Length * 2;
        if (dataSize > int.MaxValue - HeaderSize)
        {
            throw new ArgumentException("too many values for a WAV file", nameof(values));
        }

        var bytes = new byte[HeaderSize + dataSize];
        var s = bytes.AsSpan();
        WriteHeader(s, channels, frequency, (int)dataSize);
        for (var i = 0; i < values.Length; i++)
        {
            var v = Math.Clamp(values[i], -1f, 1f);
            // Math.Clamp hands NaN back unchanged, so it is turned into silence before the cast to
            // short.
            if (float.IsNaN(v))
            {
                v = 0f;
            }

            // 1 is stored as 32767, and since decoding divides by 32768 it reads back as about
            // 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(HeaderSize + (i * 2), 2), (short)(v * 32767f));
        }

        return bytes;
    }

    /// <summary>Writes the 44-byte 16-bit PCM header for a data part of <paramref name="dataSize"/> bytes.</summary>
    public static void WriteHeader(Span<byte> s, int channels, int frequency, int dataSize)
    {
        "RIFF"u8.CopyTo(s);
        // The RIFF size counts only what follows its own field: 44 - 8 = 36 header bytes plus the
        // data.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataSize));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)frequency);
        // Bytes per second: 2 channels at 44100 Hz give 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(channels * 2 * frequency));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataSize);
    }

    /// <summary>
    /// Keeps chunk ids readable in error messages: a byte outside printable ASCII becomes '?'.
    /// </summary>
    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++)
        {
            c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(c);
    }
}
