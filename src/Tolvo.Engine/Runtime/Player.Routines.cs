/*
 * Runs routines and delayed calls from the frame loop. StartRoutine advances a new routine at
 * once; after that RunRoutines advances it in the pass that matches its wait: after Update, within
 * a fixed step or at the end of the frame. Delayed calls are checked once per frame, after the
 * tweens, against game time. Finished routines and cancelled calls are only marked at first and
 * removed once a pass is over, so indexes stay valid while user code runs.
 */
namespace Tolvo.Engine;

/// <summary>Routines and delayed calls by method name.</summary>
public sealed partial class Player
{
    private readonly List<Routine> _routines = [];
    private readonly List<DelayedCall> _delayedCalls = [];
    /// <summary>
    /// Routines waiting for the end of the frame; with the fixed-step count below, it lets
    /// RunRoutines skip a scan that would find nothing.
    /// </summary>
    private int _endOfFrameWaits;
    private int _fixedStepWaits;
    /// <summary>
    /// Finished routines still in the list; above zero, the next pass compacts it.
    /// </summary>
    private int _finishedRoutines;
    private int _cancelledCalls;

    private enum RoutinePass
    {
        Frame,
        EndOfFrame,
        FixedStep,
    }

    /// <summary>Number of live routines.</summary>
    public int RoutineCount
    {
        get
        {
            // Counted by scanning, because finished routines stay in the list until a pass drops
            // them.
            var n = 0;
            foreach (var r in _routines)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void StartRoutine(Routine routine)
    {
        // Added before the first advance, so a routine that finishes at once is already in the
        // list when the finished ones are dropped.
        _routines.Add(routine);
        routine.Advance(this);
    }

    internal void CountRoutineWait(Routine.WaitKind kind, int change)
    {
        // Only these two kinds are counted; the frame pass goes by the number of routines instead.
        if (kind == Routine.WaitKind.EndOfFrame)
        {
            _endOfFrameWaits += change;
        }
        else if (kind == Routine.WaitKind.FixedStep)
        {
            _fixedStepWaits += change;
        }
    }

    internal void RoutineFinished() => _finishedRoutines++;

    private void RunRoutines(RoutinePass pass)
    {
        // Routines started during the pass are appended and wait at least for the next poll.
        var count = _routines.Count;
        var waiting = pass switch
        {
            RoutinePass.EndOfFrame => _endOfFrameWaits,
            RoutinePass.FixedStep => _fixedStepWaits,
            _ => count,
        };
        // With 200 routines waiting on other things and none on a fixed step, each fixed step
        // costs this one test rather than 200.
        if (waiting > 0)
        {
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || !InPass(r.Kind, pass) || !r.Ready(this))
                {
                    continue;
                }

                r.Advance(this);
            }
        }

        // Outside the test above, so routines that finished elsewhere are dropped even when this
        // pass had nothing to advance.
        if (_finishedRoutines > 0)
        {
            DropFinishedRoutines();
        }
    }

    private void DropFinishedRoutines()
    {
        _finishedRoutines = 0;
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone)
            {
                _routines[kept++] = r;
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>
    /// The frame pass takes the kinds the other two leave, except None, which belongs to no pass.
    /// </summary>
    private static bool InPass(Routine.WaitKind kind, RoutinePass pass) => pass switch
    {
        RoutinePass.EndOfFrame => kind == Routine.WaitKind.EndOfFrame,
        RoutinePass.FixedStep => kind == Routine.WaitKind.FixedStep,
        _ => kind is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep or Routine.WaitKind.None),
    };

    // ---- delayed calls ------------------------------------------------------------------------------------------------

    private sealed class DelayedCall
    {
        public required Behaviour Target;
        public required string Name;
        public required Action Call;
        public double Due;
        /// <summary>
        /// Seconds of game time between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    /// <summary>
    /// A negative or NaN delay becomes 0, which means the next check of delayed calls rather than
    /// an immediate call. A NaN rate becomes 0, so the call does not repeat.
    /// </summary>
    internal void AddDelayedCall(Behaviour target, string name, Action call, float delay, float rate) =>
        _delayedCalls.Add(new DelayedCall
        {
            Target = target,
            Name = name,
            Call = call,
            Due = Time.GameTime + Math.Max(0, float.IsNaN(delay) ? 0 : delay),
            Rate = float.IsNaN(rate) ? 0 : rate,
        });

    /// <summary>
    /// Entries are marked, not removed, because this can run from inside a delayed call while
    /// RunDelayedCalls is indexing the list.
    /// </summary>
    internal void CancelDelayedCalls(Behaviour target, string? name)
    {
        foreach (var call in _delayedCalls)
        {
            if (!call.Cancelled && ReferenceEquals(call.Target, target) && (name is null || call.Name == name))
            {
                call.Cancelled = true;
                _cancelledCalls++;
            }
        }
    }

    internal bool HasDelayedCall(Behaviour target, string? name)
    {
        foreach (var c in _delayedCalls)
        {
            if (!c.Cancelled && ReferenceEquals(c.Target, target) && (name is null || c.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    private void RunDelayedCalls()
    {
        // Taken before the loop, so calls added by a running call wait for the next frame even
        // with no delay.
        var count = _delayedCalls.Count;
        if (count == 0)
        {
            return;
        }

        var now = Time.GameTime;
        for (var i = 0; i < count; i++)
        {
            var call = _delayedCalls[i];
            if (call.Cancelled || call.Due > now + TimeTolerance)
            {
                continue;
            }

            if (call.Target.IsDestroyed)
            {
                call.Cancelled = true;
                _cancelledCalls++;
                continue;
            }

            // The due time is left as it is, so an overdue call runs in the first check after the
            // object is active again.
            if (!call.Target.SceneObject.ActiveInHierarchy)
            {
                // Waits while the object is inactive.
                continue;
            }

            // Rescheduled or retired before the call runs, so a repeating call can cancel itself,
            // and a single call no longer shows up in HasDelayedCall while it runs.
            if (call.Rate > 0)
            {
                call.Due += call.Rate;
                // Missed repeats are skipped, not made up. Due at 10 with a rate of 0.5: at 10.1
                // the next is 10.5; at 12 that would already be past, so it becomes 12.5.
                if (call.Due <= now)
                {
                    call.Due = now + call.Rate;
                }
            }
            else
            {
                call.Cancelled = true;
                _cancelledCalls++;
            }

            try
            {
                call.Call();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{call.Target.GetType().Name}.{call.Name}");
            }
        }

        // Covers calls cancelled since the last check as well as those used up in this one;
        // removal waits until the loop no longer needs its indexes.
        if (_cancelledCalls > 0)
        {
            _cancelledCalls = 0;
            _delayedCalls.RemoveAll(static c => c.Cancelled);
        }
    }
}
