/*
 * Steps an iterator body for a Behaviour from one wait to the next. Advance runs the innermost
 * iterator until it yields something to wait for, and SetWait turns that value into a Kind plus a
 * resume point, condition or operation. Ready tests those against the player's clock and counters;
 * when it returns true, Advance can take the next step. Nested iterators sit on a stack and run
 * within the same call. Natural end, failure and Stop all lead to Finish, which settles the
 * player's counts and the owner's list.
 */
using System.Collections;

namespace Tolvo.Engine;

/// <summary>A running routine: an iterator stepped by the player between its waits.</summary>
public sealed class Routine : IAsyncOperation
{
    // The iterator that runs now, and the ones that yielded it (nested iterators), innermost last.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    private readonly Player _player;
    /// <summary>
    /// Written only through the Kind setter, so the player's count for each kind stays balanced.
    /// </summary>
    private WaitKind _kind;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _player = owner.SceneObject.Player;
        _top = body;
    }

    internal enum WaitKind
    {
        /// <summary>
        /// Held before the first wait and after the end; Ready returns false for it.
        /// </summary>
        None,
        NextFrame,
        GameTime,
        RealTime,
        Until,
        While,
        Child,
        Async,
        EndOfFrame,
        FixedStep,
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Kind
    {
        get => _kind;
        private set
        {
            if (_kind == value)
            {
                return;
            }

            // The player counts the waits of the passes after rendering and of fixed steps, to skip them when none waits.
            _player.CountRoutineWait(_kind, -1);
            _kind = value;
            _player.CountRoutineWait(value, 1);
        }
    }

    /// <summary>
    /// Earliest frame in which the wait may end; every kind but FixedStep checks it.
    /// </summary>
    internal int ResumeFrame { get; private set; }

    internal long ResumeFixedStep { get; private set; }

    /// <summary>
    /// A point on the game clock for GameTime and on the real clock for RealTime.
    /// </summary>
    internal double ResumeAt { get; private set; }

    private Func<bool>? _condition;
    private IAsyncOperation? _operation;

    /// <summary>Whether the wait is over for the phase that polls <see cref="Kind"/>.</summary>
    internal bool Ready(Player player)
    {
        var time = player.Time;
        switch (Kind)
        {
            case WaitKind.NextFrame:
                return time.FrameCount >= ResumeFrame;
            case WaitKind.GameTime:
                // The frame test makes a wait of 0 or fewer seconds still last until the next
                // frame.
                return time.FrameCount >= ResumeFrame && time.GameTime + Player.TimeTolerance >= ResumeAt;
            case WaitKind.RealTime:
                return time.FrameCount >= ResumeFrame && time.RealTimeSinceStartup + Player.TimeTolerance >= ResumeAt;
            case WaitKind.Until:
                // The frame test comes first, so the condition isn't called in the frame that
                // yielded it.
                return time.FrameCount >= ResumeFrame && Check(_condition!, true);
            case WaitKind.While:
                return time.FrameCount >= ResumeFrame && !Check(_condition!, false);
            case WaitKind.Child:
            case WaitKind.Async:
                // A child that was stopped or that threw also counts as done, so its parent goes
                // on.
                return time.FrameCount >= ResumeFrame && _operation!.IsDone;
            case WaitKind.EndOfFrame:
                return time.FrameCount >= ResumeFrame;
            case WaitKind.FixedStep:
                return player.FixedStepCount >= ResumeFixedStep;
            default:
                return false;
        }
    }

    private bool Check(Func<bool> condition, bool onError)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Exception(e, "routine wait condition");
            Stop();
            // Gives the value that makes Ready false: false for Until, and true for While, which
            // negates it.
            return !onError;
        }
    }

    /// <summary>Runs the body up to its next wait or its end.</summary>
    internal void Advance(Player player)
    {
        while (!IsDone)
        {
            // Checked before every step, since a body may deactivate its own object. Inactivity
            // ends the routine for good, while a merely disabled owner doesn't stop it.
            if (Owner.IsDestroyed || !Owner.SceneObject.ActiveInHierarchy)
            {
                Stop();
                return;
            }

            var top = _top!;
            // The body can stop its own routine inside MoveNext; what it yielded is then ignored.
            if (!TryMoveNext(top, out var moved) || IsDone)
            {
                return;
            }

            if (!moved)
            {
                // Cleared before Dispose, so a Stop called from there doesn't dispose this
                // iterator again.
                _top = null;
                (top as IDisposable)?.Dispose();
                if (_outer is not { Count: > 0 })
                {
                    Finish();
                    return;
                }

                // The outer iterator continues in the same call, with no frame lost between the
                // two.
                _top = _outer.Pop();
                continue;
            }

            if (SetWait(player, top.Current))
            {
                return;
            }
        }
    }

    // Apart from the loop, so that the loop's variables stay in registers.
    private bool TryMoveNext(IEnumerator top, out bool moved)
    {
        try
        {
            moved = top.MoveNext();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine of {Owner.GetType().Name} on '{Owner.Name}'");
            // An exception in a nested iterator ends the whole routine; the outer bodies can't
            // catch it.
            Stop();
            moved = false;
            return false;
        }
    }

    /// <summary>Classifies a yielded value; false when the body should go on at once (a nested iterator).</summary>
    private bool SetWait(Player player, object? yielded)
    {
        var frame = player.Time.FrameCount;
        _condition = null;
        _operation = null;
        switch (yielded)
        {
            case null:
            case WaitForNextFrame:
                Kind = WaitKind.NextFrame;
                ResumeFrame = frame + 1;
                return true;
            case WaitForSeconds s:
                Kind = WaitKind.GameTime;
                ResumeFrame = frame + 1;
                // At game time 10, a wait of 0.5 is due at 10.5.
                ResumeAt = player.Time.GameTime + s.Seconds;
                return true;
            case WaitForRealSeconds r:
                Kind = WaitKind.RealTime;
                ResumeFrame = frame + 1;
                ResumeAt = player.Time.RealTimeSinceStartup + r.Seconds;
                return true;
            case WaitUntil u:
                Kind = WaitKind.Until;
                ResumeFrame = frame + 1;
                _condition = u.Condition;
                return true;
            case WaitWhile w:
                Kind = WaitKind.While;
                ResumeFrame = frame + 1;
                _condition = w.Condition;
                return true;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                // Yielded in frame 7 before the end-of-frame phase, it resumes in frame 7; from
                // that phase on, in frame 8.
                ResumeFrame = player.CurrentPhase >= FramePhase.EndOfFrame ? frame + 1 : frame;
                return true;
            case WaitForFixedStep:
                Kind = WaitKind.FixedStep;
                ResumeFixedStep = player.FixedStepCount + 1;
                return true;
            // Routine is itself an IAsyncOperation, so this case must precede the general one.
            case Routine child:
                Kind = WaitKind.Child;
                ResumeFrame = frame + 1;
                _operation = child;
                return true;
            // An object that is both an iterator and an IAsyncOperation is run as a nested body,
            // not polled.
            case IEnumerator nested:
                (_outer ??= new Stack<IEnumerator>(2)).Push(_top!);
                _top = nested;
                return false;
            case IAsyncOperation op:
                Kind = WaitKind.Async;
                ResumeFrame = frame + 1;
                _operation = op;
                return true;
            default:
                // Unknown values wait one frame.
                Kind = WaitKind.NextFrame;
                ResumeFrame = frame + 1;
                return true;
        }
    }

    /// <summary>Ends the routine without running the rest of its body; iterators are disposed.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        while (_top is not null)
        {
            var it = _top;
            // Innermost first, so finally blocks run from the inside out. A Dispose that throws is
            // logged and the rest still go.
            _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
            try
            {
                (it as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "routine dispose");
            }
        }

        Finish();
    }

    private void Finish()
    {
        // Set first, so a Stop arriving during the calls below returns at once.
        IsDone = true;
        // Takes the pending wait out of the player's count.
        Kind = WaitKind.None;
        _player.RoutineFinished();
        Owner.ForgetRoutine(this);
    }
}
