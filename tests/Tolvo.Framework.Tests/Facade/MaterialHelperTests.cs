/*
 * Checks the ZMaterial script functions by running Lua chunks on materials and renderers built in
 * C#, then reading the materials back. Three groups of calls are covered: creating a material by
 * shader name, reading or writing a material passed in directly, and reaching materials through an
 * object's renderers. The last group works on the renderer's own copies, so tests compare both the
 * slots and the source materials. Shader lookup also depends on ShaderManager, which the
 * constructor adds and launches once the world has loaded its bundles.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// Material helpers as the scripts call them, through Lua. Materials on the shader "Fx/Tint" (texture "_MainTex",
/// colour "_Color", float "_Cut") and the engine's unlit shader; the bundle "mats" holds the shader "Fx/Group" and the
/// material-group template "group" that registers it.
/// </summary>
public sealed class MaterialHelperTests : IDisposable
{
    /// <summary>
    /// The world packs these files beside "pics" and loads both bundles. The prefab names the
    /// shader by its asset path, so the path has to match the file written just before it.
    /// </summary>
    private static readonly (string, string, Action<TempFolder>) Mats = ("mats", """{ "name": "mats", "files": ["allres/mats"] }""", folder =>
    {
        folder.Write("allres/mats/group.shader", """{ "name": "Fx/Group", "properties": [], "passes": [ { "vertex": "v", "fragment": "f" } ] }""");
        folder.Write("allres/mats/group.prefab", """
            { "version": 1, "root": { "name": "group", "active": true, "components": [ { "type": "ShaderMat", "listMat": [],
              "shaderList": [ { "bundle": "", "path": "Assets/allres/mats/group.shader" } ] } ], "children": [] } }
            """);
    });

    /// <summary>
    /// Shared by all the tests, while the materials on it are made for each. The defaults matter to
    /// later assertions: an untouched material reads 1 for the red of "_Color" and 0 for "_Cut".
    /// </summary>
    private static readonly Shader Tint = new("Fx/Tint",
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, 0, Vector4.Zero, "white"),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, 0, Vector4.One, ""),
            new ShaderProperty("_Cut", ShaderPropertyKind.Float, 0, Vector4.Zero, ""),
        ],
        [new ShaderPass("", "v", "f", new RenderState(BlendMode.Off))]);

    private readonly FacadeWorld _w = new(Mats);
    private readonly Material _a = new(Tint) { Name = "a" };
    private readonly Material _unlit = new(Shaders.Unlit) { Name = "unlit" };
    private readonly Material _a2 = new(Tint) { Name = "a2" };

    public MaterialHelperTests()
    {
        ManagerCenter.AddManager<ShaderManager>();
        ShaderManager.mIns!.Launch();
        // Eval reports just the first result of an expression, so tests that check several results
        // at once pass them through the Lua function show.
        _w.Run(ControlHelperTests.Show);
    }

    public void Dispose()
    {
        ShaderManager.mIns?.Launch();
        _w.Dispose();
    }

    private static Texture2D Photo => (Texture2D)AssetBundleManager.LoadAsset(FacadeWorld.Bundle, "photo")!;

    /// <summary>
    /// Gives the first result cast to T: a nil comes back as null for a reference type, and a value
    /// of another type throws.
    /// </summary>
    private T Lua<T>(string chunk, params (string, object?)[] globals) => (T)_w.Run(chunk, globals)[0]!;

    /// <summary>
    /// Slots may be null. In a call such as Renderer("root", null, null, _a), the first null is the
    /// parent and the second is an empty slot 0.
    /// </summary>
    private static MeshRenderer Renderer(string name, Transform? parent, params Material?[] materials)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var renderer = obj.AddComponent<MeshRenderer>()!;
        renderer.Materials = materials;
        return renderer;
    }

    [Fact]
    public void CreateMaterialFindsRegisteredAndEngineShadersAndLogsTheNameItCannotFind()
    {
        // Once its bundle is unloaded, only the registry still knows the group's shader.
        ShaderManager.AddMat(5, "mats", "group");
        AssetBundleManager.UnLoadAssetBundles(false, ["mats"]);
        // Confirms the setup: the general lookup no longer knows the shader, so a material made
        // below can only have found it through the registry.
        Assert.Null(Shaders.Find("Fx/Group"));
        _w.Engine.Logs.Clear();

        foreach (var name in new[] { "Fx/Group", Shaders.LitName })
        {
            var made = Lua<Material>($"return ZMaterial.CreateMaterial('{name}')");
            Assert.Equal(name, made.Shader!.Name);
            // Every call makes a new material, so a script that changes one does not affect
            // another made under the same name.
            Assert.NotSame(made, Lua<Material>($"return ZMaterial.CreateMaterial('{name}')"));
        }

        Assert.Empty(_w.Engine.Logs.Lines);
        Assert.Equal("nil", _w.Eval("ZMaterial.CreateMaterial('Fx/Missing')"));
        Assert.Equal(" --------- NOT find shader:Fx/Missing", Assert.Single(_w.Engine.Logs.Errors));
    }

    [Fact]
    public void PropertiesReachTheMaterialGivenAndNothingHappensWithoutOneOrAKey()
    {
        var texture = new Texture2D(2, 2);
        // The calls with an empty key or a nil material come after the valid ones, so a stray
        // write would overwrite a value checked below: "_Cut" must still be 0.25, not 1. The
        // colour 0xFF000080 splits into red 255, green 0, blue 0 and alpha 128.
        _w.Run("""
            ZMaterial.SetMaterialImg(mat, '_MainTex', tex)
            ZMaterial.SetMaterialValue(mat, '_Cut', 0.25)
            ZMaterial.SetMaterialColor(mat, '_Color', 0xFF000080)
            ZMaterial.SetMaterialImg(mat, '', tex) ZMaterial.SetMaterialImg(mat, '_Other', nil) ZMaterial.SetMaterialImg(nil, '_MainTex', tex)
            ZMaterial.SetMaterialValue(mat, '', 1) ZMaterial.SetMaterialValue(nil, '_Cut', 1)
            ZMaterial.SetMaterialColor(mat, '', 0) ZMaterial.SetMaterialColor(nil, '_Color', 0)
            """, ("mat", _a), ("tex", texture));
        Assert.Same(texture, _a.GetTexture("_MainTex"));
        Assert.Null(_a.GetTexture("_Other"));
        Assert.Equal(0.25f, _a.GetFloat("_Cut"));
        Assert.Equal(new Color(255 * Common.colorDiv, 0, 0, 128 * Common.colorDiv), _a.GetColor("_Color"));

        Assert.Same(texture, Lua<Texture>("return ZMaterial.GetMaterialImg(mat, 'Fx/Tint', '_MainTex')", ("mat", _a)));
        // Reading needs a matching shader name as well as a key: the material is on "Fx/Tint", so
        // asking for 'Tolvo/Unlit' gives nil although "_MainTex" is set.
        Assert.Equal("nil nil nil nil", _w.Eval("show(ZMaterial.GetMaterialImg(mat, '', '_MainTex'), ZMaterial.GetMaterialImg(mat, 'Tolvo/Unlit', '_MainTex'), ZMaterial.GetMaterialImg(mat, 'Fx/Tint', ''), ZMaterial.GetMaterialImg(nil, 'Fx/Tint', '_MainTex'))"));
    }

    [Theory]
    [InlineData("photo", true)]
    [InlineData("icon", false)] // a sprite is no texture
    [InlineData("note", false)]
    [InlineData("missing", false)]
    public void OnlyATextureAssetOfTheBundleIsSet(string asset, bool set)
    {
        var root = Renderer("root", null, _a);
        // One asset goes through both routes, a material given directly and a renderer's material
        // found by shader name. "_Detail" is not among the properties the shader declares, yet a
        // texture set under it can be read back.
        _w.Run($"ZMaterial.SetMaterialImgFromAssetbundle(mat, '_MainTex', 'pics', '{asset}') ZMaterial.SetShaderImg(root, 'Fx/Tint', '_Detail', 'pics', '{asset}')",
            ("mat", _a2), ("root", root.SceneObject));
        Assert.Equal(set ? Photo : null, _a2.GetTexture("_MainTex"));
        Assert.Equal(set ? Photo : null, root.Material!.GetTexture("_Detail"));
    }

    [Fact]
    public void ShaderSettersChangeOnlyTheObjectsOwnRendererAndSkipEmptySlots()
    {
        // Two slots carry the wanted shader, with an empty one before them and a foreign one
        // between, so the setter has to visit every slot and not stop at the first match.
        var root = Renderer("root", null, null, _a, _unlit, _a2);
        var child = Renderer("child", root.Transform, _a);
        _w.Run("""
            ZMaterial.SetShaderValue(root, 'Fx/Tint', '_Cut', 0.5)
            ZMaterial.SetShaderColor(root, 'Fx/Tint', '_Color', 0x00FF00FF)
            ZMaterial.SetShaderImg(root, 'Fx/Tint', '_MainTex', 'pics', 'photo')
            ZMaterial.SetShaderValue(root, 'Tolvo/Unlit', '', 1)
            """, ("root", root.SceneObject));

        var slots = root.Materials;
        Assert.Null(slots[0]);
        foreach (var own in new[] { slots[1]!, slots[3]! })
        {
            // The colour 0x00FF00FF has red 0 where the default is 1, so a zero here proves the
            // write.
            Assert.Equal((0.5f, 0f, Photo), (own.GetFloat("_Cut"), own.GetColor("_Color").R, own.GetTexture("_MainTex")));
        }

        Assert.Equal((Shaders.Unlit, 0f), (slots[2]!.Shader, slots[2]!.GetFloat("_Cut"))); // copied with the others, not changed
        // The child was given the same material as root's slot 1. It still refers to that
        // material, whose values are still the defaults, so root's changes went to copies.
        Assert.Same(_a, child.Material);
        Assert.Equal((0f, 1f, (Texture?)null), (_a.GetFloat("_Cut"), _a.GetColor("_Color").R, _a.GetTexture("_MainTex")));
    }

    [Fact]
    public void ChildSearchesArePreOrderAndLeaveInactiveObjectsOut()
    {
        // root ─ hidden (inactive, skinned: 1) ─ group ─ deep (skinned: 2) ─ last (skinned: 3)
        var textures = new[] { new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1) };
        var root = new SceneObject("root");
        // The matching material sits in the last slot, behind an empty slot and one with another
        // shader, so a search must get past both.
        SkinnedMeshRenderer Skinned(string name, Transform parent, Texture texture)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            var m = new Material(Tint);
            m.SetTexture("_MainTex", texture);
            var renderer = obj.AddComponent<SkinnedMeshRenderer>()!;
            renderer.Materials = [null, _unlit, m];
            return renderer;
        }

        var hidden = Skinned("hidden", root.Transform, textures[0]);
        hidden.SceneObject.SetActive(false);
        var group = new SceneObject("group");
        group.Transform.SetParent(root.Transform, false);
        // "deep" lies one level below "last" but under an earlier sibling. Pre-order therefore
        // meets it first, where a level-by-level search would return textures[2].
        var deep = Skinned("deep", group.Transform, textures[1]);
        Skinned("last", root.Transform, textures[2]);
        _w.Lua.SetGlobal("root", root);

        Assert.Same(textures[1], Lua<Texture>("return ZMaterial.GetShaderImg(root, 'Fx/Tint', '_MainTex')"));
        Assert.Equal("nil nil", _w.Eval("show(ZMaterial.GetShaderImg(root, 'Fx/Other', '_MainTex'), ZMaterial.GetShaderImg(nil, 'Fx/Tint', '_MainTex'))"));

        var found = Lua<Material>("return ZMaterial.GetMaterialInChildren(root, 'Fx/Tint')");
        Assert.Same(deep.Materials[2], found); // the renderer's own copy, now in its slot
        Assert.Same(textures[1], found.GetTexture("_MainTex"));

        // The first renderer is the one searched, even when a later one has the shader.
        Renderer("first", null, _unlit).Transform.SetParent(root.Transform, false);
        // The new object is the fourth child, index 3, and moving it to the front makes its
        // renderer the first one met. Its single material is unlit, so the answer is nil although
        // "deep" still has the shader.
        root.Transform.GetChild(3)!.SetSiblingIndex(0);
        Assert.Equal("nil", _w.Eval("ZMaterial.GetMaterialInChildren(root, 'Fx/Tint')"));
    }
}
