/*
 * Runs tweens and sequences through unusual situations and checks that they still end in a defined
 * state. Most tests animate one shared float with linear tweens, take a short first step that
 * starts them, then take larger steps and compare the value, the callback counts and whether the
 * tween is still active. Because the ease is linear, a one-second tween from 0 to 1 has a value
 * equal to its elapsed seconds, which makes the expected numbers easy to follow.
 */
using Tolvo.Engine.Tweening;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Tweening;

/// <summary>Timeline edge cases: callbacks that control their own tween, odd settings, nested settings.</summary>
public sealed class TweenEdgeTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// The largest step in these tests is 10 s, for the long shake, so the limit must not be lower.
    /// </summary>
    public TweenEdgeTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    private float _value;

    /// <summary>
    /// The getter supplies the start value when the tween begins, not when it is created, so a
    /// second tween in a sequence continues from where the first left the shared value.
    /// </summary>
    private FloatTweener Value(float end, float duration) =>
        (FloatTweener)Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledInsideItsOwnCallbackRaisesNoCompletion(bool fromStepComplete)
    {
        var completed = 0;
        var t = Value(1, 1);
        // The condition holds the kill back until the value reaches its end, which is the very
        // update in which completion would otherwise be raised.
        Action kill = () => { if (_value >= 1f) t.Kill(); };
        if (fromStepComplete) t.OnStepComplete(kill); else t.OnUpdate(kill);
        t.OnComplete(() => completed++);
        _f.Step(0.1f);
        _f.Step(2f);
        Assert.Equal(0, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void SequenceKilledByAChildCallbackRaisesNothingMore()
    {
        var seq = Tweens.Sequence();
        var updates = 0;
        var completed = 0;
        // The child kills its parent while the parent is in the middle of updating it.
        seq.Append(Value(1, 1).OnComplete(() => seq.Kill()));
        seq.OnUpdate(() => updates++).OnComplete(() => completed++);
        _f.Step(0.1f);
        _f.Step(0.5f);
        // Taken before the step in which the child completes, so that step may not raise even one
        // more update.
        var before = updates;
        _f.Step(1f);
        Assert.Equal(before, updates);
        Assert.Equal(0, completed);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void CompleteInsideItsOwnUpdateCallbackDoesNotReenter()
    {
        var depth = 0;
        var maxDepth = 0;
        var completed = 0;
        var t = Value(1, 1);
        t.OnUpdate(() =>
        {
            depth++;
            maxDepth = Math.Max(maxDepth, depth);
            // Bounds the recursion if reentry ever returns: the test then fails on the depth check
            // instead of overflowing the stack.
            if (depth < 20)
            {
                t.Complete();
            }

            depth--;
        });
        t.OnComplete(() => completed++);
        _f.Step(0.1f);
        // The jump to the end raises one nested update; completing again from there does nothing.
        Assert.True(maxDepth <= 2, $"update callbacks nested {maxDepth} deep");
        Assert.Equal(1f, _value);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void OddDurationsAndDelaysStillComplete(float duration, float delay)
    {
        var completed = 0;
        // Two seconds must be enough for all four rows, so a NaN or infinite time may neither
        // stall the tween nor be waited for.
        var t = Value(1, duration).SetDelay(delay).OnComplete(() => completed++);
        _f.Step(0.1f);
        _f.Step(2f);
        Assert.Equal(1, completed);
        Assert.Equal(1f, _value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void OddSequenceIntervalsStillComplete()
    {
        var completed = 0;
        var seq = Tweens.Sequence();
        // Comparisons with NaN are false, so a NaN that got into the timeline's length or a
        // child's position could keep the end from ever being reached.
        seq.AppendInterval(float.NaN);
        seq.Append(Value(1, 1));
        seq.Insert(float.NaN, Value(1, 0.5f));
        seq.OnComplete(() => completed++);
        _f.Step(0.1f);
        _f.Step(2f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void LoopsSetOnANestedTweenLengthenItsSequence()
    {
        var seq = Tweens.Sequence();
        var t = Value(1, 1);
        seq.Append(t);
        // Set after Append, so the sequence has to take up the new length: 3 loops of 1 s. At 2.5
        // s two loops have added 2 and the third is half done, giving 2.5.
        t.SetLoops(3, LoopType.Incremental);
        Assert.Equal(3f, seq.Duration);
        _f.Step(0.1f);
        _f.Step(2.5f);
        Assert.Equal(2.5f, _value, 3);
        _f.Step(1f);
        Assert.Equal(3f, _value, 3);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void EndlessLoopsOnANestedTweenPlayOnceAndTheSequenceCompletes()
    {
        var completed = 0;
        // OnComplete returns the general tween type, hence the cast below before Append can be
        // called.
        var seq = Tweens.Sequence().OnComplete(() => completed++);
        var t = Value(1, 1);
        ((Sequence)seq).Append(t);
        t.SetLoops(-1);
        _f.Step(0.1f);
        _f.Step(1.5f);
        Assert.Equal(1, completed);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void DelaySetOnANestedTweenLengthensItsSequence()
    {
        var seq = Tweens.Sequence();
        var t = Value(1, 1);
        seq.Append(t);
        // The delay counts towards the sequence: 0.5 + 1 = 1.5 s, and after 1 s the child has run
        // for 0.5 s.
        t.SetDelay(0.5f);
        Assert.Equal(1.5f, seq.Duration);
        _f.Step(0.1f);
        _f.Step(1f);
        Assert.Equal(0.5f, _value, 3);
    }

    [Fact]
    public void RestartReplaysASequenceFromItsStart()
    {
        var seq = Tweens.Sequence();
        seq.Append(Value(1, 1));
        seq.Append(Tweens.To(() => _value, v => _value = v, 3, 1).SetEase(Ease.Linear));
        // Without this the sequence would be killed on completion and could not be restarted.
        seq.SetAutoKill(false);
        var completed = 0;
        seq.OnComplete(() => completed++);
        _f.Step(0.1f);
        _f.Step(2.5f);
        Assert.Equal(3f, _value, 3);
        seq.Restart();
        // Restart puts the start value back at once, before any step. The next step then advances
        // without a separate starting step: at 1.5 s the second child is halfway from 1 to 3,
        // giving 2.
        Assert.Equal(0f, _value, 3);
        _f.Step(0.5f);
        Assert.Equal(0.5f, _value, 3);
        _f.Step(1f);
        Assert.Equal(2f, _value, 3);
        _f.Step(1f);
        Assert.Equal(3f, _value, 3);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void YoyoSequenceWithANestedSequenceReturnsToTheStart()
    {
        var inner = Tweens.Sequence();
        inner.Append(Value(1, 1));
        inner.Append(Tweens.To(() => _value, v => _value = v, 2, 1).SetEase(Ease.Linear));
        var outer = Tweens.Sequence();
        outer.Append(inner);
        // One pass lasts 2 s, so the way back runs from 2 s to 4 s: 1.5 at 2.5 s, 0.5 at 3.5 s,
        // and 0 once the end is passed.
        outer.SetLoops(2, LoopType.Yoyo);
        _f.Step(0.1f);
        _f.Step(2f);
        Assert.Equal(2f, _value, 3);
        _f.Step(0.5f);
        Assert.Equal(1.5f, _value, 3);
        _f.Step(1f);
        Assert.Equal(0.5f, _value, 3);
        _f.Step(1f);
        Assert.Equal(0f, _value, 3);
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void LoopsWithDelayInsideALoopingSequence()
    {
        var seq = Tweens.Sequence();
        // The delay applies once, not per loop of the child: 0.5 + 2 * 1 = 2.5 s. It does apply
        // again in the sequence's second pass, so at 2.75 s the value is back at 0 and at 3.25 s
        // it is 0.25.
        seq.Append(Value(1, 1).SetDelay(0.5f).SetLoops(2));
        seq.SetLoops(2);
        Assert.Equal(2.5f, seq.Duration);
        _f.Step(0.1f);
        _f.Step(0.25f);
        Assert.Equal(0f, _value, 3);
        _f.Step(1f);
        Assert.Equal(0.75f, _value, 3);
        _f.Step(1f);
        Assert.Equal(0.75f, _value, 3);
        _f.Step(0.5f);
        Assert.Equal(0f, _value, 3);
        _f.Step(0.5f);
        Assert.Equal(0.25f, _value, 3);
    }

    [Fact]
    public void TweenCreatedInACallbackStartsAtTheNextUpdate()
    {
        float other = 0;
        FloatTweener? made = null;
        Value(1, 1).OnComplete(() => made = (FloatTweener)Tweens.To(() => other, v => other = v, 1, 1).SetEase(Ease.Linear));
        _f.Step(0.1f);
        _f.Step(1f);
        Assert.NotNull(made);
        Assert.True(made!.IsPlaying);
        // This step only starts the new tween. Had it already run in the update that created it,
        // the value after the next step would exceed 0.5.
        _f.Step(0.1f);
        _f.Step(0.5f);
        Assert.Equal(0.5f, other, 3);
    }

    [Fact]
    public void CompleteOnAnEndlessSequenceFinishesItsLoop()
    {
        var seq = Tweens.Sequence();
        seq.Append(Value(1, 1));
        seq.SetLoops(-1);
        var completed = 0;
        seq.OnComplete(() => completed++);
        _f.Step(0.1f);
        _f.Step(0.3f);
        // An endless sequence has no last loop to jump to, so the current one is finished: the
        // value goes to 1 and completion is raised once.
        seq.Complete();
        Assert.Equal(1f, _value, 3);
        Assert.Equal(1, completed);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Tags that the end text leaves open stay open in the partial text. In the last row half of
    /// three letters is 1.5, shown as two, and the closing size tag is added because the end text
    /// has one.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b><t=1,2>cd", 0.75f, "<b>ab</b><t=1,2>c")]
    [InlineData("<b>a<sprite=3>bcd", 0.5f, "<b>a<sprite=3>b")]
    [InlineData("<size=20>a<t=1>bc</size>", 0.5f, "<size=20>a<t=1>b</size>")]
    public void TypedTextClosesOnlyTagsTheEndTextCloses(string endText, float at, string expected)
    {
        var shown = "";
        Tweens.Manager.Register(new TextTweener(Tweens.Manager, s => shown = s, endText, true, 1f));
        _f.Step(0.1f);
        _f.Step(at);
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData(10f, int.MaxValue, 90f)]
    [InlineData(1f, 0, float.NaN)]
    [InlineData(1f, -5, 90f)]
    public void ShakesWithOddSettingsEndWhereTheyStarted(float duration, int vibrato, float randomness)
    {
        var go = new SceneObject("o");
        go.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        // The fixed seed makes the shake repeatable from run to run.
        var shake = new ShakeTweener(Tweens.Manager, () => go.Transform.LocalPosition, v => go.Transform.LocalPosition = v, duration,
            new System.Numerics.Vector3(2), vibrato, randomness, fadeOut: true, seed: 7);
        Tweens.Manager.Register(shake);
        _f.Step(0.1f);
        _f.Step(duration / 2);
        Assert.True(float.IsFinite(go.Transform.LocalPosition.X));
        _f.Step(duration);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.Transform.LocalPosition);
        // A huge vibrato is capped at the maximum, while zero and negative ones still get at least
        // three points.
        Assert.InRange(shake.Offsets.Count, 3, ShakeTweener.MaxPoints + 1);
    }
}
