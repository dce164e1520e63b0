using NLayer;
using NVorbis;

namespace Tolvo.Engine;

/// <summary>
/// Audio decoding into clips: MPEG (layer III and friends), Ogg Vorbis and WAV. Untrusted input: format
/// fields are checked before use, decoding stops at <see cref="AudioClip.MaxValues"/>, and a file that gives no
/// sound or trips the decoder comes back as a reason, never as an exception.
/// </summary>
public static class AudioCodec
{
    /// <summary>Guesses the format from a file name or address ending; unknown when it has none of ours.</summary>
    public static AudioFormat FormatFromPath(string? path)
    {
        var p = path ?? "";
        var q = p.IndexOfAny(['?', '#']);
        if (q >= 0)
        {
            p = p[..q];
        }

        return Path.GetExtension(p).ToLowerInvariant() switch
        {
            ".mp3" or ".mp2" or ".mpeg" => AudioFormat.Mpeg,
            ".ogg" or ".oga" => AudioFormat.OggVorbis,
            ".wav" or ".wave" => AudioFormat.Wav,
            _ => AudioFormat.Unknown,
        };
    }

    /// <summary>Decodes bytes of the given format (Unknown: told apart by their first bytes).</summary>
    public static bool TryDecode(byte[]? data, AudioFormat format, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (data is null || data.Length == 0)
        {
            error = "audio data is empty";
            return false;
        }

        if (format == AudioFormat.Unknown)
        {
            format = Sniff(data);
        }

        try
        {
            switch (format)
            {
                case AudioFormat.Wav:
                    return WavCodec.TryDecode(data, name, out clip, out error);
                case AudioFormat.Mpeg:
                    return DecodeMpeg(data, name, out clip, out error);
                case AudioFormat.OggVorbis:
                    return DecodeVorbis(data, name, out clip, out error);
                default:
                    error = "audio format is not MPEG, Ogg Vorbis or WAV";
                    return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            clip = null;
            error = $"{format} data is corrupt: {e.Message}";
            return false;
        }
    }

    private static AudioFormat Sniff(byte[] d)
    {
        if (d.Length >= 12 && d.AsSpan(0, 4).SequenceEqual("RIFF"u8) && d.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (d.Length >= 4 && d.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return AudioFormat.OggVorbis;
        }

        if ((d.Length >= 3 && d.AsSpan(0, 3).SequenceEqual("ID3"u8)) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0))
        {
            return AudioFormat.Mpeg;
        }

        return AudioFormat.Unknown;
    }

    private static bool DecodeMpeg(byte[] data, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        using var file = new MpegFile(new MemoryStream(data, false));
        var channels = file.Channels;
        var rate = file.SampleRate;
        if (channels < 1 || channels > 2 || rate < 1 || rate > AudioClip.MaxFrequency)
        {
            error = "MPEG data has no valid audio frame";
            return false;
        }

        var values = ReadAll((b, o, c) => file.ReadSamples(b, o, c), channels, out error);
        if (values is null)
        {
            return false;
        }

        if (values.Length == 0)
        {
            error = "MPEG data has no audio frames";
            return false;
        }

        clip = AudioClip.FromValues(name, values, channels, rate);
        return true;
    }

    private static bool DecodeVorbis(byte[] data, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        using var reader = new VorbisReader(new MemoryStream(data, false), true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || channels > AudioClip.MaxChannels || rate < 1 || rate > AudioClip.MaxFrequency)
        {
            error = $"Ogg Vorbis header is invalid ({channels} channels, {rate} Hz)";
            return false;
        }

        var values = ReadAll((b, o, c) => reader.ReadSamples(b, o, c), channels, out error);
        if (values is null)
        {
            return false;
        }

        if (values.Length == 0)
        {
            error = "Ogg Vorbis data has no audio";
            return false;
        }

        clip = AudioClip.FromValues(name, values, channels, rate);
        return true;
    }

    /// <summary>Reads blocks until the decoder ends; null when the cap is passed or the decoder stops advancing.</summary>
    private static float[]? ReadAll(Func<float[], int, int, int> read, int channels, out string error)
    {
        var block = new float[4096 * channels];
        var all = new List<float[]>();
        long total = 0;
        var idle = 0;
        while (true)
        {
            var n = read(block, 0, block.Length);
            if (n <= 0)
            {
                // Some decoders return 0 once at a damaged spot before going on; stop after a few in a row.
                if (++idle >= 4)
                {
                    break;
                }

                continue;
            }

            idle = 0;
            total += n;
            if (total > AudioClip.MaxValues)
            {
                error = "audio is too long";
                return null;
            }

            all.Add(block.AsSpan(0, n).ToArray());
        }

        total -= total % channels;
        var values = new float[total];
        var pos = 0;
        foreach (var part in all)
        {
            var take = (int)Math.Min(part.Length, total - pos);
            Array.Copy(part, 0, values, pos, take);
            pos += take;
        }

        error = "";
        return values;
    }
}
