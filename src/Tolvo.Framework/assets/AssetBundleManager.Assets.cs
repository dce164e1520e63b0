using AssetManager;
using Tolvo.Engine;

public partial class AssetBundleManager
{
    /// <summary>The asset from a cached bundle, or null.</summary>
    public static Asset? LoadAsset(string? abName, string? assetName) => AssetBundleLoadOperation.mIns.LoadSyncAsset(abName, assetName);

    public static void LoadAsyncAsset(Action<Asset?>? callback, string? abName, string? assetName) =>
        Run(AssetBundleLoadOperation.mIns.LoadAsyncAsset(callback, abName, assetName));

    public static void PreLoadAllAsset(string? abName) => AssetBundleLoadOperation.mIns.PreLoadAsset(abName);

    /// <summary>A new object from the template asset under the parent, reset and named after the asset; null without one.</summary>
    public static SceneObject? LoadPrefab(string? abName, string? assetName, SceneObject? parent)
    {
        if (!EngineObject.IsAlive(parent))
        {
            return null;
        }

        return CreateNamedChild(AssetBundleLoadOperation.mIns.LoadSyncAsset(abName, assetName), assetName, parent);
    }

    /// <summary>The same as <see cref="LoadPrefab"/>, with the asset loaded asynchronously; the result goes to the callback.</summary>
    public static void LoadAsyncPrefab(Action<SceneObject?>? callback, string? abName, string? assetName, SceneObject? parent)
    {
        if (!EngineObject.IsAlive(parent))
        {
            try
            {
                callback?.Invoke(null);
            }
            finally
            {
                ScriptCallbacks.Release(callback);
            }

            return;
        }

        Run(AssetBundleLoadOperation.mIns.LoadAsyncAsset(
            asset =>
            {
                try
                {
                    callback?.Invoke(CreateNamedChild(asset, assetName, parent));
                }
                finally
                {
                    ScriptCallbacks.Release(callback);
                }
            },
            abName,
            assetName));
    }

    private static SceneObject? CreateNamedChild(Asset? asset, string? assetName, SceneObject? parent)
    {
        var child = ZNode.CreateResetChild(asset as TemplateAsset, parent);
        ZNode.SetName(child, assetName);
        return child;
    }
}
