using System.Collections;
using Tolvo.Engine;

namespace AssetManager;

/// <summary>The engine-facing steps of asset loading out of a cached bundle's record.</summary>
public static class ResourcesLoadOperation
{
    /// <summary>The named asset of the record's bundle, or null; logs when the record or the name is unusable.</summary>
    public static Asset? LoadSyncAsset(ABLoadRecord? abEx, string? abName, string? assetName)
    {
        if (abEx is { success: true } && !string.IsNullOrEmpty(assetName))
        {
            return abEx.assetBundle?.LoadAsset(assetName);
        }

        QEVLogger.LogErrorFormat("{0}未加载或资源({1})不在ab包中, 同步加载失败", abName, assetName);
        return null;
    }

    /// <summary>Loads the named asset on a worker thread and hands the result (or null) to <paramref name="callback"/>.</summary>
    public static IEnumerator LoadAsyncAsset(ABLoadRecord? abEx, Action<Asset?>? callback, string? abName, string? assetName)
    {
        Asset? result = null;
        if (abEx is { success: true, assetBundle: { } bundle } && !string.IsNullOrEmpty(assetName))
        {
            var request = bundle.LoadAssetAsync(assetName);
            yield return request;
            result = request.Asset;
        }

        callback?.Invoke(result);
    }
}
