namespace Tolvo.Engine;

/// <summary>A named animation of a skeleton: timelines of bone and slot properties; it lasts until its last key.</summary>
public sealed class SkeletonAnimation
{
    private readonly SkeletonTimeline[] _timelines;

    internal SkeletonAnimation(string name, SkeletonTimeline[] timelines)
    {
        Name = name;
        _timelines = timelines;
        foreach (var t in timelines)
        {
            Duration = Math.Max(Duration, t.Duration);
        }
    }

    public string Name { get; }

    /// <summary>The definition the animation belongs to; it applies to skeletons of that definition only.</summary>
    public SkeletonDefinition Definition { get; internal set; } = null!;

    /// <summary>Seconds: the time of the last key (0 for an animation without keys after time 0).</summary>
    public float Duration { get; }

    /// <summary>Sets the pose of every animated bone and slot at <paramref name="time"/> seconds.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Definition, Definition))
        {
            throw new ArgumentException($"animation '{Name}' belongs to another skeleton definition", nameof(skeleton));
        }

        foreach (var t in _timelines)
        {
            t.Apply(skeleton, time);
        }
    }
}
