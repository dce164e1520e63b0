namespace Tolvo.Engine.Tweening;

/// <summary>Where a tween is in its life.</summary>
public enum TweenState
{
    /// <summary>Made, waiting for its first tween update (counts as playing).</summary>
    Created,
    Playing,
    Paused,

    /// <summary>Finished but kept alive (auto-kill off).</summary>
    Completed,
    Killed,
}
