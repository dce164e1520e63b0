using AssetManager;
using Tolvo.Engine;

/// <summary>The bundle manager on "Kernel": the scripts' entry to bundle and asset loading.</summary>
public partial class AssetBundleManager : Singleton<AssetBundleManager>
{
    /// <summary>Empties the bundle cache; run on every start and restart.</summary>
    public void Launch() => UnLoadAllAssetBundles();

    public static void LoadSyncAssetBundles(string[]? abNames) => AssetBundleLoadOperation.mIns.LoadSyncAssetBundles(abNames);

    public static void LoadAsyncAssetBundles(Action? callback, string[]? abNames) =>
        Run(AssetBundleLoadOperation.mIns.LoadAsyncAssetBundles(callback, abNames));

    public static void LoadIntelligentAssetBundle(Action? callback, string[]? abNames) =>
        Run(AssetBundleLoadOperation.mIns.LoadIntelligentAssetBundle(callback, abNames));

    public static void UnLoadAssetBundles(bool bforce, string[]? abNames) => AssetBundleLoadOperation.mIns.UnLoadAssetBundles(bforce, abNames);

    public static void UnLoadAllAssetBundles() => AssetBundleLoadOperation.mIns.UnLoadAllAssetBundles();

    public static void AddToCommonAssets(string? oneABName) => AssetBundleLoadOperation.mIns.AddToCommonAsset(oneABName);

    /// <summary>Always false, whatever is cached.</summary>
    public static bool CheckAssetBundleIsHave(string? abName) => false;

    /// <summary>Runs a loader routine on the manager component, so it goes on across scene loads.</summary>
    internal static Routine? Run(System.Collections.IEnumerator routine)
    {
        if (mIns is not { } manager)
        {
            QEVLogger.LogError("AssetBundleManager is not running; the load was not started");
            return null;
        }

        return manager.StartRoutine(routine);
    }
}
