using AssetManager;
using Tolvo.Engine;

public partial class AssetBundleManager
{
    /// <summary>The asset from a cached bundle, or null.</summary>
    public static Asset? LoadAsset(string? abName, string? assetName) => AssetBundleLoadOperation.mIns.LoadSyncAsset(abName, assetName);

    public static void LoadAsyncAsset(Action<Asset?>? callback, string? abName, string? assetName) =>
        Run(AssetBundleLoadOperation.mIns.LoadAsyncAsset(callback, abName, assetName));

    public static void PreLoadAllAsset(string? abName) => AssetBundleLoadOperation.mIns.PreLoadAsset(abName);
}
