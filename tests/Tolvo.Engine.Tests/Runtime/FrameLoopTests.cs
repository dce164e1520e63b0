/*
 * Steps the engine with chosen delta times and checks which callbacks ran, in what order and how
 * often. Small behaviours record their calls in lists or counters, and the tests read these after
 * Step or StepFrames. Since the delta is passed in, expected times are sums of the steps and do
 * not depend on the wall clock. The last tests cover work handed over from other threads, which
 * waits until the main thread's next step. Each test has a world of its own in the fixture.
 */
using System.Collections;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Runtime;

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Phases : Behaviour
    {
        public List<string> Log = [];

        protected internal override void FixedUpdate() => Log.Add("fixed");

        protected internal override void Start()
        {
            Log.Add("start");
            StartRoutine(Body());
        }

        protected internal override void Update() => Log.Add("update");

        protected internal override void LateUpdate() => Log.Add("late");

        protected internal override void OnGui() => Log.Add("gui");

        protected internal override void OnDestroy() => Log.Add("destroy");

        /// <summary>
        /// Each turn of the loop resumes twice, in the routine phase after the plain yield and at
        /// the end of the frame after the wait, so one step of a running routine logs each entry
        /// once.
        /// </summary>
        private IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                Log.Add("routine");
                yield return WaitForEndOfFrame.Instance;
                Log.Add("end-of-frame");
            }
        }

        public void Delayed() => Log.Add("delayed");
    }

    /// <summary>
    /// A system registered for each phase logs a marker, which fixes where the behaviours' calls
    /// fall: destroy comes before sys:Destroy, for example, while posted work follows sys:Dispatch.
    /// </summary>
    [Fact]
    public void PhasesRunInTheDocumentedOrder()
    {
        var p = new SceneObject("p").AddComponent<Phases>()!;
        var log = p.Log;
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            _f.Player.AddSystem(phase, () => log.Add("sys:" + phase));
        }

        // This step gets Start out of the way; its entries are then cleared so that the log holds
        // one settled frame.
        _f.Step(0.02f);
        log.Clear();
        // Both delays, 0.01 and 0.015, are shorter than the coming step of 0.02, so the call and
        // the destruction fall due in that frame. The step equals the fixed delta, which gives one
        // fixed entry.
        p.InvokeLater(nameof(Phases.Delayed), 0.01f);
        EngineObject.Destroy(p.SceneObject, 0.015f);
        MainThread.Post(() => log.Add("posted"));
        _f.Step(0.02f);

        Assert.Equal(
        [
            "sys:Input", "fixed", "sys:FixedStep", "sys:PointerEvents", "sys:Start", "update", "sys:Update", "routine",
            "sys:Routines", "sys:Tweens", "delayed", "late", "sys:LateUpdate", "sys:Interface", "sys:Render", "gui",
            "end-of-frame", "sys:EndOfFrame", "destroy", "sys:Destroy", "sys:Dispatch", "posted",
        ], log);
    }

    /// <summary>
    /// A throwing system and a throwing behaviour run beside a healthy one. Its two updates and two
    /// late updates over two frames show that neither a pass nor a frame was cut short.
    /// </summary>
    [Fact]
    public void FailingSystemsAndHandlersAreLoggedAndTheFrameGoesOn()
    {
        _f.Player.AddSystem(FramePhase.Update, () => throw new InvalidOperationException("system broke"));
        new SceneObject("t").AddComponent<ThrowsEverywhere>();
        var p = new SceneObject("p").AddComponent<Phases>()!;
        _f.StepFrames(2);
        Assert.Equal(2, p.Log.Count(l => l == "update"));
        Assert.Equal(2, p.Log.Count(l => l == "late"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("system broke"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("late broke"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("start broke"));
    }

    private sealed class ThrowsEverywhere : Behaviour
    {
        protected internal override void Start() => throw new InvalidOperationException("start broke");

        protected internal override void Update() => throw new InvalidOperationException("update broke");

        protected internal override void LateUpdate() => throw new InvalidOperationException("late broke");
    }

    /// <summary>
    /// Two frames of 0.1 s, the second at half speed, give 0.1 + 0.05 = 0.15 of game time but 0.2
    /// unscaled. At scale 0 game time stands still, and a negative scale is rejected.
    /// </summary>
    [Fact]
    public void TimeCountsScaledUnscaledGameAndRealTime()
    {
        _f.Step(0.1f);
        Time.TimeScale = 0.5f;
        _f.Step(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.15, Time.GameTime, 5);
        Assert.Equal(0.2, Time.UnscaledTime, 5);
        Assert.Equal(0.2, Time.RealTimeSinceStartup, 5);
        Assert.Equal(2, Time.FrameCount);
        Time.TimeScale = 0;
        _f.Step(0.1f);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.15, Time.GameTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);

        // A stalled frame counts at most the maximum delta.
        Time.TimeScale = 1;
        _f.Step(5f);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime is the fixed delta: the test sees 0.02 although its
            // frames last 0.05.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Ten frames of 0.05 s make 0.5 s, or 25 steps of 0.02. One frame holds two and a half, so the
    /// remainder must carry over to the next; without that there would be 20.
    /// </summary>
    [Fact]
    public void FixedStepsFollowGameTimeInStepsOfTwoHundredths()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>()!;
        _f.Step(0.001f); // start
        c.Steps = 0;
        _f.StepFrames(10, 0.05f);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(25, c.Steps);
        Assert.Equal(0.02f, c.SeenDelta, 6);

        Time.TimeScale = 0;
        _f.StepFrames(10, 0.05f);
        Assert.Equal(25, c.Steps);

        // A huge time scale works off a bounded amount per frame.
        Time.TimeScale = 100;
        _f.Step(0.05f);
        // At scale 100 the frame asks for 5 s of game time, or 250 steps. The limit of 17 shows
        // that they are not all run in this frame, which would stall it.
        Assert.InRange(c.Steps - 25, 1, 17);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int LateUpdates;

        protected internal override void Update() => Updates++;

        protected internal override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Runs before behaviours of the default order, even though the test creates it after the
    /// meddler and the target.
    /// </summary>
    [ExecutionOrder(-1)]
    private sealed class EarlyCounter : Behaviour
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    /// <summary>Changes another behaviour during its own update; it runs before the targets, after the early ones.</summary>
    private sealed class Meddler : Behaviour
    {
        public Action? During;

        protected internal override void Update()
        {
            // Cleared after its one call, so that the next step shows the lasting effect of the
            // change and does not repeat it.
            During?.Invoke();
            During = null;
        }
    }

    // What the meddler does to its target in the frame's update pass, whether the target then still updates in that
    // frame (its turn comes after the meddler's), and whether it updates in the next one.
    [Theory]
    [InlineData("disable", false, false)]
    [InlineData("disable, enable", true, true)]
    [InlineData("enable (disabled before the pass)", true, true)]
    [InlineData("enable (disabled before the pass), disable", false, false)]
    [InlineData("enable an earlier one (disabled before the pass)", false, true)]
    [InlineData("deactivate the object", false, false)]
    [InlineData("deactivate, activate the object", true, true)]
    [InlineData("activate the object (inactive before the pass)", true, true)]
    [InlineData("deactivate the parent", false, false)]
    [InlineData("destroy at the end of the frame", false, false)]
    [InlineData("destroy the object at the end of the frame", true, false)]
    [InlineData("destroy now", false, false)]
    [InlineData("destroy the object now", false, false)]
    [InlineData("disable, enable, destroy", false, false)]
    [InlineData("add a new one", false, true)]
    public void ChangesDuringTheUpdatePassReachTheBehavioursStillToCome(string change, bool updatesThisFrame, bool updatesNextFrame)
    {
        // Creation order matters: the meddler runs before the target, and early goes ahead of both
        // through its execution order. The step after the setup starts them, so that the counted
        // frames begin from running behaviours.
        var parent = new SceneObject("parent");
        var meddler = new SceneObject("meddler").AddComponent<Meddler>()!;
        var target = new SceneObject("target").AddComponent<Counter>()!;
        target.Transform.SetParent(parent.Transform);
        var early = new SceneObject("early").AddComponent<EarlyCounter>()!;
        var after = new SceneObject("after").AddComponent<Counter>()!;
        _f.Step();

        // The behaviour whose updates are counted: the target, an earlier one, or one added by the meddler.
        Func<int> updates = () => target.Updates;
        // The cases written out need more than an action: a state set before the pass, or another
        // behaviour to count. The default branch holds changes to a target that is already
        // running.
        switch (change)
        {
            case "enable (disabled before the pass)":
                target.Enabled = false;
                meddler.During = () => target.Enabled = true;
                break;
            case "enable (disabled before the pass), disable":
                target.Enabled = false;
                meddler.During = () =>
                {
                    target.Enabled = true;
                    target.Enabled = false;
                };
                break;
            case "enable an earlier one (disabled before the pass)":
                early.Enabled = false;
                meddler.During = () => early.Enabled = true;
                updates = () => early.Updates;
                break;
            case "activate the object (inactive before the pass)":
                target.SceneObject.SetActive(false);
                meddler.During = () => target.SceneObject.SetActive(true);
                break;
            case "add a new one":
                // Null until the meddler has run, so the count reads 0 before. The new behaviour
                // misses the pass in which it is made.
                Counter? added = null;
                meddler.During = () => added = new SceneObject("added").AddComponent<Counter>();
                updates = () => added?.Updates ?? 0;
                break;
            default:
                // The two destructions at the end of the frame differ: a behaviour marked itself
                // stops updating at once, while one whose object is marked still gets its turn in
                // this frame. An unknown name throws, so a misspelt row cannot pass as a change
                // without effect.
                meddler.During = change switch
                {
                    "disable" => () => target.Enabled = false,
                    "disable, enable" => () =>
                    {
                        target.Enabled = false;
                        target.Enabled = true;
                    },
                    "deactivate the object" => () => target.SceneObject.SetActive(false),
                    "deactivate, activate the object" => () =>
                    {
                        target.SceneObject.SetActive(false);
                        target.SceneObject.SetActive(true);
                    },
                    "deactivate the parent" => () => parent.SetActive(false),
                    "destroy at the end of the frame" => () => EngineObject.Destroy(target),
                    "destroy the object at the end of the frame" => () => EngineObject.Destroy(target.SceneObject),
                    "destroy now" => () => EngineObject.DestroyImmediate(target),
                    "destroy the object now" => () => EngineObject.DestroyImmediate(target.SceneObject),
                    "disable, enable, destroy" => () =>
                    {
                        target.Enabled = false;
                        target.Enabled = true;
                        EngineObject.Destroy(target);
                    },
                    _ => throw new ArgumentException(change),
                };
                break;
        }

        // Counts are compared as differences, since the first step has already updated the running
        // behaviours. The second check is cumulative: "enable an earlier one" expects 0 after one
        // step and 0 + 1 = 1 after two.
        var before = updates();
        var afterBefore = after.Updates;
        _f.Step();
        Assert.Equal(updatesThisFrame ? 1 : 0, updates() - before);
        _f.Step();
        Assert.Equal((updatesThisFrame ? 1 : 0) + (updatesNextFrame ? 1 : 0), updates() - before);

        // The rest of the pass is untouched, and the late pass follows the same state.
        Assert.Equal(2, after.Updates - afterBefore);
        Assert.Equal(after.Updates, after.LateUpdates);
        // Equal counts mean that a target stopped in the update pass gets no late update in that
        // frame either.
        Assert.Equal(target.Updates, target.LateUpdates);
    }

    /// <summary>
    /// The methods are private, public, value-returning and throwing, and a delayed call by name
    /// has to reach each of them.
    /// </summary>
    private sealed class Invoker : Behaviour
    {
        public readonly List<string> Calls = [];

        private void Ping() => Calls.Add("ping@" + Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        public void Pong() => Calls.Add("pong");

        public int Valued()
        {
            Calls.Add("valued");
            return 1;
        }

        public void Boom() => throw new InvalidOperationException("invoke broke");
    }

    /// <summary>
    /// After 12 frames of 0.01 s game time is 0.12. Valued and Boom were due at once, Pong at 0.05
    /// and Ping at 0.10; Pong's next turn, at 0.15, is still to come.
    /// </summary>
    [Fact]
    public void DelayedCallsByNameRunInGameTimeAndCancelByName()
    {
        var inv = new SceneObject("i").AddComponent<Invoker>()!;
        inv.InvokeLater("Ping", 0.1f);
        inv.InvokeRepeating("Pong", 0.05f, 0.1f);
        inv.InvokeLater("Valued", 0f);
        inv.InvokeLater("Boom", 0f);
        // An unknown name is logged by the call itself, before any frame, and does not throw.
        inv.InvokeLater("Missing", 0f);
        Assert.True(inv.IsInvoking("Ping"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("Missing"));

        _f.StepFrames(12, 0.01f);
        Assert.Equal(["valued", "pong", "ping@0.10"], inv.Calls);
        Assert.False(inv.IsInvoking("Ping"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("invoke broke"));

        Time.TimeScale = 0;
        _f.StepFrames(30, 0.01f);
        Assert.Single(inv.Calls, "pong");
        Time.TimeScale = 1;
        // The 30 frames at scale 0 added nothing, so these four bring game time from 0.12 to 0.16,
        // past Pong's second turn at 0.15.
        _f.StepFrames(4, 0.01f);
        Assert.Equal(2, inv.Calls.Count(c => c == "pong"));

        inv.CancelInvoke("Ping");
        Assert.True(inv.IsInvoking("Pong"));
        inv.CancelInvoke("Pong");
        Assert.False(inv.IsInvoking());
        _f.StepFrames(30, 0.01f);
        Assert.Equal(2, inv.Calls.Count(c => c == "pong"));
    }

    /// <summary>
    /// While the object is inactive the call is held, not dropped, and missed turns are not made
    /// up: five inactive frames and one active give a single pong. Destroying the owner ends the
    /// repetition.
    /// </summary>
    [Fact]
    public void DelayedCallsWaitWhileInactiveAndEndWithTheirOwner()
    {
        var inv = new SceneObject("i").AddComponent<Invoker>()!;
        inv.InvokeRepeating("Pong", 0.01f, 0.01f);
        inv.SceneObject.SetActive(false);
        _f.StepFrames(5, 0.01f);
        Assert.Empty(inv.Calls);
        inv.SceneObject.SetActive(true);
        _f.Step(0.01f);
        Assert.Equal(["pong"], inv.Calls);
        EngineObject.DestroyImmediate(inv.SceneObject);
        Assert.False(inv.IsInvoking());
        _f.StepFrames(5, 0.01f);
        Assert.Single(inv.Calls);
    }

    /// <summary>
    /// Nine frames reach 0.09 s and two more 0.11, either side of the 0.1 delay, so rounding at the
    /// tenth frame does not matter. IsDestroyPending is still false while the delay runs.
    /// </summary>
    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        var go = new SceneObject("a");
        EngineObject.Destroy(go, 0.1f);
        _f.StepFrames(9, 0.01f);
        Assert.False(go.IsDestroyed);
        Assert.False(go.IsDestroyPending);
        _f.StepFrames(2, 0.01f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, _f.Player.PendingDestroyCount);
    }

    private sealed class DestroysOther : Behaviour
    {
        public SceneObject? Other;

        protected internal override void OnDestroy() => Destroy(Other);
    }

    /// <summary>
    /// Destroying a runs its OnDestroy, which asks for b's destruction while the destroy phase is
    /// under way. That request must be taken up in the same step.
    /// </summary>
    [Fact]
    public void DestroyAskedForByADestroyHandlerHappensInTheSameFrame()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.AddComponent<DestroysOther>()!.Other = b;
        EngineObject.Destroy(a);
        _f.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    /// <summary>
    /// Posted actions wait for a step and run in the order they were posted. The worker waits for
    /// the pool task, so both posts are queued before it ends. An action posted by a running one is
    /// left for the next step, which the -1 marks.
    /// </summary>
    [Fact]
    public void WorkPostedFromWorkersRunsOnTheMainThreadOncePerFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        using var ready = new ManualResetEventSlim();
        var worker = MainThread.StartWorker(() =>
        {
            MainThread.Post(() =>
            {
                ranOn.Add(Environment.CurrentManagedThreadId);
                MainThread.Post(() => ranOn.Add(-1));
            });
            Task.Run(() => MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId))).Wait();
            ready.Set();
        }, ThreadPriority.BelowNormal, "test worker");
        Assert.Equal(ThreadPriority.BelowNormal, worker.Priority);
        Assert.Equal("test worker", worker.Name);
        // The time limits turn a hang into a failure. After the join both posts are queued, and
        // the list is still empty because no step has run.
        Assert.True(ready.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(ranOn);

        _f.Step();
        Assert.Equal([mainThread, mainThread], ranOn);
        _f.Step();
        Assert.Equal([mainThread, mainThread, -1], ranOn);
    }

    /// <summary>
    /// The failing action is posted first, so ran shows that the queue goes on after it. The
    /// worker's exception has to be caught on its own thread; left unhandled, it would end the
    /// process.
    /// </summary>
    [Fact]
    public void FailingPostedWorkAndWorkerBodiesAreLogged()
    {
        MainThread.Post(() => throw new InvalidOperationException("posted broke"));
        var ran = false;
        MainThread.Post(() => ran = true);
        var w = MainThread.StartWorker(() => throw new InvalidOperationException("worker broke"));
        Assert.True(w.Join(TimeSpan.FromSeconds(10)));
        _f.Step();
        Assert.True(ran);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("posted broke"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("worker broke"));
    }

    private sealed class Bridge : Behaviour
    {
        public readonly List<string> Got = [];

        /// <summary>
        /// Found by its name as text, so renaming it means changing the string passed to Send. The
        /// frame count shows when the message arrived.
        /// </summary>
        public void sdkCallBack(string message) => Got.Add(message + "@" + Time.FrameCount);
    }

    /// <summary>
    /// Send delivers nothing by itself: the message from the other thread reaches the bridge in
    /// frame 1. A name without an object ends up in the error log and does not throw.
    /// </summary>
    [Fact]
    public void NativeMessagesReachTheNamedObjectOnTheMainThreadNextFrame()
    {
        var bridge = new SceneObject("SdkBridge").AddComponent<Bridge>()!;
        var t = new Thread(() => NativeMessage.Send("SdkBridge", "sdkCallBack", "{\"code\":1}"));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        NativeMessage.Send("Nobody", "sdkCallBack", "x");
        Assert.Empty(bridge.Got);
        _f.Step();
        Assert.Equal(["{\"code\":1}@1"], bridge.Got);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("Nobody"));
    }
}
