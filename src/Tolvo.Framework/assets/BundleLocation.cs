using Tolvo.Engine;

namespace AssetManager;

/// <summary>
/// Where a bundle file is read from: its digest file name in the download folder when it is there and passes its
/// check against the signed version list (<see cref="DownloadedBundles"/>), else in the packaged bundle folder.
/// Names that would reach outside those folders are refused.
/// </summary>
internal static class BundleLocation
{
    /// <summary>The digest file name of a cache key: the key's stem replaced by its MD5.</summary>
    public static string FileNameOf(string key) => FileTool.GetFileNameMd5(key);

    /// <summary>
    /// False (with a logged error) for a name that is rooted or has a ".." segment; a "/" stays a folder separator.
    /// </summary>
    public static bool IsConfined(string fileName)
    {
        var confined = StaysInside(fileName);
        if (!confined)
        {
            QEVLogger.LogErrorFormat("bundle name refused, it leaves the bundle folders: {0}", fileName);
        }

        return confined;
    }

    /// <summary>The download-folder path of the file (whether or not it exists); null for a refused name.</summary>
    public static string? DownloadPath(string fileName) =>
        IsConfined(fileName) ? PathTool.Combine(PathTool.GetLoadABResPath(), fileName) : null;

    /// <summary>
    /// The file to read for a load from file: the downloaded copy when present and vouched for, else the packaged one.
    /// The first look at a downloaded copy reads it whole (see <see cref="ChecksDownload"/>).
    /// </summary>
    public static string? FilePath(string fileName)
    {
        if (!IsConfined(fileName))
        {
            return null;
        }

        var downloaded = PathTool.Combine(PathTool.GetLoadABResPath(), fileName);
        return FileTool.Exists(downloaded) && DownloadedBundles.MayOpen(fileName, downloaded)
            ? downloaded
            : PathTool.Combine(PathTool.GetLoadABPackPath(), fileName);
    }

    /// <summary>Whether <see cref="FilePath"/> will read a downloaded copy to check it (worth doing off the main thread).</summary>
    public static bool ChecksDownload(string fileName) =>
        StaysInside(fileName) && DownloadedBundles.IsPending(fileName)
        && FileTool.Exists(PathTool.Combine(PathTool.GetLoadABResPath(), fileName));

    /// <summary>
    /// The web address of the packaged copy; null (with a logged error) when the address, once unescaped, resolves
    /// outside the packaged bundle folder (a name with "%2e%2e" segments).
    /// </summary>
    public static string? PackUrl(string fileName)
    {
        var root = PathTool.GetWWWABPackPath();
        var url = PathTool.Combine(root, fileName);
        if (Uri.TryCreate(root.EndsWith('/') ? root : root + "/", UriKind.Absolute, out var rootUri)
            && (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !rootUri.IsBaseOf(uri)
                || uri.AbsolutePath.Length <= rootUri.AbsolutePath.Length))
        {
            QEVLogger.LogErrorFormat("bundle name refused, it leaves the bundle folders: {0}", fileName);
            return null;
        }

        return url;
    }

    private static bool StaysInside(string fileName)
    {
        if (fileName.Length == 0 || fileName[0] is '/' or '\\' || fileName.Contains(':') || fileName.Contains('\0')
            || Path.IsPathRooted(fileName))
        {
            return false;
        }

        foreach (var segment in fileName.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Loads a bundle file synchronously past its pad; null when missing or refused by the engine.</summary>
    public static AssetBundle? LoadFile(string? path)
    {
        if (path is null)
        {
            return null;
        }

        return AssetBundle.TryLoadFromFile(path, FileTool.assetoffset, out _);
    }
}
