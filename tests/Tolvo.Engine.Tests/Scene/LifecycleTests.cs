/*
 * Tests the basic life of a component: wake and enable inside AddComponent, start before the first
 * update, and destruction at the end of a frame, after a delay or at once. A Recorder lists its
 * handler calls, and the fixture's steps move frames and game time forward. Further tests check
 * that one throwing update leaves others running, and that routines follow their owner's life.
 * Frame counts and step lengths are chosen to fall just before and just after each deadline.
 */
using System.Collections;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = [];
        public bool DestroySelfInAwake;
        /// <summary>
        /// Static because Awake runs inside AddComponent, before the caller has an instance to set
        /// a flag on.
        /// </summary>
        public static bool DestroyNextInAwake;

        protected internal override void Awake()
        {
            Calls.Add("awake");
            if (DestroyNextInAwake)
            {
                // Cleared at first use, so one recorder takes the request and later ones, in this
                // test or another, wake normally.
                DestroyNextInAwake = false;
                DestroySelfInAwake = true;
                Destroy(this);
            }
        }

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void WakeAndEnableRunInsideAddThenStartBeforeFirstUpdate()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>()!;
        Assert.Equal(["awake", "enable"], r.Calls);
        _f.Step();
        Assert.Equal(["awake", "enable", "start", "update"], r.Calls);
    }

    [Fact]
    public void ComponentDestroyedInItsWakeGetsOnlyItsDestroyHandler()
    {
        var go = new SceneObject("a");
        Recorder.DestroyNextInAwake = true;
        var r = go.AddComponent<Recorder>()!;
        // Destroy in the wake handler is deferred, but the component already counts as leaving:
        // enable, start and update are skipped, and so is disable, since it was not enabled.
        _f.StepFrames(2);
        Assert.Equal(["awake", "destroy"], r.Calls);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void DestroyAtEndOfFrameKeepsChildCountedUntilThen()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        EngineObject.Destroy(child);
        // Until the frame ends the child is still attached and usable; the step then removes it
        // from the parent and marks it destroyed.
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.False(child.IsDestroyed);
        _f.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(child.IsDestroyed);
        Assert.Null(child.AddComponent<Recorder>());
    }

    [Fact]
    public void DelayedDestroyCountsGameTimeAndWaitsAtTimeScaleZero()
    {
        var go = new SceneObject("a");
        EngineObject.Destroy(go, 0.5f);
        Time.TimeScale = 0;
        // Scaled time stands still for these 60 frames, so the 0.5 s countdown does not move.
        _f.StepFrames(60);
        Assert.False(go.IsDestroyed);
        Time.TimeScale = 1;
        _f.StepFrames(31);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void AnExceptionInOneUpdateDoesNotStopOthers()
    {
        // Created first, so with equal execution order it throws before the recorder's update in
        // each of the three frames.
        new SceneObject("t").AddComponent<Thrower>();
        var r = new SceneObject("r").AddComponent<Recorder>()!;
        _f.StepFrames(3);
        Assert.Equal(3, r.Calls.Count(c => c == "update"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("boom"));
    }

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// The zero wait marks the frame after the start, and the one-second wait is measured from
        /// that frame.
        /// </summary>
        public IEnumerator Body()
        {
            Steps.Add("begin");
            yield return new WaitForSeconds(0);
            Steps.Add("after-zero:" + Time.FrameCount);
            yield return new WaitForSeconds(1f);
            Steps.Add("after-one");
        }
    }

    [Fact]
    public void RoutineRunsToFirstWaitAtOnceAndZeroWaitResumesNextFrame()
    {
        var runner = new SceneObject("r").AddComponent<Runner>()!;
        var frame = Time.FrameCount;
        var routine = runner.StartRoutine(runner.Body());
        Assert.NotNull(routine);
        Assert.Equal(["begin"], runner.Steps);
        _f.Step();
        Assert.Equal($"after-zero:{frame + 1}", runner.Steps[1]);
        // 59 frames of 1/60 s are about 0.983 s, just short of the wait. Two more make about 1.017
        // s, which passes one second with a frame to spare for rounding.
        _f.StepFrames(59, 1f / 60f);
        Assert.Equal(2, runner.Steps.Count);
        _f.StepFrames(2, 1f / 60f);
        Assert.Equal("after-one", runner.Steps[2]);
        Assert.True(routine!.IsDone);
    }

    [Fact]
    public void RoutineEndsWithItsOwnerAndCannotStartOnInactiveObject()
    {
        var go = new SceneObject("r");
        var runner = go.AddComponent<Runner>()!;
        var routine = runner.StartRoutine(runner.Body())!;
        // Immediate destruction ends the routine without a step, and the 100 frames that follow
        // show that its body is not resumed.
        EngineObject.DestroyImmediate(go);
        Assert.True(routine.IsDone);
        _f.StepFrames(100);
        Assert.Equal(["begin"], runner.Steps);

        var other = new SceneObject("o");
        var r2 = other.AddComponent<Runner>()!;
        // The object was active when the component was added, so the null below comes from its
        // inactive state at the time of StartRoutine.
        other.SetActive(false);
        Assert.Null(r2.StartRoutine(r2.Body()));
    }
}
