using System.Numerics;
using System.Text;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Bundles;

public sealed class PrefabTests : IDisposable
{
    private const string ItemPath = "Assets/allres/p/item.prefab";
    private readonly BundleWorld _w = new();
    private readonly SceneObject _parent = new("parent");

    public PrefabTests()
    {
        var item = new SceneObject("item");
        item.Transform.LocalPosition = new Vector3(4, 5, 6);
        item.Transform.LocalScale = new Vector3(3, 3, 3);
        item.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        new SceneObject("inner").Transform.SetParent(item.Transform);
        item.SetActive(false);
        var json = Template.Capture(item).ToJson();
        EngineObject.DestroyImmediate(item);

        var key = CTool.GetABName("p")!;
        BundleWriter.WriteFile(Path.Combine(BundleWorld.PackFolder, FileTool.GetFileNameMd5(key)), key,
        [
            new BundleEntry(ItemPath, AssetKind.Template, Encoding.UTF8.GetBytes(json)),
            new BundleEntry("Assets/allres/p/note.txt", AssetKind.Text, Encoding.UTF8.GetBytes("not a template")),
        ]);
        AssetBundleManager.LoadSyncAssetBundles(["p"]);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void LoadPrefabPlacesAResetChildNamedAfterTheAsset()
    {
        var child = AssetBundleManager.LoadPrefab("p", ItemPath, _parent)!;
        Assert.Same(_parent.Transform, child.Transform.Parent);
        Assert.Equal(ItemPath, child.Name);
        Assert.True(child.ActiveSelf);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, child.Transform.LocalEulerAngles);
        Assert.Equal("inner", ZNode.GetName(ZNode.GetChild(child, 0)));

        Assert.Null(AssetBundleManager.LoadPrefab("p", "Assets/allres/p/note.txt", _parent));
        Assert.Equal(1, _parent.Transform.ChildCount);
    }

    [Fact]
    public void WithoutAParentNothingIsLoaded()
    {
        var bundle = BundleWorld.Loader.GetABLoadRecord("p")!.assetBundle!;
        Assert.Null(AssetBundleManager.LoadPrefab("p", ItemPath, null));
        EngineObject.DestroyImmediate(_parent);
        Assert.Null(AssetBundleManager.LoadPrefab("p", ItemPath, _parent));
        Assert.Equal(0, bundle.AssetLoadCount);

        var calls = new List<SceneObject?>();
        AssetBundleManager.LoadAsyncPrefab(calls.Add, "p", ItemPath, _parent);
        Assert.Equal([null], calls);
    }

    [Fact]
    public void LoadAsyncPrefabHandsOverTheNewChild()
    {
        var calls = new List<SceneObject?>();
        AssetBundleManager.LoadAsyncPrefab(calls.Add, "p", ItemPath, _parent);
        Assert.True(_w.StepUntil(() => calls.Count == 1));
        Assert.Same(_parent.Transform, calls[0]!.Transform.Parent);
        Assert.Equal(Vector3.Zero, calls[0]!.Transform.LocalPosition);
        Assert.True(calls[0]!.ActiveSelf);
    }
}
