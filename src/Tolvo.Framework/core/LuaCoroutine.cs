using System.Collections;
using Tolvo.Engine;

/// <summary>
/// Numbered timers for the scripts: per-frame and repeating calls that go on while their callback returns
/// non-zero, and one-shot delayed calls. Delays are milliseconds of game time; identifiers come from one
/// counter per component, 1 to 99999, skipping those still in use.
/// </summary>
public class LuaCoroutine : Behaviour
{
    private const int MaxSequence = 99999;

    public int mSeqId;
    public Dictionary<int, Routine?> repeatDic = [];
    public Dictionary<int, Routine?> delayDic = [];

    /// <summary>The next identifier not held by a running timer; -1 (logged) when every one is in use.</summary>
    public int GetSequene()
    {
        for (var tries = 0; tries < MaxSequence; tries++)
        {
            mSeqId = mSeqId >= MaxSequence ? 1 : mSeqId + 1;
            if (!repeatDic.ContainsKey(mSeqId) && !delayDic.ContainsKey(mSeqId))
            {
                return mSeqId;
            }
        }

        Log.Error($"{GetType().Name} on '{Name}': every timer identifier is in use");
        return -1;
    }

    /// <summary>Calls the callback once per frame from the next frame on while it returns non-zero.</summary>
    public int InvokePerFrame(ReturnIntAction? repeatAction) => StartRepeat(repeatAction, -1, -1);

    /// <summary>Calls the callback after <paramref name="time"/> ms, then every <paramref name="repeatRate"/> ms while it returns non-zero.</summary>
    public int InvokeRepeating(ReturnIntAction? repeatAction, int time, int repeatRate) => StartRepeat(repeatAction, time, repeatRate);

    public void StopRepeatInvoke(int repeatId) => Stop(repeatDic, repeatId);

    public void StopAllRepeatInvoke() => StopAll(repeatDic);

    /// <summary>Calls the callback once after <paramref name="delayTime"/> ms; at once (answering 0) when it is 0 or less.</summary>
    public int DoDelayInvoke(int delayTime, Action? callback)
    {
        if (delayTime <= 0)
        {
            try
            {
                callback?.Invoke();
            }
            finally
            {
                ScriptCallbacks.Release(callback);
            }

            return 0;
        }

        return StartDelay(callback, delayTime);
    }

    /// <summary>Calls the callback once in the next frame.</summary>
    public int DelayPerFrame(Action? callback) => StartDelay(callback, -1);

    public void StopDelayInvoke(int delayID) => Stop(delayDic, delayID);

    public void StopAllDelayInvoke() => StopAll(delayDic);

    private int StartRepeat(ReturnIntAction? action, int first, int rate)
    {
        var id = GetSequene();
        if (id < 0)
        {
            return -1;
        }

        repeatDic[id] = null;
        var routine = StartRoutine(Repeat(id, action, first, rate));
        if (repeatDic.ContainsKey(id))
        {
            if (routine is null)
            {
                repeatDic.Remove(id);
                ScriptCallbacks.Release(action);
            }
            else
            {
                repeatDic[id] = routine;
            }
        }

        return id;
    }

    private IEnumerator Repeat(int id, ReturnIntAction? action, int first, int rate)
    {
        try
        {
            yield return first < 0 ? null : new WaitForSeconds(first * 0.001f);
            while (repeatDic.ContainsKey(id) && action is not null && action() != 0)
            {
                yield return rate < 0 ? null : new WaitForSeconds(rate * 0.001f);
            }
        }
        finally
        {
            // Also when the engine stops the routine (component destroyed or deactivated): the identifier is free again.
            repeatDic.Remove(id);
            ScriptCallbacks.Release(action);
        }
    }

    private int StartDelay(Action? callback, int delay)
    {
        var id = GetSequene();
        if (id < 0)
        {
            return -1;
        }

        delayDic[id] = null;
        var routine = StartRoutine(Delay(id, callback, delay));
        if (delayDic.ContainsKey(id))
        {
            if (routine is null)
            {
                delayDic.Remove(id);
                ScriptCallbacks.Release(callback);
            }
            else
            {
                delayDic[id] = routine;
            }
        }

        return id;
    }

    private IEnumerator Delay(int id, Action? callback, int delay)
    {
        var called = false;
        try
        {
            yield return delay < 0 ? null : new WaitForSeconds(delay * 0.001f);
            if (delayDic.Remove(id))
            {
                called = true;
                callback?.Invoke();
            }
        }
        finally
        {
            if (!called)
            {
                delayDic.Remove(id);
            }

            ScriptCallbacks.Release(callback);
        }
    }

    private void Stop(Dictionary<int, Routine?> table, int id)
    {
        if (table.Remove(id, out var routine))
        {
            StopRoutine(routine);
        }
    }

    private void StopAll(Dictionary<int, Routine?> table)
    {
        var routines = table.Values.ToArray();
        table.Clear();
        foreach (var r in routines)
        {
            StopRoutine(r);
        }
    }
}
