/*
 * Tests how active state, enabled state and destruction decide which handlers a behaviour
 * receives, and in what order. Probes append a word per handler call, and tests compare the whole
 * list, so an extra, missing or misplaced call shows up. AddComponent wakes a behaviour at once on
 * an active object and defers it on an inactive one, which many tests use to set up a tree before
 * it wakes. Stepping the fixture then brings start, update and deferred destruction. Other tests
 * cover execution order, application events, single-instance components and calls on destroyed
 * objects.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class ActivationTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each instance keeps its own call list, filled from inside the handlers, so the list shows
    /// the true order of calls.
    /// </summary>
    private class Probe : Behaviour
    {
        public readonly List<string> Calls = [];

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");

        protected internal override void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);

        protected internal override void OnApplicationFocus(bool focused) => Calls.Add("focus:" + focused);

        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    private sealed class DerivedProbe : Probe
    {
        protected internal override void Update()
        {
            // The base call adds "update" first, so one frame must leave "update" followed by
            // "derived".
            base.Update();
            Calls.Add("derived");
        }
    }

    /// <summary>
    /// Counts the probes below it that the search regards as active at the moment of its own wake
    /// and enable. The starting value of -1 tells a handler that did not run from one that found
    /// nothing.
    /// </summary>
    private sealed class ChildCounter : Behaviour
    {
        public int AtWake = -1;
        public int AtEnable = -1;

        protected internal override void Awake() => AtWake = SceneObject.GetComponentsInChildren<Probe>().Length;

        protected internal override void OnEnable() => AtEnable = SceneObject.GetComponentsInChildren<Probe>().Length;
    }

    /// <summary>
    /// Child has to be set before this wakes, so the component must be added to an inactive object
    /// and wired up before activation.
    /// </summary>
    private sealed class SwitchesChildOff : Behaviour
    {
        public SceneObject? Child;

        protected internal override void Awake() => Child!.SetActive(false);
    }

    [Fact]
    public void AnActivatedSubtreeCountsAsActiveBeforeAnyOfItWakesAndWakesParentFirst()
    {
        var root = new SceneObject("root");
        // With the root inactive, adding components runs no handlers; they all wait for the
        // SetActive(true) below.
        root.SetActive(false);
        var counter = root.AddComponent<ChildCounter>()!;
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>()!;
        var off = new SceneObject("off");
        off.Transform.SetParent(child.Transform);
        off.SetActive(false);
        var hidden = off.AddComponent<Probe>()!;

        root.SetActive(true);
        // The count is 1 in both handlers: the child's probe is already counted though it has not
        // woken yet, and the one under "off" is left out because that object is itself switched
        // off.
        Assert.Equal((1, 1), (counter.AtWake, counter.AtEnable));
        Assert.Equal(["awake", "enable"], probe.Calls);
        Assert.Empty(hidden.Calls);
        Assert.False(off.ActiveInHierarchy);

        // A parent's wake that switches a child off before the child's turn: the child neither wakes nor disables.
        var top = new SceneObject("top");
        top.SetActive(false);
        var under = new SceneObject("under");
        under.Transform.SetParent(top.Transform);
        var underProbe = under.AddComponent<Probe>()!;
        // Assigned between the add and the activation; the wake handler reads it during
        // SetActive(true).
        top.AddComponent<SwitchesChildOff>()!.Child = under;
        top.SetActive(true);
        Assert.False(under.ActiveInHierarchy);
        Assert.Empty(underProbe.Calls);
        // The skipped wake is not lost: the first real activation delivers awake and enable.
        under.SetActive(true);
        Assert.Equal(["awake", "enable"], underProbe.Calls);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesWhenTheObjectBecomesActive()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>()!;
        _f.Step();
        Assert.Empty(probe.Calls);
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also depends on its
        // parents, so an inactive parent makes the two differ.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], probe.Calls);
        _f.Step();
        parent.SetActive(false);
        _f.Step();
        parent.SetActive(true);
        _f.Step();
        // Awake and start come once. The second activation adds just enable, and the next frame
        // goes straight to update.
        Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "update"], probe.Calls);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateAndStartsOnceWhenEnabled()
    {
        var probe = new SceneObject("a").AddComponent<Probe>()!;
        // Disabled before the first frame, the probe has woken but not started. Start stays
        // pending and comes in the first frame after enabling, ahead of that frame's update.
        probe.Enabled = false;
        _f.StepFrames(2);
        Assert.Equal(["awake", "enable", "disable"], probe.Calls);
        probe.Enabled = true;
        _f.StepFrames(2);
        Assert.Equal(["awake", "enable", "disable", "enable", "start", "update", "update"], probe.Calls);
    }

    [Fact]
    public void OverriddenHandlerCanCallTheBaseVersion()
    {
        var probe = new SceneObject("a").AddComponent<DerivedProbe>()!;
        _f.Step();
        Assert.Equal(["awake", "enable", "start", "update", "derived"], probe.Calls);
    }

    /// <summary>
    /// A lower order runs earlier. Late has no attribute and must come after -10, even where it was
    /// created first.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Behaviour
    {
        /// <summary>
        /// Both kinds write to this one static list so their calls can be compared in sequence. It
        /// must be set before a frame runs, since the handlers use it without a null check.
        /// </summary>
        public static List<string>? Log;

        protected internal override void Update() => Log!.Add("early:" + Name);
    }

    private sealed class Late : Behaviour
    {
        protected internal override void Update() => Early.Log!.Add("late:" + Name);
    }

    [Fact]
    public void UpdatesRunByExecutionOrderThenByCreation()
    {
        var log = Early.Log = [];
        new SceneObject("1").AddComponent<Late>();
        new SceneObject("2").AddComponent<Early>();
        new SceneObject("3").AddComponent<Late>();
        new SceneObject("4").AddComponent<Early>();
        _f.Step();
        // Creation order is 1, 2, 3, 4. Order -10 moves 2 and 4 to the front, and within each
        // group creation order remains.
        Assert.Equal(["early:2", "early:4", "late:1", "late:3"], log);
    }

    [Fact]
    public void DestroyingAParentRunsEachHandlerOnceAcrossTheSubtree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var a = root.AddComponent<Probe>()!;
        var b = child.AddComponent<Probe>()!;
        _f.Step();
        // The component b is now due for destruction three times: through the root, through its
        // own object and directly. Its handlers must still run once.
        EngineObject.Destroy(root);
        EngineObject.Destroy(child);
        EngineObject.Destroy(b);
        _f.Step();
        // The root is already gone here, so this call must do nothing more.
        EngineObject.DestroyImmediate(root);
        Assert.Equal(1, a.Calls.Count(c => c == "destroy"));
        Assert.Equal(1, b.Calls.Count(c => c == "destroy"));
        Assert.Equal(1, b.Calls.Count(c => c == "disable"));
        Assert.True(child.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(root, _f.Player.Roots);
    }

    [Fact]
    public void DestroyedObjectsAnswerWithDefaults()
    {
        var go = new SceneObject("a");
        var probe = go.AddComponent<Probe>()!;
        var other = new SceneObject("b");
        EngineObject.DestroyImmediate(go);

        // Queries on a destroyed object answer with false, null, empty or -1 instead of throwing,
        // so callers holding an old reference need no try block.
        Assert.True(go.IsDestroyed);
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(go.ActiveInHierarchy);
        Assert.Null(go.AddComponent<Probe>());
        Assert.Null(go.GetComponent<Probe>());
        Assert.Empty(go.GetComponentsInChildren<Probe>(true));
        Assert.Equal(-1, go.Transform.GetSiblingIndex());
        Assert.False(go.Transform.SetParent(other.Transform));
        Assert.Null(go.Transform.Find(""));
        Assert.False(go.SendMessage("Anything"));
        Assert.Null(probe.StartRoutine(Enumerable.Empty<object>().GetEnumerator()));
        // These calls return nothing to check; the test passes if none of them throws, and the
        // step covers work they might have queued for a later frame.
        go.SetActive(false);
        go.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        probe.Enabled = false;
        probe.InvokeLater("Nothing", 1);
        EngineObject.Destroy(go);
        EngineObject.Destroy(probe, 2);
        _f.Step();
    }

    [Fact]
    public void TransformCannotBeDestroyedOnItsOwn()
    {
        var go = new SceneObject("a");
        // Both the deferred and the immediate form are refused with a logged error, and the step
        // shows that nothing was left queued. The object and its transform stay alive.
        EngineObject.Destroy(go.Transform);
        EngineObject.DestroyImmediate(go.Transform);
        _f.Step();
        Assert.False(go.IsDestroyed);
        Assert.False(go.Transform.IsDestroyed);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("Destroying the transform component is not permitted"));
    }

    [Fact]
    public void ApplicationHandlersReachEnabledBehavioursOfActiveObjectsOnly()
    {
        var live = new SceneObject("live").AddComponent<Probe>()!;
        var off = new SceneObject("off").AddComponent<Probe>()!;
        off.Enabled = false;
        var hidden = new SceneObject("hidden");
        var hiddenProbe = hidden.AddComponent<Probe>()!;
        hidden.SetActive(false);

        _f.Player.Pause(true);
        _f.Player.Pause(false);
        _f.Player.Focus(false);
        _f.Player.Quit();
        // The second Quit must not reach the handlers again: the expected list has a single
        // "quit".
        _f.Player.Quit();

        // No frame is stepped, so start and update are absent; application events go to a
        // behaviour that has woken but not started.
        Assert.Equal(["awake", "enable", "pause:True", "pause:False", "focus:False", "quit"], live.Calls);
        Assert.DoesNotContain(off.Calls, c => c.StartsWith("pause") || c == "quit");
        Assert.DoesNotContain(hiddenProbe.Calls, c => c.StartsWith("pause") || c == "quit");
    }

    /// <summary>
    /// Carries no SingleInstance attribute, so two may sit on one object.
    /// </summary>
    private sealed class Single : Behaviour
    {
    }

    [SingleInstance]
    private class Exclusive : Behaviour
    {
    }

    private sealed class ExclusiveKind : Exclusive
    {
    }

    [Fact]
    public void SingleInstanceKindsRefuseASecondAddIncludingSubclasses()
    {
        var go = new SceneObject("a");
        Assert.NotNull(go.AddComponent<Single>());
        Assert.NotNull(go.AddComponent<Single>());
        // The rule set on Exclusive also covers its subclass. Once an ExclusiveKind is present,
        // both the base type and a second ExclusiveKind are refused with null.
        Assert.NotNull(go.AddComponent<ExclusiveKind>());
        Assert.Null(go.AddComponent<Exclusive>());
        Assert.Null(go.AddComponent<ExclusiveKind>());
        // A scene object already has its transform, so adding another is refused as well.
        Assert.Null(go.AddComponent<Transform>());
        Assert.Equal(2, go.GetComponents<Single>().Length);
        Assert.IsType<ExclusiveKind>(go.GetComponent<Exclusive>());
    }

    [Fact]
    public void SettingActiveFromADisableHandlerDoesNotDoubleTheHandlers()
    {
        var go = new SceneObject("a");
        var flipper = go.AddComponent<Flipper>()!;
        // The probe is added after the flipper, so the flipper's disable handler turns the object
        // on again before the probe's turn. The probe then sees neither a disable nor a second
        // enable.
        var probe = go.AddComponent<Probe>()!;
        go.SetActive(false);
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(1, flipper.Disables);
        Assert.Equal(["awake", "enable"], probe.Calls);
    }

    private sealed class Flipper : Behaviour
    {
        public int Disables;

        protected internal override void OnDisable()
        {
            Disables++;
            // Reactivates the object while the outer SetActive(false) is still running; the count
            // above shows whether that outer call disables this behaviour again.
            SceneObject.SetActive(true);
        }
    }
}
