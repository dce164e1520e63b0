/*
 * Turns the bytes of a binary or JSON glTF file into a ModelContent with materials, nodes, meshes,
 * skins and clips. Read flattens the scene into a node list first, because skins, meshes and
 * animations all refer to nodes by their position in that list, through a map from glTF node index
 * to position. A second pass over the nodes adds meshes and skins, and the animations come last.
 * The mirroring of z has to be the same in vertices, node transforms, bind poses and animation
 * keys, or skinned and animated models come apart.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Tolvo.Engine;

/// <summary>
/// Reads glTF into engine parts on the CPU. glTF is right-handed with +z toward the viewer: z is mirrored (positions,
/// normals, rotations, matrices), which keeps the object's look, so its counter-clockwise front faces are turned
/// round to the engine's clockwise ones; texture rows run from the top, so v becomes 1 − v. The second texture
/// coordinates (TEXCOORD_1) are the mesh's lightmap coordinates.
/// </summary>
internal static class GltfImport
{
    /// <summary>
    /// Throws InvalidDataException for an empty file, a file without a scene, a skin joint outside
    /// the scene or a primitive without positions; exceptions from the glTF parser pass through to
    /// the caller.
    /// </summary>
    public static ModelContent Read(byte[] bytes, string name)
    {
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }

        var root = IsBinary(bytes)
            ? ModelRoot.ParseGLB(new ArraySegment<byte>(bytes))
            : ReadJson(bytes);
        var content = new ModelContent();
        ReadMaterials(root, content);
        // One scene is read: the default one, else the first. Nodes that belong only to other
        // scenes are left out, along with their meshes.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault()
            ?? throw new InvalidDataException("the file has no scene");

        // Nodes parents first; logical node index -> position in the list.
        var index = new Dictionary<int, int>();
        var queue = new Queue<(Node Node, int Parent)>();
        foreach (var n in scene.VisualChildren)
        {
            // A parent of -1 marks a root; Depth and NodePath stop climbing there.
            queue.Enqueue((n, -1));
        }

        var order = new List<Node>();
        while (queue.Count > 0)
        {
            var (node, parent) = queue.Dequeue();
            if (index.ContainsKey(node.LogicalIndex))
            {
                continue;
            }

            // Taken before the node is added, so the count is the position it is about to get. The
            // map, order and content.Nodes grow together, and the mesh pass relies on order[i] and
            // content.Nodes[i] being the same node.
            index[node.LogicalIndex] = order.Count;
            order.Add(node);
            // The matrix is mirrored before it is split, so position, rotation and scale all come
            // out in engine space.
            Matrix4x4.Decompose(Mirror(node.LocalMatrix), out var scale, out var rotation, out var position);
            // The mesh and skin start at -1, meaning none; the next loop sets them once all nodes
            // have positions, since a joint may come later in the list than the node that uses it.
            content.Nodes.Add(new ModelNode(
                string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name, parent, position, rotation, scale, -1, -1));
            foreach (var child in node.VisualChildren)
            {
                queue.Enqueue((child, index[node.LogicalIndex]));
            }
        }

        // Keyed by skin as well as mesh because bind poses belong to the skin: one glTF mesh under
        // two skins becomes two engine meshes, while nodes sharing both share one.
        var meshIndex = new Dictionary<(int Mesh, int Skin), int>();
        for (var i = 0; i < order.Count; i++)
        {
            var node = order[i];
            if (node.Mesh is not { } gmesh)
            {
                continue;
            }

            var skinIndex = -1;
            if (node.Skin is { } skin)
            {
                // Each skinned node gets a ModelSkin of its own, even where two nodes use the same
                // glTF skin.
                skinIndex = content.Skins.Count;
                var joints = new int[skin.JointsCount];
                for (var j = 0; j < joints.Length; j++)
                {
                    var joint = skin.GetJoint(j).Joint;
                    // Joints keep the skin's order, since vertex weights name joints by their
                    // place in this array; only the values change, from glTF indices to node list
                    // positions.
                    joints[j] = index.TryGetValue(joint.LogicalIndex, out var at) ? at
                        : throw new InvalidDataException($"skin joint '{joint.Name}' is not in the scene");
                }

                // The root is the skin's named skeleton node if the scene has it, else the joint
                // nearest the top, else -1 for a skin without joints. With joints at depths 2, 1
                // and 3, the one at depth 1 is taken; the first wins a tie.
                var rootJoint = skin.Skeleton is { } sk && index.TryGetValue(sk.LogicalIndex, out var r) ? r : joints.Length > 0 ? joints.MinBy(j => Depth(content, j)) : -1;
                content.Skins.Add(new ModelSkin(joints, rootJoint));
            }

            var key = (gmesh.LogicalIndex, node.Skin?.LogicalIndex ?? -1);
            if (!meshIndex.TryGetValue(key, out var mi))
            {
                mi = content.Meshes.Count;
                meshIndex[key] = mi;
                var (mesh, materials) = ReadMesh(gmesh, node.Skin);
                content.Meshes.Add(mesh);
                content.MeshMaterials.Add(materials);
            }

            // Nodes without a mesh never get here, so they keep -1 for both, even if they carry a
            // skin.
            content.Nodes[i] = content.Nodes[i] with { Mesh = mi, Skin = skinIndex };
        }

        // Comes after the nodes because channel paths are built from their names and parents.
        ReadAnimations(root, content, index);
        return content;
    }

    /// <summary>
    /// Counts the steps up to a root, which has depth 0. The climb ends because parents come before
    /// their children in the list.
    /// </summary>
    private static int Depth(ModelContent content, int node)
    {
        var d = 0;
        for (var p = content.Nodes[node].Parent; p >= 0; p = content.Nodes[p].Parent)
        {
            d++;
        }

        return d;
    }

    /// <summary>
    /// The four letters "glTF" open the binary form; anything else, shorter files included, is read
    /// as JSON.
    /// </summary>
    private static bool IsBinary(byte[] b) => b.Length >= 4 && b[0] == (byte)'g' && b[1] == (byte)'l' && b[2] == (byte)'T' && b[3] == (byte)'F';

    private static ModelRoot ReadJson(byte[] bytes)
    {
        // Only embedded buffers and images: a model names no other file.
        var context = ReadContext.Create(uri => throw new InvalidDataException($"the model refers to an outside file '{uri}'"));
        using var stream = new MemoryStream(bytes, writable: false);
        return context.ReadTextSchema2(stream);
    }

    /// <summary>
    /// Adds one material for each glTF material, used or not and in file order, so a glTF material
    /// index is also a position in content.Materials. ReadMesh stores such indices without
    /// translating them.
    /// </summary>
    private static void ReadMaterials(ModelRoot root, ModelContent content)
    {
        foreach (var gm in root.LogicalMaterials)
        {
            var m = new Material(Shaders.Lit) { Name = string.IsNullOrEmpty(gm.Name) ? "material" + gm.LogicalIndex : gm.Name };
            if (gm.FindChannel("BaseColor") is { } channel)
            {
                var c = channel.Color;
                m.Color = new Color(c.X, c.Y, c.Z, c.W);
                // The texture is set only if the image has bytes and they decode; otherwise the
                // material keeps its colour alone and the import goes on.
                if (channel.Texture?.PrimaryImage?.Content is { IsEmpty: false } image
                    && Texture2D.Decode(image.Content.ToArray(), m.Name + " base colour", out _) is { } texture)
                {
                    m.MainTexture = texture;
                }
            }

            content.Materials.Add(m);
        }
    }

    /// <summary>
    /// Joins the triangle primitives of a glTF mesh into one vertex list, with a sub-mesh for each.
    /// The returned materials run parallel to the sub-meshes, with -1 where a primitive names none.
    /// </summary>
    private static (Mesh Mesh, int[] Materials) ReadMesh(SharpGLTF.Schema2.Mesh gmesh, Skin? skin)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var uvs2 = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var materials = new List<int>();
        // Normals, coordinates and weights start as true and are dropped for the whole mesh if one
        // primitive lacks them. Colours start as false and are kept if one primitive has them,
        // since white is a harmless filler: with 4 coloured and 3 plain vertices, the mesh gets 7
        // colours, the last 3 white.
        bool hasNormals = true, hasUv = true, hasUv2 = true, hasColors = false, hasWeights = skin is not null;
        foreach (var prim in gmesh.Primitives)
        {
            // Points and lines are passed over and take no sub-mesh slot.
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES && prim.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP
                && prim.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN)
            {
                continue;
            }

            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new InvalidDataException($"mesh '{gmesh.Name}' has a primitive without positions");
            // Where this primitive's vertices begin in the joined list; its own indices count from
            // 0 and are shifted by this.
            var start = positions.Count;
            positions.AddRange(pos.Select(p => new Vector3(p.X, p.Y, -p.Z)));
            var nor = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            hasNormals &= nor is not null;
            // Missing data is padded to the vertex count, here and for the other attributes, so
            // that each list stays in step with positions for the primitives that follow.
            normals.AddRange(nor?.Select(n => new Vector3(n.X, n.Y, -n.Z)) ?? Enumerable.Repeat(Vector3.Zero, pos.Count));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            hasUv &= uv is not null;
            uvs.AddRange(uv?.Select(t => new Vector2(t.X, 1 - t.Y)) ?? Enumerable.Repeat(Vector2.Zero, pos.Count));
            var uv2 = prim.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            hasUv2 &= uv2 is not null;
            uvs2.AddRange(uv2?.Select(t => new Vector2(t.X, 1 - t.Y)) ?? Enumerable.Repeat(Vector2.Zero, pos.Count));
            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray();
            hasColors |= col is not null;
            colors.AddRange(col?.Select(c => new Color(c.X, c.Y, c.Z, c.W).ToColor32()) ?? Enumerable.Repeat(Color32.White, pos.Count));
            if (skin is not null)
            {
                var j = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                hasWeights &= j is not null && w is not null;
                for (var v = 0; v < pos.Count; v++)
                {
                    // Joint numbers arrive as floats and index the skin's joint list, not the
                    // nodes. A primitive without joints or weights adds empty entries to keep the
                    // count right.
                    weights.Add(j is null || w is null ? default : new BoneWeight(
                        (int)j[v].X, w[v].X, (int)j[v].Y, w[v].Y, (int)j[v].Z, w[v].Z, (int)j[v].W, w[v].W));
                }
            }

            var tris = new List<int>();
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                tris.Add(start + a);
                // c goes before b to turn the face round after the mirroring. With start = 4,
                // triangle (0, 1, 2) becomes 4, 6, 5.
                tris.Add(start + c);
                tris.Add(start + b);
            }

            subMeshes.Add([.. tris]);
            materials.Add(prim.Material?.LogicalIndex ?? -1);
        }

        var mesh = new Mesh { Name = string.IsNullOrEmpty(gmesh.Name) ? "mesh" + gmesh.LogicalIndex : gmesh.Name, Vertices = [.. positions] };
        if (hasNormals)
        {
            mesh.Normals = [.. normals];
        }

        if (hasUv)
        {
            mesh.Uv = [.. uvs];
        }

        if (hasUv2)
        {
            mesh.Uv2 = [.. uvs2];
        }

        if (hasColors)
        {
            mesh.Colors = [.. colors];
        }

        // A mesh with no triangle primitives still gets one sub-mesh, though its materials list
        // stays empty.
        mesh.SubMeshCount = Math.Max(1, subMeshes.Count);
        for (var s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetTriangles(subMeshes[s], s);
        }

        // Has to wait until the triangles are set, as normals are worked out from the faces.
        if (!hasNormals)
        {
            mesh.RecalculateNormals();
        }

        if (skin is not null && hasWeights)
        {
            mesh.BoneWeights = [.. weights];
            // Bind poses follow the joint order of the ModelSkin built in Read, and are mirrored
            // like the node matrices so that the two cancel out in the rest pose.
            mesh.BindPoses = Enumerable.Range(0, skin.JointsCount).Select(i => Mirror(skin.GetJoint(i).InverseBindMatrix)).ToArray();
        }

        return (mesh, [.. materials]);
    }

    /// <summary>
    /// Each animation adds one entry to Clips and one to Animations, so the same position in both
    /// lists means the same animation.
    /// </summary>
    private static void ReadAnimations(ModelRoot root, ModelContent content, Dictionary<int, int> index)
    {
        foreach (var anim in root.LogicalAnimations)
        {
            var channels = new List<ModelChannel>();
            foreach (var ch in anim.Channels)
            {
                // Channels without a target node, or aimed at a node outside the scene that was
                // read, are dropped; the rest of the animation is kept.
                if (ch.TargetNode is not { } node || !index.TryGetValue(node.LogicalIndex, out var at))
                {
                    continue;
                }

                var path = NodePath(content, at);
                // Other targets, such as morph weights, match no case and add no channel.
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation when ch.GetTranslationSampler() is { } s:
                        var t = s.GetLinearKeys().ToArray();
                        // Only z changes sign, as for vertex positions; w is unused and stays 0.
                        channels.Add(new ModelChannel(path, ModelChannelKind.Position, t.Select(k => k.Key).ToArray(),
                            t.Select(k => new Vector4(k.Value.X, k.Value.Y, -k.Value.Z, 0)).ToArray()));
                        break;
                    case PropertyPath.rotation when ch.GetRotationSampler() is { } s:
                        var r = s.GetLinearKeys().ToArray();
                        // Mirroring z flips the axis's z and reverses the turn, which together
                        // negate x and y of the quaternion. A quarter turn about z, (0, 0, 0.707,
                        // 0.707), stays as it is; one about y, (0, 0.707, 0, 0.707), becomes (0,
                        // -0.707, 0, 0.707).
                        channels.Add(new ModelChannel(path, ModelChannelKind.Rotation, r.Select(k => k.Key).ToArray(),
                            r.Select(k => new Vector4(-k.Value.X, -k.Value.Y, k.Value.Z, k.Value.W)).ToArray()));
                        break;
                    case PropertyPath.scale when ch.GetScaleSampler() is { } s:
                        var c = s.GetLinearKeys().ToArray();
                        // Scale is the same in both spaces, because mirroring an axis twice leaves
                        // its factor unchanged.
                        channels.Add(new ModelChannel(path, ModelChannelKind.Scale, c.Select(k => k.Key).ToArray(),
                            c.Select(k => new Vector4(k.Value, 0)).ToArray()));
                        break;
                }
            }

            var clip = new ModelClip(string.IsNullOrEmpty(anim.Name) ? "clip" + anim.LogicalIndex : anim.Name, channels);
            content.Clips.Add(clip);
            content.Animations.Add(ToAnimationClip(clip));
        }
    }

    /// <summary>
    /// The clip the animation system plays for a model's animation: each channel split into its components, keys
    /// linear (quaternion components are normalised when sampled), paths below the object the model is built under.
    /// Model animations loop by default; a controller state or a wrap mode can say otherwise.
    /// </summary>
    internal static AnimationClip ToAnimationClip(ModelClip clip)
    {
        var channels = new List<ClipChannel>();
        foreach (var ch in clip.Channels)
        {
            // A channel without keys has nothing to sample, so its property is left out of the
            // clip.
            if (ch.Times.Length == 0)
            {
                continue;
            }

            // The order within each list matters: the loop below picks X, Y, Z, W by position, and
            // only rotation reaches W.
            ClipProperty[] properties = ch.Kind switch
            {
                ModelChannelKind.Position => [ClipProperty.PositionX, ClipProperty.PositionY, ClipProperty.PositionZ],
                ModelChannelKind.Rotation => [ClipProperty.RotationX, ClipProperty.RotationY, ClipProperty.RotationZ, ClipProperty.RotationW],
                _ => [ClipProperty.ScaleX, ClipProperty.ScaleY, ClipProperty.ScaleZ],
            };
            for (var c = 0; c < properties.Length; c++)
            {
                // Each component gets its own key array with the channel's times, so a position
                // channel of 5 keys becomes three clip channels of 5 keys each.
                var keys = new ClipKey[ch.Times.Length];
                for (var k = 0; k < keys.Length; k++)
                {
                    var v = ch.Values[k];
                    keys[k] = new ClipKey(ch.Times[k], c switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W });
                }

                channels.Add(new ClipChannel(ch.NodePath, properties[c], keys));
            }
        }

        return AnimationClip.Create(clip.Name, clip.Length, loop: true, channels);
    }

    /// <summary>
    /// Gathers names from the node up to its root, then reverses them, giving for example
    /// "hips/spine/head". The names come from content.Nodes, so an unnamed node appears under its
    /// made-up name, such as "node7", and the path matches the node list.
    /// </summary>
    private static string NodePath(ModelContent content, int node)
    {
        var parts = new List<string>();
        for (var n = node; n >= 0; n = content.Nodes[n].Parent)
        {
            parts.Add(content.Nodes[n].Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>A glTF matrix (row vectors) in the engine's space: conjugated by the z mirror.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m) => m with
    {
        M13 = -m.M13,
        M23 = -m.M23,
        M43 = -m.M43,
        M31 = -m.M31,
        M32 = -m.M32,
        M34 = -m.M34,
    };
}
