using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Draws a mesh bent by bones: each vertex moves with up to four bone transforms, weighted, from the mesh's bind
/// poses. The skinning runs on the CPU once per frame in which a camera draws the renderer, so every shader works
/// unchanged. Its bounds are <see cref="LocalBounds"/> in the space of <see cref="RootBone"/> (or of its own object).
/// </summary>
public class SkinnedMeshRenderer : Renderer
{
    private readonly Mesh _skinned = new() { Name = "skinned" };
    private Mesh? _sharedMesh;
    private Bounds? _localBounds;
    private Matrix4x4[] _palette = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private int _skinnedFrame = -1;
    private int _skinnedVersion = -1;
    private int _copiedVersion = -1;

    [TemplateField]
    public Mesh? SharedMesh
    {
        get => _sharedMesh is { IsDestroyed: false } m ? m : null;
        set
        {
            _sharedMesh = value;
            _skinnedFrame = -1;
        }
    }

    /// <summary>The bone transforms, in the order of the mesh's bind poses and bone indices.</summary>
    [TemplateField]
    public Transform?[] Bones { get; set; } = [];

    [TemplateField]
    public Transform? RootBone { get; set; }

    /// <summary>The box that holds the skinned mesh, in the root bone's space; the mesh's own box until set.</summary>
    public Bounds LocalBounds
    {
        get => _localBounds ?? SharedMesh?.Bounds ?? default;
        set => _localBounds = value;
    }

    public override Bounds Bounds => LocalBounds.Transform(BoundsSpace.LocalToWorldMatrix);

    /// <summary>The mesh as last skinned, in world space.</summary>
    internal Mesh SkinnedMesh => _skinned;

    protected internal override Mesh? DrawMesh => SharedMesh is null ? null : _skinned;

    protected internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    private Transform BoundsSpace => RootBone is { IsDestroyed: false } root ? root : Transform;

    protected internal override void PrepareForCamera(Camera camera) => Skin();

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_skinned);
    }

    /// <summary>Skins the shared mesh into world space, at most once a frame.</summary>
    internal void Skin()
    {
        if (SharedMesh is not { } mesh)
        {
            return;
        }

        var frame = SceneObject.Player.Time.FrameCount;
        if (frame == _skinnedFrame && mesh.Version == _skinnedVersion)
        {
            return;
        }

        _skinnedFrame = frame;
        _skinnedVersion = mesh.Version;
        var binds = mesh.BindPoses;
        if (_palette.Length != binds.Length)
        {
            _palette = new Matrix4x4[binds.Length];
        }

        var own = Transform.LocalToWorldMatrix;
        for (var i = 0; i < binds.Length; i++)
        {
            _palette[i] = i < Bones.Length && Bones[i] is { IsDestroyed: false } bone ? binds[i] * bone.LocalToWorldMatrix : own;
        }

        var src = mesh.Vertices;
        var srcNormals = mesh.Normals;
        var weights = mesh.BoneWeights;
        if (_positions.Length != src.Length)
        {
            _positions = new Vector3[src.Length];
            _normals = new Vector3[srcNormals.Length == src.Length ? src.Length : 0];
        }
        else if (_normals.Length != (srcNormals.Length == src.Length ? src.Length : 0))
        {
            _normals = new Vector3[srcNormals.Length == src.Length ? src.Length : 0];
        }

        for (var v = 0; v < src.Length; v++)
        {
            var m = weights.Length == src.Length ? Blend(weights[v], own) : own;
            _positions[v] = Vector3.Transform(src[v], m);
            if (_normals.Length > 0)
            {
                var n = Vector3.TransformNormal(srcNormals[v], m);
                _normals[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n;
            }
        }

        if (_skinned.VertexCount != src.Length || _copiedVersion != mesh.Version)
        {
            _copiedVersion = mesh.Version;
            _skinned.Vertices = _positions;
            _skinned.Normals = _normals;
            _skinned.Uv = mesh.Uv;
            _skinned.Uv2 = mesh.Uv2;
            _skinned.Colors = mesh.Colors;
            _skinned.SubMeshCount = mesh.SubMeshCount;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                _skinned.SetTriangles(mesh.GetTriangles(s), s);
            }
        }
        else
        {
            _skinned.MarkChanged();
        }

        _skinned.Bounds = Bounds;
    }

    private Matrix4x4 Blend(in BoneWeight w, in Matrix4x4 fallback)
    {
        var total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 1e-6f)
        {
            return fallback;
        }

        var m = default(Matrix4x4);
        Add(ref m, w.Bone0, w.Weight0 / total);
        Add(ref m, w.Bone1, w.Weight1 / total);
        Add(ref m, w.Bone2, w.Weight2 / total);
        Add(ref m, w.Bone3, w.Weight3 / total);
        return m;
    }

    private void Add(ref Matrix4x4 m, int bone, float weight)
    {
        if (weight != 0 && (uint)bone < (uint)_palette.Length)
        {
            m += _palette[bone] * weight;
        }
    }
}
