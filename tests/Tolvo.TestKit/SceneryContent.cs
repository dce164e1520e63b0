using Tolvo.Engine;
using Tolvo.Pack;

namespace Tolvo.TestKit;

/// <summary>
/// The game's scenery-effect content, as it ships: bundle "sceneryfx" with the shaders "Tolvo/Blur" (the blur of
/// <c>BlurDemo</c>), "Tolvo/ProjectorShadow" (the receiver of <c>PJShadow</c>'s projector) and "Tolvo/DepthEdgeWater"
/// (a water surface reading the global depth texture), and a material of each.
/// </summary>
public static class SceneryContent
{
    public const string Bundle = "sceneryfx";
    public const string BlurShader = "Tolvo/Blur";
    public const string ReceiverShader = "Tolvo/ProjectorShadow";
    public const string WaterShader = "Tolvo/DepthEdgeWater";

    /// <summary>Packs the bundle with the game's own bundle map entry and loads it; puts the bundle manager on "Kernel" first.</summary>
    public static void Load()
    {
        ManagerCenter.AddManager<AssetBundleManager>();
        var map = BundleMap.Load(Path.Combine(GameFiles.ContentFolder, "bundles.json"));
        map.Bundles.RemoveAll(b => b.Name != Bundle);
        Packer.Pack(Path.Combine(GameFiles.ContentFolder, "base"), map, PathTool.GetLoadABPackPath());
        AssetBundleManager.LoadSyncAssetBundles([Bundle]);
    }

    /// <summary>A new instance of one of the bundle's materials ("blur", "projectorshadow", "depthwater").</summary>
    public static Material Material(string name) => new((Material)AssetBundleManager.LoadAsset(Bundle, name)!);
}
