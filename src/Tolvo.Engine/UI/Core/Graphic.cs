using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Something drawn on a canvas. Its mesh is built in local space by <see cref="PopulateMesh"/> and then by the mesh
/// modifiers on its object, at most once per interface pass and only when marked dirty.
/// </summary>
[SingleInstance]
public class Graphic : Behaviour, IRectDimensionsListener
{
    private Color _color = Color.White;
    [TemplateField]
    private Material? _material;
    private UiVertex[] _meshVertices = [];
    private int[] _meshIndices = [];
    private int _meshVertexCount;
    private int _meshIndexCount;
    private Color _tint = Color.White;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    [TemplateField]
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Multiplies the drawn colour when the draw list is built, as a canvas group's alpha does: a control's colour
    /// tint. It is not part of <see cref="Color"/> and a change rebuilds no mesh. Setting it stops a running fade.
    /// </summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            _fadeDuration = 0f;
            _tint = value;
        }
    }

    /// <summary>True while <see cref="CrossFadeTint"/> is moving the tint.</summary>
    public bool IsFadingTint => _fadeDuration > 0f;

    /// <summary>
    /// Moves <see cref="TintColor"/> to <paramref name="target"/> over <paramref name="duration"/> seconds, on
    /// unscaled time when <paramref name="ignoreTimeScale"/> is set; at once for a duration of 0 or less or on a
    /// graphic that is not active.
    /// </summary>
    public void CrossFadeTint(Color target, float duration, bool ignoreTimeScale)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!(duration > 0f) || !IsActiveAndEnabled || _tint == target)
        {
            TintColor = target;
            return;
        }

        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        UiSystem.For(SceneObject.Player).AddTintFade(this);
    }

    /// <summary>One frame of a tint fade; false once it has ended.</summary>
    internal bool StepTintFade(TimeState time)
    {
        if (_fadeDuration <= 0f || IsDestroyed)
        {
            return false;
        }

        _fadeElapsed += _fadeUnscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f)
        {
            _fadeDuration = 0f;
            return false;
        }

        return true;
    }

    /// <summary>The material set on the graphic, or the default interface material when none is (setting null clears it).</summary>
    [AllowNull]
    public virtual Material Material
    {
        get => _material is { IsDestroyed: false } m ? m : DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The default interface material.</summary>
    public static Material DefaultMaterial => UiShaders.DefaultMaterial;

    /// <summary>The material drawn with (the material, unless a subclass changes it for drawing).</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture drawn with; null draws white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Whether raycasts can hit this graphic.</summary>
    [TemplateField]
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas on this object or above it.</summary>
    public Canvas? Canvas => Canvas.Find(SceneObject);

    /// <summary>Place in the last drawn frame's order across all canvases (higher is on top); -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>True when a rect mask culled this graphic in the last drawn frame.</summary>
    public bool IsCulled { get; internal set; }

    /// <summary>Index of this graphic's first vertex in the last frame's draw list; -1 when it added none.</summary>
    internal int DrawListVertex { get; set; } = -1;

    /// <summary>Goes up by one with every mesh stored.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>The mesh as the draw list last took it.</summary>
    internal DrawnMesh Drawn;

    private bool _hasScreenBounds;
    private Vector2 _screenMin, _screenMax;

    internal bool VerticesDirty { get; private set; } = true;

    internal bool MaterialDirty { get; private set; } = true;

    internal bool InRebuildQueue { get; set; }

    internal ReadOnlySpan<UiVertex> MeshVertices => _meshVertices.AsSpan(0, _meshVertexCount);

    internal ReadOnlySpan<int> MeshIndices => _meshIndices.AsSpan(0, _meshIndexCount);

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Rebuilds the mesh in the next interface pass.</summary>
    public void SetVerticesDirty()
    {
        if (IsDestroyed)
        {
            return;
        }

        VerticesDirty = true;
        Enqueue();
    }

    public void SetMaterialDirty()
    {
        if (IsDestroyed)
        {
            return;
        }

        MaterialDirty = true;
        Enqueue();
    }

    /// <summary>Re-runs the layout this graphic takes part in, in the next interface pass.</summary>
    public void SetLayoutDirty()
    {
        if (!IsDestroyed && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>
    /// True when the screen point hits this graphic as far as its object and parents are concerned: enabled raycast
    /// filters all accept it and no canvas group blocks raycasts. The walk stops above a canvas that sorts on its own.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var checkGroups = true;
        for (var o = SceneObject; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var stop = false;
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting)
                {
                    stop = true;
                }

                if (c is CanvasGroup group)
                {
                    if (checkGroups && group.IsActiveAndEnabled)
                    {
                        if (!group.BlocksRaycasts)
                        {
                            return false;
                        }

                        if (group.IgnoreParentGroups)
                        {
                            checkGroups = false;
                        }
                    }

                    continue;
                }

                if (c is IRaycastFilter filter && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    if (!filter.AcceptsPoint(screenPoint, eventCamera))
                    {
                        return false;
                    }
                }
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }

    /// <summary>The rectangle snapped to whole screen pixels when its canvas is pixel-perfect; else the rectangle.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rt = RectTransform;
        var canvas = Canvas;
        if (canvas is null || !canvas.RootCanvas.PixelPerfect || canvas.EffectiveRenderMode == CanvasRenderMode.WorldSpace)
        {
            return rt.Rect;
        }

        return RectTransformUtility.PixelAdjustRect(rt, canvas);
    }

    /// <summary>Builds the mesh now, as the interface pass does.</summary>
    public void Rebuild() => UiSystem.For(SceneObject.Player).RebuildGraphic(this);

    /// <summary>Fills the mesh in local space; the base adds the pixel-adjusted rectangle as one quad in the colour.</summary>
    protected internal virtual void PopulateMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        var c = _color.ToColor32();
        mesh.Clear();
        mesh.AddQuad(
            new UiVertex(new Vector3(r.XMin, r.YMin, 0), c, new Vector2(0, 0)),
            new UiVertex(new Vector3(r.XMin, r.YMax, 0), c, new Vector2(0, 1)),
            new UiVertex(new Vector3(r.XMax, r.YMax, 0), c, new Vector2(1, 1)),
            new UiVertex(new Vector3(r.XMax, r.YMin, 0), c, new Vector2(1, 0)));
    }

    protected internal override void Awake()
    {
        UiSystem.EnsureRectTransform(SceneObject);
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable()
    {
        Depth = -1;
        DrawListVertex = -1;
        SetLayoutDirty();
    }

    protected internal override void OnDestroy() => Depth = -1;

    /// <summary>Called when the rectangle's size or pivot changed.</summary>
    protected virtual void OnRectDimensionsChanged()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    void IRectDimensionsListener.OnRectDimensionsChanged() => OnRectDimensionsChanged();

    /// <summary>Stores the built mesh, dropping triangles whose indices fall outside the vertices.</summary>
    internal void CommitMesh(MeshBuilder mesh)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        if (_meshVertices.Length < vertices.Length)
        {
            _meshVertices = new UiVertex[Math.Max(vertices.Length, _meshVertices.Length * 2)];
        }

        if (_meshIndices.Length < indices.Length)
        {
            _meshIndices = new int[Math.Max(indices.Length, _meshIndices.Length * 2)];
        }

        vertices.CopyTo(_meshVertices);
        _meshVertexCount = vertices.Length;
        MeshVersion++;
        var n = 0;
        var count = (uint)vertices.Length;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a < count && (uint)b < count && (uint)c < count)
            {
                _meshIndices[n++] = a;
                _meshIndices[n++] = b;
                _meshIndices[n++] = c;
            }
        }

        _meshIndexCount = n;
        VerticesDirty = false;
        MaterialDirty = false;
    }

    internal void ClearMaterialDirty() => MaterialDirty = false;

    /// <summary>The rectangle's screen bounds when last drawn on an overlay canvas, for a quick raycast rejection.</summary>
    internal void SetScreenBounds(Vector2 min, Vector2 max)
    {
        _hasScreenBounds = true;
        _screenMin = min;
        _screenMax = max;
    }

    internal void ClearScreenBounds() => _hasScreenBounds = false;

    /// <summary>False only when the point surely lies outside the rectangle as last drawn.</summary>
    internal bool MayContain(Vector2 screenPoint) =>
        !_hasScreenBounds || (screenPoint.X >= _screenMin.X - 0.5f && screenPoint.X <= _screenMax.X + 0.5f
            && screenPoint.Y >= _screenMin.Y - 0.5f && screenPoint.Y <= _screenMax.Y + 0.5f);

    private void Enqueue()
    {
        if (!InRebuildQueue && SceneObject is not null)
        {
            UiSystem.For(SceneObject.Player).EnqueueGraphic(this);
        }
    }
}
