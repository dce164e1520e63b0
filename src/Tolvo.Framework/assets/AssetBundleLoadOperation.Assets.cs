using System.Collections;
using Tolvo.Engine;

namespace AssetManager;

public sealed partial class AssetBundleLoadOperation
{
    /// <summary>The named asset of a cached bundle, asked of the engine once per bundle load; null when not cached.</summary>
    public Asset? LoadSyncAsset(string? oneName, string? assetName)
    {
        var key = CTool.GetABName(oneName);
        if (string.IsNullOrEmpty(key) || !_dictAssetRecord.TryGetValue(key, out var assets))
        {
            return null;
        }

        // A destroyed asset (a script may destroy a clip it was given) is loaded again.
        if (assetName is not null && assets.TryGetValue(assetName, out var stored) && !stored.IsDestroyed)
        {
            return stored;
        }

        var asset = ResourcesLoadOperation.LoadSyncAsset(GetABLoadRecord(key), key, assetName);
        if (asset is not null)
        {
            assets[assetName!] = asset;
        }

        return asset;
    }

    /// <summary>Loads the asset asynchronously and calls <paramref name="callback"/> once with it or null.</summary>
    public IEnumerator LoadAsyncAsset(Action<Asset?>? callback, string? oneName, string? assetName)
    {
        var key = CTool.GetABName(oneName);
        Asset? result = null;
        try
        {
            if (!string.IsNullOrEmpty(key) && _dictAssetRecord.TryGetValue(key, out var assets))
            {
                if (assetName is not null && assets.TryGetValue(assetName, out var stored) && !stored.IsDestroyed)
                {
                    result = stored;
                }
                else
                {
                    yield return ResourcesLoadOperation.LoadAsyncAsset(GetABLoadRecord(key), asset =>
                    {
                        lock (_dictAssetRecord)
                        {
                            if (asset is not null && _dictAssetRecord.TryGetValue(key, out var now) && ReferenceEquals(now, assets)
                                && (!now.TryGetValue(assetName!, out var old) || old.IsDestroyed))
                            {
                                now[assetName!] = asset;
                            }
                        }

                        result = asset;
                    }, key, assetName);
                }
            }

            callback?.Invoke(result);
        }
        finally
        {
            ScriptCallbacks.Release(callback);
        }
    }

    /// <summary>Loads every asset of a cached bundle into its asset cache under the names the engine lists.</summary>
    public void PreLoadAsset(string? oneName)
    {
        var key = CTool.GetABName(oneName);
        if (string.IsNullOrEmpty(key) || !_dictAssetRecord.TryGetValue(key, out var assets)
            || GetABLoadRecord(key) is not { success: true } record || record.assetBundle is not { } bundle)
        {
            return;
        }

        foreach (var name in bundle.GetAllAssetNames())
        {
            if ((!assets.TryGetValue(name, out var old) || old.IsDestroyed) && ResourcesLoadOperation.LoadSyncAsset(record, key, name) is { } asset)
            {
                assets[name] = asset;
            }
        }
    }
}
