using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A 3D model file (glTF, binary or JSON with embedded buffers), read on the CPU on first use: its node tree, meshes
/// (one sub-mesh per primitive, skinned ones with weights and bind poses), base-colour materials on the lit shader
/// and animations. Coordinates are turned into the engine's left-handed space (z mirrored). The parts are named
/// assets: references reach them as "&lt;model path&gt;#&lt;mesh, material or clip name&gt;".
/// </summary>
public sealed partial class Model : DataAsset
{
    private ModelContent? _content;
    private string? _error;

    public Model(string name, byte[] bytes)
        : base(name, bytes)
    {
    }

    public override AssetKind Kind => AssetKind.Model;

    /// <summary>The nodes, parents before children (roots have parent −1).</summary>
    public IReadOnlyList<ModelNode> Nodes => Content?.Nodes ?? [];

    public IReadOnlyList<Mesh> Meshes => Content?.Meshes ?? [];

    public IReadOnlyList<Material> Materials => Content?.Materials ?? [];

    public IReadOnlyList<ModelClip> Clips => Content?.Clips ?? [];

    /// <summary>The animations as clips an animator or a legacy animation plays (reached as "model path#clip name").</summary>
    public IReadOnlyList<AnimationClip> Animations => Content?.Animations ?? [];

    /// <summary>Why the file could not be read; empty when it was read (or not yet asked for).</summary>
    public string Error => _error ?? "";

    private ModelContent? Content
    {
        get
        {
            if (_content is null && _error is null && !IsDestroyed)
            {
                try
                {
                    _content = GltfImport.Read(Bytes, Name);
                    foreach (var part in _content.Parts)
                    {
                        part.Bundle = Bundle;
                        part.AssetPath = AssetPath.Length > 0 ? AssetPath + "#" + part.Name : "";
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The reader throws its own kinds for malformed files: any failure means the file is unreadable.
                    _error = e.Message;
                    Log.Error($"model '{Name}' cannot be read: {e.Message}");
                }
            }

            return _content;
        }
    }

    /// <summary>A mesh, material or clip of the model by name; null when it has none of that name and kind.</summary>
    public EngineObject? FindPart(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var part in Content?.Parts ?? [])
        {
            if (part.Name == name && type.IsInstanceOfType(part))
            {
                return part;
            }
        }

        return null;
    }

    /// <summary>Builds the model's tree as a new object named after the model, under <paramref name="parent"/> (null: a scene root).</summary>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        if (Content is null || (parent is not null && parent.IsDestroyed))
        {
            return null;
        }

        var root = new SceneObject(Name, parent?.SceneObject.Player ?? Player.Current);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        BuildUnder(root);
        return root;
    }

    /// <summary>
    /// Builds the model's nodes as children of <paramref name="owner"/>: each node an object, meshes on mesh renderers,
    /// skinned meshes on skinned renderers whose bones are the joint objects. False when the file cannot be read.
    /// </summary>
    public bool BuildUnder(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Content is not { } content || owner.IsDestroyed)
        {
            return false;
        }

        var objects = new SceneObject[content.Nodes.Count];
        for (var i = 0; i < objects.Length; i++)
        {
            var n = content.Nodes[i];
            var obj = new SceneObject(n.Name, owner.Player) { Layer = owner.Layer };
            obj.Transform.SetParent(n.Parent >= 0 ? objects[n.Parent].Transform : owner.Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = n.Position;
            obj.Transform.LocalRotation = n.Rotation;
            obj.Transform.LocalScale = n.Scale;
            objects[i] = obj;
        }

        for (var i = 0; i < objects.Length; i++)
        {
            var n = content.Nodes[i];
            if (n.Mesh < 0)
            {
                continue;
            }

            var mesh = content.Meshes[n.Mesh];
            var materials = content.MeshMaterials[n.Mesh].Select(m => m >= 0 ? content.Materials[m] : null).ToArray();
            if (n.Skin >= 0 && content.Skins[n.Skin] is var skin)
            {
                var r = objects[i].AddComponent<SkinnedMeshRenderer>()!;
                r.SharedMesh = mesh;
                r.Bones = skin.Joints.Select(j => (Transform?)objects[j].Transform).ToArray();
                r.RootBone = skin.Joints.Length > 0 ? objects[skin.Root].Transform : null;
                r.LocalBounds = SkinBounds(mesh, skin);
                r.Materials = materials;
            }
            else
            {
                var r = objects[i].AddComponent<MeshRenderer>()!;
                r.Mesh = mesh;
                r.Materials = materials;
            }
        }

        return true;
    }

    protected override void OnDestroyNow()
    {
        if (_content is not null)
        {
            foreach (var part in _content.Parts)
            {
                DestroyImmediate(part);
            }

            _content = null;
        }

        base.OnDestroyNow();
    }

    // The box of the mesh at its bind pose, in the root bone's space: the root's bind pose carries the mesh there.
    private static Bounds SkinBounds(Mesh mesh, ModelSkin skin)
    {
        var k = Array.IndexOf(skin.Joints, skin.Root);
        if (mesh.VertexCount == 0 || k < 0 || k >= mesh.BindPoses.Length)
        {
            return mesh.Bounds;
        }

        var toRoot = mesh.BindPoses[k];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, toRoot);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>One node of a model: its place under its parent (−1: a root), its mesh and skin (−1: none).</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

/// <summary>A model's skin: the joint nodes in bone order, and the node at the skeleton's root.</summary>
public sealed record ModelSkin(int[] Joints, int Root);

/// <summary>What an animation channel drives.</summary>
public enum ModelChannelKind
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// Keys of one animated property of one node, by the node's path below the model's root ("Hips/Spine"): times in
/// seconds and values (positions and scales in x, y, z; rotations as quaternions x, y, z, w), in engine space.
/// </summary>
public sealed record ModelChannel(string NodePath, ModelChannelKind Kind, float[] Times, Vector4[] Values);

/// <summary>An animation of a model, kept readable for the animation system.</summary>
public sealed class ModelClip : Asset
{
    public ModelClip(string name, IReadOnlyList<ModelChannel> channels)
    {
        Name = name;
        Channels = channels;
        Length = channels.Count == 0 ? 0 : channels.Max(c => c.Times.Length == 0 ? 0 : c.Times[^1]);
    }

    public override AssetKind Kind => AssetKind.AnimationClip;

    public IReadOnlyList<ModelChannel> Channels { get; }

    /// <summary>The time of the last key, in seconds.</summary>
    public float Length { get; }
}

/// <summary>What a model file holds once read.</summary>
internal sealed class ModelContent
{
    public List<ModelNode> Nodes { get; } = [];

    public List<Mesh> Meshes { get; } = [];

    /// <summary>Per mesh, the material index of each sub-mesh (−1: none).</summary>
    public List<int[]> MeshMaterials { get; } = [];

    public List<Material> Materials { get; } = [];

    public List<ModelSkin> Skins { get; } = [];

    public List<ModelClip> Clips { get; } = [];

    /// <summary>The clips as the animation system plays them, one per entry of <see cref="Clips"/>, of the same name.</summary>
    public List<AnimationClip> Animations { get; } = [];

    public IEnumerable<Asset> Parts => Meshes.Cast<Asset>().Concat(Materials).Concat(Clips).Concat(Animations);
}
