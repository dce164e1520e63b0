using System.Collections;

namespace Tolvo.Engine;

/// <summary>A running routine: an iterator stepped by the player between its waits.</summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal enum WaitKind
    {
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

    internal WaitKind Kind { get; private set; }

    internal int ResumeFrame { get; private set; }

    internal long ResumeFixedStep { get; private set; }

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
                return time.FrameCount >= ResumeFrame && time.GameTime + Player.TimeTolerance >= ResumeAt;
            case WaitKind.RealTime:
                return time.FrameCount >= ResumeFrame && time.RealTimeSinceStartup + Player.TimeTolerance >= ResumeAt;
            case WaitKind.Until:
                return time.FrameCount >= ResumeFrame && Check(_condition!, true);
            case WaitKind.While:
                return time.FrameCount >= ResumeFrame && !Check(_condition!, false);
            case WaitKind.Child:
            case WaitKind.Async:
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
            return !onError;
        }
    }

    /// <summary>Runs the body up to its next wait or its end.</summary>
    internal void Advance(Player player)
    {
        while (!IsDone)
        {
            if (Owner.IsDestroyed || !Owner.SceneObject.ActiveInHierarchy)
            {
                Stop();
                return;
            }

            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner.GetType().Name} on '{Owner.Name}'");
                Stop();
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                (_stack.Pop() as IDisposable)?.Dispose();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            if (SetWait(player, top.Current))
            {
                return;
            }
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
                ResumeFrame = player.CurrentPhase >= FramePhase.EndOfFrame ? frame + 1 : frame;
                return true;
            case WaitForFixedStep:
                Kind = WaitKind.FixedStep;
                ResumeFixedStep = player.FixedStepCount + 1;
                return true;
            case Routine child:
                Kind = WaitKind.Child;
                ResumeFrame = frame + 1;
                _operation = child;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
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

        while (_stack.Count > 0)
        {
            try
            {
                (_stack.Pop() as IDisposable)?.Dispose();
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
        IsDone = true;
        Kind = WaitKind.None;
        Owner.ForgetRoutine(this);
    }
}
