using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Base of every component that draws into the 3D scene (mesh, skinned mesh and sprite renderers, and the particle,
/// trail and line renderers). One renderer of any kind per object. Cameras draw it when it is enabled on an active
/// object, its layer is in their culling mask and its world <see cref="Bounds"/> meet their view; each material
/// slot that holds a usable material (alive, with a shader that has passes) draws with each pass of its shader.
/// </summary>
[SingleInstance]
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private HashSet<Material>? _owned;
    private int _visibleFrame = -10;

    /// <summary>The assigned materials, one per slot (empty entries draw nothing).</summary>
    [TemplateField]
    public Material?[] Materials
    {
        get => IsDestroyed ? [] : (Material?[])_materials.Clone();
        set => _materials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The first slot's material; setting it replaces the first slot, or adds one to an empty list.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? Alive(_materials[0]) : null;
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>
    /// This renderer's own copies of its materials, in slot order: made on first read (each slot's material is
    /// replaced by a copy that only this renderer uses) and destroyed with the renderer. Changing them touches this
    /// renderer alone.
    /// </summary>
    public Material?[] OwnMaterials
    {
        get
        {
            if (IsDestroyed)
            {
                return [];
            }

            _owned ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
            for (var i = 0; i < _materials.Length; i++)
            {
                if (Alive(_materials[i]) is { } m && !_owned.Contains(m))
                {
                    var copy = new Material(m) { Name = m.Name + " (Instance)" };
                    _owned.Add(copy);
                    _materials[i] = copy;
                }
            }

            return Materials;
        }
    }

    /// <summary>The first of <see cref="OwnMaterials"/>.</summary>
    public Material? OwnMaterial => OwnMaterials is { Length: > 0 } own ? own[0] : null;

    /// <summary>Order among renderers in the transparent queues (2500 and up): lower draws first.</summary>
    [TemplateField]
    public int SortingOrder { get; set; }

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether some camera drew this renderer in the last (or the current) frame.</summary>
    public bool IsVisible => !IsDestroyed && _visibleFrame >= SceneObject.Player.Time.FrameCount - 1;

    /// <summary>Index into the world's lightmaps; −1: not lightmapped.</summary>
    [TemplateField]
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's area in its lightmap.</summary>
    [TemplateField]
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    internal int SlotInWorld { get; set; } = -1;

    /// <summary>The mesh drawn this frame, or null for nothing to draw.</summary>
    protected internal abstract Mesh? DrawMesh { get; }

    /// <summary>The object-to-world matrix the mesh is drawn with.</summary>
    protected internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    /// <summary>A texture that replaces the materials' main texture for this renderer (a sprite's picture); null: none.</summary>
    protected internal virtual Texture? MainTextureOverride => null;

    /// <summary>
    /// Called for each camera that is about to draw this renderer, before the draw: renderers whose geometry depends
    /// on the camera (billboards, strips) or on the frame (skinning) fill <see cref="DrawMesh"/> here.
    /// </summary>
    protected internal virtual void PrepareForCamera(Camera camera)
    {
    }

    /// <summary>The usable material of a slot, or null.</summary>
    internal Material? SlotMaterial(int slot)
    {
        if ((uint)slot >= (uint)_materials.Length || Alive(_materials[slot]) is not { } m)
        {
            return null;
        }

        return m.Shader is { IsDestroyed: false, Passes.Count: > 0 } ? m : null;
    }

    internal int SlotCount => _materials.Length;

    internal void MarkVisible(int frame) => _visibleFrame = frame;

    /// <summary>Puts the renderer in its world's draw list; a renderer that overrides this calls the base version.</summary>
    protected internal override void OnEnable() => SceneRendering.For(SceneObject.Player).Add(this);

    /// <summary>Takes the renderer out of its world's draw list; a renderer that overrides this calls the base version.</summary>
    protected internal override void OnDisable() => SceneRendering.For(SceneObject.Player).Remove(this);

    /// <summary>Destroys the own material copies; a renderer that overrides this calls the base version.</summary>
    protected internal override void OnDestroy()
    {
        if (_owned is not null)
        {
            foreach (var m in _owned)
            {
                DestroyImmediate(m);
            }

            _owned = null;
        }

        _materials = [];
    }

    private static Material? Alive(Material? m) => m is { IsDestroyed: false } ? m : null;
}
