using Raylib_cs;

namespace Tolvo.Engine.Backend;

/// <summary>
/// The window's audio device: one stereo float stream that the mixer's frames are queued for and handed to as the
/// device asks. Without a device (no sound card) <see cref="TryOpen"/> gives null and nothing is heard.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Rate = 48_000;
    private const int BufferFrames = 1024;

    // At most a quarter second waits for the device; older frames are dropped so the sound never lags behind.
    private const int QueueFrames = Rate / 4;

    private readonly float[] _queue = new float[QueueFrames * 2];
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private AudioStream _stream;
    private int _head;
    private int _count;
    private bool _open;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public int SampleRate => Rate;

    public int Channels => 2;

    /// <summary>Opens the default device and its stream; null (device closed again) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var capacity = _queue.Length;
        foreach (var value in interleaved)
        {
            if (_count == capacity)
            {
                // Drop the oldest frame (both of its values).
                _head = (_head + 2) % capacity;
                _count -= 2;
            }

            _queue[(_head + _count) % capacity] = value;
            _count++;
        }
    }

    /// <summary>Hands queued frames to every stream buffer the device has finished with (silence when none are queued).</summary>
    public void Feed()
    {
        if (!_open)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var take = Math.Min(_count, _chunk.Length);
            for (var i = 0; i < take; i++)
            {
                _chunk[i] = _queue[(_head + i) % _queue.Length];
            }

            Array.Clear(_chunk, take, _chunk.Length - take);
            _head = (_head + take) % _queue.Length;
            _count -= take;
            fixed (float* p = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
