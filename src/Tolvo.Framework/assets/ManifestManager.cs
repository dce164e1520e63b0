using Tolvo.Engine;

namespace AssetManager;

/// <summary>The bundles' direct and complete dependency lists, read from the manifest bundle "temp_ab".</summary>
public static class ManifestManager
{
    private static readonly Dictionary<string, List<string>> _dictDepend = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> _dictAllDep = new(StringComparer.Ordinal);

    /// <summary>Fills both tables from the manifest bundle; errors leave what was filled so far.</summary>
    public static void LoadFileManifest()
    {
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundleLoadOperation.mIns.LoadManifest(FileTool.GetFileNameMd5(Common.FileManifest));
            if (bundle is null)
            {
                QEVLogger.LogError("can't find AssetBundle Depend path.");
                return;
            }

            if (bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName) is not { } manifest)
            {
                QEVLogger.LogError("can't find AssetBundleManifest.");
                return;
            }

            _dictDepend.Clear();
            _dictAllDep.Clear();
            foreach (var name in manifest.GetAllBundles())
            {
                if (!_dictDepend.ContainsKey(name))
                {
                    _dictDepend[name] = [.. manifest.GetDirectDependencies(name)];
                }

                if (!_dictAllDep.ContainsKey(name))
                {
                    _dictAllDep[name] = [.. manifest.GetAllDependencies(name)];
                }
            }
        }
        catch (Exception)
        {
            // A damaged manifest leaves the tables as far as they were filled.
        }
        finally
        {
            bundle?.Unload(true);
        }
    }

    /// <summary>The bundle's dependencies (complete when <paramref name="ball"/>, else direct), then the bundle itself.</summary>
    public static string[]? GetDependencies(bool ball, string? abName)
    {
        var key = CTool.GetABName(abName);
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        var result = new List<string>();
        if ((ball ? _dictAllDep : _dictDepend).TryGetValue(key, out var list))
        {
            foreach (var dep in list)
            {
                if (!string.IsNullOrEmpty(dep) && !result.Contains(dep))
                {
                    result.Add(dep);
                }
            }
        }

        result.Add(key);
        return result.ToArray();
    }
}
