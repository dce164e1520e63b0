using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.Audio;

/// <summary>
/// A voice clip of 60 s at 16 kHz, mono, as WAV bytes: the scripts' <c>CTool.ClipBytes</c> (tail trim, the "voice"
/// clip, header and conversion through a stream) against the engine's <see cref="WavCodec.Encode(AudioClip)"/> on the
/// same values.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WavBytesBenchmarks
{
    private const int Rate = 16_000;
    private const int Seconds = 60;

    private AudioClip _clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        var values = new float[Rate * Seconds];
        for (var i = 0; i < values.Length; i++)
        {
            // Speech-like: a tone under a slow swell, with quiet gaps of exact zeros inside.
            values[i] = (i / Rate) % 7 == 3 ? 0f : MathF.Sin(i * 0.07f) * (0.3f + (0.6f * MathF.Sin(i * 0.0003f)));
        }

        values[^1] = 0.5f;
        _clip = AudioClip.Create("bench", values.Length, 1, Rate);
        _clip.SetData(values, 0);
        if (!CTool.ClipBytes(_clip)!.AsSpan().SequenceEqual(WavCodec.Encode(_clip)))
        {
            throw new InvalidOperationException("the two encoders disagree");
        }
    }

    [Benchmark(Baseline = true)]
    public byte[] EngineEncode() => WavCodec.Encode(_clip);

    [Benchmark]
    public byte[]? ClipBytes() => CTool.ClipBytes(_clip);
}
