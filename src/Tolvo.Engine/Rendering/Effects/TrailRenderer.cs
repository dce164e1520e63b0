using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Draws the path its object moved along as a strip that faces the camera. After late update each frame the
/// object's position becomes a new point once it lies <see cref="MinPointDistance"/> or more from the last one; a
/// point lives <see cref="Time"/> seconds of game time. Along its life a point's width runs from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> (times <see cref="WidthMultiplier"/>) and its colour from
/// <see cref="StartColor"/> to <see cref="EndColor"/>; while <see cref="Emitting"/>, the strip reaches the object's
/// current position. A new trail holds the built-in sprite material.
/// </summary>
public sealed class TrailRenderer : Renderer, IEffectStep
{
    private readonly EffectMesh _mesh = new("trail", strip: true);
    private readonly StripBuilder _strip = new();

    // Points oldest first in a ring of a power-of-two size.
    private Vector3[] _points = new Vector3[16];
    private double[] _born = new double[16];
    private int _first;
    private int _count;
    private bool _drawn;
    private int _slot = -1;

    public TrailRenderer()
    {
        Material = Shaders.SpriteMaterial;
    }

    /// <summary>How long a point lives, in seconds of game time; 0 or less keeps no points.</summary>
    [TemplateField]
    public float Time { get; set; } = 5f;

    [TemplateField]
    public float WidthMultiplier { get; set; } = 1f;

    [TemplateField]
    public float StartWidth { get; set; } = 1f;

    [TemplateField]
    public float EndWidth { get; set; } = 1f;

    [TemplateField]
    public Color StartColor { get; set; } = Color.White;

    [TemplateField]
    public Color EndColor { get; set; } = Color.White;

    /// <summary>How far the object moves from the last point before a new one is added.</summary>
    [TemplateField]
    public float MinPointDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added; the existing ones age out either way.</summary>
    [TemplateField]
    public bool Emitting { get; set; } = true;

    /// <summary>The points kept now.</summary>
    public int PointCount => _count;

    int IEffectStep.EffectSlot
    {
        get => _slot;
        set => _slot = value;
    }

    public override Bounds Bounds => _strip.Count > 0 ? _strip.Box() : new Bounds(Transform.Position, Vector3.Zero);

    protected internal override Mesh? DrawMesh => _drawn ? _mesh.Mesh : null;

    /// <summary>The mesh is built in world space.</summary>
    protected internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
        _strip.Clear();
    }

    /// <summary>The point <paramref name="index"/> from the oldest, in world space; the origin outside the points.</summary>
    internal Vector3 GetPoint(int index) => (uint)index < (uint)_count ? _points[(_first + index) & (_points.Length - 1)] : Vector3.Zero;

    void IEffectStep.StepEffect(TimeState time) => Record(time.GameTime);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EffectSteps.For(SceneObject.Player).Trails.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EffectSteps.For(SceneObject.Player).Trails.Remove(this);
    }

    protected internal override void PrepareForCamera(Camera camera) => _drawn = _strip.Build(camera, _mesh);

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_mesh.Mesh);
    }

    private void Record(double now)
    {
        var life = Time;
        if (!(life > 0))
        {
            Clear();
            return;
        }

        var mask = _points.Length - 1;
        while (_count > 0 && now - _born[_first] >= life - Player.TimeTolerance)
        {
            _first = (_first + 1) & mask;
            _count--;
        }

        var here = Transform.Position;
        if (Emitting)
        {
            var last = _count > 0 ? _points[(_first + _count - 1) & mask] : here;
            var moved = Vector3.DistanceSquared(here, last);
            var step = MinPointDistance;
            if (_count == 0 || (moved > 0 && moved >= step * step))
            {
                Append(here, now);
            }
        }

        Lay(now, life, here);
    }

    private void Append(Vector3 point, double now)
    {
        if (_count == _points.Length)
        {
            var points = new Vector3[_count * 2];
            var born = new double[_count * 2];
            for (var i = 0; i < _count; i++)
            {
                var j = (_first + i) & (_points.Length - 1);
                points[i] = _points[j];
                born[i] = _born[j];
            }

            (_points, _born, _first) = (points, born, 0);
        }

        var at = (_first + _count) & (_points.Length - 1);
        _points[at] = point;
        _born[at] = now;
        _count++;
    }

    /// <summary>The strip's points from the object (newest) back to the oldest, each with the width and colour of its age.</summary>
    private void Lay(double now, float life, Vector3 here)
    {
        _strip.Clear();
        var mask = _points.Length - 1;
        var head = Emitting && (_count == 0 || _points[(_first + _count - 1) & mask] != here);
        if (head)
        {
            Add(here, 0f);
        }

        for (var i = _count - 1; i >= 0; i--)
        {
            var j = (_first + i) & mask;
            Add(_points[j], (float)((now - _born[j]) / life));
        }

        void Add(Vector3 point, float age)
        {
            var t = Math.Clamp(age, 0f, 1f);
            var width = (StartWidth + ((EndWidth - StartWidth) * t)) * WidthMultiplier;
            _strip.Add(point, width, Color.Lerp(StartColor, EndColor, t).ToColor32(), t);
        }
    }
}
