using Tolvo.Engine;

public static partial class PathTool
{
    private static string _wwwPackPath = "";
    private static string _loadPackPath = "";
    private static string _wwwResPath = "";
    private static string _loadResPath = "";
    private static ApplicationPaths? _rootsOf;

    /// <summary>The packaged data root as a web request addresses it (a file URL).</summary>
    public static string WWWPackPath => Root(ref _wwwPackPath, static p => FileUrl(p.PackagedDataPath));

    /// <summary>The packaged data root as the file-based bundle loader addresses it.</summary>
    public static string LoadPackPath => Root(ref _loadPackPath, static p => p.PackagedDataPath);

    /// <summary>The writable root "assets" under the persistent data folder, as a file URL.</summary>
    public static string WWWResPath => Root(ref _wwwResPath, static p => FileUrl(p.PersistentDataPath + "/assets"));

    /// <summary>The writable root "assets" under the persistent data folder.</summary>
    public static string LoadResPath => Root(ref _loadResPath, static p => p.PersistentDataPath + "/assets");

    public static string GetWWWABPackPath() => WWWPackPath + "/" + encryDataFolder;

    public static string GetLoadABPackPath() => LoadPackPath + "/" + encryDataFolder;

    public static string GetWWWABResPath() => WWWResPath + "/" + encryResFolder;

    public static string GetLoadABResPath() => LoadResPath + "/" + encryResFolder;

    public static string GetWWWTemPath() => WWWResPath + "/" + encryTemFolder;

    public static string GetLoadTemPath() => LoadResPath + "/" + encryTemFolder;

    /// <summary>A path relative to the project folder (the folder that holds the application data folder) made full.</summary>
    public static string TolvoToFullPath(string path) => Combine(ProjectFolder(), path);

    /// <summary>The full path with "/" separators and the project folder taken out.</summary>
    public static string FullToTolvoPath(string fullpath)
    {
        ArgumentNullException.ThrowIfNull(fullpath);
        var project = ProjectFolder();
        var slashed = fullpath.Replace('\\', '/');
        return project.Length == 0 ? slashed : slashed.Replace(project + "/", "", StringComparison.Ordinal);
    }

    internal static string ProjectFolder() => (Path.GetDirectoryName(Application.DataPath) ?? "").Replace('\\', '/');

    /// <summary>
    /// The cached roots belong to one player's folders: they are computed on first use and kept, and computed again
    /// only when another player (a new world) has become current.
    /// </summary>
    private static string Root(ref string cache, Func<ApplicationPaths, string> make)
    {
        var paths = Player.CurrentOrNull?.Platform.Paths;
        if (paths is not null && !ReferenceEquals(paths, _rootsOf))
        {
            _wwwPackPath = _loadPackPath = _wwwResPath = _loadResPath = "";
            _rootsOf = paths;
        }

        if (cache.Length == 0 && paths is not null)
        {
            cache = make(paths);
        }

        return cache;
    }

    private static string FileUrl(string path) => "file:///" + path.Replace('\\', '/').TrimStart('/');
}
