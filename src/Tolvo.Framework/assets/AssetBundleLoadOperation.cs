using System.Collections;
using Tolvo.Engine;

namespace AssetManager;

/// <summary>
/// The bundle cache: every loaded bundle with its reference count, the bundles being loaded, the bundles marked
/// common, and the asset cache of each cached bundle. Main thread only; routines interleave at their waits.
/// </summary>
public sealed partial class AssetBundleLoadOperation
{
    private static AssetBundleLoadOperation? _inst;

    private readonly Dictionary<string, bool> _dictCommonAB = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABLoadRecord> _dictABLoadRecord = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _dictABLoading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Asset>> _dictAssetRecord = new(StringComparer.Ordinal);
    private Player? _owner;

    /// <summary>The loader; one per running player (a new world starts with an empty cache).</summary>
    public static AssetBundleLoadOperation mIns
    {
        get
        {
            var player = Player.CurrentOrNull;
            var inst = _inst;
            if (inst is null || (player is not null && !ReferenceEquals(inst._owner, player)))
            {
                inst = new AssetBundleLoadOperation { _owner = player };
                _inst = inst;
            }

            return inst;
        }
    }

    /// <summary>The record of the bundle, or null when it is not cached.</summary>
    public ABLoadRecord? GetABLoadRecord(string? abName)
    {
        var key = CTool.GetABName(abName);
        return !string.IsNullOrEmpty(key) && _dictABLoadRecord.TryGetValue(key, out var record) ? record : null;
    }

    /// <summary>Whether the bundle's load (asynchronous or intelligent) is in progress.</summary>
    public bool IsLoading(string? abName)
    {
        var key = CTool.GetABName(abName);
        return !string.IsNullOrEmpty(key) && _dictABLoading.ContainsKey(key);
    }

    /// <summary>The last step of every load: caches the new record, or counts one more use of a cached bundle.</summary>
    public void AddCacheAssetBundle(string strABName, ABLoadRecord? abEx)
    {
        if (abEx is null)
        {
            QEVLogger.LogErrorFormat("{0} load fail", CTool.Rich(strABName, "CD0000"));
            return;
        }

        if (_dictABLoadRecord.TryGetValue(strABName, out var cached))
        {
            cached.refCount++;
            if (!ReferenceEquals(cached, abEx) && abEx.assetBundle is { } extra && !ReferenceEquals(extra, cached.assetBundle))
            {
                // A second copy of a cached bundle is closed again; its assets were never handed out.
                extra.Unload(false);
            }

            return;
        }

        _dictABLoadRecord[strABName] = abEx;
        _dictAssetRecord[strABName] = new Dictionary<string, Asset>(StringComparer.Ordinal);
        if (CTool.logAssetBundle)
        {
            QEVLogger.LogFormat("{0} load success", CTool.Rich(strABName, "43CD80"));
        }
    }

    public void LoadSyncAssetBundles(string[]? abNames)
    {
        if (abNames is null)
        {
            return;
        }

        foreach (var name in abNames)
        {
            LoadOneSyncAssetBundle(name);
        }
    }

    public void LoadOneSyncAssetBundle(string? oneName)
    {
        var key = CTool.GetABName(oneName);
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        if (_dictABLoading.ContainsKey(key))
        {
            QEVLogger.LogErrorFormat("{0}正在被异步加载, 同步加载失败", key);
            return;
        }

        if (_dictABLoadRecord.TryGetValue(key, out var cached))
        {
            AddCacheAssetBundle(key, cached);
            return;
        }

        ABLoadRecord? record = null;
        try
        {
            var bundle = BundleLocation.LoadFile(BundleLocation.FilePath(BundleLocation.FileNameOf(key)));
            if (bundle is not null)
            {
                record = new ABLoadRecord(true, bundle);
            }
        }
        catch (Exception e)
        {
            QEVLogger.LogException(e);
        }

        AddCacheAssetBundle(key, record);
    }

    /// <summary>Loads each bundle in turn from file on a worker thread; calls <paramref name="callback"/> once at the end.</summary>
    public IEnumerator LoadAsyncAssetBundles(Action? callback, string[]? abNames)
    {
        try
        {
            if (abNames is not null)
            {
                foreach (var name in abNames)
                {
                    yield return LoadOneAsyncAssetBundle(name);
                }
            }

            callback?.Invoke();
        }
        finally
        {
            ScriptCallbacks.Release(callback);
        }
    }

    public IEnumerator LoadOneAsyncAssetBundle(string? oneName)
    {
        var key = CTool.GetABName(oneName);
        if (string.IsNullOrEmpty(key))
        {
            yield break;
        }

        while (_dictABLoading.ContainsKey(key))
        {
            yield return null;
        }

        _dictABLoading[key] = true;
        ABLoadRecord? record = null;
        AssetBundleCreateRequest? request = null;
        var awaited = false;
        try
        {
            if (_dictABLoadRecord.TryGetValue(key, out var cached))
            {
                record = cached;
            }
            else
            {
                var fileName = BundleLocation.FileNameOf(key);
                var check = BundleLocation.ChecksDownload(fileName) ? Task.Run(() => BundleLocation.FilePath(fileName)) : null;
                while (check is { IsCompleted: false })
                {
                    // The downloaded copy is read for its check on a worker thread.
                    yield return null;
                }

                try
                {
                    var path = check is null ? BundleLocation.FilePath(fileName) : check.Result;
                    if (path is not null)
                    {
                        request = AssetBundle.LoadFromFileAsync(path, FileTool.assetoffset);
                    }
                }
                catch (Exception e)
                {
                    QEVLogger.LogException(e);
                }

                if (request is not null)
                {
                    yield return request;
                    awaited = true;
                    if (request.Bundle is { } bundle)
                    {
                        record = new ABLoadRecord(true, bundle);
                    }
                }
            }
        }
        finally
        {
            // Also when the routine is stopped or its step fails: the name never stays marked as loading.
            _dictABLoading.Remove(key);
            if (request is not null && !awaited)
            {
                CloseWhenDone(request);
            }
        }

        AddCacheAssetBundle(key, record);
    }

    /// <summary>Intelligent loads (digest file names) of each bundle in turn; calls <paramref name="callback"/> once at the end.</summary>
    public IEnumerator LoadIntelligentAssetBundle(Action? callback, string[]? abNames)
    {
        try
        {
            if (abNames is not null)
            {
                foreach (var name in abNames)
                {
                    yield return LoadOneIntelligentAssetBundle(name, true);
                }
            }

            callback?.Invoke();
        }
        finally
        {
            ScriptCallbacks.Release(callback);
        }
    }

    /// <summary>Intelligent loads of each bundle under its plain key as the file name.</summary>
    public IEnumerator LoadLuaAssetBundle(string[]? abNames)
    {
        if (abNames is not null)
        {
            foreach (var name in abNames)
            {
                yield return LoadOneIntelligentAssetBundle(name, false);
            }
        }
    }

    /// <summary>
    /// Loads a bundle from bytes: the downloaded file when present, else the packaged copy through a web request.
    /// </summary>
    public IEnumerator LoadOneIntelligentAssetBundle(string? oneName, bool transmd5)
    {
        var key = CTool.GetABName(oneName);
        if (string.IsNullOrEmpty(key))
        {
            yield break;
        }

        while (_dictABLoading.ContainsKey(key))
        {
            yield return null;
        }

        _dictABLoading[key] = true;
        ABLoadRecord? record = null;
        PackagedFileRequest? request = null;
        try
        {
            if (_dictABLoadRecord.TryGetValue(key, out var cached))
            {
                record = cached;
            }
            else
            {
                var fileName = transmd5 ? BundleLocation.FileNameOf(key) : key;
                var downloaded = BundleLocation.DownloadPath(fileName);
                if (downloaded is not null)
                {
                    var bytes = FileTool.Exists(downloaded) ? ReadDownloaded(downloaded) : null;
                    if (bytes is not null && DownloadedBundles.MayOpen(fileName, bytes))
                    {
                        record = FromPaddedBytes(key, bytes);
                    }
                    else if (BundleLocation.PackUrl(fileName) is { } url)
                    {
                        request = new PackagedFileRequest(url);
                        yield return request;
                        if (request.error.Length == 0)
                        {
                            record = FromPaddedBytes(key, request.bytes);
                        }
                    }
                }
            }
        }
        finally
        {
            request?.Dispose();
            _dictABLoading.Remove(key);
        }

        AddCacheAssetBundle(key, record);
    }

    /// <summary>Unloads one reference of each bundle in order.</summary>
    public void UnLoadAssetBundles(bool bforce, string[]? abNames)
    {
        if (abNames is null)
        {
            return;
        }

        foreach (var name in abNames)
        {
            UnLoadOneAssetBundle(bforce, name);
        }
    }

    public void UnLoadOneAssetBundle(bool bforce, string? oneName)
    {
        lock (this)
        {
            if (string.IsNullOrEmpty(oneName))
            {
                return;
            }

            var key = CTool.GetABName(oneName)!;
            if (!_dictABLoadRecord.TryGetValue(key, out var record))
            {
                QEVLogger.LogErrorFormat("卸载了一个未加载的Bundle: {0}", CTool.Rich(key, "CD0000"));
                return;
            }

            record.refCount--;
            if (record.refCount > 0)
            {
                return;
            }

            record.assetBundle?.Unload(bforce);
            _dictABLoadRecord.Remove(key);
            _dictAssetRecord.Remove(key);
            if (CTool.logAssetBundle)
            {
                QEVLogger.LogFormat("{0} unload success", CTool.Rich(key, "CD5C5C"));
            }
        }
    }

    /// <summary>Unloads every cached bundle with its assets, whatever its count; loads in progress go on.</summary>
    public void UnLoadAllAssetBundles()
    {
        foreach (var (key, record) in _dictABLoadRecord)
        {
            record.assetBundle?.Unload(true);
            if (CTool.logAssetBundle)
            {
                QEVLogger.LogFormat("{0} unload success", CTool.Rich(key, "CD5C5C"));
            }
        }

        _dictCommonAB.Clear();
        _dictABLoadRecord.Clear();
        _dictAssetRecord.Clear();
    }

    public void AddToCommonAsset(string? oneName)
    {
        var key = CTool.GetABName(oneName);
        if (!string.IsNullOrEmpty(key))
        {
            _dictCommonAB.TryAdd(key, true);
        }
    }

    public bool IsCommonAssetBundle(string? strABName) => !string.IsNullOrEmpty(strABName) && _dictCommonAB.ContainsKey(strABName);

    /// <summary>Loads a bundle synchronously from file under the given (already digested) name; null when none.</summary>
    public AssetBundle? LoadManifest(string? maniName)
    {
        var key = CTool.GetABName(maniName);
        return string.IsNullOrEmpty(key) ? null : BundleLocation.LoadFile(BundleLocation.FilePath(key));
    }

    /// <summary>Closes the bundle of a load whose routine was abandoned while it waited: nothing will cache it.</summary>
    private static void CloseWhenDone(AssetBundleCreateRequest request)
    {
        if (request.IsDone)
        {
            request.Bundle?.Unload(true);
            return;
        }

        _ = Task.Run(async () =>
        {
            while (!request.IsDone)
            {
                await Task.Delay(10).ConfigureAwait(false);
            }

            request.Bundle?.Unload(true);
        });
    }

    private static byte[]? ReadDownloaded(string path)
    {
        try
        {
            return FileTool.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QEVLogger.LogException(e);
            return null;
        }
    }

    /// <summary>A record for the bundle made from a padded file's bytes; null when too short or refused.</summary>
    private static ABLoadRecord? FromPaddedBytes(string key, byte[]? padded)
    {
        if (padded is null || padded.Length < FileTool.assetoffset)
        {
            QEVLogger.LogErrorFormat("{0} is shorter than its {1}-byte pad", key, FileTool.assetoffset);
            return null;
        }

        var bundle = AssetBundle.TryLoadFromMemory(FileTool.DeleteUnsedBytes(padded, FileTool.assetoffset), out _);
        return bundle is null ? null : new ABLoadRecord(true, bundle);
    }
}
