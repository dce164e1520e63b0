/*
 * Moves its children by position instead of letting them advance on their own: Apply turns eased
 * loop time into timeline time, GotoChildren picks the order for the direction, and Drive takes
 * each child to its local time. Insert sets a child's Parent, and Recalculate passes the new
 * length up through enclosing sequences. _lastTime and _lastLoop carry direction and loop changes
 * from one step to the next.
 */
namespace Tolvo.Engine.Tweening;

/// <summary>
/// A timeline of tweens and nested sequences. Children are placed when appended and start (capturing their start
/// values) when the timeline reaches them. A sequence's default ease is linear. Children can be added until the
/// sequence starts.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Child> _children = [];
    /// <summary>
    /// With -1, a first step to time 0 counts as forward.
    /// </summary>
    private float _lastTime = -1f;
    private int _lastLoop = -1;

    internal Sequence(TweenManager manager)
        : base(manager, 0f)
    {
    }

    public int ChildCount => _children.Count;

    /// <summary>Appends a tween (or sequence) to run after everything appended before it.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places a tween to start together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_children.Count == 0 ? 0f : _children[^1].Start, tween);

    /// <summary>Places a tween at a time of the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasStarted || State == TweenState.Killed)
        {
            Log.Warning("A tween cannot be added to a sequence that has started or was killed");
            return this;
        }

        if (tween.Parent is not null || tween.HasStarted || !tween.IsActive || ReferenceEquals(tween, this) || IsAncestor(tween))
        {
            Log.Warning("A tween that is running, nested or killed cannot be added to a sequence");
            return this;
        }

        // An endless child has an infinite FullDuration, which would make this timeline infinite
        // too, so it gets one loop.
        if (tween.Loops < 0)
        {
            tween.SetLoops(1, tween.LoopType);
        }

        tween.Parent = this;
        _children.Add(new Child(tween, Seconds(atTime)));
        Recalculate();
        return this;
    }

    /// <summary>Appends a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!HasStarted)
        {
            Duration += Seconds(seconds);
            Parent?.Recalculate();
        }

        return this;
    }

    internal void Recalculate()
    {
        // Starting from the current length keeps trailing pauses: a 1 s tween plus a 0.5 s
        // interval stays 1.5 s. The length therefore never shrinks here.
        var d = Duration;
        foreach (var c in _children)
        {
            d = Math.Max(d, c.Start + c.Tween.FullDuration);
        }

        Duration = d;
        Parent?.Recalculate();
    }

    /// <summary>
    /// Keeps the parent chain free of cycles, in which Recalculate would climb without end.
    /// </summary>
    private bool IsAncestor(Tween tween)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, tween))
            {
                return true;
            }
        }

        return false;
    }

    protected override void Startup()
    {
    }

    protected override void Apply(int loop, float t, int parentIncrements)
    {
        // In an odd yoyo loop a linear t of 0.25 becomes 0.75, so a 4 s timeline is driven to 3 s.
        var eased = EasedTime(loop, t, Ease.Linear);
        var time = eased * Duration;
        var increments = (LoopType == LoopType.Incremental ? loop : 0) + parentIncrements;
        // Yoyo is left out because its next loop begins where the last one stopped.
        if (_lastLoop >= 0 && loop != _lastLoop && LoopType != LoopType.Yoyo)
        {
            // A new loop: rewind the children (last first) so the timeline plays again from its start.
            for (var i = _children.Count - 1; i >= 0; i--)
            {
                var c = _children[i].Tween;
                if (c.HasStarted)
                {
                    c.ParentIncrements = increments;
                    c.GotoPosition(0f, backwardsAllowed: true);
                    // HasStarted stays true, so the captured start values are kept, while step and
                    // complete callbacks can run again.
                    c.ResetForParentLoop();
                }
            }

            _lastTime = -1f;
        }

        _lastLoop = loop;
        GotoChildren(time, increments);
    }

    protected override void Rewind(int parentIncrements)
    {
        GotoChildren(0f, parentIncrements);
    }

    private void GotoChildren(float time, int increments)
    {
        var forward = time >= _lastTime;
        _lastTime = time;
        if (forward)
        {
            for (var i = 0; i < _children.Count; i++)
            {
                Drive(_children[i], time, increments, forward);
            }
        }
        else
        {
            // Going backwards, later children move first, so where several animate one value the
            // earliest writes last.
            for (var i = _children.Count - 1; i >= 0; i--)
            {
                Drive(_children[i], time, increments, forward);
            }
        }
    }

    private static void Drive(Child child, float time, int increments, bool forward)
    {
        var tween = child.Tween;
        if (!tween.IsActive)
        {
            return;
        }

        if (tween.TargetDestroyed)
        {
            tween.Kill();
            return;
        }

        if (time < child.Start && !tween.HasStarted)
        {
            return;
        }

        // A child at 2 s lasting 1 s gets 0.5 at time 2.5 and 1 at time 5, so a large step still
        // takes it to its end.
        var local = Math.Clamp(time - child.Start, 0f, tween.FullDuration);
        // A finished child is not applied again, as it would overwrite what later children set; a
        // changed increment still gets through.
        if (tween.HasStarted && tween.LastPosition == local && tween.ParentIncrements == increments)
        {
            return;
        }

        tween.ParentIncrements = increments;
        tween.GotoPosition(local, backwardsAllowed: !forward);
    }

    protected override void OnKilled()
    {
        foreach (var c in _children)
        {
            if (c.Tween.IsActive)
            {
                c.Tween.State = TweenState.Killed;
            }
        }
    }

    private readonly record struct Child(Tween Tween, float Start);
}
