using System.Collections;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;

namespace Tolvo.Bench.Runtime;

/// <summary>
/// One frame of 5,000 updating behaviours (and the same with routines and delayed calls running), against a raw
/// loop making the same 5,000 calls on the same objects. Steady state must allocate nothing. Each benchmark runs in
/// a process of its own and sets up only its own world, so the process holds one player, as the game does.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBenchmarks
{
    private const int Count = 5_000;

    private HeadlessHost _empty = null!;
    private HeadlessHost _plain = null!;
    private HeadlessHost _busy = null!;
    private Spinner[] _raw = null!;

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void Update() => Angle += Time.DeltaTime;

        public void Tick(float dt) => Angle += dt;

        public void Blink() => Angle = -Angle;

        public IEnumerator Wobble()
        {
            while (true)
            {
                yield return null;
                Angle += 1;
            }
        }

        public IEnumerator Pause()
        {
            var wait = new WaitForSeconds(0.05f);
            while (true)
            {
                yield return wait;
                Angle -= 1;
            }
        }
    }

    [GlobalSetup(Targets = [nameof(EmptyFrame)])]
    public void SetupEmpty()
    {
        Log.SetConsole(false);
        _empty = new HeadlessHost();
        _empty.StepFrames(3);
    }

    [GlobalSetup(Targets = [nameof(RawVirtualCalls), nameof(Frame5000Behaviours)])]
    public void SetupPlain()
    {
        Log.SetConsole(false);
        _raw = new Spinner[Count];
        _plain = new HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            _raw[i] = new SceneObject("s" + i).AddComponent<Spinner>()!;
        }

        _plain.StepFrames(3);
    }

    [GlobalSetup(Targets = [nameof(Frame5000BehavioursWithRoutinesAndDelayedCalls)])]
    public void SetupBusy()
    {
        Log.SetConsole(false);
        _busy = new HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            var s = new SceneObject("b" + i).AddComponent<Spinner>()!;
            if (i % 10 == 0)
            {
                s.StartRoutine(s.Wobble());
                s.StartRoutine(s.Pause());
            }

            if (i % 50 == 0)
            {
                s.InvokeRepeating(nameof(Spinner.Blink), 0.01f, 0.01f);
            }
        }

        _busy.StepFrames(3);
    }

    [Benchmark(Baseline = true)]
    public float RawVirtualCalls()
    {
        var dt = 1f / 60f;
        var raw = _raw;
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i].Tick(dt);
        }

        return raw[0].Angle;
    }

    /// <summary>The host's own cost per frame (input poll, recording device), with no objects.</summary>
    [Benchmark]
    public void EmptyFrame() => _empty.Step();

    [Benchmark]
    public void Frame5000Behaviours() => _plain.Step();

    [Benchmark]
    public void Frame5000BehavioursWithRoutinesAndDelayedCalls() => _busy.Step();
}
