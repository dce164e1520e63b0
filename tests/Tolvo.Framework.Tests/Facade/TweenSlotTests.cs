/*
 * Checks how UDotween.Excute ties a tween sequence to a numbered slot on a scene object, and when
 * sequences and the Lua callbacks they hold come to an end. The constructor publishes obj and
 * defines note and counter, whose callbacks append to calls and values and are recorded in a weak
 * table. A test runs a chunk, steps whole frames, then reads positions, Calls, Values, the active
 * tween count and Released. The first step only starts a tween, so one second takes five steps to
 * finish and half a second takes three.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>Tween slots driven from real Lua on the headless host, frames of a quarter second.</summary>
public sealed class TweenSlotTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so summed frame times hit whole and half seconds without
    /// drift, and the tests can count frames precisely.
    /// </summary>
    private const float Frame = 0.25f;
    private readonly FacadeWorld _w = new();
    private readonly SceneObject _obj = new("box");

    public TweenSlotTests()
    {
        _w.Lua.SetGlobal("obj", _obj);
        // The weak table does not keep its functions alive: once a chunk has ended, an entry
        // survives only while something such as a sequence still refers to the callback. The
        // callbacks look up calls and values by global name, so a test can swap in empty tables
        // halfway.
        _w.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            calls = {}
            function note(name) local f = function() calls[#calls + 1] = name end weak[name] = f return f end
            values = {}
            function counter() local f = function(n) values[#values + 1] = n end weak.count = f return f end
            """);
    }

    public void Dispose() => _w.Dispose();

    private TweenManager Tweens => TweenManager.For(_w.Engine.Player);

    private string Calls => _w.Eval("table.concat(calls, ' ')");

    private string Values => _w.Eval("table.concat(values, ',')");

    private Vector3 Position => _obj.Transform.Position;

    private void Step(int frames = 1) => _w.Engine.StepFrames(frames, Frame);

    /// <summary>
    /// Excute on a slot that is still playing kills the old sequence where it stands: no jump to
    /// the end, no complete callback.
    /// </summary>
    [Fact]
    public void RestartingAPlayingSlotKillsItWithoutItsCompleteWhileAnotherSlotPlaysOn()
    {
        _w.Run("""
            UDotween.Excute(obj, 1):DOMoveX(10, 1, false):SetEase(1):OnComplete(note('first'))
            UDotween.Excute(obj, 2):DOMoveY(10, 1, false):SetEase(1):OnComplete(note('second'))
            """);
        Step(3); // started, then half a second
        var stoppedAt = Position.X;
        Assert.InRange(stoppedAt, 1f, 9f);

        _w.Run("UDotween.Excute(obj, 1):DOMoveZ(4, 0.5, false):OnComplete(note('again'))");
        // 'second' ends at the fifth step overall and 'again', started after the third, at the
        // sixth, which gives the order in Calls.
        Step(8);

        // x is still where the restart caught it, so the killed move neither finished nor rewound.
        Assert.Equal(new Vector3(stoppedAt, 10, 4), Position);
        Assert.Equal("second again", Calls);
        Assert.True(_w.Released("first"), "the killed sequence still holds its callback");
        Assert.True(_w.Released(), "completed and auto-killed sequences still hold their callbacks");
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void AFinishedSlotWithAutoKillOffStaysAliveOutsideItsSlotUntilTheObjectGoes()
    {
        _w.Run("tw = UDotween.Excute(obj, 1):DOMoveX(10, 0.5, false):SetAutoKill(false):OnComplete(note('kept'))");
        Step(4);
        // With auto-kill off the sequence completes once, but it stays in the active count and
        // keeps its callback.
        Assert.Equal("kept", Calls);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.False(_w.Released("kept"), "a finished sequence kept alive lost its callback");

        // A restart leaves the finished sequence alive beside the new one; the new one ends by itself.
        _w.Run("UDotween.Excute(obj, 1):DOMoveY(10, 0.5, false)");
        Assert.Equal(2, Tweens.ActiveCount);
        Step(4);
        Assert.Equal(1, Tweens.ActiveCount);

        // The orphan is killed with the component, without completing again.
        EngineObject.DestroyImmediate(_obj);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.True(_w.Released("kept"), "the orphan's callback outlived the component");
        Assert.Equal("kept", Calls);
    }

    [Fact]
    public void StopLeavesUnknownKeysAloneAndStopsOrClearsTheSlotsItFinds()
    {
        // After four steps slot 1 has finished its half second, while slot 2 is only 0.75 seconds
        // into its two.
        _w.Run("""
            tw = UDotween.Excute(obj, 1):DOMoveX(10, 0.5, false):SetAutoKill(false):OnComplete(note('done'))
            UDotween.Excute(obj, 2):DOMoveY(10, 2, false):OnUpdate(note('tick')):OnComplete(note('never'))
            """);
        Step(4);
        Assert.Equal(10, Position.X);
        // Three stops that must do nothing: a key that was not used, a negative key and a nil
        // object.
        _w.Run("UDotween.StopOne(obj, 7) tw:Stop(-1) UDotween.StopOne(nil, 1)");
        Step();
        Assert.False(_w.Released("done"), "a stop on an unknown key or a missing object reached slot 1");
        Assert.True(Position.Y < 10, "slot 2 ended early");

        // Slot 1 has finished: the stop clears its callbacks and leaves the sequence alive.
        // Slot 2 still plays: it is killed where it is, without completing.
        _w.Run("tw:Stop(1) tw:Stop(2)");
        // Read after the stop, so any further movement of slot 2 would show as a difference four
        // steps later.
        var y = Position.Y;
        Step(4);
        Assert.Equal(y, Position.Y);
        // The one left is the finished sequence of slot 1: stopping it drops its callbacks but
        // does not kill it.
        Assert.Equal(1, Tweens.ActiveCount);
        // OnUpdate has filled Calls with ticks, so the check looks for the unwanted word and not
        // for an exact string.
        Assert.DoesNotContain("never", Calls, StringComparison.Ordinal);
        Assert.True(_w.Released(), "stopped slots still hold their callbacks");
    }

    [Fact]
    public void StopAllKillsEverySlotButNotTheTweensThatRunOnTheirOwn()
    {
        var slider = ControlBuilder.Slider(_w.Canvas, "slider", 0, 0, 200, 20);
        _w.Lua.SetGlobal("slider", slider.SceneObject);
        // The two moves belong to slot sequences. DOSliderMove starts a tween of its own beside
        // the slot, so StopAll does not reach it.
        _w.Run("""
            UDotween.Excute(obj, 1):DOMoveX(10, 1, false):OnComplete(note('one'))
            UDotween.Excute(obj, 2):DOMoveY(10, 1, false):OnComplete(note('two'))
            UDotween.Excute(slider, 1):DOSliderMove(1, 1)
            """);
        Step(2);
        _w.Run("UDotween.StopAll(obj) UDotween.StopAll(slider)");
        var at = Position;
        // Six more steps take the slider past its full second, so its value of 1 shows that it
        // played to the end while obj stood still.
        Step(6);

        Assert.Equal(at, Position);
        Assert.Equal("", Calls);
        Assert.True(_w.Released(), "slots removed by StopAll still hold their callbacks");
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void DestroyingTheObjectKillsItsSlotsAndNoCallbackRunsAfterwards()
    {
        _w.Run("""
            UDotween.Excute(obj, 1):DOMoveX(10, 1, false):OnUpdate(note('update')):OnStepComplete(note('step')):OnComplete(note('done'))
            UDotween.Excute(obj, 2):DOToRiseNum(0, 100, 1, counter())
            """);
        Step(2);
        // Fresh tables drop what was recorded while the object was alive, so whatever appears in
        // them must come from after the destruction.
        _w.Run("calls, values = {}, {}");
        EngineObject.DestroyImmediate(_obj);
        Step(8);

        Assert.Equal("", Calls);
        Assert.Equal("", Values);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.True(_w.Released(), "callbacks outlived their object");
        Assert.Empty(_w.Engine.Logs.Errors);
    }

    [Fact]
    public void ExcuteOnAMissingObjectAnimatesAThrowawayObjectThatGoesAfterOneSecond()
    {
        EngineObject.DestroyImmediate(_obj);
        // One call gets a destroyed object and the other nil; both still return a builder, so a
        // script can go on chaining.
        var results = _w.Run("""
            local a = UDotween.Excute(obj, 1):DOMoveX(5, 0.5, false):OnComplete(note('done'))
            local b = UDotween.Excute(nil, 3)
            return a.SceneObject.Name, b.SceneObject.Name
            """);
        Assert.Equal([UDotween.InvalidName, UDotween.InvalidName], results);
        // Copied into an array while the objects exist, because a later search would no longer
        // find them once destroyed.
        var throwaway = SceneObject.FindObjectsOfType<DOTweenEx>().Select(t => t.SceneObject).ToArray();
        Assert.Equal(2, throwaway.Length);

        _w.Engine.Player.Time.TimeScale = 0f;
        // Eight steps are two seconds of frames, yet with a time scale of 0 no game time passes,
        // so the one-second lifetime does not advance.
        Step(8);
        Assert.All(throwaway, o => Assert.False(o.IsDestroyed)); // paused game time: they stay

        _w.Engine.Player.Time.TimeScale = 1f;
        // Three steps are 0.75 seconds of game time: enough for the half-second move to reach 5,
        // too little for the lifetime. The next two bring it to 1.25, and the objects go.
        Step(3);
        Assert.All(throwaway, o => Assert.False(o.IsDestroyed));
        Assert.Equal(5, throwaway[0].Transform.Position.X);
        Step(2);
        Assert.All(throwaway, o => Assert.True(o.IsDestroyed));
        Assert.Equal("done", Calls);
        Assert.True(_w.Released());
    }

    [Fact]
    public void ACountUpHandsEveryValueItSetsAndTheEndValueTwiceInTheUpdateThatReachesIt()
    {
        // Four frames per loop with the default ease (out-quad): 1.31, 2.25, 2.81 and 3 round to 1, 2, 3, 3.
        _w.Run("UDotween.Excute(obj, 1):DOToRiseNum(0, 3, 1, counter()):SetLoops(2, 0)");
        Step();
        // The first step starts the tween and hands over the start value.
        Assert.Equal("0", Values);
        Step(4);
        Assert.Equal("0,1,2,3,3,3", Values);
        Assert.False(_w.Released("count"), "the count-up let its callback go when it first reached the end");

        // The second loop sets 0, 1 and 2 again, which no longer reach the callback; each end value does, once.
        Step(4);
        // The two added threes come from the frame at 2.81, which rounds to 3, and from the frame
        // that ends the loop.
        Assert.Equal("0,1,2,3,3,3,3,3", Values);
        Assert.True(_w.Released("count"), "the count-up's callback outlived its auto-killed sequence");
    }

    [Fact]
    public void ACountUpOnItsOwnKeepsItsCallbackUntilItEnds()
    {
        // Added directly and not through Excute, so no slot and no current sequence exist, and the
        // count-up runs as a tween by itself.
        _w.Lua.SetGlobal("tw", _obj.AddComponent<DOTweenEx>());
        _w.Run("tw:DOToRiseNum(5, 6, 0.5, counter())");
        Step(2);
        // The start gives 5. Halfway, out-quad has covered three quarters, so 5.75 rounds to 6 and
        // already counts as the end value, handed over twice. The tween still has a frame to run
        // and must keep its callback for it.
        Assert.Equal("5,6,6", Values);
        Assert.False(_w.Released("count"), "a running count-up let its callback go");
        Step(2);
        Assert.Equal("5,6,6,6", Values);
        Assert.True(_w.Released("count"), "a finished count-up still holds its callback");
    }

    [Fact]
    public void TwoChainedMovesRunOneAfterTheOtherAndTheCompleteCallbackRunsOnce()
    {
        _w.Run("UDotween.Excute(obj, 1):DOMove(10, 0, 0, 0.5, false):DOMove(10, 10, 0, 0.5, false):OnComplete(note('done'))");
        // One step to start and two for the first half second, so the first move has just ended
        // and the second has not yet moved y. The complete callback belongs to the whole sequence
        // and stays silent.
        Step(3);
        Assert.Equal(new Vector3(10, 0, 0), Position);
        Assert.Equal("", Calls);
        Step(1);
        Assert.Equal(10, Position.X);
        Assert.InRange(Position.Y, 1f, 9f);
        Step(6);
        Assert.Equal(new Vector3(10, 10, 0), Position);
        Assert.Equal("done", Calls);
    }

    [Fact]
    public void ABuilderWithoutASlotRunsOnItsOwnAndSettingsThereDoNothing()
    {
        _w.Lua.SetGlobal("tw", _obj.AddComponent<DOTweenEx>());
        // Without Excute there is no current sequence for SetEase, SetLoops and OnComplete to act
        // on; each returns the builder, so the chain still works.
        _w.Run("tw:DOMoveX(10, 1, false):SetEase(1):SetLoops(3, 1):OnComplete(note('dropped'))");
        Assert.True(_w.Released("dropped"), "a callback given without a current sequence is still held");

        Step(3); // start, then half of the second: the default ease (out-quad) gives 7.5, linear would give 5
        Assert.Equal(7.5f, Position.X, 3);
        // Six steps cover one run of a second. Had the three loops been taken, the tween would
        // still be active here.
        Step(3);
        Assert.Equal(10, Position.X);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0, 7.5f)]
    [InlineData(1, 7.5f)]
    [InlineData(6, 9.375f)]
    [InlineData(36, 7.5f)]
    [InlineData(-3, 7.5f)]
    public void EaseCodesGoToTheSequenceAndUnknownOnesGiveTheDefault(int ease, float halfway)
    {
        // SetEase shapes the sequence's time, while the move inside keeps its out-quad. At half
        // time an unchanged 0.5 gives 1 - 0.5² = 0.75, so 7.5. Code 6 first turns 0.5 into 0.75,
        // and the move then gives 1 - 0.25² = 0.9375, so 9.375.
        _w.Run($"UDotween.Excute(obj, 1):DOMoveX(10, 1, false):SetEase({ease})");
        Step(3);
        Assert.Equal(halfway, Position.X, 3);
        Assert.Empty(_w.Engine.Logs.Errors);
    }

    [Fact]
    public void ACallbackThatRaisesIsLoggedAndTheSequenceGoesOn()
    {
        // The complete callback records 'done' before it raises, so Calls shows that it ran, and
        // ran once.
        _w.Run("""
            UDotween.Excute(obj, 1):DOMoveX(10, 0.5, false)
                :OnUpdate(function() error('bad update') end)
                :OnComplete(function() calls[#calls + 1] = 'done' error('bad complete') end)
            UDotween.Excute(obj, 2):DOToRiseNum(0, 2, 0.5, function(n) error('bad count ' .. n) end)
            """);
        Step(5);

        Assert.Equal(10, Position.X);
        Assert.Equal("done", Calls);
        var errors = _w.Engine.Logs.Errors.ToArray();
        Assert.Contains(errors, e => e.Contains("bad update", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("bad complete", StringComparison.Ordinal));
        // The count-up callback already raises at the first value, so a message with the end value
        // 2 proves that later values still arrive.
        Assert.Contains(errors, e => e.Contains("bad count 2", StringComparison.Ordinal));
    }

    [Fact]
    public void VectorsBuiltInLuaDriveJumpsPathsAndLooks()
    {
        var other = new SceneObject("other");
        _w.Lua.SetGlobal("other", other);
        _w.Run("""
            UDotween.Excute(obj, 1):DOJump(Vector3(4, 0, 0), 1, false, 2, 1):DOMoveZ(3, 0.5, false):OnComplete(note('jumped'))
            UDotween.Excute(other, 1):DOPath({ Vector3(2, 0, 0), Vector3(2, 2, 0) }, 1):DOLookAt(Vector3(2, 2, 10), 0.25, 0, Vector3(0, 1, 0))
            """);
        Step(3);
        // The jump ends at the height it started from, so its arc can be seen only partway
        // through.
        Assert.True(Position.Y > 0.5f, $"the jump does not rise: {Position}");
        // Nine steps in all cover the jump and the move after it, which need seven, and also the
        // path with its look.
        Step(6);

        // After the jump its own sequence is current: the move and the callback went into it.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 3), Position) < 1e-4f, $"the jump and the move end at {Position}");
        Assert.Equal("jumped", Calls);
        Assert.True(_w.Released(), "the jump's callback outlived its sequence");
        Assert.True(Vector3.Distance(new Vector3(2, 2, 0), other.Transform.Position) < 1e-4f, $"the path ends at {other.Transform.Position}");
        // From the path's end at (2, 2, 0) the target (2, 2, 10) lies straight ahead along +Z.
        Assert.True(Vector3.Distance(Vector3.UnitZ, other.Transform.Forward) < 1e-3f, $"the look ends facing {other.Transform.Forward}");
    }

    [Fact]
    public void DOCompleteFinishesTheObjectsOwnTransformTweensQuietlyAndLeavesSequencedOnes()
    {
        var panel = UiBuilder.Rect(_w.Canvas, "panel", 0, 0, 100, 100);
        _w.Lua.SetGlobal("panel", panel.SceneObject);
        _w.Lua.SetGlobal("tw", panel.SceneObject.AddComponent<DOTweenEx>());
        // DOSizeDelta is called before any slot exists and so runs as the panel's own tween;
        // DOAnchorPos goes into the sequence of slot 1.
        _w.Run("""
            tw:DOSizeDelta(300, 300, 1)
            UDotween.Excute(panel, 1):DOAnchorPos(50, 60, 999, 1, false):OnComplete(note('slot'))
            """);
        Step();
        _w.Run("tw:DOComplete()");

        // DOComplete takes the size to its end at once, while the anchored position, which the
        // slot drives, has not moved after the starting step.
        Assert.Equal(new Vector2(300, 300), panel.SizeDelta);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(0f, panel.LocalPosition.Z);
        Step(6);
        Assert.Equal(new Vector2(50, 60), panel.AnchoredPosition);
        Assert.Equal(0f, panel.LocalPosition.Z); // posz is not used
        Assert.Equal("slot", Calls);
    }

    [Fact]
    public void ControlTweensRunHalfASecondByDefaultAndEndQuietlyWithTheirControl()
    {
        var view = ControlBuilder.ScrollList(_w.Canvas, "list", 0, 0, 200, 200, 10, 50);
        var slider = ControlBuilder.Slider(_w.Canvas, "slider", 300, 0, 200, 20);
        _w.Lua.SetGlobal("view", view.SceneObject);
        _w.Lua.SetGlobal("slider", slider.SceneObject);
        _w.Engine.Step();
        view.VerticalNormalizedPosition = 1f;
        // The scroll move is given no duration, so it should end at the third step; the slider
        // gets two seconds and is still under way then.
        _w.Run("UDotween.Excute(view, 1):DOScrollRectMove(0, 0) UDotween.Excute(slider, 1):DOSliderMove(1, 2)");
        Step(2);
        Assert.InRange(view.VerticalNormalizedPosition, 0.01f, 0.99f);
        Step(1);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        Assert.Equal(1, Tweens.ActiveCount); // the slider's
        Assert.InRange(slider.Value, 0.1f, 0.9f);

        _w.Run("UDotween.Excute(view, 1):DOScrollRectMove(0, 1, 2)");
        Step(2);
        Assert.Equal(2, Tweens.ActiveCount);
        // Destroys the control components while their scene objects stay, so the tweens have to
        // notice that the control itself is gone and end without an error.
        EngineObject.DestroyImmediate(slider);
        EngineObject.DestroyImmediate(view);
        Step(2);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(_w.Engine.Logs.Errors);
    }

    /// <summary>
    /// Each row gives what to put on or under obj, the builder call to chain, and whether that call
    /// should add a tween. Several builders appear both with a component they cannot use and with
    /// one they can. A path of nil or no points adds nothing, but a single point is enough.
    /// </summary>
    public static TheoryData<string, string, bool> BuilderRows => new()
    {
        { "", "DOAnchorPos(1, 1, 0, 1, false)", false },
        { "", "DOSizeDelta(1, 1, 1)", false },
        { "", "DOSprFade(0, 1)", false },
        { "", "DOImgFade(0, 1)", false },
        { "", "DOFillAmount(0, 1)", false },
        { "", "DOTextFade(0, 1)", false },
        { "", "DOCanvasGroupFade(0, 1)", false },
        { "sprite child", "DOMeshMaterialFade(0, 1, '_Color')", false },
        { "mesh child", "DOMeshMaterialFade(0, 1, '_Color')", true },
        { "", "DOMeterialOffset(1, 1, 1, '_MainTex')", false },
        { "bare renderer", "DoFloatMaterial(1, 1, '_Glow')", false },
        { "sprite child", "DoFloatMaterial(1, 1, '_Glow')", true },
        { "", "DOText('abc', 1)", false },
        { "", "ShakePosition(1, 1, 10, 90, true)", false },
        { "", "ShadeRotation(1, 1, 10, 90, true)", false },
        { "camera", "ShakePosition(1, 1, 10, 90, true)", true },
        { "", "DOPath(nil, 1)", false },
        { "", "DOPath({}, 1)", false },
        { "", "DOLocalPath({ Vector3(1, 1, 1) }, 1)", true },
        { "", "DOScaleY(2, 1)", true },
    };

    [Theory]
    [MemberData(nameof(BuilderRows))]
    public void ABuilderWhoseComponentIsMissingAddsNothing(string setup, string builder, bool adds)
    {
        var material = new Material(Shaders.Find("Tolvo/Unlit")!);
        switch (setup)
        {
            case "sprite child":
                UiBuilder.Add<SpriteRenderer>(new SceneObject("child").Transform.With(_obj)).Material = material;
                // With returns the child, so the renderer lands on the child and not on obj; the
                // matching builders have to find it there.
                break;
            case "mesh child":
                UiBuilder.Add<MeshRenderer>(new SceneObject("child").Transform.With(_obj)).Material = material;
                break;
            case "bare renderer":
                // This renderer is given no material, which leaves DoFloatMaterial nothing to
                // animate.
                UiBuilder.Add<MeshRenderer>(_obj.Transform);
                break;
            case "camera":
                UiBuilder.Add<Camera>(_obj.Transform);
                break;
        }

        // An empty sequence completes at its first update; one with a tween later.
        _w.Run($"UDotween.Excute(obj, 1):{builder}:OnComplete(note('done'))");
        Step();
        // 'done' after a single step means that the sequence was empty; an empty string means that
        // a tween of one second is still running in it.
        Assert.Equal(adds ? "" : "done", Calls);
        Assert.Empty(_w.Engine.Logs.Errors);
    }
}

internal static class ParentingExtensions
{
    /// <summary>
    /// Parents the child and returns it rather than the parent, so that the call can stand as an
    /// argument where the child's transform is wanted.
    /// </summary>
    public static Transform With(this Transform child, SceneObject parent)
    {
        child.SetParent(parent.Transform, false);
        return child;
    }
}
