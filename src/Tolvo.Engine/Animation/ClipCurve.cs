using System.Numerics;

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

/// <summary>The channels of a clip that drive one property of one object: up to four curves, one per component.</summary>
internal sealed class ClipGroup(string path, PoseProperty property)
{
    public string Path { get; } = path;

    public PoseProperty Property { get; } = property;

    public ClipKey[]?[] Curves { get; } = new ClipKey[]?[4];

    /// <summary>Bit i set: component i has a curve.</summary>
    public int Mask { get; set; }

    public Vector4 Sample(float time)
    {
        var c = Curves;
        return new Vector4(
            c[0] is { } x ? Evaluate(x, time) : 0f,
            c[1] is { } y ? Evaluate(y, time) : 0f,
            c[2] is { } z ? Evaluate(z, time) : 0f,
            c[3] is { } w ? Evaluate(w, time) : 0f);
    }

    /// <summary>The curve's value at <paramref name="time"/>; before the first key and after the last the end values hold.</summary>
    public static float Evaluate(ClipKey[] keys, float time)
    {
        var last = keys.Length - 1;
        if (last == 0 || !(time > keys[0].Time))
        {
            return keys[0].Value;
        }

        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // The segment [lo, lo + 1] with keys[lo].Time <= time < keys[lo + 1].Time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        var dt = b.Time - a.Time;
        if (a.Interpolation == KeyInterpolation.Stepped)
        {
            return a.Value;
        }

        var s = (time - a.Time) / dt;
        if (a.Interpolation == KeyInterpolation.Linear)
        {
            return a.Value + ((b.Value - a.Value) * s);
        }

        var s2 = s * s;
        var s3 = s2 * s;
        return (((2f * s3) - (3f * s2) + 1f) * a.Value)
            + ((s3 - (2f * s2) + s) * dt * a.OutTangent)
            + (((-2f * s3) + (3f * s2)) * b.Value)
            + ((s3 - s2) * dt * b.InTangent);
    }
}
