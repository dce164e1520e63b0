using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tolvo.Engine;

/// <summary>What a group of a clip's channels drives on one object.</summary>
internal enum PoseProperty
{
    Position,
    Euler,
    Rotation,
    Scale,
    Active,
}

/// <summary>
/// One piece of a channel between two keys: the value is c0 + c1·u + c2·u² + c3·u³ with u the time since the first
/// key (linear and stepped pieces are cubics too).
/// </summary>
internal struct ClipSegment
{
    public float Start;
    public float End;
    public float C0;
    public float C1;
    public float C2;
    public float C3;

    public readonly float At(float time)
    {
        var u = time - Start;
        return C0 + (u * (C1 + (u * (C2 + (u * C3)))));
    }

    /// <summary>The segment from key <paramref name="a"/> to key <paramref name="b"/> (b later than a).</summary>
    public static ClipSegment Between(in ClipKey a, in ClipKey b)
    {
        var dt = b.Time - a.Time;
        var s = new ClipSegment { Start = a.Time, End = b.Time, C0 = a.Value };
        switch (a.Interpolation)
        {
            case KeyInterpolation.Stepped:
                break;
            case KeyInterpolation.Linear:
                s.C1 = (b.Value - a.Value) / dt;
                break;
            default:
                // The Hermite basis through (a, its out-tangent) and (b, its in-tangent), in powers of u.
                var (m0, m1, dv) = (a.OutTangent, b.InTangent, b.Value - a.Value);
                s.C1 = m0;
                s.C2 = (3f * dv / (dt * dt)) - (((2f * m0) + m1) / dt);
                s.C3 = (-2f * dv / (dt * dt * dt)) + ((m0 + m1) / (dt * dt));
                break;
        }

        return s;
    }
}

/// <summary>Where one channel's segments lie in its clip's segment list, and its values before and after them.</summary>
internal struct ClipCurveInfo
{
    public int First;
    public int Count;
    public float StartTime;
    public float EndTime;
    public float StartValue;
    public float EndValue;

    /// <summary>
    /// The value at <paramref name="time"/>: the end values hold before the first key and after the last.
    /// <paramref name="cursor"/> is the segment used last time; playback mostly stays in it or moves on by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float Evaluate(ClipSegment[] segments, float time, ref int cursor)
    {
        var i = cursor;
        if ((uint)(i - First) < (uint)Count && (uint)i < (uint)segments.Length)
        {
            ref readonly var s = ref segments[i];
            if (s.Start <= time && time < s.End)
            {
                return s.At(time);
            }
        }

        return Seek(segments, time, ref cursor);
    }

    /// <summary>The value where the last segment does not hold the time: the next one, the ends, or a search.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly float Seek(ClipSegment[] segments, float time, ref int cursor)
    {
        var i = cursor + 1;
        if ((uint)(i - First) < (uint)Count && segments[i].Start <= time && time < segments[i].End)
        {
            cursor = i;
            return segments[i].At(time);
        }

        if (!(time > StartTime) || Count == 0)
        {
            return time >= EndTime ? EndValue : StartValue;
        }

        if (time >= EndTime)
        {
            return EndValue;
        }

        // The last segment that starts at or before the time.
        int lo = First, hi = First + Count;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (segments[mid].Start <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        cursor = lo;
        return segments[lo].At(time);
    }
}

/// <summary>The channels of a clip that drive one property of one object: up to four curves, one per component.</summary>
internal sealed class ClipGroup(string path, PoseProperty property)
{
    private ClipCurveInfo _x;
    private ClipCurveInfo _y;
    private ClipCurveInfo _z;
    private ClipCurveInfo _w;

    public string Path { get; } = path;

    public PoseProperty Property { get; } = property;

    /// <summary>Bit i set: component i has a curve.</summary>
    public int Mask { get; private set; }

    /// <summary>All bits set in each component that has a curve.</summary>
    public Vector128<float> Animated { get; private set; }

    /// <summary>1 in each component that has a curve, else 0.</summary>
    public Vector4 Weights { get; private set; }

    /// <summary>Adds the curve of <paramref name="keys"/> (in time order) as component <paramref name="component"/>, its segments to <paramref name="segments"/>.</summary>
    public void SetCurve(int component, ClipKey[] keys, List<ClipSegment> segments)
    {
        var info = new ClipCurveInfo
        {
            First = segments.Count, StartTime = keys[0].Time, EndTime = keys[^1].Time, StartValue = keys[0].Value, EndValue = keys[^1].Value,
        };
        for (var i = 0; i + 1 < keys.Length; i++)
        {
            if (keys[i + 1].Time > keys[i].Time)
            {
                segments.Add(ClipSegment.Between(keys[i], keys[i + 1]));
            }
        }

        info.Count = segments.Count - info.First;
        switch (component)
        {
            case 0:
                _x = info;
                break;
            case 1:
                _y = info;
                break;
            case 2:
                _z = info;
                break;
            default:
                _w = info;
                break;
        }

        Mask |= 1 << component;
        Weights = new Vector4((Mask & 1) != 0 ? 1 : 0, (Mask & 2) != 0 ? 1 : 0, (Mask & 4) != 0 ? 1 : 0, (Mask & 8) != 0 ? 1 : 0);
        Animated = Vector128.GreaterThan(Weights.AsVector128(), Vector128<float>.Zero);
    }

    /// <summary>
    /// The group's values at <paramref name="time"/> (0 where it has no curve); <paramref name="cursors"/> from
    /// <paramref name="at"/> on keep each curve's last segment.
    /// </summary>
    public Vector4 Sample(ClipSegment[] segments, float time, Span<int> cursors)
    {
        var m = Mask;
        return new Vector4(
            (m & 1) != 0 ? _x.Evaluate(segments, time, ref cursors[0]) : 0f,
            (m & 2) != 0 ? _y.Evaluate(segments, time, ref cursors[1]) : 0f,
            (m & 4) != 0 ? _z.Evaluate(segments, time, ref cursors[2]) : 0f,
            (m & 8) != 0 ? _w.Evaluate(segments, time, ref cursors[3]) : 0f);
    }
}
