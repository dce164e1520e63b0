using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over the trails of an effect, which scale with it: each member works on every trail renderer
/// on the object and its descendants that are active in the hierarchy. Ratios apply to the width and time recorded
/// by <see cref="AddExtraComponent"/> in the trail's <see cref="TrailRendererEx"/>, so they never compound; a trail
/// without one is left as it is. A nil or destroyed object does nothing.
/// </summary>
public static class ZTrailRenderer
{
    /// <summary>Gives every trail without one a <see cref="TrailRendererEx"/> holding its current width multiplier and time.</summary>
    public static void AddExtraComponent(SceneObject? temobj) =>
        ComponentSearch.ForEach<TrailRenderer, bool>(temobj, false, static (trail, _) =>
        {
            if (ExOf(trail) is null && trail.SceneObject.AddComponent<TrailRendererEx>() is { } ex)
            {
                ex.initWidth = trail.WidthMultiplier;
                ex.initTime = trail.Time;
            }
        });

    /// <summary>Width multiplier = the recorded width × <paramref name="widthratio"/>.</summary>
    public static void SetWidthRatio(SceneObject? temobj, float widthratio) =>
        ComponentSearch.ForEach<TrailRenderer, float>(temobj, widthratio, static (trail, ratio) =>
        {
            if (ExOf(trail) is { } ex)
            {
                trail.WidthMultiplier = ex.initWidth * ratio;
            }
        });

    /// <summary>Time = the recorded time × <paramref name="timeratio"/>.</summary>
    public static void SetTimeRatio(SceneObject? temobj, float timeratio) =>
        ComponentSearch.ForEach<TrailRenderer, float>(temobj, timeratio, static (trail, ratio) =>
        {
            if (ExOf(trail) is { } ex)
            {
                trail.Time = ex.initTime * ratio;
            }
        });

    /// <summary>Removes every point of every trail.</summary>
    public static void ClearAllTrailPoints(SceneObject? temobj) =>
        ComponentSearch.ForEach<TrailRenderer, bool>(temobj, false, static (trail, _) => trail.Clear());

    private static TrailRendererEx? ExOf(TrailRenderer trail) =>
        trail.SceneObject.GetComponent<TrailRendererEx>() is { IsDestroyed: false } ex ? ex : null;
}
