/*
 * Covers the normal behaviour of tweens and sequences: starting, timing, loops, delays, killing,
 * completion, and the ready-made movements, shakes and typed text. The first class steps the
 * engine by chosen times and compares values worked out by hand, always spending one short step on
 * starting the tweens. The second class runs identical tweens side by side, with and without
 * callbacks, and demands equal results in every frame. Both drive the engine through a fixture
 * that is created for each test and disposed after it.
 */
using System.Numerics;
using Tolvo.Engine.Tweening;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// Steps of up to 2 s are taken here, and the expected values hold only if such a step is not
    /// cut short.
    /// </summary>
    public TweenTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    private float _value;

    /// <summary>
    /// Linear, so the expected value is the elapsed share of the way. The start value is read from
    /// the field when the tween begins.
    /// </summary>
    private FloatTweener Value(float end, float duration) =>
        (FloatTweener)Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>The first update starts a tween; later ones advance it by their frame time.</summary>
    private void Start() => _f.Step(0.1f);

    [Fact]
    public void StartsByItselfAtTheNextUpdateAndIsPlayingFromCreation()
    {
        var t = Value(10, 1);
        Assert.True(t.IsPlaying);
        Assert.Equal(0, _value);
        Start();
        Assert.Equal(TweenState.Playing, t.State);
        _f.Step(0.5f);
        Assert.Equal(5, _value, 3);
        // Reaching the end also kills the tween, since auto-kill is on unless a test turns it off.
        _f.Step(0.5f);
        Assert.Equal(10, _value, 3);
        Assert.False(t.IsPlaying);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void AppendedChildrenStartWhereThePreviousEnded()
    {
        var go = new SceneObject("o");
        var seq = Tweens.Sequence();
        seq.Append(go.Transform.TweenPositionAxis(0, 5, 1).SetEase(Ease.Linear));
        seq.Append(go.Transform.TweenPositionAxis(0, 10, 1).SetEase(Ease.Linear));
        Assert.Equal(2f, seq.Duration);
        Start();
        _f.Step(0.5f);
        Assert.Equal(2.5f, go.Transform.Position.X, 3);
        // Moves the object on another axis while the tween runs; Y must survive because an axis
        // tween writes back only its own component. At 1.5 s the second child is halfway from 5 to
        // 10, so X is 7.5.
        go.Transform.Position = go.Transform.Position with { Y = 7 };
        _f.Step(1f);
        Assert.Equal(7.5f, go.Transform.Position.X, 3);
        Assert.Equal(7f, go.Transform.Position.Y, 3);
        _f.Step(1f);
        Assert.Equal(10f, go.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Incremental, 1.25f, 1.25f)]
    [InlineData(LoopType.Restart, 3f, 1f)]
    [InlineData(LoopType.Yoyo, 3f, 1f)]
    [InlineData(LoopType.Incremental, 3f, 3f)]
    public void LoopTypes(LoopType type, float at, float expected)
    {
        // At 1.25 s the second loop is a quarter done: Restart gives 0.25, Yoyo runs back to 0.75,
        // Incremental adds the finished loop for 1.25. Three Yoyo loops are an odd number, so they
        // end at 1 and not at 0.
        var t = Value(1, 1).SetLoops(3, type);
        var steps = 0;
        t.OnStepComplete(() => steps++);
        Start();
        _f.Step(at);
        Assert.Equal(expected, _value, 3);
        // One step can cross several loop ends, and each must be reported: 3 s raises three
        // callbacks, 1.25 s one.
        Assert.Equal((int)at, steps);
    }

    [Fact]
    public void SequenceLoopsReplayTheTimelineAndIncrementalAccumulates()
    {
        var go = new SceneObject("o");
        var seq = Tweens.Sequence();
        seq.Append(go.Transform.TweenPositionAxis(0, 2, 1).SetEase(Ease.Linear));
        seq.SetLoops(3, LoopType.Incremental);
        var completes = 0;
        seq.OnComplete(() => completes++);
        Start();
        // At 1.5 s one pass has added 2 and the second is halfway, giving 3; after three passes
        // the total is 6.
        _f.Step(1.5f);
        Assert.Equal(3f, go.Transform.Position.X, 3);
        _f.Step(2f);
        Assert.Equal(6f, go.Transform.Position.X, 3);
        Assert.Equal(1, completes);

        var go2 = new SceneObject("p");
        var yoyo = Tweens.Sequence();
        yoyo.Append(go2.Transform.TweenPositionAxis(0, 2, 1).SetEase(Ease.Linear));
        yoyo.SetLoops(2, LoopType.Yoyo);
        Start();
        // The second pass runs backwards, so at 1.5 s the position is halfway back from 2.
        _f.Step(1.5f);
        Assert.Equal(1f, go2.Transform.Position.X, 3);
        _f.Step(0.5f);
        Assert.Equal(0f, go2.Transform.Position.X, 3);
    }

    [Fact]
    public void DelayWaitsAndStartValueIsCapturedAfterIt()
    {
        var t = Value(10, 1).SetDelay(0.5f).SetRelative();
        Start();
        _f.Step(0.25f);
        Assert.Equal(0, _value);
        // Changed while the delay still runs. The relative tween must start from this 100, so half
        // its way gives 105; a start captured at creation would give 5.
        _value = 100;
        _f.Step(0.25f);
        _f.Step(0.5f);
        Assert.Equal(105, _value, 3);
        _f.Step(1f);
        Assert.Equal(110, _value, 3);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void IndependentTweensRunAtTimeScaleZeroAndScaledOnesWait()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 1, 1).SetEase(Ease.Linear);
        // SetUpdate(true) makes the tween follow unscaled time, so it goes on while the other one
        // stands still at time scale 0.
        Tweens.To(() => b, v => b = v, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        Start();
        _f.Step(0.5f);
        Assert.Equal(0, a);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void KillFiresNoCompletionAndCompleteByTargetIsQuiet()
    {
        var completed = 0;
        var t = Value(1, 1).OnComplete(() => completed++);
        Start();
        t.Kill();
        _f.Step(2f);
        Assert.Equal(0, completed);
        Assert.False(t.IsPlaying);

        var go = new SceneObject("o");
        var m = go.Transform.TweenPosition(new Vector3(3, 0, 0), 5).OnComplete(() => completed++);
        Start();
        // Returns the number of tweens completed for that target. They jump to their end value and
        // die, but without calling OnComplete, which is why the counter stays at 0.
        Assert.Equal(1, Tweens.CompleteTarget(go.Transform));
        Assert.Equal(3f, go.Transform.Position.X, 3);
        Assert.Equal(0, completed);
        Assert.False(m.IsActive);
    }

    [Fact]
    public void CompletedSequenceWithAutoKillOffStaysAlive()
    {
        var seq = Tweens.Sequence();
        seq.Append(Value(1, 0.5f));
        // Keeps the finished tween alive in the Completed state, so active and playing give
        // different answers here.
        seq.SetAutoKill(false);
        Start();
        _f.Step(1f);
        Assert.True(seq.IsActive);
        Assert.False(seq.IsPlaying);
        Assert.Equal(TweenState.Completed, seq.State);
    }

    [Fact]
    public void DestroyedTargetKillsTheTweenQuietly()
    {
        var go = new SceneObject("o");
        var completes = 0;
        var t = go.Transform.TweenPosition(Vector3.One, 1).OnComplete(() => completes++);
        Start();
        // The tween targets the transform of the destroyed object. It must vanish at the following
        // updates without completing, and without logging an error from a write to the dead
        // target.
        EngineObject.DestroyImmediate(go);
        _f.StepFrames(3, 0.5f);
        Assert.False(t.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(0, Tweens.Manager.ActiveCount);
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void CallbackExceptionIsLoggedAndOtherTweensGoOn()
    {
        // Throws at its updates, yet the tween still reaches its end and is removed, and the tween
        // registered after it is not held up.
        Value(1, 1).OnUpdate(() => throw new InvalidOperationException("bad callback"));
        float other = 0;
        Tweens.To(() => other, v => other = v, 1, 1).SetEase(Ease.Linear);
        Start();
        _f.Step(1f);
        Assert.Equal(1f, _value, 3);
        Assert.Equal(1f, other, 3);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("bad callback"));
        Assert.Equal(0, Tweens.Manager.ActiveCount);
    }

    [Fact]
    public void IntegerTweenSetsEveryUpdateAndRounds()
    {
        var seen = new List<int>();
        var n = 0;
        Tweens.To(() => n, v => { n = v; seen.Add(v); }, 3, 1).SetEase(Ease.Linear);
        Start();
        _f.StepFrames(4, 0.25f);
        // Five values for one starting step and four quarters: the start already calls the setter
        // with 0. The exact values 0.75, 1.5, 2.25 and 3 round to 1, 2, 2 and 3.
        Assert.Equal([0, 1, 2, 2, 3], seen);
    }

    [Fact]
    public void RotationTakesTheShortestWay()
    {
        var go = new SceneObject("o");
        go.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees the short way is 20 degrees through zero, with its middle at 0;
        // the long way would pass 180.
        go.Transform.TweenLocalRotation(new Vector3(0, 10, 0), 1).SetEase(Ease.Linear);
        Start();
        _f.Step(0.5f);
        var y = go.Transform.LocalEulerAngles.Y;
        // Rounding can leave the angle just on either side of zero, and just below it reads as
        // almost 360.
        Assert.True(y < 0.01f || y > 359.99f, $"y={y}");
    }

    [Fact]
    public void JumpArrivesAndHopsAboveTheLine()
    {
        var go = new SceneObject("o");
        // Two hops in one second last 0.5 s each. At 0.25 s the first is at its top, 2 above the
        // line, and X has covered a quarter of 4; at 0.5 s the object touches the line again.
        var seq = go.Transform.TweenJump(new Vector3(4, 0, 0), 2f, 2, 1f);
        Start();
        _f.Step(0.25f);
        Assert.Equal(1f, go.Transform.Position.X, 3);
        Assert.Equal(2f, go.Transform.Position.Y, 3);
        _f.Step(0.25f);
        Assert.Equal(0f, go.Transform.Position.Y, 3);
        _f.Step(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void PathPassesThroughItsPointsAtConstantSpeed()
    {
        var go = new SceneObject("o");
        var path = go.Transform.TweenPath([new Vector3(1, 0, 0), new Vector3(2, 0, 0)], 1f).SetEase(Ease.Linear);
        Start();
        _f.Step(0.5f);
        Assert.Equal(1f, go.Transform.Position.X, 2);
        _f.Step(0.5f);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        // The path puts the object's own position in front of the two given points, which makes
        // three.
        Assert.Equal(3, ((PathTweener)path).Points.Count);
    }

    [Fact]
    public void ShakeReturnsToItsStart()
    {
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>()!;
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shake = cam.TweenShakePosition(1f, 0.5f, 10, 90, true);
        Start();
        _f.Step(0.33f);
        Assert.NotEqual(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // The shake is random, so only its bound is checked: up to 0.5 on each of three axes
        // allows a distance of 0.5 * sqrt(3), about 0.87.
        Assert.InRange(Vector3.Distance(go.Transform.LocalPosition, new Vector3(1, 2, 3)), 0f, 0.5f * MathF.Sqrt(3) + 1e-3f);
        _f.Step(1f);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.False(shake.IsActive);
    }

    /// <summary>
    /// The text has four visible letters, so a quarter second shows one. The closing tag is
    /// supplied even while the coloured part is incomplete.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "<color=#ff0000>ab</color>")]
    [InlineData(0.25f, "<color=#ff0000>a</color>")]
    [InlineData(0.75f, "<color=#ff0000>ab</color>c")]
    [InlineData(1f, "<color=#ff0000>ab</color>cd")]
    public void TypedTextNeverShowsHalfATag(float at, string expected)
    {
        var shown = "";
        Tweens.Manager.Register(new TextTweener(Tweens.Manager, s => shown = s, "<color=#ff0000>ab</color>cd", true, 1f));
        Start();
        _f.Step(at);
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void AppendingToAStartedSequenceIsRefused()
    {
        var seq = Tweens.Sequence();
        seq.Append(Value(1, 1));
        Start();
        var late = Value(2, 1);
        // The sequence has already started, so the call leaves it as it was: the late tween gets
        // no parent and the length stays 1 s.
        seq.Append(late);
        Assert.Null(late.Parent);
        Assert.Equal(1f, seq.Duration);
    }
}

/// <summary>
/// Tweens without delay or callbacks take a shorter path once started; a callback sends a tween down the full one.
/// Both must give the same values and states frame by frame, also when a tween moves from one to the other.
/// </summary>
public sealed class TweenPathTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Computed on access, not stored: static initialisers run in textual order, so a stored value
    /// here would read Tweeners while it is still null. The keys serve as test arguments and name
    /// the failing case.
    /// </summary>
    public static TheoryData<string> Cases => new(Tweeners.Keys);

    /// <summary>
    /// Holds factories, not tweens, because each case is built four times on four objects. A new
    /// entry here is picked up by the test without further changes.
    /// </summary>
    private static readonly Dictionary<string, Func<Transform, Tween>> Tweeners = new()
    {
        ["position, default ease, once"] = t => t.TweenPosition(new Vector3(3, -2, 1), 0.5f),
        ["position, linear, 3 yoyo loops"] = t => t.TweenPosition(new Vector3(1, 2, 3), 0.25f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo),
        ["local position, in-out sine, endless incremental"] = t => t.TweenLocalPosition(new Vector3(1, 0, 0), 0.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Incremental),
        ["scale, out back, 2 loops, relative"] = t => t.TweenScale(new Vector3(0.5f, 2, 1), 0.2f).SetEase(Ease.OutBack).SetLoops(2).SetRelative(),
        ["position, zero duration"] = t => t.TweenPosition(new Vector3(4, 4, 4), 0f),
        ["position, in elastic, endless yoyo, snapping"] = t => t.TweenPosition(new Vector3(10, 5, -5), 0.35f, snapping: true).SetEase(Ease.InElastic).SetLoops(-1, LoopType.Yoyo),
        ["position, no auto-kill"] = t => t.TweenPosition(new Vector3(-1, -1, -1), 0.4f).SetAutoKill(false),
        ["position, unscaled time"] = t => t.TweenPosition(new Vector3(2, 0, 2), 0.6f).SetUpdate(true).SetLoops(2, LoopType.Yoyo),
        ["axis through a getter and a setter"] = t => t.TweenPositionAxis(1, 6f, 0.45f).SetEase(Ease.InOutCubic).SetLoops(4, LoopType.Restart),
        ["sequence of two"] = t => Tweens.Sequence()
            .Append(t.TweenPosition(new Vector3(1, 1, 0), 0.2f))
            .Append(t.TweenScale(new Vector3(2, 2, 2), 0.3f).SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Yoyo),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheShortPathMatchesTheFullPath(string name)
    {
        // A scale other than 1 makes a mix-up of scaled and unscaled time visible in the unscaled
        // case.
        Time.TimeScale = 0.75f;
        var make = Tweeners[name];
        var shortPath = Make(make, "short");
        var fullPath = Make(make, "full");
        // An empty callback is enough to take the full path, and it changes no value itself.
        fullPath.Tween.OnUpdate(() => { });
        var toShort = Make(make, "full, then short");
        toShort.Tween.OnUpdate(() => { });
        var toFull = Make(make, "short, then full");

        // Uneven frame times let loop ends fall at different points within a frame. The 90 frames
        // add up to about 3.4 s, or 2.5 s after scaling, so the finite cases also run well past
        // their end.
        var frameTimes = new[] { 1 / 60f, 1 / 30f, 0.05f, 1 / 60f, 0.1f, 0.007f };
        for (var frame = 0; frame < 90; frame++)
        {
            // The switch comes after about 0.53 s of scaled running time. Longer tweens change
            // path in the middle of a loop, while short single ones have already finished.
            if (frame == 20)
            {
                toShort.Tween.OnUpdate(null);
                // A different callback from the one above, so that a step callback is also shown
                // to lead to the full path.
                toFull.Tween.OnStepComplete(() => { });
            }

            _f.Step(frameTimes[frame % frameTimes.Length]);
            foreach (var other in new[] { fullPath, toShort, toFull })
            {
                // Compared exactly, without tolerance: both paths must arrive at the same
                // floating-point results, not merely close ones.
                Assert.True(shortPath.Seen() == other.Seen(), $"{name}, frame {frame}: {shortPath.Seen()} against {other.Seen()} ({other.Object.Name})");
            }
        }
    }

    private static Tweened Make(Func<Transform, Tween> make, string label)
    {
        // Each copy gets its own object with the same uneven starting position and scale, so the
        // copies cannot affect one another and a wrongly captured start value would show.
        var go = new SceneObject(label);
        go.Transform.Position = new Vector3(0.5f, 0.25f, -1f);
        go.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        return new Tweened(go, make(go.Transform));
    }

    private sealed record Tweened(SceneObject Object, Tween Tween)
    {
        /// <summary>
        /// A tuple so that two snapshots compare by value and print in the failure message. It
        /// includes the tween's state as well as the transform, which catches a path that moves
        /// correctly but ends or counts loops differently.
        /// </summary>
        public (Vector3, Vector3, TweenState, float, int, bool, bool) Seen() =>
            (Object.Transform.Position, Object.Transform.LocalScale, Tween.State, Tween.Elapsed, Tween.CompletedLoops, Tween.IsComplete, Tween.IsActive);
    }
}
