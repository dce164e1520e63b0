namespace Tolvo.Engine;

/// <summary>
/// Decoded sound: <see cref="Samples"/> sample frames of <see cref="Channels"/> interleaved float values
/// (−1..1) at <see cref="Frequency"/> hertz. The audio backend reads the data when it plays the clip and
/// refreshes its copy whenever <see cref="Version"/> moves.
/// </summary>
public sealed partial class AudioClip : Asset
{
    public const int MaxChannels = 8;

    public const int MaxFrequency = 384_000;

    /// <summary>Largest number of sample values (frames × channels) a clip may hold: 256 MiB of floats.</summary>
    public const long MaxValues = 64L * 1024 * 1024;

    private float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency, bool stream, float[] data)
    {
        Name = name ?? "";
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        _data = data;
        Version = 1;
    }

    public override AssetKind Kind => AssetKind.Audio;

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; private set; }

    public int Channels { get; private set; }

    public int Frequency { get; private set; }

    public bool IsStreamed { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Raised by <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The audio backend's object for this clip, when it made one.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The interleaved values for the backend (empty once destroyed).</summary>
    internal ReadOnlySpan<float> Data => _data;

    /// <summary>A silent clip of the given length; throws for sizes out of range.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        CheckFormat(lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency, stream, new float[(long)lengthSamples * channels]);
    }

    /// <summary>Wraps decoded interleaved values without copying (length a multiple of the channel count).</summary>
    internal static AudioClip FromValues(string name, float[] values, int channels, int frequency)
    {
        CheckFormat(values.Length / Math.Max(1, channels), channels, frequency);
        if (values.Length % channels != 0)
        {
            throw new ArgumentException("value count is not a multiple of the channel count", nameof(values));
        }

        return new AudioClip(name, values.Length / channels, channels, frequency, false, values);
    }

    /// <summary>
    /// Copies values from sample frame <paramref name="offsetSamples"/> on into <paramref name="data"/>
    /// (interleaved); past the clip's end the rest of <paramref name="data"/> is zero. False when destroyed or out of range.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsDestroyed || offsetSamples < 0 || offsetSamples > Samples)
        {
            return false;
        }

        var start = (long)offsetSamples * Channels;
        var count = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, count);
        Array.Clear(data, count, data.Length - count);
        return true;
    }

    /// <summary>Writes interleaved values from sample frame <paramref name="offsetSamples"/> on; values past the end are dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsDestroyed || offsetSamples < 0 || offsetSamples > Samples)
        {
            return false;
        }

        var start = (long)offsetSamples * Channels;
        var count = (int)Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, count);
        Version++;
        return true;
    }

    protected override void OnDestroyNow()
    {
        _data = [];
        Samples = 0;
        BackendHandle = null;
    }

    private static void CheckFormat(int samples, int channels, int frequency)
    {
        if (channels < 1 || channels > MaxChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"channel count {channels} is out of range");
        }

        if (frequency < 1 || frequency > MaxFrequency)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), $"frequency {frequency} is out of range");
        }

        if (samples < 0 || (long)samples * channels > MaxValues)
        {
            throw new ArgumentOutOfRangeException(nameof(samples), $"length {samples} is out of range");
        }
    }
}
