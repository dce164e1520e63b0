namespace Tolvo.Engine.Tweening;

/// <summary>
/// A value animation over time (<see cref="Tweener"/>) or a timeline of them (<see cref="Sequence"/>). Settings are
/// chained; a tween starts by itself at the next tween update after it was made, unless it was appended to a
/// sequence first. Start values are captured when the tween starts in its timeline.
/// </summary>
public abstract class Tween
{
    private int _loops = 1;
    private float _lastPosition = -1f;
    private int _completedLoops;
    private bool _completeRaised;
    private bool _mute;
    private bool _completing;

    // Started, without delay or callbacks: a root tween then advances without the callback and rewind steps.
    private bool _fast;

    protected Tween(TweenManager manager, float duration)
    {
        Manager = manager;
        Duration = Seconds(duration);
    }

    /// <summary>A length of time as the timeline takes it: NaN, infinite and negative values count as 0.</summary>
    internal static float Seconds(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    public TweenManager Manager { get; }

    /// <summary>The object the tween animates; a destroyed engine object kills the tween quietly.</summary>
    public object? Target { get; set; }

    /// <summary>Length of one loop in seconds (for a sequence: its timeline).</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Loop count; -1 repeats without end (0 counts as 1).</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    public float Overshoot { get; private set; } = EaseFunctions.DefaultOvershoot;

    public float Period { get; private set; } = EaseFunctions.DefaultPeriod;

    public bool IsRelative { get; private set; }

    public bool AutoKill { get; private set; } = true;

    /// <summary>Runs on unscaled time, whatever the time scale.</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>Animated values are rounded to whole numbers.</summary>
    public bool Snapping { get; private set; }

    public TweenState State { get; internal set; } = TweenState.Created;

    /// <summary>The sequence this tween was appended to, if any.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>True from creation until completion, kill or pause.</summary>
    public bool IsPlaying => State is TweenState.Created or TweenState.Playing;

    /// <summary>Not killed yet (a completed tween with auto-kill off is still active).</summary>
    public bool IsActive => State != TweenState.Killed;

    public bool IsComplete => State == TweenState.Completed || _completeRaised;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>Time from the start, delay included.</summary>
    public float Elapsed => Math.Max(0f, _lastPosition);

    internal float LastPosition => _lastPosition;

    /// <summary>Total length: delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Delay + (Duration * Math.Max(1, _loops));

    public Action? OnUpdateCallback { get; private set; }

    public Action? OnStepCompleteCallback { get; private set; }

    public Action? OnCompleteCallback { get; private set; }

    internal bool HasStarted { get; private set; }

    private void UpdateFast() =>
        _fast = HasStarted && Delay == 0f && OnUpdateCallback is null && OnStepCompleteCallback is null && OnCompleteCallback is null;

    // ---- settings --------------------------------------------------------------------------------------------------

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (CanChangeSettings())
        {
            // A nested tween cannot loop without end: its sequence would never reach its end.
            _loops = loops == 0 || (loops < 0 && Parent is not null) ? 1 : (loops < 0 ? -1 : loops);
            LoopType = loopType;
            Parent?.Recalculate();
        }

        return this;
    }

    public Tween SetEase(Ease ease, float? overshoot = null, float? period = null)
    {
        if (CanChangeSettings())
        {
            Ease = ease is < Ease.Unset or > Ease.InOutFlash ? Ease.Unset : ease;
            Overshoot = overshoot ?? EaseFunctions.DefaultOvershoot;
            Period = period ?? EaseFunctions.DefaultPeriod;
        }

        return this;
    }

    public Tween SetRelative(bool relative = true)
    {
        if (CanChangeSettings())
        {
            IsRelative = relative;
        }

        return this;
    }

    public Tween SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (CanChangeSettings())
        {
            Delay = Seconds(seconds);
            UpdateFast();
            Parent?.Recalculate();
        }

        return this;
    }

    /// <summary>True: runs on unscaled time.</summary>
    public Tween SetUpdate(bool independentUpdate)
    {
        IsIndependentUpdate = independentUpdate;
        return this;
    }

    public Tween SetSnapping(bool snapping)
    {
        Snapping = snapping;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called on every update; replaces the previous callback (null clears).</summary>
    public Tween OnUpdate(Action? callback)
    {
        OnUpdateCallback = callback;
        UpdateFast();
        return this;
    }

    /// <summary>Called each time one loop completes; replaces the previous callback (null clears).</summary>
    public Tween OnStepComplete(Action? callback)
    {
        OnStepCompleteCallback = callback;
        UpdateFast();
        return this;
    }

    /// <summary>Called when the whole tween completes; replaces the previous callback (null clears).</summary>
    public Tween OnComplete(Action? callback)
    {
        OnCompleteCallback = callback;
        UpdateFast();
        return this;
    }

    /// <summary>Removes the update, step-complete and complete callbacks.</summary>
    public void ClearCallbacks()
    {
        OnUpdateCallback = null;
        OnStepCompleteCallback = null;
        OnCompleteCallback = null;
        UpdateFast();
    }

    // ---- control -----------------------------------------------------------------------------------------------------

    /// <summary>Stops the tween where it is; no completion callback runs.</summary>
    public void Kill()
    {
        if (State == TweenState.Killed)
        {
            return;
        }

        State = TweenState.Killed;
        OnKilled();
    }

    /// <summary>Jumps to the end, raising the callbacks, then is killed when auto-kill is on.</summary>
    public void Complete() => CompleteCore(raiseCallbacks: true);

    /// <summary>Jumps to the end without raising callbacks.</summary>
    public void CompleteQuietly() => CompleteCore(raiseCallbacks: false);

    public void Pause()
    {
        if (State is TweenState.Created or TweenState.Playing)
        {
            State = TweenState.Paused;
        }
    }

    public void Play()
    {
        if (State == TweenState.Paused)
        {
            State = HasStarted ? TweenState.Playing : TweenState.Created;
        }
    }

    /// <summary>Plays again from the start (also after completion when auto-kill is off).</summary>
    public void Restart()
    {
        if (State == TweenState.Killed || Parent is not null)
        {
            return;
        }

        GotoPosition(0f, backwardsAllowed: true);
        _completedLoops = 0;
        _completeRaised = false;
        State = TweenState.Playing;
        Manager.EnsureActive(this);
    }

    // ---- timeline ------------------------------------------------------------------------------------------------------

    /// <summary>Captures start values (the first time the tween starts in its timeline).</summary>
    protected abstract void Startup();

    /// <summary>Applies the tween at loop <paramref name="loop"/>, normalised loop time <paramref name="t"/>.</summary>
    protected abstract void Apply(int loop, float t, int parentIncrements);

    /// <summary>Applies the start state again (a rewind).</summary>
    protected virtual void Rewind(int parentIncrements) => Apply(0, 0f, parentIncrements);

    protected virtual void OnKilled()
    {
    }

    protected virtual bool CanChangeSettings() => !HasStarted;

    /// <summary>Whether the target is gone; such a tween is killed at its next update.</summary>
    internal bool TargetDestroyed => Target is EngineObject e && e.IsDestroyed;

    internal int ParentIncrements { get; set; }

    /// <summary>Left the manager's update in this update; the manager drops it from its list afterwards.</summary>
    internal bool Dropped { get; set; }

    /// <summary>Eases normalised time, honouring the loop type (odd yoyo loops run backwards).</summary>
    protected float EasedTime(int loop, float t, Ease fallback)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }

        var ease = Ease == Ease.Unset ? fallback : Ease;
        return EaseFunctions.Evaluate(ease, t, Overshoot, Period);
    }

    /// <summary>Moves to a time from the start (delay included), raising callbacks on the way.</summary>
    internal void GotoPosition(float position, bool backwardsAllowed = false)
    {
        if (State == TweenState.Killed)
        {
            return;
        }

        if (position < 0f)
        {
            position = 0f;
        }

        if (!backwardsAllowed && position < _lastPosition)
        {
            position = _lastPosition;
        }

        var forward = position >= _lastPosition;
        _lastPosition = position;

        if (position < Delay || (position <= Delay && Duration > 0f && !forward))
        {
            if (HasStarted && !forward)
            {
                Rewind(ParentIncrements);
            }

            return;
        }

        if (!HasStarted)
        {
            HasStarted = true;
            UpdateFast();
            if (State == TweenState.Created)
            {
                State = TweenState.Playing;
            }

            Startup();
        }

        var loops = Locate(position, out var loop, out var t, out var completed);
        Apply(loop, t, ParentIncrements);
        if (State == TweenState.Killed)
        {
            // A sequence killed by a callback of one of its children.
            return;
        }

        Raise(OnUpdateCallback);

        if (forward)
        {
            for (var i = _completedLoops; i < completed && State != TweenState.Killed; i++)
            {
                Raise(OnStepCompleteCallback);
            }
        }

        if (State == TweenState.Killed)
        {
            // Killed by one of its callbacks: it stops here, without completing.
            return;
        }

        _completedLoops = completed;
        var done = _loops >= 0 && completed >= loops;
        if (done && forward && !_completeRaised)
        {
            _completeRaised = true;
            Raise(OnCompleteCallback);
        }
        else if (!done)
        {
            _completeRaised = false;
        }
    }

    /// <summary>
    /// Where a time from the start falls: the loop, the normalised time in it and the loops completed; returns the
    /// loop count (endless: <see cref="int.MaxValue"/>).
    /// </summary>
    private int Locate(float position, out int loop, out float t, out int completed)
    {
        var loops = _loops < 0 ? int.MaxValue : Math.Max(1, _loops);
        var p = position - Delay;
        if (Duration <= 0f)
        {
            loop = _loops < 0 ? 0 : loops - 1;
            t = 1f;
        }
        else
        {
            // In single precision, exactly as in double: the remainder of a fused multiply-add is exact (it fits a
            // float), and its quotient rounded through double equals the one rounded straight to float.
            var whole = MathF.Floor(p / Duration);
            var past = (double)whole >= loops;
            loop = past ? loops - 1 : (int)whole;
            t = past ? 1f : MathF.FusedMultiplyAdd(-whole, Duration, p) / Duration;
            if (t <= 0f && loop > 0)
            {
                loop--;
                t = 1f;
            }

            t = Math.Clamp(t, 0f, 1f);
        }

        completed = t >= 1f ? loop + 1 : loop;
        if (_loops < 0 && Duration <= 0f)
        {
            completed = 0;
        }

        return loops;
    }

    /// <summary>Advances a root tween by one update's time; false once it should leave the update list.</summary>
    internal bool Advance(float dt)
    {
        if (_fast && State == TweenState.Playing)
        {
            return AdvanceFast(dt);
        }

        if (State == TweenState.Killed)
        {
            return false;
        }

        if (TargetDestroyed)
        {
            Kill();
            return false;
        }

        if (State is TweenState.Paused or TweenState.Completed)
        {
            return true;
        }

        var next = _lastPosition < 0f ? 0f : _lastPosition + dt;
        GotoPosition(next);
        if (State != TweenState.Killed && _completeRaised)
        {
            Finish();
        }

        return State != TweenState.Killed;
    }

    /// <summary>
    /// <see cref="Advance"/> for a playing root tween that started, has no delay and no callbacks: it moves only
    /// forward from a time at or past its start, so it neither rewinds nor raises anything.
    /// </summary>
    private bool AdvanceFast(float dt)
    {
        if (TargetDestroyed)
        {
            Kill();
            return false;
        }

        var position = _lastPosition < 0f ? 0f : _lastPosition + dt;
        if (position < _lastPosition)
        {
            position = _lastPosition;
        }

        _lastPosition = position;
        var loops = Locate(position, out var loop, out var t, out var completed);
        Apply(loop, t, ParentIncrements);
        if (State == TweenState.Killed)
        {
            return false;
        }

        _completedLoops = completed;
        if (_loops >= 0 && completed >= loops)
        {
            _completeRaised = true;
            Finish();
        }
        else
        {
            _completeRaised = false;
        }

        return State != TweenState.Killed;
    }

    private void Finish()
    {
        if (AutoKill)
        {
            Kill();
        }
        else
        {
            State = TweenState.Completed;
        }
    }

    private void CompleteCore(bool raiseCallbacks)
    {
        if (State == TweenState.Killed || Parent is not null || _completing)
        {
            return;
        }

        var end = _loops < 0 ? Delay + (Duration * (_completedLoops + 1)) : FullDuration;
        _mute = !raiseCallbacks;
        _completing = true;
        try
        {
            GotoPosition(end);
            if (_loops < 0 && !_completeRaised && State != TweenState.Killed)
            {
                _completeRaised = true;
                Raise(OnCompleteCallback);
            }
        }
        finally
        {
            _mute = false;
            _completing = false;
        }

        // A callback may have killed or restarted the tween meanwhile.
        if (State != TweenState.Killed && _completeRaised)
        {
            Finish();
        }
    }

    /// <summary>Raises a callback; an exception is logged and the tween goes on.</summary>
    protected void Raise(Action? callback)
    {
        if (callback is null || _mute || (Parent?.IsMuted ?? false))
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween callback");
        }
    }

    internal bool IsMuted => _mute || (Parent?.IsMuted ?? false);

    /// <summary>Forgets the timeline position so a parent's restart replays it.</summary>
    internal void ResetForParentLoop()
    {
        _lastPosition = -1f;
        _completedLoops = 0;
        _completeRaised = false;
    }
}
