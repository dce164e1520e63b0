/*
 * Startup fixes the control points and builds a table of cumulative curve length. ApplyEased then
 * turns eased progress into a distance, looks up the matching curve parameter in that table and
 * samples the position there. It relies on Startup having run; with no points yet it sets nothing.
 */
using System.Numerics;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// Moves along a Catmull-Rom curve through waypoints, starting from the current position, at constant speed
/// (each segment sampled <see cref="Resolution"/> times to measure its length).
/// </summary>
public sealed class PathTweener : Tweener
{
    public const int Resolution = 10;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private Vector3[] _points = [];
    private float[] _lengths = [];
    private float _total;

    public PathTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        // Copied so that later changes to the caller's array do not alter the path.
        _waypoints = (Vector3[])waypoints.Clone();
    }

    /// <summary>The curve's control points (start position first), after the tween started.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    protected override void Startup()
    {
        var start = _getter();
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = start;
        for (var i = 0; i < _waypoints.Length; i++)
        {
            // Relative waypoints are offsets from the start, not from each other: start 1 with
            // waypoints 2 and 3 gives 1, 3, 4.
            _points[i + 1] = IsRelative ? start + _waypoints[i] : _waypoints[i];
        }

        var segments = Math.Max(0, _points.Length - 1);
        // Entry i holds the length up to parameter i / Resolution, and entry 0 stays 0. Two
        // waypoints make two segments and 21 entries.
        _lengths = new float[(segments * Resolution) + 1];
        var prev = _points[0];
        _total = 0f;
        for (var i = 1; i < _lengths.Length; i++)
        {
            var p = Sample((float)i / Resolution);
            _total += Vector3.Distance(prev, p);
            _lengths[i] = _total;
            prev = p;
        }
    }

    protected override void ApplyEased(float eased, int increments)
    {
        if (_points.Length == 0)
        {
            return;
        }

        // A lone point has no segment to sample, so it is used directly. Clamping means
        // overshooting eases stop at the ends of the path.
        var p = _points.Length == 1 || _total <= 0f ? _points[^1] : Sample(ParamAtDistance(Math.Clamp(eased, 0f, 1f) * _total));
        if (increments != 0)
        {
            p += (_points[^1] - _points[0]) * increments;
        }

        _setter(Snapping ? new Vector3(Snap(p.X), Snap(p.Y), Snap(p.Z)) : p);
    }

    /// <summary>
    /// Inverts the length table by linear interpolation: with lengths 0, 2, 6 and d = 3, the search
    /// gives i = 2, f = 0.25 and the parameter 1.25 / 10 = 0.125.
    /// </summary>
    private float ParamAtDistance(float d)
    {
        var i = Array.BinarySearch(_lengths, d);
        if (i >= 0)
        {
            return (float)i / Resolution;
        }

        // A failed search returns the complement of the index of the first larger entry.
        i = ~i;
        if (i <= 0)
        {
            return 0f;
        }

        if (i >= _lengths.Length)
        {
            return (float)(_lengths.Length - 1) / Resolution;
        }

        var a = _lengths[i - 1];
        var b = _lengths[i];
        var f = b > a ? (d - a) / (b - a) : 0f;
        return (i - 1 + f) / Resolution;
    }

    /// <summary>The curve at parameter u (segment index plus fraction).</summary>
    private Vector3 Sample(float u)
    {
        var segments = _points.Length - 1;
        // The end of the curve belongs to the last segment: with two segments, u = 2 gives seg 1
        // and f = 1.
        var seg = Math.Min((int)u, segments - 1);
        var f = u - seg;
        var p1 = _points[seg];
        var p2 = _points[seg + 1];
        // The end segments lack an outer neighbour, so one is made by mirroring: p1 = 0 and p2 = 4
        // give p0 = -4.
        var p0 = seg > 0 ? _points[seg - 1] : p1 + (p1 - p2);
        var p3 = seg + 2 < _points.Length ? _points[seg + 2] : p2 + (p2 - p1);
        return CatmullRom(p0, p1, p2, p3, f);
    }

    /// <summary>
    /// Passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the tangents, which
    /// neighbouring segments share, so joints are smooth.
    /// </summary>
    internal static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
