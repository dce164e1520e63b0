using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// The points of a trail or a line, with a width, a colour and a texture coordinate along the strip each, turned into
/// a strip that faces a camera: at every point the strip spans its width across the path, at right angles to the path
/// and to the line of sight.
/// </summary>
internal sealed class StripBuilder
{
    private Vector3[] _points = new Vector3[8];
    private float[] _widths = new float[8];
    private Color32[] _colors = new Color32[8];
    private float[] _along = new float[8];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(Vector3 point, float width, Color32 color, float along)
    {
        if (Count == _points.Length)
        {
            var size = Count * 2;
            Array.Resize(ref _points, size);
            Array.Resize(ref _widths, size);
            Array.Resize(ref _colors, size);
            Array.Resize(ref _along, size);
        }

        _points[Count] = point;
        _widths[Count] = width;
        _colors[Count] = color;
        _along[Count] = along;
        Count++;
    }

    /// <summary>The box around the points, grown by half the widest width on every side.</summary>
    public Bounds Box()
    {
        if (Count == 0)
        {
            return default;
        }

        var min = _points[0];
        var max = min;
        var widest = 0f;
        for (var i = 0; i < Count; i++)
        {
            min = Vector3.Min(min, _points[i]);
            max = Vector3.Max(max, _points[i]);
            widest = MathF.Max(widest, MathF.Abs(_widths[i]));
        }

        var half = new Vector3(widest * 0.5f);
        return Bounds.FromMinMax(min - half, max + half);
    }

    /// <summary>Fills <paramref name="mesh"/> for <paramref name="camera"/>; false when fewer than two points make no strip.</summary>
    public bool Build(Camera camera, EffectMesh mesh)
    {
        var n = Count;
        if (n < 2)
        {
            return false;
        }

        mesh.Reserve(n);
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        var uv = mesh.Uv;
        var eye = camera.Transform;
        var eyePosition = eye.Position;
        var forward = eye.Forward;
        var orthographic = camera.Orthographic;
        var side = eye.Up;
        for (var i = 0; i < n; i++)
        {
            var p = _points[i];
            var tangent = _points[Math.Min(i + 1, n - 1)] - _points[Math.Max(i - 1, 0)];
            var sight = orthographic ? forward : p - eyePosition;
            var across = Vector3.Cross(sight, tangent);
            var length = across.Length();

            // Where the path runs along the line of sight (or stands still) the previous direction holds.
            if (length > 1e-12f)
            {
                side = across / length;
            }

            var half = side * (_widths[i] * 0.5f);
            var v = i * 2;
            positions[v] = p - half;
            positions[v + 1] = p + half;
            colors[v] = colors[v + 1] = _colors[i];
            uv[v] = new Vector2(_along[i], 0);
            uv[v + 1] = new Vector2(_along[i], 1);
        }

        mesh.Commit(n, Box());
        return true;
    }
}
