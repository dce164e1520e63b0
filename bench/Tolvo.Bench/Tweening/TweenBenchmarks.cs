using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;

namespace Tolvo.Bench.Tweening;

/// <summary>
/// One frame with 10,000 running position tweens, against a raw loop that eases, lerps and writes the same 10,000
/// transforms, and against the same frame with no tweens (the host's own cost).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private const float Duration = 2f;

    private HeadlessHost _tweened = null!;
    private HeadlessHost _empty = null!;
    private Transform[] _transforms = null!;
    private RawTween[] _raw = null!;

    private struct RawTween
    {
        public Vector3 Start;
        public Vector3 Change;
        public float Elapsed;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _empty = new HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            _ = new SceneObject("e" + i);
        }

        _empty.StepFrames(3);

        _tweened = new HeadlessHost();
        _transforms = new Transform[Count];
        _raw = new RawTween[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new SceneObject("t" + i);
            var end = new Vector3(i, 1, 2);
            go.Transform.TweenPosition(end, Duration).SetLoops(-1, LoopType.Yoyo);
            _transforms[i] = go.Transform;
            _raw[i] = new RawTween { Start = Vector3.Zero, Change = end };
        }

        _tweened.StepFrames(3);
    }

    /// <summary>What each tween does per frame, written by hand: advance, yoyo, ease, lerp, write.</summary>
    [Benchmark(Baseline = true)]
    public void RawEaseLerpWrite()
    {
        const float dt = HeadlessHost.DefaultFrameTime;
        var raw = _raw;
        var transforms = _transforms;
        for (var i = 0; i < raw.Length; i++)
        {
            ref var r = ref raw[i];
            r.Elapsed += dt;
            var loops = MathF.Floor(r.Elapsed / Duration);
            var t = (r.Elapsed - (loops * Duration)) / Duration;
            if (((int)loops & 1) == 1)
            {
                t = 1f - t;
            }

            var eased = EaseFunctions.Evaluate(Ease.OutQuad, t);
            transforms[i].Position = r.Start + (r.Change * eased);
        }
    }

    [Benchmark]
    public void FrameWithoutTweens() => _empty.Step();

    [Benchmark]
    public void FrameWith10000Tweens() => _tweened.Step();
}
