/*
 * Checks how templates stored in bundles find the sprites and textures they refer to, from loading
 * to unloading. One long test opens two in-memory bundles, instantiates a template from one of
 * them, and follows its references into both. The order of its steps matters, since later checks
 * depend on which bundle has already been unloaded. Opened bundles are collected in a list and
 * unloaded in Dispose before the engine fixture goes.
 */
using System.Text;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Assets;

public sealed class TemplateBundleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<AssetBundle> _open = [];

    /// <summary>
    /// The registered name must equal the "type" text in the template JSON below; a static
    /// constructor registers it once for the class.
    /// </summary>
    static TemplateBundleTests() => ComponentTypes.Register<PictureHolder>("BundleTestPictureHolder");

    public void Dispose()
    {
        foreach (var b in _open)
        {
            // The test has already unloaded these bundles itself, so this relies on a second
            // Unload being harmless.
            b.Unload(true);
        }

        _f.Dispose();
    }

    /// <summary>
    /// The field names are the keys that the component's JSON uses.
    /// </summary>
    public sealed class PictureHolder : Behaviour
    {
        public Sprite? Icon;
        public Texture2D? Background;
        public Sprite? Missing;
    }

    private AssetBundle Open(string name, params BundleEntry[] entries)
    {
        var b = AssetBundle.LoadFromMemory(BundleWriter.WriteArchive(name, entries));
        Assert.NotNull(b);
        _open.Add(b);
        return b;
    }

    [Fact]
    public void Templates_reference_their_own_bundle_by_path_and_other_loaded_bundles_by_name()
    {
        var common = $"common-{Guid.NewGuid():N}.dat";
        var ui = $"ui-{Guid.NewGuid():N}.dat";
        // An empty bundle name means the bundle that holds the template. The other reference drops
        // the last four characters, so "common-x.dat" is referred to as "common-x" and still has
        // to resolve.
        var json = $$"""
            { "version": 1, "root": { "name": "panel", "active": true, "components": [ { "type": "BundleTestPictureHolder",
              "Icon": { "bundle": "", "path": "Assets/ui/icon.png" },
              "Background": { "bundle": "{{common[..^4]}}", "path": "Assets/common/bg.png" },
              "Missing": { "bundle": "", "path": "Assets/ui/none.png" } } ], "children": [] } }
            """;
        var commonBundle = Open(common, new BundleEntry("Assets/common/bg.png", AssetKind.Texture, Samples.Png(4, 4)));
        var uiBundle = Open(ui,
            new BundleEntry("Assets/ui/icon.png", AssetKind.Sprite, Samples.Png(2, 2)),
            new BundleEntry("Assets/ui/panel.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(json)));
        Assert.Same(BundleAssetResolver.Instance, _f.Player.AssetReferences);

        var asset = uiBundle.LoadAsset<TemplateAsset>("panel")!;
        var template = asset.Template!;
        var parent = new SceneObject("parent");
        var copy = asset.Instantiate(parent.Transform)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var holder = copy.GetComponent<PictureHolder>()!;
        Assert.Same(uiBundle.LoadAsset<Sprite>("icon"), holder.Icon);
        Assert.Same(commonBundle.LoadAsset<Texture2D>("bg"), holder.Background);
        Assert.Null(holder.Missing);
        // A path that is not in the bundle leaves the field null and logs an error; instantiation
        // itself still succeeds.
        Assert.Contains(_f.Logs.Errors, e => e.Contains("Assets/ui/none.png"));

        // Captured again, the references name their bundles.
        var again = Template.Capture(copy).ToJson();
        Assert.Contains(ui, again);
        Assert.Contains(common, again);

        // Once the other bundle is gone, its reference comes back empty; the own one still resolves.
        commonBundle.Unload(false);
        // References are looked up anew for each instance, so the same template now gives a
        // different result.
        var second = EngineObject.Instantiate(template)!.GetComponent<PictureHolder>()!;
        Assert.Null(second.Background);
        Assert.NotNull(second.Icon);

        // Unloading with assets destroys the template asset and its template.
        uiBundle.Unload(true);
        Assert.True(asset.IsDestroyed);
        Assert.True(template.IsDestroyed);
        Assert.Null(asset.Instantiate());
    }
}
