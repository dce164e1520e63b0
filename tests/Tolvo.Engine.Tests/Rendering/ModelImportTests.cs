/*
 * Checks how glTF bytes become a Model and how that model becomes live objects. The constructor
 * reads nodes, meshes, materials and clips, mirroring z and flipping the v texture coordinate;
 * Instantiate then builds a scene tree whose skinned renderer follows its bones. One test takes
 * the same model through an asset bundle and a template, and another builds a small glTF in memory
 * for the second texture coordinates. Input that cannot be read must not throw: it leaves an empty
 * model with an error text and one logged error.
 */
using System.Numerics;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering;

/// <summary>The committed two-bone glTF (made by Fixtures/make_two_bone.py): tree, weights, bounds and CPU skinning.</summary>
public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// Read once and shared by the tests of this class, so none of them may write to the array.
    /// </summary>
    private static readonly byte[] TwoBone = File.ReadAllBytes(
        Path.Combine(RepoFiles.Root, "tests", "Tolvo.Engine.Tests", "Rendering", "Fixtures", "two-bone.gltf"));

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// For positions that have been through float arithmetic, where exact equality would be too
    /// strict.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheTreeMeshWeightsAndClipAreReadInEngineSpace()
    {
        var model = new Model("two-bone", TwoBone);
        // Nodes are listed with parents before their children, and the index used on the next line
        // depends on this order.
        Assert.Equal(["Root", "Body", "Bone0", "Bone1"], model.Nodes.Select(n => n.Name));
        Assert.Equal(new Vector3(0, 0, -1), model.Nodes[2].Position); // z mirrored

        var mesh = Assert.Single(model.Meshes);
        Assert.Equal("Strip", mesh.Name);
        Near(new Vector3(0.5f, 2, -1), mesh.Vertices[5]);
        Near(new Vector3(0, 0, -1), mesh.Normals[0]);
        // The arguments are pairs of bone index and weight: vertex 2, halfway up, is shared
        // equally by both bones, while vertex 4 at the top follows Bone1 alone.
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), mesh.BoneWeights[2]);
        Assert.Equal(new BoneWeight(1, 1), mesh.BoneWeights[4]);
        // Bounds takes a centre and a full size: x runs from -0.5 to 0.5 and y from 0 to 2, flat
        // at z = -1.
        Assert.Equal(new Bounds(new Vector3(0, 1, -1), new Vector3(1, 2, 0)), mesh.Bounds);

        // Counter-clockwise in glTF is clockwise here: the first triangle's normal faces the mirrored -z.
        var t = mesh.Triangles;
        var n = Vector3.Cross(mesh.Vertices[t[1]] - mesh.Vertices[t[0]], mesh.Vertices[t[2]] - mesh.Vertices[t[0]]);
        Assert.True(n.Z < 0, $"first triangle winds with normal {n}");

        var material = Assert.Single(model.Materials);
        Assert.Same(Shaders.Lit, material.Shader);
        Assert.Equal(new Color(0.8f, 0.3f, 0.2f, 1), material.Color);

        var clip = Assert.Single(model.Clips);
        var channel = Assert.Single(clip.Channels);
        // A channel finds its target by node names joined from the top of the tree, so renaming a
        // node would break the link.
        Assert.Equal(("Bend", "Root/Bone0/Bone1", ModelChannelKind.Rotation), (clip.Name, channel.NodePath, channel.Kind));
        Assert.Equal([0f, 1f], channel.Times);
        // sin 45° and cos 45° are both the root of 0.5, so the last key is a quarter turn about z.
        // Mirroring z leaves a turn about that axis unchanged.
        var s = MathF.Sqrt(0.5f);
        Assert.Equal(new Vector4(0, 0, s, s), channel.Values[1], new VectorClose());
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void AnInstanceSkinsItsVerticesFromTheBonesAsComputedByHand()
    {
        Camera();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var root = new Model("two-bone", TwoBone).Instantiate(holder.Transform)!;
        // Instantiate returns an object that sits above the file's own top node, so paths from it
        // start with Root.
        var body = root.Transform.Find("Root/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var bone0 = root.Transform.Find("Root/Bone0")!;
        var bone1 = root.Transform.Find("Root/Bone0/Bone1")!;
        Assert.Equal([bone0, bone1], body.Bones);
        Assert.Same(bone0, body.RootBone);

        // Bounds: the bind-pose box in the root bone's space, carried to the world by the root bone.
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(1, 2, 0)), body.LocalBounds);
        // Root bone at (10, 0, -1), from the holder's 10 and the bone's own -1, plus the local
        // centre (0, 1, 0).
        Near(new Vector3(10, 1, -1), body.Bounds.Center);

        // A quarter turn about z takes (x, y) to (-y, x), which gives the positions worked out
        // below.
        bone1.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _f.Step();
        // The drawn vertices are compared as world positions, with the holder's offset of 10
        // already in them.
        var drawn = _f.Device.MeshDraws.Single().Mesh.Vertices;

        // Top right (0.5, 2, -1): one unit above Bone1 at bind time, (0.5, 1, 0) in its space, turned to (-1, 0.5, 0),
        // then placed at Bone1's world position (10, 1, -1).
        Near(new Vector3(9, 1.5f, -1), drawn[5]);

        // Middle right: half of Bone0 ((10.5, 1, -1) unmoved) and half of Bone1 ((0.5, 0, 0) turned to (0, 0.5, 0), at (10, 1, -1)).
        Near(new Vector3(10.25f, 1.25f, -1), drawn[3]);
        // The bottom right corner follows the unmoved Bone0, so only the holder's offset changes
        // it.
        Near(new Vector3(10.5f, 0, -1), drawn[1]);
        Assert.True(body.IsVisible);
    }

    [Fact]
    public void ATemplateBuildsItsModelUnderItAndReferencesReachTheModelsParts()
    {
        var name = "chars-" + Guid.NewGuid().ToString("N");
        // The part after # in a path picks one mesh or material out of the model by name. The hero
        // asks for its model and for a renderer using that model's parts, so both must lead to the
        // same loaded objects.
        const string template = """
            { "version": 1, "root": { "name": "Hero", "model": { "bundle": "", "path": "Assets/hero.gltf" },
              "components": [ { "type": "Tolvo.Engine.MeshRenderer", "Mesh": { "bundle": "", "path": "Assets/hero.gltf#Strip" },
                "Materials": [ { "bundle": "", "path": "Assets/hero.gltf#Skin" } ] } ],
              "children": [ { "name": "Effects" } ] } }
            """;
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(name,
        [
            new BundleEntry("Assets/hero.gltf", AssetKind.Model, TwoBone),
            new BundleEntry("Assets/hero.json", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(template)),
        ]))!;
        try
        {
            // Two entries share the short name hero; the type argument decides whether the
            // template or the model is returned.
            var hero = bundle.LoadAsset<TemplateAsset>("hero")!.Template!.Instantiate()!;
            // The model's tree goes directly under the hero, ahead of the children listed in the
            // template.
            Assert.Equal(["Root", "Effects"], hero.Transform.Children.Select(c => c.Name));
            var model = bundle.LoadAsset<Model>("hero")!;
            var renderer = hero.GetComponent<MeshRenderer>()!;
            Assert.Same(model.Meshes[0], renderer.Mesh);
            Assert.Same(model.Materials[0], renderer.Material);
            Assert.NotNull(hero.Transform.Find("Root/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>());

            // A copy of the live tree keeps the model's parts by reference and does not build the model twice.
            var copy = EngineObject.Instantiate(hero)!;
            Assert.Equal(["Root", "Effects"], copy.Transform.Children.Select(c => c.Name));
            Assert.Same(model.Meshes[0], copy.GetComponent<MeshRenderer>()!.Mesh);
            Assert.Same(model.Meshes[0], copy.Transform.Find("Root/Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the bundle loaded for
            // later tests.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void TheSecondTextureCoordinatesBecomeTheLightmapCoordinates()
    {
        // One triangle with TEXCOORD_0 and TEXCOORD_1, both with rows from the top as glTF has them.
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        float[] uv0 = [0, 0, 1, 0, 0, 1];
        float[] uv1 = [0.25f, 0.25f, 0.75f, 0.25f, 0.25f, 0.5f];
        var bytes = new List<byte>();
        // The order must match the buffer views: nine floats of positions (36 bytes), then six for
        // each coordinate set (24 bytes each), hence offsets 0, 36 and 60 and a length of 84.
        foreach (var f in positions.Concat(uv0).Concat(uv1))
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }

        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON stay as text.
        var json = $$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Tri","mesh":0}],
             "meshes":[{"name":"Tri","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1,"TEXCOORD_1":2}}]}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5126,"count":3,"type":"VEC2"},
                          {"bufferView":2,"componentType":5126,"count":3,"type":"VEC2"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":24},
                            {"buffer":0,"byteOffset":60,"byteLength":24}],
             "buffers":[{"byteLength":84,"uri":"data:application/octet-stream;base64,{{{Convert.ToBase64String(bytes.ToArray())}}}"}]}
            """;
        var mesh = Assert.Single(new Model("tri", System.Text.Encoding.UTF8.GetBytes(json)).Meshes);
        // Rows count from the bottom in the engine, so v becomes 1 - v: 0.25 turns into 0.75 and
        // 0.5 stays. The first set is flipped the same way, (1, 0) to (1, 1).
        Assert.Equal([new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.75f), new Vector2(0.25f, 0.5f)], mesh.Uv2);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[1]);

        // Without a second set there are no lightmap coordinates (a mesh draws them as zeros).
        var single = json.Replace(",\"TEXCOORD_1\":2", "", StringComparison.Ordinal);
        Assert.Empty(Assert.Single(new Model("tri", System.Text.Encoding.UTF8.GetBytes(single)).Meshes).Uv2);
    }

    /// <summary>
    /// The cases are empty input, a buffer that points to an outside file, a binary glTF header
    /// followed by rubbish, and broken JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"asset\": { \"version\": \"2.0\" }, \"buffers\": [ { \"byteLength\": 4, \"uri\": \"outside.bin\" } ] }")]
    [InlineData("glTF\u0002\0\0\0garbage")]
    [InlineData("{ not json")]
    public void AnUnreadableFileGivesNoTreeAndSaysWhy(string text)
    {
        var model = new Model("bad", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Empty(model.Meshes);
        Assert.Null(model.Instantiate());
        Assert.NotEmpty(model.Error);
        // Exactly one error may be logged, although Instantiate was also called on the broken
        // model.
        Assert.Single(_f.Logs.Errors, e => e.Contains("model 'bad' cannot be read", StringComparison.Ordinal));
    }

    private static void Camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        // Level with the middle of the model held at x = 10, and in front of its mirrored face at
        // z = -1.
        cam.Transform.Position = new Vector3(10, 1, -10);
    }

    private sealed class VectorClose : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// Compares components, so a quaternion and its negation count as different even though
        /// they describe the same rotation.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
