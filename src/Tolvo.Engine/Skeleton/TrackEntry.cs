namespace Tolvo.Engine;

/// <summary>An animation playing on one track of a <see cref="SkeletonTracks"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop, long serial)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Serial = serial;
    }

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; }

    /// <summary>Seconds since the entry started.</summary>
    public double TrackTime { get; internal set; }

    /// <summary>How many times the entry has completed (each loop of a looping entry counts).</summary>
    public long CompletionCount { get; internal set; }

    /// <summary>Where in the animation the entry is: within the current loop, or held at the end once done.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = (double)Animation.Duration;
            if (duration <= 0)
            {
                return 0f;
            }

            if (!Loop)
            {
                return (float)Math.Min(TrackTime, duration);
            }

            var loops = Math.Floor((TrackTime + Player.TimeTolerance) / duration);
            return (float)Math.Clamp(TrackTime - (loops * duration), 0, duration);
        }
    }

    /// <summary>The update in which the entry was set; an entry set while an update dispatches starts in the next.</summary>
    internal long Serial { get; }
}
