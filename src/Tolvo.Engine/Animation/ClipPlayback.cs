namespace Tolvo.Engine;

/// <summary>Something that plays clips and can tell whether a playback it started is still the one running.</summary>
internal interface IClipEventSource
{
    /// <summary>False once the playback <paramref name="serial"/> was replaced or stopped, or the player went.</summary>
    bool StillPlays(int serial);
}

/// <summary>Clip time under a wrap mode, and the clip events that playback passes.</summary>
internal static class ClipPlayback
{
    /// <summary>Loops (or back-and-forth periods) of one clip worked through in one step at most.</summary>
    private const int MaxPeriodsPerStep = 1000;

    /// <summary>The time inside the clip for a playback time <paramref name="time"/>.</summary>
    public static float LocalTime(float time, ClipWrapMode wrap, float length)
    {
        if (!(length > 0))
        {
            return 0f;
        }

        switch (wrap)
        {
            case ClipWrapMode.Loop:
                return Wrap(time, length);
            case ClipWrapMode.BackAndForth:
                var p = Wrap(time, 2f * length);
                return p <= length ? p : (2f * length) - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    /// <summary><paramref name="time"/> modulo <paramref name="period"/>, in [0, period).</summary>
    private static float Wrap(float time, float period)
    {
        if (time >= 0 && time < period)
        {
            return time;
        }

        var r = time - (MathF.Floor(time / period) * period);
        return r >= 0 && r < period ? r : 0f;
    }

    /// <summary>
    /// Calls the events that playback passes going from <paramref name="from"/> to <paramref name="to"/> (playback
    /// times): those after <paramref name="from"/> up to and including <paramref name="to"/>, and one at
    /// <paramref name="from"/> itself when <paramref name="includeFrom"/> (a state that just started), every loop.
    /// Stops as soon as <paramref name="source"/> no longer plays <paramref name="serial"/>.
    /// </summary>
    public static void FireEvents(AnimationClip clip, ClipWrapMode wrap, float from, float to, bool includeFrom, SceneObject owner,
        IClipEventSource source, int serial)
    {
        var events = clip.Events;
        if (events.Count == 0 || (from == to && !includeFrom) || float.IsNaN(from) || float.IsNaN(to))
        {
            return;
        }

        var length = clip.Length;
        var forward = to >= from;
        var (lo, hi) = forward ? (from, to) : (to, from);
        if (length <= 0 || wrap is ClipWrapMode.Once or ClipWrapMode.ClampForever)
        {
            for (var n = 0; n < events.Count; n++)
            {
                var e = events[forward ? n : events.Count - 1 - n];
                if (e.Time >= 0 && e.Time <= Math.Max(length, 0f)
                    && !Fire(clip, e, e.Time, from, to, lo, hi, forward, includeFrom, owner, source, serial))
                {
                    return;
                }
            }

            return;
        }

        var period = wrap == ClipWrapMode.BackAndForth ? 2f * length : length;
        var first = (long)MathF.Floor(lo / period);
        var last = (long)MathF.Floor(hi / period);
        if (last - first >= MaxPeriodsPerStep)
        {
            (first, last) = forward ? (first, first + MaxPeriodsPerStep - 1) : (last - MaxPeriodsPerStep + 1, last);
        }

        for (var i = 0L; i <= last - first; i++)
        {
            var k = forward ? first + i : last - i;
            var start = k * period;
            if (!FirePeriod(clip, wrap == ClipWrapMode.BackAndForth, length, start, from, to, lo, hi, forward, includeFrom, owner, source, serial))
            {
                return;
            }
        }
    }

    private static bool FirePeriod(AnimationClip clip, bool backAndForth, float length, float start, float from, float to, float lo, float hi,
        bool forward, bool includeFrom, SceneObject owner, IClipEventSource source, int serial)
    {
        var events = clip.Events;
        var count = events.Count;

        // In order of occurrence: the forward pass (ascending times), then for back-and-forth the way back (descending).
        var total = backAndForth ? 2 * count : count;
        for (var n = 0; n < total; n++)
        {
            var j = forward ? n : total - 1 - n;
            float u;
            AnimationClipEvent e;
            if (j < count)
            {
                e = events[j];
                u = start + e.Time;
            }
            else
            {
                e = events[(2 * count) - 1 - j];
                if (!(e.Time > 0 && e.Time < length))
                {
                    continue;
                }

                u = start + (2f * length) - e.Time;
            }

            if (e.Time < 0 || e.Time > length)
            {
                continue;
            }

            if (!Fire(clip, e, u, from, to, lo, hi, forward, includeFrom, owner, source, serial))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Fires <paramref name="e"/> when <paramref name="u"/> lies in the step's range; false once the playback has gone.</summary>
    private static bool Fire(AnimationClip clip, AnimationClipEvent e, float u, float from, float to, float lo, float hi, bool forward,
        bool includeFrom, SceneObject owner, IClipEventSource source, int serial)
    {
        var inRange = u == from ? includeFrom : forward ? u > lo && u <= hi : u >= lo && u < hi;
        if (!inRange)
        {
            return true;
        }

        Dispatch(clip, e, owner);
        return source.StillPlays(serial) && !owner.IsDestroyed;
    }

    /// <summary>Calls the event's method on each enabled behaviour of <paramref name="owner"/>; a missing one is logged once per clip and name.</summary>
    public static void Dispatch(AnimationClip clip, AnimationClipEvent e, SceneObject owner)
    {
        var found = false;
        var list = owner.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsDestroyed: false, Enabled: true } b)
            {
                continue;
            }

            var target = MessageMethods.For(b.GetType(), e.MethodName).EventReceiver;
            if (target is null)
            {
                continue;
            }

            found = true;
            try
            {
                target.InvokeEvent(b, e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex,
                    $"{b.GetType().Name}.{e.MethodName}");
            }
        }

        if (!found && clip.ReportMissing(e.MethodName))
        {
            Log.Error($"clip '{clip.Name}': event '{e.MethodName}' has no receiver on '{owner.Name}'");
        }
    }
}
