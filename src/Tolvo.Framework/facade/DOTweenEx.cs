using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;

/// <summary>
/// The tween slots of one scene object and the scripts' fluent builder. A slot maps a key the script chooses to
/// one sequence; <see cref="Play"/> makes a new sequence current, and every builder member appends one tween to
/// the current sequence (or lets it run on its own when there is none) and returns the component, so calls chain.
/// A slot keeps its sequence after it finished or was killed; only <see cref="StopAll"/> removes slots.
/// <para>
/// The scripts' callbacks are released when they are replaced, when their sequence is stopped, killed or
/// auto-killed, and when the component is destroyed; one given while there is no current sequence is released at
/// once. A restarted slot whose sequence no longer played (finished with auto-kill off, or paused) leaves that
/// sequence alive outside the slot; such sequences are killed, without completing, when the component goes.
/// </para>
/// </summary>
public class DOTweenEx : Behaviour
{
    private readonly Dictionary<int, Sequence> seqDict = [];
    private Sequence? curSeq;

    // The callback holders of every timeline this component made that may still hold script callbacks: slot
    // sequences, sequences left outside their slot, and jumps that run on their own.
    private readonly Dictionary<Sequence, Timeline> _timelines = new(ReferenceEqualityComparer.Instance);

    // Count-ups running on their own (not appended to a sequence).
    private readonly HashSet<CountUp> _countUps = [];

    // The callback holder of the current sequence.
    private SequenceHooks? _curHooks;

    private TweenManager Manager => TweenManager.For(SceneObject.Player);

    // ---- slots -------------------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts slot <paramref name="key"/>: a sequence of the slot that still plays is killed without completing;
    /// one that no longer plays only leaves the slot. A new empty sequence takes the slot and becomes current; the
    /// tween engine starts it by itself once the chained calls have filled it.
    /// </summary>
    public DOTweenEx Play(int key)
    {
        if (IsDestroyed)
        {
            return this;
        }

        if (seqDict.TryGetValue(key, out var old) && old.IsPlaying)
        {
            Kill(old);
        }

        var seq = Manager.Sequence();
        seqDict[key] = seq;
        curSeq = seq;
        _curHooks = AddTimeline(seq).Root;
        return this;
    }

    /// <summary>
    /// Stops slot <paramref name="key"/>: kills its sequence without completing when it plays, then removes that
    /// sequence's update, complete and step-complete callbacks. The slot stays; a key without a slot does nothing.
    /// </summary>
    public void Stop(int key)
    {
        if (seqDict.TryGetValue(key, out var seq))
        {
            StopSequence(seq);
        }
    }

    /// <summary>Stops every slot as <see cref="Stop"/> does, then removes all slots. The current sequence stays.</summary>
    public void StopAll()
    {
        foreach (var seq in seqDict.Values)
        {
            StopSequence(seq);
        }

        seqDict.Clear();
    }

    // ---- settings of the current sequence ----------------------------------------------------------------------------

    /// <summary>Loop count and loop type (0 restart, 1 back and forth, 2 incremental), handed on unchanged.</summary>
    public DOTweenEx SetLoops(int count, int type)
    {
        curSeq?.SetLoops(count, (LoopType)type);
        return this;
    }

    /// <summary>True: the sequence runs independently of the game's time scale.</summary>
    public DOTweenEx SetUpdate(bool b)
    {
        curSeq?.SetUpdate(b);
        return this;
    }

    /// <summary>The ease of the whole sequence by its code (0 to 35; other codes give the default ease).</summary>
    public DOTweenEx SetEase(int ease)
    {
        curSeq?.SetEase((Ease)ease);
        return this;
    }

    public DOTweenEx SetRelative()
    {
        curSeq?.SetRelative(true);
        return this;
    }

    public DOTweenEx SetAutoKill(bool b)
    {
        curSeq?.SetAutoKill(b);
        return this;
    }

    public DOTweenEx SetDelay(float time)
    {
        curSeq?.SetDelay(time);
        return this;
    }

    /// <summary>Called each time one loop of the current sequence completes; replaces (and releases) an earlier one.</summary>
    public DOTweenEx OnStepComplete(Action? cb)
    {
        Hook(cb, HookKind.StepComplete);
        return this;
    }

    /// <summary>Called when the current sequence completes; replaces (and releases) an earlier one.</summary>
    public DOTweenEx OnComplete(Action? cb)
    {
        Hook(cb, HookKind.Complete);
        return this;
    }

    /// <summary>Called on every update of the current sequence; replaces (and releases) an earlier one.</summary>
    public DOTweenEx OnUpdate(Action? cb)
    {
        Hook(cb, HookKind.Update);
        return this;
    }

    /// <summary>
    /// Completes at once, without their callbacks, the tweens running on their own whose target is this object's
    /// transform (a rectangle transform counts); tweens inside sequences, the slots and the current sequence stay.
    /// </summary>
    public DOTweenEx DOComplete()
    {
        Manager.CompleteTarget(Transform);
        ReleaseEnded();
        return this;
    }

    // ---- builders: transform ----------------------------------------------------------------------------------------

    public DOTweenEx DOMoveX(float value, float time, bool b) => SetTween(Transform.TweenPositionAxis(0, value, time, b));

    public DOTweenEx DOMoveY(float value, float time, bool b) => SetTween(Transform.TweenPositionAxis(1, value, time, b));

    public DOTweenEx DOMoveZ(float value, float time, bool b) => SetTween(Transform.TweenPositionAxis(2, value, time, b));

    public DOTweenEx DOMove(float posx, float posy, float posz, float time, bool b) =>
        SetTween(Transform.TweenPosition(new Vector3(posx, posy, posz), time, b));

    public DOTweenEx DOLocalMoveX(float value, float time, bool b) => SetTween(Transform.TweenLocalPositionAxis(0, value, time, b));

    public DOTweenEx DOLocalMoveY(float value, float time, bool b) => SetTween(Transform.TweenLocalPositionAxis(1, value, time, b));

    public DOTweenEx DOLocalMoveZ(float value, float time, bool b) => SetTween(Transform.TweenLocalPositionAxis(2, value, time, b));

    public DOTweenEx DOLocalMove(float posx, float posy, float posz, float time, bool b) =>
        SetTween(Transform.TweenLocalPosition(new Vector3(posx, posy, posz), time, b));

    /// <summary>Anchored position of the rectangle transform to (posx, posy); <paramref name="posz"/> is not used.</summary>
    public DOTweenEx DOAnchorPos(float posx, float posy, float posz, float time, bool b) =>
        Transform is RectTransform rect ? SetTween(rect.TweenAnchoredPosition(new Vector2(posx, posy), time, b)) : this;

    /// <summary>A jump to world position <paramref name="pos"/>, as a sequence of its own that becomes the current one.</summary>
    public DOTweenEx DOJump(Vector3 pos, float time, bool b, float jumpPower, int jumps) =>
        SetSequence(Transform.TweenJump(pos, jumpPower, jumps, time, b));

    public DOTweenEx DOLocalJump(Vector3 spos, float time, bool b, float jumpPower, int jumps) =>
        SetSequence(Transform.TweenLocalJump(spos, jumpPower, jumps, time, b));

    /// <summary>World position along a Catmull-Rom curve through the points; a nil or empty path adds nothing.</summary>
    public DOTweenEx DOPath(Vector3[]? path, float time) =>
        path is { Length: > 0 } ? SetTween(Transform.TweenPath(path, time)) : this;

    public DOTweenEx DOLocalPath(Vector3[]? path, float time) =>
        path is { Length: > 0 } ? SetTween(Transform.TweenLocalPath(path, time)) : this;

    public DOTweenEx DOScale(float posx, float posy, float posz, float time) =>
        SetTween(Transform.TweenScale(new Vector3(posx, posy, posz), time));

    public DOTweenEx DOScaleX(float value, float time) => SetTween(Transform.TweenScaleAxis(0, value, time));

    public DOTweenEx DOScaleY(float value, float time) => SetTween(Transform.TweenScaleAxis(1, value, time));

    public DOTweenEx DOScaleZ(float value, float time) => SetTween(Transform.TweenScaleAxis(2, value, time));

    public DOTweenEx DOSizeDelta(float sizex, float sizey, float time) =>
        Transform is RectTransform rect ? SetTween(rect.TweenSizeDelta(new Vector2(sizex, sizey), time)) : this;

    /// <summary>World rotation to these Euler angles, the shortest way.</summary>
    public DOTweenEx DORotate(float posx, float posy, float posz, float time) =>
        SetTween(Transform.TweenRotation(new Vector3(posx, posy, posz), time));

    public DOTweenEx DOLocalRotate(float posx, float posy, float posz, float time) =>
        SetTween(Transform.TweenLocalRotation(new Vector3(posx, posy, posz), time));

    /// <summary>Turns the object to look at world point <paramref name="spos"/>, limited by the axis flags, with <paramref name="tpos"/> as up.</summary>
    public DOTweenEx DOLookAt(Vector3 spos, float time, int flags, Vector3 tpos) =>
        SetTween(Transform.TweenLookAt(spos, time, (AxisConstraint)flags, tpos));

    /// <summary>Rotation shake of the transform with a strength per axis, vibrato 10, randomness 90, fading out.</summary>
    public DOTweenEx ShakeTrans(float duration, float posx, float posy, float posz) =>
        SetTween(Transform.TweenShakeRotation(duration, new Vector3(posx, posy, posz), 10, 90f, true));

    // ---- builders: components ---------------------------------------------------------------------------------------

    public DOTweenEx DOSprFade(float a, float time) =>
        GetComponent<SpriteRenderer>() is { } sprite ? SetTween(sprite.TweenFade(a, time)) : this;

    public DOTweenEx DOImgFade(float a, float time) =>
        GetComponent<Image>() is { } image ? SetTween(image.TweenFade(a, time)) : this;

    public DOTweenEx DOFillAmount(float a, float time) =>
        GetComponent<Image>() is { } image ? SetTween(image.TweenFillAmount(a, time)) : this;

    public DOTweenEx DOTextFade(float a, float time) =>
        GetComponent<Text>() is { } text ? SetTween(text.TweenFade(a, time)) : this;

    public DOTweenEx DOCanvasGroupFade(float a, float time) =>
        GetComponent<CanvasGroup>() is { } group ? SetTween(group.TweenFade(a, time)) : this;

    /// <summary>
    /// Alpha of colour property <paramref name="key"/> of the material of the object's mesh renderer, or else of
    /// the first mesh renderer among its children. The renderer's own copy of its material changes, so other
    /// objects that share the material keep theirs.
    /// </summary>
    public DOTweenEx DOMeshMaterialFade(float a, float time, string key)
    {
        var renderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        return renderer?.OwnMaterial is { } material ? SetTween(material.TweenFade(key, a, time)) : this;
    }

    /// <summary>Texture offset of property <paramref name="key"/>, on the own material of the object's renderer or of the first among its children.</summary>
    public DOTweenEx DOMeterialOffset(float time, float x, float y, string key) =>
        RendererMaterial() is { } material ? SetTween(material.TweenTextureOffset(key, new Vector2(x, y), time)) : this;

    /// <summary>Float property <paramref name="key"/> to <paramref name="val"/>, on the same material as <see cref="DOMeterialOffset"/>.</summary>
    public DOTweenEx DoFloatMaterial(float time, float val, string key) =>
        RendererMaterial() is { } material ? SetTween(material.TweenFloat(key, val, time)) : this;

    /// <summary>The slider's value to <paramref name="over"/>; runs on its own, reached by no stop.</summary>
    public DOTweenEx DOSliderMove(float over, float time)
    {
        GetComponent<Slider>()?.TweenValue(over, time);
        return this;
    }

    /// <summary>
    /// Counts from <paramref name="initnum"/> to <paramref name="endnum"/> over <paramref name="time"/>: every value
    /// the tween sets reaches <paramref name="cb"/>, the update that reaches the end value hands it over twice, and
    /// afterwards only updates that set the end value again (loops) reach it, once each. The callback is released
    /// when the tween is killed, not when it first reaches the end.
    /// </summary>
    public DOTweenEx DOToRiseNum(int initnum, int endnum, float time, Action<int>? cb)
    {
        if (IsDestroyed)
        {
            ScriptCallbacks.Release(cb);
            return this;
        }

        var count = new CountUp(initnum, endnum, cb);
        var tween = Manager.To(count.Get, count.Set, endnum, time);
        count.Tween = tween;
        SetTween(tween);
        if (cb is null)
        {
            return this;
        }

        if (tween.Parent is not null && _curHooks is { Timeline.Released: false } hooks)
        {
            hooks.Timeline.Add(count);
        }
        else
        {
            // On its own: released when it completes (it is then auto-killed) or with the component.
            _countUps.Add(count);
            tween.OnComplete(count.Finished(this));
        }

        return this;
    }

    /// <summary>The object's text typed out towards <paramref name="endtext"/>, rich text honoured, no scrambling.</summary>
    public DOTweenEx DOText(string? endtext, float dur) =>
        GetComponent<Text>() is { } text ? SetTween(text.TweenText(endtext ?? "", dur)) : this;

    /// <summary>The scroll view's normalized position to (posx, posy); runs on its own, reached by no stop.</summary>
    public DOTweenEx DOScrollRectMove(float posx, float posy, float _time = 0.5f)
    {
        GetComponent<ScrollView>()?.TweenNormalizedPosition(new Vector2(posx, posy), _time);
        return this;
    }

    /// <summary>Position shake of the object's camera.</summary>
    public DOTweenEx ShakePosition(float dur, float strength, int vibrato, float randomness, bool fadeout) =>
        GetComponent<Camera>() is { } camera ? SetTween(camera.TweenShakePosition(dur, strength, vibrato, randomness, fadeout)) : this;

    /// <summary>Rotation shake of the object's camera.</summary>
    public DOTweenEx ShadeRotation(float dur, float strength, int vibrato, float randomness, bool fadeout) =>
        GetComponent<Camera>() is { } camera ? SetTween(camera.TweenShakeRotation(dur, strength, vibrato, randomness, fadeout)) : this;

    // ---- internal steps ----------------------------------------------------------------------------------------------

    /// <summary>Removes the update, complete and step-complete callbacks of <paramref name="seq"/>.</summary>
    internal void ClearSequence(Sequence seq)
    {
        seq.ClearCallbacks();
        if (_timelines.TryGetValue(seq, out var timeline))
        {
            timeline.Root.Release();
        }
    }

    /// <summary>Appends <paramref name="tween"/> to the current sequence when there is one.</summary>
    internal DOTweenEx SetTween(Tween tween)
    {
        curSeq?.Append(tween);
        return this;
    }

    /// <summary>Appends <paramref name="seq"/> to the current sequence when there is one, then makes it current.</summary>
    internal DOTweenEx SetSequence(Sequence seq)
    {
        curSeq?.Append(seq);
        curSeq = seq;
        if (seq.Parent is not null && _curHooks is { Timeline.Released: false } parent)
        {
            _curHooks = parent.Timeline.AddNested(seq);
        }
        else
        {
            // Not nested (no current sequence, or it could not take it): a timeline of its own.
            _curHooks = AddTimeline(seq).Root;
        }

        return this;
    }

    protected override void OnDestroy()
    {
        StopAll();
        foreach (var timeline in _timelines.Values.ToArray())
        {
            timeline.Root.Sequence.Kill();
            timeline.Release();
        }

        foreach (var count in _countUps.ToArray())
        {
            count.Tween?.Kill();
            count.Release();
        }

        _timelines.Clear();
        _countUps.Clear();
        curSeq = null;
        _curHooks = null;
        base.OnDestroy();
    }

    private Timeline AddTimeline(Sequence seq)
    {
        var timeline = new Timeline(this, seq);
        _timelines[seq] = timeline;
        return timeline;
    }

    private void StopSequence(Sequence seq)
    {
        if (seq.IsPlaying)
        {
            Kill(seq);
        }
        else if (seq.State != TweenState.Paused && _timelines.TryGetValue(seq, out var ended))
        {
            // Finished: nothing of it runs again. It stays listed, to be killed with the component.
            ended.Release();
        }

        ClearSequence(seq);
    }

    private void Kill(Sequence seq)
    {
        seq.Kill();
        if (_timelines.Remove(seq, out var timeline))
        {
            timeline.Release();
        }
    }

    /// <summary>Releases the timelines and count-ups that the tween engine has killed by itself.</summary>
    private void ReleaseEnded()
    {
        foreach (var timeline in _timelines.Values.ToArray())
        {
            if (!timeline.Root.Sequence.IsActive)
            {
                _timelines.Remove(timeline.Root.Sequence);
                timeline.Release();
            }
        }

        _countUps.RemoveWhere(static c =>
        {
            if (c.Tween is { IsActive: true })
            {
                return false;
            }

            c.Release();
            return true;
        });
    }

    private void Hook(Action? cb, HookKind kind)
    {
        if (curSeq is null || _curHooks is not { Timeline.Released: false } hooks)
        {
            // No current sequence (or one that has gone): the wrapper is dropped.
            ScriptCallbacks.Release(cb);
            return;
        }

        hooks.Set(kind, cb);
    }

    private Material? RendererMaterial() =>
        (GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>())?.OwnMaterial;

    private static void Call(Action? cb, string member)
    {
        try
        {
            cb?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "DOTweenEx." + member + " callback");
        }
    }

    private enum HookKind
    {
        Update,
        StepComplete,
        Complete,
    }

    /// <summary>A root sequence with the sequences nested in it, and the script callbacks they hold.</summary>
    private sealed class Timeline
    {
        private readonly DOTweenEx _owner;
        private List<SequenceHooks>? _nested;
        private List<CountUp>? _countUps;

        public Timeline(DOTweenEx owner, Sequence root)
        {
            _owner = owner;
            Root = new SequenceHooks(this, root);

            // Watches the completion: an auto-killed root releases everything its timeline holds.
            root.OnComplete(Root.CompleteHandler);
        }

        public SequenceHooks Root { get; }

        public bool Released { get; private set; }

        public SequenceHooks AddNested(Sequence seq)
        {
            var hooks = new SequenceHooks(this, seq);
            (_nested ??= []).Add(hooks);
            return hooks;
        }

        public void Add(CountUp count) => (_countUps ??= []).Add(count);

        public void RootCompleted()
        {
            var seq = Root.Sequence;
            if (!Released && (!seq.IsActive || seq.AutoKill))
            {
                _owner._timelines.Remove(seq);
                Release();
            }
        }

        public void Release()
        {
            if (Released)
            {
                return;
            }

            Released = true;
            Root.Release();
            foreach (var hooks in _nested ?? [])
            {
                hooks.Release();
            }

            foreach (var count in _countUps ?? [])
            {
                count.Release();
            }

            _nested = null;
            _countUps = null;
        }
    }

    /// <summary>The script callbacks of one sequence; the tween engine calls them through wrappers made once.</summary>
    private sealed class SequenceHooks
    {
        private Action? _update;
        private Action? _stepComplete;
        private Action? _complete;
        private Action? _updateHandler;
        private Action? _stepHandler;
        private Action? _completeHandler;

        public SequenceHooks(Timeline timeline, Sequence sequence)
        {
            Timeline = timeline;
            Sequence = sequence;
        }

        public Timeline Timeline { get; }

        public Sequence Sequence { get; }

        public Action CompleteHandler => _completeHandler ??= OnCompleted;

        public void Set(HookKind kind, Action? cb)
        {
            switch (kind)
            {
                case HookKind.Update:
                    ScriptCallbacks.Replace(ref _update, cb);
                    Sequence.OnUpdate(cb is null ? null : (_updateHandler ??= () => Call(_update, "OnUpdate")));
                    break;
                case HookKind.StepComplete:
                    ScriptCallbacks.Replace(ref _stepComplete, cb);
                    Sequence.OnStepComplete(cb is null ? null : (_stepHandler ??= () => Call(_stepComplete, "OnStepComplete")));
                    break;
                default:
                    // The root keeps its handler with or without a script callback: it watches for the auto-kill.
                    ScriptCallbacks.Replace(ref _complete, cb);
                    var root = ReferenceEquals(this, Timeline.Root);
                    Sequence.OnComplete(cb is null && !root ? null : CompleteHandler);
                    break;
            }
        }

        public void Release()
        {
            ScriptCallbacks.Replace(ref _update, null);
            ScriptCallbacks.Replace(ref _stepComplete, null);
            ScriptCallbacks.Replace(ref _complete, null);
        }

        private void OnCompleted()
        {
            Call(_complete, "OnComplete");
            if (ReferenceEquals(this, Timeline.Root))
            {
                Timeline.RootCompleted();
            }
        }
    }

    /// <summary>The record of one count-up, owned by the getter and the setter handed to the tween engine.</summary>
    private sealed class CountUp
    {
        private readonly int endnum;
        private int number;
        private bool over;
        private Action<int>? cb;

        public CountUp(int initnum, int endnum, Action<int>? cb)
        {
            number = initnum;
            this.endnum = endnum;
            this.cb = cb;
        }

        public Tween? Tween { get; set; }

        public int Get() => number;

        public void Set(int x)
        {
            number = x;
            if (!over)
            {
                Report(x);
            }

            if (x == endnum)
            {
                over = true;
                Report(x);
            }
        }

        public Action Finished(DOTweenEx owner) => () =>
        {
            owner._countUps.Remove(this);
            Release();
        };

        public void Release() => ScriptCallbacks.Replace(ref cb, null);

        private void Report(int x)
        {
            try
            {
                cb?.Invoke(x);
            }
            catch (Exception e)
            {
                Log.Exception(e, "DOTweenEx.DOToRiseNum callback");
            }
        }
    }
}
