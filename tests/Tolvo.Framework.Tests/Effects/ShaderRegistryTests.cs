/*
 * Packs a small folder of shaders, materials and template objects into a real bundle, then checks
 * how ShaderManager registers material groups and shaders from it and hands them to interface
 * controls. The constructor writes the sources, packs them, loads the bundle and launches the
 * manager, in that order, since each step reads what the one before produced. Tests then call
 * AddMat to fill numbered groups and compare lookups with the assets loaded directly from the same
 * bundle. The managers are reached through static members, so Dispose empties the registries and
 * unloads the bundles before the next test builds its own.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Pack;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Material groups and shaders from real bundles packed with the packer.</summary>
public sealed class ShaderRegistryTests : IDisposable
{
    /// <summary>
    /// Two files are written from this one text, so both declare the name Custom/UIGrey; that is
    /// what makes the duplicate-name case possible.
    /// </summary>
    private const string GreyShader = """
        { "name": "Custom/UIGrey", "properties": [ { "name": "_Color", "kind": "Color" } ],
          "passes": [ { "vertex": "v", "fragment": "f", "blend": "Alpha" } ] }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and the folder exist by
    /// the time managers are added and files written.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly TempFolder _content = new();

    public ShaderRegistryTests()
    {
        ManagerCenter.AddManager<AssetBundleManager>();
        ManagerCenter.AddManager<ShaderManager>();
        _content.Write("allres/uimat/uigrey.shader", GreyShader);
        _content.Write("allres/uimat/uigrey_other.shader", GreyShader);
        _content.Write("allres/uimat/grey.mat", """{ "name": "grey", "shader": "uigrey.shader" }""");
        _content.Write("allres/uimat/normal.mat", """{ "name": "normal" }""");
        // This group lists grey first and normal second, which fixes the numbers used in the
        // tests: GetMat counts from 1, so 1 is grey and 2 is normal.
        _content.Write("allres/uimat/textmat.prefab", Group("Assets/allres/uimat/grey.mat", "Assets/allres/uimat/normal.mat", "Assets/allres/uimat/uigrey.shader"));
        _content.Write("allres/uimat/second.prefab", Group("Assets/allres/uimat/normal.mat", null, "Assets/allres/uimat/uigrey_other.shader"));
        // A valid template without a ShaderMat component: it can be instantiated but has no
        // materials to give.
        _content.Write("allres/uimat/plain.prefab", """{ "version": 1, "root": { "name": "plain", "active": true, "components": [], "children": [] } }""");
        var map = BundleMap.Parse("""{ "bundles": [ { "name": "uimat", "files": ["allres/uimat"] } ] }""");
        Packer.Pack(_content.Path, map, PathTool.GetLoadABPackPath());
        AssetBundleManager.LoadSyncAssetBundles(["uimat"]);
        ShaderManager.mIns!.Launch();
    }

    /// <summary>
    /// Launch comes first because it empties the registries, which refer to assets of the bundles
    /// unloaded next. The content folder goes last.
    /// </summary>
    public void Dispose()
    {
        ShaderManager.mIns?.Launch();
        AssetBundleManager.UnLoadAllAssetBundles();
        _f.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// A null second material gives a list of one entry. In these raw strings only doubled braces
    /// are filled in, so the single braces stay as JSON.
    /// </summary>
    private static string Group(string first, string? second, string shader)
    {
        var mats = second is null ? $$"""{ "bundle": "", "path": "{{first}}" }""" : $$"""{ "bundle": "", "path": "{{first}}" }, { "bundle": "", "path": "{{second}}" }""";
        return $$"""
            { "version": 1, "root": { "name": "group", "active": true, "components": [ { "type": "ShaderMat",
              "listMat": [ {{mats}} ], "shaderList": [ { "bundle": "", "path": "{{shader}}" } ] } ], "children": [] } }
            """;
    }

    /// <summary>
    /// The tests compare with Assert.Same, so they rely on this load returning the very instance
    /// that the group holds, not an equal copy.
    /// </summary>
    private static Material Asset(string name) => (Material)AssetBundleManager.LoadAsset("uimat", name)!;

    [Fact]
    public void Groups_fill_from_templates_in_order_and_lookups_log_what_is_missing()
    {
        // Adding to an existing group appends instead of replacing: two adds of two materials give
        // entries 1 to 4, with grey again at 3.
        ShaderManager.AddMat(1, "uimat", "textmat");
        ShaderManager.AddMat(1, "uimat", "textmat");
        var grey = Asset("grey");
        var normal = Asset("normal");
        Assert.Equal([grey, normal, grey, normal], Enumerable.Range(1, 4).Select(i => ShaderManager.GetMat(1, i)));
        Assert.Same(grey.Shader, ShaderManager.GetShaderFromName("Custom/UIGrey"));

        // The template instance lived only during the add.
        Assert.Equal(0, ShaderManager.mIns!.Transform.ChildCount);

        // 0 and 5 lie just outside the valid range 1 to 4, while group 7 was never added. The two
        // cases log different messages, each with the group and the number asked for.
        Assert.Null(ShaderManager.GetMat(1, 0));
        Assert.Null(ShaderManager.GetMat(1, 5));
        Assert.Null(ShaderManager.GetMat(7, 2));
        Assert.Equal(["未找到材质组里面对应的材质 : 1->0", "未找到材质组里面对应的材质 : 1->5", "未找到对应的材质组 : 7->2"],
            _f.Logs.Infos.Where(l => l.StartsWith("未找到", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_add_leaves_an_empty_group_and_the_first_shader_of_a_name_stays()
    {
        // One add fails on the bundle, the other on the missing component. Both still create their
        // group, so the lookups below report a missing material and not a missing group.
        ShaderManager.AddMat(4, "absent", "textmat");
        ShaderManager.AddMat(5, "uimat", "plain");
        Assert.Null(ShaderManager.GetMat(4, 1));
        Assert.Null(ShaderManager.GetMat(5, 1));
        Assert.Equal(2, _f.Logs.Infos.Count(l => l.StartsWith("未找到材质组里面对应的材质", StringComparison.Ordinal)));
        Assert.DoesNotContain(_f.Player.Roots, r => r.Name == "plain");
        Assert.Equal(0, ShaderManager.mIns!.Transform.ChildCount);

        ShaderManager.AddMat(2, "uimat", "textmat");
        var first = ShaderManager.GetShaderFromName("Custom/UIGrey");
        // Group 2 already holds two materials, so the single one of this template becomes number
        // 3. Its shader has a registered name and is a different asset, yet the lookup keeps
        // returning the first.
        ShaderManager.AddMat(2, "uimat", "second");
        Assert.Same(first, ShaderManager.GetShaderFromName("Custom/UIGrey"));
        Assert.Same(Asset("normal"), ShaderManager.GetMat(2, 3));

        // A restart empties both registries; the name falls back to the engine's lookup, which finds the shader in
        // its bundle while that is loaded.
        ShaderManager.mIns!.Launch();
        Assert.Same(first, ShaderManager.GetShaderFromName("Custom/UIGrey"));
        Assert.Null(ShaderManager.GetShaderFromName("Custom/Nowhere"));
        Assert.Same(UiShaders.Grey, ShaderManager.GetShaderFromName(UiShaders.GreyName));
        // Cleared so that the message found below can only come from the lookup after the restart.
        // It names a missing group, which shows that the group itself went, not just its content.
        _f.Logs.Clear();
        Assert.Null(ShaderManager.GetMat(2, 1));
        Assert.True(_f.Logs.Contains("未找到对应的材质组 : 2->1"));
    }

    [Fact]
    public void Interface_texts_and_images_swap_to_the_grey_material_and_back()
    {
        ShaderManager.AddMat(1, "uimat", "textmat");
        var grey = Asset("grey");
        var normal = Asset("normal");
        var panel = new SceneObject("panel");
        panel.AddComponent<Canvas>();
        var image = Child(panel, "icon").AddComponent<Image>()!;
        // The label sits under an inactive parent and must still change, so ChangeChildMat has to
        // walk inactive branches too.
        var hidden = Child(panel, "hidden");
        hidden.SetActive(false);
        var label = Child(hidden, "label").AddComponent<Text>()!;
        var other = Child(panel, "other").AddComponent<Text>()!;

        ShaderManager.ChangeChildMat(1, 1, panel);
        Assert.Same(grey, image.Material);
        Assert.Same(grey, label.Material);
        ShaderManager.ChangeChildMat(1, 2, panel);
        Assert.Same(normal, image.Material);

        // The null entry and the object that has only an Image are passed over without stopping
        // the rest; the image keeps the normal material it got from the call above.
        ShaderManager.ChangeTextMat(1, 1, [other.SceneObject, null, image.SceneObject]);
        Assert.Same(grey, other.Material);
        Assert.Same(normal, image.Material);
        ShaderManager.ChangeImgMat(1, 1, [image.SceneObject]);
        Assert.Same(grey, image.Material);

        // A missing material returns the controls to the default interface material.
        ShaderManager.ChangeImgMat(1, 9, [image.SceneObject]);
        Assert.Same(Graphic.DefaultMaterial, image.Material);

        _f.Logs.Clear();
        ShaderManager.ChangeTextMat(1, 1, null);
        Assert.Equal(["没找到节点"], _f.Logs.Errors);
        // The single line is still the error of the null list above. An object without texts or
        // images adds nothing to the log, even though group 8 does not exist.
        ShaderManager.ChangeChildMat(8, 1, new SceneObject("bare"));
        Assert.Single(_f.Logs.Lines);
    }

    [Fact]
    public void GetAllChildren_collects_in_pre_order_with_inactive_objects()
    {
        var root = new SceneObject("r");
        root.AddComponent<Canvas>();
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        a.SetActive(false);
        // The array is written in the expected order: a parent before its children, and the whole
        // branch of a before its sibling b.
        var texts = new[] { root, a, a1, b }.Select(o => o.AddComponent<Text>()!).ToArray();
        var list = new List<Text>();
        ShaderManager.GetAllChildren(ref list, root.Transform);
        Assert.Equal(texts, list);
    }

    [Fact]
    public void ShaderAdaptor_sets_its_two_values_on_the_first_frame()
    {
        var mat = new Material((Shader?)null);
        var adaptor = new SceneObject("adapt").AddComponent<ShaderAdaptor>()!;
        // The material is assigned after the component was added but before the first step, which
        // is early enough because the values are written during that frame.
        adaptor._mat = mat;
        _f.Step();
        Assert.Equal((0f, 1f), (mat.GetFloat("_Adaption1"), mat.GetFloat("_Adaption2")));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.AddComponent<RectTransform>();
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
