using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Draws a line through its positions as a strip that faces the camera, <see cref="StartWidth"/> wide at the first
/// position and <see cref="EndWidth"/> at the last (times <see cref="WidthMultiplier"/>), its colour running from
/// <see cref="StartColor"/> to <see cref="EndColor"/> by the length covered. The positions are in world space, or in
/// the object's space when <see cref="WorldSpace"/> is off. A new line has no positions and holds the built-in sprite
/// material.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly EffectMesh _mesh = new("line", strip: true);
    private readonly StripBuilder _strip = new();
    private Vector3[] _positions = [];
    private int _count;
    private float _widthMultiplier = 1f;
    private float _startWidth = 1f;
    private float _endWidth = 1f;
    private Color _startColor = Color.White;
    private Color _endColor = Color.White;
    private bool _worldSpace = true;
    private bool _loop;
    private bool _dirty = true;
    private int _builtMatrix = -1;
    private bool _drawn;

    public LineRenderer()
    {
        Material = Shaders.SpriteMaterial;
    }

    /// <summary>The number of positions; a negative count reads 0. Growing adds positions at the origin.</summary>
    /// <summary>The most positions a line keeps; a larger count is cut to it, with a warning.</summary>
    public const int MaxPositions = 65536;

    /// <summary>The number of positions: below 0 counts as 0, above <see cref="MaxPositions"/> as that.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            if (n > MaxPositions)
            {
                Log.Warning($"line '{Name}': {value} positions asked, {MaxPositions} kept");
                n = MaxPositions;
            }

            if (n > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
            }

            if (n > _count)
            {
                Array.Clear(_positions, _count, n - _count);
            }

            _count = n;
            _dirty = true;
        }
    }

    [TemplateField]
    public float WidthMultiplier
    {
        get => _widthMultiplier;
        set => Change(ref _widthMultiplier, value);
    }

    [TemplateField]
    public float StartWidth
    {
        get => _startWidth;
        set => Change(ref _startWidth, value);
    }

    [TemplateField]
    public float EndWidth
    {
        get => _endWidth;
        set => Change(ref _endWidth, value);
    }

    [TemplateField]
    public Color StartColor
    {
        get => _startColor;
        set => Change(ref _startColor, value);
    }

    [TemplateField]
    public Color EndColor
    {
        get => _endColor;
        set => Change(ref _endColor, value);
    }

    /// <summary>True (the default): positions are world points; false: points in the object's space.</summary>
    [TemplateField]
    public bool WorldSpace
    {
        get => _worldSpace;
        set => Change(ref _worldSpace, value);
    }

    /// <summary>Joins the last position back to the first.</summary>
    [TemplateField]
    public bool Loop
    {
        get => _loop;
        set => Change(ref _loop, value);
    }

    public override Bounds Bounds
    {
        get
        {
            Refresh();
            return _strip.Count > 0 ? _strip.Box() : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    protected internal override Mesh? DrawMesh => _drawn ? _mesh.Mesh : null;

    /// <summary>The mesh is built in world space.</summary>
    protected internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    [TemplateField]
    private Vector3[] PositionList
    {
        get => GetPositions();
        set => SetPositions(value ?? []);
    }

    /// <summary>Sets position <paramref name="index"/>; an index outside 0 to <see cref="PositionCount"/> − 1 is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_count)
        {
            _positions[index] = position;
            _dirty = true;
        }
    }

    /// <summary>Position <paramref name="index"/>; the origin for an index outside the positions.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    /// <summary>The positions become <paramref name="positions"/>, and the count their number.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        PositionCount = positions.Length;
        positions.AsSpan(0, _count).CopyTo(_positions);
    }

    /// <summary>A copy of the positions.</summary>
    public Vector3[] GetPositions() => _positions.AsSpan(0, _count).ToArray();

    protected internal override void PrepareForCamera(Camera camera)
    {
        Refresh();
        _drawn = _strip.Build(camera, _mesh);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_mesh.Mesh);
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    /// <summary>Lays out the strip's points again when a position, a setting or (for local points) the transform changed.</summary>
    private void Refresh()
    {
        var matrixVersion = _worldSpace ? -1 : Transform.MatrixVersion;
        if (!_dirty && matrixVersion == _builtMatrix)
        {
            return;
        }

        _dirty = false;
        _builtMatrix = matrixVersion;
        _strip.Clear();
        var n = _count;
        if (n < 2)
        {
            return;
        }

        var toWorld = _worldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var points = n + (_loop ? 1 : 0);
        var total = 0f;
        for (var i = 1; i < points; i++)
        {
            total += Vector3.Distance(_positions[i % n], _positions[i - 1]);
        }

        var covered = 0f;
        for (var i = 0; i < points; i++)
        {
            if (i > 0)
            {
                covered += Vector3.Distance(_positions[i % n], _positions[i - 1]);
            }

            var t = total > 0 ? covered / total : (float)i / (points - 1);
            var width = (_startWidth + ((_endWidth - _startWidth) * t)) * _widthMultiplier;
            var color = Color.Lerp(_startColor, _endColor, t).ToColor32();
            _strip.Add(Vector3.Transform(_positions[i % n], toWorld), width, color, t);
        }
    }
}
