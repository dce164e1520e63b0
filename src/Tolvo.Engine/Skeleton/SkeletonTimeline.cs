namespace Tolvo.Engine;

/// <summary>
/// Keys of one property of one bone or slot. Between two keys the value moves linearly unless the earlier key is
/// stepped; before the first key the first value holds, after the last the last. Bone values are relative to the
/// setup pose (turns and places added, scales multiplied); slot pictures and colours are absolute.
/// </summary>
internal sealed class SkeletonTimeline
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly bool[] _stepped;
    private readonly SkeletonPicture?[] _pictures;
    private readonly int _stride;

    public SkeletonTimeline(TimelineProperty property, int target, float[] times, float[] values, bool[] stepped, SkeletonPicture?[]? pictures)
    {
        Property = property;
        Target = target;
        _times = times;
        _values = values;
        _stepped = stepped;
        _pictures = pictures ?? [];
        _stride = StrideOf(property);
    }

    public TimelineProperty Property { get; }

    /// <summary>The bone or slot index.</summary>
    public int Target { get; }

    public float Duration => _times[^1];

    /// <summary>Numbers per key: one angle, two for places and scales, four for colours, none for pictures.</summary>
    public static int StrideOf(TimelineProperty property) => property switch
    {
        TimelineProperty.Rotate => 1,
        TimelineProperty.Color => 4,
        TimelineProperty.Picture => 0,
        _ => 2,
    };

    public void Apply(Skeleton skeleton, float time)
    {
        var k = KeyAt(time, out var mix);
        switch (Property)
        {
            case TimelineProperty.Rotate:
            {
                var bone = skeleton.BoneList[Target];
                bone.Rotation = bone.Definition.Rotation + Value(k, 0, mix);
                break;
            }

            case TimelineProperty.Translate:
            {
                var bone = skeleton.BoneList[Target];
                bone.X = bone.Definition.X + Value(k, 0, mix);
                bone.Y = bone.Definition.Y + Value(k, 1, mix);
                break;
            }

            case TimelineProperty.Scale:
            {
                var bone = skeleton.BoneList[Target];
                bone.ScaleX = bone.Definition.ScaleX * Value(k, 0, mix);
                bone.ScaleY = bone.Definition.ScaleY * Value(k, 1, mix);
                break;
            }

            case TimelineProperty.Picture:
                skeleton.SlotList[Target].SetPictureUnchecked(_pictures[k]);
                break;

            default:
                skeleton.SlotList[Target].Color = new Color(Value(k, 0, mix), Value(k, 1, mix), Value(k, 2, mix), Value(k, 3, mix));
                break;
        }
    }

    /// <summary>The key in force at <paramref name="time"/> and how far towards the next one (0 when stepped or held).</summary>
    private int KeyAt(float time, out float mix)
    {
        mix = 0f;
        var times = _times;
        var last = times.Length - 1;
        if (!(time > times[0]))
        {
            return 0;
        }

        if (time >= times[last])
        {
            return last;
        }

        // The last key at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (!_stepped[lo])
        {
            mix = (time - times[lo]) / (times[lo + 1] - times[lo]);
        }

        return lo;
    }

    private float Value(int key, int channel, float mix)
    {
        var i = (key * _stride) + channel;
        var v = _values[i];
        return mix == 0f ? v : v + ((_values[i + _stride] - v) * mix);
    }
}
