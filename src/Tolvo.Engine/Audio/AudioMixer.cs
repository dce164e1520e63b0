using System.Runtime.CompilerServices;

namespace Tolvo.Engine;

/// <summary>
/// The sounding voices of one player. Each frame, after late update, every voice moves by the frame's real time
/// (unscaled) times its clip's rate and its source's pitch, in sample frames; a voice that does not loop ends at its
/// clip's end, a loop wraps, and a voice whose clip was destroyed is dropped. Nothing moves while
/// <see cref="Paused"/>. When an <see cref="Output"/> is set (an open audio device) the same voices are mixed into
/// it; without one the positions and play states stay exact and nothing is heard.
/// </summary>
public sealed class AudioMixer
{
    private static readonly ConditionalWeakTable<Player, AudioMixer> Mixers = new();

    private readonly Player _player;
    private readonly List<AudioVoice> _voices = [];
    private readonly List<AudioListener> _listeners = [];
    private float[] _mix = [];
    private double _outputCarry;
    private float _volume = 1f;

    private AudioMixer(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.LateUpdate, Step);
    }

    public static AudioMixer For(Player player) => Mixers.GetValue(player, static p => new AudioMixer(p));

    /// <summary>Holds every voice where it is (the global audio pause).</summary>
    public bool Paused { get; set; }

    /// <summary>Master volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The device stream the mix feeds; null: none (nothing is heard).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Voices sounding or held.</summary>
    public int VoiceCount => _voices.Count;

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(source, clip, oneShot, volumeScale, _player.Time.FrameCount);
        _voices.Add(v);
        return v;
    }

    internal void End(AudioVoice v)
    {
        v.Ended = true;
        _voices.Remove(v);
    }

    private void EndAt(int index)
    {
        _voices[index].Ended = true;
        _voices.RemoveAt(index);
    }

    internal void AddListener(AudioListener l) => _listeners.Add(l);

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>Moves every voice by one frame of real time and feeds the output.</summary>
    internal void Step()
    {
        var dt = _player.Time.UnscaledDeltaTime;
        var output = Output;
        var frames = 0;
        if (output is not null)
        {
            var exact = (dt * (double)output.SampleRate) + _outputCarry;
            frames = (int)exact;
            _outputCarry = exact - frames;
            var need = frames * Math.Clamp(output.Channels, 1, 2);
            if (_mix.Length < need)
            {
                _mix = new float[need];
            }

            Array.Clear(_mix, 0, need);
        }

        if (!Paused)
        {
            var gain = Volume * (Heard() ? 1f : 0f);
            var frame = _player.Time.FrameCount;
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                var clip = v.Clip;
                if (clip.IsDestroyed || v.Source.IsDestroyed)
                {
                    EndAt(i);
                    continue;
                }

                if (v.Paused || v.StartFrame >= frame)
                {
                    continue;
                }

                var rate = clip.Frequency * (double)v.Source.Pitch;
                if (output is not null && frames > 0 && gain > 0 && !v.Source.Mute)
                {
                    MixInto(v, output, frames, rate / output.SampleRate, gain * v.Source.Volume * v.VolumeScale);
                }

                v.Position += dt * rate;
                var length = clip.Samples;
                if (v.Position >= length)
                {
                    if (v.Loops && length > 0)
                    {
                        v.Position %= length;
                    }
                    else
                    {
                        v.Position = length;
                        EndAt(i);
                    }
                }
            }
        }

        if (output is not null && frames > 0)
        {
            var n = frames * Math.Clamp(output.Channels, 1, 2);
            for (var i = 0; i < n; i++)
            {
                _mix[i] = Math.Clamp(_mix[i], -1f, 1f);
            }

            output.Write(_mix.AsSpan(0, n));
        }
    }

    /// <summary>Heard through an enabled listener; a world that has no listener at all is heard too.</summary>
    private bool Heard()
    {
        if (_listeners.Count == 0)
        {
            return true;
        }

        foreach (var l in _listeners)
        {
            if (l.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds <paramref name="frames"/> output frames of the voice, read from its position on with linear interpolation.</summary>
    private void MixInto(AudioVoice v, IAudioOutput output, int frames, double step, float gain)
    {
        var data = v.Clip.Data;
        var channels = v.Clip.Channels;
        var length = v.Clip.Samples;
        var outChannels = Math.Clamp(output.Channels, 1, 2);
        var pos = v.Position;
        for (var f = 0; f < frames; f++, pos += step)
        {
            if (pos >= length)
            {
                if (!v.Loops || length == 0)
                {
                    break;
                }

                pos %= length;
            }

            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < length ? i0 + 1 : v.Loops ? 0 : i0;
            var l = Lerp(data[(i0 * channels)], data[(i1 * channels)], frac);
            var r = channels > 1 ? Lerp(data[(i0 * channels) + 1], data[(i1 * channels) + 1], frac) : l;
            if (outChannels == 1)
            {
                _mix[f] += 0.5f * (l + r) * gain;
            }
            else
            {
                _mix[2 * f] += l * gain;
                _mix[(2 * f) + 1] += r * gain;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
