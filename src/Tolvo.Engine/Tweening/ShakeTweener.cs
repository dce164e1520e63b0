using System.Numerics;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// Shakes a vector value around its start: <c>vibrato × duration</c> random offsets (at least 2) within the
/// strength per axis, each turned away from the previous one by up to <c>randomness</c> degrees, shrinking to
/// nothing when fading out; the last point is the start value again. Linear between the points.
/// </summary>
public sealed class ShakeTweener : Tweener
{
    /// <summary>Most points of one shake, whatever the vibrato (more than a display could show).</summary>
    public const int MaxPoints = 10000;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private Vector3 _start;
    private Vector3[] _offsets = [];

    public ShakeTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, int? seed = null)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = float.IsNaN(randomness) ? 0f : Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _random = seed is { } s ? new Random(s) : new Random();
        SetEase(Ease.Linear);
    }

    /// <summary>The shake's points as offsets from the start value (first and last are zero), once started.</summary>
    public IReadOnlyList<Vector3> Offsets => _offsets;

    protected override void Startup()
    {
        _start = _getter();
        var count = (int)Math.Clamp((double)_vibrato * Duration, 2, MaxPoints);

        // Points of the shake as offsets: the start, count - 1 random offsets, and the start again.
        _offsets = new Vector3[count + 1];
        var dir = RandomUnit();
        for (var i = 1; i < count; i++)
        {
            if (i > 1)
            {
                // Turn away from the previous direction: opposite, then tilted by up to the randomness angle.
                var axis = Vector3.Cross(dir, RandomUnit());
                if (axis.LengthSquared() < 1e-6f)
                {
                    axis = Vector3.UnitZ;
                }

                var angle = (((float)_random.NextDouble() * 2f) - 1f) * _randomness * EulerMath.Deg2Rad;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }

            var scale = _fadeOut ? 1f - ((float)(i - 1) / count) : 1f;
            _offsets[i] = dir * _strength * scale;
        }
    }

    protected override void ApplyEased(float eased, int increments)
    {
        if (_offsets.Length == 0)
        {
            return;
        }

        if (eased >= 1f)
        {
            _setter(_start);
            return;
        }

        var u = Math.Clamp(eased, 0f, 1f) * (_offsets.Length - 1);
        var i = Math.Min((int)u, _offsets.Length - 2);
        var v = _start + Vector3.Lerp(_offsets[i], _offsets[i + 1], u - i);
        _setter(Snapping ? new Vector3(Snap(v.X), Snap(v.Y), Snap(v.Z)) : v);
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            var l = v.LengthSquared();
            if (l is > 1e-4f and <= 1f)
            {
                return v / MathF.Sqrt(l);
            }
        }
    }
}
