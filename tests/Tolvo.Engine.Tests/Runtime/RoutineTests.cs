/*
 * Tests when routines resume, frame by frame, and what ends them. StartRoutine runs a body up to
 * its first wait before returning; later parts run as the fixture steps the player. The bodies
 * append to lists, often with Time.FrameCount, so a test compares both the order and the frame of
 * each resume. The waits covered are zero, scaled and real time, end of frame, fixed step,
 * conditions, nested routines and async operations. The last tests cover stopping, failure,
 * deactivation and destruction.
 */
using System.Collections;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Runtime;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = [];

        protected internal override void Update() => Log.Add("update");

        protected internal override void LateUpdate() => Log.Add("late");
    }

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private Host NewHost() => new SceneObject("host").AddComponent<Host>()!;

    /// <summary>
    /// Adds "begin" at the start and one entry after each wait, so a body that has finished n waits
    /// has left n + 1 entries.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("begin");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"resumed{i}@{Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ZeroOrNegativeWaitResumesNextFrameNotThisOne(float seconds)
    {
        var host = NewHost();
        // This makes the current frame 1. The routine then starts between frames, logs "begin" at
        // once, and its three waits end in frames 2, 3 and 4: a zero or negative wait costs one
        // frame, just as null does.
        _f.Step();
        var log = new List<string>();
        host.StartRoutine(Steps(log, new WaitForSeconds(seconds), new WaitForRealSeconds(seconds), null));
        Assert.Equal(["begin"], log);
        _f.Step();
        _f.Step();
        _f.Step();
        Assert.Equal(["begin", "resumed0@2", "resumed1@3", "resumed2@4"], log);
    }

    [Fact]
    public void RoutineStartedInUpdateWaitingANextFrameResumesInTheFollowingFrame()
    {
        var log = new List<string>();
        var host = new SceneObject("s").AddComponent<StartsInUpdate>()!;
        // The list is swapped in after AddComponent but before the first step, because the routine
        // that uses it starts during frame 1.
        host.Log = log;
        _f.StepFrames(3);
        Assert.Equal(["begin", "resumed0@2"], log);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public List<string> Log = [];

        protected internal override void Update()
        {
            if (Time.FrameCount == 1)
            {
                // The cast makes a one-element array holding null. A bare null would be taken as
                // the params array itself, and reading its Length would throw.
                StartRoutine(Steps(Log, (object?)null));
            }
        }
    }

    [Fact]
    public void GameTimeWaitsStopAtTimeScaleZeroButRealTimeWaitsDoNot()
    {
        var host = NewHost();
        var game = new List<string>();
        var real = new List<string>();
        host.StartRoutine(Steps(game, new WaitForSeconds(0.5f)));
        host.StartRoutine(Steps(real, new WaitForRealSeconds(0.5f)));
        Time.TimeScale = 0;
        // 40 frames of 0.02 s are 0.8 s of real time, past the 0.5 s real wait, while scaled time
        // stays at zero and the game list keeps just "begin".
        _f.StepFrames(40, 0.02f);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        Time.TimeScale = 1;
        // 25 frames of 0.02 s make exactly 0.5 s; the 26th leaves room for float rounding.
        _f.StepFrames(26, 0.02f);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterLateUpdateInTheSameFrame()
    {
        var host = NewHost();
        // Frame 1 is run and its entries cleared first, so the expected list covers just frames 2
        // and 3.
        _f.Step();
        host.Log.Clear();
        // The added system runs after the behaviours' own updates in this phase, which is why
        // "started" follows "update" and still comes before "late".
        using var _ = _f.Player.AddSystem(FramePhase.Update, () =>
        {
            if (Time.FrameCount == 2)
            {
                host.StartRoutine(EndOfFrame(host.Log));
            }
        });
        _f.StepFrames(2);
        Assert.Equal(["update", "started", "late", "end@2", "update", "late", "end@3"], host.Log);
    }

    private static IEnumerator EndOfFrame(List<string> log)
    {
        log.Add("started");
        yield return WaitForEndOfFrame.Instance;
        log.Add("end@" + Time.FrameCount);
        // This wait begins during the end-of-frame pass of frame 2 and must not be met by that
        // same pass, so it resumes in frame 3.
        yield return WaitForEndOfFrame.Instance;
        log.Add("end@" + Time.FrameCount);
    }

    [Fact]
    public void FixedStepWaitResumesInTheNextFixedStep()
    {
        var host = NewHost();
        var steps = new List<long>();
        host.StartRoutine(FixedSteps(steps, 3));
        // The numbers fit a fixed step of 0.02 s: 0.01 s runs none, 0.02 s in total runs the
        // first, and 0.07 s in total brings the count to three. The last frame holds two fixed
        // steps, and the routine resumes once in each.
        _f.Step(0.01f);
        Assert.Empty(steps);
        _f.Step(0.01f);
        Assert.Equal([1L], steps);
        _f.Step(0.05f);
        Assert.Equal([1L, 2L, 3L], steps);
    }

    private IEnumerator FixedSteps(List<long> into, int n)
    {
        for (var i = 0; i < n; i++)
        {
            yield return WaitForFixedStep.Instance;
            // A failed assertion here is an exception inside a routine body, which ends the
            // routine instead of reaching the test. The missing step number then fails the
            // comparison in the test.
            Assert.True(Time.InFixedStep);
            into.Add(_f.Player.FixedStepCount);
        }
    }

    [Fact]
    public void ConditionNestedRoutineAndAsyncWaits()
    {
        var host = NewHost();
        var flag = false;
        var op = new Operation();
        var log = new List<string>();
        // The child must start before the parent. Routines are polled in start order here, so the
        // parent can see the child's end within the same frame.
        var child = host.StartRoutine(Steps(log, new WaitUntil(() => flag)))!;
        host.StartRoutine(Parent(log, child, op));
        _f.StepFrames(3);
        Assert.Equal(["begin", "parent"], log);
        flag = true;
        _f.Step();
        // The child ends in this frame's routine pass, and the parent polled after it goes on in the same pass.
        Assert.Equal(["begin", "parent", "resumed0@4", "after-child@4"], log);
        // Frames 5 and 6 pass with the operation still pending. It is done in frame 7, where the
        // inner body ends and the parent continues in the same pass.
        _f.StepFrames(2);
        op.IsDone = true;
        _f.Step();
        Assert.Equal(["inner-end", "after-op@7"], log[^2..]);
        _f.Step();
        Assert.Equal("after-while@8", log[^1]);
        Assert.Equal(0, _f.Player.RoutineCount);
    }

    private static IEnumerator Parent(List<string> log, Routine child, IAsyncOperation op)
    {
        log.Add("parent");
        yield return child;
        log.Add("after-child@" + Time.FrameCount);
        // Yielding an enumerator runs it as a nested body; the parent goes on once it has ended.
        yield return Inner(log, op);
        log.Add("after-op@" + Time.FrameCount);
        // The condition is false from the outset, yet the wait still costs a frame: it begins in
        // frame 7 and resumes in frame 8.
        yield return new WaitWhile(() => false);
        log.Add("after-while@" + Time.FrameCount);
    }

    private static IEnumerator Inner(List<string> log, IAsyncOperation op)
    {
        yield return op;
        log.Add("inner-end");
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerOrItsDeactivationAndAreDisposed()
    {
        var host = NewHost();
        var disposed = new List<string>();
        var r1 = host.StartRoutine(Forever(disposed, "a"))!;
        // Deactivating the owner ends the routine inside this call, with no step needed. Destroy
        // below is deferred, so r2 is checked after a step.
        host.SceneObject.SetActive(false);
        Assert.True(r1.IsDone);
        host.SceneObject.SetActive(true);
        var r2 = host.StartRoutine(Forever(disposed, "b"))!;
        _f.Step();
        Assert.False(r2.IsDone);
        EngineObject.Destroy(host.SceneObject);
        _f.Step();
        Assert.True(r2.IsDone);
        Assert.Equal(["a", "b"], disposed);
        Assert.Equal(0, _f.Player.RoutineCount);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutinesRunning()
    {
        var host = NewHost();
        var log = new List<string>();
        host.StartRoutine(Steps(log, null, null));
        // Unlike deactivating the object, this leaves the routine alive: "begin" and two resumes
        // give three entries.
        host.Enabled = false;
        _f.StepFrames(2);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// The loop has no end of its own, so the finally block runs when the enumerator is disposed.
    /// That works because StartRoutine has already moved the body inside the try.
    /// </summary>
    private static IEnumerator Forever(List<string> disposed, string name)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            disposed.Add(name);
        }
    }

    [Fact]
    public void StopRoutineAndAFailingBodyEndOnlyThatRoutine()
    {
        var host = NewHost();
        var log = new List<string>();
        var stopped = host.StartRoutine(Steps(log, null, null))!;
        var failing = host.StartRoutine(Failing())!;
        var other = new List<string>();
        host.StartRoutine(Steps(other, null, null));
        // Stopping comes before any frame, so this list keeps just "begin". The failing routine
        // throws in the first frame, and the third still finishes both of its waits.
        host.StopRoutine(stopped);
        _f.StepFrames(3);
        Assert.True(stopped.IsDone);
        Assert.True(failing.IsDone);
        Assert.Equal(["begin"], log);
        Assert.Equal(3, other.Count);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("routine failed"));
    }

    private static IEnumerator Failing()
    {
        // Waiting first moves the throw out of StartRoutine and into a frame's routine pass.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }
}
